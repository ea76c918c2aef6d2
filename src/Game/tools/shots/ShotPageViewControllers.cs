using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Gfx;
using Engine.UI;
using Game.app;
using Game.ui;

namespace Game.tools;

/// <summary>A page of the store set made only for it (icon, promotional and copyright pages): a view from the first
/// template found, laid out with the screen.</summary>
public abstract class ShotPageViewController<TView> : UIViewController where TView : UIView
{
    ViewTemplate? template;
    string templatePath = "";
    public TView? ui => view as TView;

    protected void LoadTemplate(params string[] paths)
    {
        template = TemplateCache.main.LoadFirst(paths);
        templatePath = string.Join(" or ", paths);
        if (template == null) Log.Error(GetType().Name + ": no template " + templatePath);
    }

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        naviController?.HideNavibar(true);
        CreateViewFromTemplate<TView>(template, templatePath);
    }

    public override void LayOutView()
    {
        base.LayOutView();
        ui?.LayOut();
    }

    /// <summary>A picture of the packaged assets: NAME.jpg, else NAME.png.</summary>
    internal static Texture? LoadPicture(string name)
    {
        var jpg = name + ".jpg";
        var file = FileUtil.FileIsExistAsset(jpg) ? jpg : name + ".png";
        var tex = LoadTexture.LoadFromAsset(file);
        if (tex == null) Log.Error("ScreenShot: no picture " + name + " (.jpg or .png)");
        return tex;
    }

    /// <summary>Places <paramref name="rt"/> at the middle of its parent, scaled so the picture covers the parent (or
    /// fits inside it, when <paramref name="fit"/>); returns its size.</summary>
    internal static Vector2 CoverOrFit(RectTransform rt, Texture? tex, Vector2 parent, bool fit)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        if (tex == null || tex.width == 0 || tex.height == 0)
        {
            rt.sizeDelta = parent;
            return parent;
        }
        float sx = parent.X / tex.width, sy = parent.Y / tex.height;
        float s = fit ? MathF.Min(sx, sy) : MathF.Max(sx, sy);
        var size = new Vector2(tex.width * s, tex.height * s);
        rt.sizeDelta = size;
        return size;
    }
}

/// <summary>The 1024 × 1024 icon page: the background and the board, with the "HD" mark for the tablet variant.</summary>
public sealed class IconViewController : ShotPageViewController<UIIconController>
{
    static IconViewController? main_;
    public static IconViewController main => main_ ??= new IconViewController();
    internal static void Reset() => main_ = null;

    public ShotDeviceInfo? deviceInfo;

    IconViewController()
    {
        title = "Icon";
        LoadTemplate("App/Prefab/ScreenShot/UIIconController", "AppCommon/Prefab/ScreenShot/UIIconController");
    }

    public static IconViewController Show(ShotDeviceInfo dev)
    {
        main.deviceInfo = dev;
        return main;
    }
}

public sealed class UIIconController : UIView
{
    public const string PIC_BG = "GameData/screenshot/icon/bg";

    public RawImage? imageBg;
    public SceneObject? objBoard;
    public SceneObject? objHD;
    public Label? textHD;

    protected override void Awake()
    {
        objHD?.SetActive(false);
        objBoard?.SetActive(true);
        if (imageBg != null) imageBg.texture = IconViewController.LoadPicture(PIC_BG);
    }

    protected override void Start()
    {
        objHD?.SetActive((controller as IconViewController)?.deviceInfo?.isIconHd == true);
        LayOut();
        OnUIDidFinish(0);
    }

    public override void LayOut()
    {
        var size = rectTransform.size;
        if (imageBg != null) IconViewController.CoverOrFit(imageBg.rectTransform, imageBg.texture, size, fit: false);
        float side = MathF.Min(size.X, size.Y);
        if (objBoard != null)
        {
            var rt = objBoard.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(side * 0.78f, side * 0.78f);
            rt.anchoredPosition = new Vector2(0, -side * 0.02f);
        }
        if (objHD != null)
        {
            // The mark sits inside the corner that the rounded Android icon keeps.
            var rt = objHD.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 1);
            rt.sizeDelta = new Vector2(side * 0.3f, side * 0.16f);
            rt.anchoredPosition = new Vector2(-side * 0.07f, -side * 0.07f);
            if (textHD != null) textHD.fontSize = Math.Max(8, (int)(side * 0.11f));
        }
        base.LayOut();
    }
}

/// <summary>The promotional page: the app's name on the promotional background.</summary>
public sealed class AdHomeViewController : ShotPageViewController<UIAdHomeController>
{
    static AdHomeViewController? main_;
    public static AdHomeViewController main => main_ ??= new AdHomeViewController();
    internal static void Reset() => main_ = null;

    AdHomeViewController()
    {
        title = "AdHome";
        LoadTemplate("App/Prefab/ScreenShot/UIAdHomeController", "AppCommon/Prefab/ScreenShot/UIAdHomeController");
    }
}

public sealed class UIAdHomeController : UIView
{
    public const string PIC_BG = "GameData/screenshot/icon/ad_bg";

    public RawImage? imageBg;
    public Label? textTitle;
    public SceneObject? objLogo;

