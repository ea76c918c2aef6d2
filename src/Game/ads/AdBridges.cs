using Game.app;

namespace Tarvik.AdKit;

/// <summary>The host's ad set-up: network credentials, ad-free days and the splash switch. Every operation
/// of this base does nothing; each platform overrides what its host offers.</summary>
public abstract class AdConfigBridge
{
    public virtual void InitPlatform(string source, int type, string appId, string appKey, string adKey) { }
    public virtual void SetEnableAdSplash(bool enable) { }
    public virtual void InitSDK() { }
    public virtual void SetNoAdDay(int day) { }
}

/// <summary>The host's banner. This base does nothing.</summary>
public abstract class AdBannerBridge
{
    public virtual void InitAd(string source) { }
    public virtual void ShowAd(bool isShow) { }
    public virtual void SetScreenSize(int w, int h) { }
    public virtual void SetScreenOffset(int x, int y) { }
}

/// <summary>The host's interstitial. This base does nothing.</summary>
public abstract class AdInsertBridge
{
    public virtual void SetObjectInfo(string objName) { }
    public virtual void InitAd(string source) { }
    public virtual void ShowAd() { }
}

/// <summary>The host's video ads. This base does nothing.</summary>
public abstract class AdVideoBridge
{
    public virtual void SetObjectInfo(string objName, string objMethod) { }
    public virtual void SetType(int type) { }
    public virtual void InitAd(string source) { }
    public virtual void PreLoad(string source) { }
    public virtual void ShowAd() { }
    public virtual void OnClickAd() { }
}

/// <summary>The host's native ads. This base does nothing.</summary>
public abstract class AdNativeBridge
{
    public virtual void SetObjectInfo(string objName) { }
    public virtual void InitAd(string source) { }
    public virtual void ShowAd() { }
    public virtual void ShowSplash(string source) { }
    public virtual void OnClickAd() { }
}

public sealed class AdConfigBridgeNone : AdConfigBridge { }
public sealed class AdBannerBridgeNone : AdBannerBridge { }
public sealed class AdInsertBridgeNone : AdInsertBridge { }
public sealed class AdVideoBridgeNone : AdVideoBridge { }
public sealed class AdNativeBridgeNone : AdNativeBridge { }

public sealed class AdConfigBridgeAndroid : AdConfigBridge
{
    readonly IJavaHost host;
    public AdConfigBridgeAndroid(IJavaHost host) { this.host = host; }

    public override void InitPlatform(string source, int type, string appId, string appKey, string adKey) =>
        HostCalls.Send(host, CommonBridgeAndroid.CLASS_AD, "InitPlatform", source, type, appId, appKey, adKey);
    public override void SetEnableAdSplash(bool enable) => HostCalls.Send(host, CommonBridgeAndroid.CLASS_AD, "SetEnableAdSplash", enable);
    // The Android host starts its ad SDKs by itself.
    public override void InitSDK() { }
    public override void SetNoAdDay(int day) => HostCalls.Send(host, CommonBridgeAndroid.CLASS_AD, "SetNoAdDay", day);
}

public sealed class AdBannerBridgeAndroid : AdBannerBridge
{
    public const string CLASS_BANNER = "com.tarvik.common.AdBannerCommon";
    readonly IJavaHost host;
    public AdBannerBridgeAndroid(IJavaHost host) { this.host = host; }

    public override void InitAd(string source) => HostCalls.Send(host, CLASS_BANNER, "adBanner_setAd", source);
    public override void ShowAd(bool isShow) => HostCalls.Send(host, CLASS_BANNER, "adBanner_show", isShow, 0);
}

public sealed class AdInsertBridgeAndroid : AdInsertBridge
{
    public const string CLASS_INSERT = "com.tarvik.common.AdInsertCommon";
    readonly IJavaHost host;
    public AdInsertBridgeAndroid(IJavaHost host) { this.host = host; }

    public override void InitAd(string source) => HostCalls.Send(host, CLASS_INSERT, "adIndsert_setAd", source);
    public override void ShowAd() => HostCalls.Send(host, CLASS_INSERT, "adIndsert_show");
}

public sealed class AdVideoBridgeAndroid : AdVideoBridge
{
    public const string CLASS_VIDEO = "com.tarvik.common.AdVideoCommon";
    readonly IJavaHost host;
    public AdVideoBridgeAndroid(IJavaHost host) { this.host = host; }

    public override void SetType(int type) => HostCalls.Send(host, CLASS_VIDEO, "setType", type);
    public override void InitAd(string source) => HostCalls.Send(host, CLASS_VIDEO, "setAd", source);
    public override void PreLoad(string source) => HostCalls.Send(host, CLASS_VIDEO, "PreLoad", source);
    public override void ShowAd() => HostCalls.Send(host, CLASS_VIDEO, "show");
}

/// <summary>A host that answers the ad calls itself instead of the platform's (the fake desktop ad host).</summary>
public interface IAdHost
{
    AdConfigBridge ConfigBridge();
    AdBannerBridge BannerBridge();
    AdInsertBridge InsertBridge();
    AdVideoBridge VideoBridge();
    AdNativeBridge NativeBridge();
}

/// <summary>Picks the ad bridges of the running platform: a new bridge on every call, so bridges hold no state.
/// Android talks to the Java host; every other platform's build shows no ads.</summary>
public static class AdPlatform
{
    /// <summary>Replaces the platform's bridges (developer runs with the fake host, tests); null selects by platform.</summary>
    public static IAdHost? host { get; set; }

    public static void Reset() => host = null;

    static IJavaHost? java => Common.isAndroid ? PlatformWrapper.javaHost : null;

    public static AdConfigBridge Config() => host?.ConfigBridge() ?? (java is { } j ? new AdConfigBridgeAndroid(j) : new AdConfigBridgeNone());
    public static AdBannerBridge Banner() => host?.BannerBridge() ?? (java is { } j ? new AdBannerBridgeAndroid(j) : new AdBannerBridgeNone());
    public static AdInsertBridge Insert() => host?.InsertBridge() ?? (java is { } j ? new AdInsertBridgeAndroid(j) : new AdInsertBridgeNone());
    public static AdVideoBridge Video() => host?.VideoBridge() ?? (java is { } j ? new AdVideoBridgeAndroid(j) : new AdVideoBridgeNone());
    // The Android host has no native-ad class: native ads do nothing there.
    public static AdNativeBridge Native() => host?.NativeBridge() ?? new AdNativeBridgeNone();
}
