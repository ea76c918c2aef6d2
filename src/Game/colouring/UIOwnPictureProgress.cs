using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.app;
using Game.ui;

namespace Game.colouring;

/// <summary>
/// The progress ring while a picture is being made: a board in the middle of the window with a line of text, the ring
/// filling as the mask is made, the share done in figures, and a cancel button (a cross). The back key cancels too.
/// The opener closes it when the picture is ready; it goes at once, with no closing animation, so nothing of it is
/// in the way of the first tap on the screen the picture opens.
/// </summary>
public sealed class UIOwnPictureProgress : UIViewPop
{
    public const string KEY_TEXT = "STR_OWN_PICTURE_MAKING";
    /// <summary>The board is this share of the window's shorter side.</summary>
    public const float BOARD_SHARE = 0.62f;

    public Image? imageBoard;
    public Label? textTitle;
    public RingImage? ring;
    public Label? textPercent;
    public AnimateButton? btnCancel;
    public OwnPictureOpener? opener;

    int shownPercent = -1;

    protected override void Awake()
    {
        base.Awake();
        if (textTitle != null) textTitle.text = Language.main.GetString(KEY_TEXT);
    }

    protected override void Update()
    {
        // Nothing is being made, or another ring shows it: this one goes.
        if (opener == null || !opener.isBusy || !ReferenceEquals(opener.progressView, this))
        {
            if (!isClosing) Close();
            return;
        }
        Show(opener.progress);
        LayOut();
    }

    void Show(float value)
    {
        if (ring != null) ring.fill = value;
        int percent = (int)MathF.Floor(Math.Clamp(value, 0, 1) * 100);
        if (percent == shownPercent || textPercent == null) return;
        shownPercent = percent;
        textPercent.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void OnClickBtnCancel() => opener?.Cancel();

    /// <summary>The back key stops the picture being made; the ring closes when it has stopped.</summary>
    public override bool OnBackKey()
    {
        opener?.Cancel();
        return true;
    }

    public override void LayOut()
    {
        base.LayOut();
        var size = rectTransform.size;
        float side = BOARD_SHARE * MathF.Min(size.X, size.Y);
        Place(imageBoard?.rectTransform, 0, 0, side, side);
        if (imageBoard != null) imageBoard.pixelsPerUnitMultiplier = 96f / MathF.Max(16, side * 0.2f);
        Place(textTitle?.rectTransform, 0, side * 0.36f, side * 0.86f, side * 0.16f);
        if (textTitle != null) ListScreenLayout.FitFont(textTitle, side * 0.86f, (int)(side * 0.085f));
        Place(ring?.rectTransform, 0, side * 0.04f, side * 0.42f, side * 0.42f);
        Place(textPercent?.rectTransform, 0, side * 0.04f, side * 0.3f, side * 0.12f);
        if (textPercent != null) textPercent.fontSize = Math.Max(6, (int)(side * 0.075f));
        float b = side * 0.22f;
        Place(btnCancel?.rectTransform, 0, -side * 0.34f, b, b);
    }

    static void Place(RectTransform? rt, float x, float y, float w, float h)
    {
        if (rt == null) return;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
    }
}
