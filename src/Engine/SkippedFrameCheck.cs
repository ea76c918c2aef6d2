using Raylib_cs;

namespace Engine;

/// <summary>
/// The developer check behind <see cref="GameWindow.checkSkippedFrames"/>: each tick, drawn or not, the scene is also
/// drawn into an off-screen target and read back. A tick that drew nothing must give the picture of the last drawn
/// one; when it does not, something changed what is shown without marking a frame, and the error says when.
/// </summary>
internal sealed class SkippedFrameCheck : IDisposable
{
    RenderTexture2D target;
    int w, h;
    byte[]? shown;
    long lastDrawnTick = -1;
    public int mismatches { get; private set; }

    public void Drawn(GameWindow win)
    {
        shown = Render(win);
        lastDrawnTick = win.ticks;
    }

    public void Skipped(GameWindow win)
    {
        var now = Render(win);
        if (shown == null || now.Length != shown.Length) { shown = now; return; }
        int at = now.AsSpan().CommonPrefixLength(shown);
        if (at == now.Length) return;
        mismatches++;
        int px = at / 4;
        Log.Error($"Redraw check: tick {win.ticks} drew nothing, yet the picture differs from the frame of tick {lastDrawnTick} "
            + $"(first at pixel {px % w},{h - 1 - px / w} from the top-left): a change that marked no frame");
        // Report each change once.
        shown = now;
    }

    byte[] Render(GameWindow win)
    {
        int ww = Math.Max(1, win.width), hh = Math.Max(1, win.height);
        if (ww != w || hh != h || target.Id == 0)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(ww, hh);
            w = ww;
            h = hh;
            shown = null;
        }
        Raylib.BeginTextureMode(target);
        win.DrawScene();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            unsafe { return new ReadOnlySpan<byte>(img.Data, w * h * 4).ToArray(); }
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (target.Id != 0 && Gfx.Gpu.IsReady) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
