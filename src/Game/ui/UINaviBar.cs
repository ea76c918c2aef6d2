/*
 * Shows a title and a back button, and leaves the reaction to a back click to its owner:
 * NaviViewController sets callbackBackClick and pops its stack there. Parts that are not set are
 * skipped.
 */
using Engine.UI;

namespace Game.ui;

public delegate void OnUINaviBarClickBackDelegate(UINaviBar bar);

/// <summary>The navigation bar: background, title and back button. The template's back button calls
/// <see cref="OnClickBtnBack"/>.</summary>
public class UINaviBar : UIView
{
    public const string KEY_COLOR_TITLE = "NaviBarTitle";

    public Image? imageBg;
    public Label? textTitle;
    public Clickable? btnBack;
    public OnUINaviBarClickBackDelegate? callbackBackClick;

    public void ShowTitle(bool isShow) => textTitle?.sceneObject.SetActive(isShow);

    public void UpdateTitle(string title)
    {
        if (textTitle == null) return;
        textTitle.text = title ?? "";
        // The colour is looked up again with each title, so it follows the colour table.
        textTitle.color = GetColorOfKey(KEY_COLOR_TITLE);
    }

    public void HideBtnBack(bool isHide) => btnBack?.sceneObject.SetActive(!isHide);

    public bool isBtnBackShown => btnBack != null && btnBack.sceneObject.activeSelf;

    public void OnClickBtnBack() => callbackBackClick?.Invoke(this);
}
