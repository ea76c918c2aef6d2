using System.Diagnostics;
using Raylib_cs;

namespace Bench;

/// <summary>
/// Processor time per second of wall time (cores busy) while a screen of the game sits there with no input, measured
/// over 5 s once the screen has settled, each case a game process of its own (1280 x 800): the colouring screen with a
/// picture open, the developer list after a flick has come to rest, the home screen (its play button bobs, so it draws)
/// and the home under its settings (the bob rests). Baseline: an empty raylib window with the game's window flags
/// drawing 60 frames a second, measured the same way in the same run. The goal is on the cores figure itself (at most
/// 0.05 for the colouring screen, the list and the covered home), not on the ratio; the home's figure is reported.
/// </summary>
static class IdleCpu
{
    public const string BlankLoopSwitch = "--blank-loop";
    const string ReadyLine = "Script: screenshot";
    const string BlankReadyLine = "blank loop drawing";
    const double MeasureSeconds = 5;

    sealed record Case(string name, string steps, string[] args);

    static readonly Case[] Cases =
    {
        new("idle_cpu_colour", "wait 700\ntapobj BtnNew\nwait 1500\n", new[] { "--colour", "sample" }),
        new("idle_cpu_list", "wait 800\ndemo table\nwait 700\ndrag 640 620 640 170 250\nwait 6000\n", Array.Empty<string>()),
        new("idle_cpu_home", "wait 1500\n", Array.Empty<string>()),
        // The home under its settings: the play button's bob rests while something covers it.
        new("idle_cpu_home_covered", "wait 1500\ntapobj BtnSetting\nwait 1000\n", Array.Empty<string>()),
    };

    public static List<(string name, Figure figure)> Run()
    {
        var baseDir = AppContext.BaseDirectory;
        var tmp = Path.Combine(Path.GetTempPath(), "cb-bench-idle-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(tmp);
        try
        {
            double blank = Measure(new[] { Path.Combine(baseDir, "Bench.dll"), BlankLoopSwitch }, BlankReadyLine, out _);
            var list = new List<(string, Figure)>();
            foreach (var c in Cases)
            {
                var dir = Path.Combine(tmp, c.name);
                Directory.CreateDirectory(dir);
                var script = Path.Combine(dir, "script.txt");
                // The screenshot marks the moment the screen has settled; the measurement starts right after it.
                File.WriteAllText(script, c.steps + "shot " + Path.Combine(dir, "settled.png") + "\nwait " + (MeasureSeconds * 1000 + 1500) + "\nquit\n");
                var args = new[] { Path.Combine(baseDir, "ColouringBook.dll"), "--data-dir", Path.Combine(dir, "data"),
                    "--size", "1280x800", "--script", script }.Concat(c.args).ToArray();
                double cores = Measure(args, ReadyLine, out var frames);
                bool ok = cores >= 0 && blank > 0 && (c.name == "idle_cpu_home" || cores <= 0.05);
                list.Add((c.name, new Figure(Math.Max(0, cores), blank, "cores", ok, baselineName: "idle_cpu_blank", format: "0.000", ratioFormat: "0.0000",
                    extra: frames == null ? null : c.name + ": " + frames)));
            }
            return list;
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }

    /// <summary>Cores busy in the process over <see cref="MeasureSeconds"/> from the line <paramref name="marker"/>
    /// (-1 when it never came); <paramref name="frames"/> is the game's frame count line, if it printed one.</summary>
    static double Measure(string[] args, string marker, out string? frames)
    {
        frames = null;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var ready = new TaskCompletionSource();
        string? framesLine = null;
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line.Contains(marker, StringComparison.Ordinal)) ready.TrySetResult();
                if (line.Contains("Frames: ", StringComparison.Ordinal)) framesLine = line[(line.IndexOf("Frames: ", StringComparison.Ordinal) + 8)..];
            }
            ready.TrySetResult();
        });
        double cores = -1;
        if (ready.Task.Wait(60_000) && !p.HasExited)
        {
            p.Refresh();
            var cpu0 = p.TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
            p.Refresh();
            if (!p.HasExited) cores = (p.TotalProcessorTime - cpu0).TotalSeconds / sw.Elapsed.TotalSeconds;
        }
        if (!p.WaitForExit(30_000)) p.Kill(true);
        reader.Wait(5_000);
        frames = framesLine;
        if (cores < 0) Console.Error.WriteLine("idle_cpu: no measurement from " + string.Join(' ', args) + "\n" + stderr.Result);
        return cores;
    }

    /// <summary>The baseline process: an empty window like the game's, cleared and shown 60 times a second.</summary>
    public static int BlankLoop()
    {
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 800, "blank");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        var sw = Stopwatch.StartNew();
        bool said = false;
        while (!Raylib.WindowShouldClose() && sw.Elapsed.TotalSeconds < MeasureSeconds + 3)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.White);
            Raylib.EndDrawing();
            if (said || sw.Elapsed.TotalSeconds < 1) continue;
            Console.WriteLine(BlankReadyLine);
            Console.Out.Flush();
            said = true;
        }
        Raylib.CloseWindow();
        return 0;
    }
}
