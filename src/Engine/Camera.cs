using System.Numerics;

namespace Engine;

/// <summary>The orthographic main camera. Screen points have their origin at the bottom-left, in pixels;
/// world units are y up. Visible height is twice <see cref="orthographicSize"/>.</summary>
public sealed class OrthoCamera
{
    public Vector2 position;
    public float orthographicSize = 5f;
    public int pixelWidth;
    public int pixelHeight;

    public OrthoCamera(int pixelWidth, int pixelHeight)
    {
        this.pixelWidth = pixelWidth;
        this.pixelHeight = pixelHeight;
    }

    public float aspect => pixelHeight == 0 ? 1 : (float)pixelWidth / pixelHeight;
    public float halfWidth => orthographicSize * aspect;

    public Vector2 WorldToScreenPoint(Vector2 w)
    {
        float sx = (w.X - position.X) / halfWidth * (pixelWidth / 2f) + pixelWidth / 2f;
        float sy = (w.Y - position.Y) / orthographicSize * (pixelHeight / 2f) + pixelHeight / 2f;
        return new Vector2(sx, sy);
    }

    public Vector2 ScreenToWorldPoint(Vector2 s)
    {
        float wx = (s.X - pixelWidth / 2f) / (pixelWidth / 2f) * halfWidth + position.X;
        float wy = (s.Y - pixelHeight / 2f) / (pixelHeight / 2f) * orthographicSize + position.Y;
        return new Vector2(wx, wy);
    }

    /// <summary>The visible world rectangle: left, right, bottom, top.</summary>
    public (float left, float right, float bottom, float top) Bounds =>
        (position.X - halfWidth, position.X + halfWidth, position.Y - orthographicSize, position.Y + orthographicSize);
}
