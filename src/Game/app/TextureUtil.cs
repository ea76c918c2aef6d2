using System.Numerics;
using Engine;
using Engine.Gfx;

namespace Game.app;

public static class TextureUtil
{
    public const float PIXELS_PER_UNIT = 100f;
    public const string SHADER_ROUND_RECT = "Custom/RoundRect";
    public const string ROUND_RECT_RADIUS = "_RADIUSBUCE";

    /// <summary>A sprite over the whole texture, pivot at its centre, 100 pixels per unit.</summary>
    public static Sprite CreateSpriteFromTex(Texture tex) => CreateSpriteFromTex(tex, Vector4.Zero);

    /// <summary>The same with a nine-slice border (left, bottom, right, top) in pixels.</summary>
    public static Sprite CreateSpriteFromTex(Texture tex, Vector4 border) =>
        new(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), PIXELS_PER_UNIT, border);

    /// <summary>Reads a whole render texture back into a new RGBA32 texture; null (logged) when the read-back
    /// fails, for example without a GL context on this thread or on a freed target.</summary>
    public static Texture? RenderTexture2Texture2D(RenderTexture? rt)
    {
        if (rt == null) return null;
        try { return rt.ReadToTexture(); }
        catch (InvalidOperationException e)
        {
            Log.Error("RenderTexture2Texture2D: read-back failed: " + e.Message);
            return null;
        }
    }

    /// <summary>Reads the rectangle <paramref name="rc"/> (pixels, origin bottom-left) of a render texture into a new texture.</summary>
    public static Texture? RenderTexture2Texture2D(RenderTexture? rt, TextureFormat format, Rect rc)
    {
        if (rt == null) return null;
        int x = (int)rc.x, y = (int)rc.y, w = (int)rc.width, h = (int)rc.height;
        if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > rt.width || y + h > rt.height)
        {
            Log.Error($"RenderTexture2Texture2D: rectangle {x},{y} {w}x{h} is outside the {rt.width}x{rt.height} target");
            return null;
        }
        try { return Texture.FromRgba(w, h, rt.ReadPixelsRgba(x, y, w, h), format); }
        catch (InvalidOperationException e)
        {
            Log.Error("RenderTexture2Texture2D: read-back failed: " + e.Message);
            return null;
        }
    }

    /// <summary>A copy stretched to <paramref name="w_new"/> × <paramref name="h_new"/> with filtered scaling, RGBA32.</summary>
    public static Texture? ConvertSize(Texture? tex, int w_new, int h_new) => ConvertSize(tex, w_new, h_new, TextureFormat.RGBA32);

    public static Texture? ConvertSize(Texture? tex, int w_new, int h_new, TextureFormat format)
    {
        if (tex == null) return null;
        if (w_new <= 0 || h_new <= 0)
        {
            Log.Error("ConvertSize: bad size " + w_new + "x" + h_new);
            return null;
        }
        using var rt = new RenderTexture(w_new, h_new);
        rt.CopyFrom(tex);
        return RenderTexture2Texture2D(rt, format, new Rect(0, 0, w_new, h_new));
    }

    /// <summary>A copy with its corners rounded off; <paramref name="value"/> is the corner radius as a
    /// fraction of the shorter side (0..0.5). Without the shader the copy keeps square corners.</summary>
    public static Texture? RoundRectTexture(Texture? tex, float value)
    {
        if (tex == null) return null;
        using var rt = new RenderTexture(tex.width, tex.height);
        var shader = Shader.Find(SHADER_ROUND_RECT);
        if (shader == null)
        {
            Log.Error("RoundRectTexture: no shader " + SHADER_ROUND_RECT + "; corners stay square");
            rt.CopyFrom(tex);
            return RenderTexture2Texture2D(rt);
        }
        var mat = new Material(shader);
        mat.SetFloat(ROUND_RECT_RADIUS, value);
        mat.SetColor("_TexSize", new Vector4(tex.width, tex.height, 0, 0));
        Gpu.Blit(tex.GetGpuTexture(), rt, mat);
        return RenderTexture2Texture2D(rt);
    }

    /// <summary>Writes JPEG when the extension is exactly "jpg", PNG otherwise. The file is replaced
    /// atomically, so a failed save leaves the previous file as it was. Returns false on failure.</summary>
    public static bool SaveTextureToFile(Texture tex, string filepath)
    {
        try
        {
            var data = FileUtil.GetFileExt(filepath) == "jpg" ? tex.EncodeToJPG() : tex.EncodeToPNG();
            AtomicFile.WriteAllBytes(filepath, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("SaveTextureToFile: cannot write " + filepath + ": " + e.Message);
            return false;
        }
    }
}
