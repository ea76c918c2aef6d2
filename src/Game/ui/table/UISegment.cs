/*
 * Builds a strip of text tabs and keeps one of them selected. The owner calls InitValue, then
 * AddItem for each tab, then UpdateList, which selects the first as if it had been clicked. A
 * click travels from the tab's OnClick to the strip's SegmentItemDidClick, which moves the
 * selection and then tells the strip's own delegate. Tabs are found by their index, given in the
 * order they were added.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.catalogue;

namespace Game.ui;

public interface ISegmentDelegate
{
    /// <summary>
    /// Called after the selection has moved, so the strip's indexSelect is already the index of
    /// this item.
    /// </summary>
    void SegmentDidClick(UISegment seg, SegmentItem item);
}

public interface ISegmentItemDelegate
{
    void SegmentItemDidClick(SegmentItem item);
}

/// <summary>A strip of titled tabs; one is selected (its title in <see cref="colorSel"/>). Each tab is as wide as its
/// title; <see cref="objContent"/>'s own layout places them.</summary>
public class UISegment : UIView, ISegmentItemDelegate
{
    public const string ITEM_TEMPLATE = "Common/Prefab/Segment/SegmentItem";

    public TableView? tableView;
    public SceneObject? objContent;
    /// <summary>The tab template; <see cref="ITEM_TEMPLATE"/> when none is set.</summary>
    public ViewTemplate? segmentItem;
    public int numRows;
    public int indexSelect;
    public Color colorSel = Color.red;
    public Color colorUnSel = Color.white;
    public int itemFontSize = 24;
    public int numInstancesCreated;
    public int oneCellNum = 1;
    public int heightCell = 128;
    public int totalItem;
    public float totalStringWidth;
    /// <summary>The scroll area on the same element, if it has one.</summary>
    public TableView? scrollRect;
    public List<SegmentItem>? listItem;
    public ISegmentDelegate? iDelegate;

    protected override void Awake()
    {
        oneCellNum = 1;
        heightCell = 128;
        scrollRect ??= GetComponent<TableView>();
    }

    /// <summary>
    /// Call it before AddItem: the size and colours are copied into a tab when it is made, and tabs
    /// already there keep theirs.
    /// </summary>
    public void InitValue(int fontsize, Color sel, Color unsel)
    {
        itemFontSize = fontsize;
        colorSel = sel;
        colorUnSel = unsel;
    }

    public SegmentItem? AddItem(ItemInfo info)
    {
        listItem ??= new List<SegmentItem>();
        // The first tab of an empty list restarts the sum of widths.
        if (listItem.Count == 0) totalStringWidth = 0;
        scrollRect ??= GetComponent<TableView>();
        segmentItem ??= TemplateCache.main.LoadAuto(ITEM_TEMPLATE);
        if (segmentItem == null)
        {
            Log.Error("UISegment.AddItem: no tab template");
            return null;
        }
        var item = segmentItem.InstantiateWith<SegmentItem>(null, "UISegment.AddItem: " + segmentItem.path);
        if (item == null) return null;
        var obj = item.sceneObject;
        item.iDelegate = this;
        item.index = listItem.Count;
        listItem.Add(item);
        totalItem = listItem.Count;
        obj.SetParent(objContent ?? sceneObject);
        // The colours go in before UpdateInfo, which paints the title in the tab's own unselected
        // colour.
        item.colorSel = colorSel;
        item.colorUnSel = colorUnSel;
        if (item.textTitle != null) item.textTitle.fontSize = itemFontSize;
        item.UpdateInfo(info);
        // Measured at the font size the title was just given, so tab and text agree; titles
        // measuring 40 and 60 bring totalStringWidth to 100. A null title counts as empty text.
        float w = UISizes.measureArial(info.title ?? "", itemFontSize);
        float h = objContent?.rectTransform.size.Y ?? rectTransform.size.Y;
        obj.rectTransform.SetSize(new Vector2(w, h));
        obj.rectTransform.localScale = Vector3.One;
        totalStringWidth += w;
        return item;
    }

    public SegmentItem? GetItem(int idx)
    {
        if (listItem == null) return null;
        foreach (var it in listItem)
            if (it.index == idx) return it;
        return null;
    }

    public int GetCount() => listItem?.Count ?? 0;

    public void Select(int idx, bool isClick)
    {
        indexSelect = idx;
        if (listItem == null) return;
        // Loops over a copy because OnClick runs the delegate's code, and a tab added there would
        // change the list during the loop and make it throw.
        foreach (var it in listItem.ToArray())
        {
            if (it.index == idx)
            {
                it.SetSelect(true);
                // This comes back through SegmentItemDidClick as Select(idx, false), which clicks
                // nothing, so the recursion ends after one level.
                if (isClick) it.OnClick();
            }
            else it.SetSelect(false);
        }
    }

    public void SegmentItemDidClick(SegmentItem item)
    {
        if (item == null) return;
        Select(item.index, false);
        iDelegate?.SegmentDidClick(this, item);
    }

    public void UpdateList()
    {
        // Selecting as a click lets the delegate hear of the first tab without the user touching
        // it; with no tabs, nobody is told.
        Select(0, true);
        numRows = totalItem;
    }

    public void ShowItemImageBg(bool isShow)
    {
        if (listItem == null) return;
        foreach (var it in listItem) it.ShowImageBg(isShow);
    }
}

/// <summary>One tab of a <see cref="UISegment"/>.</summary>
public class SegmentItem : UIView
{
    /// <summary>Shown behind the selected tab.</summary>
    public Image? imageSel;
    public UIText? textTitle;
    public int index;
    public Color colorSel = Color.red;
    public Color colorUnSel = Color.white;
    public ItemInfo? infoItem;
    public ISegmentItemDelegate? iDelegate;
    public bool isSelected { get; private set; }

    /// <summary>
    /// Paints the title as unselected and leaves isSelected alone, so fill a tab before selecting
    /// it.
    /// </summary>
    public void UpdateInfo(ItemInfo info)
    {
        infoItem = info;
        if (textTitle != null)
        {
            textTitle.text = info.title ?? "";
            textTitle.color = colorUnSel;
        }
    }

    public void SetSelect(bool isSel)
    {
        isSelected = isSel;
        if (textTitle != null) textTitle.color = isSel ? colorSel : colorUnSel;
    }

    /// <summary>The tab template wires its button here.</summary>
    public void OnClick() => iDelegate?.SegmentItemDidClick(this);

    /// <summary>
    /// Independent of the selection: SetSelect only recolours the title and leaves this picture as
    /// it is.
    /// </summary>
    public void ShowImageBg(bool isShow) => imageSel?.sceneObject.SetActive(isShow);
}
