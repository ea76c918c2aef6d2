using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.ui;

namespace Game.colouring;

/// <summary>One colour of the palette grid: a swatch painted in the colour at its own index of the list.</summary>
public class UIColorBoardCellItem : UICellItemBase
{
    /// <summary>The swatch's side as a share of the cell's shorter side: the gap around it keeps neighbouring swatches
    /// apart for small fingers.</summary>
    public const float SWATCH_SHARE = 0.76f;
    /// <summary>A cell is named by its place in the pack, from 1 ("ColorCell1" is the first colour), so a script can
    /// tap a given colour.</summary>
    public const string NAME_PREFIX = "ColorCell";

    /// <summary>The swatch, tinted with the colour.</summary>
    public Image? imageBg;
    public Color color = Color.white;

    public override void UpdateItem(IList? list)
    {
        if (list == null || index < 0 || index >= list.Count || list[index] is not Color c)
        {
            Log.Error("UIColorBoardCellItem: no colour at " + index);
            return;
        }
        color = c;
        sceneObject.name = NAME_PREFIX + (index + 1);
        if (imageBg == null) return;
        imageBg.color = c;
        float side = MathF.Min(width, height) * SWATCH_SHARE;
        if (side > 0) imageBg.rectTransform.SetSize(new Vector2(side, side));
    }

    public override bool IsLock() => false;
}
