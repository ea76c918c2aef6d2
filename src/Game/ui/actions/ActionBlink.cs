using Engine;

namespace Game.ui;

/// <summary>Flashes <see cref="ActionBase.target"/>: shown one frame in every <see cref="count"/>, hidden in the others,
/// and left shown at the end. The target should not be the action's own object, which would stop with it.</summary>
public class ActionBlink : ActionBase
{
    public int count = 20;
    public int count_step;

    public override void InitAction() => Log.Debug("ActionBlink:InitAction");

    public override void UpdateAction()
    {
        if (target == null) return;
        if ((int)(percentage * 100) > 100)
        {
            target.SetActive(true);
            return;
        }
        target.SetActive(count > 0 && count_step % count == 0);
        count_step++;
    }

    public override void OnActionComplete() => target?.SetActive(true);
}

/// <summary>Turns its object once per <see cref="ActionBase.duration"/>, for ever. The canvas draws no rotation, so the
/// angle is kept in <see cref="angle"/> for whoever draws the object.</summary>
public class ActionRotation360 : ActionBase
{
    /// <summary>Degrees about the view axis.</summary>
    public float angle;

    public override void InitAction() => Log.Debug("ActionRotation360:InitAction");

    public override void UpdateAction()
    {
        angle = percentage * 360;
        if (percentage > 1)
        {
            percentage = 0;
            runningTime = 0;
        }
    }
}