    protected override void Awake()
    {
        if (imageBg != null) imageBg.texture = AdHomeViewController.LoadPicture(PIC_BG);
        UpdateLanguage();
    }

    public override void UpdateLanguage()
    {
        if (textTitle != null) textTitle.text = Common.GetAppNameDisplay();
    }

    protected override void Start()
    {
        LayOut();
        OnUIDidFinish(0);
    }

    public override void LayOut()
    {
        var size = rectTransform.size;
        if (imageBg != null) AdHomeViewController.CoverOrFit(imageBg.rectTransform, imageBg.texture, size, fit: false);
        // The logo on the left third, the name beside it, both in the middle of the height.
        float side = MathF.Min(size.X * 0.32f, size.Y * 0.78f);
        if (objLogo != null)
        {
            var rt = objLogo.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(side, side);
            rt.anchoredPosition = new Vector2(-size.X / 2 + size.X * 0.06f + side / 2, 0);
        }
        if (textTitle != null)
        {
            var rt = textTitle.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            float left = size.X * 0.06f + side + size.X * 0.04f;
            float w = size.X - left - size.X * 0.05f;
            rt.sizeDelta = new Vector2(w, size.Y * 0.6f);
            rt.anchoredPosition = new Vector2(-size.X / 2 + left + w / 2, 0);
            // As large as fits the space, one line.
            int fs = (int)(size.Y * 0.22f);
            float natural = textTitle.Measure(textTitle.text, fs).X;
            if (natural > w && natural > 0) fs = Math.Max(8, (int)(fs * w / natural));
            textTitle.fontSize = fs;
        }
        base.LayOut();
    }
}

/// <summary>The store's copyright page: the app's Chinese name and its store id on the form's picture.</summary>
public sealed class CopyRightViewController : ShotPageViewController<UICopyRightHuawei>
{
    static CopyRightViewController? main_;
    public static CopyRightViewController main => main_ ??= new CopyRightViewController();
    internal static void Reset() => main_ = null;

    public ShotDeviceInfo? deviceInfo;

    CopyRightViewController()
    {
        title = "CopyRight";
        LoadTemplate("Common/Prefab/ScreenShot/UICopyRightHuawei");
    }

    public static CopyRightViewController Show(ShotDeviceInfo dev)
    {
        main.deviceInfo = dev;
        return main;
    }
}

public sealed class UICopyRightHuawei : UIView
{
    /// <summary>Where the name and the id go on the form, as fractions of its width and height from its lower-left.</summary>
    public static readonly Vector2 NamePlace = new(0.74f, 0.8088456f), IdPlace = new(0.42933333f, 0.78110945f);

    public Image? imageBg;
    public Label? textName;
    public Label? textAppId;

    protected override void Start()
    {
        Config.osDefault = "android";
        bool hd = (controller as CopyRightViewController)?.deviceInfo?.isIconHd == true;
        // On the desktop the host has no store name: the Chinese text of the app's name.
        var name = Language.main.GetString(hd ? "APP_NAME_HD" : "APP_NAME");
        var id = AppIdOfStore(hd, "huawei");
        Log.Info("name=" + name + " appid=" + id);
        if (textName != null) textName.text = name;
        if (textAppId != null) textAppId.text = id;
        LayOut();
        OnUIDidFinish(0);
    }

    /// <summary>"APPID"."store" of the platform configuration (the tablet edition's with <paramref name="hd"/>); "0"
    /// when it has none.</summary>
    public static string AppIdOfStore(bool hd, string store)
    {
        var file = Config.PlatformFile(hd);
        var text = FileUtil.ReadStringAsset(file);
        if (text == null) return "0";
        try
        {
            using var doc = JsonInput.ParseDocument(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("APPID", out var ids)
                && ids.ValueKind == JsonValueKind.Object && ids.TryGetProperty(store, out var v) && v.ValueKind == JsonValueKind.String)
                return v.GetString() ?? "0";
        }
        catch (JsonException e)
        {
            Log.Error("CopyRight: " + file + ": " + e.Message);
        }
        return "0";
    }

    public override void LayOut()
    {
        var size = rectTransform.size;
        var tex = imageBg?.sprite?.texture;
        Vector2 bg = size;
        if (imageBg != null) bg = CopyRightViewController.CoverOrFit(imageBg.rectTransform, tex, size, fit: true);
        float w = bg.X, h = bg.Y;
        Log.Debug("w=" + w + " h=" + h);
        // The background is centred: its lower-left corner is at (-w/2, -h/2) from the middle.
        Place(textName, new Vector2(-w / 2 + NamePlace.X * w, -h / 2 + NamePlace.Y * h), w, h);
        Place(textAppId, new Vector2(-w / 2 + IdPlace.X * w, -h / 2 + IdPlace.Y * h), w, h);
        base.LayOut();
    }

    static void Place(Label? label, Vector2 at, float w, float h)
    {
        if (label == null) return;
        var rt = label.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w * 0.4f, h * 0.03f);
        rt.anchoredPosition = at;
        label.fontSize = Math.Max(8, (int)(h * 0.02f));
    }
}
