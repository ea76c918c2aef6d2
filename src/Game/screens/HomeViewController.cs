using Engine;
using Engine.UI;
using Game.ads;
using Game.app;
using Game.catalogue;
using Game.services;
using Game.ui;

namespace Game.screens;

/// <summary>
/// The home screen, the first screen of the navigation stack: the app's name on its plate over the home picture, the
/// big play button and a row of small buttons (history, settings, music, sound, and share and more apps where they
/// apply), with the promoted-apps strip. The first time it is shown in a run an interstitial is asked for; the back key
/// asks whether to leave the app, and "yes" ends the frame loop the normal way.
/// </summary>
public sealed class HomeViewController : UIViewController
{
    public const string TEMPLATE_DIR = "AppCommon/Prefab/Home/";
    public const string TEMPLATE_DEFAULT = "Common/Prefab/Home/UIHomeDefault";
    public const string STR_KEYNAME_VIEWALERT_EXIT_APP = "STR_KEYNAME_VIEWALERT_EXIT_APP";
    /// <summary>The interstitial source asked for when the home first shows.</summary>
    public const string AD_INSERT_SOURCE = "gdt";

    static HomeViewController? main_;
    public static HomeViewController main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new HomeViewController();
                main_.Init();
            }
            return main_;
        }
    }

    internal static void Reset()
    {
        main_ = null;
        runCount = 0;
        interstitialAsked = false;
        isAdVideoHasFinish = false;
        quitApp = QuitFrameLoop;
    }

    /// <summary>How many times the home view was loaded in this process.</summary>
    public static int runCount;
    public static bool isAdVideoHasFinish;

    /// <summary>Whether the home screen is on show now (false before it was ever created).</summary>
    public static bool isShown => main_?.isActive == true;

    /// <summary>What "yes" to leaving does: ends the frame loop, after which the settings are saved and the app exits
    /// with code 0. Tests replace it.</summary>
    public static Action quitApp = QuitFrameLoop;

    /// <summary>The template of the app type ("AppCommon/Prefab/Home/UIHome" + app type), else the shared default.</summary>
    public static string TemplatePath => TEMPLATE_DIR + "UIHome" + Common.appType;

    ViewTemplate? template;
    string templatePath = "";

    /// <summary>The home view while the screen is shown.</summary>
    public UIHomeBase? uiHome => view as UIHomeBase;

    void Init()
    {
        title = "Home";
        name = "UIHome" + Common.appType;
        templatePath = TemplatePath;
        template = TemplateCache.main.Load(templatePath);
        if (template == null)
        {
            templatePath = TEMPLATE_DEFAULT;
            template = TemplateCache.main.LoadAuto(TEMPLATE_DEFAULT);
        }
        if (template == null) Log.Error("HomeViewController: no home template " + TemplatePath + " or " + TEMPLATE_DEFAULT);
    }

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        naviController?.HideNavibar(true);
        var v = CreateViewFromTemplate<UIHomeBase>(template, templatePath);
        v?.Init();
        runCount++;
    }

    /// <summary>The home view's first frame on show: the first one in the run asks for the interstitial. (A start
    /// that goes straight on to the game screen builds the home view and covers it in the same frame; nothing was
    /// shown for an interstitial to come over.)</summary>
    public void OnHomeShown()
    {
        if (interstitialAsked) return;
        interstitialAsked = true;
        ShowFirstInterstitial();
    }

    static bool interstitialAsked;

    public override void LayOutView()
    {
        base.LayOutView();
        if (view is { isDestroyed: false } v) v.LayOut();
    }

    /// <summary>The views below the home view read their keys again; the home view itself names the app again.</summary>
    public override void UpdateLanguage()
    {
        base.UpdateLanguage();
        if (uiHome is { isDestroyed: false } h) h.UpdateLanguage();
    }

    // ---------- where the buttons lead ----------

    /// <summary>Play: the place picker when the catalogue has more than one place, else the level picker of the only
    /// one. A level tap there passes the entry mode to the game screen, so nothing about it is kept here.</summary>
    public void OnPlay()
    {
        Log.Debug("Home: play");
        naviController?.Push(PlayTarget());
    }

    public static UIViewController PlayTarget()
    {
        var lm = LevelManager.main;
        if (lm.placeTotal > 1) return PlaceViewController.main;
        lm.placeLevel = 0;
        return GuankaViewController.main;
    }

    /// <summary>The saved paintings.</summary>
    public void OnHistory()
    {
        Log.Debug("Home: history");
        naviController?.Push(Game.db.HistoryViewController.main);
    }

    // ---------- ads ----------

    void ShowFirstInterstitial()
    {
        if (AdKitCommon.main is not { } ads) return;
        ads.callbackFinish = OnAdKitFinish;
        ShowInterstitial(ads);
    }

    static void ShowInterstitial(AdKitCommon ads)
    {
        // Ads wait for the store check; the dispatcher's own request is gated the same way.
        if (Tarvik.AdKit.AdConfig.main.isEnabled && AppVersion.appCheckHasFinished) Tarvik.AdKit.AdInsert.InitAd(AD_INSERT_SOURCE);
        ads.ShowAdInsert(100);
    }

    /// <summary>A native splash that failed is replaced by the interstitial.</summary>
    public void OnAdKitFinish(AdKitCommon.AdType type, AdKitCommon.AdStatus status, string str)
    {
        if (type == AdKitCommon.AdType.NATIVE && status == AdKitCommon.AdStatus.FAIL && AdKitCommon.main is { } ads) ShowInterstitial(ads);
    }

    // ---------- leaving the app ----------

    /// <summary>The back key on the home screen asks whether to leave the app.</summary>
    public override bool OnBackKey()
    {
        ShowExitQuestion();
        return true;
    }

    public void ShowExitQuestion()
    {
        var l = Language.main;
        ViewAlertManager.main.ShowFull(l.GetString("STR_UIVIEWALERT_TITLE_APP_EXIT"), l.GetString("STR_UIVIEWALERT_MSG_APP_EXIT"),
            l.GetString("STR_UIVIEWALERT_YES"), l.GetString("STR_UIVIEWALERT_NO"), true, STR_KEYNAME_VIEWALERT_EXIT_APP, OnUIViewAlertFinished);
    }

    public void OnUIViewAlertFinished(UIViewAlert alert, bool isYes)
    {
        if (alert.keyName != STR_KEYNAME_VIEWALERT_EXIT_APP || !isYes) return;
        Log.Info("Home: leaving the app");
        quitApp();
    }

    static void QuitFrameLoop()
    {
        if (AppSceneBase.main?.window is { } w) w.quitRequested = true;
        else Log.Error("Home: no window to close");
    }
}
