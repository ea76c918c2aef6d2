using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.colouring;
using Game.ui;

namespace Game.db;

/// <summary>The saved paintings: a grid of them, newest first, over a full-screen background. A tap opens the painting
/// in the colouring screen; the bin clears them all after a question.</summary>
public sealed class HistoryViewController : PopViewController
{
    public const string TEMPLATE = "AppCommon/Prefab/History/UIColorHistory";

    static HistoryViewController? main_;
    public static HistoryViewController main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new HistoryViewController();
                main_.Init();
            }
            return main_;
        }
    }

    internal static void Reset() => main_ = null;

    ViewTemplate? template;
    public UIColorHistory? ui => view as UIColorHistory;

    void Init()
    {
        title = "History";
        template = TemplateCache.main.LoadAuto(TEMPLATE);
    }

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        naviController?.HideNavibar(true);
        CreateViewFromTemplate<UIColorHistory>(template, TEMPLATE);
    }

    public override void LayOutView()
    {
        base.LayOutView();
        ui?.LayOut();
    }

    /// <summary>Pushed on the navigation stack, the screen goes back one screen, as its back button does.</summary>
    public override bool OnBackKey()
    {
        if (ui == null) return false;
        ui.OnClickBtnBack();
        return true;
    }
}

/// <summary>The saved paintings' view and the grid's data source: two columns in portrait, four in landscape.</summary>
public sealed class UIColorHistory : UITableViewControllerBase
{
    public const string CELL_ITEM_TEMPLATE = "AppCommon/Prefab/History/UIColorHistoryCellItem";
    public const string BACKGROUND = "GameRes/common/bg.png";
    public const int CELL_HEIGHT = 512;
    public const string KEY_TITLE = "STR_HISTORY_TITLE";
    public const string KEY_EMPTY = "HISTORY_DB_EMPTY";
    public const string KEY_ALERT_NAME = "STR_KEYNAME_VIEWALERT_CLEAR_DB";

    public Image? imageBg;
    public Label? textTitle;
    public Image? imageBar;
    public Label? textDB;
    public AnimateButton? btnCleanDB;
    public AnimateButton? btnBack;

    /// <summary>The saved rows shown, newest first.</summary>
    public List<DBItemInfo> rows = new();

    protected override void Awake()
    {
        base.Awake();
        cellItemTemplate ??= TemplateCache.main.LoadAuto(CELL_ITEM_TEMPLATE);
        heightCell = CELL_HEIGHT;
        listItem = rows;
        if (textTitle != null) textTitle.text = Language.main.GetString(KEY_TITLE);
        if (textDB != null) textDB.text = Language.main.GetString(KEY_EMPTY);
        ShowEmpty(DBColor.main.DBEmpty());
    }

    protected override void Start()
    {
        ShowBackground();
        Reload();
        LayOut();
    }

    protected override void Update() => ThumbnailLoader.paintings.Pump();

    /// <summary>Reads the saved rows again, newest first. Their files change with every save, so the pictures are read
    /// again too.</summary>
    public void Reload()
    {
        rows.Clear();
        rows.AddRange(DBColor.main.GetAllItem());
        foreach (var r in rows) ThumbnailLoader.paintings.Forget(DBColor.main.PaintingPathOf(r));
        UpdateTable(true);
    }

    /// <summary>The message of an empty history shows exactly when the clear button does not.</summary>
    void ShowEmpty(bool isEmpty)
    {
        textDB?.sceneObject.SetActive(isEmpty);
        btnCleanDB?.sceneObject.SetActive(!isEmpty);
    }

    public bool isEmptyShown => textDB?.sceneObject.activeSelf == true;
    public bool isClearShown => btnCleanDB?.sceneObject.activeSelf == true;

    void ShowBackground()
    {
        if (imageBg == null) return;
        var tex = TextureCache.main.Load(BACKGROUND);
        if (tex == null)
        {
            Log.Error("UIColorHistory: no background " + BACKGROUND);
            return;
        }
        imageBg.sprite = Sprites.FromTexture(tex);
        imageBg.color = Color.white;
        imageBg.rectTransform.SetSize(new Vector2(tex.width, tex.height));
    }

