using System.Numerics;

namespace Engine.Gfx;

/// <summary>A region of a texture drawn as one picture: pivot in 0..1 of the rectangle, a world scale
/// in pixels per unit, and a nine-slice border in pixels (left, bottom, right, top; zero for none).</summary>
public sealed record Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
{
    public bool isSliced => border != Vector4.Zero;
}
