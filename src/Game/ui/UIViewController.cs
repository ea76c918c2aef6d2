using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;

namespace Game.ui;

public delegate void OnUIViewDidFinishDelegate();

/// <summary>The component on a controller's container that points back to the controller.</summary>
public sealed class ScriptController : Component
{
    public UIViewController? controller;
}

/// <summary>
/// A screen. The controller lives for the run; its container object (and the view inside it) exists only while it is
/// shown: showing creates the container and calls <see cref="ViewDidLoad"/>, hiding calls <see cref="ViewDidUnLoad"/>
/// and destroys the container.
/// </summary>
public class UIViewController
{
    public enum Type { NONE = 0, NAVIBAR = 1 }

    public SceneObject? objController;
    public UIView? view;
    public string name = "";
    public string title = "";
    public Vector2 sizeCanvas;
    public bool isActive;
    public Type type = Type.NONE;
    /// <summary>The navigation controller it was pushed on (kept after a pop).</summary>
    public NaviViewController? naviController;
    public ScriptController? scriptController;
    public OnUIViewDidFinishDelegate? callbackUIFinish;

    /// <summary>Distances (left, bottom, right, top, canvas units) kept free at the parent's edges; the scene root sets
    /// them on its root controller for the system bars. A layout pass keeps them.</summary>
    public Vector4 edgeInsets;

    /// <summary>Overlays shown over this controller; laid out with it.</summary>
    internal readonly List<PopViewController> overlays = new();

    public UIViewController() => Log.Debug("new UIViewController");

    public virtual void ViewDidLoad()
    {
        Log.Debug("UIViewController:ViewDidLoad");
        isActive = true;
        UpdateLanguage();
    }

    public virtual void ViewDidUnLoad()
    {
        isActive = false;
    }

    /// <summary>The back key reached this controller (see <see cref="BackKey"/>): true when it did something with it,
    /// false to pass it on to the controller that holds this one. Here: what the view's back button does, for a view
    /// that has one.</summary>
    public virtual bool OnBackKey()
    {
        if (view is not IBackButtonView v) return false;
        v.OnClickBtnBack();
        return true;
    }

    /// <summary>The controller shown inside this one (the top of a navigation stack, the selected tab); the back key
    /// reaches it before this one.</summary>
    protected internal virtual UIViewController? shownChild => null;

    /// <summary>Makes the container fill its parent (less the edge insets), then lays out the overlays over it.</summary>
    public virtual void LayOutView()
    {
        if (objController == null || objController.parent == null) return;
        var rt = objController.rectTransform;
        rt.SetFullStretch();
        rt.offsetMin = new Vector2(edgeInsets.X, edgeInsets.Y);
        rt.offsetMax = new Vector2(-edgeInsets.Z, -edgeInsets.W);
        foreach (var o in overlays.ToArray())
            if (o.objController != null) o.UpdateCanvasSize(sizeCanvas);
    }

    /// <summary>Creates the container when there is none: named after the class, full stretch, with its
    /// <see cref="ScriptController"/>; sized to the canvas; then loaded. It has no parent yet.</summary>
    public void CreateObjController()
    {
        // A container destroyed with its parent (a covered overlay, a replaced root) counts as hidden.
        if (objController != null && objController.isDestroyed) DestroyObjController();
        if (objController != null) return;
        var obj = new SceneObject(GetType().Name);
        obj.rectTransform.SetFullStretch();
        objController = obj;
        scriptController = obj.AddComponent<ScriptController>();
        scriptController.controller = this;
        UpdateCanvasSize(AppSceneBase.main?.sizeCanvas ?? Common.sizeCanvas);
        ViewDidLoad();
    }

    /// <summary>Shows the controller inside <paramref name="obj"/>: creates and loads the container if needed and makes it
    /// a full-size child; then lays it out against its real parent.</summary>
    public void SetViewParent(SceneObject? obj)
    {
        CreateObjController();
        var c = objController;
        if (c == null || obj == null || obj.isDestroyed) return;
        c.SetParent(obj);
        var rt = c.rectTransform;
        rt.localScale = Vector3.One;
        rt.SetFullStretch();
        // A view built during the load saw a container without a parent; lay it out now that it has its real size.
        LayOutView();
    }

    /// <summary>Hides the controller: unload, then destroy the container with everything in it. Does nothing when not shown.</summary>
    public void DestroyObjController()
    {
        if (objController == null) return;
        Log.Debug("UIViewController.DestroyObjController");
        ViewDidUnLoad();
        var c = objController;
        objController = null;
        view = null;
        scriptController = null;
        c.Destroy();
    }

    public void UpdateCanvasSize(Vector2 size)
    {
        sizeCanvas = size;
        LayOutView();
    }

    /// <summary>Re-applies the language to every view below the main view (not to the main view itself), then to the
    /// overlays shown over this controller.</summary>
    public virtual void UpdateLanguage()
    {
        if (view != null && !view.isDestroyed)
            foreach (var v in view.sceneObject.GetComponentsInChildren<UIView>(includeInactive: true))
                if (v != view && !v.isDestroyed) v.UpdateLanguage();
        foreach (var o in overlays.ToArray())
            if (o.objController != null && !o.objController.isDestroyed) o.UpdateLanguage();
    }

    public void AddView(UIView v)
    {
        if (objController != null) v.sceneObject.SetParent(objController);
    }

    public void UpdateName(string str)
    {
        name = str;
        if (objController != null) objController.name = str;
    }

    /// <summary>Copies the template root's corner offsets onto an instance of it.</summary>
    public static void CloneTemplateRect(ViewTemplate? template, SceneObject? obj)
    {
        if (template == null || obj == null || template.root.rect == null) return;
        var rt = obj.rectTransform;
        rt.offsetMin = template.offsetMin;
        rt.offsetMax = template.offsetMax;
    }

    /// <summary>Instantiates a screen's template and hands its view of type <typeparamref name="T"/> this controller;
    /// null (logged) when the template does not carry that view.</summary>
    protected T? CreateViewFromTemplate<T>(ViewTemplate? template, string path) where T : UIView
    {
        if (template == null) return null;
        var v = template.InstantiateWith<T>(null, GetType().Name + ": " + path);
        if (v == null) return null;
        v.SetController(this);
        CloneTemplateRect(template, v.sceneObject);
        return v;
    }

    public OrthoCamera? mainCam => AppSceneBase.main?.mainCamera;
}
