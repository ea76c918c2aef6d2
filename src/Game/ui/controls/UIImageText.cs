/*
 * Arranges a picture and a title inside the view's own rectangle according to the chosen kind.
 * Setting the kind, changing the title or enabling the view all lead to LayOut, which works
 * everything out again from the current size, text and texture. Both parts are optional, and a
 * missing one is skipped.
 */
using System.Numerics;
using Engine.UI;
using Game.app;

namespace Game.ui;

/// <summary>A picture with a title, laid out by its kind: side by side, picture above title, picture only or title only.</summary>
public class UIImageText : UIView
{
    public enum Type
    {
        NONE = 0,
        IMAGE_TEXT = 1,
        IMAGE_UP_TEXT_DOWN = 2,
        IMAGE_ONLY = 3,
        TEXT_ONLY = 4,
    }

    public UIImage? imageBg;
    public UIText? textTitle;
    public Type _type = Type.IMAGE_TEXT;

    public Type type
    {
        get => _type;
        set
        {
            _type = value;
            LayOut();
        }
    }

    public void UpdateTitle(string title)
    {
        if (textTitle != null) textTitle.text = title;
        LayOut();
    }

    public void UpdateImageByKey(string pic) => imageBg?.UpdateImageByKey(pic);

    protected override void OnEnable() => LayOut();

    public override void LayOut()
    {
        base.LayOut();
        var size = rectTransform.size;
        float W = size.X, H = size.Y;
        float tw = W;
        // The title is as wide as its measured text; a blank or missing title falls back to the
        // view's width.
        if (textTitle != null && !Common.isBlankString(textTitle.text)) tw = UISizes.measureArial(textTitle.text, textTitle.fontSize);
        var img = imageBg?.sceneObject;
        var txt = textTitle?.sceneObject;
        // Both parts are shown first because an earlier layout of another kind may have hidden
        // one; the cases below hide what they don't need.
        img?.SetActive(true);
        txt?.SetActive(true);
        var tex = imageBg?.texture;
        switch (_type)
        {
            case Type.IMAGE_TEXT:
                Place(txt, new Vector2(tw, H), Vector2.Zero);
                Place(img, new Vector2(W, H), Vector2.Zero);
                break;
            case Type.IMAGE_UP_TEXT_DOWN:
                // The title takes a band 100 high at the bottom: with H = 300 its y is -150 + 50 =
                // -100.
                Place(txt, new Vector2(tw, 100), new Vector2(0, -H / 2 + 50));
                // Zero when there is no title, which leaves the full height to the picture.
                float th = txt?.rectTransform.size.Y ?? 0;
                if (img != null)
                {
                    if (tex != null && tex.width != 0 && tex.height != 0)
                    {
                        // The smaller ratio keeps the whole picture inside the area without
                        // distortion: W = 200, H = 300 and a 400 by 200 texture give min(0.5, 1) =
                        // 0.5. The size check above prevents a division by zero.
                        float s = MathF.Min(W / tex.width, (H - th) / tex.height);
                        img.rectTransform.localScale = new Vector3(s, s, 1);
                    }
                    // Centres the picture in the space above the title: with H = 300 and th = 100,
                    // y is 150 - 100 = 50.
                    img.rectTransform.SetLocalXY(0, H / 2 - (H - th) / 2);
                }
                break;
            case Type.IMAGE_ONLY:
                txt?.SetActive(false);
                if (img != null)
                {
                    if (tex != null && tex.width != 0 && tex.height != 0)
                    {
                        float s = MathF.Min(W / tex.width, H / tex.height);
                        img.rectTransform.localScale = new Vector3(s, s, 1);
                    }
                    img.rectTransform.SetLocalXY(0, 0);
                }
                break;
            case Type.TEXT_ONLY:
                img?.SetActive(false);
                Place(txt, new Vector2(tw, H), Vector2.Zero);
                break;
        }
    }

    static void Place(SceneObject? o, Vector2 size, Vector2 pos)
    {
        if (o == null) return;
        o.rectTransform.SetSize(size);
        o.rectTransform.SetLocalXY(pos.X, pos.Y);
    }
}
