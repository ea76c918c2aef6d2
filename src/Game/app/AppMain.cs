using System.Globalization;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.ui;

namespace Game.app;

/// <summary>Command line of the game.</summary>
public sealed class AppOptions
{
    public string? dataDir;
    public int width = 1024;
    public int height = 768;
    public bool colour;
    public string? pictureId;
    public string? scriptFile;
    /// <summary>A developer demo to open at start (Game.ui.DemoActions).</summary>
    public string? demo;
    public bool makeSample;
    /// <summary>Mask tool on the command line: masks, region colour files and thumbnails where missing.</summary>
    public bool makeMasks;
    /// <summary>With --make-masks: rebuild the ones that exist too.</summary>
    public bool force;
    /// <summary>With --make-masks: smallest region kept, as a fraction of the picture's area.</summary>
    public float? minRegion;
    /// <summary>With --make-masks: gap radius in pixels (0 fills through line gaps).</summary>
    public int? closeGap;
    /// <summary>With --make-masks: where gaps are closed (at stroke ends, or by the radius).</summary>
    public Game.tools.GapMethod? gapMethod;
    /// <summary>Developer tool: before/after mask sheets of the two gap methods into this folder.</summary>
    public string? maskSheet;
    /// <summary>Level files and language skeletons from the draw folders.</summary>
    public bool makeGuanka;
    /// <summary>Place folder whose new drawings are prepared.</summary>
    public string? prepareDrawings;
    /// <summary>The assets folder the developer tools work on (default: the repository's).</summary>
    public string? assetsDir;
    public bool makeUiArt;
    /// <summary>The desktop tool edition (store screenshots and icons) instead of the app.</summary>
    public bool tool;
    /// <summary>The tool edition by itself: every page of the chosen devices captured, the others converted, the icon
    /// sets made, under this developer root; then it quits.</summary>
    public string? shotsDir;
    /// <summary>The store tool's devices, e.g. "480p:shu:en,ipad:heng,icon" (blank: every device).</summary>
    public string? devices;
    /// <summary>The store tool writes files that are there again.</summary>
    public bool overwrite;
    /// <summary>Developer and test runs: a fake ad host answers the ad calls and shows stand-in ads.</summary>
    public bool fakeAds;
    /// <summary>Developer and test runs: addresses the app would open go to this file instead, one a line.</summary>
    public string? recordUrls;
    /// <summary>Draw every frame, changed or not (as the setting "KEY_ALWAYS_DRAW" does).</summary>
    public bool alwaysDraw;
    /// <summary>Developer check: draw skipped frames off-screen and log a change that marked no frame.</summary>
    public bool checkRedraw;
    public List<string> errors = new();

