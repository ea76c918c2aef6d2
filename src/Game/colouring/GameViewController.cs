using Engine;
using Engine.UI;
using Game.ads;
using Game.app;
using Game.services;
using Game.ui;

namespace Game.colouring;

/// <summary>
/// The game screen: builds the game view from its template each time it is shown (the board goes with the view),
/// asks for the banner, and may ask for a store rating. The back key goes to the view: a colour tool on show closes,
/// else the screen is left through the unsaved-work question.
/// </summary>
public sealed class GameViewController : PopViewController
{
    public const string STR_KEYNAME_VIEWALERT_COMMENT = "STR_KEYNAME_VIEWALERT_COMMENT";
    public const string KEY_COMMENT = "key_comment_";
    public const string KEY_COMMENT_LAST_TIME = "key_comment_last_time";
    public const string DIR_PREFAB_APP = "App/Prefab/Game";
    public const string DIR_PREFAB_COMMON = "AppCommon/Prefab/Game";

    /// <summary>A rating prompt was accepted in this run: no other is shown until the next start.</summary>
    public static bool isShowComment;
    public static string gameType => Common.appType;

    static GameViewController? main_;
    public static GameViewController main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new GameViewController();
                main_.Init();
            }
            return main_;
        }
    }

    internal static void Reset()
    {
        main_ = null;
        isShowComment = false;
        gameBase_ = null;
        openRatingPage = OutwardLinks.OpenRatingPage;
    }

    ViewTemplate? templateGame;
    ViewTemplate? templateAdBanner;
    /// <summary>The house banner while the screen shows one.</summary>
    public UIAdBanner? uiAdBanner;
    OnAdKitFinishDelegate? adListener;

    static UIGameBase? gameBase_;
    /// <summary>The game view while the screen is shown.</summary>
    public static UIGameBase? gameBase => gameBase_;

    /// <summary>The rating prompt's yes: the store's rating page, behind the parental gate.</summary>
    public static Action openRatingPage = OutwardLinks.OpenRatingPage;

    public void Init()
    {
        title = "Game";
        LoadGame();
    }

    /// <summary>The game view template "UIGame" + game type: the app's own, else the common one (or the place list's).</summary>
    void LoadGame()
    {
        var name = "UIGame" + gameType;
        templateGame = TemplateCache.main.Load(DIR_PREFAB_APP + "/" + name);
        if (templateGame == null)
        {
            var prefab = GameManager.main.prefabGame;
            var path = Common.isBlankString(prefab) ? DIR_PREFAB_COMMON + "/" + name : prefab;
            Log.Debug("strPrefab=" + path);
            templateGame = TemplateCache.main.Load(path);
        }
        if (templateGame == null) Log.Error("LoadGame obj is null");
        if (EnableUIAdBanner()) templateAdBanner = TemplateCache.main.Load(UIAdBanner.TEMPLATE);
    }

    /// <summary>The house banner shows only in the editor and on iOS during the store check, when banners are on.</summary>
    public static bool EnableUIAdBanner()
    {
        if (AdKitCommon.main?.enableBanner != true || !Tarvik.AdKit.AdConfig.main.isEnabled) return false;
        if (Common.isEditor) return true;
        if (Common.isMonoPlayer) return false;
        if (Common.isiOS) return !AppVersion.appCheckHasFinished;
        return false;
    }

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        Log.Debug("UIGameController.ViewDidLoad");
        GotoGame(gameType);
    }

    void GotoGame(string name)
    {
        Log.Debug("GotoGame:" + name);
        var v = CreateViewFromTemplate<UIGameBase>(templateGame, "UIGame" + name);
        gameBase_ = v;
        v?.Init();
        AppSceneBase.main?.UpdateMainWorldRect(0);
        if (AdKitCommon.main is { } ads)
        {
            // A banner that arrives before the view's first frame still makes room for itself.
            adListener = v != null ? v.OnAdKitFinish : null;
            if (adListener != null) ads.callbackFinish = adListener;
            ads.InitAdBanner();
        }
        if (EnableUIAdBanner() && templateAdBanner != null && AppSceneBase.main?.canvasMain is { } canvas)
        {
            uiAdBanner = UIAdBanner.Create(canvas.sceneObject);
            if (uiAdBanner != null) CloneTemplateRect(templateAdBanner, uiAdBanner.sceneObject);
        }
        ShowUserComment();
    }

    public override void ViewDidUnLoad()
    {
        Log.Debug("UIGameController.ViewDidUnLoad");
        // The board lives in the world: clearing it frees the painting.
        AppSceneBase.main?.ClearMainWorld();
        if (AdKitCommon.main is { } ads)
        {
            ads.ShowAdBanner(false);
            ads.ClearListener(adListener);
            if (gameBase_ != null) ads.ClearListener(gameBase_.OnAdKitFinish);
        }
        adListener = null;
        if (uiAdBanner != null && !uiAdBanner.isDestroyed) uiAdBanner.sceneObject.Destroy();
        uiAdBanner = null;
        gameBase_ = null;
        base.ViewDidUnLoad();
    }

    public override void LayOutView()
    {
        base.LayOutView();
        Log.Debug("GameViewController LayOutView");
        if (templateGame != null && view != null && !view.isDestroyed)
        {
            CloneTemplateRect(templateGame, view.sceneObject);
            view.LayOut();
        }
    }

    /// <summary>The back key: the game view takes it (a colour tool closes, or the screen is left through the
    /// unsaved-work question); a screen whose view did not load is simply left.</summary>
    public override bool OnBackKey()
    {
        if (view is UIGameFillColor g && !g.isDestroyed) return g.OnBackKey();
        if (naviController is { listController.Count: >= 2 } navi && navi.rootController == this) navi.Pop();
        return true;
    }

    // ---------- rating prompt ----------

    static string KeyCommentOfVersion => KEY_COMMENT + Common.GetAppVersion();

    /// <summary>Asks for a store rating, at most every <see cref="AppCommon.USER_COMMENT_DAY_STEP"/> days of use,
    /// never before the store check has finished, and never again for this version once accepted.</summary>
    public void ShowUserComment()
    {
        if (Common.isEditor || !AppVersion.appCheckHasFinished || isShowComment || Common.GetBool(KeyCommentOfVersion)) return;
        int d = Common.GetDayIndexOfUse();
        int last = SettingsStore.main.GetInt(KEY_COMMENT_LAST_TIME, 0);
        if (Math.Abs(d - last) < AppCommon.USER_COMMENT_DAY_STEP) return;
        // A prompt whose yes could open nothing would only interrupt the child.
        if (Common.isBlankString(AppVersion.main.strUrlComment))
        {
            Log.Debug("ShowUserComment: no rating page for this store");
            return;
        }
        var l = Language.main;
        ViewAlertManager.main.ShowFull(l.GetString("STR_UIVIEWALERT_TITLE_USERCOMMENT"), l.GetString("STR_UIVIEWALERT_MSG_USERCOMMENT"),
            l.GetString("STR_UIVIEWALERT_YES_USERCOMMENT"), l.GetString("STR_UIVIEWALERT_NO_USERCOMMENT"), true,
            STR_KEYNAME_VIEWALERT_COMMENT, OnUIViewAlertFinished);
    }

    public void OnUIViewAlertFinished(UIViewAlert alert, bool isYes)
    {
        if (alert.keyName != STR_KEYNAME_VIEWALERT_COMMENT) return;
        int d = Common.GetDayIndexOfUse();
        if (!isYes)
        {
            // "Later" waits its days like an accepted prompt, instead of asking again at every picture.
            SettingsStore.main.SetInt(KEY_COMMENT_LAST_TIME, d);
            return;
        }
        if (Common.isBlankString(AppVersion.main.strUrlComment)) return;
        isShowComment = true;
        Common.SetBool(KeyCommentOfVersion, true);
        SettingsStore.main.SetInt(KEY_COMMENT_LAST_TIME, d);
        // A way out of the app: a grown-up answers the gate first.
        openRatingPage();
    }
}
