using Engine;
using Engine.Gfx;
using Engine.UI;
using Game.app;
using Game.services;
using Game.Tests.Support;
using Game.tools;
using Game.ui;

namespace Game.Tests.tools;

/// <summary>
/// The store tool's automatic run without a window: the app's scene with the tool as its root controller, stand-in
/// pages that say when they are finished (or never do), and a stand-in window that draws frames and hands out their
/// pixels. Checks the files of main and converted devices, the order of hiding, drawing and capturing, the timeout of
/// a page that never finishes, a second run, and that the store-check state the app shares is left alone.
/// </summary>
/// <summary>
/// The app's scene with the store tool as its root controller, frame by frame without a window: stand-in pages that
/// say when they are finished (or never do), and a stand-in window that draws frames and hands out their pixels.
/// </summary>
sealed class ShotToolHarness : IDisposable
{
    readonly DataFolderRestore oldDataDir = new();
    readonly Scene scene = new();
    public readonly FakeSurface surface = new();
    public readonly string root;
    public float? homeFinish = 0.1f;
    /// <summary>Runs before every frame (a test looks at what is on show).</summary>
    public Action? beforeFrame;
    public readonly Dictionary<string, FakePage> pages = new();

    public ShotToolHarness(string tempDir)
    {
        root = Path.Combine(tempDir, "dev");
        DataPaths.DataDir = Path.Combine(tempDir, "data");
        DataPaths.AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
        Game.Tests.Support.GlobalState.ResetSingletons();
        surface.isContentShown = () => ScreenShotViewController.main.ui?.objContent?.activeSelf == true;
    }

    public void Dispose()
    {
        foreach (var r in scene.roots.ToArray()) r.Destroy();
        Game.Tests.Support.GlobalState.ResetSingletons();
        oldDataDir.Dispose();
    }

    /// <summary>A page that records the screen and language it opened with and says it is finished after
    /// <paramref name="finishAfter"/> seconds (never when null).</summary>
    public sealed class FakePage(string kind, float? finishAfter) : UIViewController
    {
        public readonly List<(string kind, int w, int h, int lan)> opened = new();
        public static readonly List<string> log = new();

        public override void ViewDidLoad()
        {
            base.ViewDidLoad();
            opened.Add((kind, Screen.width, Screen.height, Language.main.GetLanguage()));
            log.Add(kind + " " + Screen.width + "x" + Screen.height);
            _ = new SceneObject("Page" + kind, objController);
            if (finishAfter is { } s)
            {
                var report = callbackUIFinish;
                Routines.main.Delay(s, () => report?.Invoke());
            }
        }
    }

    /// <summary>The window: a new screen size in the next frame; captures served at the next frame drawn, then the
    /// after-frame calls (as the real window does), and the number of frames drawn without the tool's buttons.</summary>
    public sealed class FakeSurface : IShotSurface
    {
        public (int w, int h) screenSize { get; private set; } = (1280, 720);
        (int w, int h)? pending;
        readonly List<Action> after = new();
        readonly List<Action<Texture?>> captures = new();
        public Func<bool> isContentShown = () => false;
        int framesWithoutButtons;
        /// <summary>For each capture asked for: the frames drawn without the buttons before it, and whether they show.</summary>
        public readonly List<(int framesHidden, bool shown)> asked = new();

        public void SetScreen(int w, int h) => pending = (w, h);
        public void AfterFrameDrawn(Action a) => after.Add(a);
        public void Capture(Action<Texture?> done)
        {
            asked.Add((framesWithoutButtons, isContentShown()));
            captures.Add(done);
        }

        public void Frame()
        {
            if (pending is { } p)
            {
                screenSize = p;
                pending = null;
            }
            Screen.Set(screenSize.w, screenSize.h);
            framesWithoutButtons = isContentShown() ? 0 : framesWithoutButtons + 1;
            var due = captures.ToArray();
            captures.Clear();
            foreach (var d in due) d(Picture(screenSize.w, screenSize.h));
            var calls = after.ToArray();
            after.Clear();
            foreach (var a in calls) a();
        }

        static Texture Picture(int w, int h)
        {
            var rgba = new byte[w * h * 4];
            for (int i = 0; i < w * h; i++)
            {
                rgba[i * 4] = (byte)(i * 7); rgba[i * 4 + 1] = (byte)(i * 3); rgba[i * 4 + 2] = 128; rgba[i * 4 + 3] = 255;
            }
            return Texture.FromRgba(w, h, rgba, TextureFormat.RGBA32);
        }
    }