    /// <summary>The children's game in its window (not a developer tool, which compiles other code).</summary>
    public bool OpensGameWindow => !tool && !makeSample && !makeUiArt && !makeMasks && !makeGuanka && prepareDrawings == null && maskSheet == null;

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--data-dir":
                    o.dataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.dataDir)) o.errors.Add("--data-dir needs a folder");
                    break;
                case "--size":
                    var s = Next() ?? "";
                    var wh = s.ToLowerInvariant().Split('x');
                    if (wh.Length == 2 && int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        && int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 200 && h >= 200 && w <= 16384 && h <= 16384)
                    { o.width = w; o.height = h; }
                    else o.errors.Add("--size wants WxH, at least 200x200, e.g. 1280x800 (got '" + s + "')");
                    break;
                case "--colour":
                case "--color":
                    o.colour = true;
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.pictureId = args[++i];
                    break;
                case "--script":
                    o.scriptFile = Next();
                    if (string.IsNullOrWhiteSpace(o.scriptFile)) o.errors.Add("--script needs a file");
                    break;
                case "--demo":
                    o.demo = Next();
                    if (string.IsNullOrWhiteSpace(o.demo)) o.errors.Add("--demo needs a name (alert, table, input, colours, advideo, adinsert, share, moreapps, gate, banner, appcenter)");
                    break;
                case Platform.ToolSwitch:
                    o.tool = true;
                    break;
                case "--shots":
                    o.shotsDir = Next();
                    o.tool = true;
                    if (string.IsNullOrWhiteSpace(o.shotsDir)) o.errors.Add("--shots needs a folder");
                    break;
                case "--devices":
                    o.devices = Next();
                    if (string.IsNullOrWhiteSpace(o.devices)) o.errors.Add("--devices needs a list, e.g. 480p:shu:en,ipad:heng,icon");
                    else if (Game.tools.ScreenDeviceInfo.Select(new Game.tools.ScreenDeviceInfo().listDevice, o.devices, out var bad) == null)
                        o.errors.Add("--devices: " + bad);
                    break;
                case "--overwrite":
                    o.overwrite = true;
                    break;
                case "--make-sample":
                    o.makeSample = true;
                    break;
                case "--make-masks":
                    o.makeMasks = true;
                    break;
                case "--force":
                    o.force = true;
                    break;
                case "--min-region":
                    var mr = Next() ?? "";
                    if (float.TryParse(mr, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= 0 && f < 0.5f) o.minRegion = f;
                    else o.errors.Add("--min-region wants a fraction of the picture, e.g. 0.0002 (got '" + mr + "')");
                    break;
                case "--close-gap":
                    var cg = Next() ?? "";
                    if (int.TryParse(cg, NumberStyles.None, CultureInfo.InvariantCulture, out var px) && px <= Game.tools.MaskMaker.MaxCloseGap) o.closeGap = px;
                    else o.errors.Add("--close-gap wants a radius in pixels from 0 to " + Game.tools.MaskMaker.MaxCloseGap + ", e.g. 20 (got '" + cg + "')");
                    break;
                case "--gap-method":
                    var gm = Next() ?? "";
                    if (Game.tools.GapMethods.Parse(gm) is { } method) o.gapMethod = method;
                    else o.errors.Add("--gap-method wants ends or radius (got '" + gm + "')");
                    break;
                case "--mask-sheet":
                    o.maskSheet = Next();
                    if (string.IsNullOrWhiteSpace(o.maskSheet)) o.errors.Add("--mask-sheet needs a folder");
                    break;
                case "--make-guanka":
                    o.makeGuanka = true;
                    break;
                case "--prepare-drawings":
                    o.prepareDrawings = Next();
                    if (string.IsNullOrWhiteSpace(o.prepareDrawings) || !FileNameGuard.IsSafeName(o.prepareDrawings)) o.errors.Add("--prepare-drawings needs a place folder name");
                    break;
                case "--assets":
                    o.assetsDir = Next();
                    if (string.IsNullOrWhiteSpace(o.assetsDir)) o.errors.Add("--assets needs a folder");
                    break;
                case "--make-ui-art":
                    o.makeUiArt = true;
                    break;
                case "--fake-ads":
                    o.fakeAds = true;
                    break;
                case "--record-urls":
                    o.recordUrls = Next();
                    if (string.IsNullOrWhiteSpace(o.recordUrls)) o.errors.Add("--record-urls needs a file");
                    break;
                case "--always-draw":
                    o.alwaysDraw = true;
                    break;
                case "--check-redraw":
                    o.checkRedraw = true;
                    break;
                default:
                    o.errors.Add("unknown argument " + a);
                    break;
            }
        }
        if (!o.tool && (o.devices != null || o.overwrite)) o.errors.Add("--devices and --overwrite go with --tool or --shots");
        return o;
    }
}

public static class AppMain
{
    public const string AppTitle = "Colouring Book";
    /// <summary>Setting: 1 draws every frame, as before frames that changed nothing were skipped.</summary>
    public const string KEY_ALWAYS_DRAW = "KEY_ALWAYS_DRAW";
    /// <summary>In the data folder: the methods the last start compiled, compiled ahead by the next.</summary>
    public const string JitProfileFile = "startup.jitprofile";

