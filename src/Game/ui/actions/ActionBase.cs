using Engine;
using Engine.UI;

namespace Game.ui;

public delegate void OnActionCompleteDelegate(SceneObject obj);

/// <summary>
/// A frame-driven action on its object. It starts paused (<see cref="Run"/> starts it). Each frame it advances
/// <see cref="percentage"/> by the frame time over <see cref="duration"/> (unless the action keeps its own progress),
/// runs <see cref="UpdateAction"/>, and once past 1 either starts over (<see cref="isLoop"/>) or ends: paused,
/// <see cref="OnActionComplete"/>, <see cref="callbackComplete"/>, and the component removes itself.
/// </summary>
public class ActionBase : Component
{
    /// <summary>The element the action shows, hides or animates.</summary>
    public SceneObject? target;
    public float percentage;
    public float duration;
    public int index;
    public bool isLoop;
    public bool isUpdateByPercent = true;
    public bool reverse;
    public bool isPaused = true;
    public float runningTime;
    public OnActionCompleteDelegate? callbackComplete;

    protected override void Awake()
    {
        runningTime = 0;
        percentage = 0;
        InitAction();
    }

    public void Run() => isPaused = false;
    public void Pause() => isPaused = true;

    public virtual void InitAction() { }
    /// <summary>One frame of the action; <see cref="frameTime"/> is this frame's time.</summary>
    public virtual void UpdateAction() { }
    public virtual void OnActionComplete() { }

    /// <summary>The time of the frame being stepped.</summary>
    protected float frameTime { get; private set; }

    protected override void Update() => Step(sceneObject.scene?.deltaTime ?? 0);

    /// <summary>Advances the action by one frame of <paramref name="dt"/> seconds (the scene calls it every frame).</summary>
    public void Step(float dt)
    {
        if (isPaused || isDestroyed) return;
        frameTime = dt;
        if (isUpdateByPercent)
        {
            runningTime += dt;
            if (duration != 0)
            {
                percentage = runningTime / duration;
                if (reverse) percentage = 1 - percentage;
                Log.Debug("UpdatePercentage:percentage=" + percentage);
            }
        }
        UpdateAction();
        if (percentage > 1) Finish();
    }

    void Finish()
    {
        if (isLoop)
        {
            runningTime = 0;
            percentage = 0;
            return;
        }
        isPaused = true;
        OnActionComplete();
        callbackComplete?.Invoke(sceneObject);
        Destroy();
    }
}
