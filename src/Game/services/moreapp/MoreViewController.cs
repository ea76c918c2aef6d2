using System.Numerics;
using Engine;
using Engine.Gfx;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.net;
using Game.ui;
using Tarvik.Share;

namespace Game.services;

/// <summary>What a tap on a promoted app does (a more-apps item or a home-strip icon): behind the parental gate when
/// the app is for children, the app's store page (<see cref="GotoAppUrl"/>).</summary>
public static class AppCenterTap
{
    /// <summary>Opens the page of entry <paramref name="idx"/> of <paramref name="list"/> once the gate is passed. The
    /// entry is taken at the tap, so a list that changes under the gate cannot send the grown-up elsewhere; an index
    /// outside the list does nothing.</summary>
    public static void Open(IReadOnlyList<ItemInfo> list, int idx)
    {
        if (idx < 0 || idx >= list.Count)
        {
            Log.Error("AppCenter: no app at " + idx + " (the list has " + list.Count + ")");
            return;
        }
        var entry = list[idx];
        if (!ParentGate.isRequired)
        {
            GotoAppUrl(entry);
            return;
        }
        Log.Debug("ShowParentGate idx=" + idx);
        var gate = ParentGateViewController.main;
        gate.callbackClose = (_, isLongPress) =>
        {
            if (!isLongPress) return;
            Log.Debug("OnUIParentGateDidCloseAppCenter");
            GotoAppUrl(entry);
        };
        gate.index = idx;
        gate.Show(null, null);
    }

    /// <summary>The app's page in the store of the build's channel (its market app on Android where there is one).</summary>
    public static void GotoAppUrl(ItemInfo entry)
    {
        var (store, market) = AppVersion.StoreOfChannel();
        AppVersion.main.GotoToAppstoreApp(store, entry.id ?? "", market, entry.url ?? "");
    }
}

/// <summary>The more-apps pop-over: the maker's other apps, fetched each time it opens. The back button and the back
/// key close it; a tap on an app goes through the parental gate to its store page.</summary>
public sealed class MoreViewController : PopViewController
{
    public const string TEMPLATE = "Common/Prefab/MoreApp/UIMoreAppController";

    static MoreViewController? main_;
    public static MoreViewController main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new MoreViewController();
                main_.Init();
            }
            return main_;
        }
    }

    internal static void Reset() => main_ = null;

    public UIMoreAppController? ui;
    ViewTemplate? template;

    void Init() => template = TemplateCache.main.LoadAuto(TEMPLATE);

    protected override bool coversCanvas => true;

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        ui = CreateViewFromTemplate<UIMoreAppController>(template, TEMPLATE);
    }

    public override void ViewDidUnLoad()
    {
        ui = null;
        base.ViewDidUnLoad();
    }

    public override void LayOutView()
    {
        base.LayOutView();
        ui?.LayOut();
    }
}

/// <summary>The more-apps view: background, title, back button and the list, one app a row (two in landscape).</summary>
public sealed class UIMoreAppController : UITableViewControllerBase
{
    public const string CELL_ITEM_TEMPLATE = "AppCommon/Prefab/MoreApp/UIMoreAppCellItem";
    public const int HEIGHT_CELL = 512;

    public UIText? textTitle;
    public Image? imageBg;
    public Clickable? btnBack;
    public MoreAppParser? moreAppParser;
    /// <summary>The apps shown.</summary>
    public List<ItemInfo> listApp = new();
    float tableWidth = -1;

    protected override void Awake()
    {
        base.Awake();
        listApp = new List<ItemInfo>();
        listItem = listApp;
        cellItemTemplate = TemplateCache.main.LoadAuto(CELL_ITEM_TEMPLATE);
        if (btnBack != null) btnBack.callbackClick = _ => OnClickBtnBack();
        if (textTitle != null) textTitle.color = AppRes.colorTitle;
        moreAppParser = new MoreAppParser { callback = OnMoreAppParserFinished };
        moreAppParser.startParserAppList(AppCenterUrls.urlMoreApps);
        Recount();
    }

    protected override void Start()
    {
        if (textTitle != null) textTitle.text = Language.main.GetString("STR_APPCENTER");
        LayOut();
    }

    void OnMoreAppParserFinished(MoreAppParser parser, List<ItemInfo> list)
    {
        if (isDestroyed) return;
        Log.Info("MoreApp: " + list.Count + " apps");
        listApp = list;
        listItem = listApp;
        Recount();
        tableWidth = -1;
        LayOut();
    }

    void Recount()
    {
        oneCellNum = LayoutUtil.main.IsLandscape(sceneObject) ? 2 : 1;
        heightCell = HEIGHT_CELL;
        totalItem = listApp.Count;
        numRows = (totalItem + oneCellNum - 1) / oneCellNum;
    }

    public void OnClickBtnBack()
    {
        UISound.Play(AppRes.AUDIO_BTN_CLICK);
        (controller as PopViewController)?.Close();
    }

    public override void OnCellItemDidClick(UICellItemBase item) => AppCenterTap.Open(listApp, item.index);

