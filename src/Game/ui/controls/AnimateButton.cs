using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.app;

namespace Game.ui;

/// <summary>
/// A button with a press animation (its animator's "Pressed" trigger) and a click sound. A click is delivered 0.2 s
/// after the press, and presses during that time are dropped, so a double tap gives one click.
/// </summary>
public sealed class AnimateButton : Component, IPointerClickHandler
{
    public const string TRIGGER_PRESSED = "Pressed";
    public const float CLICK_DELAY = 0.2f;
    public const float UNBLOCK_DELAY = 0.5f;

    public bool interactable = true;
    public bool enableAnimate = true;
    public bool isPlaySound = true;
    public readonly UIEvent onClick = new();
    public TweenAnimator? animator;
    public bool blockInput;
    /// <summary>The clock of the delays; the main routine runner when null.</summary>
    public Routines? routines;

    Routines clock => routines ?? Routines.main;

    protected override void OnEnable() => animator ??= GetComponent<TweenAnimator>();

    public void OnPointerClick(PointerEvent e)
    {
        Log.Debug("AnimateButton OnPointerClick blockInput=" + blockInput);
        if (e.button != PointerButton.Primary || !interactable)
        {
            Log.Debug("AnimateButton OnPointerClick fail");
            return;
        }
        if (blockInput) return;
        blockInput = true;
        Press();
        UIDelay.After(clock, UNBLOCK_DELAY, () => blockInput = false);
    }

    public void Press()
    {
        Log.Debug("AnimateButton Press");
        if (!isActiveAndEnabled) return;
        if (isPlaySound) UISound.Play(AppRes.AUDIO_BTN_CLICK);
        if (enableAnimate && animator != null && !animator.isDestroyed && animator.HasTrigger(TRIGGER_PRESSED))
            animator.SetTrigger(TRIGGER_PRESSED);
        UIDelay.After(clock, CLICK_DELAY, () =>
        {
            blockInput = false;
            if (!isDestroyed) onClick.Invoke(sceneObject);
        });
    }
}
