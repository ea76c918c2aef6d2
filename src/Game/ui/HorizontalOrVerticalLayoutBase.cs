using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.ui;

/// <summary>The shared pass of rows and columns: the children are placed one after another with the spacing
/// around each item (a margin s before the first and after the last, a gap of s × (n + 2) between neighbours).</summary>
public class HorizontalOrVerticalLayoutBase : LayOutBase
{
    /// <summary>The children found in the last pass.</summary>
    public List<SceneObject> listItem = new();
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;
    public int row = 1;
    public int col = 1;

    protected override void OnEnable() => LayOut();

    public override void LayOut()
    {
        if (!Enable()) return;
        GetTotalItem();
        for (int k = 0; k < listItem.Count; k++)
        {
            var child = listItem[k];
            int r = col > 0 ? k / col : 0;
            int c = col > 0 ? k % col : k;
            if (dispLayVertical == DispLayVertical.TOP_TO_BOTTOM) r = row - 1 - r;
            if (dispLayHorizontal == DispLayHorizontal.RIGHT_TO_LEFT) c = col - 1 - c;
            var pt = GetItemPostion(child, r, c);
            LayoutUtil.SetPos(child, pt.X, pt.Y);
        }
    }

    /// <summary>Collects the children to lay out into <see cref="listItem"/> and returns their number.</summary>
    public int GetTotalItem()
    {
        listItem = LayoutUtil.GetLayoutChildren(sceneObject, enableHide);
        return listItem.Count;
    }

    public float GetWidthItem(SceneObject obj, int r = 0, int c = 0)
    {
        if (childControlWidth) return (rectTransform.size.X - space.X * (col + 1)) / col;
        return obj.rectTransform.size.X;
    }

    public float GetHeightItem(SceneObject obj, int r = 0, int c = 0)
    {
        if (childControlHeight) return (rectTransform.size.Y - space.Y * (row + 1)) / row;
        return obj.rectTransform.size.Y;
    }

    /// <summary>Sum over the items with index ≤ <paramref name="end"/> (all when negative) of width + sx × (col + 1).</summary>
    public float GetWidthTotalItem(int end)
    {
        float sum = 0;
        for (int i = 0; i < listItem.Count; i++)
        {
            if (end >= 0 && i > end) break;
            sum += GetWidthItem(listItem[i]) + space.X * (col + 1);
        }
        return sum;
    }

    /// <summary>Sum over the items with index ≤ <paramref name="end"/> (all when negative) of height + sy × (row + 1).</summary>
    public float GetHeightTotalItem(int end)
    {
        float sum = 0;
        for (int i = 0; i < listItem.Count; i++)
        {
            if (end >= 0 && i > end) break;
            sum += GetHeightItem(listItem[i]) + space.Y * (row + 1);
        }
        return sum;
    }

    public Vector2 GetItemPostion(SceneObject obj, int r, int c)
    {
        var size = rectTransform.size;
        float W = size.X, H = size.Y;
        float sx = space.X, sy = space.Y;

        float w = GetWidthItem(obj, r, c);
        if (childControlWidth) obj.rectTransform.SetWidth(w);
        float h = GetHeightItem(obj, r, c);
        if (childControlHeight) obj.rectTransform.SetHeight(h);

        float wAll = GetWidthTotalItem(-1), hAll = GetHeightTotalItem(-1);
        float wTotal = col == 1 ? w + 2 * sx : wAll;
        float hTotal = row == 1 ? h + 2 * sy : hAll;
        Log.Debug("GetItemPostion:w_total=" + LayoutUtil.Fmt(wTotal) + " GetWidthTotalItem=" + LayoutUtil.Fmt(wAll));
        Log.Debug("GetItemPostion:h_total=" + LayoutUtil.Fmt(hTotal) + " GetHeightTotalItem=" + LayoutUtil.Fmt(hAll));

        float x0 = childForceExpandWidth ? -W / 2 : align switch
        {
            Align.RIGHT => W / 2 - wTotal,
            Align.LEFT => -W / 2,
            _ => -wTotal / 2,
        };
        float pw = col == 1 ? w * c : c > 0 ? GetWidthTotalItem(c - 1) : 0;
        float ph = row == 1 ? h * r : r > 0 ? GetHeightTotalItem(r - 1) : 0;
        float y0 = childForceExpandHeight ? -H / 2 : align switch
        {
            Align.UP => H / 2 - hTotal,
            Align.DOWN => -H / 2,
            _ => -hTotal / 2,
        };
        var pt = new Vector2(x0 + pw + w / 2 + sx * (c + 1), y0 + ph + h / 2 + sy * (r + 1));
        Log.Debug("GetItemPostion:item_w=" + LayoutUtil.Fmt(w) + " item_h=" + LayoutUtil.Fmt(h) + " r=" + r + " c=" + c
            + " pt=" + LayoutUtil.Fmt(pt) + " w=" + LayoutUtil.Fmt(W) + " h=" + LayoutUtil.Fmt(H));
        return pt;
    }
}

/// <summary>A row: one row, a column per child.</summary>
public class LayOutHorizontal : HorizontalOrVerticalLayoutBase
{
    protected override void Awake() => UpdateRowCol();

    void UpdateRowCol()
    {
        row = 1;
        col = GetChildCount(enableHide);
    }

    public override void LayOut()
    {
        if (!Enable()) return;
        UpdateRowCol();
        base.LayOut();
    }
}

/// <summary>A column: one column, a row per child.</summary>
public class LayOutVertical : HorizontalOrVerticalLayoutBase
{
    protected override void Awake() => UpdateRowCol();

    void UpdateRowCol()
    {
        col = 1;
        row = GetChildCount(enableHide);
    }

    public override void LayOut()
    {
        if (!Enable()) return;
        UpdateRowCol();
        base.LayOut();
    }
}