    public override void LayOut()
    {
        base.LayOut();
        var f = frame;
        if (f.width <= 0 || f.height <= 0) return;
        UIShare.CoverWith(imageBg, f);
        OverlayLayout.PlaceBackButton(btnBack?.rectTransform, f.size);
        var free = OverlayLayout.FreeFrame(f);
        float unit = MathF.Min(f.width, f.height);
        float back = OverlayLayout.BackButtonSide(f.size), margin = unit * OverlayLayout.EDGE_SHARE;
        float titleH = back * 0.9f, titleY = f.yMax - margin - back / 2;
        if (textTitle != null)
        {
            float w = f.width - 2 * (2 * margin + back);
            OverlayLayout.Place(textTitle.sceneObject, 0, titleY, w, titleH);
            OverlayLayout.FitLabel(textTitle.title ?? textTitle.GetComponent<Label>(), titleH * 0.62f);
        }
        float top = titleY - titleH / 2 - margin, bottom = free.y + margin;
        float width = f.width - 2 * margin;
        int cells = f.width > f.height ? 2 : 1;
        if (tableView == null) return;
        OverlayLayout.Place(tableView.sceneObject, 0, (top + bottom) / 2, width, MathF.Max(0, top - bottom));
        if (MathF.Abs(width - tableWidth) > 0.5f || cells != oneCellNum)
        {
            tableWidth = width;
            Recount();
            oneCellNum = cells;
            numRows = (totalItem + oneCellNum - 1) / oneCellNum;
            tableView.dataSource = this;
            tableView.ReloadData();
        }
    }
}

/// <summary>One promoted app: its picture, fetched for the app this cell shows now. Each request carries the cell's
/// ticket; a picture that arrives after the cell moved on to another app (scrolled and reused) is dropped, and a picture
/// the cell lets go of is freed.</summary>
public sealed class UIMoreAppCellItem : UICellItemBase
{
    public const string LOADING_TEMPLATE = "Common/Prefab/UIKit/UIViewLoading/UIViewLoading";

    public RawImage? imageItem;
    public UIText? textTitle;
    public UIText? textDetail;
    public UIViewLoading? viewLoading;
    public string strAppUrl = "";

    /// <summary>The app shown now, and the ticket of its picture request.</summary>
    public ItemInfo? shownApp { get; private set; }
    int ticket;
    bool pending;
    Texture? picture;

    protected override void Awake()
    {
        if (viewLoading == null && objContent != null && TemplateCache.main.LoadAuto(LOADING_TEMPLATE) is { } t)
            viewLoading = t.InstantiateWith<UIViewLoading>(objContent, "UIMoreAppCellItem: " + LOADING_TEMPLATE);
    }

    public override void UpdateItem(System.Collections.IList? list)
    {
        var app = list != null && index >= 0 && index < list.Count ? list[index] as ItemInfo : null;
        if (app == null) { Release(); return; }
        // Scripts and tests find an app's cell by its place in the list.
        sceneObject.name = "MoreAppItem" + index;
        LayOutItem();
        if (ReferenceEquals(app, shownApp) && (picture != null || pending)) return;
        Release();
        shownApp = app;
        if (textTitle != null) { textTitle.text = app.title ?? ""; textTitle.sceneObject.SetActive(false); }
        if (textDetail != null) { textDetail.text = app.description ?? ""; textDetail.sceneObject.SetActive(false); }
        strAppUrl = app.url ?? "";
        int mine = ++ticket;
        pending = true;
        viewLoading?.Show(true);
        var req = new HttpRequest((r, ok, data) => OnPicture(mine, app, r, ok, data));
        req.Get(app.pic ?? "");
        if (req.isReadFromCatch) viewLoading?.Show(false);
    }

    void OnPicture(int mine, ItemInfo app, HttpRequest req, bool isSuccess, byte[]? data)
    {
        Log.Debug("MoreAppParser OnHttpRequestFinished:isSuccess=" + (isSuccess ? "True" : "False"));
        // Meant for an app this cell no longer shows.
        if (isDestroyed || mine != ticket || !ReferenceEquals(app, shownApp)) return;
        pending = false;
        if (!isSuccess || !MoreViewController.main.isActive) return;
        var tex = NetPicture.Decode(data, app.pic ?? "");
        if (tex == null) return;
        SetPicture(tex);
        viewLoading?.Show(false);
    }

    void SetPicture(Texture tex)
    {
        var old = picture;
        picture = tex;
        if (imageItem != null)
        {
            imageItem.texture = tex;
            imageItem.color = Color.white;
        }
        old?.Dispose();
        LayOutItem();
    }

    /// <summary>Forgets the app and frees its picture; a late answer for it is dropped.</summary>
    void Release()
    {
        ticket++;
        pending = false;
        shownApp = null;
        if (imageItem != null) imageItem.texture = null;
        picture?.Dispose();
        picture = null;
    }

    public override void PrepareForReuse() => Release();

    protected override void OnDestroy() => Release();

    public Texture? shownPicture => picture;

    void LayOutItem()
    {
        if (imageItem == null) return;
        float pad = MathF.Min(width, height) * 0.06f;
        float w = width - 2 * pad, h = height - 2 * pad;
        if (viewLoading != null) OverlayLayout.Place(viewLoading.sceneObject, 0, 0, MathF.Min(w, h) * 0.3f, MathF.Min(w, h) * 0.3f);
        if (picture == null)
        {
            // An empty, see-through frame until the picture arrives.
            imageItem.color = new Color(1, 1, 1, 0);
            OverlayLayout.Place(imageItem.sceneObject, 0, 0, w, h);
            return;
        }
        float s = Common.GetBestFitScale(picture.width, picture.height, w, h);
        OverlayLayout.Place(imageItem.sceneObject, 0, 0, picture.width * s, picture.height * s);
    }
}
