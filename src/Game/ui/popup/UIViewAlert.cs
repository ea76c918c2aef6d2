using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.ui;

public delegate void OnUIViewAlertFinishedDelegate(UIViewAlert alert, bool isYes);

/// <summary>The app's question box: a title, a message, a yes button and an optional no button. The answer goes to
/// <see cref="callback"/>; the caller tells its questions apart by <see cref="keyName"/>.</summary>
public class UIViewAlert : UIViewPop
{
    /// <summary>The content box is a square of this share of the alert's shorter side.</summary>
    public const float CONTENT_RATIO = 0.8f;

    public SceneObject? objContent;
    public UIImage? imageBg;
    public UIImage? imageBoard;
    public UIText? textTitle;
    public UIText? textMsg;
    public UIButton? btnYes;
    public UIButton? btnNo;
    public string keyName = "";
    public OnUIViewAlertFinishedDelegate? callback;
    Rect? lastFrame;

    public void SetText(string title, string msg, string yes, string no)
    {
        if (textTitle != null) textTitle.text = title;
        if (textMsg != null) textMsg.text = msg;
        if (btnYes != null) btnYes.text = yes;
        if (btnNo != null) btnNo.text = no;
        LayOut();
    }

    public void ShowBtnNo(bool isShow)
    {
        btnNo?.sceneObject.SetActive(isShow);
        LayOut();
    }

    public bool isBtnNoShown => btnNo != null && btnNo.sceneObject.activeSelf;

    // A closing alert stays on screen for its animation; a second tap then must not answer again.
    public void OnClickBtnYes()
    {
        if (isClosing) return;
        Close();
        if (callback != null)
        {
            Log.Debug("UIViewAlert OnClickBtnYes: Callback");
            callback(this, true);
        }
    }

    public void OnClickBtnNo()
    {
        if (isClosing) return;
        Close();
        callback?.Invoke(this, false);
    }

    /// <summary>The back key closes the question without an answer: the caller hears nothing, so a press meant for
    /// the screen below can never say yes or no to a question (leave without saving, clear the painting).</summary>
    public override bool OnBackKey()
    {
        Close();
        return true;
    }

    public void Remove() => Close();
    public void Hide() => Close();

    protected override void OnEnable() => LayOut();
    protected override void Update() => LayOut();

    public override void LayOut()
    {
        base.LayOut();
        var r = frame;
        // Laid out every frame: say so only when the rectangle changed.
        if (r != lastFrame) Log.Debug("UIViewAlert:frame=" + r);
        lastFrame = r;
        if (objContent != null)
        {
            float side = CONTENT_RATIO * MathF.Min(r.width, r.height);
            CaptureDesign();
            objContent.rectTransform.SetSize(new Vector2(side, side));
            ScaleContent(side);
            PlaceButtons(side);
            FitTexts();
        }
        base.LayOut();
    }

    /// <summary>A button is at most this share of the content box wide, so two never meet.</summary>
    const float BUTTON_MAX_SHARE = 0.42f;
    /// <summary>The smallest font a text shrinks to when it does not fit its place.</summary>
    const int MIN_FONT_SIZE = 4;

    // The template draws the box at one size; every place and font inside it is kept as a share of that size, so the
    // box looks the same in any window, only larger or smaller.
    sealed record Design(RectTransform rt, Vector2 anchoredPosition, Vector2 sizeDelta, Label? label, int fontSize);
    List<Design>? design;
    float designSide;

    void CaptureDesign()
    {
        if (design != null || objContent == null) return;
        designSide = objContent.rectTransform.size.X;
        design = new List<Design>();
        foreach (var o in objContent.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            if (o.sceneObject == objContent) continue;
            var label = o.GetComponent<Label>();
            design.Add(new Design(o, o.anchoredPosition, o.sizeDelta, label, label?.fontSize ?? 0));
        }
    }

