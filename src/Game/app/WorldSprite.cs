using System.Numerics;
using Engine;
using Engine.Gfx;
using Engine.UI;

namespace Game.app;

/// <summary>Something the scene root draws in the world, inside the camera's projection, in tree order (parents
/// before children, siblings in order).</summary>
public interface IWorldDraw
{
    /// <summary>Draws in the current world projection. GL thread only.</summary>
    void Draw();
}

/// <summary>A picture in the world (under the world container), centred on its object, 100 pixels per world unit,
/// times its object's scale. The scene root draws it inside the camera's projection.</summary>
public sealed class WorldSprite : Component, IWorldSprite, IWorldDraw
{
    Texture? _texture;
    Color _color = Color.white;

    public Texture? texture { get => _texture; set { if (_texture != value) { _texture = value; sceneObject?.MarkIfShown(); } } }
    public Color color
    {
        get => _color;
        set
        {
            bool same = _color.r == value.r && _color.g == value.g && _color.b == value.b && _color.a == value.a;
            _color = value;
            if (!same) sceneObject?.MarkIfShown();
        }
    }

    public Vector2 pictureSize => texture == null ? Vector2.Zero : new Vector2(texture.width, texture.height);

    /// <summary>Draws in the current world projection. GL thread only.</summary>
    public void Draw()
    {
        if (texture == null || !isActiveAndEnabled) return;
        var rt = rectTransform;
        var p = rt.position;
        var s = rt.lossyScale;
        float hw = texture.width / 100f * s.X / 2, hh = texture.height / 100f * s.Y / 2;
        Gpu.DrawQuad(texture, p.X - hw, p.Y - hh, p.X + hw, p.Y + hh, color);
    }
}
