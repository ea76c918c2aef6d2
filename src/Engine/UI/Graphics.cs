using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Gfx;
using Raylib_cs;

namespace Engine.UI;

/// <summary>Sprites for canvas images.</summary>
public static class Sprites
{
    /// <summary>A sprite over the whole texture, pivot at the centre, 100 pixels per unit, with a nine-slice border.</summary>
    public static Sprite FromTexture(Texture texture, Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f), 100, Vector4.Max(border, Vector4.Zero));
}

/// <summary>Something drawn on the canvas over its object's rectangle; can take pointer hits.</summary>
public abstract class Graphic : Component
{
    Color _color = Color.white;
    public Color color { get => _color; set => Set(ref _color, value); }
    /// <summary>Whether pointer hits stop here (and so never reach what lies below, nor the world).</summary>
    public bool raycastTarget = true;

    /// <summary>Draws in the current canvas projection. GL thread only.</summary>
    protected internal abstract void Draw(in DrawContext ctx);

    /// <summary>Whether everything this graphic draws covers what lies below completely, so it may be drawn
    /// without blending.</summary>
    protected internal virtual bool drawsOpaque => false;

    /// <summary>Whether a canvas-space point hits this graphic.</summary>
    public virtual bool Raycast(Vector2 canvasPoint) => rectTransform.ContainsWorldPoint(canvasPoint);

    /// <summary>Sets a value that changes what is drawn; a change of a shown graphic marks the next frame.</summary>
    protected void Set<T>(ref T field, T value)
    {
        // Always stored: a colour compares equal within a small tolerance, and a fade's small steps must add up.
        bool same = typeof(T) == typeof(Color)
            ? SameColor(Unsafe.As<T, Color>(ref field), Unsafe.As<T, Color>(ref value))
            : EqualityComparer<T>.Default.Equals(field, value);
        field = value;
        if (!same) Changed();
    }

    static bool SameColor(Color a, Color b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;

    /// <summary>What this graphic draws changed: the next frame is drawn when it is shown and enabled.</summary>
    protected void Changed()
    {
        if (enabled && !isDestroyed) sceneObject?.MarkIfShown();
    }
}

/// <summary>A sprite (simple or nine-slice) or, without one, a plain fill of <see cref="Graphic.color"/>.</summary>
public sealed class Image : Graphic
{
    public enum Type { Simple = 0, Sliced = 1 }

    Sprite? _sprite;
    Type _type = Type.Simple;
    bool _fillCenter = true;
    float _pixelsPerUnitMultiplier = 1;
    bool _preserveAspect;

    public Sprite? sprite { get => _sprite; set => Set(ref _sprite, value); }
    public Type type { get => _type; set => Set(ref _type, value); }
    /// <summary>Sliced: whether the middle part is drawn.</summary>
    public bool fillCenter { get => _fillCenter; set => Set(ref _fillCenter, value); }
    /// <summary>Sliced: canvas units per border pixel are 1 / this.</summary>
    public float pixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set => Set(ref _pixelsPerUnitMultiplier, value); }
    /// <summary>Simple: keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool preserveAspect { get => _preserveAspect; set => Set(ref _preserveAspect, value); }

    /// <summary>The sprite's border; setting it replaces the sprite by one with that border.</summary>
    public Vector4 spriteBorder
    {
        get => _sprite?.border ?? Vector4.Zero;
        set { if (_sprite != null) sprite = _sprite with { border = Vector4.Max(value, Vector4.Zero) }; }
    }

    protected internal override bool drawsOpaque => color.a >= 1 && (sprite == null || sprite.texture.isOpaque);

    /// <summary>Gives the rectangle the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) rectTransform.SetSize(new Vector2(sprite.rect.width, sprite.rect.height));
    }

    protected internal override void Draw(in DrawContext ctx)
    {
        var r = rectTransform.rect;
        if (r.width <= 0 || r.height <= 0 || color.a <= 0) return;
        if (sprite == null)
        {
            CanvasDraw.Fill(ctx, r, color);
            return;
        }
        var tex = sprite.texture.GetGpuTexture();
        float tw = sprite.texture.width, th = sprite.texture.height;
        var sr = sprite.rect;
        if (type == Type.Sliced && sprite.isSliced)
        {
            DrawSliced(ctx, r, tex.Id, tw, th, sr);
            return;
        }
        if (preserveAspect && sr.width > 0 && sr.height > 0)
        {
            float s = MathF.Min(r.width / sr.width, r.height / sr.height);
            float w = sr.width * s, h = sr.height * s;
            r = new Rect(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
        }
        CanvasDraw.Quad(ctx, tex.Id, r.x, r.y, r.xMax, r.yMax, sr.x / tw, sr.y / th, sr.xMax / tw, sr.yMax / th, color);
    }

    void DrawSliced(in DrawContext ctx, Rect r, uint texId, float tw, float th, Rect sr)
    {
        var b = sprite!.border;
        float k = pixelsPerUnitMultiplier > 0 ? 1 / pixelsPerUnitMultiplier : 1;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // A rectangle smaller than its borders shrinks the borders in proportion.
        if (l + ri > r.width && l + ri > 0) { float f = r.width / (l + ri); l *= f; ri *= f; }
        if (bo + t > r.height && bo + t > 0) { float f = r.height / (bo + t); bo *= f; t *= f; }
        Span<float> xs = stackalloc float[] { r.x, r.x + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.y, r.y + bo, r.yMax - t, r.yMax };
        Span<float> us = stackalloc float[] { sr.x / tw, (sr.x + b.X) / tw, (sr.xMax - b.Z) / tw, sr.xMax / tw };
        Span<float> vs = stackalloc float[] { sr.y / th, (sr.y + b.Y) / th, (sr.yMax - b.W) / th, sr.yMax / th };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                CanvasDraw.Quad(ctx, texId, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], color);
            }
    }
}

