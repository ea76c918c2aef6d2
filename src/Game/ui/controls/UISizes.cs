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

    /// <summary>Gives <paramref name="rt"/> a new size the way a control that sizes itself does: an element anchored at
    /// its parent's centre takes the size; any other keeps its corner offsets, so its anchors go on governing its size.</summary>
    public static void SetSizeKeepStretch(RectTransform rt, Vector2 size)
    {
        if (rt.isCenterAnchored)
        {
            rt.SetSize(size);
            return;
        }
        var min = rt.offsetMin;
        var max = rt.offsetMax;
        rt.SetSize(size);
        rt.offsetMin = min;
        rt.offsetMax = max;
    }
}
