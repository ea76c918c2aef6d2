using Engine;
using Engine.UI;

namespace Game.ui;

/// <summary>
/// A stack of controllers with an optional bar. Only the top of the stack is shown: a push destroys the container of
/// the screen below, a pop rebuilds the screen that becomes the top.
/// </summary>
public class NaviViewController : UIViewController
{
    public static readonly string[] TemplatesNaviBar = { "App/Prefab/NaviBar/UINaviBar", "Common/Prefab/NaviBar/UINaviBar" };

    public SceneObject? objContent;
    public UINaviBar? uiNaviBar;
    public List<UIViewController> listController = new();
    /// <summary>The controller shown now (the top of the stack).</summary>
    public UIViewController? rootController;

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        Log.Debug("NaviViewController:ViewDidLoad");
        CreateContent();
        CreateBar();
        UpdateController();
    }

    public override void ViewDidUnLoad()
    {
        base.ViewDidUnLoad();
        // The shown screen goes with the container; it is built again when this controller is shown again.
        DestroyController();
        objContent = null;
        uiNaviBar = null;
    }

    void CreateContent()
    {
        if (objController == null) return;
        objContent = new SceneObject("Content", objController);
        objContent.rectTransform.SetFullStretch();
    }

    void CreateBar()
    {
        if (objController == null) return;
        ViewTemplate? t = null;
        foreach (var p in TemplatesNaviBar)
            if ((t = TemplateCache.main.Load(p)) != null) break;
        if (t == null)
        {
            Log.Error("NaviViewController: no navigation bar template (" + string.Join(", ", TemplatesNaviBar) + ")");
            return;
        }
        uiNaviBar = t.InstantiateWith<UINaviBar>(objController, "NaviViewController: the navigation bar template");
        if (uiNaviBar == null) return;
        uiNaviBar.callbackBackClick = OnUINaviBarClickBack;
        CloneTemplateRect(t, uiNaviBar.sceneObject);
    }

    public void Push(UIViewController? controller)
    {
        if (controller == null) return;
        listController.Add(controller);
        controller.type = Type.NAVIBAR;
        controller.naviController = this;
        UpdateController();
    }

    public void Pop()
    {
        if (listController.Count == 0) return;
        DestroyController();
        listController.RemoveAt(listController.Count - 1);
        UpdateController();
    }

    public void UpdateController()
    {
        if (listController.Count == 0) return;
        DestroyController();
        var top = listController[^1];
        // Before this controller has loaded there is nowhere to show it; its load calls this again.
        if (objContent != null)
        {
            top.SetViewParent(objContent);
            rootController = top;
        }
        if (uiNaviBar != null)
        {
            uiNaviBar.HideBtnBack(listController.Count < 2);
            uiNaviBar.UpdateTitle(top.title);
        }
    }

    public void HideNavibar(bool isHide) => uiNaviBar?.sceneObject.SetActive(!isHide);
    public void ShowTitle(bool isShow) => uiNaviBar?.ShowTitle(isShow);
    public void UpdateTitle(string t) => uiNaviBar?.UpdateTitle(t);

    /// <summary>Destroys the container of the shown controller.</summary>
    public void DestroyController()
    {
        if (rootController == null) return;
        rootController.DestroyObjController();
        rootController = null;
    }

    public void OnUINaviBarClickBack(UINaviBar bar) => Pop();

    protected internal override UIViewController? shownChild => rootController;

    /// <summary>A back key the shown screen passed on goes back one screen, as the bar's back button does; with one
    /// screen there is nowhere to go.</summary>
    public override bool OnBackKey()
    {
        if (listController.Count < 2) return false;
        Pop();
        return true;
    }

    public override void LayOutView()
    {
        base.LayOutView();
        objContent?.rectTransform.SetFullStretch();
        rootController?.UpdateCanvasSize(sizeCanvas);
    }

    /// <summary>The shown screen takes the new language (a navigation controller has no view of its own).</summary>
    public override void UpdateLanguage()
    {
        base.UpdateLanguage();
        rootController?.UpdateLanguage();
    }
}
