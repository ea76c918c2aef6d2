using System.Numerics;
using Engine.Input;

namespace Engine.UI;

public enum PointerButton { Primary = 0, Secondary = 1 }

/// <summary>What a pointer handler is told. Positions are screen pixels with the origin at the bottom-left.</summary>
public sealed class PointerEvent
{
    public PointerButton button;
    public int pointerId;
    public Vector2 position;
    public Vector2 pressPosition;
    /// <summary>Movement since the previous event of this press.</summary>
    public Vector2 delta;
    /// <summary>The object the pointer went down on (the topmost raycast target under it).</summary>
    public SceneObject? pressTarget;
    /// <summary>The object that took the press (down handler, else click handler), until a drag of another object cancels it.</summary>
    public SceneObject? pointerPress;
    public SceneObject? pointerDrag;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>The canvas of the press.</summary>
    public Canvas? canvas;

    /// <summary>The position in canvas space of the press's canvas.</summary>
    public Vector2 canvasPosition => canvas?.ScreenToCanvasPoint(position) ?? position;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
/// <summary>Down and up on the same object. Secondary-button clicks arrive here too, with <see cref="PointerEvent.button"/> set.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
/// <summary>Mouse wheel over the object: <paramref name="steps"/> positive when the wheel turns away from the user.</summary>
public interface IScrollHandler { void OnScroll(PointerEvent e, float steps); }

/// <summary>
/// Turns the frame's input into pointer events on canvas objects. The primary pointer is the first touch (the mouse's
/// left button is touch 0); the secondary is the mouse's right button.
/// <list type="bullet">
/// <item>Hits are tested topmost first (reverse drawing order, highest canvas first) against enabled graphics with
/// <see cref="Graphic.raycastTarget"/>; the event goes to the hit object or its nearest ancestor that handles it.</item>
/// <item>Down goes to the handler under the pointer; up goes to the object that took the down, wherever the pointer is;
/// a click follows when the click handler under the pointer at the release is the one of the press.</item>
/// <item>A drag begins once the primary pointer has moved <see cref="dragThreshold"/> pixels, on the nearest drag handler of
/// the press; when that is another object than the one pressed, the pressed object gets its up and no click (a list that
/// scrolls takes the gesture from the button in it).</item>
/// </list>
/// A press that starts on a raycast target belongs to the UI: <see cref="IsPointerOverUi"/> says so, and
/// <see cref="CanvasHost"/> hands that to <c>WorldPointer.main.blockedByUi</c>.
/// </summary>
public sealed class EventSystem
{
    readonly Scene scene;
    /// <summary>Screen pixels a press must move before it becomes a drag.</summary>
    public float dragThreshold = 10;

    sealed class PressState
    {
        public PointerEvent e = new();
        public SceneObject? clickHandler;
        public bool active;
    }

    readonly PressState primary = new();
    readonly PressState secondary = new();

    public EventSystem(Scene scene) { this.scene = scene; }

    /// <summary>Whether a primary press is being tracked (down seen, up not yet).</summary>
    public bool isPressing => primary.active;

