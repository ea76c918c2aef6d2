using System.Diagnostics;
using System.Globalization;
using Bench;

// The baseline process of startup_home, started by that figure.
if (args.Length == 1 && args[0] == StartupBench.BlankSwitch) return StartupBench.BlankFrame();
// The baseline process of picture_churn.
if (args.Length == 1 && args[0] == PictureChurn.CpuSwitch) return PictureChurn.CpuOnly();
// The baseline process of idle_cpu.
if (args.Length == 1 && args[0] == IdleCpu.BlankLoopSwitch) return IdleCpu.BlankLoop();

Engine.Log.MinimumLevel = Engine.LogLevel.Warn;
// Figures, each measured side by side with its baseline in one run.
// Usage: dotnet run -c Release --project bench -- [NAME]   (no name: every figure)
var figures = new SortedDictionary<string, Func<Figure>>(StringComparer.Ordinal)
{
    ["journal_fill"] = JournalBench.Fill,
    ["journal_replay"] = JournalBench.Replay,
    ["maskgen_2048"] = MaskGenBench.Drawing2048,
    ["maskgen_catalogue"] = MaskGenBench.Catalogue,
    ["open_picture"] = OpenPicture.Run,
    ["own_picture"] = OwnPictureBench.Run,
    ["own_picture_frames"] = OwnPictureBench.Frames,
    ["picker_scroll"] = PickerScroll.Run,
    ["picker_scroll_cached"] = PickerScroll.RunCached,
    ["picture_churn"] = PictureChurn.Run,
    ["seedfill_2048"] = SeedFillBench.Run,
    ["table_floor"] = TableScroll.Floor,
    ["table_scroll"] = TableScroll.Run,
    ["tapfill_2048"] = TapFill.Boxed,
    ["tapfill_2048_full"] = TapFill.Full,
    ["startup_home"] = StartupBench.Run,
};
// Figures measured as a group against one baseline, a line each.
var groups = new SortedDictionary<string, Func<List<(string name, Figure figure)>>>(StringComparer.Ordinal)
{
    ["idle_cpu"] = IdleCpu.Run,
};

var names = args.Length == 0 ? figures.Keys.Concat(groups.Keys).ToList() : args.ToList();
int status = 0;
foreach (var name in names)
{
    if (!figures.TryGetValue(name, out var run) && !groups.ContainsKey(name))
    {
        Console.Error.WriteLine("unknown figure '" + name + "'; known: " + string.Join(", ", figures.Keys.Concat(groups.Keys)));
        status = 2;
        continue;
    }
    if (names.Count > 1)
    {
        // raylib keeps one window per process and cannot open another after closing one, and a figure should not
        // inherit the heap or JIT state of the one before: each runs in a process of its own.
        status = Math.Max(status, RunAlone(name));
        continue;
    }
    var results = run != null ? new List<(string name, Figure figure)> { (name, run()) } : groups[name]();
    foreach (var (n, f) in results)
    {
        Console.WriteLine(f.Line(n));
        if (f.extra != null) Console.WriteLine(f.extra);
        if (!f.ok) status = 1;
    }
}
TapFill.Close();
return status;

static int RunAlone(string name)
{
    var self = Environment.ProcessPath!;
    var psi = new ProcessStartInfo(self) { UseShellExecute = false };
    // Under "dotnet bench.dll" the process is the dotnet host, which needs the assembly again.
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Figure).Assembly.Location);
    psi.ArgumentList.Add(name);
    using var p = Process.Start(psi)!;
    p.WaitForExit();
    return p.ExitCode;
}

namespace Bench
{
    /// <summary>One measured value and its baseline, in the same unit. The baseline is named after the figure unless
    /// it has a name of its own; <paramref name="extra"/> is a further line of detail.</summary>
    public sealed record Figure(double value, double baseline, string unit, bool ok = true, string? baselineName = null,
        string? extra = null, string format = "0.0", string ratioFormat = "0.00")
    {
        public string Line(string name) => string.Create(CultureInfo.InvariantCulture,
            $"{name}: {value.ToString(format, CultureInfo.InvariantCulture)} {unit}; baseline {baselineName ?? name}: {baseline.ToString(format, CultureInfo.InvariantCulture)} {unit}; ratio {(value / baseline).ToString(ratioFormat, CultureInfo.InvariantCulture)}");
    }

    public static class Timing
    {
        /// <summary>Median milliseconds of <paramref name="work"/> and <paramref name="baseline"/>, run in turns
        /// after a warm-up; <paramref name="reset"/> runs before each timed call, outside the clock.</summary>
        public static (double work, double baseline) MedianPair(Action reset, Action work, Action baseline, int warmup = 3, int runs = 11)
        {
            var a = new List<double>();
            var b = new List<double>();
            for (int i = 0; i < warmup + runs; i++)
            {
                reset();
                double ta = Time(work);
                reset();
                double tb = Time(baseline);
                if (i < warmup) continue;
                a.Add(ta);
                b.Add(tb);
            }
            return (Median(a), Median(b));
        }

        static double Time(Action f)
        {
            var sw = Stopwatch.StartNew();
            f();
            return sw.Elapsed.TotalMilliseconds;
        }

        public static double Median(List<double> xs)
        {
            xs.Sort();
            return xs[xs.Count / 2];
        }
    }
}
