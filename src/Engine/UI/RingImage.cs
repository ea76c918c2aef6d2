using System.Numerics;
using Raylib_cs;

namespace Engine.UI;

/// <summary>
/// A ring inside the rectangle (the largest circle that fits), drawn as a track of <see cref="trackColor"/> with the
/// share <see cref="fill"/> of it in <see cref="Graphic.color"/>, clockwise from the top: a progress ring. Plain
/// triangles of the default texture, so it needs no picture and stays sharp at any size.
/// </summary>
public sealed class RingImage : Graphic
{
    /// <summary>Segments of a whole ring; an arc takes its share of them (at least one).</summary>
    public const int Segments = 96;

    float _fill;
    float _thickness = 0.18f;
    Color _trackColor = new(0, 0, 0, 0.15f);

    /// <summary>The share of the ring drawn in the colour, 0 to 1 (values outside are held to it).</summary>
    public float fill { get => _fill; set => Set(ref _fill, Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1)); }
    /// <summary>The ring's width as a share of its outer radius, 0.01 to 1 (1 is a full disc).</summary>
    public float thickness { get => _thickness; set => Set(ref _thickness, Math.Clamp(float.IsNaN(value) ? 0.18f : value, 0.01f, 1)); }
    /// <summary>The part of the ring not yet filled; fully transparent draws none.</summary>
    public Color trackColor { get => _trackColor; set => Set(ref _trackColor, value); }

    /// <summary>Only the ring takes pointer hits, not the corners of its rectangle.</summary>
    public override bool Raycast(Vector2 canvasPoint)
    {
        var r = rectTransform.worldRect;
        float outer = MathF.Min(r.width, r.height) / 2;
        return outer > 0 && Vector2.Distance(canvasPoint, r.center) <= outer;
    }

    protected internal override void Draw(in DrawContext ctx)
    {
        var r = rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return;
        float outer = MathF.Min(r.width, r.height) / 2, inner = outer * (1 - thickness);
        var centre = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        if (trackColor.a > 0 && fill < 1) Arc(ctx, centre, inner, outer, fill, 1, trackColor);
        if (color.a > 0 && fill > 0) Arc(ctx, centre, inner, outer, 0, fill, color);
    }

    /// <summary>The ring from share <paramref name="from"/> to <paramref name="to"/> of a turn, clockwise from the top.</summary>
    static void Arc(in DrawContext ctx, Vector2 centre, float inner, float outer, float from, float to, Color c)
    {
        int n = Math.Max(1, (int)MathF.Ceiling((to - from) * Segments));
        CanvasDraw.Shaded();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
        Rlgl.Normal3f(0, 0, 1);
        // Counter-clockwise triangles in the y-up projection whatever the signs of the scale.
        bool flip = ctx.scale.X * ctx.scale.Y < 0;
        for (int i = 0; i < n; i++)
        {
            float a0 = Angle(from + (to - from) * i / n), a1 = Angle(from + (to - from) * (i + 1) / n);
            var i0 = ctx.ToCanvas(centre + Dir(a0) * inner);
            var o0 = ctx.ToCanvas(centre + Dir(a0) * outer);
            var i1 = ctx.ToCanvas(centre + Dir(a1) * inner);
            var o1 = ctx.ToCanvas(centre + Dir(a1) * outer);
            // Clockwise on the screen means the angle falls: (o0, i0, i1) and (o0, i1, o1) turn counter-clockwise.
            Triangle(o0, i0, i1, flip);
            Triangle(o0, i1, o1, flip);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Triangle(Vector2 a, Vector2 b, Vector2 c, bool flip)
    {
        if (flip) (b, c) = (c, b);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(c.X, c.Y);
    }

    // The top of the ring is a quarter turn; clockwise in a y-up space lowers the angle.
    static float Angle(float share) => MathF.PI / 2 - share * 2 * MathF.PI;

    static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
