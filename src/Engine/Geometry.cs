using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box given by its centre and full size.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size / 2;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
}
