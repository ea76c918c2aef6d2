using Engine;
using Game.ads;
using Game.ui;

namespace Game.app;

/// <summary>
/// Shows the temporary colouring screen as a pushed screen: the board lives in the world while the screen is shown.
/// Escape or the back tile pops it.
/// </summary>
public sealed class DevColouringViewController : UIViewController
{
    static DevColouringViewController? main_;
    public static DevColouringViewController main => main_ ??= new DevColouringViewController { title = "Colouring" };
    internal static void Reset() => main_ = null;

    /// <summary>The picture to open (the first one when null).</summary>
    public string? pictureId;
    /// <summary>The level to open, as the pickers chose it; wins over <see cref="pictureId"/>.</summary>
    public Game.colouring.ColorItemInfo? picture;
    public DevColouringScreen? screen { get; private set; }
    GameWindow? window;
    Raylib_cs.Color clearBefore;

    OnAdKitFinishDelegate? adListener;

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        // The banner shows under the colouring screen; the board makes room for it when it arrives.
        if (AdKitCommon.main is { } ads)
        {
            adListener = OnAdKitFinish;
            ads.callbackFinish = adListener;
            AppSceneBase.main?.UpdateMainWorldRect(0);
            ads.InitAdBanner();
        }
        window = AppSceneBase.main?.window;
        if (window == null)
        {
            Log.Error("DevColouringViewController: no window to draw the board in");
            return;
        }
        clearBefore = window.clearColor;
        var s = new DevColouringScreen(window, pictureId, picture);
        s.board.offsetBottomWorld = () => Device.offsetBottomWithAdBannerWorld;
        // Leave after this frame: the screen is still running its update when it asks.
        s.callbackBack = () => MainThread.Post(() => { if (naviController?.rootController == this) naviController.Pop(); });
        window.Update += s.Update;
        window.DrawWorld += s.DrawWorld;
        window.DrawOverlay += s.DrawOverlay;
        screen = s;
    }

    /// <summary>Leaves as the back tile does.</summary>
    public override bool OnBackKey()
    {
        if (screen?.callbackBack == null) return false;
        screen.callbackBack();
        return true;
    }

    void OnAdKitFinish(AdKitCommon.AdType type, AdKitCommon.AdStatus status, string str)
    {
        if (type == AdKitCommon.AdType.BANNER) screen?.board.LayOut();
    }

    public override void ViewDidUnLoad()
    {
        if (AdKitCommon.main is { } ads)
        {
            ads.ShowAdBanner(false);
            ads.ClearListener(adListener);
        }
        adListener = null;
        if (screen != null && window != null)
        {
            window.Update -= screen.Update;
            window.DrawWorld -= screen.DrawWorld;
            window.DrawOverlay -= screen.DrawOverlay;
            screen.Close();
            window.clearColor = clearBefore;
        }
        screen = null;
        base.ViewDidUnLoad();
    }
}
