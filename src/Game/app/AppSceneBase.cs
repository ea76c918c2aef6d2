using System.Numerics;
using Engine;
using Engine.Gfx;
using Engine.UI;
using Game.net;
using Game.services;
using Game.ui;
using Tarvik;

namespace Game.app;

/// <summary>
/// The scene root: the entry point and main loop of the app. When it is created it reads settings and configuration,
/// sets the language and starts the background services; in its first frame (0.1 s later in portrait) it fits the
/// canvas and waits for the store version check, then installs the root controller; every frame afterwards it lays
/// everything out again when the screen size changes. It owns the scene's fixed objects: the main canvas, the world
/// container with its background sprite and the main camera.
/// </summary>
public class AppSceneBase : ScriptBase, ISceneRootInfo
{
    /// <summary>The name of the scene's root object; host messages for the root are sent to it.</summary>
    public const string ROOT_OBJECT_NAME = "AppScene";

    /// <summary>The first scene root created; later ones do not replace it.</summary>
    public static AppSceneBase? main;

    /// <summary>The device's language for the first run (tests replace it).</summary>
    public static Func<int> getSystemLanguage = Language.DeviceLanguage;

    public AppVersion? appVersion;
    /// <summary>An optional full-screen background image on the main canvas.</summary>
    public Image? imageBg;
    public UIViewController? rootViewController;
    /// <summary>The open pop-ups, laid out and translated with the screens; the pop-up manager keeps it.</summary>
    public readonly List<UIViewPop> listPopup = new();
    public Canvas? canvasMain;
    /// <summary>An optional second canvas that gets the same scaler matching.</summary>
    public Canvas? canvasCamera;
    /// <summary>An optional light, active only in 3D mode.</summary>
    public SceneObject? lightMain;
    /// <summary>Parent of every world object; its rectangle is the visible world.</summary>
    public SceneObject? objMainWorld;
    /// <summary>The world background picture.</summary>
    public WorldSprite? objSpriteBg;
    public float _adBannerHeightCanvas;
    /// <summary>The banner height (canvas units) last passed to <see cref="UpdateMainWorldRect"/>.</summary>
    public float adBannerHeightCanvas { get => _adBannerHeightCanvas; set => _adBannerHeightCanvas = value; }
    public bool isReLayout;
    public HttpRequest? httpReqBg;
    /// <summary>The window the scene runs in; null when it runs without one (tests).</summary>
    public GameWindow? window;
    /// <summary>Handlers of the host's messages to the root object; services add theirs with <c>On</c>.</summary>
    public readonly HostMessageReceiver hostReceiver = new(ROOT_OBJECT_NAME);
    public bool is3D { get; private set; }

    Action? languageCallback;

    public Vector2 sizeDesign => sizeRef;

    // ---------- start-up ----------

    protected override void Awake()
    {
        if (main == null) main = this;
        isReLayout = false;
        if (main == this)
        {
            Common.sceneRoot = this;
            var util = LayoutUtil.main;
            util.getCanvasSize = () => sizeCanvas;
            util.getIsLandscape = () => Device.isLandscape;
        }

        // The cache goes first: the IP lookup would otherwise take the answer the previous run cached.
        Common.CleanCache();
        IPInfo.main.StartParserInfo();

        InitScalerMatch();
        if (canvasCamera != null) SetCanvasScalerMatch(canvasCamera.sceneObject);
        // Canvas conversions are right from the first line of code on, not only after the first frame.
        InitUiScaler();

        StartupHooks.Run(StartupHooks.initAdSdk, "ad networks");
        InitValue();

        StartupHooks.Run(StartupHooks.attachAdDispatcher, sceneObject, "ad dispatcher");
        StartupHooks.Run(StartupHooks.attachShare, sceneObject, "share service");
        StartupHooks.Run(StartupHooks.attachAudio, sceneObject, "speech service and sound player");
        StartupHooks.Run(StartupHooks.attachPopUpManager, sceneObject, "pop-up manager");

        // The main-thread dispatcher is the engine's MainThread queue, drained by every frame.
        StartupHooks.Run(StartupHooks.ensureAdConfig, "ad configuration");

        hostReceiver
            .On("OnAndroidGlobalLayout", OnAndroidGlobalLayout)
            .On("OnWebViewDidFinish", OnWebViewDidFinish)
            .On("OnWebViewDidFail", OnWebViewDidFail);
        HostMessageRouter.main.Register(sceneObject.name, hostReceiver);
        languageCallback = UpdateLanguage;
        Language.AddCallbackUpdateLanguage(languageCallback);
    }

