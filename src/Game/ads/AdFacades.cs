using Engine;
using Game.ads;

namespace Tarvik.AdKit;

/// <summary>The banner: class-wide operations over the platform's banner bridge.</summary>
public static class AdBanner
{
    static AdBannerBridge platform => AdPlatform.Banner();

    /// <summary>Loads a banner of <paramref name="source"/>; the fallback rotation continues from that source.</summary>
    public static void InitAd(string source)
    {
        Log.Debug("AdBanner:InitAd");
        AdConfig.main.InitPriority(source, AdConfigParser.SOURCE_TYPE_BANNER);
        platform.InitAd(source);
    }

    public static void ShowAd(bool isShow) => platform.ShowAd(isShow);
    public static void SetScreenSize(int w, int h) => platform.SetScreenSize(w, h);
    public static void SetScreenOffset(int x, int y) => platform.SetScreenOffset(x, y);
}

/// <summary>The interstitial: class-wide operations over the platform's interstitial bridge.</summary>
public static class AdInsert
{
    static AdInsertBridge platform => AdPlatform.Insert();

    public static void SetObjectInfo(string objName) => platform.SetObjectInfo(objName);

    /// <summary>Prepares an interstitial of <paramref name="source"/>; the fallback rotation continues from that source.</summary>
    public static void InitAd(string source)
    {
        Log.Debug("AdInsert:InitAd");
        AdConfig.main.InitPriority(source, AdConfigParser.SOURCE_TYPE_INSERT);
        platform.InitAd(source);
    }

    public static void ShowAd() => platform.ShowAd();
}

/// <summary>Video ads: class-wide operations over the platform's video bridge.</summary>
public static class AdVideo
{
    public const int ADVIDEO_TYPE_INSERT = 0;
    public const int ADVIDEO_TYPE_REWARD = 1;

    static AdVideoBridge platform => AdPlatform.Video();

    public static void SetObjectInfo(string objName, string objMethod) => platform.SetObjectInfo(objName, objMethod);
    public static void SetType(int type) => platform.SetType(type);

    /// <summary>Chooses the video source; the fallback rotation continues from that source.</summary>
    public static void InitAd(string source)
    {
        AdConfig.main.InitPriority(source, AdConfigParser.SOURCE_TYPE_VIDEO);
        platform.InitAd(source);
    }

    public static void PreLoad(string source) => platform.PreLoad(source);
    public static void ShowAd() => platform.ShowAd();
    public static void OnClickAd() => platform.OnClickAd();
}

/// <summary>Native ads: class-wide operations over the platform's native-ad bridge.</summary>
public static class AdNative
{
    static AdNativeBridge platform => AdPlatform.Native();

    public static void SetObjectInfo(string objName) => platform.SetObjectInfo(objName);
    public static void InitAd(string source) => platform.InitAd(source);
    public static void ShowAd() => platform.ShowAd();
    public static void ShowSplash(string source) => platform.ShowSplash(source);
    public static void OnClickAd() => platform.OnClickAd();
}
