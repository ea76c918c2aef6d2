using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;

namespace Game.ui;

public delegate void OnUITouchEventDelegate(UITouchEvent ev, PointerEvent eventData, int status);

/// <summary>Relays pointer down and up on its element to <see cref="callBackTouch"/>.</summary>
public class UITouchEvent : Component, IPointerDownHandler, IPointerUpHandler
{
    public const int STATUS_TOUCH_DOWN = 0;
    public const int STATUS_TOUCH_MOVE = 1;
    public const int STATUS_TOUCH_UP = 2;

    public OnUITouchEventDelegate? callBackTouch;

    public void OnPointerDown(PointerEvent e) => callBackTouch?.Invoke(this, e, STATUS_TOUCH_DOWN);
    public void OnPointerUp(PointerEvent e) => callBackTouch?.Invoke(this, e, STATUS_TOUCH_UP);
}

/// <summary>As <see cref="UITouchEvent"/>, and drags of the element as <see cref="UITouchEvent.STATUS_TOUCH_MOVE"/>.</summary>
public class UITouchEventWithMove : UITouchEvent, IDragHandler
{
    public void OnDrag(PointerEvent e) => callBackTouch?.Invoke(this, e, STATUS_TOUCH_MOVE);
}

/// <summary>Lets its element be dragged: fed by a touch relay with moves on the same object (hooked up when it starts,
/// unless the relay already has a listener), or by calls to <see cref="OnUIDragEvent"/>. On the canvas the pointer is
/// taken in canvas units, elsewhere in world units of the main camera.</summary>
public class UIDragEvent : UIView
{
    public bool enableDrag = true;
    /// <summary>Where the element was at the press.</summary>
    public Vector3 posDown;
    /// <summary>Where the pointer was at the press.</summary>
    public Vector3 posInPutDown;

    protected override void Awake()
    {
        var relay = GetComponent<UITouchEventWithMove>();
        if (relay != null && relay.callBackTouch == null) relay.callBackTouch = (_, e, status) => OnUIDragEvent(e, status);
    }

    public void OnUIDragEvent(PointerEvent? e, int status)
    {
        switch (status)
        {
            case UITouchEvent.STATUS_TOUCH_DOWN: OnPointerDown(e); break;
            case UITouchEvent.STATUS_TOUCH_MOVE: OnDrag(e); break;
            case UITouchEvent.STATUS_TOUCH_UP: OnPointerUp(e); break;
        }
    }

    Vector2 PointerPosition(PointerEvent? e)
    {
        if (Canvas.Of(sceneObject) is { } canvas)
            return canvas.ScreenToCanvasPoint(e?.position ?? Common.GetInputPosition());
        return mainCam is { } cam ? Common.GetInputPositionWorld(cam) : Vector2.Zero;
    }

    public virtual void OnPointerDown(PointerEvent? e)
    {
        Log.Debug("UIDragEvent OnPointerDown");
        if (!enableDrag) return;
        var p = PointerPosition(e);
        posInPutDown = new Vector3(p, 0);
        posDown = rectTransform.position;
    }

    public virtual void OnDrag(PointerEvent? e)
    {
        if (!enableDrag) return;
        var p = PointerPosition(e);
        var step = p - new Vector2(posInPutDown.X, posInPutDown.Y);
        rectTransform.position = new Vector3(posDown.X + step.X, posDown.Y + step.Y, rectTransform.position.Z);
    }

    public virtual void OnPointerUp(PointerEvent? e) { }
}
