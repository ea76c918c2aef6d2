/*
 * Shows the online picture categories and leads from a tapped one to its pictures. The controller
 * is a lazily made singleton that builds its view from a template; the view inherits the grid,
 * loading and empty states from its base. The base's Awake makes the view the shared parser's
 * delegate, so the request in Start has a receiver. The parser's answer goes through TakeList into
 * items, which a tap then indexes.
 */
using Engine;
using Engine.UI;
using Game.ads;
using Game.app;
using Game.catalogue;
using Game.services;
using Game.ui;

namespace Game.net;

/// <summary>The online pictures' category screen: the service's categories as titled cells; a tap opens that
/// category's pictures.</summary>
public sealed class NetImageViewController : UIViewController
{
    public const string TEMPLATE = "AppCommon/Prefab/NetImage/UINetImage";

    static NetImageViewController? main_;
    public static NetImageViewController main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new NetImageViewController();
                main_.Init();
            }
            return main_;
        }
    }

    /// <summary>
    /// Drops the singleton, so the next read of main makes a new controller and loads the template
    /// again.
    /// </summary>
    internal static void Reset() => main_ = null;

    ViewTemplate? template;
    public UINetImage? ui => view as UINetImage;

    void Init()
    {
        title = "NetImage";
        template = TemplateCache.main.LoadAuto(TEMPLATE);
    }

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        naviController?.HideNavibar(true);
        CreateViewFromTemplate<UINetImage>(template, TEMPLATE);
    }

    public override void LayOutView()
    {
        base.LayOutView();
        Log.Debug("HomeViewController LayOutView ");
        ui?.LayOut();
    }
}

/// <summary>The category screen's view: square cells, six a row in landscape and three in portrait at the design
/// width; the list is asked for in the screen's first frame.</summary>
public sealed class UINetImage : UINetImageBase
{
    public const string KEY_TITLE = "STR_NETIMAGE";
    public const string KEY_TIPS = "STR_PLAY_ADVIDEO_TIPS";

    public Label? textTips;

    /// <summary>
    /// This tag makes a cell show its title on a coloured card instead of loading a picture.
    /// </summary>
    protected override int cellTag => UINetImageCellItem.TAG_IMAGE_SORT;
    /// <summary>
    /// Shares of the design width, not fixed counts: Grid rounds up, so a list 1.25 times the
    /// design width gets 8 cells a row in landscape (7.5 rounded up) and 4 in portrait (3.75).
    /// </summary>
    protected override (float landscape, float portrait) cellShare => (1f / 6, 1f / 3);
    protected override float cellAspect => 1;

    protected override void Awake()
    {
        base.Awake();
        if (textTitle != null) textTitle.text = Language.main.GetString(KEY_TITLE);
        if (textTips != null)
        {
            textTips.text = Language.main.GetString(KEY_TIPS);
            // Read once, as the view wakes: a check that finishes later does not bring the tips up
            // here.
            textTips.sceneObject.SetActive(AppVersion.appCheckHasFinished);
        }
    }

    protected override void Start()
    {
        StartRequest();
        LayOut();
        OnUIDidFinish(0);
    }

    public override void StartRequest()
    {
        // Comes before the parse call, so that an answer given during that call is not covered by
        // the loading indicator again.
        BeginLoading();
        netImageParse.StartParseSortList();
    }

    public override void OnNetImageParseDidParseSortList(NetImageParseBase parse, bool isSuccess, List<ImageItemInfo> list) => TakeList(isSuccess, list);

    public override void LayOut()
    {
        base.LayOut();
        if (textTips == null) return;
        var size = rectTransform.size;
        var f = ListScreenLayout.FrameOf(size);
        var rt = textTips.rectTransform;
        // Anchored to the bottom centre, so the y offset below is the gap above the screen's lower
        // edge.
        rt.anchorMin = rt.anchorMax = rt.pivot = new System.Numerics.Vector2(0.5f, 0);
        rt.sizeDelta = new System.Numerics.Vector2(size.X * 0.8f, f.button * 0.5f);
        rt.anchoredPosition = new System.Numerics.Vector2(0, f.marginY);
        ListScreenLayout.FitFont(textTips, size.X * 0.8f, (int)(f.button * 0.3f));
    }

    /// <summary>A category opens its pictures, and a rewarded video is asked for (its result is not awaited).</summary>
    public override void OnCellItemDidClick(UICellItemBase item)
    {
        // The index is checked against items because TakeList empties and refills that list with
        // each answer.
        if (item.IsLock() || item.index < 0 || item.index >= items.Count) return;
        var info = items[item.index];
        Log.Info("NetImage: category " + item.index + " (" + info.cid + ")");
        var list = NetImageListViewController.main;
        list.index = item.index;
        list.StartParseImageList(info);
        controller?.naviController?.Push(list);
        AdKitCommon.main?.ShowAdVideo();
    }
}
