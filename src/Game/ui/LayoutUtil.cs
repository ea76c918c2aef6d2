using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.ui;

/// <summary>
/// Shared geometry of the layout components. Positions are offsets of an element's centre from its parent's centre
/// (its local position), sizes are the width and height of its rectangle.
/// <para>The canvas size, the orientation and the banner height come from the scene root, the device and the ad
/// dispatcher; until those are wired in through the <c>get…</c> hooks, the element's own canvas answers and the
/// banner height is 0.</para>
/// </summary>
public sealed class LayoutUtil
{
    public static LayoutUtil main { get; } = new();

    /// <summary>The canvas size in canvas units (the scene root's sizeCanvas once it exists).</summary>
    public Func<Vector2>? getCanvasSize;
    /// <summary>Whether the screen is landscape (the device's isLandscape once it exists).</summary>
    public Func<bool>? getIsLandscape;
    /// <summary>The shown banner's height in canvas units, 0 without a banner (the ad dispatcher's heightAdCanvas).</summary>
    public Func<float>? getAdBannerHeight;

    public Vector2 GetCanvasSize(SceneObject? obj) => getCanvasSize?.Invoke() ?? Canvas.Of(obj)?.size ?? Vector2.Zero;

    public bool IsLandscape(SceneObject? obj)
    {
        if (getIsLandscape != null) return getIsLandscape();
        var c = Canvas.Of(obj);
        return c == null || c.screenHeight <= 0 || c.screenWidth > c.screenHeight;
    }

    public float heightAdCanvas => getAdBannerHeight?.Invoke() ?? 0;

    // ---------- element geometry ----------

    internal static Vector2 Pos(SceneObject o)
    {
        var p = o.rectTransform.localPosition;
        return new Vector2(p.X, p.Y);
    }

    internal static Vector2 Size(SceneObject o) => o.rectTransform.size;

    internal static Vector2 ParentSize(SceneObject o) => o.parent?.rectTransform.size ?? Vector2.Zero;

    internal static void SetPos(SceneObject o, float x, float y) => o.rectTransform.SetLocalXY(x, y);

