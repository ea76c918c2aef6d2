using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.ui;

namespace Game.colouring;

public delegate void OnUIColorBoardDidClickDelegate(UIColorBoard ui, UIColorBoardCellItem? item, bool isOutSide);

/// <summary>
/// The palette board: a panel with a title and the pack list, over a full-window catcher. The catcher is an
/// invisible target below the panel: a tap beside the panel lands on it, so it closes the board and never reaches the
/// picture underneath. The board starts hidden; its host shows it and answers <see cref="callBackClick"/>.
/// </summary>
public class UIColorBoard : UIView
{
    public const string TEMPLATE = "AppCommon/Prefab/Game/UIColorBoard";
    /// <summary>Largest panel width, and the panel's share of its host's width and height.</summary>
    public const float PANEL_MAX_WIDTH = 1800, PANEL_WIDTH_SHARE = 0.92f, PANEL_HEIGHT_SHARE = 0.86f;
    /// <summary>Room around the panel's contents, and the heights of the title and the tab bar.</summary>
    public const float PADDING = 40, TITLE_HEIGHT = 130, SEGMENT_HEIGHT = 140;
    /// <summary>A swatch is at least the window's shorter side over this.</summary>
    public const float MIN_SWATCH_SHARE = 12;

    public UIText? textTitle;
    public Image? imageBg;
    public UIColorBoardList? uiColorBoardList;
    /// <summary>The panel: title, tabs and grid.</summary>
    public SceneObject? objPanel;
    /// <summary>The full-window catcher: the first child, so it lies below the panel and no press on the panel
    /// reaches it.</summary>
    public UITouchEvent? touchOutside;
    public OnUIColorBoardDidClickDelegate? callBackClick;

    public bool isShown => sceneObject.activeInHierarchy;

    /// <summary>Makes the palette board from its template under <paramref name="parent"/>, covering it, hidden.</summary>
    public static UIColorBoard? Create(SceneObject parent)
    {
        var t = TemplateCache.main.LoadAuto(TEMPLATE);
        var board = t?.InstantiateWith<UIColorBoard>(parent, "UIColorBoard.Create: " + TEMPLATE);
        if (board == null) return null;
        board.rectTransform.SetFullStretch();
        board.Show(false);
        return board;
    }

    protected override void Awake()
    {
        if (uiColorBoardList != null) uiColorBoardList.callBackClick = OnUIColorBoardListDidClick;
        touchOutside ??= GetComponent<UITouchEvent>();
        if (touchOutside != null) touchOutside.callBackTouch = OnTouchOutside;
    }

    protected override void OnEnable() => LayOut();

    void OnUIColorBoardListDidClick(UIColorBoardList ui, UIColorBoardCellItem? item, bool isOutSide) =>
        callBackClick?.Invoke(this, item, isOutSide);

    // The release of a press that began beside the panel.
    void OnTouchOutside(UITouchEvent ev, PointerEvent e, int status)
    {
        if (status != UITouchEvent.STATUS_TOUCH_UP) return;
        Log.Debug("UIColorBoard outside tap at " + LayoutUtil.Fmt(e.canvasPosition));
        callBackClick?.Invoke(this, null, true);
        // The host hides the board too; a board without a host still closes.
        Show(false);
    }

    public void Show(bool isShow)
    {
        sceneObject.SetActive(isShow);
        if (isShow) LayOut();
    }

    /// <summary>Hides the whole board.</summary>
    public void OnClickBtnBack() => Show(false);

    /// <summary>The back key, handed on by the screen that hosts the board: closes the whole board while it shows.</summary>
    public bool OnBackKey()
    {
        if (!isShown) return false;
        OnClickBtnBack();
        return true;
    }

    public override void LayOut()
    {
        base.LayOut();
        if (objPanel == null) return;
        var size = rectTransform.size;
        if (size.X <= 0 || size.Y <= 0) return;
        // In a squarish window the cells would be small for a finger: the whole panel is drawn larger instead.
        float scale = MathF.Max(1, MathF.Min(size.X, size.Y) / MIN_SWATCH_SHARE
            / (UIColorBoardList.HEIGHT_CELL * UIColorBoardCellItem.SWATCH_SHARE));
        var host = size / scale;
        float w = MathF.Min(host.X * PANEL_WIDTH_SHARE, PANEL_MAX_WIDTH);
        float tableW = MathF.Max(1, w - 2 * PADDING);
        var list = uiColorBoardList;
        int cells = list?.maxPackCount ?? 0;
        int rows = Math.Max(1, UIColorBoardList.RowsFor(cells, UIColorBoardList.ColumnsFor(tableW, list?.heightCell ?? UIColorBoardList.HEIGHT_CELL)));
        float wanted = 2 * PADDING + TITLE_HEIGHT + SEGMENT_HEIGHT + rows * UIColorBoardList.HEIGHT_CELL;
        float h = MathF.Min(wanted, host.Y * PANEL_HEIGHT_SHARE);
        var prt = objPanel.rectTransform;
        prt.anchorMin = prt.anchorMax = prt.pivot = new Vector2(0.5f);
        prt.SetSize(new Vector2(w, h));
        prt.localScale = new Vector3(scale, scale, 1);
        prt.anchoredPosition = Vector2.Zero;
        if (textTitle != null) Place(textTitle.rectTransform, tableW, TITLE_HEIGHT, h / 2 - PADDING - TITLE_HEIGHT / 2);
        if (list != null)
        {
            float listH = MathF.Max(0, h - 2 * PADDING - TITLE_HEIGHT);
            Place(list.rectTransform, tableW, listH, -h / 2 + PADDING + listH / 2);
            if (list.segment != null) Place(list.segment.rectTransform, tableW, SEGMENT_HEIGHT, listH / 2 - SEGMENT_HEIGHT / 2);
            if (list.tableView != null) Place(list.tableView.rectTransform, tableW, MathF.Max(0, listH - SEGMENT_HEIGHT), -SEGMENT_HEIGHT / 2);
            list.LayOut();
        }
    }

    // Centred horizontally, at height y from the parent's centre.
    static void Place(RectTransform rt, float w, float h, float y)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
        rt.SetSize(new Vector2(w, h));
        rt.anchoredPosition = new Vector2(0, y);
    }
}
