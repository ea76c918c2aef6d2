using System.Runtime.InteropServices;
using Raylib_cs;
using Engine.Gfx;

namespace Engine;

/// <summary>
/// The native window and the frame loop. All GL work happens on the thread that opened it. Input and logic run at a
/// steady <see cref="TickRate"/>; a frame is drawn and shown only when <see cref="Redraw"/> says something changed
/// (or always, with <see cref="Redraw.alwaysDraw"/>), so an idle window costs next to nothing.
/// </summary>
public sealed class GameWindow : IDisposable
{
    /// <summary>Logic ticks per second.</summary>
    public const int TickRate = 60;

    /// <summary>The screen the game sees, in pixels: the off-screen size while one is set
    /// (<see cref="SetRenderSize"/>), else the window's.</summary>
    public int width => offscreen != null ? offscreen.width : Raylib.GetScreenWidth();
    public int height => offscreen != null ? offscreen.height : Raylib.GetScreenHeight();
    /// <summary>The window's own client size, whatever the game sees.</summary>
    public int windowWidth => Raylib.GetScreenWidth();
    public int windowHeight => Raylib.GetScreenHeight();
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
    /// <summary>After a frame is drawn and presented (not after a tick that drew nothing): the place to read the
    /// framebuffer.</summary>
    public event Action? FrameDrawn;

    Raylib_cs.Color _clearColor = new(255, 255, 255, 255);
    public Raylib_cs.Color clearColor
    {
        get => _clearColor;
        set
        {
            if (value.R == _clearColor.R && value.G == _clearColor.G && value.B == _clearColor.B && value.A == _clearColor.A) return;
            _clearColor = value;
            Redraw.Mark();
        }
    }

    /// <summary>Ticks run so far, and how many of them drew a frame.</summary>
    public long ticks { get; private set; }
    public long framesDrawn { get; private set; }
    /// <summary>The tick that drew the last frame (counted from 0), or -1.</summary>
    public long lastDrawnTick { get; private set; } = -1;

    /// <summary>Developer check: every tick that draws nothing draws off-screen anyway and logs an error when the
    /// picture differs from the last frame shown, which means a change that marked nothing.</summary>
    public bool checkSkippedFrames { get; set; }

    readonly TickClock clock = new(TickRate);
    readonly List<(string path, Action<string>? saved)> pendingShots = new();
    readonly List<Action<Texture?>> pendingCaptures = new();
    RenderTexture? offscreen;
    ExposeWatch? expose;
    bool wasFocused, wasMinimized;
    SkippedFrameCheck? skipCheck;

