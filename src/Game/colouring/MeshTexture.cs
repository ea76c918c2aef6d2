/*
 * Builds a flat textured quad on the CPU, draws it and maps touches back to texture coordinates.
 * Draw rebuilds vertices, indices and texture coordinates from the point list, width and height;
 * setting a texture or a size goes through it, so picture and geometry change together. Render and
 * the collider read the same Mesh, whose vertices are relative to the node's position: Render
 * passes that position on, Raycast subtracts it. Nothing is drawn until a material and a texture
 * are set, and there is no collider to query until EnableTouch(true).
 */
using System.Numerics;
using Engine;
using Engine.Gfx;
using Game.ui;
using Material = Engine.Gfx.Material;

namespace Game.colouring;

/// <summary>The textured quad that shows the painting and takes touches. One quad per point of
/// <see cref="listPoint"/>; it holds one point, the origin.</summary>
public class MeshTexture : WorldNode
{
    public sealed class Mesh
    {
        public Vector3[] vertices = Array.Empty<Vector3>();
        public int[] triangles = Array.Empty<int>();
        public Vector2[] uv = Array.Empty<Vector2>();
    }

    /// <summary>Hit test on the quad's mesh; reports the texture coordinate of the hit.</summary>
    public sealed class MeshCollider
    {
        public Mesh? sharedMesh;
        public MeshTexture owner = null!;

        /// <summary>
        /// On a miss uv stays (0, 0), which is also a valid corner, so callers must test the
        /// result. Only the node's position is undone, not rotation or scale.
        /// </summary>
        public bool Raycast(Vector2 world, out Vector2 uv)
        {
            uv = default;
            var m = sharedMesh;
            if (m == null) return false;
            var local = new Vector3(world.X, world.Y, 0) - owner.position;
            for (int t = 0; t + 2 < m.triangles.Length; t += 3)
            {
                int i0 = m.triangles[t], i1 = m.triangles[t + 1], i2 = m.triangles[t + 2];
                // The weights that place the point within the triangle also blend its corner
                // coordinates. On a 2 × 2 quad at the origin, (0.5, 0.5) misses the first triangle
                // and gets weights 0.25, 0.5, 0.25 in the second, giving uv (0.75, 0.75).
                if (Barycentric(local, m.vertices[i0], m.vertices[i1], m.vertices[i2], out var b))
                {
                    uv = m.uv[i0] * b.X + m.uv[i1] * b.Y + m.uv[i2] * b.Z;
                    return true;
                }
            }
            return false;
        }

