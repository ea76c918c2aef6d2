using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Game.app;
using Game.colouring;
using Game.services;
using Game.ui;

namespace Game.catalogue;

/// <summary>The level picker: the thumbnails of the current place's pictures in a grid; a tap opens the colouring
/// screen on that picture.</summary>
public sealed class GuankaViewController : UIViewController
{
    public const string TEMPLATE_APP = "AppCommon/Prefab/Guanka/UIGuanka";
    public const string TEMPLATE = "Common/Prefab/Guanka/UIGuankaController";

    static GuankaViewController? main_;
    public static GuankaViewController main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new GuankaViewController();
                main_.Init();
            }
            return main_;
        }
    }

    internal static void Reset() => main_ = null;

    /// <summary>The place whose levels are shown.</summary>
    public int indexPlace;
    ViewTemplate? template;
    public UIGuankaBase? uiGuanka => view as UIGuankaBase;

    void Init()
    {
        name = "UIGuanka" + Common.appType;
        title = "Levels";
        template = TemplateCache.main.LoadFirst(TEMPLATE_APP + Common.appType, TEMPLATE);
    }

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        naviController?.HideNavibar(true);
        var v = CreateViewFromTemplate<UIGuankaBase>(template, TEMPLATE);
        if (v != null) v.indexPlace = indexPlace;
    }

    public override void LayOutView()
    {
        base.LayOutView();
        uiGuanka?.LayOut();
    }

    public override bool OnBackKey()
    {
        if (uiGuanka == null) return false;
        uiGuanka.OnClickBtnBack();
        return true;
    }
}

/// <summary>The level picker's view: title bar with the place name, back button and the grid; the grid's data source.</summary>
public class UIGuankaBase : UITableViewControllerBase
{
    public AnimateButton? btnBack;
    public Label? textTitle;
    public Image? imageBar;
    public Language? languagePlace;
    public int indexPlace;

    public virtual void OnClickBtnBack() => controller?.naviController?.Pop();
}

/// <summary>
/// The level picker of the colouring book. When created it builds the level list of the current place again; the grid
/// follows the window on every layout pass. A tap stores the level for the place and opens the colouring screen.
/// </summary>
public sealed class UIGuankaController : UIGuankaBase
{
    public static readonly string[] CellTemplates =
    {
        "App/Prefab/Guanka/UIGuankaCellItem", "AppCommon/Prefab/Guanka/UIGuankaCellItem", "Common/Prefab/Guanka/UIGuankaCellItem",
    };

    bool scrolledToLevel;

    protected override void Awake()
    {
        base.Awake();
        cellItemTemplate ??= TemplateCache.main.LoadFirst(CellTemplates);
        heightCell = CellHeightOf(cellItemTemplate, Common.appType);
        languagePlace = UIPlaceController.LoadPlaceLanguage();
        var lm = LevelManager.main;
        if (lm.placeLevel < lm.placeTotal && lm.GetPlaceItemInfo(lm.placeLevel) is { } place && textTitle != null)
            textTitle.text = languagePlace.GetString(place.title ?? LanguageManager.LanguageKeyOfPlaceItem(place));
        lm.ParseGuanka();
        listItem = GameLevelParse.main.listGuanka;
    }

    /// <summary>The nominal cell size: the cell template's own height, else the size of the app type (400 for the
    /// colouring book and for any type without its own).</summary>
    public static int CellHeightOf(ViewTemplate? cellTemplate, string appType)
    {
        int h = 0;
        if (cellTemplate?.InstantiateWith<UICellItemBase>(null, "UIGuankaController: " + cellTemplate.path) is { } probe)
        {
            h = (int)probe.GetCellHeight();
            probe.sceneObject.Destroy();
        }
        if (h > 0) return h;
        return appType switch
        {
            AppType.SHAPECOLOR => 512,
            _ => 400,
        };
    }

    protected override void Start()
    {
        LayOut();
        OnUIDidFinish(0.1f);
    }

    protected override void Update() => ThumbnailLoader.main.Pump();

