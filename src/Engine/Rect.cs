/*
 * Stores a corner and a size, and works out the far edges and centre from them on each read, so
 * writing x or width moves those too.
 */
namespace Engine;

/// <summary>An axis-aligned rectangle in floats: lower-left corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        // Sizes are kept as given: a negative width puts xMax below xMin.
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;

    public readonly System.Numerics.Vector2 center => new(x + width / 2, y + height / 2);
    public readonly System.Numerics.Vector2 position => new(x, y);
    public readonly System.Numerics.Vector2 size => new(width, height);
    public static Rect FromPositionSize(System.Numerics.Vector2 position, System.Numerics.Vector2 size) => new(position.X, position.Y, size.X, size.Y);

    /// <summary>
    /// Low edges are inside and high edges outside: with x 0 and width 10, px 0 is in and 10 is
    /// out. A zero or negative size contains nothing.
    /// </summary>
    public readonly bool Contains(float px, float py) => px >= x && px < x + width && py >= y && py < y + height;

    /// <summary>
    /// Exact comparison with no tolerance, so results that differ only by rounding are unequal.
    /// </summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() => FormattableString.Invariant($"Rect({x}, {y}, {width}, {height})");
}
