/*
 * Computes a local position from the parent's or target's rectangle, optionally lifts it by the
 * banner height, and writes it in one step. Awake, OnEnable and the offset and type setters run
 * the pass; other fields take effect at the next one. A coordinate that align does not determine
 * keeps its current value. For y this means the previous banner term is still inside it, which is
 * why bannerApplied and yWritten carry over between passes.
 */
using System.Numerics;
using Engine.UI;

namespace Game.ui;

/// <summary>Places the element inside its parent against an edge or corner, or next to a target on one side.</summary>
public class LayOutRelation : LayOutBase
{
    public enum Type { NONE = 0, PARENT = 1, TARGET = 2 }

    public SceneObject? target;
    /// <summary>Measure from the element's centre instead of its edge.</summary>
    public bool isOutSide;
    public Vector2 _offset;
    public Type _type = Type.PARENT;

    // The banner term last added to y, and the y written with it: a pass that does not recompute y takes the old
    // term out again, so repeated passes do not move the element further and further.
    float bannerApplied;
    float? yWritten;

    public Vector2 offset { get => _offset; set { _offset = value; LayOut(); } }
    public Type type { get => _type; set { _type = value; LayOut(); } }

    protected override void Awake() => LayOut();
    protected override void OnEnable() => LayOut();

    public override void LayOut()
    {
        if (!Enable()) return;
        var rt = rectTransform;
        var pos = LayoutUtil.Pos(sceneObject);
        float x = pos.X, y = pos.Y;
        var own = rt.size;
        float w = isOutSide ? 0 : own.X / 2, h = isOutSide ? 0 : own.Y / 2;
        float ox = _offset.X, oy = _offset.Y;
        bool yComputed = false;

        if (_type == Type.PARENT && sceneObject.parent != null)
        {
            var ps = LayoutUtil.ParentSize(sceneObject);
            float pw = ps.X / 2, ph = ps.Y / 2;
            // A positive offset points inwards: a parent 400 wide, an element 100 wide and ox = 10
            // give left = 50 - 200 + 10 = -140, which puts the element's left edge 10 inside the
            // parent's.
            float left = (w - pw) + ox, right = (pw - w) - ox, up = (ph - h) - oy, down = (h - ph) + oy;
            switch (align)
            {
                case Align.UP: y = up; yComputed = true; break;
                case Align.DOWN: y = down; yComputed = true; break;
                // LEFT and RIGHT set only x, so yComputed stays false and the old banner term is
                // dealt with after the switch.
                case Align.LEFT: x = left; break;
                case Align.RIGHT: x = right; break;
                case Align.UP_LEFT: x = left; y = up; yComputed = true; break;
                case Align.UP_RIGHT: x = right; y = up; yComputed = true; break;
                case Align.DOWN_LEFT: x = left; y = down; yComputed = true; break;
                case Align.DOWN_RIGHT: x = right; y = down; yComputed = true; break;
            }
        }
        else if (_type == Type.TARGET && target != null && !target.isDestroyed)
        {
            var tp = LayoutUtil.Pos(target);
            var ts = LayoutUtil.Size(target);
            // Here a positive offset points away from the target: a target at x = 0 and 200 wide,
            // an element 100 wide and ox = 10 give right = 100 + 50 + 10 = 160, a gap of 10.
            float left = tp.X - ts.X / 2 - w - ox, right = tp.X + ts.X / 2 + w + ox;
            float up = tp.Y + ts.Y / 2 + h + oy, down = tp.Y - ts.Y / 2 - h - oy;
            switch (align)
            {
                case Align.LEFT: x = left; break;
                case Align.RIGHT: x = right; break;
                case Align.UP: y = up; yComputed = true; break;
                case Align.DOWN: y = down; yComputed = true; break;
                case Align.UP_LEFT: x = left; y = up; yComputed = true; break;
                case Align.UP_RIGHT: x = right; y = up; yComputed = true; break;
                case Align.DOWN_LEFT: x = left; y = down; yComputed = true; break;
                case Align.DOWN_RIGHT: x = right; y = down; yComputed = true; break;
                // The centres coincide; neither the sizes nor the offset play a part.
                case Align.SAME_POSTION: x = tp.X; y = tp.Y; yComputed = true; break;
            }
        }

        // An unchanged y means nothing else has moved the element since the last pass, so the term
        // is still in it. With a banner of 50 and a written y of 60, this gives 10, and adding the
        // banner again returns to 60.
        if (!yComputed && yWritten is { } yw && yw == rt.anchoredPosition.Y) y -= bannerApplied;
        // Cleared even when no banner is added, so a later pass does not subtract a term that y no
        // longer holds.
        bannerApplied = 0;
        if (enableOffsetAdBanner)
        {
            bannerApplied = LayoutUtil.main.heightAdCanvas;
            y += bannerApplied;
        }
        LayoutUtil.SetPos(sceneObject, x, y);
        // Read back from the anchored position, because that is what the next pass compares with,
        // and it need not equal the local y passed to SetPos.
        yWritten = rt.anchoredPosition.Y;
    }
}
