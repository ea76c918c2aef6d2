using Engine;
using Engine.UI;
using Game.app;
using Game.colouring;
using Game.ui;

namespace Game.tools;

/// <summary>How a run of the store tool was asked for: the devices, the developer root, whether files that are there
/// are written again, and whether it runs by itself (the command line's <c>--shots</c>).</summary>
public sealed class ShotRunOptions
{
    /// <summary>The devices to work on; null for every device.</summary>
    public List<ShotDeviceInfo>? devices;
    /// <summary>The developer root for this run; null for the configured one.</summary>
    public string? root;
    public bool overwrite;
    /// <summary>Captures every page of every main device, converts the others, makes the icon sets, then reports.</summary>
    public bool auto;
    /// <summary>Hears the report when an automatic run has ended.</summary>
    public Action<ShotRunReport>? finished;

    /// <summary>The devices a command-line list names (see <see cref="ScreenDeviceInfo.Select"/>), with the main
    /// devices the converted ones among them are made from; null for a blank list (every device) or a bad one.</summary>
    public static List<ShotDeviceInfo>? Resolve(string? list)
    {
        if (string.IsNullOrWhiteSpace(list)) return null;
        var all = ScreenDeviceInfo.main.listDevice;
        var chosen = ScreenDeviceInfo.Select(all, list, out var error);
        if (chosen == null)
        {
            Log.Error("ScreenShot: " + error);
            return null;
        }
        var set = new HashSet<ShotDeviceInfo>(chosen);
        foreach (var d in chosen.Where(d => !d.isMain))
            if (ScreenDeviceInfo.FindMainDevice(all, d) is { } from) set.Add(from);
        return all.Where(set.Contains).ToList();
    }
}

/// <summary>
/// The root of the desktop tool edition: a navigation controller with its bar hidden whose one screen is the page being
/// captured, under the tool's own view (buttons and status, hidden while capturing). The mask tool is a screen pushed
/// over the page.
/// </summary>
public sealed class ScreenShotViewController : NaviViewController
{
    public const string TEMPLATE = "Common/Prefab/ScreenShot/UIScreenShotController";
    /// <summary>Setting: seconds a page has to say it is finished before it is captured as it is (default 10).</summary>
    public const string KEY_SHOT_PAGE_TIMEOUT = "KEY_SHOT_PAGE_TIMEOUT";

    static ScreenShotViewController? main_;
    public static ScreenShotViewController main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new ScreenShotViewController();
                main_.Init();
            }
            return main_;
        }
    }

    internal static void Reset()
    {
        main_ = null;
        options = new ShotRunOptions();
        surface = null;
    }

    /// <summary>The run asked for (set before the tool starts).</summary>
    public static ShotRunOptions options = new();
    /// <summary>The window the tool draws in; null without one (tests set their own).</summary>
    public static IShotSurface? surface;

    ViewTemplate? template;
    /// <summary>The tool's view while it is shown.</summary>
    public UIScreenShotController? ui;

    void Init()
    {
        title = "ScreenShot";
        // Every screen is photographed in its state before the store check: the tool says the check never finished
        // (see AppVersion) and writes nothing into the store the app shares. The rating prompt never shows.
        AppCommon.USER_COMMENT_DAY_STEP = 100000;
        GameManager.main.isLoadGameScreenShot = true;
        // Shipped pictures come from the developer's tree only when there is one; else from the packaged assets.
        Resource.isLoadGameScreenShot = DeveloperTreeExists();
        template = TemplateCache.main.Load(TEMPLATE);
        if (template == null) Log.Error("ScreenShotViewController: no template " + TEMPLATE);
    }

    static bool DeveloperTreeExists()
    {
        Resource.isLoadGameScreenShot = true;
        try
        {
            var app = Resource.dirResourceDataApp;
            var common = Resource.dirGameResCommon;
            bool found = (app.Length > 0 && Directory.Exists(Path.Combine(app, "GameRes"))) || (common.Length > 0 && Directory.Exists(common));
            Log.Info("ScreenShot: pictures from " + (found ? "the developer's tree" : "the packaged assets"));
            return found;
        }
        finally { Resource.isLoadGameScreenShot = false; }
    }

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        HideNavibar(true);
        if (template == null || objController == null) return;
        ui = template.InstantiateWith<UIScreenShotController>(objController, "ScreenShotViewController: " + TEMPLATE);
        if (ui == null) return;
        CloneTemplateRect(template, ui.sceneObject);
        ui.sceneObject.SetAsLastSibling();
    }

    public override void ViewDidUnLoad()
    {
        ui = null;
        base.ViewDidUnLoad();
    }

    public override void LayOutView()
    {
        base.LayOutView();
        ui?.LayOut();
    }

    /// <summary>Shows <paramref name="page"/> as the one screen below the tool's view.</summary>
    public void ShowPage(UIViewController page)
    {
        while (listController.Count > 0) Pop();
        Push(page);
    }
}

/// <summary>For tests: the store tool's singletons and the values it changes, back to how a run starts.</summary>
internal static class ShotTool
{
    public static void Reset()
    {
        ScreenShotViewController.Reset();
        ScreenDeviceInfo.Reset();
        ImageConvert.Reset();
        IconViewController.Reset();
        AdHomeViewController.Reset();
        CopyRightViewController.Reset();
        MaskToolViewController.Reset();
        UIMaskTool.Reset();
        ShotPages.Reset();
        AppCommon.USER_COMMENT_DAY_STEP = 2;
    }
}
