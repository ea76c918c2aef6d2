using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.services;
using Game.ui;

namespace Game.screens;

/// <summary>
/// The settings pop-over over the home screen: a one-column list of rate the app and the version (both once the store
/// check has finished), the language, the background music and the sounds. Its back button and the back key close it;
/// whoever opened it hears the close.
/// </summary>
public sealed class SettingViewController : PopViewController
{
    public const string TEMPLATE = "App/Prefab/Setting/UISettingController";
    public const string TEMPLATE_COMMON = "Common/Prefab/Setting/UISettingController";

    static SettingViewController? main_;
    public static SettingViewController main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new SettingViewController();
                main_.Init();
            }
            return main_;
        }
    }

    internal static void Reset() => main_ = null;

    ViewTemplate? template;

    /// <summary>The settings view while shown.</summary>
    public UISettingControllerBase? uiSetting => view as UISettingControllerBase;

    void Init()
    {
        title = "Setting";
        template = TemplateCache.main.LoadFirst(TemplateCache.CandidatePaths(TEMPLATE).Append(TEMPLATE_COMMON).Distinct().ToArray());
    }

    protected override bool coversCanvas => true;

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        naviController?.HideNavibar(true);
        CreateViewFromTemplate<UISettingControllerBase>(template, TEMPLATE);
    }

    public override void LayOutView()
    {
        base.LayOutView();
        if (uiSetting is { isDestroyed: false } v) v.LayOut();
    }

    /// <summary>A language switch names the title and the rows again.</summary>
    public override void UpdateLanguage()
    {
        base.UpdateLanguage();
        if (uiSetting is { isDestroyed: false } v) v.UpdateLanguage();
    }
}

/// <summary>
/// The settings view and the data source of its list. A row's tag decides what a tap on it does: 0 rates the app and 1
/// shows the version (each behind the store check), 2 opens the language picker; 3 (music) and 4 (sounds) act only
/// through their switches, at once.
/// </summary>
public class UISettingControllerBase : UITableViewControllerBase
{
    public const string CELL_ITEM_TEMPLATE = "Common/Prefab/Setting/UISettingCellItem";
    public const string STR_KEYNAME_VIEWALERT_UPDATE_VERSION = "STR_KEYNAME_VIEWALERT_UPDATE_VERSION";
    public const int HEIGHT_CELL = 160;

    public const int TAG_COMMENT = 0, TAG_VERSION = 1, TAG_LANGUAGE = 2, TAG_MUSIC = 3, TAG_SOUND = 4;

    public UIText? textTitle;
    public Image? imageBar;
    public Image? imageBg;
    public AnimateButton? btnBack;
    /// <summary>The rows shown, each with its title and tag.</summary>
    public readonly List<ItemInfo> listRow = new();
    /// <summary>The language picker while it is open.</summary>
    public UILanguage? uiLanguage;
    float tableWidth = -1;
    int madeHeight;

    protected override void Awake()
    {
        base.Awake();
        heightCell = HEIGHT_CELL;
        cellItemTemplate = TemplateCache.main.LoadAuto(CELL_ITEM_TEMPLATE);
        UpdateItem();
    }

    protected override void Start()
    {
        // Inside a navigation controller the bar has the way back.
        if (controller?.naviController != null) btnBack?.sceneObject.SetActive(false);
        UpdateTitle();
        LayOut();
        OnUIDidFinish(0.5f);
    }

    /// <summary>The rows of the settings: rate and version only once the store check has finished.</summary>
    public static List<ItemInfo> Rows()
    {
        var l = Language.main;
        var rows = new List<ItemInfo>();
        if (AppVersion.appCheckHasFinished)
        {
            rows.Add(new ItemInfo { title = l.GetString("STR_SETTING_COMMENT"), tag = TAG_COMMENT });
            rows.Add(new ItemInfo { title = l.GetString("STR_SETTING_VERSION") + "(" + Common.GetAppVersion() + ")", tag = TAG_VERSION });
        }
        rows.Add(new ItemInfo { title = l.GetString("STR_SETTING_LANGUAGE"), tag = TAG_LANGUAGE });
        rows.Add(new ItemInfo { title = l.GetString("STR_SETTING_BACKGROUND_MUSIC"), tag = TAG_MUSIC });
        rows.Add(new ItemInfo { title = l.GetString("STR_SETTING_SOUND"), tag = TAG_SOUND });
        return rows;
    }

