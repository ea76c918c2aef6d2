using System.Globalization;
using Engine;
using Engine.UI;
using Game.app;
using Game.services;
using Game.ui;
using Tarvik;
using Tarvik.AdKit;

namespace Game.ads;

public delegate void OnAdKitFinishDelegate(AdKitCommon.AdType type, AdKitCommon.AdStatus status, string str);

/// <summary>
/// The one place where screens ask for ads and where the host's ad events come back, on the scene's root object.
/// It holds ads back until the store check has finished, picks sources from the ad configuration, retries a failed
/// kind with the next fallback source, keeps the banner's height for the layout, holds the sound during videos, and
/// tells one listener per channel. The first instance is <see cref="main"/>.
/// </summary>
public sealed class AdKitCommon : Component
{
    public enum AdType { BANNER = 0, INSERT = 1, NATIVE = 2, VIDEO = 3 }
    public enum AdStatus { FAIL = 0, SUCCESFULL = 1, START = 2, CLOSE = 3 }

    public static AdKitCommon? main { get; private set; }

    public bool enableBanner = true;
    /// <summary>Banner height in screen pixels plus the system home bar.</summary>
    public float heightAdScreen;
    /// <summary>Banner height in world units of the main camera.</summary>
    public float heightAdWorld;
    /// <summary>Banner height in canvas units.</summary>
    public float heightAdCanvas;

    /// <summary>Listener for banner, interstitial and native events; setting it replaces the previous one.</summary>
    public OnAdKitFinishDelegate? callbackFinish { get; set; }
    /// <summary>Listener for video events; setting it replaces the previous one.</summary>
    public OnAdKitFinishDelegate? callbackAdVideoFinish { get; set; }

    // A screen asked to show these; a failure retries with the next source and shows only while one is pending.
    bool showInsertPending, showVideoPending;
    // The screen wants the banner on show (a late failure must not bring back a banner a screen hid).
    bool bannerWanted;
    // What the video took the sound from, to give back where it was.
    bool musicHeldByVideo, soundHeldByVideo;

    public AdKitCommon() { main ??= this; }

    internal static void ForgetMain() => main = null;

    /// <summary>The host messages this object takes, in the host's names.</summary>
    public static readonly string[] HostMessages =
    {
        "AdBannerDidReceiveAd", "AdBannerDidReceiveAdFail", "AdBannerDidClick", "AdInsertWillShow", "AdInsertDidFail",
        "AdInsertDidClose", "AdNativeDidFail", "AdNativeDidLoad", "AdVideoDidStart", "AdVideoDidFail", "AdVideoDidFinish",
    };

    protected override void Awake()
    {
        var table = HostMessageRouter.main.ReceiverFor(sceneObject.name);
        void On(string method, Action<string> handler) => table.On(method, m => { if (!isDestroyed) handler(m); });
        On("AdBannerDidReceiveAd", AdBannerDidReceiveAd);
        On("AdBannerDidReceiveAdFail", AdBannerDidReceiveAdFail);
        On("AdBannerDidClick", AdBannerDidClick);
        On("AdInsertWillShow", AdInsertWillShow);
        On("AdInsertDidFail", AdInsertDidFail);
        On("AdInsertDidClose", AdInsertDidClose);
        On("AdNativeDidFail", AdNativeDidFail);
        On("AdNativeDidLoad", AdNativeDidLoad);
        On("AdVideoDidStart", AdVideoDidStart);
        On("AdVideoDidFail", AdVideoDidFail);
        On("AdVideoDidFinish", AdVideoDidFinish);
        if (main == this)
        {
            // The layout and the world insets make room for the banner through these.
            LayoutUtil.main.getAdBannerHeight = BannerHeightCanvas;
            Device.bannerHeightWorld = BannerHeightWorld;
        }
    }

    float BannerHeightCanvas() => heightAdCanvas;
    float BannerHeightWorld() => heightAdWorld;

    protected override void OnDestroy()
    {
        if (main != this) return;
        main = null;
        LayoutUtil.main.getAdBannerHeight = null;
        Device.bannerHeightWorld = null;
    }

    /// <summary>Clears <paramref name="cb"/> from both listener channels where it is still the one set, so a screen
    /// that unloads leaves a listener set by a later screen alone.</summary>
    public void ClearListener(OnAdKitFinishDelegate? cb)
    {
        if (cb == null) return;
        if (Equals(callbackFinish, cb)) callbackFinish = null;
        if (Equals(callbackAdVideoFinish, cb)) callbackAdVideoFinish = null;
    }

    // ---------- requests ----------

    static AdConfig config => AdConfig.main;

