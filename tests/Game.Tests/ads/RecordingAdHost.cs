/*
 * Stands in for the ad platform in tests: Install makes a fresh recorder the current
 * AdPlatform.host, and the bridges it hands out turn each call into one line of text. The bridges
 * keep nothing but their recorder, so calls of different kinds share one list in the order they
 * were made. No call is ever answered, so a test that needs a host message has to deliver it
 * itself.
 */
using Tarvik.AdKit;

namespace Game.Tests.ads;

/// <summary>An ad host that only writes down each call as "Kind.Method(args)".</summary>
public sealed class RecordingAdHost : IAdHost
{
    readonly List<string> calls = new();
    /// <summary>
    /// Copies under the same lock that Add takes, so the result does not grow afterwards; read it
    /// again to see later calls.
    /// </summary>
    public IReadOnlyList<string> Calls { get { lock (calls) return calls.ToList(); } }

    void Add(string s) { lock (calls) calls.Add(s); }

    public static RecordingAdHost Install()
    {
        // Starts with an empty list, so calls made before Install are not in it.
        var h = new RecordingAdHost();
        AdPlatform.host = h;
        return h;
    }

    /// <summary>
    /// Each request gives a new bridge, but they all write to this one recorder.
    /// </summary>
    public AdConfigBridge ConfigBridge() => new C(this);
    public AdBannerBridge BannerBridge() => new B(this);
    public AdInsertBridge InsertBridge() => new I(this);
    public AdVideoBridge VideoBridge() => new V(this);
    public AdNativeBridge NativeBridge() => new N(this);

    sealed class C(RecordingAdHost h) : AdConfigBridge
    {
        /// <summary>
        /// Values are joined without quotes, so a null or empty one leaves nothing between its
        /// commas.
        /// </summary>
        public override void InitPlatform(string source, int type, string appId, string appKey, string adKey) => h.Add($"Config.InitPlatform({source},{type},{appId},{appKey},{adKey})");
        public override void SetEnableAdSplash(bool enable) => h.Add($"Config.SetEnableAdSplash({enable})");
        public override void InitSDK() => h.Add("Config.InitSDK()");
        public override void SetNoAdDay(int day) => h.Add($"Config.SetNoAdDay({day})");
    }

    sealed class B(RecordingAdHost h) : AdBannerBridge
    {
        public override void InitAd(string source) => h.Add($"Banner.InitAd({source})");
        /// <summary>
        /// Booleans are written the .NET way, as in "Banner.ShowAd(True)".
        /// </summary>
        public override void ShowAd(bool isShow) => h.Add($"Banner.ShowAd({isShow})");
        /// <summary>
        /// The height is called hh because h is already the recorder.
        /// </summary>
        public override void SetScreenSize(int w, int hh) => h.Add($"Banner.SetScreenSize({w},{hh})");
        public override void SetScreenOffset(int x, int y) => h.Add($"Banner.SetScreenOffset({x},{y})");
    }

    sealed class I(RecordingAdHost h) : AdInsertBridge
    {
        public override void SetObjectInfo(string objName) => h.Add($"Insert.SetObjectInfo({objName})");
        public override void InitAd(string source) => h.Add($"Insert.InitAd({source})");
        public override void ShowAd() => h.Add("Insert.ShowAd()");
    }

    sealed class V(RecordingAdHost h) : AdVideoBridge
    {
        public override void SetType(int type) => h.Add($"Video.SetType({type})");
        public override void InitAd(string source) => h.Add($"Video.InitAd({source})");
        public override void PreLoad(string source) => h.Add($"Video.PreLoad({source})");
        public override void ShowAd() => h.Add("Video.ShowAd()");
    }

    sealed class N(RecordingAdHost h) : AdNativeBridge
    {
        /// <summary>
        /// Splash requests go through the native bridge, so they are found under "Native."
        /// </summary>
        public override void ShowSplash(string source) => h.Add($"Native.ShowSplash({source})");
    }
}
