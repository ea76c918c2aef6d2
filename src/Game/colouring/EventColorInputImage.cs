using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;

namespace Game.colouring;

public delegate void OnEventColorInputImageClickDelegate(int type, float x_ratio, float y_ratio);

/// <summary>
/// Turns a click on the colour input's green–blue square or red bar into where it fell: x and y as fractions of the
/// picture's width and height from its lower-left corner. A band of <see cref="EDGE_MARGIN"/> at each edge counts as
/// the edge itself, so a finger that lands near the top of the bar gets the full value, and nothing falls outside
/// 0…1.
/// </summary>
public class EventColorInputImage : ScriptBase, IPointerClickHandler
{
    public const int TYPE_GREEN_AND_BLUE = 0;
    public const int TYPE_RED = 1;
    /// <summary>The edge band, as a share of the side.</summary>
    public const float EDGE_MARGIN = 0.02f;

    public int type;
    /// <summary>The marker the square moves (the colour input places it).</summary>
    public SceneObject? imageDot;
    public OnEventColorInputImageClickDelegate? callBackClick;

    /// <summary>Where <paramref name="offset"/> units from the lower or left edge lie along a side of
    /// <paramref name="size"/> units, clamped to 0…1, the edge bands included.</summary>
    public static float EdgeRatio(float offset, float size)
    {
        if (!(size > 0) || !float.IsFinite(offset)) return 0;
        float m = size * EDGE_MARGIN;
        return Math.Clamp((offset - m) / (size - 2 * m), 0, 1);
    }

    /// <summary>The inverse of <see cref="EdgeRatio"/>: the offset from the edge at which a ratio lies.</summary>
    public static float OffsetOf(float ratio, float size)
    {
        float m = size * EDGE_MARGIN;
        return m + Math.Clamp(ratio, 0, 1) * (size - 2 * m);
    }

    /// <summary>The ratios of a canvas-space point on this picture.</summary>
    public Vector2 RatioAt(Vector2 canvasPoint)
    {
        var local = rectTransform.InverseTransformPoint(canvasPoint);
        var r = rectTransform.rect;
        return new Vector2(EdgeRatio(local.X - r.x, r.width), EdgeRatio(local.Y - r.y, r.height));
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.button != PointerButton.Primary) return;
        Click(e.canvasPosition);
    }

    /// <summary>A click at a canvas-space point.</summary>
    public void Click(Vector2 canvasPoint)
    {
        var ratio = RatioAt(canvasPoint);
        var local = rectTransform.InverseTransformPoint(canvasPoint) - new Vector2(rectTransform.rect.x, rectTransform.rect.y);
        string tag = type == TYPE_RED ? "red" : "gb";
        Log.Debug(string.Create(CultureInfo.InvariantCulture,
            $"{tag}:x_delta={local.X:0.#} y_delta={local.Y:0.#} x_ratio={ratio.X:0.###} y_ratio={ratio.Y:0.###}"));
        if (type != TYPE_RED && type != TYPE_GREEN_AND_BLUE) ratio = Vector2.Zero;
        callBackClick?.Invoke(type, ratio.X, ratio.Y);
    }
}
