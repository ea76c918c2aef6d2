using System.Diagnostics;

namespace Engine.Tests.Window;

public class TickClockTests
{
    static readonly long F = Stopwatch.Frequency, P = Stopwatch.Frequency / 60;
    static double Ms(TimeSpan t) => t.TotalMilliseconds;

    [Fact]
    public void Ticks_on_time_are_a_period_apart_and_wait_for_the_rest_of_it()
    {
        var c = new TickClock(60);
        long t0 = 5 * F;
        Assert.Equal(0f, c.BeginTick(t0));
        // 4 ms of work: 12.7 ms to wait.
        Assert.InRange(Ms(c.TimeToNextTick(t0 + F * 4 / 1000)), 12.6, 12.7);
        for (int i = 1; i <= 120; i++)
        {
            long now = t0 + i * P;
            Assert.InRange(c.BeginTick(now), 1 / 60f - 1e-5f, 1 / 60f + 1e-5f);
            Assert.InRange(Ms(c.TimeToNextTick(now)), 16.6, 16.7);
        }
    }

    [Fact]
    public void A_tick_a_little_late_is_made_up_by_the_next_and_one_far_behind_starts_the_count_afresh()
    {
        var c = new TickClock(60);
        long t0 = F;
        c.BeginTick(t0);
        // 5 ms late: the tick after it comes 5 ms sooner, so the rate holds.
        long late = t0 + P + F * 5 / 1000;
        Assert.InRange(c.BeginTick(late), 0.0216f, 0.0218f);
        Assert.InRange(Ms(c.TimeToNextTick(late)), 11.6, 11.7);
        // A frame that took half a second: no burst of ticks to catch up, the next one is a full period away.
        long stall = late + F / 2;
        Assert.InRange(c.BeginTick(stall), 0.499f, 0.501f);
        Assert.InRange(Ms(c.TimeToNextTick(stall)), 16.6, 16.7);
        // Asked after the tick was due: no wait at all.
        Assert.Equal(TimeSpan.Zero, c.TimeToNextTick(stall + P + 1));
    }

    [Fact]
    public void Sleeping_to_the_next_tick_takes_about_one_period_and_no_processor_time()
    {
        var c = new TickClock(60);
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 30; i++) { c.BeginTick(); c.SleepToNextTick(); }
        double wall = sw.Elapsed.TotalSeconds;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        // 30 ticks at 60 per second; generous bounds, the machine is shared.
        Assert.InRange(wall, 0.45, 1.5);
        Assert.True(cpu < wall * 0.5, $"{cpu:0.000} s of processor time in {wall:0.000} s of sleeping");
    }
}
