using Engine;
using Engine.UI;
using Game.app;
using Game.screens;
using Game.services;
using Game.Tests.Support;
using Game.ui;

namespace Game.Tests.net;

/// <summary>The app built in-process on a small catalogue, run frame by frame without a window, with a local server
/// for the online pictures.</summary>
public abstract class AppHarness : GlobalStateTest
{
    protected readonly GlobalState g = new();
    protected readonly Scene scene = new();
    protected readonly LocalHttpServer server = new();
    const float Dt = 1 / 60f;

    public override void Dispose()
    {
        foreach (var r in scene.roots.ToArray()) r.Destroy();
        server.Dispose();
        base.Dispose();
        g.Dispose();
    }

    /// <summary>Two shipped-like places, and the online pictures pointed at the test server when <paramref name="online"/>.</summary>
    protected AppScene Start(bool online = true, int w = 1280, int h = 800)
    {
        CatalogueFixture.Make(g.AssetsDir, ("p", 3, "none"), ("q", 2, "none"));
        if (online)
        {
            SettingsStore.main.SetString(Game.net.NetImageUrls.KEY_NET_IMAGE_STORAGE_HOST, server.Url(""));
            SettingsStore.main.SetString(Game.net.NetImageUrls.KEY_NET_IMAGE_SERVICE_HOST, server.Url(""));
        }
        SettingsStore.main.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
        AppSceneBase.getSystemLanguage = () => Language.LANGUAGE_ENGLISH;
        StartupHooks.attachPopUpManager = PopUpManager.AttachTo;
        Screen.Set(w, h);
        Scene.main = scene;
        var app = AppScene.Build<AppScene>(scene, new OrthoCamera(w, h) { orthographicSize = 5 });
        for (int i = 0; i < 30 && !HomeViewController.isShown; i++) Frame();
        Assert.True(HomeViewController.isShown);
        return app;
    }

    protected void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            MainThread.Drain();
            scene.SetScreenSize(Screen.width, Screen.height);
            scene.Update(Dt);
            Routines.main.Update(Dt);
        }
    }

    /// <summary>Frames until <paramref name="done"/> holds.</summary>
    protected void FramesUntil(Func<bool> done, int maxMs = 20000) => Pump(() => { Frame(); return done(); }, maxMs);

    protected static UIViewController? Top => MainViewController.main.rootController;

    protected static List<UICellItemBase> Cells(UITableViewControllerBase list) => ListCells.Shown(list);

    protected static UICellItemBase CellAt(UITableViewControllerBase list, int index) => ListCells.At(list, index);

    /// <summary>The question box shown now, if any.</summary>
    protected static UIViewAlert? Alert => ViewAlertManager.main.ui is { isDestroyed: false, isClosing: false } a ? a : null;

    /// <summary>Every file the child's pictures have under the data folder.</summary>
    protected List<string> OwnPictureFiles()
    {
        var root = Path.Combine(g.DataDir, "GameRes");
        return Directory.Exists(root) ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToList() : [];
    }
}
