using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Game.Tests.app;

/// <summary>Runs alone: a bigger game window of another test lying over this one would leave it nothing to uncover.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneOnTheScreenCollection
{
    public const string Name = "alone on the screen";
}

/// <summary>The real game in a real window on a virtual X screen without a compositor: a window that covered part of
/// the idle colouring screen goes away, and the game draws a frame for the uncovered part.</summary>
[Collection(AloneOnTheScreenCollection.Name)]
public sealed class ExposeRunTests : IDisposable
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] static extern nuint XDefaultRootWindow(IntPtr d);
    [DllImport("libX11.so.6")] static extern nuint XCreateSimpleWindow(IntPtr d, nuint parent, int x, int y, uint w, uint h, uint border, nuint borderColour, nuint background);
    [DllImport("libX11.so.6")] static extern int XMapRaised(IntPtr d, nuint w);
    [DllImport("libX11.so.6")] static extern int XUnmapWindow(IntPtr d, nuint w);
    [DllImport("libX11.so.6")] static extern int XDestroyWindow(IntPtr d, nuint w);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr d, int discard);

    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-expose-" + Guid.NewGuid().ToString("N")[..8]);
    public ExposeRunTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public async Task Uncovering_the_idle_game_window_draws_a_frame()
    {
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, "wait 500\nshot " + Path.Combine(dir, "settled.png") + "\nwait 2500\nquit\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ColouringBook.dll"), "--data-dir", Path.Combine(dir, "data"),
                     "--script", script, "--size", "640x480", "--colour", "sample" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        var settled = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                lock (lines) lines.Add(line);
                if (line.Contains("Script: screenshot", StringComparison.Ordinal)) settled.Set();
            }
            settled.Set();
        });
        Assert.True(settled.Wait(60_000), "the game never settled");
        var d = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, d);
        try
        {
            Thread.Sleep(300);
            // A window over the whole screen, the game's included, and away again.
            var cover = XCreateSimpleWindow(d, XDefaultRootWindow(d), 0, 0, 4000, 4000, 0, 0, 0);
            XMapRaised(d, cover);
            XSync(d, 0);
            Thread.Sleep(200);
            XUnmapWindow(d, cover);
            XDestroyWindow(d, cover);
            XSync(d, 0);
        }
        finally { XCloseDisplay(d); }
        Assert.True(p.WaitForExit(60_000), "the game did not quit");
        await reader.WaitAsync(TimeSpan.FromSeconds(10));
        var output = string.Join("\n", lines) + await stderr;
        Assert.True(p.ExitCode == 0, output);
        var uncovered = Regex.Matches(output, @"GameWindow: uncovered in tick (\d+)").Select(m => long.Parse(m.Groups[1].Value)).ToList();
        var (ticks, drawn, last) = IdleFrameRunTests.Frames(output);
        string seen = $"uncovered in ticks {string.Join(",", uncovered)}; {drawn} of {ticks} ticks drew, the last {last}";
        // The cover going away, well after the first ticks (which may see the window mapped). Other games of the test
        // run share the screen and may uncover the window too; each time the frame after it must be drawn.
        Assert.True(uncovered.Count >= 1 && uncovered[^1] > 5, seen + "\n" + output);
        Assert.True(last >= uncovered[^1], "no frame after the window was uncovered: " + seen);
        Assert.True(drawn < ticks / 2, "an idle screen that keeps drawing: " + seen);
    }
}
