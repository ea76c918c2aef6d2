using Engine;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.colouring;
using Game.ui;

namespace Game.net;

/// <summary>The online pictures of one category; a tap downloads the picture and opens it for colouring.</summary>
public sealed class NetImageListViewController : UIViewController
{
    public const string TEMPLATE = "AppCommon/Prefab/NetImage/UINetImageList";

    static NetImageListViewController? main_;
    public static NetImageListViewController main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new NetImageListViewController();
                main_.Init();
            }
            return main_;
        }
    }

    internal static void Reset()
    {
        main_ = null;
        UINetImageList.infoImage = null;
    }

    /// <summary>The category's place in the category list.</summary>
    public int index;
    ViewTemplate? template;
    public UINetImageList? ui => view as UINetImageList;

    void Init()
    {
        title = "NetImageList";
        template = TemplateCache.main.LoadAuto(TEMPLATE);
    }

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        naviController?.HideNavibar(true);
        var v = CreateViewFromTemplate<UINetImageList>(template, TEMPLATE);
        if (v != null) v.index = index;
    }

    public override void LayOutView()
    {
        base.LayOutView();
        Log.Debug("HomeViewController LayOutView ");
        ui?.LayOut();
    }

    /// <summary>Shows <paramref name="info"/>'s pictures: at once when the screen is up, else when it comes.</summary>
    public void StartParseImageList(ImageItemInfo info)
    {
        UINetImageList.infoImage = info;
        if (ui is { started: true } screen) screen.StartParseImageList(info);
    }
}

/// <summary>
/// The picture screen's view: cells of the service's picture shape, four a row in landscape and two in portrait at
/// the design width. The pictures are fetched and decoded by a loader of the screen's own on worker threads (http and
/// https only, their size read from the header before they are decoded); leaving the screen stops the downloads and
/// drops every picture still on its way.
/// </summary>
public sealed class UINetImageList : UINetImageBase
{
    public const string KEY_TITLE = "STR_NETIMAGE_LIST";
    /// <summary>Pictures are decoded to at most this many pixels a side: more than a cell shows.</summary>
    public const int THUMB_SIDE = 512;

    /// <summary>The category shown last: opening the screen again shows it again.</summary>
    public static ImageItemInfo? infoImage;
    public int index;
    public bool started { get; private set; }

    readonly CancellationTokenSource stop = new();
    ThumbnailLoader? loader;

    public override ThumbnailLoader? thumbnails => loader;

    protected override int cellTag => UINetImageCellItem.TAG_IMAGE_LIST;
    protected override (float landscape, float portrait) cellShare => (1f / 4, 1f / 2);
    protected override float cellAspect => 1 / netImageParse.GetImageRatio();

    protected override void Awake()
    {
        var token = stop.Token;
        loader = new ThumbnailLoader(read: url => NetPicture.Fetch(url, token), capacity: 24, maxSide: THUMB_SIDE);
        base.Awake();
        if (textTitle != null) textTitle.text = Language.main.GetString(KEY_TITLE);
    }

    protected override void Start()
    {
        started = true;
        if (infoImage != null) StartParseImageList(infoImage);
        LayOut();
        OnUIDidFinish(0);
    }

    protected override void Update() => loader?.Pump();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Downloads in flight end now; what they would have brought is dropped with the loader.
        stop.Cancel();
        loader?.Dispose();
        loader = null;
    }

    public void StartParseImageList(ImageItemInfo info)
    {
        infoImage = info;
        if (textTitle != null && !Common.isBlankString(info.title)) textTitle.text = info.title!;
        BeginLoading();
        netImageParse.StartParseImageList(info);
    }

    public override void StartRequest()
    {
        if (infoImage != null) StartParseImageList(infoImage);
    }

    public override void OnNetImageParseDidParseImageList(NetImageParseBase parse, bool isSuccess, List<ImageItemInfo> list) => TakeList(isSuccess, list);

    /// <summary>A picture is downloaded and opened for colouring, as a picture of the child's own (its mask made in
    /// the app), then the game screen opens on it.</summary>
    public override void OnCellItemDidClick(UICellItemBase item)
    {
        if (item.IsLock() || item.index < 0 || item.index >= items.Count) return;
        var info = items[item.index];
        Log.Info("NetImage: picture " + item.index + " (" + info.id + ")");
        OwnPictureOpener.main.OpenUrl(info.pic, info.title);
    }
}
