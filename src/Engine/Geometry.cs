using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle: (x, y) is its minimum corner.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2, y + height / 2);
    public static Rect FromPositionSize(Vector2 position, Vector2 size) => new(position.X, position.Y, size.X, size.Y);
}

/// <summary>An axis-aligned box given by its centre and full size.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size / 2;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
}
