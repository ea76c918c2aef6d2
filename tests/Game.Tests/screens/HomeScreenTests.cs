using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.screens;
using Game.services;
using Game.Tests.Support;
using Game.ui;

namespace Game.Tests.screens;

/// <summary>The home screen on the real scene root at 1280 x 800, driven frame by frame without a window, taps going
/// through the event system to objects by name: its name plate, its entry slide and bob, its buttons, and leaving the
/// app.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class HomeScreenTests : Game.Tests.services.ServiceSceneTest
{
    readonly List<string> quits = new();

    public HomeScreenTests() => HomeViewController.quitApp = () => quits.Add("quit");

    UIHomeFillColor1 Home => Assert.IsType<UIHomeFillColor1>(HomeViewController.main.uiHome);

    void StartHome(int w = 1280, int h = 800, int language = Language.LANGUAGE_ENGLISH)
    {
        Common.SetBool(AppString.STR_KEY_NOT_FIRST_RUN, true);
        Common.SetBool(AppString.STR_KEY_BACKGROUND_MUSIC, true);
        Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, true);
        SettingsStore.main.SetInt(AppString.STR_KEY_LANGUAGE, language);
        StartApp(w, h);
        // The entry slide is over.
        Seconds(0.5f);
    }

    /// <summary>Taps a button and waits for its click (a button answers a fifth of a second after the press).</summary>
    void Press(string name)
    {
        Tap(name);
        Seconds(AnimateButton.CLICK_DELAY + 0.1f);
    }

    UIViewController? Top => MainViewController.main.rootController;

    // ---------- the name plate ----------

    /// <summary>The plate's rule: m + width wide, 1.5 or 2 font sizes high; upright and narrower than 2m + width, two
    /// lines 4 font sizes high and (m + width) / 2 + m wide (m is the font size rounded down to an even number).</summary>
    [Theory]
    [InlineData(40, 600, 620, false, 360, 160, true)]
    [InlineData(40, 600, 679, false, 360, 160, true)]
    [InlineData(40, 600, 680, false, 640, 80, false)]
    [InlineData(40, 600, 620, true, 640, 60, false)]
    [InlineData(41, 600, 600, false, 360, 164, true)]
    [InlineData(41, 600, 2000, true, 640, 61.5f, false)]
    [InlineData(154, 1186, 1280, false, 824, 616, true)]
    public void The_name_plate_takes_two_lines_only_upright_in_a_frame_too_narrow(int font, float text, float frameWidth, bool landscape,
        float width, float height, bool twoLines)
    {
        var got = UIHomeBase.NamePlateSize(font, text, new Vector2(frameWidth, 3000), landscape);
        Assert.Equal((width, height, twoLines), got);
    }

    [Theory]
    [InlineData(1280, 800, Language.LANGUAGE_ENGLISH)]
    [InlineData(800, 1280, Language.LANGUAGE_ENGLISH)]
    [InlineData(800, 1280, Language.LANGUAGE_CHINESE)]
    [InlineData(480, 800, Language.LANGUAGE_ENGLISH)]
    [InlineData(300, 900, Language.LANGUAGE_ENGLISH)]
    [InlineData(900, 300, Language.LANGUAGE_CHINESE)]
    [InlineData(200, 200, Language.LANGUAGE_ENGLISH)]
    public void The_home_keeps_its_parts_apart_inside_the_window_with_buttons_big_enough_to_tap(int w, int h, int language)
    {
        StartHome(w, h, language);
        var home = Home;
        var f = home.rectTransform.worldRect;
        var plate = home.imageBgName!.rectTransform.worldRect;
        var play = home.btnPlay!.rectTransform.worldRect;
        var buttons = home.objLayoutBtn!.children.Where(c => c.activeSelf).Select(c => (c.name, r: c.rectTransform.worldRect)).ToList();
        Assert.Equal(["BtnHistory", "BtnSetting", "BtnMusic", "BtnSound", "BtnMore"], buttons.Select(b => b.name));
        var parts = new List<(string name, Rect r)> { ("plate", plate), ("play", play) };
        parts.AddRange(buttons);
        // The promoted apps once the store check has finished (the packaged list here).
        FramesUntil(() => home.uiHomeAppCenter!.listApp.Count > 0);
        Frame();
        parts.Add(("strip", home.uiHomeAppCenter!.rectTransform.worldRect));
        float unit = MathF.Min(f.width, f.height);
        foreach (var (name, r) in parts)
            Assert.True(r.x >= f.x + 0.02f * unit && r.xMax <= f.xMax - 0.02f * unit && r.y >= f.y && r.yMax <= f.yMax - 0.02f * unit,
                $"{name} {r} not inside {f}");
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(Overlap(parts[i].r, parts[j].r), $"{parts[i].name} {parts[i].r} overlaps {parts[j].name} {parts[j].r}");
        // The play button is a main action (an eighth of the shorter side at least), the others a twelfth, a quarter of
        // a button apart.
        Assert.True(play.height >= unit / 8 - 0.01f, "play " + play.height);
        foreach (var (name, r) in buttons) Assert.True(r.height >= unit / 12 - 0.01f, name + " " + r.height);
        for (int i = 1; i < buttons.Count; i++)
        {
            var (a, b) = (buttons[i - 1].r, buttons[i].r);
            if (MathF.Abs(a.y - b.y) < 1) Assert.True(b.x - a.xMax >= a.width / 4 - 0.01f, $"gap {b.x - a.xMax} between buttons {a.width}");
        }
        // The name fits its plate.
        var label = home.TextName!.GetComponent<Label>()!;
        var lines = label.usedFont.Layout(label.text, label.fontSize, label.rectTransform.size.X);
        Assert.True(lines.Count * label.fontSize * label.lineSpacing <= label.rectTransform.size.Y + 0.01f, $"{lines.Count} lines of {label.fontSize}");
        Assert.All(lines, l => Assert.True(l.width <= label.rectTransform.size.X + 0.01f, "line " + l.text));
        Assert.True(Inside(label.rectTransform.worldRect, plate));
        Assert.Equal(Common.GetAppNameDisplay().Trim(), label.text);
    }

    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
    static bool Inside(Rect a, Rect b) => a.x >= b.x - 0.01f && a.y >= b.y - 0.01f && a.xMax <= b.xMax + 0.01f && a.yMax <= b.yMax + 0.01f;

    // ---------- entry slide and bob ----------

    /// <summary>The first frame drawn of the home shows the plate above the window and the play button below it, where
    /// their slides start, not at their places for one frame before they jump off and slide in.</summary>
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 1280)]
    public void The_plate_and_the_play_button_start_off_the_window_from_the_first_frame(int w, int h)
    {
        Common.SetBool(AppString.STR_KEY_NOT_FIRST_RUN, true);
        Screen.Set(w, h);
        StartupHooks.attachPopUpManager = PopUpManager.AttachTo;
        Scene.main = scene;
        app = AppScene.Build<AppScene>(scene, new OrthoCamera(w, h));
        // The window's frame is drawn after each tick's update; the first tick with the home on show is its first frame.
        FramesUntil(() => HomeViewController.isShown);
        var home = Home;
        var play = home.btnPlay!.rectTransform;
        var plate = home.imageBgName!.rectTransform;
        float half = home.frame.height / 2;
        // At most one tick of the slide has gone by.
        Assert.True(play.localPosition.Y + play.size.Y / 2 < -half + 0.2f * play.size.Y, "play at " + play.localPosition.Y);
        Assert.True(plate.localPosition.Y - plate.size.Y / 2 > half - 0.2f * plate.size.Y, "plate at " + plate.localPosition.Y);
        Assert.False(home.isActionFinish);
    }

    [Fact]
    public void The_store_tool_waits_for_the_home_to_stand_still_before_it_photographs_it()
    {
        // The home says it is finished before its plate and play button slide in; a picture taken then shows them half way.
        Common.SetBool(AppString.STR_KEY_NOT_FIRST_RUN, true);
        Screen.Set(1280, 800);
        StartupHooks.attachPopUpManager = PopUpManager.AttachTo;
        Scene.main = scene;
        app = AppScene.Build<AppScene>(scene, new OrthoCamera(1280, 800));
        bool? settlingWhenHeard = null;
        HomeViewController.main.callbackUIFinish = () => settlingWhenHeard ??= Game.tools.ShotPages.settling();
        FramesUntil(() => settlingWhenHeard != null);
        Assert.True(settlingWhenHeard);
        FramesUntil(() => Home.isActionFinish);
        Assert.False(Game.tools.ShotPages.settling());
    }

    [Fact]
    public void Play_waits_for_the_entry_slide_and_the_button_bobs_only_while_nothing_covers_the_home()
    {
        Common.SetBool(AppString.STR_KEY_NOT_FIRST_RUN, true);
        StartApp();
        var home = Home;
        // The slide has not finished: a tap does nothing.
        Assert.False(home.isActionFinish);
        home.OnClickBtnPlay();
        Frame();
        Assert.Same(HomeViewController.main, Top);
        Seconds(0.4f);
        Assert.True(home.isActionFinish);
        Assert.True(home.isBobbing);
        // Over one bob (four moves of 1.2 s) it goes up by a tenth of its height and down by as much, round the middle
        // of the window, where it rests.
        var rt = home.btnPlay!.rectTransform;
        float size = rt.size.Y, y0 = 0, top = float.MinValue, bottom = float.MaxValue;
        for (int i = 0; i < (int)(4 * UIHomeFillColor1.TIME_BOB / Dt) + 2; i++)
        {
            Frame();
            top = MathF.Max(top, rt.localPosition.Y);
            bottom = MathF.Min(bottom, rt.localPosition.Y);
        }
        Assert.InRange(top, 0.095f * size, 0.1f * size + 0.01f);
        Assert.InRange(bottom, -0.1f * size - 0.01f, -0.095f * size);

        // Under the settings it rests where it belongs, and no tween runs for it.
        Press("BtnSetting");
        Frame();
        Assert.False(home.isBobbing);
        Assert.False(Tweener.main.IsTweening(home.btnPlay!));
        Assert.Equal(y0, rt.localPosition.Y, 2);
        Press("BtnBack");
        Frame();
        Assert.True(home.isBobbing);

        // Under the question to leave too.
        PressBack();
        Frame(2);
        Assert.False(home.isBobbing);
        PressBack();
        Seconds(0.6f);
        Assert.True(home.isBobbing);

        // Covered by the places, the home view is gone and nothing of it is tweened.
        var btn = home.btnPlay!;
        Press("BtnPlay");
        Assert.Same(PlaceViewController.main, Top);
        Assert.True(home.isDestroyed);
        Assert.False(Tweener.main.IsTweening(btn));
    }

    // ---------- buttons ----------

    [Theory]
    [InlineData("BtnMusic", AppString.STR_KEY_BACKGROUND_MUSIC)]
    [InlineData("BtnSound", AppString.KEY_ENABLE_PLAYSOUND)]
    public void Music_and_sound_flip_at_once_and_their_buttons_turn_grey_when_off(string button, string key)
    {
        StartHome();
        var btn = button == "BtnMusic" ? Home.btnMusic! : Home.btnSound!;
        var green = TextureCache.main.Load(ImageRes.main.GetImage(UIHomeBase.IMAGE_BTN_BG));
        var grey = TextureCache.main.Load(ImageRes.main.GetImage(UIHomeBase.IMAGE_BTN_BG_GREY));
        Assert.Same(green, btn.imageBg!.texture);
        Press(button);
        Assert.False(Common.GetBool(key));
        Assert.Same(grey, btn.imageBg!.texture);
        Assert.Same(TextureCache.main.Load(ImageRes.main.GetImage(button == "BtnMusic" ? UIHomeBase.IMAGE_BTN_MUSIC_ICON : UIHomeBase.IMAGE_BTN_SOUND_ICON)),
            btn.imageIcon!.texture);
        Seconds(AnimateButton.UNBLOCK_DELAY);
        Press(button);
        Assert.True(Common.GetBool(key));
        Assert.Same(green, btn.imageBg!.texture);
    }

    [Fact]
    public void Play_opens_the_places_and_history_the_saved_paintings_and_back_comes_home()
    {
        StartHome();
        Press("BtnPlay");
        Assert.Same(PlaceViewController.main, Top);
        BackKey.Press();
        Frame(2);
        Assert.Same(HomeViewController.main, Top);
        Seconds(0.5f);
        Press("BtnHistory");
        Assert.Same(Game.db.HistoryViewController.main, Top);
        BackKey.Press();
        Frame(2);
        Assert.Same(HomeViewController.main, Top);
    }

    [Fact]
    public void More_apps_waits_for_the_store_check_and_opens_the_list()
    {
        StartHome();
        Press("BtnMore");
        Assert.True(MoreViewController.main.isActive);

        Engine.SettingsStore.main.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, 0);
        MainViewController.main.Push(PlaceViewController.main);
        MainViewController.main.Pop();
        Frame();
        Assert.False(Home.btnMore!.sceneObject.activeSelf);
        Assert.False(Home.uiHomeAppCenter!.isShown);
    }

    // ---------- leaving ----------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_asks_to_leave_with_a_tick_and_a_cross_and_only_yes_leaves(bool yes)
    {
        StartHome();
        PressBack();
        Frame(2);
        var alert = ViewAlertManager.main.ui;
        Assert.NotNull(alert);
        Assert.Equal(HomeViewController.STR_KEYNAME_VIEWALERT_EXIT_APP, alert!.keyName);
        Assert.True(alert.isBtnNoShown);
        Assert.Equal(Language.main.GetString("STR_UIVIEWALERT_MSG_APP_EXIT"), alert.textMsg!.text);
        Press(yes ? "BtnYes" : "BtnNo");
        Assert.Equal(yes ? ["quit"] : [], quits);
        Assert.Same(HomeViewController.main, Top);
    }
}
