using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Engine;
using Engine.Gfx;
using Game.app;
using Game.colouring;

namespace Bench;

/// <summary>
/// Opens 50 different shipped pictures on the colouring board one after the other, as the game screen does (load,
/// one drawn frame, one fill, close), and measures how much resident memory grew from after the first picture to
/// after the last. Baseline: the same 50 drawing and mask PNGs decoded on the CPU only, in a process of its own,
/// measured the same way: what reading the pictures costs with no board and no GPU at all.
/// </summary>
static class PictureChurn
{
    public const string CpuSwitch = "--picture-churn-cpu";
    const int Pictures = 50;
    const string GrowthLine = "growth MiB ";

    /// <summary>The shipped pictures with their masks, in a fixed order: relative asset paths.</summary>
    static List<(string id, string pic, string mask)> Catalogue()
    {
        var image = Path.Combine(DataPaths.AssetsDir, "GameRes", "image");
        var list = new List<(string, string, string)>();
        foreach (var place in Directory.EnumerateDirectories(image).Order(StringComparer.Ordinal))
            foreach (var f in Directory.EnumerateFiles(Path.Combine(place, "draw"), "*.png").Order(StringComparer.Ordinal))
            {
                var id = Path.GetFileNameWithoutExtension(f);
                var dir = "GameRes/image/" + Path.GetFileName(place) + "/";
                if (File.Exists(Path.Combine(place, "mask", id + ".png"))) list.Add((id, dir + "draw/" + id + ".png", dir + "mask/" + id + ".png"));
            }
        if (list.Count < Pictures) throw new InvalidOperationException($"picture_churn needs {Pictures} pictures, the assets have {list.Count}");
        return list.Take(Pictures).ToList();
    }

    /// <summary>Resident memory in MiB once the garbage of the managed heap is collected (large objects too).</summary>
    static double ResidentMiB()
    {
        for (int i = 0; i < 2; i++)
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / (1024.0 * 1024.0);
    }

    public static Figure Run()
    {
        Log.ConsoleEnabled = false;
        double baseline = CpuInChild();
        var data = Path.Combine(Path.GetTempPath(), "cb-bench-churn-" + Guid.NewGuid().ToString("N")[..8]);
        var window = GameWindow.Open(640, 480, "bench", hidden: true, resizable: false)
            ?? throw new InvalidOperationException("picture_churn needs a display (run under xvfb-run)");
        try
        {
            DataPaths.DataDir = data;
            SettingsStore.main = new SettingsStore(null);
            var pictures = Catalogue();
            double first = 0, peak = 0, before = ResidentMiB();
            GameFillColor? board = null;
            window.DrawWorld += () => board?.Render();
            for (int i = 0; i < pictures.Count; i++)
            {
                var (id, pic, mask) = pictures[i];
                board = new GameFillColor(window.camera);
                board.LoadGamePic(new ColorItemInfo { id = id, pic = pic, picmask = mask }, true);
                if (board.rtMainPaint == null) throw new InvalidOperationException("picture " + pic + " did not open");
                window.Frame();
                board.DoFillColor(new System.Numerics.Vector2(board.picWidth / 2, board.picHeight / 2), Color.FromBytes(200, 60, 60));
                window.Frame();
                peak = Math.Max(peak, ResidentMiB());
                board.Destroy();
                board = null;
                window.Frame();
                if (i == 0) first = ResidentMiB();
            }
            double growth = ResidentMiB() - first;
            return new Figure(growth, baseline, "MiB", ok: growth < 50, baselineName: "picture_churn_cpu",
                extra: string.Create(CultureInfo.InvariantCulture,
                    $"picture_churn: {Pictures} pictures; resident {before:0} MiB before the first, {first:0} after it, peak {peak:0} while one is open"));
        }
        finally
        {
            window.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The baseline process: decodes the pictures' PNG pairs and drops them, printing its growth.</summary>
    public static int CpuOnly()
    {
        // Set up like the game's process, which does this when it opens its window.
        NativeHeap.ReturnLargeBlocksToSystem();
        Log.ConsoleEnabled = false;
        var pictures = Catalogue();
        double first = 0;
        for (int i = 0; i < pictures.Count; i++)
        {
            var (_, pic, mask) = pictures[i];
            var a = LoadTexture.LoadFromAsset(pic) ?? throw new InvalidOperationException("cannot read " + pic);
            var b = LoadTexture.LoadFromAsset(mask) ?? throw new InvalidOperationException("cannot read " + mask);
            GC.KeepAlive(a);
            GC.KeepAlive(b);
            if (i == 0) first = ResidentMiB();
        }
        Console.WriteLine(GrowthLine + (ResidentMiB() - first).ToString("0.000", CultureInfo.InvariantCulture));
        return 0;
    }

    static double CpuInChild()
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Figure).Assembly.Location);
        psi.ArgumentList.Add(CpuSwitch);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(GrowthLine, StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the baseline process printed no growth (exit " + p.ExitCode + ")");
        return double.Parse(line[GrowthLine.Length..], CultureInfo.InvariantCulture);
    }
}
