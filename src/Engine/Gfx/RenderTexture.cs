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
    }

    /// <summary>Copies a picture into this target, replacing every pixel.</summary>
    public void CopyFrom(Texture src) => Gpu.Blit(src.GetGpuTexture(), this);
    public void CopyFrom(RenderTexture src) => Gpu.Blit(src.texture, this);

    /// <summary>Reads all pixels back as RGBA bytes, bottom row first. Throws when the target is gone or
    /// GL gives nothing back.</summary>
    public unsafe byte[] ReadPixelsRgba()
    {
        Gpu.RequireMainThread();
        RequireAlive();
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            if (img.Data == null) throw new InvalidOperationException($"read-back of the {width}x{height} target gave no pixels");
            if (img.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(img.Data, width * height * 4).ToArray();
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Reads the pixel box at (<paramref name="x"/>, <paramref name="y"/>) (bottom-left origin) of
    /// <paramref name="w"/> x <paramref name="h"/> pixels as RGBA bytes, bottom row first. Only that box crosses
    /// from the GPU, so one pixel costs one pixel, not the whole target.</summary>
    public byte[] ReadPixelsRgba(int x, int y, int w, int h)
    {
        Gpu.RequireMainThread();
        RequireAlive();
        if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > width || y + h > height)
            throw new ArgumentOutOfRangeException(nameof(x), $"box {x},{y} {w}x{h} is outside the {width}x{height} target");
        // Draws still batched belong to whatever target is bound now: send them there before switching.
        Rlgl.DrawRenderBatchActive();
        var data = new byte[w * h * 4];
        Gpu.ReadFramebufferPixels(rt.Id, x, y, w, h, data);
        return data;
    }

    void RequireAlive()
    {
        if (rt.Id == 0) throw new InvalidOperationException("the render texture was disposed");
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