    public override void LayOut()
    {
        base.LayOut();
        ListScreenLayout.LayOut(rectTransform, imageBar?.rectTransform, btnBack?.rectTransform, textTitle, null, tableView?.rectTransform);
        PictureCells.UpdateTableWithCards(this);
        // Opened again, the grid shows the level played last.
        if (!scrolledToLevel && tableView != null && oneCellNum > 0 && tableView.viewHeight > 0)
        {
            scrolledToLevel = true;
            int level = LevelManager.main.gameLevel;
            if (level > 0 && level < totalItem && GetRowBottom(level / oneCellNum) > tableView.viewHeight)
                tableView.ScrollToRow(level / oneCellNum);
        }
    }

    float GetRowBottom(int row) => tableView!.GetRowTop(row) + tableView.GetRowHeight(row);

    public override void OnCellItemDidClick(UICellItemBase item)
    {
        if (item.IsLock()) return;
        GotoGame(item.index);
    }

    /// <summary>Stores <paramref name="idx"/> as the place's level and opens the colouring screen from this picker.</summary>
    public void GotoGame(int idx)
    {
        Log.Info("Level picker: level " + idx.ToString(CultureInfo.InvariantCulture) + " of place " + LevelManager.main.placeLevel.ToString(CultureInfo.InvariantCulture));
        LevelManager.main.gameLevel = idx;
        GameManager.main.GotoGame(controller);
    }
}

/// <summary>The generic level cell: the level's number on a background that says whether it is finished, the one to
/// play next, or locked. Every level after the next one is locked.</summary>
public sealed class UIGuankaCellItem : UICellItemBase
{
    public const string KEY_BG_LOCK = "IMAGE_GUANKA_CELL_ITEM_BG_LOCK";
    public const string KEY_BG_PLAY = "IMAGE_GUANKA_CELL_ITEM_BG_PLAY";
    public const string KEY_BG_UNLOCK = "IMAGE_GUANKA_CELL_ITEM_BG_UNLOCK";

    public Label? textTitle;
    public Image? imageBg;
    public Image? imageSel;
    public Image? imageIconLock;

    /// <summary>The image key of the background shown now.</summary>
    public string backgroundKey { get; private set; } = "";

    public override void UpdateItem(IList? list)
    {
        int finished = LevelManager.main.gameLevelFinish;
        sceneObject.name = CellNames.Of("LevelCell", index);
        if (textTitle != null)
        {
            textTitle.text = (index + 1).ToString(CultureInfo.InvariantCulture);
            textTitle.fontSize = Math.Max(1, (int)(height * 0.5f));
            textTitle.sceneObject.SetActive(true);
        }
        imageSel?.sceneObject.SetActive(false);
        string key;
        if (index > finished + 1) key = KEY_BG_LOCK;
        else if (index == finished + 1) key = KEY_BG_PLAY;
        else key = KEY_BG_UNLOCK;
        if (key != KEY_BG_UNLOCK) textTitle?.sceneObject.SetActive(false);
        imageIconLock?.sceneObject.SetActive(key == KEY_BG_LOCK);
        SetBackground(key);
    }

    void SetBackground(string key)
    {
        backgroundKey = key;
        if (imageBg == null) return;
        var tex = TextureCache.main.Load(ImageRes.main.GetImage(key));
        if (tex == null) return;
        var border = ImageRes.main.IsHasBoard(key) ? ImageRes.main.GetImageBoard(key) : System.Numerics.Vector4.Zero;
        imageBg.sprite = Sprites.FromTexture(tex, border);
        imageBg.type = border != System.Numerics.Vector4.Zero ? Image.Type.Sliced : Image.Type.Simple;
    }

    public override bool IsLock() => index > LevelManager.main.gameLevelFinish + 1;
}

/// <summary>The colouring book's level cell: the level's thumbnail at 0.8 of the best fit; no level is ever locked,
/// because colouring never records a level as finished.</summary>
public sealed class UIGuankaCellItemFillColor : UIPictureCellItem
{
    protected override string namePrefix => "LevelCell";

    protected override string? PicturePath(object? item) => (item as ItemInfo)?.icon;
}