    /// <summary>Builds the rows in the current language and shows them.</summary>
    public void UpdateItem()
    {
        listRow.Clear();
        listRow.AddRange(Rows());
        listItem = listRow;
        oneCellNum = 1;
        totalItem = numRows = listRow.Count;
        if (tableView == null) return;
        tableView.dataSource = this;
        tableView.ReloadData();
    }

    /// <summary>The title in the current language on a bar as wide as the title and one font size more.</summary>
    public void UpdateTitle()
    {
        if (textTitle == null) return;
        textTitle.text = Language.main.GetString("STR_SETTING");
        if (imageBar == null) return;
        var label = textTitle.title ?? textTitle.GetComponent<Label>();
        int fs = label?.fontSize ?? 0;
        var bar = imageBar.rectTransform;
        bar.SetSize(new Vector2(fs + UISizes.measureArial(textTitle.text, fs), bar.size.Y));
    }

    public override void UpdateLanguage()
    {
        UpdateTitle();
        UpdateItem();
        LayOut();
    }

    public void OnClickBtnBack() => (controller as PopViewController)?.Close();

    public override void OnCellItemDidClick(UICellItemBase item)
    {
        var row = item.index >= 0 && item.index < listRow.Count ? listRow[item.index] : null;
        if (row == null) return;
        Log.Debug("Setting: row " + row.tag);
        switch (row.tag)
        {
            case TAG_COMMENT:
                // A way out of the app: the gate first.
                OutwardLinks.RateApp();
                break;
            case TAG_VERSION:
                ShowVersion();
                break;
            case TAG_LANGUAGE:
                ShowLanguage();
                break;
        }
        OnClickItem(row);
    }

    /// <summary>Called after every row tap; nothing here.</summary>
    public virtual void OnClickItem(ItemInfo item) { }

    // ---------- version ----------

    /// <summary>With an update in the store, a question that leads to the store page; otherwise the note that this is
    /// the newest version, with only "yes".</summary>
    public void ShowVersion()
    {
        var l = Language.main;
        var v = AppVersion.main;
        bool update = v.appNeedUpdate;
        var note = update ? v.strUpdateNote : l.GetString("STR_UIVIEWALERT_MSG_NEWEST_VERSION");
        // A store without a release note still says what the question is about.
        if (Common.isBlankString(note)) note = l.GetString("STR_UIVIEWALERT_MSG_UPDATE_VERSION");
        ViewAlertManager.main.ShowFull(l.GetString("STR_UIVIEWALERT_TITLE_UPDATE_VERSION"), note,
            l.GetString("STR_UIVIEWALERT_YES"), l.GetString("STR_UIVIEWALERT_NO"), update, STR_KEYNAME_VIEWALERT_UPDATE_VERSION, OnUIViewAlertFinished);
    }

    public void OnUIViewAlertFinished(UIViewAlert alert, bool isYes)
    {
        if (alert.keyName != STR_KEYNAME_VIEWALERT_UPDATE_VERSION || !isYes) return;
        if (AppVersion.main.appNeedUpdate && !Common.isBlankString(AppVersion.main.strUrlAppstore)) OutwardLinks.OpenStorePage();
    }

    // ---------- language ----------

    public void ShowLanguage()
    {
        var pm = PopUpManager.main;
        if (pm == null)
        {
            Log.Error("Setting: no pop-up manager for the language picker");
            return;
        }
        pm.Show<UILanguage>(UILanguage.TemplatePath, ui =>
        {
            Log.Debug("UIViewAlert Open ");
            uiLanguage = ui;
        }, OnUILanguageDidClose, true);
    }