    /// <summary>The colour every frame starts from (<see cref="clearColor"/> in the engine's colour type). A screen of
    /// one colour sets it instead of covering the window with a rectangle, which would fill every pixel twice.</summary>
    public Color backgroundColor
    {
        get => new(clearColor.R / 255f, clearColor.G / 255f, clearColor.B / 255f, clearColor.A / 255f);
        set
        {
            var (r, g, b, a) = value.ToBytes();
            clearColor = new Raylib_cs.Color(r, g, b, a);
        }
    }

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
        // The frame loop paces itself (raylib's own pacing waits only in a drawn frame, and part of it spins).
        Raylib.SetTargetFPS(0);
        Gpu.MarkReady();
        var win = new GameWindow(w, h);
        win.camera.pixelWidth = Raylib.GetScreenWidth();
        win.camera.pixelHeight = Raylib.GetScreenHeight();
        Screen.Set(win.camera.pixelWidth, win.camera.pixelHeight);
        if (!hidden) win.expose = ExposeWatch.ForThisProcess(title);
        win.wasFocused = Raylib.IsWindowFocused();
        Redraw.Mark();
        return win;
    }

    public bool ShouldClose => quitRequested || Raylib.WindowShouldClose();

    /// <summary>Runs one tick: input, dispatcher, logic, routines, tweens; then the drawing when the frame is marked;
    /// then a sleep to the next tick and the window's events.</summary>
    public void Frame()
    {
        float dt = clock.BeginTick();
        int pw = Math.Max(1, width), ph = Math.Max(1, height);
        if (pw != camera.pixelWidth || ph != camera.pixelHeight || Raylib.IsWindowResized()) Redraw.Mark();
        camera.pixelWidth = pw;
        camera.pixelHeight = ph;
        Screen.Set(camera.pixelWidth, camera.pixelHeight);
        WatchWindow();
        Engine.Input.Input.Poll(windowHeight, offscreen != null ? WindowToScreen : null);
        if (Engine.Input.Input.hadEvents) Redraw.Mark();
        MainThread.Drain();
        PreUpdate?.Invoke(dt);
        Update?.Invoke(dt);
        Routines.main.Update(dt);
        Engine.Tweening.Tweener.main.Update(dt);

        bool shotsWaiting = pendingShots.Count > 0 || pendingCaptures.Count > 0;
        if (shotsWaiting) Redraw.Mark();
        bool draw = Redraw.Take() || Redraw.alwaysDraw;
        // Nothing of a minimised window is seen; it draws again when it comes back.
        if (draw && wasMinimized && !shotsWaiting && !Redraw.alwaysDraw) draw = false;
        if (draw)
        {
            Raylib.BeginDrawing();
            if (offscreen != null) DrawOffscreen(offscreen);
            else DrawScene();
            // EndDrawing would also sleep and poll; the clock does both below, for drawn and skipped ticks alike.
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            framesDrawn++;
            lastDrawnTick = ticks;
            SaveShots();
            FrameDrawn?.Invoke();
            if (checkSkippedFrames) (skipCheck ??= new SkippedFrameCheck()).Drawn(this);
        }
        else if (checkSkippedFrames && !wasMinimized) (skipCheck ??= new SkippedFrameCheck()).Skipped(this);
        ticks++;
        clock.SleepToNextTick();
        Raylib.PollInputEvents();
    }

    /// <summary>The world, the canvas and the overlay over the clear colour, into the current target.</summary>
    internal void DrawScene()
    {
        Redraw.BeginDrawing();
        try
        {
            Raylib.ClearBackground(_clearColor);
            var (l, r, b, t) = camera.Bounds;
            Gpu.PushOrtho(l, r, b, t);
            DrawWorld?.Invoke();
            Gpu.PopOrtho();
            DrawCanvas?.Invoke();
            DrawOverlay?.Invoke();
            DrawTop?.Invoke();
        }
        finally { Redraw.EndDrawing(); }
    }

    /// <summary>The scene into the off-screen target, then that target fitted into the window (the rest dark).</summary>
    void DrawOffscreen(RenderTexture target)
    {
        Raylib.BeginTextureMode(target.rt);
        Gpu.frameTarget = target;
        try { DrawScene(); }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Gpu.frameTarget = null;
            Raylib.EndTextureMode();
        }
        Raylib.ClearBackground(new Raylib_cs.Color(40, 40, 40, 255));
        var (x, y, s) = OffscreenPlacement();
        // Targets are stored bottom row first: a negative source height shows them upright.
        Raylib.DrawTexturePro(target.texture, new Rectangle(0, 0, target.width, -target.height),
            new Rectangle(x, windowHeight - y - target.height * s, target.width * s, target.height * s),
            System.Numerics.Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
    }

    /// <summary>Where the off-screen picture lies in the window: its bottom-left corner (window pixels from the
    /// bottom-left) and its scale, as large as fits.</summary>
    (float x, float y, float scale) OffscreenPlacement()
    {
        if (offscreen == null) return (0, 0, 1);
        float ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        float s = Math.Min(ww / offscreen.width, wh / offscreen.height);
        return ((ww - offscreen.width * s) / 2, (wh - offscreen.height * s) / 2, s);
    }

    /// <summary>A window point (pixels from the bottom-left) as the point of the screen the game sees.</summary>
    System.Numerics.Vector2 WindowToScreen(System.Numerics.Vector2 p)
    {
        var (x, y, s) = OffscreenPlacement();
        return new System.Numerics.Vector2((p.X - x) / s, (p.Y - y) / s);
    }

    /// <summary>A point of the screen the game sees (pixels from the bottom-left) as a window pixel from the top-left,
    /// where a pointer would touch it.</summary>
    public System.Numerics.Vector2 ScreenToWindowTopLeft(System.Numerics.Vector2 p)
    {
        if (offscreen == null) return new System.Numerics.Vector2(p.X, windowHeight - p.Y);
        var (x, y, s) = OffscreenPlacement();
        return new System.Numerics.Vector2(x + p.X * s, windowHeight - (y + p.Y * s));
    }

    /// <summary>
    /// From the next frame on the game sees a screen of <paramref name="w"/> × <paramref name="h"/> pixels, whatever the
    /// window's size: each frame is drawn into an off-screen target of that size and shown fitted into the window, and
    /// screenshots and captures read that target. So a picture larger than the display can be drawn and read back (GL
    /// leaves the pixels of a window that lies off the screen undefined). False (logged) when the target cannot be
    /// made; the window's own size stays.
    /// </summary>
    public bool SetRenderSize(int w, int h)
    {
        if (w <= 0 || h <= 0) return false;
        if (offscreen != null && offscreen.width == w && offscreen.height == h) return true;
        RenderTexture? made;
        try { made = new RenderTexture(w, h); }
        catch (InvalidOperationException e)
        {
            Log.Error("GameWindow: no off-screen target of " + w + "x" + h + ": " + e.Message);
            return false;
        }
        offscreen?.Dispose();
        offscreen = made;
        Redraw.Mark();
        return true;
    }

    /// <summary>Back to drawing into the window at its own size.</summary>
    public void ClearRenderSize()
    {
        if (offscreen == null) return;
        offscreen.Dispose();
        offscreen = null;
        Redraw.Mark();
    }

    /// <summary>The off-screen size set by <see cref="SetRenderSize"/>, or null while frames go to the window.</summary>
    public (int width, int height)? renderSize => offscreen != null ? (offscreen.width, offscreen.height) : null;

    /// <summary>Focus changes, a return from the task bar and uncovered parts of the window all need a new frame.</summary>
    void WatchWindow()
    {
        bool focused = Raylib.IsWindowFocused();
        bool minimized = Raylib.IsWindowMinimized();
        if (focused != wasFocused || minimized != wasMinimized)
        {
            Log.Debug("GameWindow: focus or minimised state changed in tick " + ticks);
            Redraw.Mark();
        }
        wasFocused = focused;
        wasMinimized = minimized;
        if (expose != null && expose.Poll())
        {
            Log.Debug("GameWindow: uncovered in tick " + ticks);
            Redraw.Mark();
        }
    }

    /// <summary>Writes the window's next drawn frame to <paramref name="path"/> as a PNG (that frame is drawn even if
    /// nothing changed); <paramref name="saved"/> runs once it is written. With an off-screen size it is the whole
    /// off-screen picture.</summary>
    public void RequestScreenshot(string path, Action<string>? saved = null)
    {
        pendingShots.Add((path, saved));
        Redraw.Mark();
    }

    /// <summary>Hands the pixels of the next drawn frame (drawn even if nothing changed) to <paramref name="done"/> as a
    /// new RGBA texture, bottom row first: the off-screen picture while one is set, else the window's. Null when the
    /// read-back failed.</summary>
    public void RequestCapture(Action<Texture?> done)
    {
        pendingCaptures.Add(done);
        Redraw.Mark();
    }

    void SaveShots()
    {
        if (pendingShots.Count > 0)
        {
            var shots = pendingShots.ToArray();
            pendingShots.Clear();
            foreach (var (path, saved) in shots)
            {
                if (offscreen != null) SaveTarget(offscreen, path);
                else SaveFramebuffer(path);
                saved?.Invoke(path);
            }
        }
        if (pendingCaptures.Count > 0)
        {
            var captures = pendingCaptures.ToArray();
            pendingCaptures.Clear();
            var tex = CaptureFrame();
            for (int i = 0; i < captures.Length; i++)
                captures[i](i == 0 ? tex : tex == null ? null : Texture.FromRgba(tex.width, tex.height, tex.RawSpan, TextureFormat.RGBA32));
        }
    }

    Texture? CaptureFrame()
    {
        try
        {
            if (offscreen != null) return offscreen.ReadToTexture();
            var img = Raylib.LoadImageFromScreen();
            try
            {
                if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                int w = img.Width, h = img.Height, row = w * 4;
                var bottomUp = new byte[row * h];
                unsafe
                {
                    // The screen reads top row first; textures keep the bottom row first.
                    var top = new ReadOnlySpan<byte>(img.Data, row * h);
                    for (int y = 0; y < h; y++) top.Slice((h - 1 - y) * row, row).CopyTo(bottomUp.AsSpan(y * row, row));
                }
                return Texture.FromRgba(w, h, bottomUp, TextureFormat.RGBA32);
            }
            finally { Raylib.UnloadImage(img); }
        }
        catch (InvalidOperationException e)
        {
            Log.Error("GameWindow: capture failed: " + e.Message);
            return null;
        }
    }

    static void SaveTarget(RenderTexture target, string path)
    {
        var img = Raylib.LoadImageFromTexture(target.texture);
        Raylib.ImageFlipVertical(ref img);
        WriteAndUnload(img, path);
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
        WriteAndUnload(Raylib.LoadImageFromScreen(), path);
    }

    // The picture file, its folder made first; the image is freed whatever happens.
    static void WriteAndUnload(Image img, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool written;
            lock (Gfx.Texture.FileExportLock) written = Raylib.ExportImage(img, path);
            if (!written) Log.Error("SaveFramebuffer: cannot write " + path);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        expose?.Dispose();
        skipCheck?.Dispose();
        offscreen?.Dispose();
        offscreen = null;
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
