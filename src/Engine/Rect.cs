namespace Engine;

/// <summary>An axis-aligned rectangle: x, y of the lower-left corner, then the size.</summary>
public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public float xMax => x + width;
    public float yMax => y + height;
    public System.Numerics.Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(System.Numerics.Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public override string ToString() => FormattableString.Invariant($"(x:{x:0.00}, y:{y:0.00}, width:{width:0.00}, height:{height:0.00})");
}
