/*
 * Drives the scene root's start-up without a window: Start fixes the screen size and builds the
 * AppScene, then each call of Frame advances everything by one step of 1/60 second. The tests
 * share process-wide state such as Screen, SettingsStore.main, Language.main and the static hooks,
 * so they sit in one collection, which keeps them from running side by side. Settings, hooks and
 * fake hosts must be in place before Start, because the root already reads them while it is built.
 * What follows is checked frame by frame on the view controllers, the canvas size and the stored
 * settings.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Gfx;
using Engine.UI;
using Game.app;
using Game.screens;
using Game.services;
using Game.Tests.Support;
using Game.ui;
using Tarvik;

namespace Game.Tests.app;

/// <summary>The scene root's start-up, frame by frame without a window, on the shipped templates.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class StartupTests : GlobalStateTest
{
    /// <summary>
    /// A field of the test instance, so each test case gets a scene of its own.
    /// </summary>
    readonly Scene scene = new();
    const float Dt = 1 / 60f;

    /// <summary>
    /// The screen size and Scene.main are set before Build, so the root finds both when it starts.
    /// No frame has run when this returns, so tests can look at the state before the first one.
    /// </summary>
    AppScene Start(int w, int h, float orthographicSize = 5)
    {
        Screen.Set(w, h);
        Scene.main = scene;
        var cam = new OrthoCamera(w, h) { orthographicSize = orthographicSize };
        return AppScene.Build<AppScene>(scene, cam);
    }

    /// <summary>One frame as the window runs it: canvases fitted, components updated, routines and tweens advanced.</summary>
    void Frame(float dt = Dt)
    {
        // Work queued for the main thread is drained first, so a callback that arrived since the
        // last frame takes effect before the components update. Routines and tweens advance after
        // the components.
        MainThread.Drain();
        scene.SetScreenSize(Screen.width, Screen.height);
        scene.Update(dt);
        Routines.main.Update(dt);
        Engine.Tweening.Tweener.main.Update(dt);
    }

    public override void Dispose()
    {
        // The loop runs over a copy, since destroying a root may change the list. The scene goes
        // before the base class disposes of its own state.
        foreach (var r in scene.roots.ToArray()) r.Destroy();
        base.Dispose();
    }

    /// <summary>
    /// Marks the version check as done in an earlier run. Without this flag the first screen waits
    /// for the check to end, so tests about layout or navigation call it before Start.
    /// </summary>
    static void CheckFinishedEarlier() => SettingsStore.main.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void First_run_turns_sound_on_and_takes_the_device_language_later_runs_keep_theirs(bool laterRun)
    {
        // The device speaks English in both cases, while the later run has Chinese stored, so the
        // resulting language tells which source was used.
        AppSceneBase.getSystemLanguage = () => Language.LANGUAGE_ENGLISH;
        if (laterRun)
        {
            Common.SetBool(AppString.STR_KEY_NOT_FIRST_RUN, true);
            Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, false);
            Common.SetBool(AppString.STR_KEY_BACKGROUND_MUSIC, false);
            SettingsStore.main.SetInt(AppString.STR_KEY_LANGUAGE, Language.LANGUAGE_CHINESE);
        }
        Start(1280, 800);

        int lan = laterRun ? Language.LANGUAGE_CHINESE : Language.LANGUAGE_ENGLISH;
        Assert.Equal(lan, Language.main.GetLanguage());
        Assert.Equal(lan, SettingsStore.main.GetInt(AppString.STR_KEY_LANGUAGE, -1));
        Assert.True(Common.GetBool(AppString.STR_KEY_NOT_FIRST_RUN));
        // The later run stored both sounds as off, so finding them off again shows that the
        // first-run defaults did not overwrite them.
        Assert.Equal(!laterRun, Common.GetBool(AppString.KEY_ENABLE_PLAYSOUND));
        Assert.Equal(!laterRun, Common.GetBool(AppString.STR_KEY_BACKGROUND_MUSIC));
    }

    /// <summary>Device languages with the language used for them; each on a first run and as stored by an earlier build.</summary>
    public static TheoryData<int, int, bool> DeviceLanguages()
    {
        // Each row holds the device language, the language expected to be used, and whether the
        // first one comes from the settings and not from the device.
        var d = new TheoryData<int, int, bool>();
        foreach (bool storedEarlier in new[] { false, true })
        {
            d.Add(Language.LANGUAGE_GERMAN, Language.LANGUAGE_ENGLISH, storedEarlier);
            d.Add(Language.LANGUAGE_FRENCH, Language.LANGUAGE_ENGLISH, storedEarlier);
            d.Add(Language.LANGUAGE_JAPANESE, Language.LANGUAGE_ENGLISH, storedEarlier);
            d.Add(Language.LANGUAGE_CHINESE_TRADITIONAL, Language.LANGUAGE_CHINESE_TRADITIONAL, storedEarlier);
            d.Add(Language.LANGUAGE_HUNGARIAN, Language.LANGUAGE_HUNGARIAN, storedEarlier);   // reads the Chinese column
            d.Add(Language.LANGUAGE_PORTUGUESE, Language.LANGUAGE_PORTUGUESE, storedEarlier); // reads the English column
        }
        return d;
    }

    [Theory, MemberData(nameof(DeviceLanguages))]
    public void A_language_the_tables_lack_is_never_stored_and_one_stored_earlier_is_corrected(int device, int used, bool storedEarlier)
    {
        AppSceneBase.getSystemLanguage = () => device;
        if (storedEarlier)
        {
            // An earlier build stored the device language as it was.
            AppSceneBase.getSystemLanguage = () => Language.LANGUAGE_CHINESE;
            // The device now reports Chinese, which is not an expected result in any row, so the
            // outcome can only come from the stored value. The first-run flag makes the root take
            // this for a later run.
            Common.SetBool(AppString.STR_KEY_NOT_FIRST_RUN, true);
            SettingsStore.main.SetInt(AppString.STR_KEY_LANGUAGE, device);
        }
        Start(1280, 800);
        Assert.Equal(used, Language.main.GetLanguage());
        Assert.Equal(used, SettingsStore.main.GetInt(AppString.STR_KEY_LANGUAGE, -1));
        // A language may be accepted and still have no text; looking up a real key shows that the
        // chosen one leads to a filled column.
        Assert.DoesNotContain(Language.NO_DEFINE, Language.main.GetString(AppString.STR_SETTING));
    }

    [Fact]
    public void Host_messages_of_services_attached_before_the_root_registered_still_arrive()
    {
        // Both hooks run during Start and register handlers on the receiver named "AppScene", the
        // same one the root uses. The audio services are attached without opening a sound device.
        StartupHooks.attachAudio = root => AudioServices.Attach(root, openDevice: false);
        bool ownLateHandler = false;
        StartupHooks.ensureAdConfig = () => HostMessageRouter.main.ReceiverFor("AppScene").On("OnAndroidGlobalLayout", _ => ownLateHandler = true);
        var app = Start(1280, 800);
        Frame();

        var table = HostMessageRouter.main.ReceiverFor("AppScene");
        Assert.True(table.Handles("TTSSpeechDidFinish"));
        Assert.True(table.Handles("OnWebViewDidFinish"));
        // The log is emptied after start-up, so a "no method" line found below can only come from
        // this message. The lock guards the list against other threads that may be logging.
        lock (logs) logs.Clear();
        HostMessageRouter.main.Send("AppScene", "TTSSpeechDidFinish", "");
        Frame();
        Assert.DoesNotContain(logs, l => l.text.Contains("no method"));
        // Where both registered a method, the root's own handler is the one kept.
        table.OnHostMessage("OnAndroidGlobalLayout", "");
        // Both the hook and the root registered this method; the flag staying false shows the
        // hook's handler was not the one called.
        Assert.False(ownLateHandler);
        Assert.Same(AppSceneBase.main, app);
    }

    [Fact]
    public void A_check_finished_in_an_earlier_run_shows_home_in_the_first_frame()
    {
        CheckFinishedEarlier();
        AppSceneBase.getSystemLanguage = () => Language.LANGUAGE_ENGLISH;
        var app = Start(1280, 800);
        // Building the root shows nothing yet; the controller is set within the first frame.
        Assert.Null(app.rootViewController);

        Frame();
        Assert.Same(MainViewController.main, app.rootViewController);
        var home = HomeViewController.main;
        Assert.True(home.isActive);
        Assert.Same(home, MainViewController.main.rootController);
        Assert.Equal("Colouring Book", home.uiHome!.TextName!.text);
        // The home screen hides the bar; the root controller fills the canvas.
        Assert.False(MainViewController.main.uiNaviBar!.sceneObject.activeSelf);
        Assert.Equal(app.sizeCanvas, MainViewController.main.objController!.rectTransform.size);
        // The design is 2048 wide in landscape: 800 * 2048 / 1280 = 1280 units high.
        Assert.Equal(new Vector2(2048, 1280), app.sizeCanvas);
    }

    /// <summary>
    /// Keeps each callback and answers nothing, so the test decides when the request ends.
    /// </summary>
    sealed class SilentHttp : IHttpGet
    {
        public readonly List<OnHttpGetFinished> pending = new();
        public void Get(string url, OnHttpGetFinished callback) => pending.Add(callback);
    }

    [Fact]
    public void Without_an_earlier_check_no_screen_shows_until_the_check_ends()
    {
        // Store hosts and an iOS platform are set up before Start so that the version check makes
        // a request, which goes to the fake and not over the network.
        var f = new ConfigFiles();
        f.common[Config.STORE_HOSTS] = new JsonObject { ["appstore_lookup"] = "http://127.0.0.1:9", ["appstore"] = "http://127.0.0.1:9" };
        f.Load();
        Platform.current = Platform.IOS();
        var http = new SilentHttp();
        AppVersion.http = http;
        var app = Start(1280, 800);
        for (int i = 0; i < 5; i++) Frame();
        // Five frames bring one request and no repeat, and no screen while it is unanswered.
        Assert.Single(http.pending);
        Assert.Null(app.rootViewController);

        // A failed request with no data ends the check too, so being offline does not keep the
        // home screen away.
        http.pending[0](false, null);
        Frame();
        Assert.Same(MainViewController.main, app.rootViewController);
        Assert.True(HomeViewController.main.isActive);
    }

    [Fact]
    public void Portrait_waits_a_tenth_of_a_second_before_the_first_layout()
    {
        CheckFinishedEarlier();
        var app = Start(800, 1280);
        double elapsed = 0;
        // Six frames run here: after five, elapsed is about 0.083 and still below 0.09, so a sixth
        // takes it to about 0.1. The controller must be missing after each of them.
        while (elapsed < 0.09)
        {
            Frame();
            elapsed += Dt;
            Assert.Null(app.rootViewController);
        }
        // Four more frames leave room for the delay to end a frame or so later, without tying the
        // test to an exact frame.
        for (int i = 0; i < 4; i++) Frame();
        Assert.NotNull(app.rootViewController);
        // Portrait matches the height and turns the design upright.
        var scaler = app.canvasMain!.sceneObject.GetComponent<CanvasScaler>()!;
        Assert.Equal((1f, new Vector2(1536, 2048)), (scaler.matchWidthOrHeight, scaler.referenceResolution));
        // The height is now the fixed side: 800 * 2048 / 1280 = 1280 units wide.
        Assert.Equal(new Vector2(1280, 2048), app.sizeCanvas);
    }

    [Fact]
    public void A_resize_refits_the_scaler_and_lays_out_the_home_view_again()
    {
        CheckFinishedEarlier();
        var app = Start(1280, 800);
        Frame();
        var home = HomeViewController.main;
        var view = Assert.IsType<UIHomeFillColor1>(home.uiHome);
        // About two thirds of a second, so that the opening movement of the button is over before
        // its position is measured.
        for (int i = 0; i < 40; i++) Frame();
        var btn = view.btnPlay!.rectTransform;
        var plate = view.imageBgName!.rectTransform;
        // Landscape: the play button is 0.38 of the short side in the middle; the plate between it and the canvas top.
        Assert.Equal(0.38f * 1280, btn.size.X, 2);
        Assert.True(plate.localPosition.Y - plate.size.Y / 2 > btn.localPosition.Y + btn.size.Y / 2);
        // Positions count from the middle of the canvas, so its top edge lies at 1280 / 2 = 640.
        Assert.True(plate.localPosition.Y + plate.size.Y / 2 < 1280 / 2f);

        // Changing the size is all the test does; the next frame has to notice it and refit the
        // canvas, the controller and the view.
        Screen.Set(800, 1280);
        Frame();
        var scaler = app.canvasMain!.sceneObject.GetComponent<CanvasScaler>()!;
        Assert.Equal(new Vector2(1536, 2048), scaler.referenceResolution);
        Assert.Equal(new Vector2(1280, 2048), app.sizeCanvas);
        Assert.Equal(app.sizeCanvas, MainViewController.main.objController!.rectTransform.size);
        Assert.Equal(app.sizeCanvas, view.rectTransform.size);
        // The short side of the canvas is 1280 units in both orientations, so the button keeps its
        // 0.38 * 1280 = 486.4.
        Assert.Equal(0.38f * 1280, btn.size.X, 2);
        // Upright the plate sits a quarter of the way up from the middle, (2048 - 160) / 4.
        Assert.Equal((2048 - 160) / 4f, plate.localPosition.Y, 1);

        // The world container follows the new visible world.
        var world = Common.GetWorldSize(app.mainCamera!);
        // The world container is measured against the camera and not the canvas, so it has to be
        // refitted separately.
        Assert.Equal(world, app.objMainWorld!.rectTransform.size);
    }

    /// <summary>
    /// Counts layout calls by sitting among the layout components of the object it is added to.
    /// </summary>
    sealed class LayoutCounter : LayOutBase
    {
        public int passes;
        public override void LayOut() => passes++;
    }

    [Fact]
    public void A_rotation_lays_out_when_the_width_change_is_seen_and_again_for_the_height_in_the_next_frame()
    {
        CheckFinishedEarlier();
        Start(1280, 800);
        Frame();
        // The home view lays itself out in its first frame on show.
        Frame();
        // Added only after the view's own first layout, and the frame after it must count nothing,
        // so later counts come from the rotation alone.
        var counter = HomeViewController.main.uiHome!.sceneObject.AddComponent<LayoutCounter>();
        Frame();
        Assert.Equal(0, counter.passes);

        Screen.Set(800, 1280);
        Frame();
        // The home view's layout pass runs its own object's components first and then the whole tree: two calls a pass.
        Assert.Equal(2, counter.passes);
        // The second pass, for the height, brings the total to 4; the frame after that must add
        // none, so layout settles and does not run on every frame.
        Frame();
        Assert.Equal(4, counter.passes);
        Frame();
        Assert.Equal(4, counter.passes);
    }

    [Fact]
    public void The_world_background_covers_the_visible_world()
    {
        CheckFinishedEarlier();
        // A square screen with an orthographic size of 10 sees 20 x 20 world units.
        var app = Start(1000, 1000, orthographicSize: 10);
        for (int i = 0; i < 12; i++) Frame();
        // The texture is twice as wide as high. The same scale of 4 on both axes keeps that shape,
        // so on a square view the picture runs past the sides.
        app.objSpriteBg!.texture = new Texture(1000, 500, TextureFormat.RGBA32);
        app.LayoutChild();
        Assert.Equal(new Vector3(4, 4, 1), app.objSpriteBg.rectTransform.localScale);
        var r = app.GetRectMainWorld();
        // The rectangle is centred on the origin: from -10, 20 units each way.
        Assert.Equal((-10f, -10f, 20f, 20f), (r.x, r.y, r.width, r.height));
    }

    [Fact]
    public void In_portrait_on_android_the_root_keeps_the_status_and_navigation_bars_free()
    {
        var host = FakeAndroidHost.Install();
        // The fake host answers in screen pixels, 60 for the top bar and 90 for the bottom one;
        // the different values would expose a mix-up of the two.
        host.Answer(CommonBridgeAndroid.CLASS_SCREEN, "getTopBarHeight", 60)
            .Answer(CommonBridgeAndroid.CLASS_SCREEN, "getBottomNavigationBarHeight", 90);
        CheckFinishedEarlier();
        var app = Start(800, 1280);
        // Twelve frames are 0.2 seconds, well past the portrait delay of a tenth of a second.
        for (int i = 0; i < 12; i++) Frame();
        var rt = MainViewController.main.objController!.rectTransform;
        // 1280 screen pixels are 2048 canvas units high.
        Assert.Equal(new Vector2(0, 90 * 1.6f), rt.offsetMin);
        // The top offset is negative because it is measured from the upper edge: -60 * 1.6 = -96,
        // against 144 at the bottom. That leaves 2048 - 240 = 1808 units of height.
        Assert.Equal(new Vector2(0, -60 * 1.6f), rt.offsetMax);
        Assert.Equal(2048 - 150 * 1.6f, rt.size.Y, 2);
        _ = app;
    }

    [Fact]
    public void Every_start_empties_the_cache_folder()
    {
        // The file is written before Start, as the folder is emptied while the root is built and
        // no frame is needed for it.
        var cache = Common.GetCachePath();
        File.WriteAllText(Path.Combine(cache, "old.json"), "{}");
        Start(1280, 800);
        Assert.Empty(Directory.GetFiles(cache));
    }

    [Fact]
    public void The_ip_lookup_asks_the_service_instead_of_the_previous_runs_cached_answer()
    {
        using var server = new LocalHttpServer();
        server.Route("/json", LocalHttpServer.Reply.Text(200, "{\"country\":\"Japan\"}"));
        var host = FakeAndroidHost.Install();
        // Puts the cache inside the test's own temporary folder, so the emptying at start touches
        // nothing else.
        host.Answer(CommonBridgeAndroid.CLASS_COMMON, "getCachePath", Path.Combine(tempDir, "android-cache"));
        SettingsStore.main.SetString(Game.net.IPInfo.KEY_IPINFO_HOST, "127.0.0.1:" + server.port);
        // The answer the last run cached for the same address.
        var url = "http://127.0.0.1:" + server.port + "/json";
        // The cached file says China and the server says Japan, so the country at the end tells
        // which answer was used. The file must be there before Start for the test to mean
        // anything.
        File.WriteAllText(Game.net.HttpRequest.GetCatchFilePathOfUrl(url), "{\"country\":\"China\"}");

        Start(1280, 800);
        // The lookup ends on its own time, so the test pumps until it reports being finished; only
        // then are the hit count and the country settled.
        Pump(() => Game.net.IPInfo.isParseFinished);
        Assert.Equal(1, server.Hits("/json"));
        Assert.Equal("Japan", Game.net.IPInfo.country);
        Assert.False(Game.net.IPInfo.isInChina);
    }

    [Fact]
    public void A_language_switch_reaches_the_shown_screen_and_every_open_popup()
    {
        CheckFinishedEarlier();
        AppSceneBase.getSystemLanguage = () => Language.LANGUAGE_ENGLISH;
        var app = Start(1280, 800);
        Frame();
        // The popup is built by hand and entered in app.listPopup, the list through which the
        // switch is expected to reach it.
        var popObj = new SceneObject("Pop", app.canvasMain!.sceneObject);
        var pop = popObj.AddComponent<UIViewPop>();
        var textObj = new SceneObject("Text", popObj);
        textObj.AddComponent<Label>();
        var text = textObj.AddComponent<UIText>();
        text.keyText = "APP_NAME";
        // Gives the label its English text first, so the later assertion sees a real change.
        text.UpdateLanguage();
        app.listPopup.Add(pop);
        Assert.Equal("Colouring Book", text.text);

        // No frame runs between the switch and the assertions: both texts must have changed by the
        // time this call returns.
        Language.main.SetLanguage(Language.LANGUAGE_CHINESE, true);
        Assert.Equal("涂色画册", HomeViewController.main.uiHome!.TextName!.text);
        Assert.Equal("涂色画册", text.text);
    }

    [Fact]
    public void The_play_button_opens_the_places_and_back_comes_home()
    {
        CheckFinishedEarlier();
        Start(1280, 800);
        Frame();
        // The controller outlives the visit to the places, but its view does not: uiHome is null
        // while away and set again on return. Code that keeps a reference to the old view would be
        // holding a discarded one.
        var home = HomeViewController.main;
        // The play button takes taps once it has slid in.
        for (int i = 0; i < 40; i++) Frame();
        var btn = ((UIHomeFillColor1)home.uiHome!).btnPlay!;
        // Invokes the click handler directly, so neither pointer input nor hit testing takes part
        // in this test.
        btn.onClick.Invoke(btn.sceneObject);
        // The shipped catalogue has several places.
        Assert.Same(Game.catalogue.PlaceViewController.main, MainViewController.main.rootController);
        Assert.False(home.isActive);
        Assert.Null(home.uiHome);

        MainViewController.main.Pop();
        Assert.True(home.isActive);
        Assert.NotNull(home.uiHome);
    }
}
