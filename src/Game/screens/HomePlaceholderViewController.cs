using Engine;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.colouring;
using Game.ui;

namespace Game.screens;

/// <summary>
/// The first screen until the real home screen arrives: the app's name and a big play button that opens the
/// first picture on the game screen.
/// </summary>
public sealed class HomePlaceholderViewController : UIViewController
{
    public const string TEMPLATE = "App/Prefab/Home/UIHomePlaceholder";

    static HomePlaceholderViewController? main_;
    public static HomePlaceholderViewController main
    {
        get
        {
            if (main_ == null)
            {
                main_ = new HomePlaceholderViewController();
                main_.Init();
            }
            return main_;
        }
    }

    internal static void Reset() => main_ = null;

    /// <summary>Whether the home screen is on show now (false before it was ever created).</summary>
    public static bool isShown => main_?.isActive == true;

    ViewTemplate? template;
    /// <summary>The screen's view while it is shown.</summary>
    public UIHomePlaceholder? ui => view as UIHomePlaceholder;

    void Init()
    {
        title = "Home";
        template = TemplateCache.main.LoadAuto(TEMPLATE);
    }

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        naviController?.HideNavibar(true);
        CreateUI();
    }

    void CreateUI() => CreateViewFromTemplate<UIHomePlaceholder>(template, TEMPLATE);

    public override void LayOutView()
    {
        base.LayOutView();
        ui?.LayOut();
    }

    /// <summary>Play opens the first picture of the first place on the game screen.</summary>
    public void OnPlay()
    {
        Log.Debug("Home: play");
        var lm = LevelManager.main;
        lm.placeLevel = 0;
        lm.ParseGuanka();
        lm.gameLevel = 0;
        GameManager.main.GotoGame(this);
    }
}

/// <summary>The placeholder home view; its template's play button calls <see cref="OnClickBtnPlay"/>.</summary>
public sealed class UIHomePlaceholder : UIView
{
    public UIText? textTitle;
    public Clickable? btnPlay;

    public void OnClickBtnPlay() => (controller as HomePlaceholderViewController)?.OnPlay();
}
