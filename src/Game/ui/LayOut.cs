/*
 * Keeps scene objects in the order they were added and, when LayOutItem is called, spreads them
 * over the cells of rect. The caller sets rect, row and col and adds the items first; changing
 * them afterwards moves nothing until the next LayOutItem. Item idx goes to row idx / col and
 * column idx % col, and items beyond row × col keep their position.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.ui;

/// <summary>A plain grid placer (not a component): puts its items in the cells of <see cref="rect"/>, row by row from
/// the bottom-left cell, and can scale world sprites to fit their cell.</summary>
public sealed class LayOut
{
    public int row;
    public int col;
    public Rect rect;
    public bool isAutoFitSize;
    public float itemScaleRatio = 1;
    public List<SceneObject> listItem = new();

    public int count => listItem.Count;

    public void AddItem(SceneObject obj) => listItem.Add(obj);

    public void ReplaceItem(int idx, SceneObject obj)
    {
        if (idx < 0 || idx >= listItem.Count)
        {
            Log.Error("LayOut.ReplaceItem: no item " + idx + " of " + listItem.Count);
            return;
        }
        listItem[idx] = obj;
    }

    public SceneObject? GetItem(int idx) => idx >= 0 && idx < listItem.Count ? listItem[idx] : null;

    public void Clear() => listItem.Clear();

    public void DestroyAllItem()
    {
        foreach (var o in listItem) o.Destroy();
        Clear();
    }

    public Vector2 GetItemPostion(int i_row, int j_col)
    {
        // With rect at (-4, -3) sized 8 × 6, col 4 and row 3, a cell is 2 × 2 and cell (0, 0) has
        // its centre at (-3, -2).
        float cw = rect.width / col, ch = rect.height / row;
        return new Vector2(rect.x + cw * j_col + cw / 2, rect.y + ch * i_row + ch / 2);
    }

    public void LayOutItem()
    {
        if (listItem.Count == 0 || row <= 0) return;
        float cw = rect.width / col, ch = rect.height / row;
        int idx = 0;
        for (int j = 0; j < row && idx < listItem.Count; j++)
        {
            for (int k = 0; k < col && idx < listItem.Count; k++, idx++)
            {
                var item = listItem[idx];
                // A destroyed item still uses up its cell, because the loop header advances idx,
                // so later items do not shift.
                if (item.isDestroyed) continue;
                var pt = GetItemPostion(j, k);
                item.rectTransform.SetLocalXY(pt.X, pt.Y);
                if (isAutoFitSize && item.GetComponent<IWorldSprite>() is { } ws)
                {
                    float sw = ws.pictureSize.X / 100f, sh = ws.pictureSize.Y / 100f;
                    if (sw <= 0 || sh <= 0) continue;
                    // The smaller ratio keeps the whole picture in the cell: sw = 4 and sh = 1 in
                    // a 2 × 2 cell give min(0.5, 2) = 0.5.
                    float s = MathF.Min(cw * itemScaleRatio / sw, ch * itemScaleRatio / sh);
                    var ls = item.rectTransform.localScale;
                    item.rectTransform.localScale = new Vector3(s, s, ls.Z);
                }
            }
        }
    }
}
