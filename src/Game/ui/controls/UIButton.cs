/*
 * A button assembled from optional parts, where the kind decides both which parts are visible and
 * how the button gets its size. Setting the kind switches the parts on or off, while LayOut does
 * the sizing and runs on waking, on enabling and after a title change. Switch state is separate:
 * UpdateSwitch picks between two image keys on each part.
 */
using System.Numerics;
using Engine.UI;

namespace Game.ui;

/// <summary>A button view: a background picture, an optional icon and an optional title; its kind decides which show.
/// Switch kinds show the pictures of their "on" keys (<see cref="UIView.keyImage"/>) or "off" keys
/// (<see cref="UIImage.keyImage2"/>).</summary>
public class UIButton : UIView
{
    public enum Type
    {
        IMAGE = 0,
        IMAGE_TEXT = 1,
        IMAGE_ICON = 2,
        IMAGE_SWITCH = 3,
        IMAGE_ICON_SWITCH = 4,
    }

    public UIImage? imageBg;
    public UIImage? imageIcon;
    public UIText? textTitle;
    public bool isSwicthSelect;
    public Type _type = Type.IMAGE;

    public Type type
    {
        get => _type;
        set
        {
            // Changes visibility only; the size follows at the next LayOut.
            _type = value;
            imageBg?.sceneObject.SetActive(true);
            imageIcon?.sceneObject.SetActive(value is Type.IMAGE_ICON or Type.IMAGE_ICON_SWITCH);
            textTitle?.sceneObject.SetActive(value == Type.IMAGE_TEXT);
        }
    }

    public string text
    {
        get => textTitle?.text ?? "";
        set
        {
            if (textTitle != null) textTitle.text = value;
            LayOut();
        }
    }

    protected override void Awake()
    {
        // Assigning the field to its own property runs the setter, so a kind stored in the field
        // takes effect on the parts.
        type = _type;
        LayOut();
    }

    protected override void OnEnable() => LayOut();

    public override void LayOut()
    {
        base.LayOut();
        var rt = rectTransform;
        switch (_type)
        {
            case Type.IMAGE_TEXT:
                if (textTitle != null && textTitle.isFitFontWidth)
                {
                    // The title is laid out before its width is read, since the button takes that
                    // width and keeps its own height.
                    textTitle.LayOut();
                    UISizes.SetSizeKeepStretch(rt, new Vector2(textTitle.width, rt.size.Y));
                }
                break;
            case Type.IMAGE:
                var tex = imageBg?.texture;
                // Without a usable texture the button keeps its present size, so it does not
                // collapse to zero.
                var size = tex != null && tex.width > 0 && tex.height > 0 ? new Vector2(tex.width, tex.height) : rt.size;
                UISizes.SetSizeKeepStretch(rt, size);
                break;
        }
    }

    public void UpdateSwitch(bool isSel)
    {
        isSwicthSelect = isSel;
        // A blank key is ignored by the picture, which then keeps what it was showing.
        if (imageBg != null) imageBg.UpdateImageByKey(isSel ? imageBg.keyImage : imageBg.keyImage2);
        if (imageIcon != null) imageIcon.UpdateImageByKey(isSel ? imageIcon.keyImage : imageIcon.keyImage2);
    }
}
