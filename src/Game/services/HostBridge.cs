using System.Reflection;
using Engine;
using Game.app;

namespace Tarvik;

/// <summary>How the app calls static methods of the native host's classes (the Java side on Android).</summary>
public interface IJavaHost
{
    /// <summary>Calls <paramref name="method"/> of <paramref name="className"/>; the result is null for a void method.</summary>
    object? CallStatic(string className, string method, params object?[] args);
}

/// <summary>The common facility of the native host. Every operation of this base does nothing and
/// answers an empty value; each platform overrides what its host offers.</summary>
public abstract class CommonBridge
{
    public virtual string GetAppName() => "";
    public virtual string GetAppPackage() => "";
    public virtual string GetAppVersion() => "";
    /// <summary>The host's cache folder (the app adds "/AppCache").</summary>
    public virtual string GetCachePath() => "";
    public virtual void SetIpInChina(bool isin) { }
    public virtual void CorvelStartUpFinish() { }
    public virtual void SetEnableAdSplash(bool enable) { }
    public virtual void SetOrientation(ScreenOrientation orientation) { }
    public virtual int GetTopBarHeight() => 0;
    public virtual int GetBottomNavigationBarHeight() => 0;
    public virtual bool IsiPhoneX() => false;
    public virtual bool FileIsExistAsset(string file) => false;
    public virtual byte[]? ReadDataAsset(string file) => null;
}

/// <summary>A platform whose host offers nothing (the fallback when no bridge fits).</summary>
public sealed class CommonBridgeNone : CommonBridge { }

/// <summary>The desktop build: identity from the build, a per-user cache folder, no system bars.</summary>
public sealed class CommonBridgeDesktop : CommonBridge
{
    readonly string? cacheRoot;

    /// <param name="cacheRoot">The host cache folder; null for the per-user cache folder of this OS.</param>
    public CommonBridgeDesktop(string? cacheRoot = null) { this.cacheRoot = cacheRoot; }

    static Assembly app => typeof(CommonBridgeDesktop).Assembly;

    public override string GetAppName() =>
        app.GetCustomAttribute<AssemblyProductAttribute>()?.Product ?? app.GetName().Name ?? "";

    public override string GetAppPackage() =>
        app.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "AppPackage")?.Value ?? "";

    public override string GetAppVersion()
    {
        var v = app.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? app.GetName().Version?.ToString() ?? "";
        // The build may append "+commit"; version keys want only the version.
        int plus = v.IndexOf('+');
        return plus < 0 ? v : v[..plus];
    }

    public override string GetCachePath() => cacheRoot ?? UserCacheFolder();

    static string UserCacheFolder()
    {
        string? baseDir;
        if (OperatingSystem.IsMacOS())
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Caches");
        else if (OperatingSystem.IsWindows())
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else
        {
            baseDir = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(baseDir))
                baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }
        if (string.IsNullOrEmpty(baseDir)) return "";
        return Path.Combine(baseDir, DataPaths.AppFolderName);
    }
}

/// <summary>The Android build: every call goes to the host's Java classes.</summary>
public sealed class CommonBridgeAndroid : CommonBridge
{
    public const string CLASS_COMMON = "com.tarvik.common.CommonUtils";
    public const string CLASS_MAIN_ACTIVITY = "com.tarvik.corvel.MainActivity";
    public const string CLASS_SCREEN = "com.tarvik.common.ScreenUtil";
    public const string CLASS_FILE = "com.tarvik.common.FileUtil";
    public const string CLASS_AD = "com.tarvik.common.CommonAd";

    readonly IJavaHost host;

    public CommonBridgeAndroid(IJavaHost host) { this.host = host; }

    T Call<T>(string cls, string method, T fail, params object?[] args) => HostCalls.Call(host, cls, method, fail, args);

    void Send(string cls, string method, params object?[] args) => HostCalls.Send(host, cls, method, args);