    void UsePages()
    {
        FakePage.log.Clear();
        pages["game"] = new FakePage("game", 0.1f);
        pages["picker"] = new FakePage("picker", 0.2f);
        pages["home"] = new FakePage("home", homeFinish);
        ShotPages.game = _ => pages["game"];
        ShotPages.levelPicker = () => pages["picker"];
        ShotPages.home = () => pages["home"];
    }

    /// <summary>Starts the tool edition on <paramref name="devices"/>; an automatic run when <paramref name="auto"/>.</summary>
    public void Start(List<ShotDeviceInfo> devices, bool auto, bool overwrite = false, Action<ShotRunReport>? finished = null)
    {
        Platform.current = Platform.Desktop();
        Common.SetMonoPlayer(true);
        ShotTool.Reset();
        UsePages();
        ScreenShotViewController.options = new ShotRunOptions { devices = devices, root = root, overwrite = overwrite, auto = auto, finished = finished };
        ScreenShotViewController.surface = surface;
        StartupHooks.screenShotController = () => ScreenShotViewController.main;
        StartupHooks.attachPopUpManager ??= PopUpManager.AttachTo;
        Screen.Set(1280, 720);
        Scene.main = scene;
        foreach (var r in scene.roots.ToArray()) r.Destroy();
        AppSceneBase.main = null;
        AppScene.Build<AppScene>(scene, new OrthoCamera(1280, 720) { orthographicSize = 5 });
    }

    /// <summary>An automatic run of <paramref name="devices"/>, frame by frame until it reports.</summary>
    public ShotRunReport Run(List<ShotDeviceInfo> devices, Func<IReadOnlyList<string>> errors, bool overwrite = false)
    {
        ShotRunReport? report = null;
        Start(devices, auto: true, overwrite, r => report = r);
        for (int i = 0; i < 6000 && report == null; i++) Frame();
        Assert.True(report != null, "the run did not end; errors: " + string.Join("\n", errors()));
        return report!;
    }

    /// <summary>Frames run so far.</summary>
    public int frames;

    public void Frame()
    {
        frames++;
        beforeFrame?.Invoke();
        surface.Frame();
        MainThread.Drain();
        scene.SetScreenSize(Screen.width, Screen.height);
        scene.Update(0.05f);
        Routines.main.Update(0.05f);
    }

    public string Capture(string orient, string lan, string name, int page) =>
        Path.Combine(root, "ProjectOutPut", "fillcolor", "colouringbook", "screenshot", orient, lan, name, page + ".jpg");

    public static (int w, int h) SizeOf(string path)
    {
        var t = Texture.LoadFromData(File.ReadAllBytes(path))!;
        return (t.width, t.height);
    }
}

/// <summary>
/// The store tool's automatic run without a window: the files of main and converted devices, the order of hiding,
/// drawing and capturing, the timeout of a page that never finishes, a second run, and that the store-check state the
/// app shares is left alone.
/// </summary>
[Collection(GlobalsCollection.Name)]
public sealed class ScreenShotRunTests : GlobalStateTest
{
    readonly ShotToolHarness h;
    const int CN = Language.LANGUAGE_CHINESE, EN = Language.LANGUAGE_ENGLISH;

    public ScreenShotRunTests() => h = new ShotToolHarness(tempDir);

    public override void Dispose()
    {
        h.Dispose();
        base.Dispose();
    }

    /// <summary>Two small main devices and one made from the first.</summary>
    static List<ShotDeviceInfo> Devices() =>
    [
        new() { name = "ipadpro", width = 40, height = 30, lan = CN, isMain = true, index = 0 },
        new() { name = "480p", width = 24, height = 40, lan = EN, isMain = true, index = 1 },
        new() { name = "ipad", width = 32, height = 24, lan = CN, isMain = false, index = 2 },
    ];

    ShotRunReport Run(List<ShotDeviceInfo> devices, bool overwrite = false) => h.Run(devices, () => Errors, overwrite);

    [Theory]
    [InlineData(1)]
    [InlineData(null)]
    public void An_automatic_run_captures_every_page_of_the_main_devices_and_makes_the_others_from_them(int? checkFinished)
    {
        if (checkFinished is { } v) SettingsStore.main.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, v);
        var report = Run(Devices());