    /// <summary>Two columns in portrait, four in landscape; the row height stays the cell height.</summary>
    protected override void ComputeGrid(float w)
    {
        oneCellNum = Device.isLandscape ? 4 : 2;
        heightCell = CELL_HEIGHT;
    }

    public override void LayOut()
    {
        base.LayOut();
        var size = rectTransform.size;
        var f = ListScreenLayout.LayOut(rectTransform, imageBar?.rectTransform, btnBack?.rectTransform, textTitle,
            btnCleanDB?.rectTransform, tableView?.rectTransform);
        if (imageBar != null && textTitle != null)
        {
            // Over the background picture the title sits on a bar of its own width: the font size plus the text.
            var rt = imageBar.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.pivot = new Vector2(0.5f);
            rt.sizeDelta = new Vector2(MathF.Min(textTitle.fontSize + textTitle.preferredWidth, size.X * 0.6f), f.button * 0.8f);
            rt.anchoredPosition = new Vector2(0, -f.barHeight / 2);
        }
        if (imageBg?.sprite is { } bg)
        {
            // Covers the whole screen.
            float s = MathF.Max(size.X / bg.rect.width, size.Y / bg.rect.height);
            var rt = imageBg.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
            rt.anchoredPosition = Vector2.Zero;
            rt.localScale = new Vector3(s, s, 1);
        }
        if (textDB != null)
        {
            var rt = textDB.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
            float w = size.X * 0.8f;
            rt.sizeDelta = new Vector2(w, f.button * 2);
            rt.anchoredPosition = new Vector2(0, -f.barHeight / 2);
            ListScreenLayout.FitFont(textDB, w, (int)(f.button * 0.45f));
        }
        UpdateTable(true);
    }

    public void OnClickBtnBack() => controller?.naviController?.Pop();

    public void OnClickBtnClear()
    {
        var lan = Language.main;
        ViewAlertManager.main.ShowFull(lan.GetString("STR_UIVIEWALERT_TITLE_CLEAR_DB"), lan.GetString("STR_UIVIEWALERT_MSG_CLEAR_DB"),
            lan.GetString("STR_UIVIEWALERT_YES_CLEAR_DB"), lan.GetString("STR_UIVIEWALERT_NO_CLEAR_DB"), true, KEY_ALERT_NAME, OnClearAnswer);
    }

    void OnClearAnswer(UIViewAlert alert, bool isYes)
    {
        if (alert.keyName != KEY_ALERT_NAME || !isYes) return;
        ClearHistory();
    }

    /// <summary>Removes every saved painting, rows and files, and shows the empty history at once.</summary>
    public void ClearHistory()
    {
        Log.Info("ClearDB start");
        DBColor.main.ClearAllWork();
        foreach (var r in rows) ThumbnailLoader.paintings.Forget(DBColor.main.PaintingPathOf(r));
        rows.Clear();
        UpdateTable(true);
        ShowEmpty(DBColor.main.DBEmpty());
    }

    public override void OnCellItemDidClick(UICellItemBase item)
    {
        if (item.index < 0 || item.index >= rows.Count) return;
        OpenSaved(rows[item.index]);
    }

    /// <summary>Opens the saved painting of <paramref name="row"/>: its level is looked up across all places and made
    /// the current place and level, and the colouring screen opens on it without asking whether to start again.</summary>
    public void OpenSaved(DBItemInfo row)
    {
        if (!LevelManager.main.SelectLevelById(row.id))
        {
            Log.Error("UIColorHistory: the saved picture \"" + row.id + "\" is in no place of the catalogue");
            return;
        }
        Log.Info("History: open " + row.id + " (place " + LevelManager.main.placeLevel + ", level " + LevelManager.main.gameLevel + ")");
        GameManager.main.GotoGame(controller, fromHistory: true);
    }
}

/// <summary>One saved painting: the painting at 0.8 of the best fit into the cell; a row whose file is gone shows an
/// empty cell.</summary>
public sealed class UIColorHistoryCellItem : UIPictureCellItem
{
    protected override string namePrefix => "HistoryCell";

    protected override ThumbnailLoader pictureLoader => ThumbnailLoader.paintings;

    protected override string? PicturePath(object? item) => item is DBItemInfo row ? DBColor.main.PaintingPathOf(row) : null;
}
