using System.Numerics;
using Engine;
using Engine.Gfx;
using Engine.UI;
using Game.app;

namespace Game.ui;

/// <summary>A picture view: shows the picture of its image key (with the key's nine-slice border) at the picture's
/// pixel size. <see cref="keyImage2"/> is the "off" picture of a switch.</summary>
public class UIImage : UIView
{
    /// <summary>The picture element; the one on the same object when the template names none.</summary>
    public Image? image;
    public string keyImage2 = "";

    Image? img => image ??= GetComponent<Image>();

    protected override void Awake() => UpdateImageByKey(keyImage);

    /// <summary>The texture shown, if any.</summary>
    public Texture? texture => img?.sprite?.texture;

    public void UpdateImageByKey(string? key)
    {
        var pic = Common.isBlankString(key) ? "" : ImageRes.main.GetImage(key!);
        if (!Common.isBlankString(pic)) UpdateImage(pic, key);
    }

    public void UpdateImage(string? pic, string? key = null)
    {
        if (Common.isBlankString(key)) key = keyImage;
        if (Common.isBlankString(pic)) return;
        bool isBoard = !Common.isBlankString(key) && ImageRes.main.IsHasBoard(key!);
        var border = isBoard ? ImageRes.main.GetImageBoard(key!) : Vector4.Zero;
        var tex = TextureCache.main.Load(pic);
        if (tex == null || img is not { } im) return;
        im.sprite = Sprites.FromTexture(tex, border);
        im.type = border != Vector4.Zero ? Image.Type.Sliced : Image.Type.Simple;
        UISizes.SetSizeKeepStretch(rectTransform, new Vector2(tex.width, tex.height));
        Log.Debug("UpdateImage pic=" + pic + "isBoard=" + isBoard + " keyImage=" + key + " tex.width=" + tex.width);
        LayOut();
    }
}

/// <summary>A raw picture view: as <see cref="UIImage"/>, on a raw picture element.</summary>
public class UIRawImage : UIView
{
    public RawImage? image;

    RawImage? img => image ??= GetComponent<RawImage>();

    protected override void Awake() => UpdateImageByKey(keyImage);

    public void UpdateImageByKey(string? key)
    {
        var pic = Common.isBlankString(key) ? "" : ImageRes.main.GetImage(key!);
        if (!Common.isBlankString(pic)) UpdateImage(pic);
    }

    /// <summary>A raw picture has no nine-slice; the border of <see cref="UIView.keyImage"/> is only logged.</summary>
    public void UpdateImage(string? pic)
    {
        if (Common.isBlankString(pic)) return;
        bool isBoard = !Common.isBlankString(keyImage) && ImageRes.main.IsHasBoard(keyImage);
        var tex = TextureCache.main.Load(pic);
        if (tex == null || img is not { } im) return;
        im.texture = tex;
        UISizes.SetSizeKeepStretch(rectTransform, new Vector2(tex.width, tex.height));
        Log.Debug("UpdateImage pic=" + pic + "isBoard=" + isBoard + " keyImage=" + keyImage + " tex.width=" + tex.width);
        LayOut();
    }
}
