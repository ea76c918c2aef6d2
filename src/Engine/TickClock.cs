using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Paces the frame loop at a steady rate. Each tick is due one period after the one before; a tick that starts late
/// by less than a period leaves the next one less time, so the rate holds on average, and one that is later than that
/// starts the count afresh. Waiting sleeps: no part of it spins.
/// </summary>
internal sealed class TickClock
{
    readonly long period;
    long last = -1;
    long next;

    public TickClock(int ticksPerSecond) { period = Stopwatch.Frequency / Math.Max(1, ticksPerSecond); }

    /// <summary>Starts a tick now; returns the seconds since the last one began (0 for the first).</summary>
    public float BeginTick() => BeginTick(Stopwatch.GetTimestamp());

    internal float BeginTick(long now)
    {
        float dt = last < 0 ? 0 : (float)((now - last) / (double)Stopwatch.Frequency);
        next = last < 0 ? now + period : next + period;
        if (next <= now) next = now + period;
        last = now;
        return dt;
    }

    /// <summary>How long from <paramref name="now"/> until the next tick is due (zero when it is due already).</summary>
    internal TimeSpan TimeToNextTick(long now) =>
        next <= now ? TimeSpan.Zero : TimeSpan.FromSeconds((next - now) / (double)Stopwatch.Frequency);

    public void SleepToNextTick() => Sleep(TimeToNextTick(Stopwatch.GetTimestamp()));

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long sec; public long nsec; }

    [DllImport("libc.so.6")]
    static extern int nanosleep(ref Timespec req, IntPtr rem);

    static bool noNanosleep = !OperatingSystem.IsLinux();

    /// <summary>Whether sleeps are to the microsecond (false once the system call could not be found).</summary>
    internal static bool preciseSleep => !noNanosleep;

    /// <summary>Sleeps for <paramref name="t"/> to the microsecond where the system allows (Thread.Sleep counts in
    /// whole milliseconds, which would make ticks uneven).</summary>
    internal static void Sleep(TimeSpan t)
    {
        if (t <= TimeSpan.Zero) return;
        if (!noNanosleep)
        {
            long ns = t.Ticks * 100;
            var req = new Timespec { sec = ns / 1_000_000_000, nsec = ns % 1_000_000_000 };
            try
            {
                // A signal may cut it short; the tick then starts a little early, which the clock evens out.
                nanosleep(ref req, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                noNanosleep = true;
            }
        }
        Thread.Sleep(t);
    }
}