    /// <summary>Ads may be set up and shown: the configuration is sound and the store check has finished.</summary>
    static bool Gate() => config.isEnabled && AppVersion.appCheckHasFinished;

    /// <summary>On Android, the first days of use of a version show no interstitial.</summary>
    static bool InAdFreeDays()
    {
        if (!Common.isAndroid) return false;
        int noAdDay = Config.TryInit(out _) ? Config.main.NO_AD_DAY : 0;
        return noAdDay >= Common.GetDayIndexOfUse();
    }

    public void InitAdBanner()
    {
        if (!enableBanner || !config.isEnabled) return;
        if ((Common.isAndroid || Common.isiOS) && !AppVersion.appCheckHasFinished) return;
        bannerWanted = true;
        AdBanner.SetScreenSize(Screen.width, Screen.height);
        AdBanner.SetScreenOffset(0, Device.heightSystemHomeBar);
        AdBanner.InitAd(config.GetAdSource(AdConfigParser.SOURCE_TYPE_BANNER));
        AdBanner.ShowAd(true);
    }

    public void ShowAdBanner(bool isShow)
    {
        if (!enableBanner || !config.isEnabled) return;
        bannerWanted = isShow;
        AdBanner.ShowAd(isShow);
    }

    public void InitAdInsert()
    {
        if (!Gate()) return;
        AdInsert.SetObjectInfo(sceneObject.name);
        AdInsert.InitAd(config.GetAdSource(AdConfigParser.SOURCE_TYPE_INSERT));
    }

    /// <summary>Shows the interstitial with a chance of <paramref name="rate"/> in 100: 100 always, 0 never.</summary>
    public void ShowAdInsert(int rate)
    {
        if (!Gate() || InAdFreeDays()) return;
        int r = Common.random.Next(100);
        Log.Debug("ShowAdInsert rate=" + rate + " draw=" + r);
        if (r >= rate) return;
        showInsertPending = true;
        AdInsert.ShowAd();
    }

    public void InitAdVideo()
    {
        if (!Gate()) return;
        AdVideo.SetType(AdVideo.ADVIDEO_TYPE_REWARD);
        var source = config.GetAdSource(AdConfigParser.SOURCE_TYPE_VIDEO);
        Log.Debug("InitAdVideo AdVideo.InitAd =" + source);
        AdVideo.InitAd(source);
    }

    public void ShowAdVideo()
    {
        if (!Gate()) return;
        InitAdVideo();
        showVideoPending = true;
        AdVideo.ShowAd();
    }

    public void ShowAdNativeSplash(string source)
    {
        if (!Gate() || InAdFreeDays()) return;
        AdNative.ShowSplash(source);
    }

    // ---------- host messages ----------

    /// <summary>A banner arrived; <paramref name="text"/> is its width and height in screen pixels joined by ":".
    /// A text without ":" or with a negative side counts as no banner (0:0).</summary>
    public void AdBannerDidReceiveAd(string text)
    {
        var (w, h) = ParseBannerSize(text);
        Log.Debug("AdBannerDidReceiveAd::w=" + w + " h=" + h);
        float oldCanvas = heightAdCanvas;
        heightAdScreen = h + Device.heightSystemHomeBar;
        var cam = Common.GetMainCamera();
        heightAdWorld = cam != null ? Common.ScreenToWorldHeight(cam, h) : 0;
        heightAdCanvas = Common.ScreenToCanvasHeigt(Common.sizeCanvas, h);
        Tell(callbackFinish, AdType.BANNER, AdStatus.SUCCESFULL, w.ToString(CultureInfo.InvariantCulture) + ":" + h.ToString(CultureInfo.InvariantCulture));
        // A banner of the same height needs no new layout. The whole layout: the root navigation controller has no
        // view of its own, so laying out the root's children alone would not reach the screen on show.
        if (heightAdCanvas != oldCanvas) AppSceneBase.main?.OnResize();
    }

    public static (int w, int h) ParseBannerSize(string? text)
    {
        text ??= "";
        int colon = text.IndexOf(':');
        if (colon < 0)
        {
            Log.Error("AdBannerDidReceiveAd: size \"" + text + "\" has no \":\"; taken as 0:0");
            return (0, 0);
        }
        int w = Common.String2Int(text[..colon].Trim()), h = Common.String2Int(text[(colon + 1)..].Trim());
        if (w < 0 || h < 0)
        {
            Log.Error("AdBannerDidReceiveAd: size \"" + text + "\" is negative; taken as 0:0");
            return (0, 0);
        }
        return (w, h);
    }

    public void AdBannerDidReceiveAdFail(string source)
    {
        var next = config.GetNextPriority(AdConfigParser.SOURCE_TYPE_BANNER);
        if (next == null)
        {
            Tell(callbackFinish, AdType.BANNER, AdStatus.FAIL, "");
            return;
        }
        AdBanner.InitAd(next.source);
        if (bannerWanted) AdBanner.ShowAd(true);
    }