    public override string GetAppName() => Call(CLASS_COMMON, "getAppName", "");
    public override string GetAppPackage() => Call(CLASS_COMMON, "getPackage", "");
    public override string GetAppVersion() => Call(CLASS_COMMON, "getAppVersion", "");
    public override string GetCachePath() => Call(CLASS_COMMON, "getCachePath", "");
    public override void SetIpInChina(bool isin) => Send(CLASS_COMMON, "SetIpInChina", isin);
    public override void CorvelStartUpFinish() => Send(CLASS_MAIN_ACTIVITY, "corvelStartUpFinish");
    public override void SetEnableAdSplash(bool enable) => Send(CLASS_AD, "SetEnableAdSplash", enable);
    public override int GetTopBarHeight() => Call(CLASS_SCREEN, "getTopBarHeight", 0);
    public override int GetBottomNavigationBarHeight() => Call(CLASS_SCREEN, "getBottomNavigationBarHeight", 0);
    public override bool FileIsExistAsset(string file) => Call(CLASS_FILE, "FileIsExistAsset", false, file);
    public override byte[]? ReadDataAsset(string file) => Call<byte[]?>(CLASS_FILE, "ReadDataAsset", null, file);
}

/// <summary>Static calls into the Java host shared by every Android bridge.</summary>
public static class HostCalls
{
    /// <summary>The answer of the call, or <paramref name="fail"/> when it throws or answers another type:
    /// a failing host call gives the empty value instead of taking the app down.</summary>
    public static T Call<T>(IJavaHost host, string cls, string method, T fail, params object?[] args)
    {
        try
        {
            var r = host.CallStatic(cls, method, args);
            return r is T t ? t : fail;
        }
        catch (Exception e)
        {
            Log.Error("host call " + cls + "." + method + " failed: " + e.Message);
            return fail;
        }
    }

    /// <summary>A call whose answer is not used.</summary>
    public static void Send(IJavaHost host, string cls, string method, params object?[] args) => Call<object?>(host, cls, method, null, args);
}

/// <summary>Picks the bridge of the running platform.</summary>
public static class PlatformWrapper
{
    static CommonBridge? chosen;
    static Platform? chosenFor;
    static bool pinned;

    /// <summary>The Java side on Android; set by the Android start-up (a fake one in tests).</summary>
    public static IJavaHost? javaHost { get; set; }

    /// <summary>The common bridge of <see cref="Platform.current"/>; setting it pins a bridge (tests).</summary>
    public static CommonBridge platform
    {
        get
        {
            if (chosen != null && (pinned || ReferenceEquals(chosenFor, Platform.current))) return chosen;
            chosen = Select(Platform.current);
            chosenFor = Platform.current;
            return chosen;
        }
        set
        {
            chosen = value;
            pinned = true;
        }
    }

    /// <summary>Forgets a pinned bridge; the next use selects by platform again.</summary>
    public static void Reset()
    {
        chosen = null;
        chosenFor = null;
        pinned = false;
    }

    static CommonBridge Select(Platform p)
    {
        if (p.isAndroid)
        {
            if (javaHost != null) return new CommonBridgeAndroid(javaHost);
            Log.Error("PlatformWrapper: Android platform without a Java host; host calls do nothing");
            return new CommonBridgeNone();
        }
        if (p.isPC) return new CommonBridgeDesktop();
        return new CommonBridgeNone();
    }
}

/// <summary>Class-wide operations of the host's common facility, over <see cref="PlatformWrapper.platform"/>.</summary>
public static class CommonUtils
{
    public static string GetAppName() => PlatformWrapper.platform.GetAppName();
    public static string GetAppPackage() => PlatformWrapper.platform.GetAppPackage();
    public static string GetAppVersion() => PlatformWrapper.platform.GetAppVersion();
    public static string GetCachePath() => PlatformWrapper.platform.GetCachePath();
    public static void SetIpInChina(bool isin) => PlatformWrapper.platform.SetIpInChina(isin);
    public static void CorvelStartUpFinish() => PlatformWrapper.platform.CorvelStartUpFinish();
    public static void SetEnableAdSplash(bool enable) => PlatformWrapper.platform.SetEnableAdSplash(enable);
    public static void SetOrientation(ScreenOrientation o) => PlatformWrapper.platform.SetOrientation(o);
    public static int GetTopBarHeight() => PlatformWrapper.platform.GetTopBarHeight();
    public static int GetBottomNavigationBarHeight() => PlatformWrapper.platform.GetBottomNavigationBarHeight();
    public static bool IsiPhoneX() => PlatformWrapper.platform.IsiPhoneX();
    public static bool FileIsExistAsset(string file) => PlatformWrapper.platform.FileIsExistAsset(file);
    public static byte[]? ReadDataAsset(string file) => PlatformWrapper.platform.ReadDataAsset(file);
}
