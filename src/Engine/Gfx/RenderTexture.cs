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
        Gpu.EndTarget();
        // New pixels in a target that may be on show (a painting that was just filled).
        Redraw.Mark();
    }

    // ---- keys: a whole number per pixel beside its colour, kept in the depth buffer

    /// <summary>The largest key a pixel can carry. Keys are stored as depth (key + 0.5) / 65536, which every depth
    /// format of 16 bits or more keeps apart, and which a float holds exactly.</summary>
    public const int KeyMax = 65535;

    const string KeyShaderSource = @"#version 330
uniform sampler2D _TexKey;
out vec4 finalColor;
void main()
{
    vec2 b = floor(texelFetch(_TexKey, ivec2(gl_FragCoord.xy), 0).rg * 255.0 + 0.5);
    gl_FragDepth = (b.r * 256.0 + b.g + 0.5) / 65536.0;
    finalColor = vec4(0.0);
}";

    static float KeyDepth(int key) => (key + 0.5f) / 65536f;

    /// <summary>Gives every pixel a key 0..<see cref="KeyMax"/>: the red byte of <paramref name="keys"/> (a texture of
    /// this target's size) is the key's high byte, green its low byte. Colours stay as they are. False (logged)
    /// when the target has no depth buffer or the key shader does not compile; keyed draws then must not be used.</summary>
    public bool SetKeys(Texture keys)
    {
        Gpu.RequireMainThread();
        RequireAlive();
        if (keys.width != width || keys.height != height)
            throw new ArgumentException($"keys are {keys.width}x{keys.height}, the target {width}x{height}", nameof(keys));
        if (rt.Depth.Id == 0)
        {
            Log.Error("RenderTexture.SetKeys: the target has no depth buffer");
            return false;
        }
        var shader = Shader.FromSource("Engine/Keys", null, KeyShaderSource);
        if (shader == null) return false;
        var mat = new Material(shader);
        mat.SetTexture("_TexKey", keys);
        Raylib.BeginTextureMode(rt);
        Gpu.PushOrtho(0, width, 0, height, -1, 1);
        Gpu.BeginDepthOnly();
        mat.Begin();
        Gpu.FillRect(0, 0, width, height, Raylib_cs.Color.White, 0);
        mat.End();
        Gpu.EndDepth();
        Gpu.PopOrtho();
        Gpu.EndTarget();
        return true;
    }

    /// <summary>Draws the box [x0,x1) x [y0,y1) through <paramref name="mat"/> into the pixels whose key is
    /// <paramref name="key"/> only, replacing them with what the shader writes (blend ONE/ZERO). The key is tested
    /// before the shader runs, so the other pixels of the box cost next to nothing; a shader that discards or writes
    /// depth loses that, because the test then has to wait for it.</summary>
    public void DrawKeyed(Material mat, int key, int x0, int y0, int x1, int y1)
    {
        Gpu.RequireMainThread();
        RequireAlive();
        if ((uint)key > KeyMax) throw new ArgumentOutOfRangeException(nameof(key), "key " + key + " is outside 0.." + KeyMax);
        // With near -1 and far 1 the projection maps vertex z to depth (1 - z) / 2 exactly, so this z lands on the
        // very depth SetKeys wrote.
        float z = 1 - 2 * KeyDepth(key);
        Raylib.BeginTextureMode(rt);
        Gpu.PushOrtho(0, width, 0, height, -1, 1);
        Gpu.BeginDepthEqual();
        Gpu.BeginCopyBlend();
        mat.Begin();
        Gpu.FillRect(x0, y0, x1, y1, Raylib_cs.Color.White, z);
        mat.End();
        Gpu.EndBlend();
        Gpu.EndDepth();
        Gpu.PopOrtho();
        Gpu.EndTarget();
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
