/*
 * Keeps tests that change process-wide state from leaking into one another. A test class derives
 * from GlobalStateTest, whose constructor saves the assets folder, makes a temp folder, resets the
 * statics and then starts collecting log lines; Dispose unwinds this. ResetAll runs on both sides
 * of a test, so the next one starts from known values. The base class carries no collection
 * attribute, so a derived class has to name the "globals" collection itself to be kept out of
 * parallel runs.
 */
using Engine;
using Game.app;
using Game.net;
using Tarvik;

namespace Game.Tests.Support;

/// <summary>Tests that change process-wide state run one at a time, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalsCollection
{
    /// <summary>
    /// A const, because an attribute argument such as the one on a test class must be a
    /// compile-time constant.
    /// </summary>
    public const string Name = "globals";
}

/// <summary>
/// Gives each test fresh process-wide state: in-memory settings, the desktop platform with a host cache
/// in a temp folder, a 1280x720 screen, no scene root, and puts the shared folders back afterwards.
/// </summary>
public abstract class GlobalStateTest : IDisposable
{
    protected readonly string tempDir;
    /// <summary>
    /// Lines may arrive from any thread, so hold a lock on the list itself when reading it
    /// directly.
    /// </summary>
    protected readonly List<(LogLevel level, string text)> logs = new();
    /// <summary>
    /// ResetAll doesn't touch the assets folder, so it is saved and put back separately.
    /// </summary>
    readonly string savedAssets;
    /// <summary>
    /// The thread that builds the test object; a test that awaits may resume on another one.
    /// </summary>
    readonly int testThread = Environment.CurrentManagedThreadId;

