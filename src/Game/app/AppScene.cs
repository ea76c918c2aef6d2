using System.Numerics;
using Engine;
using Engine.UI;
using Game.screens;
using Game.ui;

namespace Game.app;

/// <summary>The app's scene root: after the store check it prepares the ads and installs the root controller.</summary>
public class AppScene : AppSceneBase
{
    /// <summary>Video ad sources preloaded at start, in this order.</summary>
    public static readonly string[] AdVideoSources = { "corvel", "mobvista", "vungle", "admob" };
    /// <summary>Rewarded video.</summary>
    public const int ADVIDEO_TYPE_REWARD = 1;

    /// <summary>The main canvas's reference resolution (landscape; portrait turns it upright).</summary>
    public static readonly Vector2 DesignSize = new(2048, 1536);

    /// <summary>Called once the root controller is installed (the command line opens a screen at once through it).</summary>
    public Action<AppScene>? callbackAppDidRun;

    public override void RunApp()
    {
        base.RunApp();
        InitAd();
        if (Common.isMonoPlayer && StartupHooks.screenShotController != null)
        {
            SetRootViewController(StartupHooks.screenShotController());
        }
        else
        {
            if (Common.isMonoPlayer) Log.Info("RunApp: the screenshot tool is not part of this build; opening the app");
            SetRootViewController(MainViewController.main);
        }
        callbackAppDidRun?.Invoke(this);
    }

    public void InitAd()
    {
        StartupHooks.Run(StartupHooks.setAdVideoType, ADVIDEO_TYPE_REWARD, "video ads");
        if (StartupHooks.preloadAdVideo != null)
            foreach (var source in AdVideoSources) StartupHooks.preloadAdVideo(source);
        StartupHooks.Run(StartupHooks.initAdInsert, "interstitial ads");
    }

    /// <summary>
    /// Builds the app's scene: the main canvas (a 2048 x 1536 design), the world container with its background sprite,
    /// and the root object with the scene root, which starts up at once. <paramref name="window"/> may be null (tests).
    /// </summary>
    public static T Build<T>(Scene scene, OrthoCamera camera, GameWindow? window = null) where T : AppSceneBase, new()
    {
        var canvasObj = new SceneObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = DesignSize;
        canvas.SetScreenSize(Screen.width, Screen.height);
        scene.Add(canvasObj);

        var world = new SceneObject("MainWorld");
        var bgObj = new SceneObject("SpriteBg", world);
        var bg = bgObj.AddComponent<WorldSprite>();
        scene.Add(world);

        var root = new SceneObject(ROOT_OBJECT_NAME);
        root.SetActive(false);
        var app = root.AddComponent<T>();
        // Picture files dropped onto the window become the child's own.
        root.AddComponent<Game.colouring.OwnPictureDropTarget>();
        app.canvasMain = canvas;
        app.objMainWorld = world;
        app.objSpriteBg = bg;
        app.mainCamera = camera;
        app.window = window;
        scene.Add(root);
        root.SetActive(true);
        return app;
    }
}

/// <summary>Constants shared by several screens.</summary>
public static class AppCommon
{
    public const string NAME_SCENE_MAIN = "MainScene";
    /// <summary>Common configuration key of the base address of the downloadable ad configuration.</summary>
    public const string KEY_AD_CONFIG_BASE = "AD_CONFIG_BASE_URL";

    /// <summary>Days between rating prompts (the screenshot tool raises it).</summary>
    public static int USER_COMMENT_DAY_STEP = 2;

    /// <summary>A size factor for UI measures: the screen width over 2048 in landscape, over 1536 in portrait.</summary>
    public static float scaleBase => Device.isLandscape ? Screen.width * (1f / 2048) : Screen.width / 1536f;

    /// <summary>The address of the downloadable ad configuration of this app, platform and edition.</summary>
    public static string urlAdConfig
    {
        get
        {
            var baseUrl = Common.appConfig?.GetCommonString(KEY_AD_CONFIG_BASE, "") ?? "";
            // The same name as the app's own ad file read from the package.
            var file = Game.ads.AdConfigParser.AppFileName(Game.services.AppVersion.appForPad);
            return baseUrl + Common.appType + "/" + Common.appKeyName + "/adconfig/" + file;
        }
    }
}

/// <summary>The app's root controller: a navigation controller whose first screen is the home screen.</summary>
public sealed class MainViewController : NaviViewController
{
    static MainViewController? main_;
    public static MainViewController main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new MainViewController();
                main_.Init();
            }
            return main_;
        }
    }

    internal static void Reset() => main_ = null;

    void Init()
    {
        title = "Main";
        Push(HomeViewController.main);
    }

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        Log.Debug("MainViewController ViewDidLoad");
    }
}
