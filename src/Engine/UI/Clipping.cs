using Raylib_cs;

namespace Engine.UI;

/// <summary>
/// A component that decides how its object's children show. While <see cref="clipsChildren"/> is on, the canvas draws
/// them through a scissor of the object's rectangle and lets them take pointer hits only inside it. A direct child
/// that <see cref="IsChildShown"/> refuses is neither drawn nor hit, clipping or not (a list leaves out the rows it
/// keeps for reuse).
/// </summary>
public interface IClipChildren
{
    bool clipsChildren { get; }
    bool IsChildShown(SceneObject child);
}

/// <summary>The scissor stack of canvas drawing, in window pixels with the origin at the bottom-left.</summary>
internal static class CanvasClip
{
    readonly struct Box
    {
        public readonly int x0, y0, x1, y1;
        public Box(int x0, int y0, int x1, int y1) { this.x0 = x0; this.y0 = y0; this.x1 = x1; this.y1 = y1; }
    }

    static readonly Stack<Box> stack = new();

    /// <summary>The enabled <see cref="IClipChildren"/> of an object, if it has one.</summary>
    public static IClipChildren? Find(SceneObject o)
    {
        var cs = o.componentList;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i].asClip is { } k && cs[i].enabled && !cs[i].isDestroyed) return k;
        return null;
    }

    /// <summary>Narrows the scissor to the pixel box (x0, y0)-(x1, y1), within the one already set.</summary>
    public static void Push(float x0, float y0, float x1, float y1)
    {
        var b = new Box((int)MathF.Round(MathF.Min(x0, x1)), (int)MathF.Round(MathF.Min(y0, y1)),
            (int)MathF.Round(MathF.Max(x0, x1)), (int)MathF.Round(MathF.Max(y0, y1)));
        if (stack.TryPeek(out var top))
            b = new Box(Math.Max(b.x0, top.x0), Math.Max(b.y0, top.y0), Math.Min(b.x1, top.x1), Math.Min(b.y1, top.y1));
        stack.Push(b);
        Apply(b);
    }

    public static void Pop()
    {
        Rlgl.DrawRenderBatchActive();
        stack.Pop();
        if (stack.TryPeek(out var top)) Apply(top);
        else Rlgl.DisableScissorTest();
    }

    /// <summary>Drops any scissor left over (a canvas draw that failed half-way).</summary>
    public static void Reset()
    {
        if (stack.Count == 0) return;
        stack.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    static void Apply(Box b)
    {
        // What is batched so far was meant for the previous scissor.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(b.x0, b.y0, Math.Max(0, b.x1 - b.x0), Math.Max(0, b.y1 - b.y0));
    }
}
