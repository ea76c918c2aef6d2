using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Gfx;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.net;
using Game.services;
using Game.ui;

namespace Game.ads;

/// <summary>
/// The house banner: the app's own banner strip for the maker's other apps, fetched from the maker's storage. It shows
/// one app at a time (banner picture, rounded icon, title, description and an "Ad" badge) and moves to the next every
/// <see cref="timeUpdate"/> seconds (the setting <see cref="KEY_HOUSE_BANNER_SECONDS"/>, 30 by default). Texts and
/// pictures change together, once both pictures of the next app are there; each app's pictures are fetched once and
/// kept while the banner lives. It reports its size to the ad dispatcher as a network banner would, only when that
/// size changes. A tap opens, behind the parental gate, the page of the app that was on show at the tap. The close
/// button hides it for good, frees its layout space and stops the rotation.
/// </summary>
public sealed class UIAdBanner : UIView
{
    public const string TEMPLATE = "Common/Prefab/AdKit/Banner/UIAdBanner";
    public const string IMAGE_AD = "Common/UI/Home/AdBannerIconAd";
    /// <summary>Setting: seconds between two apps.</summary>
    public const string KEY_HOUSE_BANNER_SECONDS = "KEY_HOUSE_BANNER_SECONDS";
    public const float TIME_UPDATE_DEFAULT = 30;
    public const float ICON_CORNER = 0.15234375f;
    const float GAP = 16;

    public Clickable? btnClose;
    public UIText? textTitle, textDetail;
    public RawImage? imageBg, imageIcon, imageAd;
    /// <summary>Everything drawn; hidden until the first app's pictures are there, and after close.</summary>
    public SceneObject? objContent;
    public float timeUpdate = TIME_UPDATE_DEFAULT;
    public List<ItemInfo> listAd = new();
    public int indexAd;
    public HttpRequest? httpReqList, httpReqBg, httpReqIcon;
    public bool isDownloadBg, isDownloadIcon;
    public float offsetY;

    /// <summary>The app on show now (null before the first pair of pictures arrived).</summary>
    public ItemInfo? shownAd { get; private set; }
    /// <summary>The app whose pictures are awaited to be shown next.</summary>
    public ItemInfo? pendingAd { get; private set; }
    public bool isClosed { get; private set; }
    public bool isShown => objContent != null && objContent.activeSelf;
    /// <summary>The size last reported to the ad dispatcher, screen pixels.</summary>
    public (int w, int h)? reportedSize { get; private set; }
    /// <summary>How many size reports were sent.</summary>
    public int reportCount { get; private set; }

    readonly Dictionary<ItemInfo, Texture> bgOf = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ItemInfo, Texture> iconOf = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<HttpRequest, (ItemInfo ad, bool isIcon)> requests = new(ReferenceEqualityComparer.Instance);
    object? rotation;

    /// <summary>A house banner under <paramref name="parent"/> (the main canvas), or null when its template is missing.</summary>
    public static UIAdBanner? Create(SceneObject parent)
    {
        var t = TemplateCache.main.LoadAuto(TEMPLATE);
        if (t == null)
        {
            Log.Error("UIAdBanner: no template " + TEMPLATE);
            return null;
        }
        return t.InstantiateWith<UIAdBanner>(parent, "UIAdBanner: " + TEMPLATE);
    }

    protected override void Awake()
    {
        listAd.Clear();
        indexAd = 0;
        objContent?.SetActive(false);
        timeUpdate = SettingsStore.main.GetFloat(KEY_HOUSE_BANNER_SECONDS, TIME_UPDATE_DEFAULT);
        if (!(timeUpdate > 0) || !float.IsFinite(timeUpdate))
        {
            Log.Error("UIAdBanner: " + KEY_HOUSE_BANNER_SECONDS + " must be a positive number of seconds; using " + TIME_UPDATE_DEFAULT);
            timeUpdate = TIME_UPDATE_DEFAULT;
        }
        if (imageAd != null && TextureCache.main.Load(IMAGE_AD) is { } badge)
        {
            imageAd.texture = badge;
            imageAd.SetNativeSize();
        }
        if (btnClose != null) btnClose.callbackClick = _ => OnClickBtnClose();
        if (objContent?.GetComponent<Clickable>() is { } tap) tap.callbackClick = _ => OnClickAd();
        var url = AppCenterUrls.urlAdList;
        if (Common.isBlankString(url))
        {
            Log.Debug("UIAdBanner: no storage address; the house banner stays hidden");
            return;
        }
        httpReqList = new HttpRequest(OnHttpRequestFinished);
        httpReqList.Get(url);
        LayOut();
    }

