using System.Numerics;
using Engine.Input;

namespace Engine;

/// <summary>What a pointer callback is told. Positions are screen pixels, bottom-left origin.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    /// <summary>Texture coordinate of the hit on the target, when it reports one.</summary>
    public Vector2 textureCoord;
}

/// <summary>A world object that takes pointer events when a touch begins on it.</summary>
public interface IPointerTarget
{
    /// <summary>Whether the world point hits the target; <paramref name="uv"/> is the hit's texture coordinate.</summary>
    bool Raycast(Vector2 world, out Vector2 uv);
    void OnPointerDown(PointerEventData e);
    void OnDrag(PointerEventData e);
    void OnPointerUp(PointerEventData e);
}

/// <summary>Routes the first touch to world targets: down goes to the target under it (last registered wins),
/// and drags and the up go to that same target, wherever the finger is by then.</summary>
public sealed class WorldPointer
{
    readonly List<IPointerTarget> targets = new();
    IPointerTarget? pressed;
    readonly PointerEventData data = new();
    Vector2 last;

    public static WorldPointer main { get; set; } = new();

    public void Add(IPointerTarget t) { if (!targets.Contains(t)) targets.Add(t); }
    public void Remove(IPointerTarget t) { targets.Remove(t); if (pressed == t) pressed = null; }

    /// <summary>When set, a touch that begins where this says true belongs to the UI, not the world.</summary>
    public Func<Vector2, bool>? blockedByUi;

    public void Process(OrthoCamera cam)
    {
        if (Input.Input.touchCount == 0) return;
        var t = Input.Input.GetTouch(0);
        data.pointerId = t.fingerId;
        data.position = t.position;
        switch (t.phase)
        {
            case TouchPhase.Began:
                pressed = null;
                if (blockedByUi?.Invoke(t.position) == true) return;
                var w = cam.ScreenToWorldPoint(t.position);
                for (int i = targets.Count - 1; i >= 0; i--)
                {
                    if (targets[i].Raycast(w, out var uv))
                    {
                        pressed = targets[i];
                        data.pressPosition = t.position;
                        data.textureCoord = uv;
                        data.delta = Vector2.Zero;
                        last = t.position;
                        pressed.OnPointerDown(data);
                        break;
                    }
                }
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (pressed != null && t.position != last)
                {
                    data.delta = t.position - last;
                    last = t.position;
                    pressed.OnDrag(data);
                }
                break;
            case TouchPhase.Ended:
                if (pressed != null)
                {
                    var p = pressed;
                    pressed = null;
                    data.delta = t.position - last;
                    p.OnPointerUp(data);
                }
                break;
        }
    }
}
