using Engine;
using Game.app;

namespace Game.ui;

/// <summary>
/// The one back key: Escape, the device's back button, or the host's back (<see cref="Press"/>). The scene root hands
/// each press, once a frame, to exactly one receiver, topmost first:
/// <list type="number">
/// <item>the open pop-ups, the last opened first (<see cref="UIViewPop.OnBackKey"/>; a question box answers "no", or
/// "yes" when it has only that button; any other pop-up closes);</item>
/// <item>the overlays, the last shown first, each before what it covers (<see cref="PopViewController.OnBackKey"/>:
/// it closes);</item>
/// <item>the shown screen, then the controllers that hold it: a navigation controller pops when it has a screen to
/// go back to (<see cref="UIViewController.OnBackKey"/>).</item>
/// </list>
/// A receiver overrides <c>OnBackKey()</c> and returns true when it did something with the press; false passes the press
/// on to the next one down. No screen or pop-up reads the key itself. While a pop-up is on its way (asked for, opening
/// in the next frame) a press goes nowhere, so it cannot reach the screen the pop-up is about to cover.
/// </summary>
public static class BackKey
{
    static int pending;

    /// <summary>The host's back button: taken like a key press in the next frame.</summary>
    public static void Press() => pending++;

    /// <summary>Forgets presses not yet dispatched (tests).</summary>
    public static void Reset() => pending = 0;

    /// <summary>Whether the frame's input holds a back press (Escape or the device's back button).</summary>
    public static bool PressedThisFrame() => Engine.Input.Input.GetBackKeyDown();

    /// <summary>The scene root, once a frame: routes every press of this frame. Returns the last receiver that took one
    /// (a <see cref="UIViewPop"/> or a <see cref="UIViewController"/>), or null.</summary>
    public static object? Dispatch(AppSceneBase root)
    {
        int presses = pending + (PressedThisFrame() ? 1 : 0);
        pending = 0;
        object? taken = null;
        for (int i = 0; i < presses; i++) taken = Route(root) ?? taken;
        return taken;
    }

    /// <summary>One press to the topmost receiver that takes it; null when none does.</summary>
    public static object? Route(AppSceneBase root)
    {
        if (PopUpManager.main is { pendingOpens: > 0 })
        {
            Log.Debug("BackKey: a pop-up is opening; press dropped");
            return null;
        }
        var pops = root.listPopup;
        for (int i = pops.Count - 1; i >= 0; i--)
        {
            var pop = pops[i];
            if (pop == null || pop.isDestroyed || pop.isClosing || !pop.sceneObject.activeInHierarchy) continue;
            if (Offer(pop, pop.OnBackKey)) return pop;
        }
        var taken = root.rootViewController is { } c ? RouteTo(c) : null;
        if (taken == null) Log.Debug("BackKey: no screen takes it");
        return taken;
    }

    // Overlays over a controller first (the last shown on top), then what it shows, then the controller itself.
    static UIViewController? RouteTo(UIViewController c)
    {
        if (c.objController == null || c.objController.isDestroyed) return null;
        var overlays = c.overlays;
        for (int i = overlays.Count - 1; i >= 0; i--)
            if (RouteTo(overlays[i]) is { } o) return o;
        if (c.shownChild is { } child && RouteTo(child) is { } shown) return shown;
        return Offer(c, c.OnBackKey) ? c : null;
    }

    static bool Offer(object receiver, Func<bool> onBackKey)
    {
        bool took;
        try { took = onBackKey(); }
        catch (Exception e)
        {
            // A receiver that fails still took the press: passing it further down would act twice.
            Log.Error("BackKey: " + receiver.GetType().Name + ".OnBackKey failed: " + e);
            return true;
        }
        if (took) Log.Debug("BackKey: taken by " + receiver.GetType().Name);
        return took;
    }
}

/// <summary>A view with a back button: the back key that reaches its controller does what the button does.</summary>
public interface IBackButtonView
{
    void OnClickBtnBack();
}
