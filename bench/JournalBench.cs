using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Gfx;
using Engine.Input;
using Game.colouring;

namespace Bench;

/// <summary>
/// What the fill journal costs. journal_fill: a tap fill's work in its frame (the touch handled, the fill drawn into the
/// painting and finished on the GPU, the record queued) on a 1024 x 1024 painting whose board keeps a journal, against
/// the same on a board that keeps none, in turns in one run. The sleep to the next tick is left out: it would hide any
/// cost. The journal's disk work is on its worker, so the figure shows what the frame pays. journal_replay:
/// opening a picture whose journal holds 1,000 fills (the board replays them), against opening the saved painting
/// those fills made.
/// </summary>
static class JournalBench
{
    const int N = 1024, Cell = 64, Fills = 1000;
    const string Id = "bench";
    const string Pic = "GameRes/image/b/draw/bench.png", Mask = "GameRes/image/b/mask/bench.png";
    static readonly Color[] Colours =
    [
        Color.FromBytes(230, 57, 70), Color.FromBytes(244, 162, 97), Color.FromBytes(255, 214, 10), Color.FromBytes(82, 183, 136),
        Color.FromBytes(69, 123, 157), Color.FromBytes(155, 93, 229),
    ];

    static ColorItemInfo Info() => new() { id = Id, pic = Pic, picmask = Mask };

