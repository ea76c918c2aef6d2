using System.Numerics;
using Engine;
using Engine.UI;
using Game.app;

namespace Game.ui;

/// <summary>A text view: shows the text of its language key (and the colour of its colour key) on its text element,
/// again after a language switch. With <see cref="isFitFontWidth"/> its width follows the text.</summary>
public class UIText : UIView
{
    /// <summary>The text element; the one on the same object when the template names none.</summary>
    public Label? title;
    public bool isFitFontWidth;
    /// <summary>Added to the text's width when fitting.</summary>
    public float offsetW;
    /// <summary>The last fitted width.</summary>
    public float width;

    Label? label => title ??= GetComponent<Label>();

    public string text
    {
        get => label?.text ?? "";
        set
        {
            if (label is { } l) l.text = value ?? "";
            LayOut();
        }
    }

    public int fontSize
    {
        get => label?.fontSize ?? 0;
        set
        {
            if (label is { } l) l.fontSize = value;
            LayOut();
        }
    }

    public Color color
    {
        get => label?.color ?? Color.black;
        set { if (label is { } l) l.color = value; }
    }

    public void SetFontSize(int sz) => fontSize = sz;

    public void UpdateTextByKey(string key) => text = GetTextOfKey(key);

    protected override void Awake()
    {
        UpdateLanguage();
        Log.Debug("keyColor=" + keyColor);
        if (!Common.isBlankString(keyColor)) color = GetKeyColor();
        if (!Common.isBlankString(keyText)) text = GetKeyText();
        LayOut();
    }

    protected override void OnEnable() => LayOut();

    public override void UpdateLanguage()
    {
        var s = GetKeyText();
        if (!Common.isBlankString(s) && label is { } l) l.text = s;
        LayOut();
    }

    public override void LayOut()
    {
        base.LayOut();
        if (!isFitFontWidth || label is not { } l) return;
        width = offsetW + l.preferredWidth;
        UISizes.SetSizeKeepStretch(rectTransform, new Vector2(width, rectTransform.size.Y));
    }
}
