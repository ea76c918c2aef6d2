using Engine;
using Game.ads;
using Game.app;

namespace Tarvik.AdKit;

/// <summary>
/// The ad configuration: read from the packaged files on first use, handed to the host once (every network's ids
/// and keys, the ad-free days), then asked which source serves a kind and which to try after a failure.
/// A broken file does not stop the app: the error is logged and ads stay off for the run.
/// </summary>
public sealed class AdConfig
{
    static AdConfig? main_;
    public static AdConfig main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new AdConfig();
                main_.Load();
            }
            return main_;
        }
    }

    /// <summary>Forgets the configuration and the current sources (tests).</summary>
    public static void Reset()
    {
        main_ = null;
        AdConfigParser.ResetSources();
    }

    public readonly AdConfigParser adConfigParser = new();
    public readonly AdConfigBridge platformWrapper;

    /// <summary>False when an ad file was missing or broken: then no ad is set up or shown.</summary>
    public bool isEnabled { get; private set; }
    /// <summary>The error that switched ads off, naming the file and the member.</summary>
    public ConfigException? loadError { get; private set; }

    AdConfig() { platformWrapper = AdPlatform.Config(); }

    static readonly (int type, Func<AdInfo, string> key)[] InitOrder =
    {
        (AdConfigParser.SOURCE_TYPE_BANNER, p => p.key_banner),
        (AdConfigParser.SOURCE_TYPE_INSERT, p => p.key_insert),
        (AdConfigParser.SOURCE_TYPE_SPLASH_INSERT, p => p.key_splash_insert),
        (AdConfigParser.SOURCE_TYPE_SPLASH, p => p.key_splash),
        (AdConfigParser.SOURCE_TYPE_NATIVE, p => p.key_native),
        (AdConfigParser.SOURCE_TYPE_VIDEO, p => p.key_video),
        (AdConfigParser.SOURCE_TYPE_INSERT_VIDEO, p => p.key_insert_video),
    };

    void Load()
    {
        try
        {
            // Resources first, then the packaged assets.
            adConfigParser.StartParseConfig(FileUtil.ReadDataAuto);
        }
        catch (ConfigException e)
        {
            loadError = e;
            isEnabled = false;
            Log.Error("AdConfig: " + e.Message + "; ads are off for this run");
            return;
        }
        isEnabled = true;
        foreach (var p in adConfigParser.listPlatform)
            foreach (var (type, key) in InitOrder)
                platformWrapper.InitPlatform(p.source, type, p.appid, p.appkey, key(p));
        SetNoAdDay(Config.TryInit(out _) ? Config.main.NO_AD_DAY : 0);
        SetEnableAdSplash(true);
    }

    public void InitSDK() => platformWrapper.InitSDK();
    public void SetNoAdDay(int day) => platformWrapper.SetNoAdDay(day);
    public void SetEnableAdSplash(bool enable) => platformWrapper.SetEnableAdSplash(enable);

    public string GetAdSource(int type) => adConfigParser.GetAdSource(type);
    public string GetAppId(string source) => adConfigParser.GetAppId(source);
    public string GetAdKey(string source, int type) => adConfigParser.GetAdKey(source, type);
    public void InitPriority(string src, int type) => adConfigParser.InitPriority(src, type);
    public AdInfo? GetNextPriority(int type) => adConfigParser.GetNextPriority(type);
}
