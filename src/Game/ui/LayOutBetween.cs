/*
 * Moves the element along one axis to the middle of a gap and leaves the other coordinate as it
 * was. Awake, OnEnable and the type and offset setters run LayOut at once, while a write to a
 * target, to align or to the underscore fields waits for the next pass. LayoutUtil works from
 * local positions, so the result fits only when the element and its targets share one parent
 * space.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.ui;

/// <summary>Places the element in the middle of a gap: between two targets, or between a target and its parent's edge.</summary>
public class LayOutBetween : LayOutBase
{
    public enum Type { NONE = 0, PARENT = 1, TARGET = 2 }

    public SceneObject? targetMain;
    public SceneObject? target2;
    public Type _type = Type.NONE;
    public Vector2 _offset;

    public Type type { get => _type; set { _type = value; LayOut(); } }
    public Vector2 offset { get => _offset; set { _offset = value; LayOut(); } }

    protected override void Awake() => LayOut();
    protected override void OnEnable() => LayOut();

    public override void LayOut()
    {
        if (!Enable()) return;
        if (targetMain == null || targetMain.isDestroyed) return;
        var pos = LayoutUtil.Pos(sceneObject);
        float x = pos.X, y = pos.Y;
        var util = LayoutUtil.main;
        if (_type == Type.TARGET && target2 != null && !target2.isDestroyed)
        {
            if (align == Align.Horizontal) x = util.GetBetweenCenterX(targetMain, target2) + _offset.X;
            else if (align == Align.Vertical) y = util.GetBetweenCenterY(targetMain, target2) + _offset.Y;
        }
        else if (_type == Type.PARENT)
        {
            // The flag makes room for the banner in the DOWN gap: a target's lower edge at -100,
            // the parent's at -300 and a banner of 40 give (-100 - 300 + 40) / 2 = -180.
            if (align is Align.LEFT or Align.RIGHT) x = util.GetBetweenParentCenter(targetMain, align, false) + _offset.X;
            else if (align is Align.UP or Align.DOWN) y = util.GetBetweenParentCenter(targetMain, align, true) + _offset.Y;
        }
        Log.Debug("LayOutBetween x=" + LayoutUtil.Fmt(x) + " y=" + LayoutUtil.Fmt(y) + " align=" + align);
        LayoutUtil.SetPos(sceneObject, x, y);
    }
}
