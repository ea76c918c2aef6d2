using Engine;
using Engine.Gfx;

namespace Game.tools;

/// <summary>What the store tool needs of the window: the screen size the game sees, a new one, and the pixels of a
/// frame once it is drawn.</summary>
public interface IShotSurface
{
    (int w, int h) screenSize { get; }
    /// <summary>From the next frame on the game sees a screen of w × h.</summary>
    void SetScreen(int w, int h);
    /// <summary>Runs <paramref name="action"/> once the next frame has been drawn.</summary>
    void AfterFrameDrawn(Action action);
    /// <summary>Hands the pixels of the next drawn frame to <paramref name="done"/> (null when they could not be read).</summary>
    void Capture(Action<Texture?> done);
}

/// <summary>
/// The real window: every device is drawn off-screen at its own size (so devices larger than the display can be
/// read back), and the window shows it as a preview no larger than a full-HD desktop.
/// </summary>
public sealed class WindowShotSurface : IShotSurface
{
    readonly GameWindow window;
    readonly List<Action> afterFrame = new();

    public WindowShotSurface(GameWindow window)
    {
        this.window = window;
        window.FrameDrawn += OnFrameDrawn;
    }

    public (int w, int h) screenSize => (Screen.width, Screen.height);

    public void SetScreen(int w, int h)
    {
        if (window.renderSize == (w, h)) return;
        if (!window.SetRenderSize(w, h)) Log.Error("ScreenShot: the window cannot draw " + w + "x" + h + " off-screen; captures are resized from the window");
        var (pw, ph) = ScreenDeviceInfo.WindowSizeFor(w, h);
        window.SetSize(pw, ph);
    }

    public void AfterFrameDrawn(Action action)
    {
        afterFrame.Add(action);
        Redraw.Mark();
    }

    void OnFrameDrawn()
    {
        if (afterFrame.Count == 0) return;
        var due = afterFrame.ToArray();
        afterFrame.Clear();
        foreach (var a in due) a();
    }

    public void Capture(Action<Texture?> done) => window.RequestCapture(done);
}
