using System.Numerics;
using Engine.UI;
using Game.app;

namespace Game.ui;

/// <summary>Sizing helpers shared by the controls.</summary>
public static class UISizes
{
    /// <summary>Pixel width of a text in the system font ("Arial") at a size. Tests replace it to get exact widths.</summary>
    public static Func<string, int, float> measureArial = MeasureArialDefault;

    public static float MeasureArialDefault(string text, int size) => Common.GetStringLength(text, Common.FONT_NAME_DEFAULT, size);

    internal static void ResetMeasure() => measureArial = MeasureArialDefault;

    /// <summary>Gives <paramref name="rt"/> a new size the way a control that sizes itself does, axis by axis: on an
    /// axis where the element hangs from one anchor point (its parent's centre, an edge or a corner) it takes the size;
    /// on an axis where its anchors stretch it over part of its parent it keeps its edge offsets there, so the anchors go
    /// on governing its size on that axis.</summary>
    public static void SetSizeKeepStretch(RectTransform rt, Vector2 size)
    {
        bool stretchX = rt.anchorMin.X != rt.anchorMax.X, stretchY = rt.anchorMin.Y != rt.anchorMax.Y;
        var now = rt.size;
        rt.SetSize(new Vector2(stretchX ? now.X : size.X, stretchY ? now.Y : size.Y));
    }
}
