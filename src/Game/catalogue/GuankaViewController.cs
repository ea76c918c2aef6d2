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
}

/// <summary>The level picker's view: title bar with the place name, back button and the grid; the grid's data source.</summary>
public class UIGuankaBase : UITableViewControllerBase, IBackButtonView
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
/// In "My pictures" a bin at the top right turns deleting on and off: while it is on, every picture shows a bin and a
/// tap asks whether to delete that picture (tick or cross) instead of opening it.
/// </summary>
public sealed class UIGuankaController : UIGuankaBase
{
    public const string KEY_ALERT_DELETE = "STR_KEYNAME_VIEWALERT_DELETE_OWN_PICTURE";

    /// <summary>The bin of "My pictures" (hidden in every other place).</summary>
    public AnimateButton? btnDelete;
    /// <summary>Taps delete (after the question) instead of opening.</summary>
    public bool isDeleteMode { get; private set; }
    /// <summary>Whether the place shown holds the child's own pictures.</summary>
    public bool isOwnPlace { get; private set; }
    /// <summary>The picture the open question is about.</summary>
    string? deleteId;
    /// <summary>While deleting, the bin becomes a tick: tap it when done.</summary>
    public const string PIC_DELETE_DONE = "AppCommon/UI/Game/ColorTools/btn_yes";
    Engine.Gfx.Sprite? binSprite;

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
        isOwnPlace = lm.GetPlaceItemInfo(lm.placeLevel)?.source == OwnPictures.PlaceSource;
        btnDelete?.sceneObject.SetActive(isOwnPlace);
    }

    protected override UICellItemBase? CreateCellItem()
    {
        var item = base.CreateCellItem();
        if (item is UIGuankaCellItemFillColor cell) cell.picker = this;
        return item;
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
        ListScreenLayout.LayOut(rectTransform, imageBar?.rectTransform, btnBack?.rectTransform, textTitle,
            isOwnPlace ? btnDelete?.rectTransform : null, tableView?.rectTransform);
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
        if (isDeleteMode) AskDelete(item.index);
        else GotoGame(item.index);
    }

    /// <summary>The bin: deleting on, or off again.</summary>
    public void OnClickBtnDelete()
    {
        if (!isOwnPlace) return;
        SetDeleteMode(!isDeleteMode);
    }

    void SetDeleteMode(bool on)
    {
        isDeleteMode = on;
        Log.Info("Level picker: deleting " + (on ? "on" : "off"));
        if (btnDelete?.GetComponent<Image>() is { } image)
        {
            binSprite ??= image.sprite;
            var done = on ? TextureCache.main.Load(PIC_DELETE_DONE) : null;
            image.sprite = done != null ? Sprites.FromTexture(done) : binSprite;
        }
        UpdateTable(true);
    }

    /// <summary>Asks whether to delete the child's picture at <paramref name="idx"/>.</summary>
    public void AskDelete(int idx)
    {
        var list = GameLevelParse.main.listGuanka;
        if (!isOwnPlace || idx < 0 || idx >= list.Count) return;
        deleteId = list[idx].id;
        var lan = Language.main;
        ViewAlertManager.main.ShowFull(lan.GetString("STR_UIVIEWALERT_TITLE_DELETE_OWN_PICTURE"), lan.GetString("STR_UIVIEWALERT_MSG_DELETE_OWN_PICTURE"),
            lan.GetString("STR_UIVIEWALERT_YES_DELETE_OWN_PICTURE"), lan.GetString("STR_UIVIEWALERT_NO_DELETE_OWN_PICTURE"), true, KEY_ALERT_DELETE, OnDeleteAnswer);
    }

    void OnDeleteAnswer(UIViewAlert alert, bool isYes)
    {
        if (alert.keyName != KEY_ALERT_DELETE) return;
        var id = deleteId;
        deleteId = null;
        if (!isYes || id == null || isDestroyed) return;
        DeleteOwnPicture(id);
    }

    /// <summary>Deletes one of the child's pictures and shows the place without it; with none left, back to the places.</summary>
    public void DeleteOwnPicture(string id)
    {
        if (!OwnPictures.Delete(id)) Log.Error("Level picker: " + id + " was not deleted whole");
        GameLevelParse.main.RefreshOwnPictures();
        var lm = LevelManager.main;
        lm.ParseGuanka();
        listItem = GameLevelParse.main.listGuanka;
        if (lm.gameLevel >= listItem.Count) lm.gameLevel = Math.Max(0, listItem.Count - 1);
        Log.Info("Level picker: deleted " + id + ", " + listItem.Count + " left");
        if (listItem.Count == 0 || lm.GetPlaceItemInfo(lm.placeLevel)?.source != OwnPictures.PlaceSource)
        {
            SetDeleteMode(false);
            OnClickBtnBack();
            return;
        }
        UpdateTable(true);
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
/// because colouring never records a level as finished. While its picker deletes, it shows a bin.</summary>
public sealed class UIGuankaCellItemFillColor : UIPictureCellItem
{
    /// <summary>The bin shown while deleting.</summary>
    public Image? imageDelete;
    /// <summary>The picker that made the cell.</summary>
    public UIGuankaController? picker;

    protected override string namePrefix => "LevelCell";

    protected override string? PicturePath(object? item) => (item as ItemInfo)?.icon;

    protected override void UpdateItemInfo(object? item)
    {
        if (imageDelete == null) return;
        bool show = picker?.isDeleteMode == true;
        imageDelete.sceneObject.SetActive(show);
        if (!show) return;
        // In the top right corner of the cell, a quarter of its size.
        var rt = imageDelete.rectTransform;
        float side = MathF.Min(width, height) * 0.26f;
        rt.anchorMin = rt.anchorMax = rt.pivot = new System.Numerics.Vector2(1, 1);
        rt.sizeDelta = new System.Numerics.Vector2(side, side);
        rt.anchoredPosition = new System.Numerics.Vector2(-side * 0.15f, -side * 0.15f);
    }
}
