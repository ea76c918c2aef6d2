/*
 * Walks the children in hierarchy order, turns a running index into a row and column, and sets
 * each child's local position from GetItemPostion. That method may also resize the child and
 * overwrite space, so it is more than a calculation. A pass runs on OnEnable or when LayOut is
 * called; changing a field alone moves nothing.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.ui;

/// <summary>Places the children in <see cref="row"/> × <see cref="col"/> cells. Row and column counts come from the
/// template or the screen; the grid does not derive them from the number of children.</summary>
public class LayOutGrid : LayOutBase
{
    public int row = 1;
    public int col = 1;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    protected override void OnEnable() => LayOut();

    public override void LayOut()
    {
        if (!Enable()) return;
        // Both counts are used as divisors below, so a count under 1 ends the pass before any
        // child is touched.
        if (row < 1 || col < 1)
        {
            Log.Error("LayOutGrid " + name + ": row and col must be at least 1 (row=" + row + " col=" + col + ")");
            return;
        }
        int idx = 0;
        // The copy keeps the loop valid if the child list changes while children are being placed.
        foreach (var child in sceneObject.children.ToArray())
        {
            if (child == null || child.isDestroyed)
            {
                Log.Debug("LayOut child is null idx=" + idx);
                continue;
            }
            // Skipped children do not advance idx, so the next child takes the cell and no hole is
            // left.
            if (LayoutUtil.IsIgnored(child)) continue;
            if (!enableHide && !child.activeSelf) continue;
            int r = idx / col;
            int c = idx % col;
            // Row 0 is the bottom row, hence the flip: with row = 2 and col = 3, idx 4 gives r =
            // 1, c = 1 and ends up in r = 0. Children beyond row × col get a negative r here and
            // continue below the block.
            if (dispLayVertical == DispLayVertical.TOP_TO_BOTTOM) r = row - 1 - r;
            if (dispLayHorizontal == DispLayHorizontal.RIGHT_TO_LEFT) c = col - 1 - c;
            var pt = GetItemPostion(child, r, c);
            LayoutUtil.SetPos(child, pt.X, pt.Y);
            Log.Debug("GetItemPostion:idx=" + idx + " r=" + r + " c=" + c + " pt=" + LayoutUtil.Fmt(pt));
            idx++;
        }
    }

    public Vector2 GetItemPostion(SceneObject obj, int r, int c)
    {
        var size = rectTransform.size;
        float W = size.X, H = size.Y;
        float sx = space.X, sy = space.Y;
        var childSize = obj.rectTransform.size;

        float w = childSize.X;
        if (childControlWidth)
        {
            // The gaps are taken off first: W = 320, col = 3 and sx = 5 give (320 - 20) / 3 = 100.
            w = (W - sx * (col + 1)) / col;
            obj.rectTransform.SetWidth(w);
        }
        float h = childSize.Y;
        if (childControlHeight)
        {
            h = (H - sy * (row + 1)) / row;
            obj.rectTransform.SetHeight(h);
        }

        // The free width is shared among col + 1 gaps. The result is stored in space, so it
        // replaces the configured gap for later children and passes.
        if (childForceExpandWidth) { sx = (W - w * col) / (col + 1); space.X = sx; }
        if (childForceExpandHeight) { sy = (H - h * row) / (row + 1); space.Y = sy; }

        float x0;
        if (childForceExpandWidth) x0 = -W / 2;
        else
        {
            // The block includes its outer gaps: three columns of 100 with sx = 10 make cw = 340,
            // so CENTER starts at -170 and column 0 is centred at -170 + 50 + 10 = -110.
            float cw = w * col + sx * (col + 1);
            x0 = align switch
            {
                Align.RIGHT => W / 2 - cw,
                Align.LEFT => -W / 2,
                Align.CENTER => -cw / 2,
                _ => 0,
            };
        }
        float y0;
        if (childForceExpandHeight) y0 = -H / 2;
        else
        {
            float ch = h * row + sy * (row + 1);
            y0 = align switch
            {
                Align.UP => H / 2 - ch,
                Align.DOWN => -H / 2,
                Align.CENTER => -ch / 2,
                _ => 0,
            };
        }
        return new Vector2(x0 + w * c + w / 2 + sx * (c + 1), y0 + h * r + h / 2 + sy * (r + 1));
    }
}
