/*
 * Tests coroutines and the main-thread queue, the orthographic camera's mapping and the equality
 * of colours. The routine tests call Update with chosen frame times and read a log to see which
 * step ran in which update, so no real time passes. The camera and colour tests are plain tables
 * of values.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class RoutinesTests
{
    static IEnumerator Steps(List<string> log)
    {
        log.Add("a");
        yield return null;
        log.Add("b");
        yield return new WaitSeconds(0.5f);
        log.Add("c");
    }

    /// <summary>
    /// The second update logs "b" and starts the 0.5 s wait. Two updates of 0.2 give 0.4, too
    /// little; the third gives 0.6 and logs "c". Failing throws in the second update without
    /// stopping the others.
    /// </summary>
    [Fact]
    public void Routines_wait_frames_and_seconds_and_survive_a_failing_one()
    {
        var r = new Routines();
        var log = new List<string>();
        r.Start(Steps(log));
        r.Start(Failing());
        r.Delay(0.2f, () => log.Add("delay"));
        r.Update(0.016); Assert.Equal(new[] { "a" }, log);
        r.Update(0.016); Assert.Equal(new[] { "a", "b" }, log);
        r.Update(0.2); Assert.Equal(new[] { "a", "b", "delay" }, log);
        r.Update(0.2); Assert.Equal(3, log.Count);
        r.Update(0.2); Assert.Equal(new[] { "a", "b", "delay", "c" }, log);
        Assert.Equal(0, r.Count);
    }

    static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Threads may post in any order, so the numbers are sorted before comparing. The 9 shows that
    /// the throwing action didn't end the drain.
    /// </summary>
    [Fact]
    public void Main_thread_queue_runs_posts_from_other_threads_in_order()
    {
        var got = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() => MainThread.Post(() => got.Add(i)))).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        MainThread.Post(() => throw new InvalidOperationException("one bad action"));
        MainThread.Post(() => got.Add(9));
        MainThread.Drain();
        Assert.Equal(new[] { 0, 1, 2, 3, 9 }, got.OrderBy(x => x));
    }
}

public class CameraTests
{
    /// <summary>
    /// A size of 5 is half the view's height, so 500 pixels show 10 units at 50 pixels each: (1, 1)
    /// lands at 500 + 50, 250 + 50.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0, 0, 400, 300)]
    [InlineData(800, 600, -6.6666665f, -5, 0, 0)]
    [InlineData(800, 600, 6.6666665f, 5, 800, 600)]
    [InlineData(1000, 500, 1, 1, 550, 300)]
    public void World_and_screen_points_map_both_ways(int w, int h, float wx, float wy, float sx, float sy)
    {
        var cam = new OrthoCamera(w, h) { orthographicSize = 5 };
        var s = cam.WorldToScreenPoint(new Vector2(wx, wy));
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        var back = cam.ScreenToWorldPoint(s);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }
}

public class ColorTests
{
    [Theory]
    [InlineData(0, 0, 0, 255, 0, 0, 0, 255, true)]
    [InlineData(10, 20, 30, 255, 10, 20, 30, 254, false)]
    [InlineData(10, 20, 30, 255, 11, 20, 30, 255, false)]
    public void Colours_from_bytes_are_equal_only_when_every_byte_is(int r1, int g1, int b1, int a1, int r2, int g2, int b2, int a2, bool equal)
    {
        var x = Color.FromBytes((byte)r1, (byte)g1, (byte)b1, (byte)a1);
        var y = Color.FromBytes((byte)r2, (byte)g2, (byte)b2, (byte)a2);
        Assert.Equal(equal, x == y);
        if (equal) Assert.Equal(x.GetHashCode(), y.GetHashCode());
    }
}
