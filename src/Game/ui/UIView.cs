using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;
using Game.colouring;

namespace Game.ui;

/// <summary>
/// Base of every canvas view. A controller's main view knows its controller; any other view finds it by walking up
/// the tree. Texts, colours and pictures are looked up by key, and a layout pass runs the layout components of the
/// view's object and everything under it.
/// </summary>
public class UIView : Component
{
    /// <summary>Set only on a controller's main view.</summary>
    public UIViewController? _controller;
    /// <summary>Language key of the view's text.</summary>
    public string keyText = "";
    /// <summary>Key in the colour table of the view's colour.</summary>
    public string keyColor = "";
    /// <summary>Key in the image table of the view's picture.</summary>
    public string keyImage = "";

    /// <summary>Its own controller, else the one of the nearest ancestor's view that has one; null outside any controller.</summary>
    public UIViewController? controller
    {
        get
        {
            if (_controller != null) return _controller;
            for (var o = sceneObject.parent; o != null; o = o.parent)
                foreach (var v in o.GetComponents<UIView>())
                    if (v._controller != null) return v._controller;
            return null;
        }
    }

    /// <summary>Makes this the main view of <paramref name="con"/>, inside its container.</summary>
    public void SetController(UIViewController con)
    {
        _controller = con;
        if (con.objController != null) sceneObject.SetParent(con.objController);
        con.view = this;
    }

    public void SetViewParent(SceneObject obj)
    {
        sceneObject.SetParent(obj);
        var rt = rectTransform;
        rt.localScale = Vector3.One;
        rt.localPosition = Vector3.Zero;
    }

    /// <summary>The layout pass: the components on this object, then every layout component below, parents first.</summary>
    public virtual void LayOut() => LayoutUtil.LayOutTree(sceneObject);

    /// <summary>Runs the layout components on <paramref name="obj"/> itself.</summary>
    public void LayOutObj(SceneObject obj) => LayoutUtil.LayOutObj(obj);

    /// <summary>Empty here; text views read their key again.</summary>
    public virtual void UpdateLanguage() { }

    // ---- frames ----

    public Rect frame => GetFrame(rectTransform);
    public Rect frameParent => GetFrame(sceneObject.parent?.rectTransform);
    public Rect frameMainWorld => AppSceneBase.main?.GetRectMainWorld() ?? new Rect(0, 0, 0, 0);
    public static Rect GetFrame(RectTransform? rctran) => rctran?.rect ?? new Rect(0, 0, 0, 0);

    // ---- keys ----

    public string GetKeyText() => GetTextOfKey(keyText);

    public string GetTextOfKey(string? key) => Common.isBlankString(key) ? "" : Language.main.GetString(key!);

    public Color GetKeyColor() => GetKeyColor(Color.white);

    public Color GetKeyColor(Color def) => Common.isBlankString(keyColor) ? def : GetColorOfKey(keyColor);

    public Color GetColorOfKey(string? key) => Common.isBlankString(key) ? Color.black : ColorConfig.main.GetColor(key!);

    /// <summary>The picture path of <see cref="keyImage"/>; empty for a blank key.</summary>
    public string GetKeyImage() => Common.isBlankString(keyImage) ? "" : ImageRes.main.GetImage(keyImage);

    // ---- finishing ----

    /// <summary>Tells the controller's finish listener, <paramref name="delay"/> seconds from now (0.1 s when not positive).</summary>
    public void OnUIDidFinish(float delay)
    {
        Routines.main.Delay(delay <= 0 ? 0.1f : delay, DoUIFinish);
    }

    public void DoUIFinish()
    {
        var con = controller;
        con?.callbackUIFinish?.Invoke();
    }

    public OrthoCamera? mainCam
    {
        get
        {
            if (AppSceneBase.main == null)
            {
                Log.Debug("UIView::AppSceneBase.main==null");
                return null;
            }
            return AppSceneBase.main.mainCamera;
        }
    }
}