    public static int Run(string[] args)
    {
        var opt = AppOptions.Parse(args);
        foreach (var e in opt.errors) Log.Error("Command line: " + e);
        if (opt.dataDir != null) DataPaths.DataDir = opt.dataDir;
        if (DataPaths.CheckWritable() is { } problem)
        {
            Console.Error.WriteLine("Cannot use the data folder " + DataPaths.Location + ": " + problem
                                    + ". Choose a folder that can be written with --data-dir DIR.");
            return 2;
        }
        // Most of start-up is compiling code on first use. The runtime records which methods a start compiled and, on the
        // next start, compiles them ahead on other cores while the window opens. The game window only: a tool run
        // compiles other code.
        if (opt.OpensGameWindow)
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(DataPaths.DataDir);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
        }
        Common.SetMonoPlayer(opt.tool);
        if (opt.recordUrls != null) Game.services.UrlOpener.RecordTo(opt.recordUrls);
        // The log file, configuration, texts and the first screen are read while the window opens.
        var warmup = StartupWarmup.Start(Path.Combine(DataPaths.DataDir, "log.txt"), opt.width, opt.height);

        if (opt.makeSample || opt.makeUiArt)
        {
            warmup.Wait();
            if (opt.errors.Count > 0) return 2;
            return opt.makeSample ? Tools.RunMakeSample(opt.assetsDir) : Tools.RunMakeUiArt(opt.assetsDir);
        }
        if (opt.makeMasks || opt.makeGuanka || opt.prepareDrawings != null || opt.maskSheet != null)
        {
            warmup.Wait();
            if (opt.errors.Count > 0) return 2;
            return Tools.RunMaskTool(opt);
        }

        if (opt.shotsDir != null && opt.errors.Count > 0)
        {
            foreach (var e in opt.errors) Console.Error.WriteLine(e);
            warmup.Wait();
            return 2;
        }

        ScriptInput? script = null;
        if (opt.scriptFile != null)
        {
            script = ScriptInput.Load(opt.scriptFile);
            if (script == null) { warmup.Wait(); return 2; }
        }

        using var window = GameWindow.Open(opt.width, opt.height, AppTitle);
        warmup.Wait();
        if (window == null)
        {
            Console.Error.WriteLine("Cannot open a window: no display. On a machine without a screen, run under xvfb-run.");
            return 1;
        }
        Input.UseDesktopOr(script);
        if (script != null)
        {
            script.findObject = name => FindOnScreen(name, window);
            script.hasFocusedInput = () => Scene.main.FocusedInputField() != null;
        }
        Redraw.alwaysDraw = opt.alwaysDraw || Common.GetBool(KEY_ALWAYS_DRAW);
        window.checkSkippedFrames = opt.checkRedraw;
        if (Redraw.alwaysDraw) Log.Info("Frames: drawn every tick");

