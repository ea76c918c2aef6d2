using System.Numerics;
using Engine.UI;

namespace Game.ui;

/// <summary>
/// The frame of the list screens (place and level pickers, saved paintings): a title row along the top with the back
/// button at its left, an optional button at its right and the title between, a thin line under it, and the list
/// below. Every size is a share
/// of the window, so the screens hold from a small square to a tall phone: the buttons are an eighth of the shorter
/// side, and nothing that can be tapped sits in the outer 2.5% of the window.
/// </summary>
public static class ListScreenLayout
{
    public const float ButtonShare = 0.125f;
    public const float MarginShare = 0.025f;
    public const float TitleFontShare = 0.42f;
    /// <summary>Thickness of the line under the title, as a share of the shorter side.</summary>
    public const float LineShare = 0.004f;

    public readonly record struct Frame(float button, float marginX, float marginY, float barHeight);

    public static Frame FrameOf(Vector2 size)
    {
        float button = ButtonShare * MathF.Min(size.X, size.Y);
        float mx = MarginShare * size.X, my = MarginShare * size.Y;
        return new Frame(button, mx, my, button + 2 * my);
    }

    /// <summary>Places the parts inside <paramref name="view"/>'s rectangle; absent parts are skipped.</summary>
    public static Frame LayOut(RectTransform view, RectTransform? bar, RectTransform? back, Label? title, RectTransform? right, RectTransform? list)
    {
        var size = view.size;
        var f = FrameOf(size);
        if (bar != null)
        {
            // A thin line under the title, not a filled band: a band would fill a tenth of the window a second time
            // every frame.
            bar.anchorMin = new Vector2(0, 1);
            bar.anchorMax = new Vector2(1, 1);
            bar.pivot = new Vector2(0.5f, 1);
            bar.sizeDelta = new Vector2(0, LineShare * MathF.Min(size.X, size.Y));
            bar.anchoredPosition = new Vector2(0, -f.barHeight + bar.sizeDelta.Y);
        }
        Corner(back, 0, f);
        Corner(right, 1, f);
        if (title != null)
        {
            var rt = title.rectTransform;
            float gap = f.button * 0.25f;
            float w = MathF.Max(0, size.X - 2 * (f.marginX + f.button + gap));
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(w, f.button);
            rt.anchoredPosition = new Vector2(0, -f.barHeight / 2);
            FitFont(title, w, (int)(f.button * TitleFontShare));
        }
        if (list != null)
        {
            list.anchorMin = Vector2.Zero;
            list.anchorMax = Vector2.One;
            list.pivot = new Vector2(0.5f);
            list.offsetMin = new Vector2(f.marginX, f.marginY);
            list.offsetMax = new Vector2(-f.marginX, -f.barHeight);
        }
        return f;
    }

    static void Corner(RectTransform? rt, int side, Frame f)
    {
        if (rt == null) return;
        rt.anchorMin = rt.anchorMax = new Vector2(side, 1);
        rt.pivot = new Vector2(side, 0.5f);
        rt.sizeDelta = new Vector2(f.button, f.button);
        rt.anchoredPosition = new Vector2(side == 0 ? f.marginX : -f.marginX, -f.barHeight / 2);
    }

    /// <summary>The largest font size up to <paramref name="size"/> at which the label's text fits
    /// <paramref name="width"/> on one line (never below a third of it); the label keeps it.</summary>
    public static void FitFont(Label label, float width, int size)
    {
        int s = Math.Max(1, size);
        int min = Math.Max(1, size / 3);
        while (s > min && label.Measure(label.text, s).X > width) s = Math.Max(min, (int)(s * 0.9f));
        label.fontSize = s;
        label.wrap = false;
    }
}
