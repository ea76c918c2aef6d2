using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.app;

namespace Game.ui;

/// <summary>Base of every pop-up view. The scene root keeps the open ones (<see cref="AppSceneBase.listPopup"/>)
/// to lay them out and translate them with the screens; the pop-up manager opens them and each closes itself.
/// A pop-up whose template has an animator with a "Close" trigger plays it and goes 0.5 s later; any other goes at once.</summary>
public class UIViewPop : UIView
{
    public const string TRIGGER_CLOSE = "Close";
    /// <summary>Seconds between the start of the closing animation and the end of the pop-up.</summary>
    public const float CLOSE_ANIMATION_TIME = 0.5f;

    public readonly UIEvent onOpen = new();
    public readonly UIEvent onClose = new();
    public TweenAnimator? animator;
    bool closing;

    public bool isClosing => closing;

    protected override void Awake()
    {
        animator ??= GetComponent<TweenAnimator>();
        OnCreate();
    }

    protected override void Start()
    {
        UISound.Play(AppRes.Audio_PopupOpen);
        onOpen.Invoke(sceneObject);
        OnActive();
    }

    /// <summary>Runs when the pop-up is built.</summary>
    public virtual void OnCreate() { }
    /// <summary>Runs in the pop-up's first frame, after its open sound.</summary>
    public virtual void OnActive() { }
    /// <summary>Runs just before a pop-up with a closing animation goes.</summary>
    public virtual void DestroyPopup() { }

    /// <summary>The back key reached this pop-up, the topmost open one (see <see cref="BackKey"/>): true when it did
    /// something with it, false to pass it on to what lies below. A pop-up closes.</summary>
    public virtual bool OnBackKey()
    {
        Close();
        return true;
    }

    public void Close()
    {
        if (closing || isDestroyed) return;
        closing = true;
        // While it plays its way out, taps go to the screen below: a child who answered need not wait for it.
        foreach (var g in sceneObject.GetComponentsInChildren<Graphic>(includeInactive: true)) g.raycastTarget = false;
        UISound.Play(AppRes.Audio_PopupClose);
        onClose.Invoke(sceneObject);
        if (PopUpManager.main != null) PopUpManager.main.ClosePopup(this);
        else Log.Error("UIViewPop.Close: no pop-up manager");
        if (animator != null && !animator.isDestroyed && animator.HasTrigger(TRIGGER_CLOSE))
        {
            animator.SetTrigger(TRIGGER_CLOSE);
            Routines.main.Delay(CLOSE_ANIMATION_TIME, () =>
            {
                DestroyPopup();
                DoClose();
            });
        }
        else DoClose();
    }

    public void DoClose()
    {
        if (!sceneObject.isDestroyed) sceneObject.Destroy();
    }
}