        /// <summary>
        /// Works in X and Y only; w holds the weights of a, b and c, which sum to 1.
        /// </summary>
        static bool Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out Vector3 w)
        {
            var v0 = new Vector2(b.X - a.X, b.Y - a.Y);
            var v1 = new Vector2(c.X - a.X, c.Y - a.Y);
            var v2 = new Vector2(p.X - a.X, p.Y - a.Y);
            float den = v0.X * v1.Y - v1.X * v0.Y;
            w = default;
            // den is twice the signed area: near zero the triangle is a line or a point and the
            // division would blow up. Its sign cancels out below, so either winding is accepted.
            if (MathF.Abs(den) < 1e-12f) return false;
            float v = (v2.X * v1.Y - v1.X * v2.Y) / den;
            float u = (v0.X * v2.Y - v2.X * v0.Y) / den;
            // The small tolerance keeps rounding from losing a touch on the outer edge or on the
            // diagonal the two triangles share.
            const float eps = 1e-6f;
            if (v < -eps || u < -eps || v + u > 1 + eps) return false;
            w = new Vector3(1 - v - u, v, u);
            return true;
        }
    }

    public Mesh? mesh;
    public bool meshRender = true;
    public Material? mat;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();
    public List<Vector3>? listPoint = new();
    public float width = 2;
    public float height = 2;
    public MeshCollider? meshCollider;
    public Material? matDefault;
    public Texture? texMain;
    /// <summary>
    /// Set by both UpdateTexture overloads, while texMain follows only the Texture one. Render just
    /// checks it for null.
    /// </summary>
    object? mainTexture;

    public MeshTexture()
    {
        name = "MeshTexture";
        mesh = new Mesh();
        // Without a ready Gpu or the shader, mat stays null: Render does nothing, yet geometry and
        // hit tests still work.
        var sh = Gpu.IsReady ? Engine.Gfx.Shader.Find("Custom/MeshTexture") : null;
        if (sh != null)
        {
            matDefault = new Material(sh);
            mat = matDefault;
        }
        AddPoint(Vector3.Zero);
    }

    public void AddPoint(Vector3 vec)
    {
        if (listPoint == null)
        {
            Log.Debug("AddPoint:listPoint=null");
            return;
        }
        listPoint.Add(vec);
        Draw();
    }

    /// <summary>Shows a texture or a render texture; the quad takes its size at 100 pixels per unit.</summary>
    public void UpdateTexture(Texture tex)
    {
        texMain = tex;
        mainTexture = tex;
        mat?.SetTexture(Material.MainTex, tex);
        // A 1024 × 768 texture gives a quad of 10.24 × 7.68 units.
        UpdateSize(tex.width / 100f, tex.height / 100f);
    }

    public void UpdateTexture(RenderTexture rt)
    {
        mainTexture = rt;
        mat?.SetTexture(Material.MainTex, rt);
        UpdateSize(rt.width / 100f, rt.height / 100f);
    }

    /// <summary>Shows nothing until the next UpdateTexture (the shown texture is about to be freed).</summary>
    public void ClearTexture()
    {
        texMain = null;
        mainTexture = null;
        mat?.SetTexture(Material.MainTex, (Texture?)null);
    }

    public void UpdateSize(float w, float h)
    {
        width = w;
        height = h;
        Draw();
    }

    public void EnableTouch(bool enable)
    {
        if (enable)
        {
            // Enabling again keeps the existing collider.
            meshCollider ??= new MeshCollider { owner = this, sharedMesh = mesh };
        }
        else meshCollider = null;
    }

    public Material? GetMaterial() => mat;
    /// <summary>
    /// The shown texture is not copied to m, which needs its own or a later UpdateTexture.
    /// </summary>
    public void UpdateMaterial(Material m) { if (meshRender) mat = m; }
    public Texture? GetTexMain() => texMain;

    /// <summary>The rendered bounds in world units: centre and size.</summary>
    public (Vector2 center, Vector2 size) bounds
    {
        get
        {
            if (vertices.Length == 0) return (new Vector2(position.X, position.Y), Vector2.Zero);
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var v in vertices)
            {
                min = Vector2.Min(min, new Vector2(v.X, v.Y));
                max = Vector2.Max(max, new Vector2(v.X, v.Y));
            }
            // Vertices are local, so the centre needs the position added; the size does not.
            var c = (min + max) / 2 + new Vector2(position.X, position.Y);
            return (c, max - min);
        }
    }

    public void Draw()
    {
        if (listPoint == null || mesh == null) return;
        int n = listPoint.Count;
        vertices = new Vector3[4 * n];
        triangles = new int[6 * n];
        var uv = new Vector2[4 * n];
        for (int i = 0; i < n; i++)
        {
            var p = listPoint[i];
            vertices[4 * i] = p + new Vector3(-width / 2, -height / 2, 0);
            vertices[4 * i + 1] = p + new Vector3(width / 2, -height / 2, 0);
            vertices[4 * i + 2] = p + new Vector3(-width / 2, height / 2, 0);
            vertices[4 * i + 3] = p + new Vector3(width / 2, height / 2, 0);
            uv[4 * i] = new Vector2(0, 0);
            uv[4 * i + 1] = new Vector2(1, 0);
            uv[4 * i + 2] = new Vector2(0, 1);
            uv[4 * i + 3] = new Vector2(1, 1);
            // Corners run bottom left, bottom right, top left, top right. Both triangles wind the
            // same way and share the diagonal from corner 1 to corner 2.
            triangles[6 * i] = 4 * i + 2; triangles[6 * i + 1] = 4 * i + 1; triangles[6 * i + 2] = 4 * i;
            triangles[6 * i + 3] = 4 * i + 2; triangles[6 * i + 4] = 4 * i + 3; triangles[6 * i + 5] = 4 * i + 1;
        }
        mesh.vertices = vertices;
        mesh.triangles = triangles;
        mesh.uv = uv;
        if (meshCollider != null) meshCollider.sharedMesh = mesh;
    }

    /// <summary>Draws the quad in world space (inside the camera projection).</summary>
    public void Render()
    {
        if (!active || !meshRender || mat == null || mesh == null || mainTexture == null) return;
        var tex = mat.GetMainTexture();
        if (tex == null) return;
        mat.Begin();
        Gpu.DrawTriangles(tex.Value, mesh.vertices, mesh.uv, mesh.triangles, position);
        mat.End();
    }
}
