using System.Numerics;

namespace Engine.UI;

/// <summary>Where text sits in its rectangle: row (upper, middle, lower) × column (left, center, right).</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>A text in the shipped font, drawn inside its rectangle (lines may run over its top and bottom).</summary>
public sealed class Label : Graphic
{
    string _text = "";
    int _fontSize = 14;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    bool _wrap = true;
    float _lineSpacing = 1;
    UIFont? _font;

    /// <summary>Size in canvas units: the height of one line box.</summary>
    public int fontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public TextAnchor alignment { get => _alignment; set => Set(ref _alignment, value); }
    /// <summary>Break lines that would be wider than the rectangle.</summary>
    public bool wrap { get => _wrap; set => Set(ref _wrap, value); }
    /// <summary>Line height as a multiple of <see cref="fontSize"/>.</summary>
    public float lineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    /// <summary>Null draws in <see cref="UIFont.main"/>.</summary>
    public UIFont? font { get => _font; set => Set(ref _font, value); }

    public Label() { color = Color.black; }

    public string text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            bool changed = !string.Equals(v, _text, StringComparison.Ordinal);
            _text = v;
            usedFont.Request(_text);
            if (changed) Changed();
        }
    }

    public UIFont usedFont => font ?? UIFont.main;

    /// <summary>Width of the widest line without wrapping.</summary>
    public float preferredWidth => usedFont.MeasureWidth(_text, fontSize);

    /// <summary>Height of all lines, wrapped at the current width when <see cref="wrap"/> is set.</summary>
    public float preferredHeight => usedFont.Measure(_text, fontSize, lineSpacing, wrap ? rectTransform.size.X : 0).Y;

    /// <summary>Size of a string at a font size in this element's font.</summary>
    public Vector2 Measure(string s, int size) => usedFont.Measure(s, size, lineSpacing);

    // The lines of the last draw, reused while text, size, width and font stay the same.
    List<UIFont.Line>? lines;
    (string text, int size, float width, UIFont font) linesKey;

    protected internal override void Draw(in DrawContext ctx)
    {
        if (_text.Length == 0 || color.a <= 0 || fontSize <= 0) return;
        var r = rectTransform.rect;
        var f = usedFont;
        var key = (_text, fontSize, wrap ? r.width : 0, f);
        if (lines == null || linesKey != key)
        {
            lines = f.Layout(_text, fontSize, key.Item3);
            linesKey = key;
        }
        f.DrawLines(ctx, lines, r, alignment, fontSize, lineSpacing, color);
    }
}
