using System.Numerics;
using Engine;
using Engine.Gfx;

namespace Game.colouring;

// Placeholder until the seed fill lands; only the pixel readers the board needs.
public class ColorImage
{
    public Texture? texImage;
    public byte[] pixselImage = Array.Empty<byte>();
    public bool isBit24;
    public float alphaMax = 0.5f;

    public void Init(Texture tex)
    {
        texImage = tex;
        pixselImage = tex.GetRawTextureData();
        isBit24 = tex.isRGB24;
    }

    public Color GetImageColor(Vector2 pt)
    {
        int x = (int)pt.X, y = (int)pt.Y, w = texImage!.width;
        if (isBit24)
        {
            int i3 = (x + w * y) * 3;
            return new Color(pixselImage[i3] / 255f, pixselImage[i3 + 1] / 255f, pixselImage[i3 + 2] / 255f, 1);
        }
        int i = (x + w * y) * 4;
        float a = pixselImage[i] / 255f;
        if (a < 1 && a >= alphaMax) a = 1;
        return new Color(pixselImage[i + 1] / 255f, pixselImage[i + 2] / 255f, pixselImage[i + 3] / 255f, a);
    }
}
