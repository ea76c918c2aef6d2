using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.ui;

namespace Game.net;

/// <summary>
/// What the two online picture screens share: the list screens' frame (back button, title, a line under it), a grid
/// of cells as wide as the design asks for, a loading indicator while a list is on its way, and an empty state with
/// a retry button when a list did not come (no answer, an error, an answer that is no list) or came empty. The
/// screen is the parser's delegate while it exists.
/// </summary>
public abstract class UINetImageBase : UITableViewControllerBase, INetImageParseDelegate, IBackButtonView
{
    public const string CELL_ITEM_TEMPLATE = "AppCommon/Prefab/NetImage/UINetImageCellItem";
    public const string LOADING_TEMPLATE = "Common/Prefab/UIKit/UIViewLoading/UIViewLoading";
    public const string KEY_EMPTY = "STR_NETIMAGE_EMPTY";
    public const int HEIGHT_CELL = 384;

    public AnimateButton? btnBack;
    public Label? textTitle;
    public Image? imageBar;
    /// <summary>The empty state: its text and the retry button.</summary>
    public Label? textEmpty;
    public AnimateButton? btnRetry;
    public UIViewLoading? viewLoading;

    public NetImageParseCommon netImageParse = NetImageParseCommon.main;
    /// <summary>The records shown.</summary>
    public readonly List<ImageItemInfo> items = new();
    /// <summary>A list is on its way.</summary>
    public bool isLoading { get; private set; }
    /// <summary>The empty state shows (the last list did not come, or came empty).</summary>
    public bool isEmptyShown => textEmpty?.sceneObject.activeSelf == true;

    /// <summary>The cells' <see cref="UICellItemBase.tagValue"/>: which screen they belong to.</summary>
    protected abstract int cellTag { get; }
    /// <summary>Target cell width as a share of the design width, in landscape and in portrait.</summary>
    protected abstract (float landscape, float portrait) cellShare { get; }
    /// <summary>Height of a cell over its width (1: square cells).</summary>
    protected abstract float cellAspect { get; }

    protected override void Awake()
    {
        base.Awake();
        cellItemTemplate ??= TemplateCache.main.LoadAuto(CELL_ITEM_TEMPLATE);
        heightCell = HEIGHT_CELL;
        listItem = items;
        netImageParse = NetImageParseCommon.main;
        netImageParse.CreateAPI(NetImageParse360.SOURCE);
        netImageParse.SetDelegate(this);
        if (viewLoading == null && TemplateCache.main.LoadAuto(LOADING_TEMPLATE) is { } t)
            viewLoading = t.InstantiateWith<UIViewLoading>(sceneObject, "UINetImageBase: " + LOADING_TEMPLATE);
        if (textEmpty != null) textEmpty.text = Language.main.GetString(KEY_EMPTY);
        ShowState(loading: false, empty: false);
    }

    protected override void OnDestroy() => netImageParse.ClearDelegate(this);

    /// <summary>Asks for the list again (the retry button, or the screen's first frame).</summary>
    public abstract void StartRequest();

    /// <summary>A request went out: the loading indicator shows until its list comes.</summary>
    protected void BeginLoading() => ShowState(loading: true, empty: false);

    void ShowState(bool loading, bool empty)
    {
        isLoading = loading;
        viewLoading?.Show(loading);
        textEmpty?.sceneObject.SetActive(empty);
        btnRetry?.sceneObject.SetActive(empty);
    }

    /// <summary>A list came, or did not: shown, or the empty state with its retry.</summary>
    protected void TakeList(bool isSuccess, List<ImageItemInfo> list)
    {
        if (isDestroyed) return;
        items.Clear();
        if (isSuccess) items.AddRange(list);
        ShowState(loading: false, empty: items.Count == 0);
        Log.Info(GetType().Name + ": " + (isSuccess ? items.Count + " entries" : "the list did not come") + (items.Count == 0 ? "; empty, with a retry" : ""));
        UpdateGrid(true);
    }

    public virtual void OnNetImageParseDidParseSortList(NetImageParseBase parse, bool isSuccess, List<ImageItemInfo> list) { }
    public virtual void OnNetImageParseDidParseImageList(NetImageParseBase parse, bool isSuccess, List<ImageItemInfo> list) { }

    public void OnClickBtnRetry()
    {
        Log.Info(GetType().Name + ": retry");
        StartRequest();
    }

    public void OnClickBtnBack() => controller?.naviController?.Pop();

    /// <summary>
    /// Cells per row and row height for a list <paramref name="width"/> wide: the target width is a share of the design
    /// width, as many cells a row as keep each within it (at least one, also before the list has a width), each
    /// <paramref name="aspect"/> times as high as the list's width over their number, truncated.
    /// </summary>
    public static (int perRow, int height) Grid(float width, float designWidth, float share, float aspect)
    {
        float target = MathF.Max(1, designWidth * share);
        float w = MathF.Max(0, width);
        int n = (int)(w / target);
        if (w - n * target > 0.001f) n++;
        n = Math.Max(1, n);
        int h = Math.Max(1, (int)(w / n * aspect));
        return (n, h);
    }

    /// <summary>The grid for the list's width now (logged), the table's data source set, and the rows bound again
    /// when <paramref name="isLoad"/> and the list has a width.</summary>
    public void UpdateGrid(bool isLoad)
    {
        var rect = tableView?.rectTransform.rect ?? rectTransform.rect;
        float w = rect.width;
        var (landscape, portrait) = cellShare;
        (oneCellNum, heightCell) = Grid(w, Device.sizeDesign.X, Device.isLandscape ? landscape : portrait, cellAspect);
        totalItem = listItem.Count;
        numRows = (totalItem + oneCellNum - 1) / oneCellNum;
        Log.Debug("tableView rctran:" + rect + " w=" + w);
        Log.Debug("total:" + totalItem);
        if (tableView == null) return;
        tableView.dataSource = this;
        if (isLoad && w > 0) tableView.ReloadData();
    }

    protected override UICellItemBase? CreateCellItem()
    {
        var item = base.CreateCellItem();
        if (item != null) item.tagValue = cellTag;
        if (item is UINetImageCellItem cell) cell.screen = this;
        return item;
    }

    /// <summary>Where a picture cell's pictures come from; null on a screen without pictures.</summary>
    public virtual ThumbnailLoader? thumbnails => null;

    public override void LayOut()
    {
        base.LayOut();
        var f = ListScreenLayout.LayOut(rectTransform, imageBar?.rectTransform, btnBack?.rectTransform, textTitle, null, tableView?.rectTransform);
        var size = rectTransform.size;
        float below = -f.barHeight / 2;
        if (viewLoading != null) OverlayPlace(viewLoading.sceneObject, 0, below, f.button, f.button);
        if (textEmpty != null)
        {
            float w = size.X * 0.8f;
            OverlayPlace(textEmpty.sceneObject, 0, below + f.button * 0.9f, w, f.button * 1.2f);
            ListScreenLayout.FitFont(textEmpty, w, (int)(f.button * 0.4f));
        }
        if (btnRetry != null) OverlayPlace(btnRetry.sceneObject, 0, below - f.button * 0.7f, f.button * 1.2f, f.button * 1.2f);
        UpdateGrid(true);
    }

    static void OverlayPlace(SceneObject o, float x, float y, float w, float h)
    {
        var rt = o.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
    }
}