    // Laid out every frame: each place is written once with its final value (the answer buttons by PlaceButtons), so
    // a box that stays as it is marks no frame for drawing.
    void ScaleContent(float side)
    {
        if (design == null || designSide <= 0) return;
        float k = side / designSide;
        foreach (var d in design)
        {
            if (IsAnswerButton(d.rt)) continue;
            d.rt.anchoredPosition = d.anchoredPosition * k;
            d.rt.sizeDelta = d.sizeDelta * k;
        }
    }

    bool IsAnswerButton(RectTransform rt) => (btnYes != null && rt == btnYes.rectTransform) || (btnNo != null && rt == btnNo.rectTransform);

    Design? DesignOf(RectTransform rt)
    {
        if (design == null) return null;
        foreach (var d in design)
            if (d.rt == rt) return d;
        return null;
    }

    float DesignFontOf(Label l)
    {
        if (design == null || designSide <= 0) return l.fontSize;
        foreach (var d in design)
            if (d.label == l) return d.fontSize * (objContent!.rectTransform.size.X / designSide);
        return l.fontSize;
    }

    // One button sits in the middle; two share the width.
    void PlaceButtons(float side)
    {
        bool two = isBtnNoShown;
        Place(btnYes, two ? -side / 4 : 0, side);
        if (two) Place(btnNo, side / 4, side);
    }

    void Place(UIButton? b, float x, float side)
    {
        if (b == null) return;
        var rt = b.rectTransform;
        // The button hangs from the box's bottom middle: its place across is its offset from the middle.
        float k = designSide > 0 ? side / designSide : 1;
        var d = DesignOf(rt);
        var size = d != null ? d.sizeDelta * k : rt.sizeDelta;
        float y = d != null ? d.anchoredPosition.Y * k : rt.anchoredPosition.Y;
        rt.sizeDelta = new Vector2(MathF.Min(size.X, side * BUTTON_MAX_SHARE), size.Y);
        rt.anchoredPosition = new Vector2(x, y);
    }

    void FitTexts()
    {
        Fit(textTitle?.title ?? textTitle?.GetComponent<Label>());
        Fit(textMsg?.title ?? textMsg?.GetComponent<Label>());
        Fit(btnYes?.textTitle?.title ?? btnYes?.textTitle?.GetComponent<Label>());
        Fit(btnNo?.textTitle?.title ?? btnNo?.textTitle?.GetComponent<Label>());
    }

    // What each text was last fitted to, so the measuring runs only when the text or its place changed.
    readonly Dictionary<Label, (string text, Vector2 size, int max, int fitted)> fitted = new();

    /// <summary>The text's font at its design share, made smaller until the wrapped text fits its rectangle and no
    /// word has to break.</summary>
    void Fit(Label? l)
    {
        if (l == null) return;
        var size = l.rectTransform.size;
        int max = Math.Max(MIN_FONT_SIZE, (int)DesignFontOf(l));
        if (fitted.TryGetValue(l, out var f) && f.text == l.text && f.size == size && f.max == max)
        {
            l.fontSize = f.fitted;
            return;
        }
        int fs = FittingFontSize(l.usedFont, l.text, max, size, l.lineSpacing);
        l.fontSize = fs;
        fitted[l] = (l.text, size, max, fs);
    }

    /// <summary>The largest font size up to <paramref name="max"/> at which <paramref name="text"/>, wrapped at the
    /// box's width, is no taller than the box and every word (outside CJK text, which breaks anywhere) fits a line.</summary>
    public static int FittingFontSize(UIFont font, string text, int max, Vector2 box, float lineSpacing = 1)
    {
        if (string.IsNullOrEmpty(text) || box.X <= 0 || box.Y <= 0) return Math.Max(MIN_FONT_SIZE, max);
        var words = text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries)
            .Where(w => !w.Any(c => c >= 0x2E80)).ToArray();
        bool Fits(int fs)
        {
            foreach (var w in words)
                if (font.MeasureWidth(w, fs) > box.X) return false;
            return font.Measure(text, fs, lineSpacing, box.X).Y <= box.Y;
        }
        // The fitting sizes form a range from the smallest up: search it.
        if (Fits(max)) return max;
        int lo = MIN_FONT_SIZE, hi = max;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (Fits(mid)) lo = mid; else hi = mid;
        }
        return lo;
    }
}
