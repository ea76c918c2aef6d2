using Engine;
using Engine.UI;
using Game.app;
using Game.services;
using Game.ui;

namespace Tarvik.Share;

/// <summary>The host's share service. Every operation of this base does nothing; each platform overrides what its
/// host offers.</summary>
public abstract class ShareBridge
{
    public virtual void Init(string source, string appId, string appKey) { }
    public virtual void SetObjectInfo(string objName) { }
    public virtual void InitPlatform(string source, string appId, string appKey) { }
    public virtual void ShareWeb(string source, string title, string detail, string url) { }
    public virtual void ShareImage(string source, string pic, string url) { }
    public virtual void ShareImageText(string source, string title, string pic, string url) { }
}

public sealed class ShareBridgeNone : ShareBridge { }

/// <summary>The Android build: the host class <see cref="CLASS_SHARE"/> does the sharing and reports back.</summary>
public sealed class ShareBridgeAndroid : ShareBridge
{
    public const string CLASS_SHARE = "com.tarvik.common.Share";
    readonly IJavaHost host;
    public ShareBridgeAndroid(IJavaHost host) { this.host = host; }

    public override void Init(string source, string appId, string appKey) => HostCalls.Send(host, CLASS_SHARE, "ShareInit", source, appId, appKey);
    public override void SetObjectInfo(string objName) => HostCalls.Send(host, CLASS_SHARE, "SetObjectInfo", objName);
    public override void InitPlatform(string source, string appId, string appKey) => HostCalls.Send(host, CLASS_SHARE, "InitPlatform", source, appId, appKey);
    public override void ShareWeb(string source, string title, string detail, string url) => HostCalls.Send(host, CLASS_SHARE, "ShareWeb", source, title, detail, url);
    public override void ShareImage(string source, string pic, string url) => HostCalls.Send(host, CLASS_SHARE, "ShareImage", source, pic, url);
    public override void ShareImageText(string source, string title, string pic, string url) => HostCalls.Send(host, CLASS_SHARE, "ShareImageText", source, title, pic, url);
}

/// <summary>
/// The desktop has no share service: "email" opens a "mailto:" link (escaped) in the mail program through the URL
/// opener; every other platform puts the link on the clipboard and says so in a short alert. Either way the
/// object named by <see cref="SetObjectInfo"/> hears "ShareDidFinish" (or "ShareDidFail" when nothing happened),
/// as it would from a phone's host.
/// </summary>
public sealed class ShareBridgeDesktop : ShareBridge
{
    public const string SOURCE_EMAIL = "email";
    public const string KEY_ALERT_LINK_COPIED = "keyname_viewalert_share_link_copied";
    string objName = "";

    public override void SetObjectInfo(string objName) => this.objName = objName ?? "";

    /// <summary>The "mailto:" link of a share by e-mail: subject and body escaped, the link on its own line.</summary>
    public static string MailtoLink(string title, string detail, string url) =>
        "mailto:?subject=" + Uri.EscapeDataString(title ?? "") + "&body=" + Uri.EscapeDataString((detail ?? "") + "\n" + (url ?? ""));

    public override void ShareWeb(string source, string title, string detail, string url)
    {
        bool ok;
        if (!UrlOpener.IsWebAddress(url))
        {
            Log.Error("Share: no web link to share (\"" + url + "\")");
            ok = false;
        }
        else if (source == SOURCE_EMAIL) ok = UrlOpener.Open(MailtoLink(title, detail, url));
        else
        {
            ok = Engine.Clipboard.SetText(url);
            if (ok)
            {
                Log.Info("Share: link copied for " + source);
                var lan = Language.main;
                ViewAlertManager.main.ShowFull(lan.GetString("STR_SHARE_LINK_COPIED"), url, lan.GetString("STR_SHARE_LINK_COPIED_OK"), "",
                    false, KEY_ALERT_LINK_COPIED, null);
            }
            else Log.Error("Share: the link could not be copied for " + source);
        }
        Report(ok ? "ShareDidFinish" : "ShareDidFail", source);
    }

    void Report(string method, string source)
    {
        if (Common.isBlankString(objName))
        {
            Log.Warn("Share: nobody to tell " + method);
            return;
        }
        HostMessageRouter.main.Send(objName, method, source);
    }
}

/// <summary>Picks the share bridge of the running platform; <see cref="factory"/> replaces it (tests).</summary>
public static class SharePlatform
{
    public static Func<ShareBridge>? factory { get; set; }

    public static void Reset() => factory = null;

    public static ShareBridge Bridge()
    {
        if (factory != null) return factory();
        if (Common.isAndroid) return PlatformWrapper.javaHost is { } j ? new ShareBridgeAndroid(j) : new ShareBridgeNone();
        if (Common.isPC) return new ShareBridgeDesktop();
        return new ShareBridgeNone();
    }
}

/// <summary>
/// The share service, made on first use: it starts the host's share SDK and every configured platform, then shares
/// links on request. In this app for children every share waits behind the parental gate.
/// </summary>
public sealed class Share
{
    public const string SOURCE_UMENG = "umeng";

    static Share? main_;
    public static Share main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new Share();
                main_.Init();
            }
            return main_;
        }
    }

    internal static void Reset() => main_ = null;

    public ShareBridge platformWrapper = new ShareBridgeNone();

    void Init()
    {
        platformWrapper = SharePlatform.Bridge();
        if (!Config.TryInit(out _)) return;
        var c = Config.main;
        Init(SOURCE_UMENG, c.GetShareAppId(SOURCE_UMENG), c.GetShareAppKey(SOURCE_UMENG));
        foreach (var p in c.listSharePlatform) InitPlatform(p.source, p.appId, p.appKey);
    }

    public void Init(string source, string appId, string appKey) => platformWrapper.Init(source, appId, appKey);
    public void InitPlatform(string source, string appId, string appKey) => platformWrapper.InitPlatform(source, appId, appKey);

    /// <summary>Names the scene object that hears "ShareDidFinish" and "ShareDidFail".</summary>
    public void SetObjectInfo(string objName) => platformWrapper.SetObjectInfo(objName);

    /// <summary>Shares a web link on <paramref name="source"/>, behind the gate.</summary>
    public void ShareWeb(string source, string title, string detail, string url)
    {
        Log.Debug("Share ShareWeb source=" + source + " url=" + url);
        ParentGate.Guard("share on " + source, () => platformWrapper.ShareWeb(source, title, detail, url));
    }

    public void ShareText(string source, string title, string url) { }

    public void ShareImage(string source, string pic, string url) =>
        ParentGate.Guard("share on " + source, () => platformWrapper.ShareImage(source, pic, url));

    public void ShareImageText(string source, string title, string pic, string url) =>
        ParentGate.Guard("share on " + source, () => platformWrapper.ShareImageText(source, title, pic, url));
}

/// <summary>The share service's place on the scene's root object. It carries no behaviour.</summary>
public sealed class ShareCommon : Component
{
    public static ShareCommon? main { get; private set; }

    public ShareCommon() { main ??= this; }

    internal static void ForgetMain() => main = null;

    protected override void OnDestroy()
    {
        if (main == this) main = null;
    }

    /// <summary>The start-up hook: the component on the root object.</summary>
    public static void Install() => StartupHooks.attachShare ??= root => { if (root.GetComponent<ShareCommon>() == null) root.AddComponent<ShareCommon>(); };
}
