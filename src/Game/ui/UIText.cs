using Engine.UI;
using Game.app;

namespace Game.ui;

/// <summary>A text view: shows the text of its language key (and the colour of its colour key) on the
/// <see cref="Label"/> of its object, and again after a language switch.</summary>
public class UIText : UIView
{
    Label? label => GetComponent<Label>();

    public string text
    {
        get => label?.text ?? "";
        set { if (label is { } l) l.text = value ?? ""; }
    }

    protected override void Awake()
    {
        if (!Common.isBlankString(keyColor) && label is { } l) l.color = GetKeyColor();
        UpdateLanguage();
    }

    public override void UpdateLanguage()
    {
        var s = GetKeyText();
        if (!Common.isBlankString(s)) text = s;
    }
}
