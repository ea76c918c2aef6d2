using Engine;

namespace Game.ui;

/// <summary>Calls an action after a delay of frame time, on the main thread.</summary>
public static class DelayRun
{
    public static object Run(Action action, float delaySeconds) => Routines.main.Delay(delaySeconds, action);
}
