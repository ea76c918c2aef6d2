using System.Runtime.InteropServices;
using Raylib_cs;
using Engine.Gfx;

namespace Engine;

/// <summary>The native window and the frame loop. All GL work happens on the thread that opened it.</summary>
public sealed class GameWindow : IDisposable
{
    public int width => Raylib.GetScreenWidth();
    public int height => Raylib.GetScreenHeight();
    public OrthoCamera camera { get; }
    public bool quitRequested { get; set; }

    /// <summary>Before <see cref="Update"/>: the place for the canvas to take its pointer events, so that game logic
    /// and world objects see what is left.</summary>
    public event Action<float>? PreUpdate;
    /// <summary>Per-frame game logic, after input is polled.</summary>
    public event Action<float>? Update;
    /// <summary>World drawing, inside the camera's y-up projection.</summary>
    public event Action? DrawWorld;
    /// <summary>The canvas UI, over the world (it sets its own projection in canvas units).</summary>
    public event Action? DrawCanvas;
    /// <summary>Screen-space drawing over the world and the canvas (raylib's top-left pixel coordinates).</summary>
    public event Action? DrawOverlay;
    /// <summary>The last drawing of the frame, over the overlay too (surfaces that stand for the host's own windows).</summary>
    public event Action? DrawTop;
    /// <summary>After the frame is drawn but before it is shown: the place to read the framebuffer.</summary>
    public event Action? FrameDrawn;

    public Raylib_cs.Color clearColor = new(255, 255, 255, 255);

    GameWindow(int w, int h)
    {
        camera = new OrthoCamera(w, h);
    }

    /// <summary>Opens a window, or returns null with a logged reason when no display can be opened.</summary>
    public static GameWindow? Open(int w, int h, string title, bool hidden = false, bool resizable = true)
    {
        NativeHeap.ReturnLargeBlocksToSystem();
        if (!DisplayProbe.TryHold(out var probe, out var why))
        {
            Log.Error("GameWindow: no display: " + why);
            return null;
        }
        // No multisampling: everything drawn is a textured quad whose edges the texture filter already smooths, and
        // on a software renderer four samples a pixel made every frame three times as slow.
        var flags = ConfigFlags.VSyncHint;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        try { Raylib.InitWindow(w, h, title); }
        finally { DisplayProbe.Release(probe); }
        if (!Raylib.IsWindowReady())
        {
            Log.Error("GameWindow: window could not be created");
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Gpu.MarkReady();
        var win = new GameWindow(w, h);
        win.camera.pixelWidth = Raylib.GetScreenWidth();
        win.camera.pixelHeight = Raylib.GetScreenHeight();
        Screen.Set(win.camera.pixelWidth, win.camera.pixelHeight);
        return win;
    }

    public bool ShouldClose => quitRequested || Raylib.WindowShouldClose();

    /// <summary>Runs one frame: input, dispatcher, logic, routines, tweens, drawing.</summary>
    public void Frame()
    {
        float dt = Raylib.GetFrameTime();
        camera.pixelWidth = Math.Max(1, width);
        camera.pixelHeight = Math.Max(1, height);
        Screen.Set(camera.pixelWidth, camera.pixelHeight);
        Engine.Input.Input.Poll(height);
        MainThread.Drain();
        PreUpdate?.Invoke(dt);
        Update?.Invoke(dt);
        Routines.main.Update(dt);
        Engine.Tweening.Tweener.main.Update(dt);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(clearColor);
        var (l, r, b, t) = camera.Bounds;
        Gpu.PushOrtho(l, r, b, t);
        DrawWorld?.Invoke();
        Gpu.PopOrtho();
        DrawCanvas?.Invoke();
        DrawOverlay?.Invoke();
        DrawTop?.Invoke();
        Raylib.EndDrawing();
        FrameDrawn?.Invoke();
    }

    /// <summary>Asks for a new client size; the frames that follow see it once the window system has applied it.</summary>
    public void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        Raylib.SetWindowSize(w, h);
    }

    public void Run()
    {
        while (!ShouldClose) Frame();
    }

    /// <summary>Writes what the window shows now as a PNG (call from <see cref="FrameDrawn"/>).</summary>
    public static void SaveFramebuffer(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, path)) Log.Error("SaveFramebuffer: cannot write " + path);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        Engine.Gfx.Shader.ForgetAll();
        Gpu.MarkGone();
        Raylib.CloseWindow();
    }
}

/// <summary>Opening a window without a display kills the process, so look first.</summary>
public static class DisplayProbe
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);

    /// <summary>Opens a connection to the display and keeps it until <see cref="Release"/>. The caller holds it
    /// while the window opens: an X server without other clients (a virtual screen) resets when the last one
    /// leaves, and a window opened in that moment finds no display and crashes inside raylib.</summary>
    public static bool TryHold(out IntPtr display, out string why)
    {
        display = IntPtr.Zero;
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "only Wayland is set and this build needs X (XWayland sets DISPLAY)";
            return false;
        }
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                why = "cannot open X display '" + Environment.GetEnvironmentVariable("DISPLAY") + "' (run under xvfb-run on a machine without a screen)";
                return false;
            }
            return true;
        }
        catch (DllNotFoundException)
        {
            why = "libX11.so.6 is missing (install libx11-6)";
            return false;
        }
    }

    public static void Release(IntPtr display)
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
    }
}
