using Engine;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.colouring;
using Game.ui;

namespace Game.screens;

/// <summary>
/// The first screen until the real home screen arrives: the app's name, a big play button that opens the pictures,
/// and a button for the saved paintings.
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

    /// <summary>What the play button opens: the place picker when the catalogue has more than one place, else the
    /// level picker.</summary>
    public Func<UIViewController> playTarget = DefaultPlayTarget;

    public static UIViewController DefaultPlayTarget()
    {
        var lm = LevelManager.main;
        if (lm.placeTotal > 1) return PlaceViewController.main;
        lm.placeLevel = 0;
        return GuankaViewController.main;
    }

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

    /// <summary>Play opens the pictures: the places, or the levels of the only one.</summary>
    public void OnPlay()
    {
        Log.Debug("Home: play");
        naviController?.Push(playTarget());
    }

    /// <summary>The saved paintings.</summary>
    public void OnHistory()
    {
        Log.Debug("Home: history");
        naviController?.Push(Game.db.HistoryViewController.main);
    }
}

/// <summary>The placeholder home view; its template's play button calls <see cref="OnClickBtnPlay"/>.</summary>
public sealed class UIHomePlaceholder : UIView
{
    public UIText? textTitle;
    public Clickable? btnPlay;
    public SceneObject? btnHistory;

    /// <summary>The history button sits in the lower right corner, a sixth of the shorter side, clear of the edge.</summary>
    public override void LayOut()
    {
        base.LayOut();
        if (btnHistory == null) return;
        var size = rectTransform.size;
        float side = 0.16f * MathF.Min(size.X, size.Y);
        var rt = btnHistory.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new System.Numerics.Vector2(1, 0);
        rt.sizeDelta = new System.Numerics.Vector2(side, side);
        rt.anchoredPosition = new System.Numerics.Vector2(-ListScreenLayout.MarginShare * size.X * 1.5f, ListScreenLayout.MarginShare * size.Y * 1.5f);
    }

    public void OnClickBtnPlay() => (controller as HomePlaceholderViewController)?.OnPlay();

    public void OnClickBtnHistory() => (controller as HomePlaceholderViewController)?.OnHistory();
}
