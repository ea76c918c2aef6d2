/*
 * Draws a strip of page dots and, apart from that, passes on the start and end of drags. SetTotal
 * discards the old dots, builds new ones through AddItem and selects the first; from then on
 * UpdateItem moves the selection and each dot loads its own picture. The drag relay does not touch
 * the strip, so whoever sets callbackTouch decides what a drag means for the dots.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;

namespace Game.ui;

/// <summary>A strip of page dots; the dot of the current page shows the selected picture.</summary>
public class UIScrollViewDot : UIView
{
    public const string DOT_TEMPLATE = "Common/Prefab/UIKit/ScrollView/UIDot";

    public ViewTemplate? dotTemplate;
    public List<UIDot>? listItem;
    /// <summary>−1 before the first selection.</summary>
    public int indexSel = -1;

    public void SetTotal(int total)
    {
        listItem ??= new List<UIDot>();
        foreach (var d in listItem)
            if (!d.sceneObject.isDestroyed) d.sceneObject.Destroy();
        listItem.Clear();
        // Back to −1 so that UpdateItem(0) below gets past its same-index check; a strip already
        // on page 0 would otherwise leave its new dots all unselected.
        indexSel = -1;
        for (int i = 0; i < total; i++) AddItem();
        UpdateItem(0);
    }

    public void AddItem()
    {
        listItem ??= new List<UIDot>();
        // Loaded once and kept; after a failed load the field stays null, so the next call tries
        // again.
        dotTemplate ??= TemplateCache.main.LoadAuto(DOT_TEMPLATE);
        if (dotTemplate == null)
        {
            Log.Error("UIScrollViewDot: no dot template");
            return;
        }
        var obj = dotTemplate.Instantiate(sceneObject);
        var dot = obj.GetComponent<UIDot>() ?? obj.AddComponent<UIDot>();
        obj.rectTransform.localScale = Vector3.One;
        // The count before adding is the dot's place in the list (the first gets 0), which
        // UpdateItem compares with the selection.
        dot.index = listItem.Count;
        // Dots are squares as high as the strip is now; a later change of its height does not
        // reach them.
        float h = rectTransform.size.Y;
        obj.rectTransform.SetSize(new Vector2(h, h));
        dot.UpdateItem(false);
        listItem.Add(dot);
    }

    public void UpdateItem(int sel)
    {
        if (sel == indexSel) return;
        indexSel = sel;
        if (listItem == null || sel < 0 || sel >= listItem.Count) return;
        foreach (var d in listItem) d.UpdateItem(d.index == sel);
    }
}

/// <summary>One page dot.</summary>
public class UIDot : UIView
{
    public const string PIC_SEL = "AppCommon/UI/UIKit/ScrollView/scroll_dot_sel";
    public const string PIC_UNSEL = "AppCommon/UI/UIKit/ScrollView/scroll_dot_unsel";

    public Image? image;
    public int index;
    public bool isSel { get; private set; }

    Image? img => image ??= GetComponent<Image>();

    public void UpdateItem(bool isSel)
    {
        this.isSel = isSel;
        var tex = TextureCache.main.Load(isSel ? PIC_SEL : PIC_UNSEL);
        // When the texture does not load, the dot keeps the sprite it had.
        if (tex != null && img is { } im) im.sprite = Sprites.FromTexture(tex);
    }
}

public delegate void OnUIScrollViewTouchEventDelegate(PointerEvent? eventData, int status);

/// <summary>Relays the start and end of drags of a scroll area (a table view on the same object, or one that sends
/// its own drag events here).</summary>
public class UIScrollViewTouchEvent : Component, IBeginDragHandler, IEndDragHandler
{
    public const int DRAG_BEGIN = 0;
    public const int DRAG_END = 1;

    public OnUIScrollViewTouchEventDelegate? callbackTouch;
    TableView? table;

    protected override void OnEnable()
    {
        // Kept until OnDisable, so the handlers come off the same table they were added to.
        table = GetComponent<TableView>();
        if (table == null) return;
        table.DragBegan += OnTableDragBegan;
        table.DragEnded += OnTableDragEnded;
    }

    protected override void OnDisable()
    {
        if (table == null) return;
        table.DragBegan -= OnTableDragBegan;
        table.DragEnded -= OnTableDragEnded;
        table = null;
    }

    void OnTableDragBegan(TableView t, PointerEvent? e) => callbackTouch?.Invoke(e, DRAG_BEGIN);
    void OnTableDragEnded(TableView t, PointerEvent? e) => callbackTouch?.Invoke(e, DRAG_END);

    // With a table view on the object its events already report the drag.
    public void OnBeginDrag(PointerEvent e) { if (table == null) callbackTouch?.Invoke(e, DRAG_BEGIN); }
    public void OnEndDrag(PointerEvent e) { if (table == null) callbackTouch?.Invoke(e, DRAG_END); }
}