    protected GlobalStateTest()
    {
        tempDir = Path.Combine(Path.GetTempPath(), "cb-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(tempDir);
        savedAssets = DataPaths.AssetsDir;
        ResetAll();
        // Set after ResetAll, because that resets PlatformWrapper.
        PlatformWrapper.platform = new CommonBridgeDesktop(Path.Combine(tempDir, "hostcache"));
        // Subscribed last, so lines logged during the reset don't count among this test's errors.
        Log.Line += OnLog;
    }

    void OnLog(LogLevel level, string text)
    {
        lock (logs) logs.Add((level, text));
    }

    protected IReadOnlyList<string> Errors
    {
        // ToList copies inside the lock, so a caller can walk the result while other threads go on
        // logging.
        get { lock (logs) return logs.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList(); }
    }

    protected bool OnTestThread => Environment.CurrentManagedThreadId == testThread;

    /// <summary>
    /// Called from the constructor and from Dispose. A static that tests can change but that isn't
    /// reset here carries its value into the next test.
    /// </summary>
    static void ResetAll()
    {
        SettingsStore.main = new SettingsStore(null);
        Platform.current = Platform.Desktop();
        PlatformWrapper.Reset();
        PlatformWrapper.javaHost = null;
        HostMessageRouter.main = new HostMessageRouter();
        Common.sceneRoot = null;
        Common.appConfig = null;
        Common.languageText = null;
        // A delegate rather than a fixed time, so each call reads the clock anew until a test puts
        // its own in.
        Common.clock = () => DateTime.Now;
        Common.random = new Random();
        Common.uiFontFile = null;
        Device.Reset();
        Device.bannerHeightWorld = null;
        Device.appForPad = null;
        Screen.Set(1280, 720);
        Screen.requestedOrientation = ScreenOrientation.AutoRotation;
        Screen.autorotateToPortrait = Screen.autorotateToPortraitUpsideDown = true;
        Screen.autorotateToLandscapeLeft = Screen.autorotateToLandscapeRight = true;
        FileUtil.ResourcesDir = null;
        Resource.isLoadGameScreenShot = false;
        TextureCache.main = new TextureCache();
        ImageRes.main = null;
        IPInfo.Reset();
        Engine.Input.Input.Set(_ => { });
        Config.Reset();
        Language.Reset();
        LanguageManager.Reset();
        Game.services.AppVersion.Reset();
        // No test opens a browser or mail program: an address that reaches the opener is only logged.
        Game.services.UrlOpener.launch = url => Log.Info("test: would open " + url);
        Routines.main = new Routines();
        // The scene root and the screen singletons of an earlier test.
        AppSceneBase.main = null;
        AppSceneBase.getSystemLanguage = Language.DeviceLanguage;
        StartupHooks.Reset();
        MainViewController.Reset();
        Game.screens.HomeViewController.Reset();
        Game.screens.SettingViewController.Reset();
        Game.colouring.GameViewController.Reset();
        Game.catalogue.PlaceViewController.Reset();
        Game.catalogue.GuankaViewController.Reset();
        Game.db.HistoryViewController.Reset();
        Game.net.NetImageViewController.Reset();
        Game.net.NetImageListViewController.Reset();
        Game.net.NetImageParseCommon.Reset();
        Game.colouring.OwnPictureOpener.Reset();
        Game.ui.ThumbnailLoader.ResetShared();
        Game.colouring.GameManager.Reset();
        Game.ads.AdKitCommon.ForgetMain();
        Tarvik.AdKit.AdPlatform.Reset();
        Tarvik.AdKit.AdConfig.Reset();
        // The LayoutUtil instance stays in place, so what a test may have set on it is cleared one
        // member at a time.
        Game.ui.LayoutUtil.main.getAdBannerHeight = null;
        Game.ui.LayoutUtil.main.getCanvasSize = null;
        Game.ui.LayoutUtil.main.getIsLandscape = null;
        Engine.UI.Scene.main = new Engine.UI.Scene();
        Game.services.AudioServices.Reset();
        Game.ui.UISound.Reset();
        Game.ui.UISizes.ResetMeasure();
        Game.ui.PopUpManager.ForgetMain();
        Game.ui.ViewAlertManager.Reset();
        Game.ui.BackKey.Reset();
        Game.services.ParentGateViewController.Reset();
        Game.services.MoreViewController.Reset();
        Tarvik.Share.ShareViewController.Reset();
        Tarvik.Share.Share.Reset();
        Tarvik.Share.SharePlatform.Reset();
        Tarvik.Share.ShareCommon.ForgetMain();
        Engine.Clipboard.Reset();
        Engine.Tweening.Tweener.main = new Engine.Tweening.Tweener();
        Game.tools.ShotTool.Reset();
    }

    /// <summary>Points the assets folder at a folder of this test holding <paramref name="files"/> (name to UTF-8 text).</summary>
    protected string UseAssets(params (string name, string text)[] files)
    {
        var dir = Path.Combine(tempDir, "assets");
        Directory.CreateDirectory(dir);
        foreach (var (name, text) in files) WriteAsset(name, System.Text.Encoding.UTF8.GetBytes(text));
        // WriteAsset sets this too, but with no files given it never runs, and the test still
        // needs its own empty folder.
        DataPaths.AssetsDir = dir;
        return dir;
    }

    /// <summary>
    /// The name may hold subfolders, which are created as needed; an existing file of that name is
    /// overwritten. It also switches the assets folder, so it works without UseAssets.
    /// </summary>
    protected void WriteAsset(string name, byte[] data)
    {
        var path = Path.Combine(tempDir, "assets", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        DataPaths.AssetsDir = Path.Combine(tempDir, "assets");
    }

    /// <summary>Runs main-thread work until <paramref name="done"/> holds, failing after a generous wait.</summary>
    protected static void Pump(Func<bool> done, int maxMs = 10000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(maxMs);
        while (true)
        {
            // Drains before each check, and checks the time only after a failed check: with maxMs
            // 0 the work still gets one drain and one look at the condition.
            MainThread.Drain();
            if (done()) return;
            if (DateTime.UtcNow > until) Assert.Fail("main-thread work did not finish in " + maxMs + " ms");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// An override must call this base method, or the statics and the log handler stay as the test
    /// left them.
    /// </summary>
    public virtual void Dispose()
    {
        // Log.Line outlives the test; while subscribed it would keep this object alive and feed it
        // later tests' lines.
        Log.Line -= OnLog;
        // Leftover work runs now, while the test's folders and statics are still in place, and not
        // in the middle of the next test.
        MainThread.Drain();
        DataPaths.AssetsDir = savedAssets;
        ResetAll();
        // Deleting is best effort: a file still held open leaves the folder behind but doesn't
        // fail the test.
        try { Directory.Delete(tempDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