    public void AdBannerDidClick(string source)
    {
        Log.Debug("AdBannerDidClick adsource=" + source);
        if (source == AdConfigParser.SOURCE_MOBVISTA) ShowAdInsert(100);
    }

    public void AdInsertWillShow(string str)
    {
        showInsertPending = false;
        Tell(callbackFinish, AdType.INSERT, AdStatus.START, "");
    }

    public void AdInsertDidClose(string str) => Tell(callbackFinish, AdType.INSERT, AdStatus.CLOSE, "");

    /// <summary>The interstitial failed to load or show: the next source is prepared, and shown only when a screen
    /// asked for a show that has not happened yet (a failed preload never opens a full-screen ad by itself).</summary>
    public void AdInsertDidFail(string source)
    {
        var next = config.GetNextPriority(AdConfigParser.SOURCE_TYPE_INSERT);
        if (next == null)
        {
            showInsertPending = false;
            Tell(callbackFinish, AdType.INSERT, AdStatus.FAIL, "");
            return;
        }
        AdInsert.InitAd(next.source);
        if (showInsertPending) AdInsert.ShowAd();
    }

    public void AdNativeDidFail(string source)
    {
        Log.Debug("AdNativeDidFail adsource=" + source);
        Tell(callbackFinish, AdType.NATIVE, AdStatus.FAIL, source);
    }

    public void AdNativeDidLoad(string str) { }

    /// <summary>A video plays: the music and the sounds are held where they are until it ends.</summary>
    public void AdVideoDidStart(string str)
    {
        showVideoPending = false;
        if (MusicBgPlay.main is { } music && music.PauseIfPlaying())
        {
            musicHeldByVideo = true;
            Log.Info("AdVideoDidStart: background music paused");
        }
        if (AudioPlay.main is { } play && play.audioSource.state == Engine.Audio.AudioSource.State.PLAYING)
        {
            play.audioSource.Pause();
            soundHeldByVideo = true;
        }
        Tell(callbackAdVideoFinish, AdType.VIDEO, AdStatus.START, "");
    }

    public void AdVideoDidFail(string text)
    {
        GiveSoundBack();
        var next = config.GetNextPriority(AdConfigParser.SOURCE_TYPE_VIDEO);
        if (next == null)
        {
            showVideoPending = false;
            Tell(callbackAdVideoFinish, AdType.VIDEO, AdStatus.FAIL, "");
            return;
        }
        AdVideo.InitAd(next.source);
        if (showVideoPending) AdVideo.ShowAd();
    }

    /// <summary>Some hosts end a video on another thread: the rest runs from the main-thread queue.</summary>
    public void AdVideoDidFinish(string text) => MainThread.Post(() =>
    {
        if (isDestroyed) return;
        GiveSoundBack();
        Tell(callbackAdVideoFinish, AdType.VIDEO, AdStatus.SUCCESFULL, "advideo");
    });

    // The music goes on from where the video held it (not from its start), unless it was switched off meanwhile.
    void GiveSoundBack()
    {
        if (musicHeldByVideo)
        {
            musicHeldByVideo = false;
            if (MusicBgPlay.main is { } music && MusicBgPlay.musicOn)
            {
                music.Resume();
                Log.Info("AdVideo: background music resumed");
            }
        }
        if (soundHeldByVideo)
        {
            soundHeldByVideo = false;
            AudioPlay.main?.audioSource.UnPause();
        }
    }

    static void Tell(OnAdKitFinishDelegate? cb, AdType type, AdStatus status, string str) => cb?.Invoke(type, status, str);
}

/// <summary>Wires the ads into start-up: the ad configuration, the dispatcher on the root object, and the video
/// preloads and interstitial of the app's first run.</summary>
public static class AdServices
{
    public static void Install()
    {
        StartupHooks.initAdSdk ??= () => { if (AdConfig.main.isEnabled) AdConfig.main.InitSDK(); };
        StartupHooks.ensureAdConfig ??= () => _ = AdConfig.main;
        StartupHooks.attachAdDispatcher ??= root => { if (root.GetComponent<AdKitCommon>() == null) root.AddComponent<AdKitCommon>(); };
        StartupHooks.setAdVideoType ??= type => { if (AdConfig.main.isEnabled) AdVideo.SetType(type); };
        StartupHooks.preloadAdVideo ??= source => { if (AdConfig.main.isEnabled) AdVideo.PreLoad(source); };
        StartupHooks.initAdInsert ??= () => AdKitCommon.main?.InitAdInsert();
    }
}
