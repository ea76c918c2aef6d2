using Engine;
using Engine.Input;
using Engine.UI;
using Game.app;
using Game.colouring;

namespace Game.ui;

/// <summary>
/// Developer pop-up (script step "demo colours", or --demo colours): the palette board and the colour input over
/// the current screen, hosted the way the game screen hosts them, with a swatch that shows the chosen colour. A bar
/// at the top has a back button, a palette button, a colour-mixer button and the swatch.
/// </summary>
public sealed class UIDemoColours : UIViewPop
{
    public const string TEMPLATE = "App/Prefab/Demo/UIDemoColours";

    public SceneObject? objBar;
    /// <summary>Where the swatch of the chosen colour goes.</summary>
    public SceneObject? objSelectorSlot;
    public UIColorBoard? uiColorBoard;
    public UIColorInput? uiColorInput;
    public UIItemColorSelector? colorSelector;
    /// <summary>The chosen colour.</summary>
    public Color colorFill = Color.FromBytes(255, 152, 0);

    public override void OnCreate()
    {
        // Below the bar: the mixer leaves the bar's height free, so the swatch stays in sight while mixing.
        uiColorInput = UIColorInput.Create(sceneObject);
        if (uiColorInput != null)
        {
            uiColorInput.sceneObject.SetSiblingIndex(0);
            if (objBar != null) uiColorInput.barHeight = (int)objBar.rectTransform.size.Y;
            uiColorInput.callBackUpdateColor = OnUIColorInputUpdateColor;
        }
        if (objSelectorSlot != null)
        {
            var t = TemplateCache.main.LoadAuto(UIItemColorSelector.TEMPLATE);
            colorSelector = t?.InstantiateWith<UIItemColorSelector>(objSelectorSlot, "UIDemoColours: " + UIItemColorSelector.TEMPLATE);
            if (colorSelector != null)
            {
                colorSelector.rectTransform.SetFullStretch();
                colorSelector.callBackClick = ui => ui.SetSelect(true);
            }
        }
        // Above everything: the board's catcher takes any tap beside its panel.
        uiColorBoard = UIColorBoard.Create(sceneObject);
        if (uiColorBoard != null) uiColorBoard.callBackClick = OnUIColorBoardDidClick;
        UpdateColorSelect();
    }

    void UpdateColorSelect()
    {
        colorSelector?.UpdateColor(colorFill);
        colorSelector?.SetSelect(true);
    }

    void Chose(Color c, string from)
    {
        colorFill = c;
        UpdateColorSelect();
        Log.Info("Demo colours: colour=" + Common.Color2RGBString(c) + " from " + from);
    }

    void OnUIColorBoardDidClick(UIColorBoard ui, UIColorBoardCellItem? item, bool isOutSide)
    {
        if (!isOutSide && item != null) Chose(item.color, "palette");
        else Log.Info("Demo colours: palette closed by a tap beside it");
        ui.Show(false);
    }

    void OnUIColorInputUpdateColor(Color color) => Chose(color, "mixer");

    public void OnClickBtnColorBoard()
    {
        if (uiColorBoard == null) return;
        uiColorInput?.Show(false);
        uiColorBoard.Show(!uiColorBoard.isShown);
    }

    public void OnClickBtnColorInput()
    {
        if (uiColorInput == null) return;
        uiColorBoard?.Show(false);
        uiColorInput.UpdateInitColor(colorFill);
        uiColorInput.Show(!uiColorInput.isShown);
        uiColorInput.ColorNow = colorFill;
        uiColorInput.UpdateColorNow();
    }

    public void OnClickBtnBack() => Close();

    /// <summary>The back key closes the tool on show first, then the demo.</summary>
    public override bool OnBackKey()
    {
        if (uiColorInput?.OnBackKey() == true || uiColorBoard?.OnBackKey() == true) return true;
        OnClickBtnBack();
        return true;
    }

    public override void LayOut()
    {
        base.LayOut();
        uiColorInput?.LayOut();
        uiColorBoard?.LayOut();
    }
}
