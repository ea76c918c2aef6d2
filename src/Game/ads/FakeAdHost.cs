/*
 * Ad calls enter through the small bridge classes at the end, which forward them to one
 * FakeAdHost; its methods change the state and surfaces on the main thread and queue an answer
 * where the call has one. One worker thread takes the answers in order and sends each through the
 * HostMessageRouter to the root object, where AdKitCommon handles it and may call back in with a
 * fallback source. Tick, run each frame by a component on the host's canvas, ends videos and
 * repeats the banner's size after a window change. Install must run before the ad calls it is to
 * answer, and Dispose ends the worker and removes the surfaces.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;
using Tarvik;
using Tarvik.AdKit;
using Color = Engine.Color;

namespace Game.ads;

/// <summary>
/// A stand-in for the phone's ad networks, for developers and tests only (the option "--fake-ads"). It records every
/// ad call with its arguments in the log and in "fake-ads.log" in the data folder, and answers the way a phone's host
/// does: through the host-message path, sent from a worker thread. It shows a labelled banner strip at the bottom of
/// the window, a full-window interstitial that a click closes, and a rewarded video as a short countdown.
/// The setting "KEY_FAKE_ADS_FAIL" names the sources that fail, per kind: "banner:admob, video:corvel, insert:*".
/// </summary>
public sealed class FakeAdHost : IAdHost, IDisposable
{
    public const string KEY_FAKE_ADS_FAIL = "KEY_FAKE_ADS_FAIL";
    public const string LOG_FILE = "fake-ads.log";
    /// <summary>The banner strip's height in window pixels.</summary>
    public const int BannerHeight = 100;

    /// <summary>How long the rewarded video's countdown runs.</summary>
    public float videoSeconds = 2f;
    /// <summary>How long the "network" takes to answer a load.</summary>
    public int answerDelayMs = 150;

    public string logPath { get; }
    readonly HostMessageRouter router;
    readonly string rootName;
    /// <summary>
    /// Record runs on the main thread and on the worker, so appends to the log file take turns
    /// through this lock.
    /// </summary>
    readonly object fileLock = new();
    /// <summary>
    /// Filled by Reply and emptied by the single worker, so messages leave in the order in which
    /// they were queued.
    /// </summary>
    readonly BlockingCollection<Answer> outbox = new();
    readonly Thread worker;

    /// <summary>
    /// The delay counts from the moment the worker takes the answer, not from when it was queued;
    /// onMain is null when no state has to change before the message.
    /// </summary>
    sealed record Answer(int delayMs, Action? onMain, string method, string message);

    // The host's surfaces: a canvas of their own, drawn over every screen.
    readonly SceneObject canvasRoot;
    readonly Canvas canvas;
    readonly SceneObject banner, interstitial, video;
    readonly Label bannerLabel, interstitialLabel, videoLabel;

    string bannerSource = "";
    /// <summary>
    /// Goes up with each banner load, so that the delayed part of an older load can tell that a
    /// newer one has replaced it.
    /// </summary>
    int bannerSerial;
    /// <summary>
    /// Two separate conditions: loaded follows the answer to InitAd, visible follows ShowAd, and
    /// the strip needs both.
    /// </summary>
    bool bannerLoaded, bannerVisible;
    (int w, int h) bannerReportedFor;
    string insertSource = "";
    /// <summary>
    /// True from a successful InitAd until the next show uses it up.
    /// </summary>
    bool insertReady;
    string videoSource = "";
    readonly Stopwatch videoClock = new();

    /// <summary>Makes the fake host answer every ad call from now on, drawing into <paramref name="scene"/> and
    /// recording into <paramref name="dataDir"/>.</summary>
    public static FakeAdHost Install(Scene scene, string dataDir, string rootName = AppSceneBase.ROOT_OBJECT_NAME)
    {
        var host = new FakeAdHost(scene, dataDir, rootName);
        AdPlatform.host = host;
        return host;
    }

    FakeAdHost(Scene scene, string dataDir, string rootName)
    {
        this.rootName = rootName;
        router = HostMessageRouter.main;
        logPath = Path.Combine(dataDir, LOG_FILE);
        // Each run starts with an empty log file. A folder that cannot be written costs only the
        // file: the host still works and Log still gets every line.
        try
        {
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(logPath, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("FakeAds: cannot write " + logPath + ": " + e.Message);
        }
        Record("fake ad host on; failing sources: \"" + SettingsStore.main.GetString(KEY_FAKE_ADS_FAIL, "") + "\"");

        canvasRoot = new SceneObject("FakeAdHost");
        canvas = canvasRoot.AddComponent<Canvas>();
        // Above every screen, pop-up and overlay, in window pixels; the first to take a tap.
        canvas.sortingOrder = 10000;
        canvas.drawOnTop = true;
        var scaler = canvasRoot.AddComponent<CanvasScaler>();
        // With a constant scale of 1, one canvas unit is one window pixel, so the strip's drawn
        // height agrees with the BannerHeight that is reported to the dispatcher.
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 1;
        // Sits on the canvas root and not on a surface, because the surfaces are inactive most of
        // the time and the countdown and size check must not depend on them.
        canvasRoot.AddComponent(new Surfaces(this));

        banner = Surface("FakeBanner", Color.FromBytes(255, 214, 10), Color.FromBytes(40, 30, 0), 36, out bannerLabel);
        // Anchored along the whole bottom edge: the zero width in sizeDelta adds nothing to the
        // window's width, and the offset of half the height, 50 pixels, lifts the strip's middle
        // so that it covers 0 to 100.
        banner.rectTransform.anchorMin = Vector2.Zero;
        banner.rectTransform.anchorMax = new Vector2(1, 0);
        banner.rectTransform.sizeDelta = new Vector2(0, BannerHeight);
        banner.rectTransform.anchoredPosition = new Vector2(0, BannerHeight / 2f);
        banner.AddComponent<Clickable>().callbackClick = _ =>
        {
            Record("banner " + bannerSource + " clicked");
            Reply(0, null, "AdBannerDidClick", bannerSource);
        };

        interstitial = Surface("FakeInterstitial", Color.FromBytes(28, 40, 92), Color.white, 48, out interstitialLabel);
        interstitial.rectTransform.SetFullStretch();
        interstitial.AddComponent<Clickable>().callbackClick = _ => CloseInterstitial();

        // Takes every tap while it plays: nothing under a video reacts.
        video = Surface("FakeVideo", Color.FromBytes(10, 10, 14), Color.white, 56, out videoLabel);
        video.rectTransform.SetFullStretch();

        scene.Add(canvasRoot);
        // A background thread does not keep the process alive when the program ends without
        // Dispose. It starts last, once the fields it reads are set.
        worker = new Thread(Work) { IsBackground = true, Name = "fake ad host" };
        worker.Start();
    }

    SceneObject Surface(string name, Color back, Color ink, int fontSize, out Label label)
    {
        var o = new SceneObject(name, canvasRoot);
        o.AddComponent<Image>().color = back;
        var t = new SceneObject("Text", o);
        t.rectTransform.SetFullStretch();
        label = t.AddComponent<Label>();
        label.fontSize = fontSize;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = ink;
        // The text covers the whole surface, so it must not take the tap itself; the Clickable
        // sits on the parent.
        label.raycastTarget = false;
        o.SetActive(false);
        return o;
    }

    // ---------- what is on show (main thread) ----------

    public bool isBannerShown => banner.activeSelf;
    public bool isInterstitialShown => interstitial.activeSelf;
    public bool isVideoShown => video.activeSelf;
    /// <summary>The surface objects, for scripted checks.</summary>
    public SceneObject bannerObject => banner;
    public SceneObject interstitialObject => interstitial;

    void UpdateBanner()
    {
        // The dispatcher calls ShowAd(true) right after InitAd, before the load is answered; the
        // strip then appears when bannerLoaded turns true, without another call.
        bool show = bannerLoaded && bannerVisible;
        if (banner.activeSelf != show) banner.SetActive(show);
        bannerLabel.text = "FAKE AD  -  banner  -  " + bannerSource;
    }

    /// <summary>Per frame: the video's countdown, and a new size report when the window changed size under a banner.</summary>
    sealed class Surfaces : Component
    {
        readonly FakeAdHost host;
        public Surfaces(FakeAdHost host) { this.host = host; }
        protected override void Update() => host.Tick();
    }

    void Tick()
    {
        if (video.activeSelf)
        {
            // The label rounds the time left up: with videoSeconds 2, it reads 2 at 0.5 s (1.5
            // left) and 1 at 1.2 s (0.8 left), and the video ends at 2 s.
            double left = videoSeconds - videoClock.Elapsed.TotalSeconds;
            if (left <= 0)
            {
                videoClock.Reset();
                // Hiding the surface is what stops the countdown branch, so the finish message is
                // queued once per showing.
                video.SetActive(false);
                Record("video " + videoSource + " played to the end");
                Reply(0, null, "AdVideoDidFinish", "");
            }
            else videoLabel.text = "FAKE AD  -  rewarded video  -  " + videoSource + "\n" + Math.Ceiling(left).ToString(CultureInfo.InvariantCulture);
        }
        // Holds for a loaded banner even while it is hidden. During a reload bannerLoaded is
        // false, and the load's own answer carries the size.
        if (bannerLoaded && (Screen.width, Screen.height) != bannerReportedFor)
        {
            // A phone's banner reloads after a rotation and reports its size again (the dispatcher converts it anew).
            bannerReportedFor = (Screen.width, Screen.height);
            Reply(0, null, "AdBannerDidReceiveAd", BannerSize());
        }
    }

    /// <summary>
    /// Width and height in the form that AdKitCommon.ParseBannerSize splits at the colon: a window
    /// 1280 pixels wide gives "1280:100".
    /// </summary>
    static string BannerSize() => Screen.width.ToString(CultureInfo.InvariantCulture) + ":" + BannerHeight.ToString(CultureInfo.InvariantCulture);

    // ---------- failing sources ----------

    /// <summary>Whether the setting makes <paramref name="source"/> fail for <paramref name="kind"/> (banner, insert, video, native).</summary>
    public static bool Fails(string kind, string source)
    {
        // Read again on each call, so a changed setting counts from the next load or show on.
        var setting = SettingsStore.main.GetString(KEY_FAKE_ADS_FAIL, "");
        // A space separates items too, so "banner: admob" becomes "banner:" and "admob"; neither
        // has both a kind and a source, and both are skipped with a warning.
        foreach (var item in setting.Split([',', ';', ' ', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = item.IndexOf(':');
            if (colon <= 0 || colon == item.Length - 1)
            {
                Log.Warn("FakeAds: " + KEY_FAKE_ADS_FAIL + " item \"" + item + "\" is not kind:source; ignored");
                continue;
            }
            var k = item[..colon].Trim().ToLowerInvariant();
            var s = item[(colon + 1)..].Trim();
            // The item's kind was lower-cased, so callers must pass kind in lower case; the source
            // is compared with its case as written.
            if (k == kind && (s == "*" || s == source)) return true;
        }
        return false;
    }

    // ---------- recording and answering ----------

    void Record(string line)
    {
        Log.Info("FakeAds: " + line);
        var stamped = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line + "\n";
        lock (fileLock)
        {
            // A failed append is dropped because the line has already gone to Log, and a full or
            // locked disk must not stop an ad call or end the worker thread.
            try { File.AppendAllText(logPath, stamped); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    void Call(string what) => Record("call " + what);

    /// <summary>Queues a host message: the worker thread waits, hands <paramref name="onMain"/> to the main thread,
    /// then sends the message, which the main thread delivers after it.</summary>
    void Reply(int delayMs, Action? onMain, string method, string message)
    {
        // Add throws after CompleteAdding, so an answer queued after Dispose is dropped instead.
        if (!outbox.IsAddingCompleted) outbox.Add(new Answer(delayMs, onMain, method, message));
    }

    void Work()
    {
        // Blocks while the queue is empty and ends once Dispose has completed it and the remaining
        // answers are sent.
        foreach (var a in outbox.GetConsumingEnumerable())
        {
            // The wait holds back everything queued behind it: two loads made together with a
            // delay of 150 ms are answered after about 150 and 300 ms.
            if (a.delayMs > 0) Thread.Sleep(a.delayMs);
            if (a.onMain != null) MainThread.Post(a.onMain);
            Record("send " + a.method + " \"" + a.message + "\"");
            router.Send(rootName, a.method, a.message);
        }
    }

    public void Dispose()
    {
        // Must come before Join, since the worker's loop ends only when the queue is completed.
        // Join waits at most two seconds, so a long queue of delayed answers cannot hang the
        // shutdown.
        outbox.CompleteAdding();
        worker.Join(2000);
        // A host installed later stays in place when an earlier one is disposed.
        if (ReferenceEquals(AdPlatform.host, this)) AdPlatform.host = null;
        if (!canvasRoot.isDestroyed) canvasRoot.Destroy();
    }

    // ---------- the host's side of each call (main thread) ----------

    void InitPlatform(string source, int type, string appId, string appKey, string adKey) =>
        Call("CommonAd.InitPlatform source=" + source + " type=" + type + " appid=" + appId + " appkey=" + appKey + " key=" + adKey);

    void BannerInitAd(string source)
    {
        Call("AdBanner.InitAd source=" + source);
        bannerSource = source;
        int serial = ++bannerSerial;
        // The previous banner disappears at once and stays away until the new load is answered.
        // bannerVisible is left as it is, so a fallback source that loads shows without a new
        // ShowAd.
        bannerLoaded = false;
        UpdateBanner();
        if (Fails("banner", source))
        {
            Reply(answerDelayMs, null, "AdBannerDidReceiveAdFail", source);
            return;
        }
        // Taken together with the size in the message. If the window changes during the delay,
        // bannerReportedFor gets this older size, and the next Tick sees the difference and
        // reports again.
        var size = (Screen.width, Screen.height);
        Reply(answerDelayMs, () =>
        {
            // A newer InitAd came in during the delay, so the banner's state is left to that
            // request.
            if (serial != bannerSerial) return;
            bannerLoaded = true;
            bannerReportedFor = size;
            UpdateBanner();
        }, "AdBannerDidReceiveAd", BannerSize());
    }

    void BannerShowAd(bool isShow)
    {
        Call("AdBanner.ShowAd isShow=" + isShow);
        bannerVisible = isShow;
        UpdateBanner();
    }

    void InsertInitAd(string source)
    {
        Call("AdInsert.InitAd source=" + source);
        insertSource = source;
        // Readiness is decided at once, so a ShowAd straight after InitAd works without waiting. A
        // successful load sends no message; only a failure is answered, after the delay.
        insertReady = !Fails("insert", source);
        if (!insertReady) Reply(answerDelayMs, null, "AdInsertDidFail", source);
    }

    void InsertShowAd()
    {
        Call("AdInsert.ShowAd");
        // No message goes out here. After a failed load AdInsertDidFail is already on its way, and
        // the dispatcher then loads the next source and repeats a pending show.
        if (!insertReady)
        {
            Record("no interstitial loaded; nothing shown");
            return;
        }
        // One load serves one show; the next interstitial needs a new InitAd.
        insertReady = false;
        interstitialLabel.text = "FAKE AD  -  interstitial  -  " + insertSource + "\n\nclick to close";
        interstitial.SetActive(true);
        // Puts it above the banner and video surfaces, which share the same canvas.
        interstitial.SetAsLastSibling();
        Reply(0, null, "AdInsertWillShow", "");
    }

    /// <summary>What a click on the interstitial does.</summary>
    public void CloseInterstitial()
    {
        // A call while nothing is shown does nothing, so each showing sends one close message.
        if (!interstitial.activeSelf) return;
        interstitial.SetActive(false);
        Record("interstitial closed by a click");
        Reply(0, null, "AdInsertDidClose", "");
    }

    void VideoPreLoad(string source)
    {
        Call("AdVideo.PreLoad source=" + source);
        // Leaves videoSource alone and stays silent on success. A failure reaches the dispatcher
        // as AdVideoDidFail, which sets up the next source.
        if (Fails("video", source)) Reply(answerDelayMs, null, "AdVideoDidFail", source);
    }

    void VideoInitAd(string source)
    {
        Call("AdVideo.InitAd source=" + source);
        // Gets no answer: whether this source fails is decided in VideoShowAd.
        videoSource = source;
    }

    void VideoShowAd()
    {
        Call("AdVideo.ShowAd");
        // A show with no source set counts as a failure too. The dispatcher answers by trying its
        // next source and showing again while a show is pending.
        if (videoSource.Length == 0 || Fails("video", videoSource))
        {
            Reply(answerDelayMs, null, "AdVideoDidFail", videoSource);
            return;
        }
        // A second show during playback neither restarts the countdown nor sends another start
        // message.
        if (video.activeSelf) return;
        videoClock.Restart();
        videoLabel.text = "FAKE AD  -  rewarded video  -  " + videoSource + "\n" + Math.Ceiling(videoSeconds).ToString(CultureInfo.InvariantCulture);
        video.SetActive(true);
        video.SetAsLastSibling();
        // The matching AdVideoDidFinish comes from Tick when the countdown runs out.
        Reply(0, null, "AdVideoDidStart", "");
    }

    void NativeInitAd(string source)
    {
        Call("AdNative.InitAd source=" + source);
        // Native ads have no surface here, and a source that does not fail is only recorded.
        if (Fails("native", source)) Reply(answerDelayMs, null, "AdNativeDidFail", source);
    }

    // ---------- bridges ----------

    public AdConfigBridge ConfigBridge() => new ConfigSide(this);
    /// <summary>
    /// Each call makes a new bridge object, but they all hold this host, so the state is shared
    /// whichever object a call comes through.
    /// </summary>
    public AdBannerBridge BannerBridge() => new BannerSide(this);
    public AdInsertBridge InsertBridge() => new InsertSide(this);
    public AdVideoBridge VideoBridge() => new VideoSide(this);
    public AdNativeBridge NativeBridge() => new NativeSide(this);

    sealed class ConfigSide(FakeAdHost h) : AdConfigBridge
    {
        public override void InitPlatform(string source, int type, string appId, string appKey, string adKey) => h.InitPlatform(source, type, appId, appKey, adKey);
        public override void SetEnableAdSplash(bool enable) => h.Call("CommonAd.SetEnableAdSplash enable=" + enable);
        public override void InitSDK() => h.Call("CommonAd.InitSDK");
        public override void SetNoAdDay(int day) => h.Call("CommonAd.SetNoAdDay day=" + day);
    }

    sealed class BannerSide(FakeAdHost h) : AdBannerBridge
    {
        public override void InitAd(string source) => h.BannerInitAd(source);
        public override void ShowAd(bool isShow) => h.BannerShowAd(isShow);
        public override void SetScreenSize(int w, int hh) => h.Call("AdBanner.SetScreenSize w=" + w + " h=" + hh);
        public override void SetScreenOffset(int x, int y) => h.Call("AdBanner.SetScreenOffset x=" + x + " y=" + y);
    }

    sealed class InsertSide(FakeAdHost h) : AdInsertBridge
    {
        /// <summary>
        /// The name is recorded only; messages go to the rootName given at Install, whatever object
        /// is named here.
        /// </summary>
        public override void SetObjectInfo(string objName) => h.Call("AdInsert.SetObjectInfo obj=" + objName);
        public override void InitAd(string source) => h.InsertInitAd(source);
        public override void ShowAd() => h.InsertShowAd();
    }

    sealed class VideoSide(FakeAdHost h) : AdVideoBridge
    {
        public override void SetObjectInfo(string objName, string objMethod) => h.Call("AdVideo.SetObjectInfo obj=" + objName + " method=" + objMethod);
        public override void SetType(int type) => h.Call("AdVideo.SetType type=" + type);
        public override void InitAd(string source) => h.VideoInitAd(source);
        public override void PreLoad(string source) => h.VideoPreLoad(source);
        public override void ShowAd() => h.VideoShowAd();
        public override void OnClickAd() => h.Call("AdVideo.OnClickAd");
    }

    sealed class NativeSide(FakeAdHost h) : AdNativeBridge
    {
        public override void SetObjectInfo(string objName) => h.Call("AdNative.SetObjectInfo obj=" + objName);
        public override void InitAd(string source) => h.NativeInitAd(source);
        public override void ShowAd() => h.Call("AdNative.ShowAd");
        /// <summary>
        /// Recorded only: nothing is drawn and no host message follows.
        /// </summary>
        public override void ShowSplash(string source) => h.Call("AdNative.ShowSplash source=" + source);
        public override void OnClickAd() => h.Call("AdNative.OnClickAd");
    }
}