    /// <summary>The picker closed, with a pick or without: the stored language is applied to every open screen, and
    /// the title and the rows are built again in it.</summary>
    void OnUILanguageDidClose(UIViewPop pop)
    {
        if (pop is UILanguage && pop == uiLanguage) uiLanguage = null;
        // A settings file without the key keeps the language in use.
        int code = SettingsStore.main.GetInt(AppString.STR_KEY_LANGUAGE, Language.main.GetLanguage());
        Language.main.SetLanguage(code, true);
        if (isDestroyed) return;
        UpdateTitle();
        UpdateItem();
        LayOut();
    }

    // ---------- layout ----------

    public override float GetHeightForRowInTableView(TableView tableView, int row) => heightCell;

    public override void LayOut()
    {
        base.LayOut();
        var f = frame;
        if (f.width <= 0 || f.height <= 0) return;
        Tarvik.Share.UIShare.CoverWith(imageBg, f);
        OverlayLayout.PlaceBackButton(btnBack?.rectTransform, f.size);
        var free = OverlayLayout.FreeFrame(f);
        float unit = MathF.Min(f.width, f.height);
        float back = OverlayLayout.BackButtonSide(f.size), margin = unit * OverlayLayout.EDGE_SHARE;
        float titleH = back * 0.9f, titleY = f.yMax - margin - back / 2;
        if (textTitle != null)
        {
            float w = f.width - 2 * (2 * margin + back);
            OverlayLayout.Place(textTitle.sceneObject, 0, 0, w, titleH);
            OverlayLayout.FitLabel(textTitle.title ?? textTitle.GetComponent<Label>(), titleH * 0.62f);
            if (imageBar != null)
            {
                var label = textTitle.title ?? textTitle.GetComponent<Label>();
                int fs = label?.fontSize ?? 0;
                float barW = MathF.Min(w, fs + UISizes.measureArial(textTitle.text, fs) + titleH * 0.6f);
                OverlayLayout.Place(imageBar.sceneObject, 0, titleY, barW, titleH);
                OverlayLayout.Place(textTitle.sceneObject, 0, 0, barW, titleH);
            }
            else OverlayLayout.Place(textTitle.sceneObject, 0, titleY, w, titleH);
        }
        float top = titleY - titleH / 2 - margin, bottom = free.y + margin;
        float room = MathF.Max(0, top - bottom);
        // Rows a seventh of the shorter side high, smaller when they would not all fit, never under an eleventh.
        int rows = Math.Max(1, listRow.Count);
        int h = (int)MathF.Max(unit / 11, MathF.Min(unit / 7, room / rows));
        float width = MathF.Min(f.width - 2 * margin, MathF.Max(unit, f.width * 0.6f));
        if (tableView == null) return;
        float tableH = MathF.Min(room, h * rows);
        OverlayLayout.Place(tableView.sceneObject, 0, top - tableH / 2, width, tableH);
        if (MathF.Abs(width - tableWidth) > 0.5f || h != madeHeight)
        {
            tableWidth = width;
            madeHeight = heightCell = h;
            tableView.dataSource = this;
            tableView.ReloadData();
        }
    }
}

/// <summary>One settings row: its background (blue, orange, yellow in turn), its badge and title, and an arrow, or a
/// switch on the music and sound rows that acts at once.</summary>
public class UISettingCellItem : UICellItemBase
{
    public static readonly string[] strImageBg = { "IMAGE_CELL_BG_BLUE", "IMAGE_CELL_BG_ORINGE", "IMAGE_CELL_BG_YELLOW" };
    public const string BADGE_DIR = "Common/UI/Setting/Badge";

    public UIText? textTitle;
    public UIImage? imageBg;
    public Image? imageIcon;
    public Image? imageArrow;
    public UIButton? btnSwitch;

    static readonly Dictionary<int, (string name, string badge)> RowNames = new()
    {
        [UISettingControllerBase.TAG_COMMENT] = ("RowRate", "Rate"),
        [UISettingControllerBase.TAG_VERSION] = ("RowVersion", "Version"),
        [UISettingControllerBase.TAG_LANGUAGE] = ("RowLanguage", "Language"),
        [UISettingControllerBase.TAG_MUSIC] = ("RowMusic", "Music"),
        [UISettingControllerBase.TAG_SOUND] = ("RowSound", "Sound"),
    };

