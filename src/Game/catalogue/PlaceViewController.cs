using System.Collections;
using Engine;
using Engine.UI;
using Game.ads;
using Game.app;
using Game.ui;

namespace Game.catalogue;

/// <summary>The place picker: one picture per place in a grid; a tap opens the level picker of that place.</summary>
public sealed class PlaceViewController : UIViewController
{
    public const string TEMPLATE_APP = "AppCommon/Prefab/Place/UIPlace";
    public const string TEMPLATE = "Common/Prefab/Place/UIPlaceController";

    static PlaceViewController? main_;
    public static PlaceViewController main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new PlaceViewController();
                main_.Init();
            }
            return main_;
        }
    }

    internal static void Reset() => main_ = null;

    ViewTemplate? template;
    /// <summary>The live view while the picker is shown.</summary>
    public UIPlaceBase? ui => view as UIPlaceBase;

    void Init()
    {
        name = "UIPlace" + Common.appType;
        title = "Places";
        template = TemplateCache.main.LoadFirst(TEMPLATE_APP + Common.appType, TEMPLATE);
    }

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        naviController?.HideNavibar(true);
        CreateViewFromTemplate<UIPlaceBase>(template, TEMPLATE);
    }

    public override void LayOutView()
    {
        base.LayOutView();
        ui?.LayOut();
    }
}

/// <summary>The place picker's view: title bar, back button and the grid; it is the grid's data source.</summary>
public class UIPlaceBase : UITableViewControllerBase, IBackButtonView
{
    public AnimateButton? btnBack;
    public Label? textTitle;
    public Image? imageBar;
    /// <summary>Place names: the place table when the package has one, else the app's table.</summary>
    public Language? languagePlace;

    /// <summary>Back home: one screen down the stack (the button itself plays the click).</summary>
    public virtual void OnClickBtnBack() => controller?.naviController?.Pop();
}

/// <summary>
/// The place picker of the colouring book. A tap on a place sets it as the current place and opens its levels; a
/// place marked for an advertisement opens too, with the ad shown over the level picker.
/// </summary>
public sealed class UIPlaceController : UIPlaceBase
{
    public const string CELL_ITEM_TEMPLATE_APP = "AppCommon/Prefab/Place/UIPlaceCellItem";
    public const string CELL_ITEM_TEMPLATE = "Common/Prefab/Place/UIPlaceCellItem";
    /// <summary>The language key of the title.</summary>
    public const string KEY_TITLE = "STR_PLACE";

    protected override void Awake()
    {
        base.Awake();
        cellItemTemplate ??= TemplateCache.main.LoadFirst(CELL_ITEM_TEMPLATE_APP, CELL_ITEM_TEMPLATE);
        heightCell = NominalCellHeight(Common.appType);
        languagePlace = LoadPlaceLanguage();
        listItem = LevelManager.main.ParsePlaceList();
        if (textTitle != null) textTitle.text = Language.main.GetString(KEY_TITLE);
    }

    /// <summary>The nominal cell size of the place grid for an app type (400 for the colouring book).</summary>
    public static int NominalCellHeight(string appType) => appType switch
    {
        AppType.SHAPECOLOR => 512,
        _ => 400,
    };

    /// <summary>The place-name table in the app's language: its own file when the package has one, else the app's.</summary>
    public static Language LoadPlaceLanguage()
    {
        var data = FileUtil.FileIsExistAsset(LanguageManager.FILE_PLACE) ? FileUtil.ReadDataAuto(LanguageManager.FILE_PLACE) : null;
        if (data == null) return Language.main;
        var table = new Language();
        table.Init(data);
        table.SetLanguage(Language.main.GetLanguage(), false);
        return table;
    }

    protected override void Start()
    {
        LayOut();
        OnUIDidFinish(0.2f);
    }

    protected override void Update() => ThumbnailLoader.main.Pump();

    public override void LayOut()
    {
        base.LayOut();
        ListScreenLayout.LayOut(rectTransform, imageBar?.rectTransform, btnBack?.rectTransform, textTitle, null, tableView?.rectTransform);
        PictureCells.UpdateTableWithCards(this);
    }

    public override void OnCellItemDidClick(UICellItemBase item)
    {
        if (item.IsLock()) return;
        OpenPlace(item.index);
    }

    /// <summary>Makes <paramref name="index"/> the current place and opens its levels; an ad place shows its ad over them.</summary>
    public void OpenPlace(int index)
    {
        var lm = LevelManager.main;
        var place = lm.GetPlaceItemInfo(index);
        if (place == null)
        {
            Log.Error("UIPlaceController: no place at index " + index);
            return;
        }
        Log.Info("Place picker: place " + index + " (" + place.id + ")");
        lm.placeLevel = index;
        GuankaViewController.main.indexPlace = index;
        controller?.naviController?.Push(GuankaViewController.main);
        if (place.isAd) ShowPlaceAd();
    }

    /// <summary>An interstitial where the video source has no key on Android, else a rewarded video. The level picker
    /// stays open whatever the ad does.</summary>
    public static void ShowPlaceAd()
    {
        if (AdKitCommon.main is not { } ads)
        {
            Log.Debug("ShowPlaceAd: no ad dispatcher");
            return;
        }
        var key = Tarvik.AdKit.AdConfig.main.GetAdKey(AdConfigParser.SOURCE_GDT, AdConfigParser.SOURCE_TYPE_VIDEO);
        if (PlaceAdKind(Common.isAndroid, key) == AdKitCommon.AdType.INSERT)
        {
            ads.InitAdInsert();
            ads.ShowAdInsert(100);
        }
        else ads.ShowAdVideo();
    }

    /// <summary>The ad over an ad place: an interstitial on Android when the video source "gdt" has no key, else a video.</summary>
    public static AdKitCommon.AdType PlaceAdKind(bool isAndroid, string? gdtVideoKey) =>
        isAndroid && (Common.isBlankString(gdtVideoKey) || gdtVideoKey == "0") ? AdKitCommon.AdType.INSERT : AdKitCommon.AdType.VIDEO;
}

/// <summary>A place cell: the place picture at its own size, and the lock icon exactly for a place with an ad.</summary>
public class UIPlaceCellItem : UIPictureCellItem
{
    public Image? imageIcon;

    public UIPlaceCellItem() { fitPicture = false; }

    protected override string namePrefix => "PlaceCell";

    protected override string? PicturePath(object? item) => (item as ItemInfo)?.pic;

    protected override void UpdateItemInfo(object? item) => imageIcon?.sceneObject.SetActive((item as ItemInfo)?.isAd == true);
}

/// <summary>The colouring book's place cell: the place picture at 0.8 of the best fit into the cell.</summary>
public sealed class UIPlaceCellItemFillColor : UIPictureCellItem
{
    protected override string namePrefix => "PlaceCell";

    protected override string? PicturePath(object? item) => (item as ItemInfo)?.pic;
}
