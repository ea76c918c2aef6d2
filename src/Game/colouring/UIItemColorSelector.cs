using Engine;
using Engine.UI;
using Game.ui;

namespace Game.colouring;

public delegate void OnUIItemColorSelectorDidClickDelegate(UIItemColorSelector ui);

/// <summary>A colour swatch with a selection mark: the game screen shows the colour in use with it.</summary>
public class UIItemColorSelector : UIView
{
    public const string TEMPLATE = "AppCommon/Prefab/Game/UIItemColorSelector";

    /// <summary>The swatch.</summary>
    public Image? image;
    /// <summary>The selection mark.</summary>
    public Image? imageSel;
    public OnUIItemColorSelectorDidClickDelegate? callBackClick;
    public int index;

    /// <summary>The template wires its button here.</summary>
    public void OnClickItem() => callBackClick?.Invoke(this);

    public void UpdateColor(Color cr)
    {
        if (image != null) image.color = cr;
    }

    public Color GetColor() => image?.color ?? Color.white;

    public void SetSelect(bool isSel) => imageSel?.sceneObject.SetActive(isSel);

    public bool IsSelect() => imageSel != null && imageSel.sceneObject.activeSelf;
}