    public override void UpdateItem(System.Collections.IList? list)
    {
        var row = list != null && index >= 0 && index < list.Count ? list[index] as ItemInfo : null;
        if (row == null) return;
        tagValue = row.tag;
        if (textTitle != null) textTitle.text = row.title ?? "";
        imageBg?.UpdateImageByKey(strImageBg[index % strImageBg.Length]);
        bool isSwitch = tagValue is UISettingControllerBase.TAG_MUSIC or UISettingControllerBase.TAG_SOUND;
        btnSwitch?.sceneObject.SetActive(isSwitch);
        imageArrow?.sceneObject.SetActive(!isSwitch);
        if (RowNames.TryGetValue(tagValue, out var n))
        {
            // Scripts find a row, and its switch, by name.
            sceneObject.name = n.name;
            if (btnSwitch != null) btnSwitch.sceneObject.name = "Switch" + n.badge;
            if (imageIcon != null && UIResources.LoadTexture(BADGE_DIR + n.badge) is { } tex) imageIcon.sprite = Sprites.FromTexture(tex);
        }
        UpdateSwitch();
        LayOutItem();
        Routines.main.Delay(0.1f, () => { if (!isDestroyed) LayOutItem(); });
    }

    /// <summary>The switch shows its setting: music on the music row, sounds on the sound row.</summary>
    public void UpdateSwitch()
    {
        if (btnSwitch == null) return;
        if (tagValue == UISettingControllerBase.TAG_MUSIC) btnSwitch.UpdateSwitch(MusicBgPlay.musicOn);
        else if (tagValue == UISettingControllerBase.TAG_SOUND) btnSwitch.UpdateSwitch(AudioPlay.soundOn);
    }

    /// <summary>The switch's tap: the setting flips, is stored and acts at once (the music stops or starts).</summary>
    public void CellSwitchDidClick()
    {
        Log.Debug("CellSwitchDidClick");
        if (tagValue == UISettingControllerBase.TAG_MUSIC)
        {
            bool on = MusicBgPlay.SwitchMusic();
            Log.Info("Setting: music " + (on ? "on" : "off"));
        }
        else if (tagValue == UISettingControllerBase.TAG_SOUND)
        {
            bool on = AudioPlay.SwitchSound();
            Log.Info("Setting: sounds " + (on ? "on" : "off"));
        }
        UpdateSwitch();
    }

    /// <summary>Badge at the left, the title after it, the arrow or the switch at the right.</summary>
    public void LayOutItem()
    {
        float w = width, h = height;
        if (w <= 0 || h <= 0 || objContent == null) return;
        float pad = h * 0.08f;
        OverlayLayout.Place(objContent, 0, 0, w, h - 2 * pad);
        float ch = h - 2 * pad, inner = w / 2 - ch * 0.25f;
        float badge = ch * 0.7f;
        if (imageIcon != null) OverlayLayout.Place(imageIcon.sceneObject, -inner + badge / 2, 0, badge, badge);
        float rightW = isSwitchRow ? ch * 1.6f : ch * 0.6f;
        if (btnSwitch != null) OverlayLayout.Place(btnSwitch.sceneObject, inner - rightW / 2, 0, rightW, ch);
        if (imageArrow != null) OverlayLayout.Place(imageArrow.sceneObject, inner - rightW / 2, 0, ch * 0.5f, ch * 0.5f);
        float left = -inner + badge + ch * 0.25f, right = inner - rightW - ch * 0.15f;
        if (textTitle != null)
        {
            OverlayLayout.Place(textTitle.sceneObject, (left + right) / 2, 0, MathF.Max(1, right - left), ch * 0.8f);
            OverlayLayout.FitLabel(textTitle.title ?? textTitle.GetComponent<Label>(), ch * 0.45f);
        }
    }

    bool isSwitchRow => tagValue is UISettingControllerBase.TAG_MUSIC or UISettingControllerBase.TAG_SOUND;
}
