using System.Numerics;
using Engine.UI;

namespace Game.ui;

/// <summary>Base of the layout components: each one, when asked, places or sizes its element (or its element's
/// children) from the parent, from named targets, from the canvas and from the banner height.</summary>
public class LayOutBase : Component
{
    public enum DispLayVertical { TOP_TO_BOTTOM = 0, BOTTOM_TO_TOP = 1 }
    public enum DispLayHorizontal { LEFT_TO_RIGHT = 0, RIGHT_TO_LEFT = 1 }
    public enum Align
    {
        UP = 0, DOWN = 1, LEFT = 2, RIGHT = 3, CENTER = 4, UP_LEFT = 5, UP_RIGHT = 6, DOWN_LEFT = 7, DOWN_RIGHT = 8,
        Horizontal = 9, Vertical = 10, SAME_POSTION = 11,
    }

    public DispLayVertical dispLayVertical = DispLayVertical.TOP_TO_BOTTOM;
    public DispLayHorizontal dispLayHorizontal = DispLayHorizontal.LEFT_TO_RIGHT;
    public bool enableLayout = true;
    /// <summary>Inactive children take part in layouts and counts; when false they are skipped.</summary>
    public bool enableHide = true;
    public bool enableOffsetAdBanner;
    public bool isOnlyForLandscape;
    public bool isOnlyForPortrait;
    public Vector2 space;
    public Align align = Align.CENTER;

    public virtual void LayOut() { }

    public bool Enable()
    {
        if (!enableLayout) return false;
        if (!isOnlyForLandscape && !isOnlyForPortrait) return true;
        bool landscape = LayoutUtil.main.IsLandscape(sceneObject);
        if (isOnlyForLandscape && !landscape) return false;
        if (isOnlyForPortrait && landscape) return false;
        return true;
    }

    public int GetChildCount(bool includeHide) => LayoutUtil.main.GetChildCount(sceneObject, includeHide);
}

/// <summary>Leaves its element out of grids, rows and columns when <see cref="ignoreLayout"/> is set.</summary>
public class LayOutElement : Component
{
    public bool ignoreLayout;
}
