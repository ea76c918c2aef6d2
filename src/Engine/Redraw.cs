using System.Diagnostics;

namespace Engine;

/// <summary>
/// Whether the window draws its next frame. The frame loop runs input and logic at its steady rate, but it draws and
/// presents a frame only when something marked it: an input event, a running tween, a routine whose wait ended, a
/// change to a shown scene object, a texture or render-texture change, a resize or expose of the window, work from the
/// main-thread queue, a screenshot. The engine marks these where they happen. Code that draws by hand, outside the
/// scene, marks its own changes (<see cref="Mark"/>, or <see cref="MarkIn"/> for a change due later).
/// </summary>
public static class Redraw
{
    // Starts marked: the first frame always draws.
    static volatile bool marked = true;
    static long dueAt = long.MaxValue;
    static readonly object gate = new();
    static volatile int drawingThread = -1;

    /// <summary>Draws every frame, changed or not (the behaviour before frames were skipped). The setting
    /// "KEY_ALWAYS_DRAW" and the option --always-draw turn it on.</summary>
    public static bool alwaysDraw { get; set; }

    /// <summary>Whether the next frame is marked for drawing now (a mark due later does not count yet).</summary>
    public static bool isMarked => marked;

    /// <summary>Marks the next frame for drawing. Any thread. Marks made while the frame is being drawn, on the
    /// drawing thread, are ignored: what changes during the draw (a glyph atlas that grows, say) is in that frame.</summary>
    public static void Mark()
    {
        if (drawingThread == Environment.CurrentManagedThreadId) return;
        marked = true;
    }

    /// <summary>Marks a frame <paramref name="seconds"/> from now (a message that goes away on its own, say);
    /// the earliest such request wins.</summary>
    public static void MarkIn(double seconds)
    {
        if (!(seconds > 0)) { Mark(); return; }
        long at = Stopwatch.GetTimestamp() + (long)Math.Min(seconds * Stopwatch.Frequency, long.MaxValue / 4);
        lock (gate) if (at < dueAt) dueAt = at;
    }

    /// <summary>Marks the frame when the change of <paramref name="target"/> can be seen: a scene object or component
    /// only while it is shown; anything else always.</summary>
    public static void MarkFor(object? target)
    {
        if (marked) return;
        switch (target)
        {
            case UI.SceneObject o: o.MarkIfShown(); break;
            case UI.Component c: c.sceneObject?.MarkIfShown(); break;
            default: Mark(); break;
        }
    }

    /// <summary>The frame loop's question: whether to draw this frame. Clears the mark (and a request that came due).</summary>
    public static bool Take() => Take(Stopwatch.GetTimestamp());

    internal static bool Take(long now)
    {
        bool due = false;
        if (Volatile.Read(ref dueAt) <= now)
            lock (gate)
                if (dueAt <= now) { dueAt = long.MaxValue; due = true; }
        if (!marked && !due) return false;
        marked = false;
        return true;
    }

    /// <summary>Brackets the drawing of a frame on the calling thread (see <see cref="Mark"/>).</summary>
    internal static void BeginDrawing() => drawingThread = Environment.CurrentManagedThreadId;
    internal static void EndDrawing() => drawingThread = -1;

    /// <summary>Back to the start state (tests): marked, nothing due, always-draw off.</summary>
    public static void Reset()
    {
        lock (gate) dueAt = long.MaxValue;
        drawingThread = -1;
        marked = true;
        alwaysDraw = false;
    }
}