        AppScene? app = null;
        Game.ads.FakeAdHost? fakeAds = null;
        int? toolExit = null;
        if (opt.tool)
        {
            // The tool edition: the scene root installs the store tool as its root controller; the mask tool is a
            // screen of it. Its tools work on the repository's assets (or --assets).
            Tools.UseToolAssets(opt.assetsDir);
            var shots = Game.tools.ScreenShotViewController.options;
            shots.devices = Game.tools.ShotRunOptions.Resolve(opt.devices);
            shots.root = opt.shotsDir != null ? Path.GetFullPath(opt.shotsDir) : null;
            shots.overwrite = opt.overwrite;
            shots.auto = opt.shotsDir != null;
            shots.finished = report =>
            {
                foreach (var line in report.Summary()) Console.WriteLine(line);
                toolExit = report.ok ? 0 : 1;
                window.quitRequested = true;
            };
            Game.tools.ScreenShotViewController.surface = new Game.tools.WindowShotSurface(window);
            StartupHooks.screenShotController ??= () => Game.tools.ScreenShotViewController.main;
            // The same services as the app, so its screens look as they do there.
            StartupHooks.attachAudio ??= root => Game.services.AudioServices.Attach(root);
            StartupHooks.attachPopUpManager ??= PopUpManager.AttachTo;
            Game.ads.AdServices.Install();
            Tarvik.Share.ShareCommon.Install();
            app = AppScene.Build<AppScene>(Scene.main, window.camera, window);
            window.DrawWorld += app.DrawWorld;
        }
        else
        {
            // The scene root starts up here (settings, language, services); the home screen comes in the first frame.
            StartupHooks.attachAudio ??= root => Game.services.AudioServices.Attach(root);
            StartupHooks.attachPopUpManager ??= PopUpManager.AttachTo;
            Game.ads.AdServices.Install();
            Tarvik.Share.ShareCommon.Install();
            // Before the scene root starts: the ad configuration hands its ids to whichever host answers.
            if (opt.fakeAds) fakeAds = Game.ads.FakeAdHost.Install(Scene.main, DataPaths.DataDir);
            app = AppScene.Build<AppScene>(Scene.main, window.camera, window);
            // Picture files a family put in the data folder's "my-pictures" become the child's own, in the background.
            Game.colouring.OwnPictureFolder.StartAtLaunch();
            if (opt.colour)
            {
                var pictureId = opt.pictureId;
                app.callbackAppDidRun = _ =>
                {
                    Game.catalogue.LevelManager.main.SelectPicture(pictureId);
                    Game.colouring.GameManager.main.GotoGame(Game.screens.HomeViewController.main);
                };
            }
            else if (opt.demo is { } demo)
            {
                app.callbackAppDidRun = _ => DemoActions.Open(demo.ToLowerInvariant());
            }
            window.DrawWorld += app.DrawWorld;
        }
        using var canvasHost = CanvasHost.Attach(window, Scene.main);
        bool homeDrawn = false;
        window.FrameDrawn += () =>
        {
            // The start-up benchmark waits for this line.
            if (!homeDrawn && Game.screens.HomeViewController.isShown)
            {
                homeDrawn = true;
                Log.Info("Home: first frame drawn");
            }
        };
        // A screenshot step asks in the tick it comes in: the shot is that tick's frame, drawn even if nothing changed.
        window.Update += _ =>
        {
            if (script?.pendingShot is not { } shot) return;
            script.pendingShot = null;
            window.RequestScreenshot(shot, p => Log.Info("Script: screenshot " + p));
        };

        while (!window.ShouldClose)
        {
            if (script?.pendingDemo is { } demoName)
            {
                script.pendingDemo = null;
                Log.Info("Script: demo " + demoName);
                DemoActions.Open(demoName);
            }
            if (script?.pendingSize is { } size)
            {
                script.pendingSize = null;
                Log.Info("Script: window size " + size.width + "x" + size.height);
                window.SetSize(size.width, size.height);
            }
            window.Frame();
            if (script != null && script.quitRequested) break;
        }
        // Unload the shown screens (the colouring board frees its textures).
        app?.rootViewController?.DestroyObjController();
        SettingsStore.main.Save();
        fakeAds?.Dispose();
        Game.services.AudioServices.Shutdown();
        Log.Info("Frames: " + window.ticks + " ticks, " + window.framesDrawn + " drawn, the last in tick " + window.lastDrawnTick);
        if (toolExit is { } code && script?.failure == null)
        {
            Log.Info("Quit");
            return code;
        }
        if (opt.shotsDir != null && toolExit == null)
        {
            // The window was closed before the run ended.
            Console.Error.WriteLine("Store set: the run did not end; not every file was written");
            Log.Info("Quit");
            return 1;
        }
        if (script?.failure is { } failure)
        {
            Console.Error.WriteLine("Script failed: " + failure);
            Log.Info("Quit");
            return 3;
        }
        Log.Info("Quit");
        return 0;
    }

    /// <summary>The window pixel (from the top-left) at the centre of the topmost visible canvas object of that name.</summary>
    static System.Numerics.Vector2? FindOnScreen(string name, GameWindow window)
    {
        var o = Scene.main.FindTopmostVisible(name);
        var canvas = Canvas.Of(o);
        if (o == null || canvas == null) return null;
        return window.ScreenToWindowTopLeft(canvas.CanvasToScreenPoint(o.rectTransform.worldRect.center));
    }
}
