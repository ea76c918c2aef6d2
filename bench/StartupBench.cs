using System.Diagnostics;
using Raylib_cs;

namespace Bench;

/// <summary>
/// Process start to the first drawn frame of the home screen (the game, landscape 1280 x 800, a data folder that has
/// seen one run before). Baseline: a process that opens a raylib window with the game's window flags and draws one
/// empty frame. Both are fresh dotnet processes, measured to the line they print after the frame is drawn.
/// </summary>
static class StartupBench
{
    public const string BlankSwitch = "--blank-frame";
    const string HomeLine = "Home: first frame drawn";
    const string BlankLine = "blank frame drawn";

    public static Figure Run()
    {
        var baseDir = AppContext.BaseDirectory;
        var tmp = Path.Combine(Path.GetTempPath(), "cb-bench-startup-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(tmp);
        try
        {
            var script = Path.Combine(tmp, "script.txt");
            File.WriteAllText(script, "wait 30\nquit\n");
            string[] game = { Path.Combine(baseDir, "ColouringBook.dll"), "--data-dir", Path.Combine(tmp, "data"),
                "--size", "1280x800", "--script", script };
            string[] blank = { Path.Combine(baseDir, "Bench.dll"), BlankSwitch };
            // In turns, after a warm-up (the first start also creates the data folder); a start that fails is retried.
            var home = new List<double>();
            var empty = new List<double>();
            for (int i = 0; i < Warmup + Runs; i++)
            {
                double h = TimeWithRetry(game, HomeLine), b = TimeWithRetry(blank, BlankLine);
                if (i < Warmup || h < 0 || b < 0) continue;
                home.Add(h);
                empty.Add(b);
            }
            if (home.Count == 0) return new Figure(0, 1, "ms", ok: false, baselineName: "startup_blank");
            return new Figure(Timing.Median(home), Timing.Median(empty), "ms", baselineName: "startup_blank");
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }

    const int Warmup = 2, Runs = 15;

    static double TimeWithRetry(string[] args, string marker)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            double t = Time(args, marker);
            if (t >= 0) return t;
        }
        return -1;
    }

    /// <summary>Milliseconds from starting the process to the line <paramref name="marker"/> on its output.</summary>
    static double Time(string[] args, string marker)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        double at = -1;
        var tail = new Queue<string>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (at < 0 && line.Contains(marker, StringComparison.Ordinal)) at = sw.Elapsed.TotalMilliseconds;
            tail.Enqueue(line);
            if (tail.Count > 8) tail.Dequeue();
        }
        if (!p.WaitForExit(30_000)) p.Kill(true);
        if (at < 0)
            Console.Error.WriteLine("startup: no '" + marker + "' (exit " + p.ExitCode + ") from " + string.Join(' ', args) + ":\n  "
                + string.Join("\n  ", tail) + "\n" + stderr.Result);
        return at;
    }

    /// <summary>The baseline process: one empty frame in a raylib window like the game's.</summary>
    public static int BlankFrame()
    {
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 800, "blank");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.White);
        Raylib.EndDrawing();
        Console.WriteLine(BlankLine);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
