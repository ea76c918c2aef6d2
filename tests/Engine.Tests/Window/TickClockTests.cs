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
    public void On_linux_the_sleep_between_ticks_is_the_precise_one()
    {
        if (!OperatingSystem.IsLinux()) return;
        TickClock.Sleep(TimeSpan.FromMilliseconds(1));
        Assert.True(TickClock.preciseSleep, "the system's nanosleep was not found; ticks would sleep in whole milliseconds");
    }
}
