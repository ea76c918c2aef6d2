using Engine;
using Game.app;
using Game.catalogue;
using Game.colouring;
using Game.ui;

namespace Game.tools;

/// <summary>A page of the store set: the controller that shows it, and whether the screen itself is captured.</summary>
public sealed class ShotItemInfo
{
    public bool isRealGameUI = true;
    public UIViewController? controller;
}

/// <summary>
/// The app's screens the store set shows, reached as the app reaches them: the game screen on a level of the first
/// place, the level picker, and the home screen (the first screen of the app's root navigation controller). Tests
/// put pages of their own here.
/// </summary>
public static class ShotPages
{
    /// <summary>The game screen on level n of the current place.</summary>
    public static Func<int, UIViewController?> game = GameOn;
    public static Func<UIViewController?> levelPicker = LevelPicker;
    public static Func<UIViewController?> home = Home;
    /// <summary>Whether the page on show is still filling in after it said it was finished: the pictures of a list come
    /// from worker threads a few a frame, and the home says it is finished before its name plate and play button
    /// slide in.</summary>
    public static Func<bool> settling = Settling;

    internal static void Reset()
    {
        game = GameOn;
        levelPicker = LevelPicker;
        home = Home;
        settling = Settling;
    }

    static bool Settling() => Game.ui.ThumbnailLoader.anyPending || HomeEntering();

    static bool HomeEntering() =>
        Home() is Game.screens.HomeViewController { uiHome: Game.screens.UIHomeFillColor1 { isActionFinish: false } home }
        && !home.isDestroyed && home.sceneObject.activeInHierarchy;

    static UIViewController? GameOn(int level)
    {
        var lm = LevelManager.main;
        int count = lm.maxGuankaNum;
        if (count == 0)
        {
            Log.Error("ScreenShot: the place has no picture for the game screen");
            return null;
        }
        // A place with fewer pictures shows its last one.
        lm.gameLevel = Math.Min(level, count - 1);
        GameManager.main.fromHistory = false;
        return GameViewController.main;
    }

    static UIViewController? Home()
    {
        var list = MainViewController.main.listController;
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>The level picker on the first place, as the place picker opens it.</summary>
    static UIViewController? LevelPicker()
    {
        LevelManager.main.placeLevel = 0;
        GuankaViewController.main.indexPlace = 0;
        return GuankaViewController.main;
    }
}

/// <summary>The pages of each device: one for the icon, promotional and copyright pages, five for the others.</summary>
public sealed class ScreenShotConfig
{
    public ShotDeviceInfo? deviceInfo;

    public int GetTotalPage() => PageTotal(deviceInfo);

    public static int PageTotal(ShotDeviceInfo? dev) => dev?.name switch
    {
        null => 0,
        ScreenDeviceInfo.DEVICE_NAME_ICON or ScreenDeviceInfo.DEVICE_NAME_AD
            or ScreenDeviceInfo.DEVICE_NAME_COPYRIGHT or ScreenDeviceInfo.DEVICE_NAME_COPYRIGHT_HD => 1,
        _ => 5,
    };

    /// <summary>What page <paramref name="idx"/> of a screen device shows: 0, 1 and 4 the game screen on levels 0, 1 and
    /// 2, 2 the level picker, 3 the home screen.</summary>
    public enum PageKind { Game0, Game1, LevelPicker, Home, Game2, Icon, AdHome, CopyRight }

    public static PageKind KindOf(ShotDeviceInfo dev, int idx) => dev.name switch
    {
        ScreenDeviceInfo.DEVICE_NAME_ICON => PageKind.Icon,
        ScreenDeviceInfo.DEVICE_NAME_AD => PageKind.AdHome,
        ScreenDeviceInfo.DEVICE_NAME_COPYRIGHT => PageKind.CopyRight,
        _ => idx switch
        {
            0 => PageKind.Game0,
            1 => PageKind.Game1,
            2 => PageKind.LevelPicker,
            4 => PageKind.Game2,
            _ => PageKind.Home,
        },
    };

    public ShotItemInfo GetPage(ShotDeviceInfo dev, int idx)
    {
        UIViewController? c = KindOf(dev, idx) switch
        {
            PageKind.Icon => IconViewController.Show(dev),
            PageKind.AdHome => AdHomeViewController.main,
            PageKind.CopyRight => CopyRightViewController.Show(dev),
            PageKind.Game0 => ShotPages.game(0),
            PageKind.Game1 => ShotPages.game(1),
            PageKind.Game2 => ShotPages.game(2),
            PageKind.LevelPicker => ShotPages.levelPicker(),
            _ => ShotPages.home(),
        };
        return new ShotItemInfo { isRealGameUI = true, controller = c };
    }
}