    void OnHttpRequestFinished(HttpRequest req, bool isSuccess, byte[]? data)
    {
        if (isDestroyed || isClosed || req != httpReqList) return;
        if (!isSuccess || data == null)
        {
            Log.Error("UIAdBanner: the house-ad list did not arrive; the banner stays hidden");
            return;
        }
        var list = new List<ItemInfo>();
        if (!MoreAppParser.parserJson(data, list, MoreAppParser.Kind.AD_LIST, packaged: false)) return;
        listAd = list;
        Log.Debug("UIAdBanner OnHttpRequestFinished listAd Count=" + listAd.Count);
        if (listAd.Count == 0) return;
        ShowNext();
        rotation = Routines.main.Start(Rotate());
    }

    IEnumerator Rotate()
    {
        while (!isClosed && !isDestroyed)
        {
            yield return new WaitSeconds(timeUpdate);
            if (isClosed || isDestroyed) yield break;
            ShowNext();
        }
    }

    /// <summary>Starts showing the next app: its pictures are fetched unless kept from an earlier turn.</summary>
    public void ShowNext()
    {
        if (listAd.Count == 0) return;
        if (indexAd >= listAd.Count) indexAd = 0;
        var ad = listAd[indexAd];
        indexAd = (indexAd + 1) % listAd.Count;
        pendingAd = ad;
        isDownloadBg = bgOf.ContainsKey(ad);
        isDownloadIcon = iconOf.ContainsKey(ad);
        httpReqBg = isDownloadBg ? null : Fetch(ad, ad.pic, isIcon: false);
        httpReqIcon = isDownloadIcon ? null : Fetch(ad, ad.icon, isIcon: true);
        TryShowPending();
    }

    HttpRequest Fetch(ItemInfo ad, string? url, bool isIcon)
    {
        var req = new HttpRequest(OnHttpRequestFinishedPicture);
        requests[req] = (ad, isIcon);
        req.Get(url ?? "");
        return req;
    }

    void OnHttpRequestFinishedPicture(HttpRequest req, bool isSuccess, byte[]? data)
    {
        if (!requests.Remove(req, out var what) || isDestroyed || isClosed) return;
        if (!isSuccess)
        {
            Log.Warn("UIAdBanner: a picture did not arrive: " + HttpRequest.UrlForLog(req.strUrl));
            return;
        }
        var tex = NetPicture.Decode(data, req.strUrl);
        if (tex == null) return;
        var keep = what.isIcon ? iconOf : bgOf;
        if (what.isIcon)
        {
            var rounded = UIHomeAppCenter.RoundCorners(tex);
            if (!ReferenceEquals(rounded, tex)) tex.Dispose();
            tex = rounded;
        }
        // Kept for the app's later turns, also when it arrived after the rotation moved on.
        if (keep.Remove(what.ad, out var old)) old.Dispose();
        keep[what.ad] = tex;
        if (ReferenceEquals(what.ad, pendingAd))
        {
            if (what.isIcon) isDownloadIcon = true;
            else isDownloadBg = true;
        }
        TryShowPending();
    }

    void TryShowPending()
    {
        var ad = pendingAd;
        if (ad == null || !bgOf.TryGetValue(ad, out var bg) || !iconOf.TryGetValue(ad, out var icon)) return;
        pendingAd = null;
        shownAd = ad;
        if (textTitle != null) textTitle.text = ad.title ?? "";
        if (textDetail != null) textDetail.text = ad.description ?? "";
        if (imageBg != null) imageBg.texture = bg;
        if (imageIcon != null) imageIcon.texture = icon;
        objContent?.SetActive(true);
        LayOut();
    }

    /// <summary>The picture shown for <paramref name="ad"/>, if it arrived.</summary>
    public Texture? BgOf(ItemInfo ad) => bgOf.GetValueOrDefault(ad);
    public Texture? IconOf(ItemInfo ad) => iconOf.GetValueOrDefault(ad);

    /// <summary>A tap: the page of the app on show now, behind the parental gate.</summary>
    public void OnClickAd()
    {
        if (isClosed || shownAd is not { } ad) return;
        UISound.Play(AppRes.AUDIO_BTN_CLICK);
        Log.Debug("UIAdBanner OnClickAd " + ad.title);
        ParentGate.Guard("the house banner's app " + ad.title, () =>
        {
            if (!Common.isBlankString(ad.url)) UrlOpener.OpenWebPage(ad.url);
        });
    }

