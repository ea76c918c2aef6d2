/*
 * Sets localScale from the ratio between the content's size and the area it has to fill. OnEnable
 * queues the pass for the next frame, while the property setters and a direct LayOut call run it
 * at once. LayOut checks Enable and passes the type to UpdateType, which handles SCREEN_MAX itself
 * and leaves MIN and MAX to ScaleObj. Calling UpdateType or ScaleObj directly skips the Enable
 * check.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.ui;

/// <summary>Scales the element so that its content fits into (MIN) or covers (MAX) its parent less the offsets,
/// or so that it covers the whole canvas from the screen centre (SCREEN_MAX).</summary>
public class LayOutScale : LayOutBase
{
    public enum Type { MIN = 0, MAX = 1, SCREEN_MAX = 2 }

    public Type _scaleType = Type.MIN;
    public float ratio = 1;
    /// <summary>
    /// The offsets shrink the parent area for MIN and MAX; SCREEN_MAX uses neither them nor ratio.
    /// </summary>
    public Vector2 _offsetMin;
    public Vector2 _offsetMax;

    public Type scaleType { get => _scaleType; set { _scaleType = value; LayOut(); } }
    public Vector2 offsetMin { get => _offsetMin; set { _offsetMin = value; LayOut(); } }
    public Vector2 offsetMax { get => _offsetMax; set { _offsetMax = value; LayOut(); } }

    protected override void Awake() => Log.Debug("LayOutScale Awake=" + name);

    // Runs one frame after it becomes active, once the sizes of that frame are known.
    protected override void OnEnable() => Routines.main.Start(LayOutNextFrame());

    IEnumerator LayOutNextFrame()
    {
        yield return null;
        // The element may have been switched off during the wait, so its state is checked again.
        if (isActiveAndEnabled) LayOut();
    }

    public override void LayOut()
    {
        if (!Enable()) return;
        UpdateType(_scaleType);
    }

    public void UpdateType(Type type)
    {
        if (type == Type.SCREEN_MAX)
        {
            var c = LayoutUtil.main.GetCanvasSize(sceneObject);
            var own = rectTransform.size;
            if (own.X <= 0 || own.Y <= 0) return;
            // The larger ratio leaves no uncovered strip: a 1000 × 1000 element on a 2000 × 1000
            // canvas gets max(2, 1) = 2 and overflows vertically.
            float s = MathF.Max(c.X / own.X, c.Y / own.Y);
            rectTransform.localScale = new Vector3(s, s, 1);
            var canvas = Canvas.Of(sceneObject);
            if (canvas != null)
            {
                var centre = canvas.ScreenToCanvasPoint(new Vector2(canvas.screenWidth / 2, canvas.screenHeight / 2));
                // Only x and y move to the screen centre; the depth is kept.
                var z = rectTransform.position.Z;
                rectTransform.position = new Vector3(centre.X, centre.Y, z);
            }
            return;
        }
        ScaleObj(sceneObject, type == Type.MAX);
    }

    public void ScaleObj(SceneObject obj, bool isMaxFit)
    {
        float w, h;
        // The first component found decides the content size, in the order world sprite, RawImage,
        // Image. The rectangle's own size counts only when none of them is present.
        if (obj.GetComponent<IWorldSprite>() is { } ws)
        {
            var px = ws.pictureSize;
            w = px.X / 100f;
            h = px.Y / 100f;
        }
        else if (obj.GetComponent<RawImage>() is { } raw)
        {
            // Without a texture there is nothing to measure, so the current scale stays, whereas a
            // zero size below resets it to 1.
            if (raw.texture == null) return;
            w = raw.texture.width;
            h = raw.texture.height;
        }
        else if (obj.GetComponent<Image>() is { } img)
        {
            if (img.sprite == null) return;
            w = img.sprite.texture.width;
            h = img.sprite.texture.height;
        }
        else
        {
            var s0 = obj.rectTransform.size;
            w = s0.X;
            h = s0.Y;
        }
        var p = LayoutUtil.ParentSize(obj);
        float wParent = p.X - (_offsetMin.X + _offsetMax.X);
        float hParent = p.Y - (_offsetMin.Y + _offsetMax.Y);
        // A zero side would end up as a divisor, so the scale becomes 1 and ratio is not applied.
        // Otherwise content of 200 × 100 in a 400 × 400 area with ratio 1 gives 2 for MIN and 4
        // for MAX.
        float s = w == 0 || h == 0 ? 1
            : (isMaxFit ? LayoutUtil.MaxFitScale(w, h, wParent, hParent) : LayoutUtil.BestFitScale(w, h, wParent, hParent)) * ratio;
        Log.Debug("LayOutScale scale=" + LayoutUtil.Fmt(s) + " w_parent=" + LayoutUtil.Fmt(wParent) + " h_parent=" + LayoutUtil.Fmt(hParent)
            + " w=" + LayoutUtil.Fmt(w) + " h=" + LayoutUtil.Fmt(h));
        obj.rectTransform.localScale = new Vector3(s, s, 1);
    }
}