    internal static string Fmt(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0#}, {v.Y:0.0#})");
    internal static string Fmt(float v) => v.ToString("0.0##", CultureInfo.InvariantCulture);

    /// <summary>Marked to be left out of grids, rows and columns.</summary>
    public static bool IsIgnored(SceneObject o) => o.GetComponent<LayOutElement>() is { ignoreLayout: true };

    /// <summary>The children a grid, row or column lays out, in hierarchy order.</summary>
    public static List<SceneObject> GetLayoutChildren(SceneObject parent, bool includeHide)
    {
        var list = new List<SceneObject>();
        foreach (var c in parent.children)
        {
            if (c.isDestroyed || IsIgnored(c)) continue;
            if (!includeHide && !c.activeSelf) continue;
            list.Add(c);
        }
        return list;
    }

    public int GetChildCount(SceneObject parent, bool includeHide) => GetLayoutChildren(parent, includeHide).Count;

    /// <summary>The middle of the gap between the object and its parent's edge on the side <paramref name="align"/>.</summary>
    public float GetBetweenParentCenter(SceneObject obj, LayOutBase.Align align, bool enableOffsetAdBanner)
    {
        var p = ParentSize(obj);
        var pos = Pos(obj);
        var s = Size(obj);
        float b = enableOffsetAdBanner ? heightAdCanvas : 0;
        return align switch
        {
            LayOutBase.Align.UP => (pos.Y + s.Y / 2 + p.Y / 2) / 2,
            LayOutBase.Align.DOWN => (pos.Y - s.Y / 2 - p.Y / 2 + b) / 2,
            LayOutBase.Align.LEFT => (pos.X - s.X / 2 - p.X / 2) / 2,
            LayOutBase.Align.RIGHT => (pos.X + s.X / 2 + p.X / 2) / 2,
            _ => 0,
        };
    }

    /// <summary>The middle of the horizontal gap between two objects.</summary>
    public float GetBetweenCenterX(SceneObject obj1, SceneObject obj2)
    {
        var (l, r) = Pos(obj1).X <= Pos(obj2).X ? (obj1, obj2) : (obj2, obj1);
        return ((Pos(l).X + Size(l).X / 2) + (Pos(r).X - Size(r).X / 2)) / 2;
    }

    /// <summary>The middle of the vertical gap between two objects.</summary>
    public float GetBetweenCenterY(SceneObject obj1, SceneObject obj2)
    {
        var (lo, hi) = Pos(obj1).Y <= Pos(obj2).Y ? (obj1, obj2) : (obj2, obj1);
        return ((Pos(lo).Y + Size(lo).Y / 2) + (Pos(hi).Y - Size(hi).Y / 2)) / 2;
    }

    /// <summary>The distance between the object's edge and the same edge of its parent.</summary>
    public float GetBetweenSideAndTargetSize(SceneObject obj, LayOutSize.SideType type)
    {
        var p = ParentSize(obj);
        var pos = Pos(obj);
        var s = Size(obj);
        return type switch
        {
            LayOutSize.SideType.LEFT => MathF.Abs(-p.X / 2 - (pos.X - s.X / 2)),
            LayOutSize.SideType.RIGHT => MathF.Abs(p.X / 2 - (pos.X + s.X / 2)),
            LayOutSize.SideType.UP => MathF.Abs(p.Y / 2 - (pos.Y + s.Y / 2)),
            _ => MathF.Abs(-p.Y / 2 - (pos.Y - s.Y / 2)),
        };
    }

    /// <summary>The gap between two objects; the two are ordered by y for the width as well as the height.</summary>
    public float GetBetweenTwoTargetSize(SceneObject obj1, SceneObject obj2, bool isHeight)
    {
        var (lo, hi) = Pos(obj1).Y <= Pos(obj2).Y ? (obj1, obj2) : (obj2, obj1);
        if (isHeight) return MathF.Abs((Pos(lo).Y + Size(lo).Y / 2) - (Pos(hi).Y - Size(hi).Y / 2));
        return MathF.Abs((Pos(lo).X + Size(lo).X / 2) - (Pos(hi).X - Size(hi).X / 2));
    }

    /// <summary>Like <see cref="GetBetweenParentCenter"/> with the canvas in place of the parent and no banner.</summary>
    public float GetBetweenScreenCenter(SceneObject obj, LayOutBase.Align align)
    {
        var c = GetCanvasSize(obj);
        var pos = Pos(obj);
        var s = Size(obj);
        return align switch
        {
            LayOutBase.Align.UP => (pos.Y + s.Y / 2 + c.Y / 2) / 2,
            LayOutBase.Align.DOWN => (pos.Y - s.Y / 2 - c.Y / 2) / 2,
            LayOutBase.Align.LEFT => (pos.X - s.X / 2 - c.X / 2) / 2,
            LayOutBase.Align.RIGHT => (pos.X + s.X / 2 + c.X / 2) / 2,
            _ => 0,
        };
    }

    /// <summary>Content fits inside the rectangle: min of the two ratios; 1 for an empty rectangle.</summary>
    internal static float BestFitScale(float wContent, float hContent, float wRect, float hRect) =>
        wRect == 0 || hRect == 0 ? 1 : MathF.Min(wRect / wContent, hRect / hContent);

    /// <summary>Content covers the rectangle: max of the two ratios; 1 for an empty rectangle.</summary>
    internal static float MaxFitScale(float wContent, float hContent, float wRect, float hRect) =>
        wRect == 0 || hRect == 0 ? 1 : MathF.Max(wRect / wContent, hRect / hContent);

    // ---------- layout passes ----------

    /// <summary>Runs every layout component on <paramref name="obj"/> itself.</summary>
    public static void LayOutObj(SceneObject obj)
    {
        foreach (var l in obj.GetComponents<LayOutBase>()) l.LayOut();
    }

    /// <summary>The layout pass of a view: the components on its own object, then every layout component of the
    /// object and all its descendants (inactive ones included), parents before children.</summary>
    public static void LayOutTree(SceneObject root)
    {
        LayOutObj(root);
        foreach (var l in root.GetComponentsInChildren<LayOutBase>(includeInactive: true))
            if (!l.isDestroyed) l.LayOut();
    }
}
