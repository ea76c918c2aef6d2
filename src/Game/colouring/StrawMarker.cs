using System.Numerics;
using Engine.Gfx;
using Game.ui;

namespace Game.colouring;

/// <summary>The eyedropper marker: a ring with a dot, drawn in the world over the picture.</summary>
public class StrawMarker : WorldNode
{
    Texture? tex;
    public int textureWidth => 64;
    /// <summary>The marker's picture once it has been drawn.</summary>
    internal Texture? texture => tex;

    public StrawMarker() { name = "SpriteStraw"; }

    Texture Build()
    {
        const int n = 64;
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f, d = MathF.Sqrt(dx * dx + dy * dy);
                // White ring with a dark edge so it shows on any colour; a dot marks the picked pixel.
                float ring = Math.Clamp(1 - MathF.Abs(d - 24) / 4f, 0, 1);
                float edge = Math.Clamp(1 - MathF.Abs(d - 29) / 2f, 0, 1) + Math.Clamp(1 - MathF.Abs(d - 19) / 2f, 0, 1);
                float dot = Math.Clamp(3 - d, 0, 1);
                int i = (x + n * y) * 4;
                byte v = (byte)(ring > edge ? 255 : 40);
                rgba[i] = v; rgba[i + 1] = v; rgba[i + 2] = v;
                rgba[i + 3] = (byte)(255 * Math.Clamp(MathF.Max(ring, MathF.Max(edge, dot)), 0, 1));
                if (dot > 0) { rgba[i] = 40; rgba[i + 1] = 40; rgba[i + 2] = 40; }
            }
        var t = Texture.FromRgba(n, n, rgba, TextureFormat.ARGB32);
        t.name = "straw";
        t.Apply(false);
        return t;
    }

    /// <summary>Frees the marker's texture; it is built again if the marker is drawn later.</summary>
    public void Destroy()
    {
        tex?.Dispose();
        tex = null;
    }

    public void Render()
    {
        if (!active) return;
        tex ??= Build();
        float hw = tex.width / 100f * localScale.X / 2, hh = tex.height / 100f * localScale.Y / 2;
        Gpu.DrawQuad(tex, position.X - hw, position.Y - hh, position.X + hw, position.Y + hh);
    }
}
