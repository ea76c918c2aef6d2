using Engine;
using Game.app;

namespace Game.services;

/// <summary>
/// Every step that leads out of this app for children (a store page, a web page, a share, another app) waits behind
/// the parental gate: <see cref="Guard"/> runs the step only once a grown-up has answered the gate's question. What a
/// passed gate runs may itself ask for the gate again (a share handler calling the share service): inside a passed
/// gate's action the step runs at once, so one answer never has to be given twice.
/// </summary>
public static class ParentGate
{
    static int passing;

    /// <summary>True while the action of a passed gate runs.</summary>
    public static bool isPassed => passing > 0;

    /// <summary>Whether outward steps need the gate: the app is for children (also when the configuration cannot be
    /// read, the safe side).</summary>
    public static bool isRequired => !Config.TryInit(out _) || Config.main.APP_FOR_KIDS;

    /// <summary>Runs <paramref name="action"/> behind the gate: at once when the app is not for children or inside a
    /// passed gate; otherwise the gate opens and the action runs only after a right answer (never after the back key).</summary>
    public static void Guard(string what, Action action)
    {
        if (!isRequired || isPassed)
        {
            action();
            return;
        }
        Log.Info("ParentGate: " + what + " waits behind the gate");
        var gate = ParentGateViewController.main;
        gate.callbackClose = (_, isLongPress) =>
        {
            if (!isLongPress) return;
            Log.Info("ParentGate: passed for " + what);
            action();
        };
        gate.Show(null, null);
    }

    /// <summary>Runs the action of a passed gate: outward steps inside it need no second answer.</summary>
    internal static void RunPassed(Action action)
    {
        passing++;
        try { action(); }
        finally { passing--; }
    }

    internal static void Reset() => passing = 0;
}