    /// <summary>A 16 x 16 grid of regions between black lines, written under a fresh assets folder.</summary>
    static string WritePicture(string root)
    {
        var pic = new byte[N * N * 4];
        var mask = new byte[N * N * 4];
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                int i = (x + N * y) * 4;
                mask[i + 3] = 255;
                if (x % Cell < 3 || y % Cell < 3) { pic[i + 3] = 255; continue; }
                mask[i] = (byte)(16 + x / Cell * 14); mask[i + 1] = (byte)(16 + y / Cell * 14); mask[i + 2] = 100;
            }
        foreach (var (rel, rgba) in new[] { (Pic, pic), (Mask, mask) })
        {
            var path = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var t = Texture.FromRgba(N, N, rgba, TextureFormat.ARGB32);
            File.WriteAllBytes(path, t.EncodeToPNG());
        }
        // The fill shaders live with the build's own assets.
        return root;
    }

    sealed class Env : IDisposable
    {
        public GameWindow window = null!;
        public string root = Path.Combine(Path.GetTempPath(), "cb-bench-journal-" + Guid.NewGuid().ToString("N")[..8]);
        readonly string oldAssets = DataPaths.AssetsDir;

        public Env()
        {
            Log.ConsoleEnabled = false;
            window = GameWindow.Open(640, 480, "bench", hidden: true, resizable: false)
                ?? throw new InvalidOperationException("the journal figures need a display (run under xvfb-run)");
            DataPaths.AssetsDir = WritePicture(Path.Combine(root, "assets"));
            SettingsStore.main = new SettingsStore(null);
        }

        public void Dispose()
        {
            DataPaths.AssetsDir = oldAssets;
            window.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>A board on its own data folder and pointer, journal on or off.</summary>
    static (GameFillColor board, WorldPointer pointer) Open(Env env, string data, bool journal, bool isNew = true)
    {
        DataPaths.DataDir = Path.Combine(env.root, data);
        var pointer = WorldPointer.main = new WorldPointer();
        GameFillColor.journalEnabled = journal;
        try
        {
            var b = new GameFillColor(env.window.camera);
            b.LoadGamePic(Info(), isNew);
            return (b, pointer);
        }
        finally { GameFillColor.journalEnabled = true; }
    }

    static void Tap(GameFillColor b, WorldPointer pointer, OrthoCamera cam, int cx, int cy)
    {
        var (c, size) = b.meshTex.bounds;
        float px = cx * Cell + Cell / 2f, py = cy * Cell + Cell / 2f;
        var p = cam.WorldToScreenPoint(new Vector2(c.X - size.X / 2 + px / N * size.X, c.Y - size.Y / 2 + py / N * size.Y));
        WorldPointer.main = pointer;
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Ended })
        {
            Input.Set(f => { f.pointer = p; f.touches.Add(new Touch(0, p, phase)); });
            pointer.Process(cam);
            b.Update();
        }
    }

    public static Figure Fill()
    {
        using var env = new Env();
        var cam = env.window.camera;
        var (on, pOn) = Open(env, "on", journal: true);
        var (off, pOff) = Open(env, "off", journal: false);
        if (on.journal == null || off.journal != null) throw new InvalidOperationException("journal_fill: the boards are not set up");
        int k = 0;
        void TapFrame(GameFillColor b, WorldPointer p)
        {
            b.colorFill = Colours[k++ % Colours.Length];
            Tap(b, p, cam, 3 + k % 9, 5 + k % 7);
            Gpu.Finish();
        }
        // In turns, each side first every other time; taps come far apart next to a frame, so the journal's worker is
        // done with the last record (outside the clock) before the next tap, as it is when a child colours.
        var a = new List<double>();
        var z = new List<double>();
        for (int i = 0; i < 20 + 401; i++)
        {
            on.journal.Flush();
            double tOn = 0, tOff = 0;
            if (i % 2 == 0) { tOn = Time(() => TapFrame(on, pOn)); tOff = Time(() => TapFrame(off, pOff)); }
            else { tOff = Time(() => TapFrame(off, pOff)); tOn = Time(() => TapFrame(on, pOn)); }
            if (i < 20) continue;
            a.Add(tOn);
            z.Add(tOff);
        }
        double withJournal = Timing.Median(a), without = Timing.Median(z);
        on.journal.Flush();
        on.Destroy();
        off.Destroy();
        // Goal: the journal costs the frame at most 5%.
        return new Figure(withJournal, without, "ms", ok: withJournal <= 1.05 * without, baselineName: "journal_fill_off", format: "0.00");
    }

    static double Time(Action f)
    {
        var sw = Stopwatch.StartNew();
        f();
        return sw.Elapsed.TotalMilliseconds;
    }

    public static Figure Replay()
    {
        using var env = new Env();
        var cam = env.window.camera;
        // A session of 1,000 fills that ended in a kill: its journal stays. The same painting, saved, elsewhere.
        var (b, p) = Open(env, "journal", journal: true);
        var rnd = new Random(11);
        for (int i = 0; i < Fills; i++)
        {
            b.colorFill = Colours[rnd.Next(Colours.Length)];
            Tap(b, p, cam, rnd.Next(N / Cell), rnd.Next(N / Cell));
        }
        if (b.listColorFill.Count != Fills) throw new InvalidOperationException("journal_replay: " + b.listColorFill.Count + " fills made");
        var saved = Path.Combine(env.root, "saved", "color", Id + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        if (!b.DoSave(saved)) throw new InvalidOperationException("journal_replay: the painting was not saved");
        var painting = b.rtMainPaint!.ReadPixelsRgba();
        b.journal!.Close();
        b.Destroy();

        bool same = true;
        void OpenAgain(string data, bool expectReplay)
        {
            var (again, _) = Open(env, data, journal: true, isNew: false);
            Gpu.Finish();
            if (again.isJournalRestored != expectReplay || again.journalRestoredCount != (expectReplay ? Fills : 0)) same = false;
            again.Destroy();
        }
        var (replay, open) = Timing.MedianPair(() => { }, () => OpenAgain("journal", true), () => OpenAgain("saved", false), warmup: 2, runs: 9);
        // The replay gives the very painting the fills made.
        var (check, _) = Open(env, "journal", journal: true, isNew: false);
        same &= check.rtMainPaint!.ReadPixelsRgba().AsSpan().SequenceEqual(painting);
        check.Destroy();
        if (!same) throw new InvalidOperationException("journal_replay: the replay did not bring back the painting");
        // Goal: at most three times the opening of the saved painting.
        return new Figure(replay, open, "ms", ok: replay <= 3 * open, baselineName: "journal_replay_open");
    }
}
