using System.Globalization;
using Bench;

Engine.Log.ConsoleEnabled = false;
var all = new Dictionary<string, Func<IEnumerable<(string name, double value, double baseline, string unit)>>>
{
    ["tapfill_2048"] = TapFill.Run,
};
var want = args.Length > 0 ? args[0] : null;
int shown = 0;
foreach (var (key, run) in all)
{
    if (want != null && !key.StartsWith(want, StringComparison.Ordinal) && !want.StartsWith(key, StringComparison.Ordinal)) continue;
    foreach (var (name, value, baseline, unit) in run())
    {
        if (want != null && name != want) continue;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1:0.00} {3}; baseline {0}: {2:0.00} {3}; ratio {4:0.00}", name, value, baseline, unit, value / baseline));
        shown++;
    }
}
if (shown == 0) { Console.Error.WriteLine("no benchmark named " + want + "; known: " + string.Join(", ", all.Keys)); return 1; }
return 0;
