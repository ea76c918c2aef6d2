/*
 * Checks that SaveWork survives sudden process death. Each round starts SaveCrashChild on the same
 * folder, waits for its first "saved" line, kills it after a random delay and lets Check open the
 * database and decode each painting. The confirmed map carries over between rounds, so work
 * reported in an early round must still be there, or be replaced by something newer, at the end.
 */
using System.Diagnostics;
using Engine.Gfx;
using Game.db;
using Game.Tests.Support;
using SaveCrashChild;
using Xunit.Abstractions;

namespace Game.Tests.Db;

/// <summary>Kills a process that saves paintings in a loop, at random moments, and checks what it left.</summary>
public class SaveCrashTests(ITestOutputHelper output)
{
    const int Rounds = 8;

    static ProcessStartInfo ChildStart(string dir, int firstGen)
    {
        // The dotnet command line sets this variable to its own executable; without it the child
        // is started through the search path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SaveCrashChild.dll"));
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(firstGen.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return psi;
    }

    [Fact]
    public void A_save_killed_at_any_moment_leaves_every_row_with_a_complete_painting()
    {
        using var tmp = new TempDir();
        int seed = Environment.TickCount;
        // Printed so that a failing run's delays can be repeated, though the exact point of the
        // kill still depends on scheduling.
        output.WriteLine("seed " + seed);
        var rnd = new Random(seed);
        // The newest generation each id is known to have saved completely.
        var confirmed = new Dictionary<string, int>();
        int totalSaves = 0;

        for (int round = 0; round < Rounds; round++)
        {
            // Generations keep rising across rounds: round 0 starts at 1, round 1 at 100001.
            // Comparing two numbers therefore tells which painting is newer, as long as a round
            // stays below 100000 saves.
            int firstGen = round * 100000 + 1;
            using var child = Process.Start(ChildStart(tmp.Path, firstGen))!;
            var lastSaved = -1;
            var firstSave = new ManualResetEventSlim();
            var errors = new System.Text.StringBuilder();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null || !e.Data.StartsWith("saved ", StringComparison.Ordinal)) return;
                // Runs on a reader thread while the test thread waits, hence the volatile access.
                Volatile.Write(ref lastSaved, int.Parse(e.Data[6..], System.Globalization.CultureInfo.InvariantCulture));
                firstSave.Set();
            };
            child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();

            Assert.True(firstSave.Wait(TimeSpan.FromSeconds(20)), "the child never saved: " + errors);
            int delay = rnd.Next(0, 400);
            Thread.Sleep(delay);
            child.Kill(entireProcessTree: true);
            // Without a timeout this also waits until the redirected output has been read to its
            // end, so lastSaved and errors are final below.
            child.WaitForExit();
            lock (errors) Assert.True(errors.Length == 0, "child reported: " + errors);

            int last = Volatile.Read(ref lastSaved);
            // Generations are consecutive: from 100001 to 100007 makes 7 saves.
            totalSaves += last - firstGen + 1;
            // Every generation up to the last reported one had its save return, so its id holds it or a newer one.
            for (int gen = Math.Max(firstGen, last - CrashPainting.Ids.Length + 1); gen <= last; gen++)
                confirmed[CrashPainting.IdOf(gen)] = gen;
            output.WriteLine($"round {round}: killed after {delay} ms, last reported save {last}");

            Check(tmp.Path, confirmed);
        }
        Assert.True(totalSaves >= Rounds, "too few saves to mean anything: " + totalSaves);
        output.WriteLine("saves in total: " + totalSaves);
    }

    static void Check(string dir, Dictionary<string, int> confirmed)
    {
        // Looked at before the open below, so a file found here was set aside by a child. Damage
        // first met by that open shows up as confirmed ids without a row.
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        var db = new DBColor(new DBToolSqliteKit(), Path.Combine(dir, DBColor.FILE_NAME), Path.Combine(dir, "color"));
        var rows = db.GetAllItem();
        Assert.Equal(rows.Count, rows.Select(r => r.id).Distinct().Count());
        foreach (var (id, gen) in confirmed)
            Assert.Contains(rows, r => r.id == id);
        foreach (var row in rows)
        {
            Assert.Contains(row.id, CrashPainting.Ids);
            Assert.True(File.Exists(row.filesave), "row " + row.id + " has no file");
            using var tex = Texture.LoadFromData(File.ReadAllBytes(row.filesave!), row.filesave!);
            Assert.True(tex != null, "the painting of " + row.id + " does not decode");
            var gen = CrashPainting.Verify(tex);
            Assert.True(gen != null, "the painting of " + row.id + " is not complete");
            // A complete painting under the wrong id is a failure too.
            Assert.Equal(row.id, CrashPainting.IdOf(gen.Value));
            // A newer generation is allowed because the kill can fall between a finished save and
            // its report. Ids never confirmed only need a complete painting.
            if (confirmed.TryGetValue(row.id!, out var atLeast))
                Assert.True(gen >= atLeast, $"{row.id} holds generation {gen}, older than the saved {atLeast}");
        }
    }
}
