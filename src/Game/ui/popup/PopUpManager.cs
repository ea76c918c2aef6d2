using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;

namespace Game.ui;

/// <summary>
/// Opens pop-ups from their view templates above everything on the main canvas, each over a darkening backdrop, and
/// closes them, each the one asked for. The close callback given with the most recent pop-up is the one called for every close.
/// It lives on the scene root's object; <see cref="main"/> is the newest one.
/// </summary>
public sealed class PopUpManager : Component
{
    public const string PANEL_NAME = "Panel";
    public const float BACKDROP_ALPHA_START = 0.5f;
    public const float BACKDROP_ALPHA = 0.859375f;
    public const float FADE_TIME = 0.2f;

    public static PopUpManager? main { get; private set; }

    public readonly Stack<SceneObject> currentPopups = new();
    public readonly Stack<SceneObject> currentPanels = new();
    public Action<UIViewPop>? _onClose;
    /// <summary>Where pop-ups go; the scene root's main canvas when null.</summary>
    public SceneObject? parentOverride;

    public PopUpManager() { main = this; }

    internal static void ForgetMain() => main = null;

    /// <summary>The start-up hook: one pop-up manager on the scene root's object.</summary>
    public static void AttachTo(SceneObject root)
    {
        if (root.GetComponent<PopUpManager>() == null) root.AddComponent(new PopUpManager());
    }

    protected override void OnDestroy()
    {
        if (main == this) main = null;
    }

    SceneObject? popupParent => parentOverride ?? AppSceneBase.main?.canvasMain?.sceneObject;

    /// <summary>Opens a pop-up in the next frame. <paramref name="onOpened"/> gets its view of kind T;
    /// <paramref name="onClose"/> becomes the close callback. The backdrop is always made.</summary>
    public void Show<T>(string pathTemplate, Action<T>? onOpened, Action<UIViewPop>? onClose, bool darkenBackground = true) where T : UIViewPop
    {
        pendingOpens++;
        Routines.main.Start(Open(pathTemplate, onOpened, onClose));
    }

    /// <summary>Pop-ups asked for that open in the next frame.</summary>
    public int pendingOpens { get; private set; }

    IEnumerator Open<T>(string path, Action<T>? onOpened, Action<UIViewPop>? onClose) where T : UIViewPop
    {
        yield return null;
        // The rest of the opening runs in this step, whatever its outcome.
        pendingOpens = Math.Max(0, pendingOpens - 1);
        var template = TemplateCache.main.LoadAuto(path);
        if (template == null)
        {
            Log.Error("PopUpManager.Show: no template " + path);
            yield break;
        }
        var parent = popupParent;
        if (parent == null || parent.isDestroyed)
        {
            Log.Error("PopUpManager.Show: no main canvas for " + path);
            yield break;
        }

        var panel = new SceneObject(PANEL_NAME);
        panel.rectTransform.SetFullStretch();
        var image = panel.AddComponent(new Image { color = new Color(0, 0, 0, BACKDROP_ALPHA_START) });
        panel.SetParent(parent);
        currentPanels.Push(panel);
        FadeIn(image, FADE_TIME);

        var obj = template.Instantiate(parent);
        var pop = obj.GetComponent<UIViewPop>();
        var view = obj.GetComponent<T>();
        if (pop == null || view == null)
        {
            Log.Error("PopUpManager.Show: " + path + " has no " + typeof(T).Name);
            obj.Destroy();
            currentPanels.Pop();
            panel.Destroy();
            yield break;
        }
        AppSceneBase.main?.listPopup.Add(pop);
        try { onOpened?.Invoke(view); }
        catch (Exception e) { Log.Error("PopUpManager.Show: the open callback of " + path + " failed: " + e); }
        _onClose = onClose;
        currentPopups.Push(obj);
        pop.LayOut();
    }

    /// <summary>The bookkeeping of a close of the topmost pop-up.</summary>
    public void ClosePopup()
    {
        if (currentPopups.Count == 0) return;
        ClosePopup(currentPopups.Peek().GetComponent<UIViewPop>());
    }

    /// <summary>The bookkeeping of a close: the entry and backdrop of <paramref name="pop"/>, wherever it is in the stack,
    /// so closing a pop-up under another leaves the one on top as it is. A pop-up this manager did not open only
    /// leaves the scene root's list.</summary>
    public void ClosePopup(UIViewPop? pop)
    {
        if (pop == null) return;
        AppSceneBase.main?.listPopup.Remove(pop);
        // Pop-ups and backdrops are pushed in pairs: the n-th pop-up from the top has the n-th backdrop.
        var popups = currentPopups.ToArray();
        int depth = Array.IndexOf(popups, pop.sceneObject);
        if (depth < 0) return;
        RemoveAt(currentPopups, depth);
        var panel = currentPanels.Count > depth ? RemoveAt(currentPanels, depth) : null;
        if (panel != null)
        {
            var image = panel.GetComponent<Image>();
            if (image != null)
            {
                image.raycastTarget = false;
                FadeOut(image, FADE_TIME, () => panel.Destroy());
            }
            else panel.Destroy();
        }
        _onClose?.Invoke(pop);
    }

    // Takes out the entry <paramref name="depth"/> places below the top and keeps the order of the others.
    static SceneObject RemoveAt(Stack<SceneObject> stack, int depth)
    {
        var above = new Stack<SceneObject>();
        for (int i = 0; i < depth; i++) above.Push(stack.Pop());
        var removed = stack.Pop();
        while (above.Count > 0) stack.Push(above.Pop());
        return removed;
    }

    /// <summary>Alpha from its value now to <see cref="BACKDROP_ALPHA"/>, linearly over <paramref name="time"/> seconds.</summary>
    public void FadeIn(Image image, float time) => Routines.main.Start(Fade(image, time, BACKDROP_ALPHA, null, Routines.main.time));

    /// <summary>Alpha from its value now to 0, then <paramref name="onComplete"/>.</summary>
    public void FadeOut(Image image, float time, Action? onComplete) => Routines.main.Start(Fade(image, time, 0, onComplete, Routines.main.time));

    // The clock starts at the call, not at the routine's first step in the next frame.
    static IEnumerator Fade(Image image, float time, float to, Action? onComplete, double start)
    {
        var r = Routines.main;
        float from = image.color.a;
        float t = 0;
        double last = start;
        while (!image.isDestroyed)
        {
            t += time > 0 ? (float)(r.time - last) / time : 1;
            if (t > 1 - 1e-5f) t = 1;
            last = r.time;
            var c = image.color;
            image.color = new Color(c.r, c.g, c.b, from + (to - from) * MathF.Min(t, 1));
            if (t >= 1) break;
            yield return null;
        }
        onComplete?.Invoke();
    }
}
