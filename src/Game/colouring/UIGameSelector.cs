using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;
using Game.ui;

namespace Game.colouring;

public delegate void OnUIGameSelectorDidCloseDelegate(UIGameSelector ui, bool isNew);

/// <summary>
/// The question when a picture opens: start it again or keep colouring the saved painting. Two big picture buttons
/// on a panel over the screen (a fresh sheet with sparkles, and a sheet with colour and a brush), each with its
/// text, and the back button in its usual corner. The tool edition, and an opening from the saved paintings, go on
/// with the saved painting without asking.
/// </summary>
public class UIGameSelector : UIView
{
    /// <summary>The buttons' side as a share of the window's shorter side, and the panel's room around them.</summary>
    public const float BUTTON_SHARE = 0.3f, GAP_SHARE = 0.08f;

    public SceneObject? btnNew;
    public SceneObject? btnContinue;
    public SceneObject? btnBack;
    public SceneObject? objPanel;
    public UIGameFillColor? uiGameFillColor;
    public OnUIGameSelectorDidCloseDelegate? callbackClose;

    public bool isShown => sceneObject.activeSelf;

    public void Show(bool isShow)
    {
        sceneObject.SetActive(isShow);
        if (isShow) LayOut();
    }

    /// <summary>Shows the question, or answers "continue" at once in the tool edition and when <paramref name="continueAtOnce"/>
    /// (an opening from the saved paintings, or work left unsaved that comes back); then it never shows.</summary>
    public void Open(bool continueAtOnce)
    {
        if (Common.isMonoPlayer || continueAtOnce)
        {
            Log.Debug("UIGameSelector: no question (" + (continueAtOnce ? "the saved painting or unsaved work goes on" : "tool edition") + "), continue");
            Show(false);
            Close(false);
            return;
        }
        Show(true);
    }

    public void OnClickBtnNew() => Close(true);

    public void OnClickBtnContinue() => Close(false);

    /// <summary>Leaves the game screen without opening the picture.</summary>
    public void OnClickBtnBack() => uiGameFillColor?.OnClickBtnBack();

    void Close(bool isNew)
    {
        callbackClose?.Invoke(this, isNew);
        Show(false);
    }

    public override void LayOut()
    {
        base.LayOut();
        var size = rectTransform.size;
        if (size.X <= 0 || size.Y <= 0) return;
        float s = MathF.Min(size.X, size.Y);
        float side = s * BUTTON_SHARE, gap = s * GAP_SHARE;
        bool landscape = size.X >= size.Y;
        // Side by side in a wide window, one above the other in a tall one; the text under each picture.
        float label = side * 0.28f;
        var cell = new Vector2(side, side + label);
        var offset = landscape ? new Vector2(cell.X / 2 + gap / 2, 0) : new Vector2(0, cell.Y / 2 + gap / 2);
        Place(btnNew, -offset.X, offset.Y, side, label);
        Place(btnContinue, offset.X, -offset.Y, side, label);
        if (objPanel != null)
        {
            var rt = objPanel.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
            var inner = landscape ? new Vector2(2 * cell.X + gap, cell.Y) : new Vector2(cell.X, 2 * cell.Y + gap);
            rt.SetSize(inner + new Vector2(2 * gap, 2 * gap));
            rt.anchoredPosition = Vector2.Zero;
        }
        if (btnBack != null)
        {
            // Where the tool bar has its back button: the top left corner, clear of the window's edge.
            float b = s * UIToolBar.MAIN_SHARE, m = s * UIToolBar.MARGIN_SHARE;
            var rt = btnBack.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0.5f);
            rt.SetSize(new Vector2(b, b));
            rt.anchoredPosition = new Vector2(m + b / 2, -(m + b / 2));
        }
    }

    // A picture button at (x, y) from the centre: the picture above, its text below.
    static void Place(SceneObject? btn, float x, float y, float side, float label)
    {
        if (btn == null) return;
        var rt = btn.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
        rt.SetSize(new Vector2(side, side + label));
        rt.anchoredPosition = new Vector2(x, y);
        foreach (var child in btn.children)
        {
            var c = child.rectTransform;
            c.anchorMin = c.anchorMax = c.pivot = new Vector2(0.5f);
            if (child.GetComponent<Label>() is { } text)
            {
                float room = side * 1.2f;
                c.SetSize(new Vector2(room, label));
                c.anchoredPosition = new Vector2(0, -side / 2);
                // A long text (English is often longer) gets a smaller font rather than running into its neighbour.
                int font = Math.Max(8, (int)(label * 0.6f));
                float wide = text.Measure(text.text, font).X;
                if (wide > room) font = Math.Max(8, (int)(font * room / wide));
                text.fontSize = font;
            }
            else
            {
                c.SetSize(new Vector2(side, side));
                c.anchoredPosition = new Vector2(0, label / 2);
            }
        }
    }
}