/// <summary>A whole texture (or the <see cref="uvRect"/> part of it) stretched over the rectangle; no slicing.
/// Without a texture it fills with <see cref="Graphic.color"/>.</summary>
public sealed class RawImage : Graphic
{
    Texture? _texture;
    Rect _uvRect = new(0, 0, 1, 1);

    public Texture? texture { get => _texture; set => Set(ref _texture, value); }
    /// <summary>The part of the texture shown, in texture coordinates (0..1, from the lower-left).</summary>
    public Rect uvRect { get => _uvRect; set => Set(ref _uvRect, value); }

    protected internal override bool drawsOpaque => color.a >= 1 && (texture == null || texture.isOpaque);

    public void SetNativeSize()
    {
        if (texture != null) rectTransform.SetSize(new Vector2(texture.width * uvRect.width, texture.height * uvRect.height));
    }

    protected internal override void Draw(in DrawContext ctx)
    {
        var r = rectTransform.rect;
        if (r.width <= 0 || r.height <= 0 || color.a <= 0) return;
        if (texture == null) { CanvasDraw.Fill(ctx, r, color); return; }
        var tex = texture.GetGpuTexture();
        CanvasDraw.Quad(ctx, tex.Id, r.x, r.y, r.xMax, r.yMax, uvRect.x, uvRect.y, uvRect.xMax, uvRect.yMax, color);
    }
}

/// <summary>Quads in the canvas projection (y up).</summary>
internal static class CanvasDraw
{
    static bool unblended;

    /// <summary>Switches blending off for opaque graphics and back on for the rest. Without blending the software
    /// renderer need not read the pixels below. A switch flushes the batch, so it happens only when the next
    /// graphic differs from the last: runs of opaque pictures (the cells of a list) share one batch.</summary>
    public static void SetOpaque(bool opaque)
    {
        if (opaque == unblended) return;
        Rlgl.DrawRenderBatchActive();
        if (opaque) Rlgl.DisableColorBlend();
        else
        {
            SetCopying(false);
            Rlgl.EnableColorBlend();
        }
        unblended = opaque;
    }

    // An opaque picture drawn untinted (the cards of a list) is a plain copy of its texels: the program that only
    // samples lets a software renderer copy them rather than shade each pixel, and gives the same pixels.
    static bool copying, copyMissing;
    const string CopyShaderName = "Engine/CanvasCopy";
    const string CopyShaderSource = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
out vec4 finalColor;
void main() { finalColor = texture(texture0, fragTexCoord); }
";

    static void SetCopying(bool on)
    {
        if (on == copying) return;
        if (on)
        {
            if (copyMissing) return;
            // Looked up each time: the cache is emptied when a window closes, and its programs with it.
            var shader = Engine.Gfx.Shader.FromSource(CopyShaderName, null, CopyShaderSource);
            if (shader == null) { copyMissing = true; return; }
            shader.Begin();
        }
        else Raylib.EndShaderMode();
        copying = on;
    }

    /// <summary>Before vertices of their own colours: the shading program, not the copy.</summary>
    public static void Shaded() => SetCopying(false);

    public static void Fill(in DrawContext ctx, Rect r, Color c) =>
        Quad(ctx, Rlgl.GetTextureIdDefault(), r.x, r.y, r.xMax, r.yMax, 0, 0, 1, 1, c);

    /// <summary>The local rectangle (x0,y0)-(x1,y1) with texture coordinates (u0,v0) at its lower-left corner and
    /// (u1,v1) at its upper-right.</summary>
    public static void Quad(in DrawContext ctx, uint texId, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color c)
    {
        var a = ctx.ToCanvas(x0, y0);
        var b = ctx.ToCanvas(x1, y1);
        byte r = B(c.r), g = B(c.g), bl = B(c.b), al = B(c.a);
        if (unblended) SetCopying((r & g & bl & al) == 255);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, bl, al);
        Rlgl.Normal3f(0, 0, 1);
        // Counter-clockwise in a y-up projection, whatever the signs of the scale.
        if ((b.X - a.X) * (b.Y - a.Y) < 0) { (a.Y, b.Y) = (b.Y, a.Y); (v0, v1) = (v1, v0); }
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(b.X, a.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(a.X, b.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A world object that shows a picture (drawn by the world, not the canvas); layouts size it from the
/// picture's pixel size (100 pixels per world unit).</summary>
public interface IWorldSprite
{
    /// <summary>The picture's size in pixels; zero without a picture.</summary>
    Vector2 pictureSize { get; }
}
