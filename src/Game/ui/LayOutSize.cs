using System.Numerics;
using Engine.UI;

namespace Game.ui;

/// <summary>Sizes the element from its parent, a target, the gap to a side or between two targets, or its other
/// dimension; then takes the offsets (and the banner, when asked) off.
/// <para>An axis whose value is not recomputed in a pass (its own current size, or a target that is missing) is left as
/// it is, offsets included: otherwise every pass would shrink it again.</para></summary>
public class LayOutSize : LayOutBase
{
    public enum Type
    {
        MATCH_CONTENT = 0, MATCH_PARENT = 1, MATCH_TARGET = 2, MATCH_PARENT_MIN = 3, MATCH_PARENT_MAX = 4,
        MATCH_WIDTH = 5, MATCH_HEIGHT = 6, BETWEEN_SIDE_TARGET = 7, BETWEEN_TWO_TARGET = 8,
    }
    public enum SideType { LEFT = 0, RIGHT = 1, UP = 2, DOWN = 3 }
    public enum TypeWidthHeightScale { NONE = 0, MIN = 1, MAX = 2 }

    public float ratioW = 1;
    public float ratioH = 1;
    public SceneObject? target;
    public SceneObject? target2;
    public SideType sideType = SideType.LEFT;
    public Vector2 _offsetMin;
    public Vector2 _offsetMax;
    public Type _typeX = Type.MATCH_CONTENT;
    public Type _typeY = Type.MATCH_CONTENT;
    public TypeWidthHeightScale _typeWidthHeightScale = TypeWidthHeightScale.NONE;

    public Vector2 offsetMin { get => _offsetMin; set { _offsetMin = value; LayOut(); } }
    public Vector2 offsetMax { get => _offsetMax; set { _offsetMax = value; LayOut(); } }
    public Type typeX { get => _typeX; set { _typeX = value; LayOut(); } }
    public Type typeY { get => _typeY; set { _typeY = value; LayOut(); } }
    public TypeWidthHeightScale typeWidthHeightScale { get => _typeWidthHeightScale; set { _typeWidthHeightScale = value; LayOut(); } }

    protected override void Awake() => LayOut();
    protected override void OnEnable() => LayOut();

    public override void LayOut()
    {
        if (!Enable()) return;
        UpdateSize();
        // The copied dimension should reflect the first pass.
        if (_typeX == Type.MATCH_HEIGHT || _typeY == Type.MATCH_WIDTH) UpdateSize();
    }

    static bool Has(SceneObject? o) => o != null && !o.isDestroyed;

    public void UpdateSize()
    {
        if (sceneObject.parent == null) return;
        var p = LayoutUtil.ParentSize(sceneObject);
        var cur = rectTransform.size;
        float cw = cur.X, ch = cur.Y;
        var util = LayoutUtil.main;

        bool xSet = true;
        float w;
        switch (_typeX)
        {
            case Type.MATCH_PARENT: w = p.X * ratioW; break;
            case Type.MATCH_TARGET when Has(target): w = LayoutUtil.Size(target!).X * ratioW; break;
            case Type.MATCH_PARENT_MIN: w = MathF.Min(p.X, p.Y) * ratioW; break;
            case Type.MATCH_PARENT_MAX: w = MathF.Max(p.X, p.Y) * ratioW; break;
            case Type.MATCH_HEIGHT: w = ch; break;
            case Type.BETWEEN_SIDE_TARGET when Has(target) && sideType is SideType.LEFT or SideType.RIGHT:
                w = util.GetBetweenSideAndTargetSize(target!, sideType); break;
            case Type.BETWEEN_TWO_TARGET when Has(target) && Has(target2):
                w = util.GetBetweenTwoTargetSize(target!, target2!, false); break;
            default: w = cw; xSet = false; break; // MATCH_CONTENT, MATCH_WIDTH, or nothing to match
        }

        bool ySet = true;
        float h;
        switch (_typeY)
        {
            case Type.MATCH_PARENT: h = p.Y * ratioH; break;
            case Type.MATCH_TARGET when Has(target): h = LayoutUtil.Size(target!).Y * ratioH; break;
            case Type.MATCH_PARENT_MIN: h = MathF.Min(p.X, p.Y) * ratioH; break;
            case Type.MATCH_PARENT_MAX: h = MathF.Max(p.X, p.Y) * ratioH; break;
            case Type.MATCH_WIDTH: h = cw; break;
            case Type.BETWEEN_SIDE_TARGET when Has(target) && sideType is SideType.UP or SideType.DOWN:
                h = util.GetBetweenSideAndTargetSize(target!, sideType); break;
            case Type.BETWEEN_TWO_TARGET when Has(target) && Has(target2):
                h = util.GetBetweenTwoTargetSize(target!, target2!, true); break;
            default: h = ch; ySet = false; break; // MATCH_CONTENT, MATCH_HEIGHT, or nothing to match
        }

        if (ySet)
        {
            h -= _offsetMin.Y + _offsetMax.Y;
            if (enableOffsetAdBanner) h -= util.heightAdCanvas;
        }
        if (xSet) w -= _offsetMin.X + _offsetMax.X;

        if (_typeWidthHeightScale == TypeWidthHeightScale.MAX) w = h = MathF.Max(w, h);
        else if (_typeWidthHeightScale == TypeWidthHeightScale.MIN) w = h = MathF.Min(w, h);

        rectTransform.SetSize(new Vector2(w, h));
    }
}
