using Raylib_cs;

namespace Engine.Gfx;

/// <summary>An off-screen RGBA8 target. Its rows are bottom row first, like every texture here.</summary>
public sealed class RenderTexture : IDisposable
{
    internal RenderTexture2D rt;
    public int width { get; }
    public int height { get; }

    public RenderTexture(int width, int height)
    {
        Gpu.RequireMainThread();
        this.width = width;
        this.height = height;
        rt = Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0 || rt.Texture.Id == 0)
            throw new InvalidOperationException($"render texture {width}x{height} could not be created");
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
    }

    public Texture2D texture => rt.Texture;

    /// <summary>Starts drawing into this target with a y-up pixel projection: (0,0) is the bottom-left pixel.</summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(rt);
        Gpu.PushOrtho(0, width, 0, height);
    }

    public void End()
    {
        Gpu.PopOrtho();
        Raylib.EndTextureMode();
        // New pixels in a target that may be on show (a painting that was just filled).
        Redraw.Mark();
    }

    /// <summary>Copies a picture into this target, replacing every pixel.</summary>
    public void CopyFrom(Texture src) => Gpu.Blit(src.GetGpuTexture(), this);
    public void CopyFrom(RenderTexture src) => Gpu.Blit(src.texture, this);

    /// <summary>Reads all pixels back as RGBA bytes, bottom row first.</summary>
    public unsafe byte[] ReadPixelsRgba()
    {
        Gpu.RequireMainThread();
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(img.Data, width * height * 4).ToArray();
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Reads the target back into a new RGBA32 texture.</summary>
    public Texture ReadToTexture()
    {
        var t = Texture.FromRgba(width, height, ReadPixelsRgba(), TextureFormat.RGBA32);
        return t;
    }

    public void Dispose()
    {
        if (rt.Id != 0 && Gpu.IsReady) Raylib.UnloadRenderTexture(rt);
        rt = default;
    }
}
