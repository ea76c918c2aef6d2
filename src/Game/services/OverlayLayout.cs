using System.Numerics;
using Engine;
using Engine.UI;
using Game.ui;

namespace Game.services;

/// <summary>Geometry shared by the pop-overs that cover the whole window (share, more apps, the parental gate): the
/// part of the window free of the banner strip, and the back button in the top-left corner.</summary>
public static class OverlayLayout
{
    /// <summary>The back button is this share of the window's shorter side (the main actions' size).</summary>
    public const float BACK_SHARE = 1f / 8;
    /// <summary>Its distance from the window's edges, as a share of the shorter side (clear of the outer 2%).</summary>
    public const float EDGE_SHARE = 0.03f;

    /// <summary>The rectangle of <paramref name="frame"/> (local, centred) above the banner strip.</summary>
    public static Rect FreeFrame(Rect frame)
    {
        float banner = Math.Clamp(LayoutUtil.main.heightAdCanvas, 0, frame.height * 0.5f);
        return new Rect(frame.x, frame.y + banner, frame.width, frame.height - banner);
    }

    public static float BackButtonSide(Vector2 window) => MathF.Min(window.X, window.Y) * BACK_SHARE;

    /// <summary>Puts <paramref name="btn"/> in the top-left corner of its parent, which covers the window.</summary>
    public static void PlaceBackButton(RectTransform? btn, Vector2 window)
    {
        if (btn == null) return;
        float side = BackButtonSide(window), margin = MathF.Min(window.X, window.Y) * EDGE_SHARE;
        btn.anchorMin = btn.anchorMax = btn.pivot = new Vector2(0, 1);
        btn.SetSize(new Vector2(side, side));
        btn.anchoredPosition = new Vector2(margin, -margin);
    }

    /// <summary>An object centred at (x, y) in its parent, of size w × h.</summary>
    public static void Place(SceneObject? o, float x, float y, float w, float h)
    {
        if (o == null) return;
        var rt = o.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
        rt.SetSize(new Vector2(MathF.Max(0, w), MathF.Max(0, h)));
        rt.anchoredPosition = new Vector2(x, y);
    }

    /// <summary>The largest font up to <paramref name="size"/> at which the text fits its rectangle.</summary>
    public static void FitLabel(Label? l, float size)
    {
        if (l == null) return;
        l.fontSize = UIViewAlert.FittingFontSize(l.usedFont, l.text, Math.Max(4, (int)size), l.rectTransform.size, l.lineSpacing);
    }
}
