using System.Numerics;

namespace Engine;

/// <summary>Four float channels in 0..1. Two colours are equal when the squared distance of their
/// channels is below 9.99999944e-11, which for colours read from bytes means equal bytes.</summary>
public readonly struct Color : IEquatable<Color>
{
    public readonly float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The byte of each channel, truncated toward zero as the pixel writers do.</summary>
    public (byte r, byte g, byte b, byte a) ToBytes() => (ToByte(r), ToByte(g), ToByte(b), ToByte(a));
    public static byte ToByte(float c) => (byte)Math.Clamp((int)(c * 255f), 0, 255);

    public Vector4 ToVector4() => new(r, g, b, a);

    public bool Equals(Color o)
    {
        float dr = r - o.r, dg = g - o.g, db = b - o.b, da = a - o.a;
        return dr * dr + dg * dg + db * db + da * da < 9.99999944e-11f;
    }

    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    // Equality is approximate, so hash on the byte values.
    public override int GetHashCode() => HashCode.Combine(ToBytes());
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public override string ToString() => FormattableString.Invariant($"RGBA({r:0.000}, {g:0.000}, {b:0.000}, {a:0.000})");
}
