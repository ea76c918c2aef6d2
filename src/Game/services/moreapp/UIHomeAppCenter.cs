using System.Numerics;
using Engine;
using Engine.Gfx;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.net;
using Game.ui;

namespace Game.services;

/// <summary>
/// The app centre on the home screen: up to three icons of the maker's apps, a column at the right edge in landscape
/// and a row at the bottom in portrait. It shows only once the store check has finished (on iOS always; never on the
/// Windows store build). The list comes from the maker's storage, or from the packaged list when the storage is off or
/// does not answer. Buttons without an app are hidden; a tap goes through the parental gate to the app's page.
/// </summary>
public sealed class UIHomeAppCenter : UIView
{
    public const string TEMPLATE = "Common/Prefab/Home/UIHomeAppCenter";
    public const string AD_JSON_FILE_KIDS = "/applist_home_kids.json";
    public const string AD_JSON_FILE_SMALL_GAME = "/applist_home_minigame.json";
    /// <summary>The corner radius of the icons, as a share of their shorter side.</summary>
    public const float ICON_CORNER = 0.15234375f;
    public const float SPACE = 16;

    public int num_display = 3;
    public Image? btnAppIcon0, btnAppIcon1, btnAppIcon2;
    /// <summary>Holds the buttons; hidden while the strip is not shown.</summary>
    public SceneObject? objContent;
    /// <summary>The grid's cell, canvas units (from the template).</summary>
    public Vector2 cellSize = new(220, 220);
    public List<ItemInfo> listApp = new();
    public HttpRequest? httpReqJson;
    public readonly List<HttpRequest?> listHttpReqImage = new();
    readonly Texture?[] icons = new Texture?[3];

    public Image?[] buttons => new[] { btnAppIcon0, btnAppIcon1, btnAppIcon2 };

    public bool isShown => objContent == null || objContent.activeSelf;

    /// <summary>Whether the strip may show on this build now.</summary>
    public static bool canShow => !Common.isWinUWP && (Common.isiOS || AppVersion.appCheckHasFinished);

    protected override void Awake()
    {
        var btns = buttons;
        for (int i = 0; i < btns.Length; i++)
        {
            if (btns[i] is not { } b) continue;
            b.color = new Color(1, 1, 1, 0);
            int idx = i;
            var click = b.GetComponent<Clickable>() ?? b.sceneObject.AddComponent<Clickable>();
            click.callbackClick = _ => OnClickBtnAppIcon(idx);
        }
        objContent?.SetActive(false);
        if (!canShow)
        {
            Log.Debug("UIHomeAppCenter: the store check has not finished; the app centre stays hidden");
            return;
        }
        objContent?.SetActive(true);
        var url = AppCenterUrls.urlHomeStrip;
        if (Common.isBlankString(url))
        {
            ReadPackagedList();
            return;
        }
        httpReqJson = new HttpRequest(OnHttpRequestFinishedJson);
        httpReqJson.Get(url);
    }

    void OnHttpRequestFinishedJson(HttpRequest req, bool isSuccess, byte[]? data)
    {
        if (isDestroyed || req != httpReqJson) return;
        var list = new List<ItemInfo>();
        if (isSuccess && data != null && MoreAppParser.parserJson(data, list, MoreAppParser.Kind.APP_LIST, packaged: false))
        {
            ShowApps(list);
            return;
        }
        Log.Warn("UIHomeAppCenter: the app list did not come; using the packaged one");
        ReadPackagedList();
    }

    void ReadPackagedList()
    {
        var file = Common.rootDirAppCenter + (ParentGate.isRequired ? AD_JSON_FILE_KIDS : AD_JSON_FILE_SMALL_GAME);
        var data = FileUtil.ReadDataAuto(file);
        var list = new List<ItemInfo>();
        if (data == null)
        {
            Log.Error("UIHomeAppCenter: no packaged app list " + file);
            ShowApps(list);
            return;
        }
        MoreAppParser.parserJson(data, list, MoreAppParser.Kind.APP_LIST, packaged: true);
        ShowApps(list);
    }