    void InitValue()
    {
        bool notFirstRun = Common.GetBool(AppString.STR_KEY_NOT_FIRST_RUN);
        mainCamera ??= Common.GetMainCamera();
        listPopup.Clear();

        bool configOk = Config.TryInit(out _);
        var statisticsId = configOk ? Config.main.GetString("APPTONGJI_ID", "0") : "0";
        StartupHooks.Run(StartupHooks.initStatistics, statisticsId, "usage statistics");

        Device.InitOrientation();

        int lan;
        if (notFirstRun)
        {
            lan = SettingsStore.main.GetInt(AppString.STR_KEY_LANGUAGE, Language.LANGUAGE_CHINESE);
        }
        else
        {
            Common.SetBool(AppString.STR_KEY_NOT_FIRST_RUN, true);
            Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, true);
            Common.SetBool(AppString.STR_KEY_BACKGROUND_MUSIC, true);
            int device = getSystemLanguage();
            lan = Language.SupportedLanguage(device);
            if (lan != device) Log.Info("InitValue: the device language " + Language.LanguageName(device) + " has no texts; using " + Language.LanguageName(lan));
            SettingsStore.main.SetInt(AppString.STR_KEY_LANGUAGE, lan);
        }
        int supported = Language.SupportedLanguage(lan);
        if (supported != lan)
        {
            // Stored by an earlier build that kept any device language.
            Log.Warn("InitValue: the stored language " + Language.LanguageName(lan) + " has no texts; using " + Language.LanguageName(supported));
            lan = supported;
            SettingsStore.main.SetInt(AppString.STR_KEY_LANGUAGE, lan);
        }
        Language.main.SetLanguage(lan, false);
        SetMode3D(configOk && Config.main.Is3D);
    }

    protected override void Start()
    {
        if (Device.isLandscape) isHasStarted = true;
        else Routines.main.Delay(0.1f, OnStart);
    }

    void OnStart() => isHasStarted = true;

    protected override void Update()
    {
        // The one place the back key is read: each press goes to the topmost pop-up, overlay or screen.
        if (main == this) BackKey.Dispatch(this);
        if (isHasStarted)
        {
            isHasStarted = false;
            InitUiScaler();
            UpdateMainWorldRect(0);
            RunCheckApp();
            OnResize();
        }
        if (Device.isScreenDidChange)
        {
            InitScalerMatch();
            if (canvasCamera != null) SetCanvasScalerMatch(canvasCamera.sceneObject);
            isReLayout = false;
            OnResize();
        }
        else if (isReLayout)
        {
            isReLayout = false;
            OnResize();
        }
    }

    protected override void OnDestroy()
    {
        HostMessageRouter.main.Unregister(sceneObject.name, hostReceiver);
        if (languageCallback != null) Language.RemoveCallbackUpdateLanguage(languageCallback);
        if (main != this) return;
        main = null;
        if (ReferenceEquals(Common.sceneRoot, this)) Common.sceneRoot = null;
        LayoutUtil.main.getCanvasSize = null;
        LayoutUtil.main.getIsLandscape = null;
    }

    /// <summary>Waits for the store version check (not at all when one finished on this device before), then runs the app.</summary>
    public void RunCheckApp()
    {
        appVersion = AppVersion.main;
        if (AppVersion.appCheckHasFinished)
        {
            appVersion.callbackFinished = null;
            RunApp();
            return;
        }
        appVersion.callbackFinished = OnAppVersionFinished;
        appVersion.StartParseVersion();
    }

    void OnAppVersionFinished(AppVersion app)
    {
        Log.Debug("StartScene OnAppVersionFinished");
        RunApp();
    }

    /// <summary>The start of the app proper.</summary>
    public virtual void RunApp() => Log.Debug("base RunApp");

    // ---------- root controller and layout ----------

    public void SetRootViewController(UIViewController controller)
    {
        rootViewController?.DestroyObjController();
        rootViewController = controller;
        if (canvasMain == null)
        {
            Log.Error("SetRootViewController: the scene has no main canvas");
            return;
        }
        UpdateRootInsets();
        controller.SetViewParent(canvasMain.sceneObject);
        OnResize();
    }

    /// <summary>The system bars' insets (screen pixels) in canvas units, kept free at the root controller's edges.</summary>
    void UpdateRootInsets()
    {
        if (rootViewController == null) return;
        var c = sizeCanvas;
        rootViewController.edgeInsets = new Vector4(
            Common.ScreenToCanvasWidth(c, Device.offsetLeft),
            Common.ScreenToCanvasHeigt(c, Device.offsetBottom),
            Common.ScreenToCanvasWidth(c, Device.offsetRight),
            Common.ScreenToCanvasHeigt(c, Device.offsetTop));
    }

    public void OnResize()
    {
        InitUiScaler();
        UpdateMainWorldRect(_adBannerHeightCanvas);
        LayoutChild();
        if (rootViewController != null)
        {
            // A rotation moves the system bars, so the insets follow the new orientation.
            UpdateRootInsets();
            rootViewController.UpdateCanvasSize(sizeCanvas);
        }
    }

    public void UpdateMainWorldRect(float adBannerHeightCanvas)
    {
        _adBannerHeightCanvas = adBannerHeightCanvas;
        if (objMainWorld != null && mainCamera != null)
        {
            var rt = objMainWorld.rectTransform;
            rt.SetSize(Common.GetWorldSize(mainCamera));
            rt.localPosition = new Vector3(0, 0, rt.localPosition.Z);
        }
        LayoutChild();
    }

    public void LayoutChild()
    {
        if (imageBg != null && !imageBg.isDestroyed)
        {
            var size = imageBg.rectTransform.size;
            if (size.X > 0 && size.Y > 0)
            {
                float s = MathF.Max(sizeCanvas.X / size.X, sizeCanvas.Y / size.Y);
                var rt = imageBg.rectTransform;
                rt.localScale = new Vector3(s, s, 1);
                // The canvas centre (canvas space is centred on the screen).
                rt.position = new Vector3(0, 0, rt.position.Z);
            }
        }
        if (objSpriteBg != null && objSpriteBg.texture != null && mainCamera != null)
        {
            var pic = objSpriteBg.pictureSize / 100f;
            var world = Common.GetWorldSize(mainCamera);
            if (pic.X != 0 && pic.Y != 0)
            {
                float s = MathF.Max(world.X / pic.X, world.Y / pic.Y);
                var rt = objSpriteBg.rectTransform;
                rt.localScale = new Vector3(s, s, 1);
                rt.localPosition = new Vector3(0, 0, rt.localPosition.Z);
            }
        }
        var view = rootViewController?.view;
        if (view != null && !view.isDestroyed) view.LayOut();
        foreach (var pop in listPopup.ToArray())
            if (!pop.isDestroyed) pop.LayOut();
    }

    // ---------- world ----------

    /// <summary>Shows a picture as the world background: from the texture cache, else loaded (over HTTP in the browser build).</summary>
    public void UpdateWorldBg(string pic)
    {
        if (TextureCache.main.IsInCache(pic))
        {
            ShowWorldBg(TextureCache.main.dicItem[pic]);
            return;
        }
        if (Common.isWeb)
        {
            httpReqBg = new HttpRequest((req, ok, data) =>
            {
                var tex = ok ? LoadTexture.LoadFromData(data, pic) : null;
                OnGetBgFileDidFinish(ok && tex != null, tex, false, pic);
            });
            httpReqBg.Get(HttpRequest.GetWebUrlOfAsset(pic));
            return;
        }
        var t = LoadTexture.LoadFileAuto(pic);
        if (t == null)
        {
            Log.Error("UpdateWorldBg: no picture " + pic);
            return;
        }
        Log.Debug("UpdateWorldBg::pic=" + pic + " w=" + t.width + " h=" + t.height);
        OnGetBgFileDidFinish(true, t, true, pic);
    }

    void OnGetBgFileDidFinish(bool isSuccess, Texture? tex, bool isLocal, string filepath)
    {
        if (!isSuccess || tex == null) return;
        TextureCache.main.AddCache(filepath, tex);
        ShowWorldBg(tex);
    }

    void ShowWorldBg(Texture tex)
    {
        if (objSpriteBg == null) return;
        objSpriteBg.texture = tex;
        LayoutChild();
    }

    /// <summary>Destroys every object under the world container except the background sprite.</summary>
    public void ClearMainWorld()
    {
        if (objMainWorld == null) return;
        int destroyed = 0;
        foreach (var child in objMainWorld.children.ToArray())
        {
            if (child.isDestroyed)
            {
                Log.Debug("ClearMainWorld child is null idx=" + destroyed);
                continue;
            }
            if (objSpriteBg != null && child == objSpriteBg.sceneObject) continue;
            child.Destroy();
            destroyed++;
        }
    }

    /// <summary>The world container's rectangle in world units (the visible world).</summary>
    public Rect GetRectMainWorld()
    {
        if (objMainWorld == null) return new Rect(0, 0, 0, 0);
        var rt = objMainWorld.rectTransform;
        var p = rt.position;
        var s = rt.size;
        return new Rect(p.X - s.X / 2, p.Y - s.Y / 2, s.X, s.Y);
    }

    /// <summary>Draws the world background and everything else in the world (inside the camera's projection).</summary>
    public void DrawWorld()
    {
        if (objMainWorld == null || !objMainWorld.activeSelf) return;
        foreach (var s in objMainWorld.GetComponentsInChildren<IWorldDraw>()) s.Draw();
    }

    // ---------- language, mode, host ----------

    /// <summary>Re-applies the current language to the root controller's screens and to every open pop-up.</summary>
    public void UpdateLanguage()
    {
        rootViewController?.UpdateLanguage();
        foreach (var pop in listPopup.ToArray())
        {
            if (pop.isDestroyed) continue;
            foreach (var v in pop.sceneObject.GetComponentsInChildren<UIView>(includeInactive: true))
                if (!v.isDestroyed) v.UpdateLanguage();
        }
    }

    /// <summary>The light is on exactly in 3D mode. This build's camera is orthographic only, so 3D mode keeps it.</summary>
    public void SetMode3D(bool value)
    {
        is3D = value;
        lightMain?.SetActive(value);
        if (value) Log.Warn("SetMode3D: 3D mode asked for; the camera stays orthographic in this build");
    }

    public void OnAndroidGlobalLayout(string str)
    {
        Log.Debug("OnAndroidGlobalLayout::str=" + str);
        LayoutChild();
    }

    public void OnWebViewDidFinish(string html) => AppVersionHuawei.main.OnWebViewDidFinish(html);
    public void OnWebViewDidFail(string html) => AppVersionHuawei.main.OnWebViewDidFail(html);
}
