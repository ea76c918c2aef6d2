namespace Bench;

static class Harness
{
    /// <summary>Median milliseconds of <paramref name="runs"/> timed runs after <paramref name="warmup"/> untimed ones.</summary>
    public static double Median(Func<double> timedRun, int warmup = 3, int runs = 15)
    {
        for (int i = 0; i < warmup; i++) timedRun();
        var t = new double[runs];
        for (int i = 0; i < runs; i++) t[i] = timedRun();
        Array.Sort(t);
        return t[runs / 2];
    }
}
