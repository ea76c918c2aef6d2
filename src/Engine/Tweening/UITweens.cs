using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

public abstract partial class Tween
{
    static readonly Func<float, float, float, float> lerpFloat = (a, b, k) => a + (b - a) * k;
    static readonly Func<Vector2, Vector2, float, Vector2> lerpVector2 = (a, b, k) => a + (b - a) * k;
    static readonly Func<Color, Color, float, Color> lerpColor = (a, b, k) =>
        new Color(a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, a.a + (b.a - a.a) * k);

    // Unstarted tweens: call Play() (or put them in a sequence).

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        new(getter, setter, to, duration, lerpFloat);

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        new(getter, setter, to, duration, lerpVector2);

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        new(getter, setter, to, duration, lerpColor);

    /// <summary>The element's local position (x, y; with centred anchors and pivots the offset of its centre from its
    /// parent's centre); z is kept.</summary>
    public static ValueTween<Vector2> Position(RectTransform rt, Vector2 to, float duration) =>
        To(() => { var p = rt.localPosition; return new Vector2(p.X, p.Y); }, v => rt.SetLocalXY(v.X, v.Y), to, duration).SetTarget(rt);

    /// <summary>The element's scale on x and y; z is kept.</summary>
    public static ValueTween<Vector2> Scale(RectTransform rt, Vector2 to, float duration) =>
        To(() => new Vector2(rt.localScale.X, rt.localScale.Y), v => rt.localScale = new Vector3(v.X, v.Y, rt.localScale.Z), to, duration).SetTarget(rt);

    public static ValueTween<Vector2> Scale(RectTransform rt, float to, float duration) => Scale(rt, new Vector2(to), duration);

    /// <summary>The element's width and height, whatever its anchors.</summary>
    public static ValueTween<Vector2> Size(RectTransform rt, Vector2 to, float duration) =>
        To(() => rt.size, rt.SetSize, to, duration).SetTarget(rt);

    /// <summary>The alpha of a graphic's colour.</summary>
    public static ValueTween<float> Alpha(Graphic g, float to, float duration) =>
        To(() => g.color.a, a => { var c = g.color; g.color = new Color(c.r, c.g, c.b, a); }, to, duration).SetTarget(g);

    /// <summary>A graphic's whole colour, alpha included.</summary>
    public static ValueTween<Color> Tint(Graphic g, Color to, float duration) =>
        To(() => g.color, c => g.color = c, to, duration).SetTarget(g);

    /// <summary>Fades every graphic of a subtree together: each alpha becomes its alpha at the start times a factor that
    /// goes from 1 to <paramref name="toFactor"/>.</summary>
    public static GroupFadeTween GroupAlpha(SceneObject root, float toFactor, float duration) => new(root, toFactor, duration);
}

/// <summary>See <see cref="Tween.GroupAlpha"/>. The graphics are those of the subtree when the tween begins, inactive
/// ones included.</summary>
public sealed class GroupFadeTween : Tween
{
    readonly SceneObject root;
    readonly float toFactor;
    readonly List<Graphic> graphics = new();
    readonly List<float> startAlphas = new();

    public GroupFadeTween(SceneObject root, float toFactor, float duration)
    {
        this.root = root;
        this.toFactor = toFactor;
        this.duration = duration;
        target = root;
    }

    protected override void OnBegin()
    {
        graphics.Clear();
        startAlphas.Clear();
        foreach (var g in root.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            graphics.Add(g);
            startAlphas.Add(g.color.a);
        }
    }

    protected override void Seek(float localTime, bool backwards, bool atEnd)
    {
        float k = EasedProgress(localTime, backwards);
        float f = 1 + (toFactor - 1) * k;
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (g.isDestroyed) continue;
            var c = g.color;
            g.color = new Color(c.r, c.g, c.b, startAlphas[i] * f);
        }
        Redraw.MarkFor(root);
    }
}

/// <summary>Shortcuts that make a tween and play it on <see cref="Tweener.main"/> at once.</summary>
public static class TweenShortcuts
{
    public static ValueTween<Vector2> TweenPosition(this RectTransform rt, Vector2 to, float duration) => Tween.Position(rt, to, duration).PlayOn();
    public static ValueTween<Vector2> TweenScale(this RectTransform rt, Vector2 to, float duration) => Tween.Scale(rt, to, duration).PlayOn();
    public static ValueTween<Vector2> TweenScale(this RectTransform rt, float to, float duration) => Tween.Scale(rt, to, duration).PlayOn();
    public static ValueTween<Vector2> TweenSize(this RectTransform rt, Vector2 to, float duration) => Tween.Size(rt, to, duration).PlayOn();
    public static ValueTween<float> TweenAlpha(this Graphic g, float to, float duration) => Tween.Alpha(g, to, duration).PlayOn();
    public static ValueTween<Color> TweenColor(this Graphic g, Color to, float duration) => Tween.Tint(g, to, duration).PlayOn();
    public static GroupFadeTween TweenGroupAlpha(this SceneObject root, float toFactor, float duration) => Tween.GroupAlpha(root, toFactor, duration).PlayOn();
}
