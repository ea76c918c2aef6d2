using Engine;
using Engine.UI;

namespace Game.ui;

/// <summary>A row of a list: a fixed number of equal cells side by side. The cells are made once per row view and
/// re-indexed whenever the row view shows another row.</summary>
public class UICellBase : TableViewCell
{
    /// <summary>Cells are separated by this many units.</summary>
    public const float CELL_SPACE = 10;

    public int totalItem;
    public int rowIndex;
    public int oneCellNum;
    public readonly List<UICellItemBase> listItem = new();

    public void AddItem(UICellItemBase item) => listItem.Add(item);

    public UICellItemBase? GetItem(int idx) => idx >= 0 && idx < listItem.Count ? listItem[idx] : null;

    /// <summary>Gives every cell its index in the whole list; cells past the end of the list hide their content.</summary>
    public void UpdateItem(System.Collections.IList? list)
    {
        // Rows are bound while a list scrolls: no text is built for a line nobody reads.
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("UICellBase UpdateItem count=" + listItem.Count);
        for (int k = 0; k < listItem.Count; k++)
        {
            var item = listItem[k];
            item.index = k + rowIndex * oneCellNum;
            if (item.index < totalItem)
            {
                item.ShowContent(true);
                item.UpdateItem(list);
            }
            else
            {
                item.ShowContent(false);
                item.PrepareForReuse();
            }
        }
        LayOutItems();
    }

    /// <summary>Cells side by side, <see cref="CELL_SPACE"/> apart, the row of them centred (their widths fill the
    /// table's width, whatever size this row view has before the table places it).</summary>
    public void LayOutItems()
    {
        float total = 0;
        foreach (var item in listItem) total += item.width;
        total += CELL_SPACE * Math.Max(0, listItem.Count - 1);
        float x = -total / 2;
        foreach (var item in listItem)
        {
            var rt = item.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new System.Numerics.Vector2(0.5f);
            rt.SetSize(new System.Numerics.Vector2(item.width, item.height));
            // From the row's centre, whatever pivot the table gives the row.
            rt.anchoredPosition = new System.Numerics.Vector2(x + item.width / 2, 0);
            x += item.width + CELL_SPACE;
        }
    }

    /// <summary>The row view went back to the table's pool: its cells let go of what they show.</summary>
    public override void PrepareForReuse()
    {
        foreach (var item in listItem)
            if (!item.isDestroyed) item.PrepareForReuse();
    }

    public void ClearAllItem()
    {
        foreach (var item in listItem)
            if (!item.sceneObject.isDestroyed) item.sceneObject.Destroy();
        listItem.Clear();
    }
}

public delegate void OnUICellItemClickDelegate(UICellItemBase item);

/// <summary>One cell of a list; every list's cell kind derives from it.</summary>
public class UICellItemBase : UIView
{
    public SceneObject? objContent;
    public float width;
    public float height;
    /// <summary>The item's index in the whole list.</summary>
    public int index;
    public int totalItem;
    /// <summary>Free for the list's own use.</summary>
    public int tagValue;
    public bool isItemLock;
    public OnUICellItemClickDelegate? callbackClick;

    public virtual float GetCellHeight() => 0;

    public virtual void UpdateItem(System.Collections.IList? list) => Log.Debug("UICellItemBase UpdateItem");

    public virtual bool IsLock() => false;

    /// <summary>The cell's row scrolled away (its row view waits for reuse) or the cell became an empty place: a cell
    /// that holds pictures of its own frees them here. Nothing in the base.</summary>
    public virtual void PrepareForReuse() { }

    public void ShowContent(bool isShow) => objContent?.SetActive(isShow);

    public bool isContentShown => objContent == null || objContent.activeSelf;

    /// <summary>The cell template wires its button here.</summary>
    public void OnItemClick() => callbackClick?.Invoke(this);
}
