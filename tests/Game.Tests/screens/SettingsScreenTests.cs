/*
 * Drives the settings pop-over and the language picker by tapping objects by name, then checks
 * rows, stored settings, alerts and opened pages. Control runs in a fixed order: StartHome stores
 * the settings and starts the app, OpenSettings needs the home on screen, and OpenLanguages needs
 * the settings open. They tap through Press, which also waits out the button's click delay. The
 * inherited gate and opened show whether the parental gate is up and which pages were opened,
 * while quits records attempts to end the app. The settings, language and view controllers are
 * process-wide singletons, so the class joins the globals collection and does not run in parallel
 * with its other members.
 */
using Engine;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.screens;
using Game.services;
using Game.Tests.Support;
using Game.ui;

namespace Game.Tests.screens;

/// <summary>The settings pop-over and the language picker over the home screen, on the real scene root at 1280 x 800
/// without a window; taps go through the event system to objects by name.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class SettingsScreenTests : Game.Tests.services.ServiceSceneTest
{
    /// <summary>
    /// Filled by the replaced quit action, so a test can show that asking to leave has not yet
    /// ended the app.
    /// </summary>
    readonly List<string> quits = new();

    /// <summary>
    /// quitApp is static, so it is pointed at this instance's list before the test body runs. xUnit
    /// builds a new instance per test case, which gives every case an empty list.
    /// </summary>
    public SettingsScreenTests() => HomeViewController.quitApp = () => quits.Add("quit");

    /// <summary>
    /// Stores the first-run, music, sound and language values before StartApp, so that the home
    /// starts with them. Both switches begin on, which the switch tests rely on when they expect a
    /// press to turn one off.
    /// </summary>
    void StartHome(int language, bool checkFinished = true, int w = 1280, int h = 800)
    {
        Common.SetBool(AppString.STR_KEY_NOT_FIRST_RUN, true);
        Common.SetBool(AppString.STR_KEY_BACKGROUND_MUSIC, true);
        Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, true);
        SettingsStore.main.SetInt(AppString.STR_KEY_LANGUAGE, language);
        StartApp(w, h);
        // Written after the start but before the settings are opened; the rating and version rows
        // are then expected to be missing.
        if (!checkFinished) SettingsStore.main.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, 0);
        Seconds(0.5f);
    }

    /// <summary>
    /// Taps and then lets the scene run 0.1 s past CLICK_DELAY, because a button acts only after
    /// that delay. An assertion straight after a bare Tap would still see the old state.
    /// </summary>
    void Press(string name)
    {
        Tap(name);
        Seconds(AnimateButton.CLICK_DELAY + 0.1f);
    }

    /// <summary>
    /// Needs the home on screen, since BtnSetting is a button of the home. The returned object
    /// stays valid across a language change, and tests read its rows again afterwards.
    /// </summary>
    UISettingControllerBase OpenSettings()
    {
        Press("BtnSetting");
        Frame();
        var ui = SettingViewController.main.uiSetting;
        Assert.NotNull(ui);
        return ui!;
    }

    /// <summary>
    /// Needs the settings open, because RowLanguage is one of their rows. SingleOrDefault throws if
    /// two pickers are open and gives null if there is none, so both mistakes fail here.
    /// </summary>
    UILanguage OpenLanguages()
    {
        Press("RowLanguage");
        Frame(2);
        var picker = AppSceneBase.main!.listPopup.OfType<UILanguage>().SingleOrDefault();
        Assert.NotNull(picker);
        return picker!;
    }

    /// <summary>The texts the list's rows show now, top first.</summary>
    static List<string> RowTexts(UISettingControllerBase ui) =>
        ui.tableView!.sceneObject.GetComponentsInChildren<UISettingCellItem>()
            .Where(c => c.sceneObject.activeInHierarchy).OrderBy(c => c.index).Select(c => c.textTitle!.text).ToList();

    /// <summary>
    /// Joined to the translated word without a space, so the English row reads "Version(" and so
    /// on.
    /// </summary>
    static string Version => "(" + Common.GetAppVersion() + ")";

    // ---------- rows ----------

    public static TheoryData<int, bool, string[]> RowCases => new()
    {
        { Language.LANGUAGE_ENGLISH, false, ["Language", "Music", "Sounds"] },
        { Language.LANGUAGE_ENGLISH, true, ["Rate Us", "Version" + Version, "Language", "Music", "Sounds"] },
        { Language.LANGUAGE_CHINESE, false, ["语言", "背景音乐", "音效"] },
        { Language.LANGUAGE_CHINESE, true, ["给我们评分", "版本" + Version, "语言", "背景音乐", "音效"] },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void Rate_and_version_join_the_rows_once_the_store_check_has_finished(int language, bool checkFinished, string[] rows)
    {
        StartHome(language, checkFinished);
        var ui = OpenSettings();
        Assert.Equal(rows, ui.listRow.Select(r => r.title));
        // listRow is the data behind the table and RowTexts is what the active cells display.
        // Comparing both catches a table that does not show its own data.
        Assert.Equal(rows, RowTexts(ui));
        Assert.Equal(Language.main.GetString("STR_SETTING"), ui.textTitle!.text);
        // Switches on the music and sound rows only; the others lead on.
        foreach (var cell in ui.tableView!.sceneObject.GetComponentsInChildren<UISettingCellItem>().Where(c => c.sceneObject.activeInHierarchy))
        {
            // The row's tag decides its right-hand side: music and sound have the switch and no
            // arrow, the rest the arrow and no switch.
            bool isSwitch = cell.tagValue is UISettingControllerBase.TAG_MUSIC or UISettingControllerBase.TAG_SOUND;
            Assert.Equal(isSwitch, cell.btnSwitch!.sceneObject.activeSelf);
            Assert.Equal(!isSwitch, cell.imageArrow!.sceneObject.activeSelf);
        }
    }

    // ---------- switches ----------

    [Theory]
    [InlineData("Music", AppString.STR_KEY_BACKGROUND_MUSIC)]
    [InlineData("Sound", AppString.KEY_ENABLE_PLAYSOUND)]
    public void A_switch_acts_at_once_its_row_does_not_and_the_home_button_follows_on_close(string what, string key)
    {
        StartHome(Language.LANGUAGE_ENGLISH);
        OpenSettings();
        // A tap on the row beside the switch must leave the setting on and open no pop-up.
        Press("Row" + what);
        Assert.True(Common.GetBool(key));
        Assert.Empty(AppSceneBase.main!.listPopup);

        Press("Switch" + what);
        Assert.False(Common.GetBool(key));
        var sw = scene.FindTopmostVisible("Switch" + what)!.GetComponent<UIButton>()!;
        Assert.False(sw.isSwicthSelect);
        // The cache returns the same texture object for the same path, so comparing references is
        // enough to tell the "off" picture from the "on" one.
        Assert.Same(TextureCache.main.Load(ImageRes.main.GetImage("IMAGE_SWITCH_OFF")), sw.imageBg!.texture);

        Press("BtnBack");
        Assert.False(SettingViewController.main.isActive);
        // The home lay under the settings while the switch changed; its own button must have
        // turned grey by the time it is visible again.
        var home = Assert.IsType<UIHomeFillColor1>(HomeViewController.main.uiHome);
        var btn = what == "Music" ? home.btnMusic! : home.btnSound!;
        Assert.Same(TextureCache.main.Load(ImageRes.main.GetImage(UIHomeBase.IMAGE_BTN_BG_GREY)), btn.imageBg!.texture);
    }

    // ---------- version and rating ----------

    [Fact]
    public void Without_an_update_the_version_row_says_newest_with_only_yes()
    {
        StartHome(Language.LANGUAGE_ENGLISH);
        // appNeedUpdate is not set, so the row takes the "newest version" way even though a store
        // address is present.
        AppVersion.main.appVersionBase = new AppVersionBase { strUrlAppstore = "https://apps.example.org/store" };
        OpenSettings();
        Press("RowVersion");
        Frame();
        var alert = ViewAlertManager.main.ui!;
        Assert.Equal(UISettingControllerBase.STR_KEYNAME_VIEWALERT_UPDATE_VERSION, alert.keyName);
        Assert.Equal("You have the newest version!", alert.textMsg!.text);
        Assert.False(alert.isBtnNoShown);
        Press("BtnYes");
        Frame();
        // "Yes" merely confirms the message here: no gate comes up and the store address is not
        // opened.
        Assert.Null(gate);
        Assert.Empty(opened);
    }

    /// <summary>
    /// Tells the two walks apart: Update has to answer an alert before the gate, Rate meets the
    /// gate directly.
    /// </summary>
    public enum WayOut { Rate, Update }

    [Theory]
    [InlineData(WayOut.Rate, "RowRate", "https://apps.example.org/us/app/id111")]
    [InlineData(WayOut.Update, "RowVersion", "https://apps.example.org/store")]
    public void Rating_and_updating_wait_behind_the_parental_gate(WayOut way, string row, string page)
    {
        // The store host and the stored country answer are in place before the app starts. The
        // expected rating page is this host followed by /us/app/id111, whereas updating opens
        // strUrlAppstore as it stands.
        var f = new ConfigFiles();
        f.common[Config.STORE_HOSTS] = new System.Text.Json.Nodes.JsonObject { [AppVersion.HOST_APPSTORE] = "https://apps.example.org" };
        f.Load();
        Game.net.IPInfo.Reset();
        SettingsStore.main.SetInt(Game.net.IPInfo.Key_IP_IN_CHINA, 0);
        StartHome(Language.LANGUAGE_ENGLISH);
        AppVersion.main.appVersionBase = new AppVersionBase
        {
            appNeedUpdate = true, strUpdateNote = "Brighter colours", strUrlAppstore = "https://apps.example.org/store",
        };
        OpenSettings();
        // Walks from the open settings to the gate. It is a local function because the test makes
        // the walk twice: once to back out, once to go through.
        void Go()
        {
            Press(row);
            Frame();
            if (way != WayOut.Update) return;
            var alert = ViewAlertManager.main.ui!;
            Assert.Equal("Brighter colours", alert.textMsg!.text);
            Assert.True(alert.isBtnNoShown);
            Press("BtnYes");
            Frame();
        }
        Go();
        // The gate, not the page; the back key leaves it and nothing opens.
        Assert.NotNull(gate);
        Assert.Empty(opened);
        PressBack();
        Seconds(1);
        Assert.Null(gate);
        Assert.Empty(opened);
        Assert.True(SettingViewController.main.isActive);
        // Waits out UNBLOCK_DELAY so that the second walk's tap is accepted after the first.
        Seconds(AnimateButton.UNBLOCK_DELAY);
        Go();
        PassGate();
        // Exactly one page: the walk that was cancelled must not open its page later on.
        Assert.Equal([page], opened);
    }

    // ---------- language ----------

    public static TheoryData<int, int, bool> LanguageCases => new()
    {
        { Language.LANGUAGE_CHINESE, Language.LANGUAGE_ENGLISH, true },
        { Language.LANGUAGE_ENGLISH, Language.LANGUAGE_CHINESE, true },
        { Language.LANGUAGE_CHINESE, Language.LANGUAGE_ENGLISH, false },
        { Language.LANGUAGE_ENGLISH, Language.LANGUAGE_CHINESE, false },
    };

    /// <summary>A pick re-texts every open screen at once (the home's name, the settings' title and rows, the picker's
    /// list) and is stored; closing the picker without a pick keeps the stored language.</summary>
    [Theory]
    [MemberData(nameof(LanguageCases))]
    public void Picking_a_language_retexts_every_open_screen_and_closing_without_a_pick_keeps_it(int from, int to, bool pick)
    {
        StartHome(from);
        var ui = OpenSettings();
        var picker = OpenLanguages();
        // The names are the same whichever language is in use, so a reader can find their own.
        Assert.Equal(["中文", "English"], picker.listItem.Select(i => i.title));
        Assert.Equal(Language.main.GetString("STR_LANGUAGE"), picker.textTitle!.text);
        // ColumnCode supplies the end of the object's name, as in LanguageEN for English.
        if (pick) Press("Language" + Language.ColumnCode(to));
        else Press("BtnClose");
        Seconds(0.7f);
        Assert.Empty(AppSceneBase.main!.listPopup);
        // For example, from Chinese to English with a pick gives English; with the close button it
        // stays Chinese.
        int now = pick ? to : from;
        // The default of -1 makes a missing entry fail instead of passing for a language.
        Assert.Equal(now, SettingsStore.main.GetInt(AppString.STR_KEY_LANGUAGE, -1));
        Assert.Equal(now, Language.main.GetLanguage());

        string T(string key) => Language.main.GetString(key);
        Assert.Equal([T("STR_SETTING_COMMENT"), T("STR_SETTING_VERSION") + Version, T("STR_SETTING_LANGUAGE"),
            T("STR_SETTING_BACKGROUND_MUSIC"), T("STR_SETTING_SOUND")], RowTexts(ui));
        Assert.Equal(T("STR_SETTING"), ui.textTitle!.text);
        // T reads the language in use, so the comparisons above would also hold in the wrong
        // language. The fixed words here pin down which one it is.
        Assert.Equal(now == Language.LANGUAGE_ENGLISH ? "Settings" : "设置", ui.textTitle.text);
        var home = Assert.IsType<UIHomeFillColor1>(HomeViewController.main.uiHome);
        Assert.Equal(now == Language.LANGUAGE_ENGLISH ? "Colouring Book" : "涂色画册", home.TextName!.text);

        // A picker opened again shows its title in the language now in use, the language ticked.
        var again = OpenLanguages();
        Assert.Equal(T("STR_LANGUAGE"), again.textTitle!.text);
        var ticked = again.tableView!.sceneObject.GetComponentsInChildren<UILanguageCellItem>()
            .Where(c => c.imageSelected!.sceneObject.activeSelf).Select(c => c.tagValue);
        // Comparing with a one-element list also fails when the old language keeps its tick.
        Assert.Equal([now], ticked);
    }

    /// <summary>A language switch from anywhere reaches the settings too: an overlay over the home takes the new
    /// language with the screen it covers.</summary>
    [Fact]
    public void A_language_switch_from_elsewhere_retexts_the_open_settings()
    {
        StartHome(Language.LANGUAGE_ENGLISH);
        var ui = OpenSettings();
        Language.main.SetLanguage(Language.LANGUAGE_CHINESE, true);
        // No frame runs between the switch and these checks, so the new texts have to be set
        // within SetLanguage itself.
        Assert.Equal("设置", ui.textTitle!.text);
        Assert.Equal(["给我们评分", "版本" + Version, "语言", "背景音乐", "音效"], RowTexts(ui));
    }

    // ---------- the back key ----------

    /// <summary>One press closes only the topmost: the picker, then the settings; only then does the home ask to leave.</summary>
    [Fact]
    public void One_back_press_closes_only_the_language_picker_then_the_settings_then_the_home_asks_to_leave()
    {
        StartHome(Language.LANGUAGE_CHINESE);
        OpenSettings();
        OpenLanguages();
        PressBack();
        // The picker gets 0.7 s to leave the pop-up list before the list is checked.
        Seconds(0.7f);
        Assert.Empty(AppSceneBase.main!.listPopup);
        Assert.True(SettingViewController.main.isActive);
        Assert.Null(ViewAlertManager.main.ui);
        Assert.Equal(Language.LANGUAGE_CHINESE, SettingsStore.main.GetInt(AppString.STR_KEY_LANGUAGE, -1));

        PressBack();
        Frame(2);
        Assert.False(SettingViewController.main.isActive);
        Assert.Null(ViewAlertManager.main.ui);
        // The settings lay over the home without replacing it as root controller, so closing them
        // needs no navigation.
        Assert.Same(HomeViewController.main, MainViewController.main.rootController);

        PressBack();
        Frame(2);
        Assert.Equal(HomeViewController.STR_KEYNAME_VIEWALERT_EXIT_APP, ViewAlertManager.main.ui?.keyName);
        // The third press only raises the question; quitting has to wait for its answer.
        Assert.Empty(quits);
    }

    /// <summary>
    /// Covers an upright window, a very flat one and a tiny square, where rows are most likely to
    /// shrink or cut off their labels.
    /// </summary>
    [Theory]
    [InlineData(480, 800)]
    [InlineData(900, 300)]
    [InlineData(200, 200)]
    public void The_settings_rows_fit_the_window_big_enough_to_tap(int w, int h)
    {
        StartHome(Language.LANGUAGE_ENGLISH, w: w, h: h);
        var ui = OpenSettings();
        var f = ui.rectTransform.worldRect;
        // Row height is measured against the panel's shorter side. With a shorter side of 300, a
        // row must be at least 300 / 12 - 0.5 = 24.5 high.
        float unit = MathF.Min(f.width, f.height);
        var cells = ui.tableView!.sceneObject.GetComponentsInChildren<UISettingCellItem>().Where(c => c.sceneObject.activeInHierarchy).ToList();
        // Rating, version, language, music and sounds; the store check counts as finished by
        // default.
        Assert.Equal(5, cells.Count);
        foreach (var c in cells)
        {
            var r = c.objContent!.rectTransform.worldRect;
            Assert.True(r.height >= unit / 12 - 0.5f, c.sceneObject.name + " " + r.height + " in " + unit);
            var label = c.textTitle!.GetComponent<Label>()!;
            // preferredWidth is what the text needs and size.X what the layout gave it; half a
            // unit is allowed for rounding.
            Assert.True(label.preferredWidth <= label.rectTransform.size.X + 0.5f, c.sceneObject.name + ": " + label.text + " does not fit");
        }
    }
}
