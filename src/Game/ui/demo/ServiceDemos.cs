using Engine;
using Game.ads;
using Game.app;
using Game.screens;
using Game.services;
using Tarvik.Share;

namespace Game.ui;

/// <summary>Developer demos of the grown-up corner until the home and game screens place them: the share pop-over,
/// the more-apps pop-over, the parental gate, the house banner and the app centre strip.</summary>
public static class ServiceDemos
{
    public static readonly string[] Names = { "share", "moreapps", "gate", "banner", "appcenter" };

    /// <summary>The house banner the demo put on the main canvas.</summary>
    public static UIAdBanner? banner { get; private set; }

    public static bool Open(string name)
    {
        switch (name)
        {
            case "share":
                ShareViewController.ShowAppShare("UIMAIN_SHARE_TITLE", "UIMAIN_SHARE_DETAIL");
                return true;
            case "moreapps":
                MoreViewController.main.Show(null, null);
                return true;
            case "gate":
                ParentGate.Guard("the gate demo", () => Log.Info("Demo gate passed"));
                return true;
            case "banner":
                var canvas = AppSceneBase.main?.canvasMain?.sceneObject;
                if (canvas == null) { Log.Error("Demo: no main canvas for the banner"); return false; }
                if (banner != null && !banner.isDestroyed) banner.sceneObject.Destroy();
                banner = UIAdBanner.Create(canvas);
                return banner != null;
            case "appcenter":
                var home = HomeViewController.main.view?.sceneObject;
                if (home?.GetComponentInChildren<UIHomeAppCenter>() is { } placed)
                {
                    // The home screen places its own strip.
                    placed.LayOut();
                    return true;
                }
                var t = TemplateCache.main.LoadAuto(UIHomeAppCenter.TEMPLATE);
                if (home == null || t == null) { Log.Error("Demo: the app centre needs the home screen on show"); return false; }
                t.InstantiateWith<UIHomeAppCenter>(home, "Demo: " + UIHomeAppCenter.TEMPLATE)?.LayOut();
                return true;
        }
        return false;
    }
}