    void ShowApps(List<ItemInfo> list)
    {
        listApp = list;
        listHttpReqImage.Clear();
        var btns = buttons;
        for (int i = 0; i < btns.Length; i++)
        {
            bool used = i < Math.Min(num_display, list.Count);
            btns[i]?.sceneObject.SetActive(used);
            if (!used) { listHttpReqImage.Add(null); continue; }
            var req = new HttpRequest(OnHttpRequestFinishedImage) { index = i };
            listHttpReqImage.Add(req);
            req.Get(list[i].pic ?? "");
        }
        LayOut();
    }

    void OnHttpRequestFinishedImage(HttpRequest req, bool isSuccess, byte[]? data)
    {
        int idx = req.index;
        if (isDestroyed || idx < 0 || idx >= listHttpReqImage.Count || listHttpReqImage[idx] != req) return;
        if (!isSuccess)
        {
            Log.Warn("UIHomeAppCenter: no picture for app " + idx);
            return;
        }
        var tex = NetPicture.Decode(data, req.strUrl);
        if (tex == null) return;
        var rounded = RoundCorners(tex);
        if (!ReferenceEquals(rounded, tex)) tex.Dispose();
        var btn = buttons[idx];
        if (btn == null) { rounded.Dispose(); return; }
        btn.color = Color.white;
        btn.sprite = Sprites.FromTexture(rounded);
        icons[idx]?.Dispose();
        icons[idx] = rounded;
    }

    /// <summary>A copy with rounded corners through the round-rect shader; the picture as it is where there is no GL
    /// (a run without a window).</summary>
    internal static Texture RoundCorners(Texture tex)
    {
        if (!Gpu.IsReady) return tex;
        return TextureUtil.RoundRectTexture(tex, ICON_CORNER) ?? tex;
    }

    public Texture? IconOf(int idx) => idx >= 0 && idx < icons.Length ? icons[idx] : null;

    public void OnClickBtnAppIcon(int idx)
    {
        UISound.Play(AppRes.AUDIO_BTN_CLICK);
        AppCenterTap.Open(listApp, idx);
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < icons.Length; i++)
        {
            icons[i]?.Dispose();
            icons[i] = null;
        }
    }

    (Vector2 parent, float banner) laidOutFor;

    // The home view's own pass reaches only layout components; a new window size or banner lays the strip out here.
    protected override void Update()
    {
        if ((frameParent.size, LayoutUtil.main.heightAdCanvas) != laidOutFor) LayOut();
    }

    public override void LayOut()
    {
        base.LayOut();
        var parent = frameParent;
        laidOutFor = (parent.size, LayoutUtil.main.heightAdCanvas);
        if (parent.width <= 0 || parent.height <= 0) return;
        float unit = MathF.Min(parent.width, parent.height);
        float c = MathF.Min(cellSize.X, unit * 0.18f);
        float margin = MathF.Max(SPACE, unit * 0.03f);
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
        bool landscape = LayoutUtil.main.IsLandscape(sceneObject);
        var btns = buttons;
        if (landscape)
        {
            var size = new Vector2(c, (c + SPACE) * 3);
            rt.SetSize(size);
            rt.anchoredPosition = new Vector2(parent.width / 2 - size.X / 2 - margin, 0);
            for (int i = 0; i < btns.Length; i++) OverlayLayout.Place(btns[i]?.sceneObject, 0, -Slot(i) * (c + SPACE), c, c);
        }
        else
        {
            var size = new Vector2((c + SPACE) * 3, c);
            rt.SetSize(size);
            float banner = LayoutUtil.main.heightAdCanvas;
            rt.anchoredPosition = new Vector2(0, size.Y / 2 - parent.height / 2 + margin + banner);
            for (int i = 0; i < btns.Length; i++) OverlayLayout.Place(btns[i]?.sceneObject, Slot(i) * (c + SPACE), 0, c, c);
        }
        if (objContent != null) OverlayLayout.Place(objContent, 0, 0, rt.size.X, rt.size.Y);
    }

    // The buttons in use sit in the middle of the strip: with two apps, a gap is not left where the third would be.
    float Slot(int i)
    {
        int used = Math.Clamp(Math.Min(num_display, listApp.Count), 1, 3);
        return i - (used - 1) / 2f;
    }
}
