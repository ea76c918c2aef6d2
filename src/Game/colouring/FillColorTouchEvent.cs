/*
 * Hit-tests the pointer against a textured quad and hands each down, drag and up event to a single
 * callback, with a status code that tells the three apart.
 */
using System.Numerics;
using Engine;

namespace Game.colouring;

public delegate void OnFillColorTouchEventDelegate(PointerEventData eventData, int status);

/// <summary>Forwards pointer down, drag and up on the board's quad.</summary>
public class FillColorTouchEvent : IPointerTarget
{
    public const int STATUS_TOUCH_DOWN = 0;
    public const int STATUS_TOUCH_MOVE = 1;
    public const int STATUS_TOUCH_UP = 2;

    public OnFillColorTouchEventDelegate? callBackTouch;
    readonly MeshTexture quad;

    public FillColorTouchEvent(MeshTexture quad) { this.quad = quad; }

    public bool Raycast(Vector2 world, out Vector2 uv)
    {
        // Set first because the && chain can stop before the collider fills uv: an inactive quad
        // or a missing collider is a miss with uv at zero.
        uv = default;
        return quad.active && quad.meshCollider != null && quad.meshCollider.Raycast(world, out uv);
    }

    public void OnPointerDown(PointerEventData e) => callBackTouch?.Invoke(e, STATUS_TOUCH_DOWN);
    public void OnDrag(PointerEventData e) => callBackTouch?.Invoke(e, STATUS_TOUCH_MOVE);
    public void OnPointerUp(PointerEventData e) => callBackTouch?.Invoke(e, STATUS_TOUCH_UP);
}
