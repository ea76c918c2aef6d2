/*
 * Starts child processes that fill a picture and journal each step, kills them, then checks what
 * each left on disk. RunAndKill turns the child's output lines into numbers on a Round (last step
 * announced, last record synced), and those numbers bound how many whole records the journal may
 * hold. The test then opens the picture from that journal and, in a second folder, applies the
 * same seeded steps up to that count on a fresh board; pixels and lists must match. The killing is
 * finished in all rounds before the checking begins.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Game.colouring;
using Game.Tests.Support;
using JournalKillChild;
using Xunit.Abstractions;

namespace Game.Tests.colouring;

/// <summary>
/// A child process colours a picture by script on the real board and is killed (SIGKILL) at random moments, some of
/// them while half a record is on the disk. Opening the picture again must give, pixel for pixel and list for list,
/// what a run that made the same changes without being killed shows, up to the last record that was whole; and no
/// record the child had synced may be missing.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class JournalKillTests(GpuFixture gpu, ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Ops goes to the child and is used again for the reference run, because both must generate
    /// the same step list from a seed. Twenty rounds, five at a time, make four waves.
    /// </summary>
    const int Rounds = 20, AtOnce = 5, Ops = 60, PauseMs = 4;
    readonly DataFolderRestore oldDataDir = new();
    /// <summary>
    /// Read while the test object is built, before the test changes the static AssetsDir; Dispose
    /// puts it back so that later tests don't look in a deleted folder.
    /// </summary>
    readonly string oldAssets = DataPaths.AssetsDir;
    readonly TempDir tmp = new();

    public void Dispose()
    {
        oldDataDir.Dispose();
        DataPaths.AssetsDir = oldAssets;
        Engine.Input.Input.Set(_ => { });
        tmp.Dispose();
    }

    sealed class Round
    {
        public int index, seed, killAfterOp;
        public bool onTorn;
        public string dir = "";
        /// <summary>
        /// Written by the output handler through Volatile while the child runs. Both stay 0 if the
        /// child dies before announcing anything, so no record is then demanded of it.
        /// </summary>
        public int lastOp, lastSynced;
        public string errors = "";
    }

    static ProcessStartInfo ChildStart(string data, string assets, int seed, int pause)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The child reads these by position. ArgumentList passes each as one argument, so a path
        // with spaces stays whole, and the invariant culture keeps the numbers free of local
        // formatting.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "JournalKillChild.dll"), data, assets,
                     seed.ToString(CultureInfo.InvariantCulture), Ops.ToString(CultureInfo.InvariantCulture), pause.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs one child and kills it: after a random step, or at the first half-written record after it.</summary>
    static void RunAndKill(Round r, string assets, Random rnd)
    {
        // Only the rounds that wait for a half-written record slow the writer down; the others write at full speed.
        using var child = Process.Start(ChildStart(r.dir, assets, r.seed, r.onTorn ? PauseMs : 0))!;
        using var kill = new ManualResetEventSlim();
        var err = new System.Text.StringBuilder();
        child.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream, not an empty line.
            var s = e.Data;
            if (s == null) return;
            if (s.StartsWith("op ", StringComparison.Ordinal))
            {
                int n = int.Parse(s[3..], CultureInfo.InvariantCulture);
                // Stored before the kill test, and read again when a "torn" line comes. With
                // killAfterOp 12, "op 12" ends a full-speed round, while a mid-record round only
                // notes it and waits for the next "torn".
                Volatile.Write(ref r.lastOp, n);
                if (n >= r.killAfterOp && !r.onTorn) kill.Set();
            }
            else if (s.StartsWith("synced ", StringComparison.Ordinal))
                Volatile.Write(ref r.lastSynced, int.Parse(s[7..], CultureInfo.InvariantCulture));
            else if (s == "torn" && r.onTorn && Volatile.Read(ref r.lastOp) >= r.killAfterOp) kill.Set();
            else if (s == "done") kill.Set();
        };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        // Reading starts after the handlers are attached, so no line is missed. Both streams are
        // drained, as a full pipe would block the child.
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        // "done" also sets the event, so a child that finishes early does not cost the full
        // minute. Only a silent or stuck child runs into the timeout, and that is reported as an
        // error.
        bool due = kill.Wait(TimeSpan.FromSeconds(60));
        // The wait of 0 to 14 ms scatters the kill beyond the announced step. A mid-record round
        // must not wait, or the rest of the record could reach the disk.
        if (due && !r.onTorn) Thread.Sleep(rnd.Next(0, 15));
        // Process.Kill sends SIGKILL: nothing of the child runs after it.
        child.Kill(entireProcessTree: true);
        // Without a timeout this also waits for the redirected output to be handled, so the step
        // numbers and the error text are final afterwards.
        child.WaitForExit();
        lock (err) r.errors = (due ? "" : "never reached its kill point; ") + err;
    }

    [Fact]
    public void A_child_killed_at_any_moment_loses_no_whole_record_and_comes_back_exactly()
    {
        var assets = Path.Combine(tmp.Path, "assets");
        KillScript.WritePicture(assets);
        // The steps and kill points follow from this printed seed; the exact moment of a kill
        // still depends on timing.
        int seed0 = Environment.TickCount;
        output.WriteLine("seed " + seed0);
        var rnd = new Random(seed0);
        // ToList is needed: a lazy query would build new Round objects on each pass, and the
        // results the threads stored would be lost.
        var rounds = Enumerable.Range(0, Rounds).Select(i => new Round
        {
            index = i, seed = seed0 + i, killAfterOp = rnd.Next(1, Ops), onTorn = i % 3 == 0,
            dir = Path.Combine(tmp.Path, "run" + i),
        }).ToList();
        foreach (var wave in rounds.Chunk(AtOnce))
        {
            var threads = wave.Select(r =>
            {
                // Random is not thread-safe, so each thread gets its own instead of sharing the
                // test's.
                var own = new Random(r.seed);
                var t = new Thread(() => RunAndKill(r, assets, own));
                t.Start();
                return t;
            }).ToList();
            threads.ForEach(t => t.Join());
        }

        int torn = 0, restoredTotal = 0;
        foreach (var r in rounds)
        {
            Assert.True(r.errors.Length == 0, $"round {r.index}: " + r.errors);
            var journal = Path.Combine(r.dir, "color", KillScript.Id + GameFillColor.JOURNAL_EXT);
            var c = JournalFormat.Decode(File.Exists(journal) ? File.ReadAllBytes(journal) : []);
            int whole = c.records.Count;
            if (c.droppedBytes > 0) torn++;
            output.WriteLine($"round {r.index}: killed after op {r.lastOp}{(r.onTorn ? " mid-record" : "")}, synced {r.lastSynced}, " +
                             $"{whole} whole records, {c.droppedBytes} bytes torn");
            Assert.True(whole >= r.lastSynced, $"round {r.index}: {whole} whole records, but {r.lastSynced} were synced");
            // A record can be on the disk before its "op" line has been read, hence the one extra:
            // with lastOp 17, up to 18 whole records are accepted.
            Assert.True(whole <= r.lastOp + 1, $"round {r.index}: {whole} records for {r.lastOp} steps");
            Assert.True(c.droppedBytes < JournalFormat.RecordOverhead + JournalFormat.FillPayload, $"round {r.index}: more than one record torn");

            var (replayed, restored, reference) = gpu.Run(() =>
            {
                var cam = new OrthoCamera(640, 480);
                DataPaths.AssetsDir = assets;
                SettingsStore.main = new SettingsStore(null);
                WorldPointer.main = new WorldPointer();
                DataPaths.DataDir = r.dir;
                var again = new GameFillColor(cam);
                again.LoadGamePic(KillScript.Info(), isNew: false);
                var got = (again.rtMainPaint!.ReadPixelsRgba(), Lists(again));
                bool back = again.isJournalRestored;
                again.Destroy();

                // The same steps in a run nobody kills, up to the last whole record.
                DataPaths.DataDir = Path.Combine(r.dir, "reference");
                var b = new GameFillColor(cam);
                b.LoadGamePic(KillScript.Info(), isNew: false);
                // One step makes one record, so 12 whole records stand for the first 12 steps.
                foreach (var op in KillScript.Ops(r.seed, Ops).Take(whole)) KillScript.Apply(b, cam, op);
                var want = (b.rtMainPaint!.ReadPixelsRgba(), Lists(b));
                b.EndJournal();
                b.Destroy();
                return (got, back, want);
            });
            // A journal without a whole record must not count as restored.
            Assert.Equal(whole > 0, restored);
            Assert.Equal(reference.Item2, replayed.Item2);
            Assert.True(reference.Item1.AsSpan().SequenceEqual(replayed.Item1), $"round {r.index}: the painting differs from the reference");
            restoredTotal += whole;
        }
        // Without a torn journal the run would pass without having tested the half-record case at
        // all.
        Assert.True(torn > 0, "no kill landed inside a record");
        Assert.True(restoredTotal >= Rounds, "too few records to mean anything: " + restoredTotal);
    }

    static string Lists(GameFillColor b)
    {
        static string One(ColorItemInfo e) => $"{e.pt.X},{e.pt.Y}:{e.colorFill.ToBytes()}/{e.colorMask.ToBytes()}/{e.colorOrigin.ToBytes()}";
        return string.Join(" ", b.listColorFill.Select(One)) + " | " + string.Join(" ", b.listColorRedo.Select(One)) +
               $" | paint={b.isHasPaint} save={b.isHasSave}";
    }
}
