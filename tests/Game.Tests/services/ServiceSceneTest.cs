using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Tweening;
using Engine.UI;
using Game.app;
using Game.services;
using Game.Tests.Support;
using Game.ui;
using Raylib_cs;

namespace Game.Tests.services;

/// <summary>A clipboard in memory, or one that refuses every copy.</summary>
public sealed class FakeClipboard(bool works = true) : Engine.Clipboard.IBackend
{
    public readonly List<string> copies = new();
    public bool SetText(string text)
    {
        if (!works) return false;
        copies.Add(text);
        return true;
    }
    public string GetText() => copies.Count > 0 ? copies[^1] : "";
}

/// <summary>
/// The real scene root at 1280 x 800, driven frame by frame without a window: taps go through the event system to
/// the object of a name, as a finger would. Addresses the app opens are collected in <see cref="opened"/>, copies in
/// <see cref="clipboard"/>; nothing is launched.
/// </summary>
public abstract class ServiceSceneTest : GlobalStateTest
{
    protected const float Dt = 1 / 60f;
    protected readonly Scene scene = new();
    protected AppScene app = null!;
    protected readonly List<string> opened = new();
    protected FakeClipboard clipboard = new();

    protected ServiceSceneTest()
    {
        UrlOpener.launch = url => { lock (opened) opened.Add(url); };
        Engine.Clipboard.backend = clipboard;
        UISound.play = _ => { };
    }

    public override void Dispose()
    {
        foreach (var r in scene.roots.ToArray()) r.Destroy();
        base.Dispose();
    }

    /// <summary>Starts the scene root; the store check counts as finished in an earlier run unless
    /// <paramref name="checkFinished"/> is false.</summary>
    protected void StartApp(int w = 1280, int h = 800, bool checkFinished = true)
    {
        SettingsStore.main.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, checkFinished ? 1 : 0);
        StartupHooks.attachPopUpManager = PopUpManager.AttachTo;
        Game.ads.AdServices.Install();
        Tarvik.Share.ShareCommon.Install();
        Screen.Set(w, h);
        Scene.main = scene;
        app = AppScene.Build<AppScene>(scene, new OrthoCamera(w, h));
        // In portrait the root starts a tenth of a second later.
        Seconds(0.2f);
        Assert.NotNull(app.rootViewController?.objController);
    }

    protected void Resize(int w, int h)
    {
        Screen.Set(w, h);
        Frame(2);
    }

    protected void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            MainThread.Drain();
            scene.SetScreenSize(Screen.width, Screen.height);
            scene.eventSystem.Process();
            scene.Update(Dt);
            Routines.main.Update(Dt);
            Tweener.main.Update(Dt);
            Input.Set(_ => { });
        }
    }

    protected void Seconds(float s) => Frame((int)MathF.Ceiling(s / Dt) + 1);

    /// <summary>Frames until <paramref name="done"/> holds (HTTP answers come from other threads).</summary>
    protected void FramesUntil(Func<bool> done, int maxMs = 10000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(maxMs);
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail("did not happen within " + maxMs + " ms");
            Frame();
            Thread.Sleep(2);
        }
    }

    protected void PressBack(KeyboardKey key = KeyboardKey.Escape)
    {
        Input.Set(f => f.keysPressed.Add(key));
        Frame();
    }

    /// <summary>Whether an object of that name shows (active, on the window).</summary>
    protected bool Shows(string name) => scene.FindTopmostVisible(name) != null;

    /// <summary>A finger down and up on the centre of the topmost visible object of that name.</summary>
    protected void Tap(string name)
    {
        var o = scene.FindTopmostVisible(name);
        Assert.True(o != null, "no visible object " + name);
        var canvas = Canvas.Of(o)!;
        var p = canvas.CanvasToScreenPoint(o!.rectTransform.worldRect.center);
        Input.Set(f => f.touches.Add(new Touch(0, p, TouchPhase.Began)));
        Frame();
        Input.Set(f => f.touches.Add(new Touch(0, p, TouchPhase.Ended)));
        Frame();
    }

    /// <summary>Taps the gate's digits of <paramref name="answer"/> (two digits).</summary>
    protected void TapAnswer(int answer)
    {
        Tap("BtnNum" + answer / 10);
        Tap("BtnNum" + answer % 10);
    }

    protected UIParentGate? gate => ParentGateViewController.main.ui;

    /// <summary>Answers the open gate right and waits until it has opened.</summary>
    protected void PassGate()
    {
        var ui = gate;
        Assert.True(ui != null, "the gate is not open");
        TapAnswer(ui!.resultValue);
        Seconds(UIParentGate.OK_DELAY + 0.1f);
        Assert.Null(gate);
    }

    protected static Vector2 SizeOf(SceneObject o) => o.rectTransform.size;
}