        Assert.True(report.ok, string.Join("\n", report.Summary()));
        Assert.Empty(report.latePages);
        for (int p = 1; p <= 5; p++)
        {
            Assert.Equal((40, 30), ShotToolHarness.SizeOf(h.Capture("heng", "cn", "ipadpro", p)));
            Assert.Equal((24, 40), ShotToolHarness.SizeOf(h.Capture("shu", "en", "480p", p)));
            Assert.Equal((32, 24), ShotToolHarness.SizeOf(h.Capture("heng", "cn", "ipad", p)));
            Assert.Equal((32, 24), ShotToolHarness.SizeOf(Path.Combine(Path.GetDirectoryName(h.Capture("heng", "cn", "ipad", p))!, "png", p + ".png")));
        }
        Assert.Equal(20, report.written);
        // Each page opened once, at its device's size and in its language: game, game, picker, home, game.
        Assert.Equal(
            ["game 40x30", "game 40x30", "picker 40x30", "home 40x30", "game 40x30", "game 24x40", "game 24x40", "picker 24x40", "home 24x40", "game 24x40"],
            ShotToolHarness.FakePage.log);
        Assert.All(h.pages["home"].opened, o => Assert.Equal(o.w == 40 ? CN : EN, o.lan));
        // The store-check state the app shares is left as it was: the tool writes nothing there.
        if (checkFinished is { } was) Assert.Equal(was, SettingsStore.main.GetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, -1));
        else Assert.False(SettingsStore.main.HasKey(AppVersion.STRING_KEY_APP_CHECK_FINISHED));
        // The rating prompt never comes in the tool.
        Assert.Equal(100000, AppCommon.USER_COMMENT_DAY_STEP);
    }

    [Fact]
    public void An_automatic_run_captures_every_page_without_the_tools_buttons()
    {
        Run(Devices());
        Assert.Equal(10, h.surface.asked.Count);
        Assert.All(h.surface.asked, a =>
        {
            Assert.False(a.shown);
            Assert.True(a.framesHidden >= 1, "captured in the frame the buttons were hidden in");
        });
        // After the run the buttons are back.
        Assert.True(ScreenShotViewController.main.ui!.objContent!.activeSelf);
    }

    [Fact]
    public void Save_by_hand_hides_the_buttons_draws_a_frame_without_them_then_captures_and_shows_them_again()
    {
        h.Start(Devices(), auto: false);
        for (int i = 0; i < 20; i++) h.Frame();
        var ui = ScreenShotViewController.main.ui!;
        Assert.True(ui.objContent!.activeSelf);
        Assert.Equal(["game 40x30"], ShotToolHarness.FakePage.log);

        ui.OnClickSave();
        for (int i = 0; i < 20; i++) h.Frame();
        var (hidden, shown) = Assert.Single(h.surface.asked);
        Assert.False(shown);
        Assert.True(hidden >= 1, "captured in the frame the buttons were hidden in");
        Assert.True(File.Exists(h.Capture("heng", "cn", "ipadpro", 1)));
        Assert.True(ui.objContent.activeSelf);
        // By hand the next page follows, and nothing else is captured.
        Assert.Equal(1, ui.indexScreenShot);
        for (int i = 0; i < 40; i++) h.Frame();
        Assert.Single(h.surface.asked);
    }

    [Fact]
    public void A_page_whose_pictures_are_still_coming_is_captured_once_they_are_in()
    {
        // Pictures of a list arrive for the first 40 frames (2 s) after the start; the first page says it is finished
        // after 0.1 s.
        int firstAsked = -1;
        h.beforeFrame = () => { if (firstAsked < 0 && h.surface.asked.Count > 0) firstAsked = h.frames; };
        const int busyUntil = 40;
        h.Start([Devices()[0]], auto: true, finished: _ => { });
        ShotPages.settling = () => h.frames < busyUntil;
        for (int i = 0; i < 200; i++) h.Frame();
        Assert.InRange(firstAsked, busyUntil, busyUntil + 5);
        Assert.True(File.Exists(h.Capture("heng", "cn", "ipadpro", 5)));
    }

    [Fact]
    public void A_page_that_never_says_it_is_finished_is_captured_after_the_timeout_and_reported()
    {
        SettingsStore.main.SetFloat(ScreenShotViewController.KEY_SHOT_PAGE_TIMEOUT, 0.5f);
        h.homeFinish = null;
        var report = Run(Devices());
        Assert.Equal(2, report.latePages.Count);
        Assert.All(report.latePages, p => Assert.Contains("page 4 of", p));
        Assert.Contains(report.Summary(), l => l.Contains("no finish report: page 4 of ipadpro"));
        Assert.True(File.Exists(h.Capture("heng", "cn", "ipadpro", 4)));
        Assert.True(File.Exists(h.Capture("heng", "cn", "ipadpro", 5)));
        Assert.True(report.ok, string.Join("\n", report.Summary()) + "\n" + string.Join("\n", Errors));
    }

    [Fact]
    public void A_second_run_keeps_the_captures_of_the_first_and_overwrite_replaces_them()
    {
        Run(Devices());
        var first = h.Capture("shu", "en", "480p", 3);
        var earlier = File.GetLastWriteTimeUtc(first).AddHours(-1);
        File.SetLastWriteTimeUtc(first, earlier);
        var bytes = File.ReadAllBytes(first);

        var again = Run(Devices());
        Assert.Equal(10, again.kept);
        Assert.True(again.ok);
        Assert.Equal(bytes, File.ReadAllBytes(first));
        Assert.Equal(earlier, File.GetLastWriteTimeUtc(first));

        var forced = Run(Devices(), overwrite: true);
        Assert.Equal(0, forced.kept);
        Assert.NotEqual(earlier, File.GetLastWriteTimeUtc(first));
    }

    [Fact]
    public void A_converted_device_without_a_capture_to_come_from_is_a_failed_file()
    {
        var devices = Devices();
        // The main device is not in the run and was never captured.
        var report = Run([devices[1], devices[2]]);
        Assert.False(report.ok);
        Assert.Equal(5, report.failed.Count());
        Assert.All(report.failed, f => Assert.Contains(Path.Combine("heng", "cn", "ipad"), f.path));
    }

    [Fact]
    public void A_run_that_cannot_make_its_icon_sets_still_ends_and_says_so()
    {
        // No GL here: the icon's corners cannot be cut, and the run reports that instead of waiting for ever.
        var report = Run([new() { name = "icon", width = 16, height = 16, lan = CN, isMain = true }]);
        Assert.False(report.ok);
        Assert.Contains(report.failed, f => f.path.EndsWith(ImageConvert.FILE_ANDROID, StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(h.root, "ResourceData", "fillcolor", "colouringbook", "icon", "icon.jpg")));
    }
}

