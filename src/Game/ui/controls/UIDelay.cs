using System.Collections;
using Engine;

namespace Game.ui;

/// <summary>Delays measured on a routine runner's clock: the action runs in the first frame whose time has reached
/// the due time (unlike <see cref="Routines.Delay"/>, whose wait begins only in the next frame).</summary>
public static class UIDelay
{
    public static object After(Routines routines, float seconds, Action action) =>
        routines.Start(Until(routines, routines.time + seconds, action));

    static IEnumerator Until(Routines r, double due, Action a)
    {
        // A small tolerance: frame times summed in floating point land a hair early or late.
        while (r.time < due - 1e-6) yield return null;
        a();
    }
}
