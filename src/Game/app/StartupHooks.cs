using Engine;
using Engine.UI;
using Game.ui;

namespace Game.app;

/// <summary>
/// Where start-up reaches services that are built separately: ads, sharing, audio and speech, pop-ups, usage
/// statistics and the screenshot tool. Each hook stays null until its service sets it (before the scene is built);
/// start-up skips a null hook and says so in the log.
/// </summary>
public static class StartupHooks
{
    /// <summary>Initialises the ad networks in the host (the ad configuration's InitSDK).</summary>
    public static Action? initAdSdk;
    /// <summary>Starts the usage-statistics bridge with the configured application key.</summary>
    public static Action<string>? initStatistics;
    /// <summary>Makes sure the ad configuration exists (created on first use).</summary>
    public static Action? ensureAdConfig;

    /// <summary>Adds the ad dispatcher to the scene's root object.</summary>
    public static Action<SceneObject>? attachAdDispatcher;
    /// <summary>Adds the share service to the scene's root object.</summary>
    public static Action<SceneObject>? attachShare;
    /// <summary>Adds the speech service and then the sound player to the scene's root object.</summary>
    public static Action<SceneObject>? attachAudio;
    /// <summary>Adds the pop-up manager to the scene's root object.</summary>
    public static Action<SceneObject>? attachPopUpManager;

    /// <summary>Sets the kind of video ad (1: rewarded).</summary>
    public static Action<int>? setAdVideoType;
    /// <summary>Preloads a video ad of one source.</summary>
    public static Action<string>? preloadAdVideo;
    /// <summary>Prepares the interstitial ad.</summary>
    public static Action? initAdInsert;

    /// <summary>The root controller of the desktop tool edition (the screenshot tool).</summary>
    public static Func<UIViewController>? screenShotController;

    public static void Reset()
    {
        initAdSdk = null;
        initStatistics = null;
        ensureAdConfig = null;
        attachAdDispatcher = attachShare = attachAudio = attachPopUpManager = null;
        setAdVideoType = null;
        preloadAdVideo = null;
        initAdInsert = null;
        screenShotController = null;
    }

    internal static void Run(Action? hook, string what)
    {
        if (hook == null) { Log.Debug("start-up: " + what + " is not part of this build"); return; }
        hook();
    }

    internal static void Run<T>(Action<T>? hook, T arg, string what)
    {
        if (hook == null) { Log.Debug("start-up: " + what + " is not part of this build"); return; }
        hook(arg);
    }
}
