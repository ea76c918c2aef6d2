using System.Globalization;
using Engine;
using Engine.UI;
using Game.ads;
using Game.app;
using Game.catalogue;
using Game.services;
using Game.ui;

namespace Game.colouring;

public delegate void OnInitUIFinishDelegate();

/// <summary>
/// Base of the game views: the game's own text table, the interstitial rule, the banner results, the music button,
/// and leaving the screen.
/// </summary>
public class UIGameBase : UIView
{
    public const int GAME_AD_INSERT_SHOW_STEP = 1;
    public const string STR_KEYNAME_VIEWALERT_USER_GUIDE = "keyname_viewalert_user_guide";
    public const string STR_KEYNAME_VIEWALERT_GAME_FINISH = "keyname_viewalert_game_finish";
    public const string STR_KEYNAME_VIEWALERT_ADVIDEO_FAIL = "keyname_viewalert_advideo_fail";

    public SceneObject? btnShare;
    public SceneObject? btnMusic;
    public OnInitUIFinishDelegate? callbackGameInitUIFinish;

    /// <summary>The texts of the current place's pictures.</summary>
    public static Language? languageGame;
    public static int gameMode;

    /// <summary>Set once the screen is on its way out: a second back press or answer must not leave twice.</summary>
    protected bool isLeaving;

    public virtual void Init() { }

    // ---- virtual operations ----

    public virtual void OnUIShareDidClick(ItemInfo item) { }
    public virtual void UpdateGuankaLevel(int level)
    {
        UpdateLanguage();
        if (AdKitCommon.main is { } ads) ads.callbackFinish = OnAdKitFinish;
        AppSceneBase.main?.ClearMainWorld();
    }
    public virtual void UpdatePlaceLevel(int level) { }
    public virtual void PreLoadDataForWeb() { }

    /// <summary>Leaves the game screen (after this frame: the caller may still be running inside the screen).</summary>
    public virtual void OnClickBtnBack()
    {
        Log.Debug("GameBase:OnClickBtnBack");
        if (isLeaving) return;
        isLeaving = true;
        var con = controller;
        MainThread.Post(() =>
        {
            var navi = con?.naviController;
            if (navi != null && navi.rootController == con) navi.Pop();
        });
    }

    /// <summary>The banner's size arrived (or failed): the layout makes room for it.</summary>
    public virtual void OnGameAdKitFinish(AdKitCommon.AdType type, AdKitCommon.AdStatus status, string str)
    {
        if (type != AdKitCommon.AdType.BANNER) return;
        if (status == AdKitCommon.AdStatus.SUCCESFULL)
        {
            var (w, h) = ParseBannerSize(str);
            Log.Debug("OnGameAdKitFinish AdBannerDidReceiveAd::w=" + w + " h=" + h);
            var gm = GameManager.main;
            gm.heightAdScreen = h + Device.heightSystemHomeBar;
            if (mainCam is { } cam) gm.heightAdWorld = Common.ScreenToWorldHeight(cam, h);
            gm.heightAdCanvas = Common.ScreenToCanvasHeigt(Common.sizeCanvas, h);
        }
        LayOut();
    }

    /// <summary>"width:height" in screen pixels, split at the first ":"; a part that is no whole number is 0.</summary>
    public static (int w, int h) ParseBannerSize(string? str)
    {
        var s = str ?? "";
        int i = s.IndexOf(':');
        string ws = i < 0 ? s : s[..i], hs = i < 0 ? "" : s[(i + 1)..];
        static int Int(string t) => int.TryParse(t.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        return (Int(ws), Int(hs));
    }

    public void OnAdKitFinish(AdKitCommon.AdType type, AdKitCommon.AdStatus status, string str)
    {
        if (isDestroyed) return;
        OnGameAdKitFinish(type, status, str);
    }

    // ---- language ----

    /// <summary>The current place's picture texts, in the app's language.</summary>
    public override void UpdateLanguage()
    {
        var place = LevelManager.main.GetPlaceItemInfo(LevelManager.main.placeLevel);
        var name = Common.isBlankString(place?.language) ? "language" : place!.language;
        var table = new Language();
        table.Init(LanguageManager.DIR_GAME + name + ".csv");
        table.SetLanguage(Language.main.GetLanguage(), false);
        languageGame = table;
    }

    // ---- ads ----

    /// <summary>Asks for an interstitial when <paramref name="isAlwasy"/>, or when the level is not the first of its
    /// place and is a multiple of the step (a step under 2 counts as 1: every picture but the first).</summary>
    public void ShowAdInsert(int step, bool isAlwasy)
    {
        var gm = GameManager.main;
        gm.isShowGameAdInsert = false;
        int level = LevelManager.main.gameLevel;
        int k = step >= 2 ? step : 1;
        if (!isAlwasy && (level == 0 || level % k != 0)) return;
        if (AdKitCommon.main is not { } ads) return;
        ads.InitAdInsert();
        ads.ShowAdInsert(100);
        gm.isShowGameAdInsert = true;
    }

    public void ShowAdVideoFailAlert()
    {
        var l = Language.main;
        ViewAlertManager.main.ShowFull(l.GetString("STR_UIVIEWALERT_TITLE_ADVIDEO_FAIL"), l.GetString("STR_UIVIEWALERT_MSG_ADVIDEO_FAIL"),
            l.GetString("STR_UIVIEWALERT_YES_ADVIDEO_FAIL"), "no", false, STR_KEYNAME_VIEWALERT_ADVIDEO_FAIL, null);
    }

    /// <summary>This build has no share sheet: the share button stays hidden unless the configuration allows sharing.</summary>
    public void ShowShare() => Log.Debug("gamebase showshare");

    // ---- music ----

    public void OnClickBtnMusic()
    {
        MusicBgPlay.SwitchMusic();
        UpdateBtnMusic();
    }

    /// <summary>The music button shows whether the music is on.</summary>
    public virtual void UpdateBtnMusic() { }

    public void OnClickBtnShare() => ShowShare();

    /// <summary>Lays out the world background and every screen again.</summary>
    public void LayoutChildBase() => AppSceneBase.main?.LayoutChild();
}