/// <summary>The icon, promotional and copyright pages of a run, on the GL thread so the icon sets are made too.</summary>
[Collection(GpuCollection.Name)]
public sealed class ShotPagesGpuTests : GlobalStateTest
{
    readonly GpuFixture gpu;
    ShotToolHarness? h;

    public ShotPagesGpuTests(GpuFixture gpu) => this.gpu = gpu;

    public override void Dispose()
    {
        if (h != null) gpu.Run(h.Dispose);
        base.Dispose();
    }

    [Fact]
    public void The_icon_promotional_and_copyright_pages_report_finished_show_their_texts_and_give_the_icon_sets()
    {
        const int CN = Language.LANGUAGE_CHINESE, EN = Language.LANGUAGE_ENGLISH;
        var devices = new List<ShotDeviceInfo>
        {
            new() { name = "icon", width = 64, height = 64, lan = CN, isMain = true, isIconHd = true },
            new() { name = "ad", width = 100, height = 50, lan = EN, isMain = true },
            new() { name = "copyright", width = 75, height = 133, lan = CN, isMain = true },
        };
        var seen = new HashSet<string>();
        ShotRunReport? report = null;
        gpu.Run(() =>
        {
            h = new ShotToolHarness(tempDir);
            h.beforeFrame = () =>
            {
                var top = ScreenShotViewController.main.rootController;
                if (top?.view is UIIconController icon) seen.Add("icon hd " + icon.objHD!.activeSelf + " board " + icon.objBoard!.activeSelf);
                if (top?.view is UIAdHomeController ad) seen.Add("ad " + ad.textTitle!.text);
                if (top?.view is UICopyRightHuawei c) seen.Add("copyright " + c.textName!.text + " " + c.textAppId!.text);
            };
            report = h.Run(devices, () => Errors);
        });
        Assert.True(report!.ok, string.Join("\n", report.Summary()));
        Assert.Empty(report.latePages);
        Assert.Contains("icon hd True board True", seen);
        // The promotional page lies: the landscape name, cut before its "HD".
        Assert.Contains("ad Colouring Book ", seen);
        Assert.Contains("copyright 涂色画册 0", seen);
        var output = Path.Combine(h!.root, "ProjectOutPut", "fillcolor", "colouringbook");
        Assert.True(File.Exists(Path.Combine(output, "ad", "en", "ad_home_100x50.png")));
        Assert.True(File.Exists(Path.Combine(output, "copyright", "huawei.png")));
        // The tablet variant's icon set, from its 64 x 64 capture: 7 files of its own and 56 jobs of the tables.
        Assert.Equal(3 + 7 + 56, report.written);
        var rounded = Texture.LoadFromData(File.ReadAllBytes(Path.Combine(output, "iconhd", ImageConvert.FILE_ANDROID)))!;
        var px = rounded.ToRgba();
        // The rounded icon keeps the capture's size; its corners are see-through, its middle is not.
        Assert.Equal((64, 64), (rounded.width, rounded.height));
        Assert.Equal(0, px[3]);
        Assert.Equal(255, px[(32 + 32 * 64) * 4 + 3]);
        Assert.Equal(16, ShotToolHarness.SizeOf(Path.Combine(output, "iconhd", "qq", "icon_android_16.png")).w);
    }
}
