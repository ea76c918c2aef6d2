using Engine;
using Engine.UI;

namespace Game.ui;

/// <summary>A scrolling text: the content is made high enough for the text wrapped at the view's width.</summary>
public class UITextView : UIView
{
    /// <summary>The visible area.</summary>
    public RectTransform? scrollRect;
    /// <summary>The scrolled content.</summary>
    public SceneObject? objScrollContent;
    public Label? textContent;

    public string text
    {
        get => textContent?.text ?? "";
        set
        {
            if (textContent != null) textContent.text = value;
            LayOut();
        }
    }

    public void SetFontSize(int sz)
    {
        if (textContent != null) textContent.fontSize = sz;
        LayOut();
    }

    public void SetTextColor(Color cr)
    {
        if (textContent != null) textContent.color = cr;
    }

    public void SetContentHeight(float h)
    {
        if (objScrollContent == null) return;
        var rt = objScrollContent.rectTransform;
        rt.SetHeight(h);
    }

    /// <summary>One line per view width of text, plus one, each line twice the font size high; a generous estimate
    /// that never cuts the last line.</summary>
    public static float ContentHeight(float textWidth, float viewWidth, int fontSize) => (textWidth / viewWidth + 1) * fontSize * 2;

    public override void LayOut()
    {
        base.LayOut();
        if (textContent == null) return;
        float w = rectTransform.size.X;
        if (w == 0) return;
        int fs = textContent.fontSize;
        float a = UISizes.measureArial(textContent.text, fs);
        float h = ContentHeight(a, w, fs);
        SetContentHeight(h);
        Log.Debug("textView str_w =" + a + " str_h=" + h + " rctran.rect.size.x=" + w);
    }
}
