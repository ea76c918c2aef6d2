using System.Collections;
using System.Collections.Concurrent;

namespace Engine;

/// <summary>Wait this many seconds of frame time.</summary>
public sealed record WaitSeconds(float seconds);

/// <summary>
/// Frame-driven routines: an iterator that yields null waits one frame, a <see cref="WaitSeconds"/> waits
/// that long. Everything runs on the main thread inside <see cref="Update"/>.
/// </summary>
public sealed class Routines
{
    sealed class Entry { public IEnumerator it = null!; public double wakeAt; public bool done, started, timed; }
    readonly List<Entry> running = new();
    readonly List<Entry> added = new();
    public double time { get; private set; }

    public static Routines main { get; set; } = new();

    public object Start(IEnumerator routine)
    {
        var e = new Entry { it = routine, wakeAt = time };
        added.Add(e);
        return e;
    }

    public void Stop(object handle)
    {
        if (handle is Entry e) e.done = true;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of frame time.</summary>
    public object Delay(float seconds, Action action) => Start(DelayRoutine(seconds, action));
    static IEnumerator DelayRoutine(float s, Action a) { yield return new WaitSeconds(s); a(); }

    public int Count => running.Count(e => !e.done) + added.Count(e => !e.done);

    public void Update(double dt)
    {
        time += dt;
        running.AddRange(added);
        added.Clear();
        foreach (var e in running)
        {
            if (e.done || e.wakeAt > time) continue;
            // A routine's first step, the end of a timed wait and its last step may change what game code draws;
            // one that only polls from frame to frame does not draw by itself.
            if (!e.started || e.timed) Redraw.Mark();
            e.started = true;
            try
            {
                if (!e.it.MoveNext()) { e.done = true; Redraw.Mark(); continue; }
                e.timed = e.it.Current is WaitSeconds;
                e.wakeAt = e.it.Current is WaitSeconds w ? time + w.seconds : time;
            }
            catch (Exception ex)
            {
                e.done = true;
                Log.Error("Routine failed: " + ex);
            }
        }
        running.RemoveAll(e => e.done);
    }
}

/// <summary>Actions posted from any thread, run on the main thread once a frame.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> queue = new();
    public static void Post(Action a) => queue.Enqueue(a);

    /// <summary>Runs the actions queued so far; ones they post wait for the next frame. Work that ran marks the
    /// frame for drawing (it may have come from a download or a loader). Returns how many ran.</summary>
    public static int Drain()
    {
        int ran = 0;
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var a); n--)
        {
            ran++;
            try { a(); }
            catch (Exception e) { Log.Error("MainThread action failed: " + e); }
        }
        if (ran > 0) Redraw.Mark();
        return ran;
    }
}