    /// <summary>The topmost object under a screen point that takes pointer hits, on any canvas of the scene.</summary>
    public SceneObject? Raycast(Vector2 screen, out Canvas? canvas)
    {
        var list = scene.RentCanvases();
        try
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var hit = list[i].Raycast(screen);
                if (hit != null) { canvas = list[i]; return hit; }
            }
            canvas = null;
            return null;
        }
        finally { scene.ReturnCanvases(list); }
    }

    public bool IsPointerOverUi(Vector2 screen) => Raycast(screen, out _) != null;

    /// <summary>Processes the current frame of <see cref="Input.Input"/>.</summary>
    public void Process() => Process(Input.Input.current);

    public void Process(InputFrame frame)
    {
        if (frame.touches.Count > 0)
        {
            var t = frame.touches[0];
            ProcessPrimary(t.fingerId, t.position, t.phase);
        }
        if (frame.secondaryDown) SecondaryDown(frame.pointer);
        if (frame.secondaryUp) SecondaryUp(frame.pointer);
        // With ctrl held the wheel is a trackpad pinch: a zoom, not a scroll.
        if (frame.zoomSteps != 0 && !frame.ctrl) Scroll(frame.pointer, frame.zoomSteps);
    }

    readonly PointerEvent scrollEvent = new();

    void Scroll(Vector2 pos, float steps)
    {
        var hit = Raycast(pos, out var canvas);
        var target = GetHandler<IScrollHandler>(hit);
        if (target == null) return;
        var e = scrollEvent;
        e.position = e.pressPosition = pos;
        e.delta = Vector2.Zero;
        e.pressTarget = hit;
        e.canvas = canvas;
        Execute<IScrollHandler>(target, h => h.OnScroll(e, steps));
    }

    void ProcessPrimary(int id, Vector2 pos, TouchPhase phase)
    {
        var s = primary;
        switch (phase)
        {
            case TouchPhase.Began:
                if (s.active) Release(s, pos);
                Press(s, PointerButton.Primary, id, pos, withDrag: true);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (s.active) Move(s, pos);
                break;
            case TouchPhase.Ended:
                if (s.active) { Move(s, pos); Release(s, pos); }
                break;
        }
    }

    void SecondaryDown(Vector2 pos)
    {
        if (secondary.active) Release(secondary, pos);
        Press(secondary, PointerButton.Secondary, -2, pos, withDrag: false);
    }

    void SecondaryUp(Vector2 pos)
    {
        if (secondary.active) Release(secondary, pos);
    }

    void Press(PressState s, PointerButton button, int id, Vector2 pos, bool withDrag)
    {
        var hit = Raycast(pos, out var canvas);
        var e = new PointerEvent
        {
            button = button, pointerId = id, position = pos, pressPosition = pos, pressTarget = hit,
            canvas = canvas, eligibleForClick = true,
        };
        s.e = e;
        s.active = true;
        s.clickHandler = GetHandler<IPointerClickHandler>(hit);
        var down = GetHandler<IPointerDownHandler>(hit);
        e.pointerPress = down ?? s.clickHandler;
        e.pointerDrag = withDrag ? GetHandler<IDragHandler>(hit) : null;
        if (down != null) Execute<IPointerDownHandler>(down, h => h.OnPointerDown(e));
    }

    void Move(PressState s, Vector2 pos)
    {
        var e = s.e;
        if (pos == e.position) return;
        e.delta = pos - e.position;
        e.position = pos;
        if (e.pointerDrag == null || e.pointerDrag.isDestroyed) return;
        if (!e.dragging && Vector2.Distance(pos, e.pressPosition) >= dragThreshold)
        {
            e.dragging = true;
            Execute<IBeginDragHandler>(e.pointerDrag, h => h.OnBeginDrag(e));
            if (e.pointerPress != null && e.pointerPress != e.pointerDrag)
            {
                Execute<IPointerUpHandler>(e.pointerPress, h => h.OnPointerUp(e));
                e.eligibleForClick = false;
                e.pointerPress = null;
            }
        }
        if (e.dragging && e.pointerDrag != null) Execute<IDragHandler>(e.pointerDrag, h => h.OnDrag(e));
    }

    void Release(PressState s, Vector2 pos)
    {
        var e = s.e;
        s.active = false;
        e.delta = pos - e.position;
        e.position = pos;
        if (e.pointerPress != null) Execute<IPointerUpHandler>(e.pointerPress, h => h.OnPointerUp(e));
        var under = GetHandler<IPointerClickHandler>(Raycast(pos, out _));
        if (e.eligibleForClick && s.clickHandler != null && under == s.clickHandler)
            Execute<IPointerClickHandler>(s.clickHandler, h => h.OnPointerClick(e));
        if (e.dragging && e.pointerDrag != null) Execute<IEndDragHandler>(e.pointerDrag, h => h.OnEndDrag(e));
        e.dragging = false;
        s.clickHandler = null;
    }

    /// <summary>The object itself or its nearest ancestor with a live component that handles <typeparamref name="T"/>.</summary>
    public static SceneObject? GetHandler<T>(SceneObject? start) where T : class
    {
        for (var o = start; o != null; o = o.parent)
            foreach (var c in o.components)
                if (c is T && c.live && !c.destroyed) return o;
        return null;
    }

    /// <summary>Calls <paramref name="call"/> on every live component of <paramref name="target"/> that handles <typeparamref name="T"/>.</summary>
    static void Execute<T>(SceneObject target, Action<T> call) where T : class
    {
        if (target.isDestroyed) return;
        foreach (var c in target.components.ToArray())
        {
            if (c is not T h || !c.live || c.destroyed) continue;
            try { call(h); }
            catch (Exception ex) { Log.Error(typeof(T).Name + " on " + target.name + " failed: " + ex); }
        }
    }
}

/// <summary>A list of listeners set in code plus method names set in a template; the names are called on the
/// nearest view up the tree that has such a method (<see cref="SceneObject.InvokeUpwards"/>).</summary>
public sealed class UIEvent
{
    public readonly List<string> methods = new();
    event Action? listeners;

    public void AddListener(Action a) => listeners += a;
    public void RemoveListener(Action a) => listeners -= a;
    public void RemoveAllListeners() => listeners = null;
    public int methodCount => methods.Count;

    /// <summary>Runs the listeners, then each template method from <paramref name="sender"/> upwards.</summary>
    public void Invoke(SceneObject sender)
    {
        listeners?.Invoke();
        foreach (var m in methods.ToArray())
            if (!sender.isDestroyed && !sender.InvokeUpwards(m))
                Log.Warn("UIEvent: no method " + m + " above " + sender.name);
    }
}

/// <summary>A plain click target: primary clicks run <see cref="onClick"/> and <see cref="callbackClick"/>;
/// secondary clicks run <see cref="callbackSecondaryClick"/> only.</summary>
public sealed class Clickable : Component, IPointerClickHandler
{
    public bool interactable = true;
    public readonly UIEvent onClick = new();
    public Action<Clickable>? callbackClick;
    public Action<Clickable>? callbackSecondaryClick;

    public void OnPointerClick(PointerEvent e)
    {
        if (!interactable) return;
        if (e.button == PointerButton.Secondary) { callbackSecondaryClick?.Invoke(this); return; }
        callbackClick?.Invoke(this);
        onClick.Invoke(sceneObject);
    }
}