    /// <summary>Hides the banner for good: its layout space is given back and the rotation stops.</summary>
    public void OnClickBtnClose()
    {
        if (isClosed) return;
        UISound.Play(AppRes.AUDIO_BTN_CLICK);
        Close();
    }

    void Close()
    {
        isClosed = true;
        StopRotation();
        pendingAd = null;
        objContent?.SetActive(false);
        Report(0, 0);
    }

    void StopRotation()
    {
        if (rotation != null) Routines.main.Stop(rotation);
        rotation = null;
    }

    (Vector2 size, Vector2 canvas, int w, int h) laidOutFor;

    // A banner straight on the canvas is not in any screen's layout pass: a new window size lays it out here (the
    // canvas may keep its width in canvas units while the pixels it stands for change).
    protected override void Update()
    {
        if ((rectTransform.size, Common.sizeCanvas, Screen.width, Screen.height) != laidOutFor) LayOut();
    }

    protected override void OnDestroy()
    {
        StopRotation();
        // A banner that goes with its screen gives its space back.
        if (!isClosed && reportedSize is { } s && (s.w != 0 || s.h != 0)) Report(0, 0);
        isClosed = true;
        foreach (var t in bgOf.Values) t.Dispose();
        foreach (var t in iconOf.Values) t.Dispose();
        bgOf.Clear();
        iconOf.Clear();
        requests.Clear();
    }

    void Report(int w, int h)
    {
        if (reportedSize == (w, h)) return;
        reportedSize = (w, h);
        reportCount++;
        var text = w.ToString(CultureInfo.InvariantCulture) + ":" + h.ToString(CultureInfo.InvariantCulture);
        Log.Debug("UIAdBanner AdBannerDidReceiveAd::w=" + w + " h=" + h);
        if (AdKitCommon.main is { } ads) ads.AdBannerDidReceiveAd(text);
        else Log.Warn("UIAdBanner: no ad dispatcher to tell the banner size " + text);
    }

    public override void LayOut()
    {
        base.LayOut();
        laidOutFor = (rectTransform.size, Common.sizeCanvas, Screen.width, Screen.height);
        if (isClosed || isDestroyed || imageBg?.texture is not { } bg) return;
        var r = frame;
        float W = r.width, H = r.height;
        if (W <= 0 || H <= 0) return;
        // One scale on both axes: the picture keeps its shape, fitted into the strip.
        float s = MathF.Min(W / bg.width, H / bg.height);
        float bw = bg.width * s, bh = bg.height * s, bx = 0;
        OverlayLayout.Place(imageBg.sceneObject, bx, 0, bw, bh);
        if (GetComponent<LayOutRelation>() is { } rel) rel.offset = new Vector2(0, offsetY);

        var canvas = Common.sizeCanvas;
        // Both sides through the width factor, as the ad dispatcher expects of every banner.
        int w = (int)Common.CanvasToScreenWidth(canvas, W), h = (int)Common.CanvasToScreenWidth(canvas, H);
        Report(w, h);

        float close = H * 0.55f;
        if (btnClose != null) OverlayLayout.Place(btnClose.sceneObject, W / 2 - close / 2 - 4, H / 2 - close / 2 - 4, close, close);
        if (imageAd?.texture is { } badge)
        {
            float side = H / 3;
            float k = MathF.Min(side / badge.width, side / badge.height);
            OverlayLayout.Place(imageAd.sceneObject, bx + bw / 2 - badge.width * k / 2 - 6, -H / 2 + badge.height * k / 2 + 6, badge.width * k, badge.height * k);
        }
        float iconX = bx - bw / 2 + GAP, half = 0;
        if (imageIcon?.texture is { } icon)
        {
            float k = 0.8f * Common.GetBestFitScale(icon.width, icon.height, H, H);
            half = icon.width * k / 2;
            iconX = bx - bw / 2 + GAP + half;
            OverlayLayout.Place(imageIcon.sceneObject, iconX, 0, icon.width * k, icon.height * k);
        }
        float textX = iconX + half + GAP, textW = MathF.Max(0, bx + bw / 2 - close - textX - GAP);
        PlaceText(textTitle, textX, H * 0.2f, textW, H * 0.36f);
        PlaceText(textDetail, textX, -H * 0.2f, textW, H * 0.3f);
    }

    static void PlaceText(UIText? t, float left, float y, float w, float h)
    {
        if (t == null) return;
        OverlayLayout.Place(t.sceneObject, left + w / 2, y, w, h);
        OverlayLayout.FitLabel(t.title ?? t.GetComponent<Label>(), h * 0.8f);
    }
}
