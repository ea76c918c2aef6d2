using Raylib_cs;

namespace Engine.UI;

/// <summary>
/// A rectangle whose four corners have their own colours, blended across it by the GPU. A colour that is an affine
/// function of the position (such as (r, u, v) for texture coordinates u, v) comes out exact at every pixel, because
/// the two triangles of the quad interpolate it linearly; no texture or shader is needed.
/// </summary>
public sealed class GradientImage : Graphic
{
    public Color colorBottomLeft = Color.white;
    public Color colorBottomRight = Color.white;
    public Color colorTopLeft = Color.white;
    public Color colorTopRight = Color.white;

    public void SetCorners(Color bottomLeft, Color bottomRight, Color topLeft, Color topRight)
    {
        colorBottomLeft = bottomLeft;
        colorBottomRight = bottomRight;
        colorTopLeft = topLeft;
        colorTopRight = topRight;
    }

    /// <summary>The colour the quad shows at (u, v), both 0..1 from the lower-left corner.</summary>
    public Color ColorAt(float u, float v)
    {
        static float L(float a, float b, float t) => a + (b - a) * t;
        Color bottom = new(L(colorBottomLeft.r, colorBottomRight.r, u), L(colorBottomLeft.g, colorBottomRight.g, u),
            L(colorBottomLeft.b, colorBottomRight.b, u), L(colorBottomLeft.a, colorBottomRight.a, u));
        Color top = new(L(colorTopLeft.r, colorTopRight.r, u), L(colorTopLeft.g, colorTopRight.g, u),
            L(colorTopLeft.b, colorTopRight.b, u), L(colorTopLeft.a, colorTopRight.a, u));
        return new Color(L(bottom.r, top.r, v), L(bottom.g, top.g, v), L(bottom.b, top.b, v), L(bottom.a, top.a, v));
    }

    protected internal override bool drawsOpaque =>
        color.a >= 1 && colorBottomLeft.a >= 1 && colorBottomRight.a >= 1 && colorTopLeft.a >= 1 && colorTopRight.a >= 1;

    protected internal override void Draw(in DrawContext ctx)
    {
        var r = rectTransform.rect;
        if (r.width <= 0 || r.height <= 0 || color.a <= 0) return;
        var a = ctx.ToCanvas(r.x, r.y);
        var b = ctx.ToCanvas(r.xMax, r.yMax);
        Color bl = colorBottomLeft, br = colorBottomRight, tl = colorTopLeft, tr = colorTopRight;
        // Counter-clockwise in the y-up projection whatever the signs of the scale: a flip swaps the corners too.
        if (b.X < a.X) { (a.X, b.X) = (b.X, a.X); (bl, br) = (br, bl); (tl, tr) = (tr, tl); }
        if (b.Y < a.Y) { (a.Y, b.Y) = (b.Y, a.Y); (bl, tl) = (tl, bl); (br, tr) = (tr, br); }
        CanvasDraw.Shaded();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Vertex(bl, a.X, a.Y);
        Vertex(br, b.X, a.Y);
        Vertex(tr, b.X, b.Y);
        Vertex(tl, a.X, b.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void Vertex(Color c, float x, float y)
    {
        Rlgl.Color4ub(B(c.r * color.r), B(c.g * color.g), B(c.b * color.b), B(c.a * color.a));
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(x, y);
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
