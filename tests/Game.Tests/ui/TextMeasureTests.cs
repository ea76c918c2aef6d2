using Engine.UI;

namespace Game.Tests.ui;

/// <summary>Measuring runs on the CPU, off the GL thread: the shipped font when there is one, else the stand-in.</summary>
public class TextMeasureTests
{
    static UIFont Font => UIFont.main;

    [Fact]
    public void Widths_add_up_by_character_and_grow_with_the_size()
    {
        var f = Font;
        Assert.Equal(0, f.MeasureWidth("", 20));
        float w20 = f.MeasureWidth("Hello", 20), w40 = f.MeasureWidth("Hello", 40);
        Assert.True(w20 > 0);
        Assert.InRange(w40 / w20, 1.9f, 2.1f);
        Assert.Equal(f.MeasureWidth("He", 20) + f.MeasureWidth("llo", 20), w20, 2);
        if (!f.isBuiltIn) Assert.True(f.MeasureWidth("WWW", 20) > f.MeasureWidth("iii", 20));
        // The widest line counts; the height is one line box per line.
        Assert.Equal(f.MeasureWidth("Hello", 20), f.MeasureWidth("Hi\nHello\nHe", 20), 2);
        Assert.Equal(60, f.Measure("a\nb\nc", 20).Y, 3);
        Assert.Equal(72, f.Measure("a\nb\nc", 20, 1.2f).Y, 3);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_beside_wide_characters()
    {
        var f = Font;
        const string s = "the quick brown fox jumps over the lazy dog";
        float limit = f.MeasureWidth("the quick brown", 20) + 1;
        var lines = f.Layout(s, 20, limit);
        Assert.True(lines.Count >= 3);
        Assert.Equal("the quick brown", lines[0].text);
        Assert.All(lines, l => Assert.True(l.width <= limit, l.text));
        Assert.Equal(s, string.Join(" ", lines.Select(l => l.text)));

        // A word longer than the line is cut inside the word rather than lost.
        var longWord = f.Layout("abcdefghijklmnop", 20, f.MeasureWidth("abcd", 20) + 0.5f);
        Assert.Equal("abcdefghijklmnop", string.Concat(longWord.Select(l => l.text)));
        Assert.True(longWord.Count >= 4);

        // Unspaced CJK text breaks between characters.
        var cjk = f.Layout("一二三四五六", 20, f.MeasureWidth("一二", 20) + 0.5f);
        Assert.Equal("一二三四五六", string.Concat(cjk.Select(l => l.text)));
        Assert.Equal(3, cjk.Count);
        Assert.Single(f.Layout(s, 20, 0));
    }

    [Fact]
    public void A_text_element_reports_its_preferred_size()
    {
        var o = new SceneObject("t");
        o.rectTransform.sizeDelta = new(1000, 10);
        var t = o.AddComponent<Label>();
        t.fontSize = 30;
        t.text = "one line\nand another";
        Assert.Equal(Font.MeasureWidth("and another", 30), t.preferredWidth, 2);
        Assert.Equal(60, t.preferredHeight, 3);
        o.rectTransform.sizeDelta = new(Font.MeasureWidth("one", 30) + 1, 10);
        Assert.True(t.preferredHeight >= 120); // wrapped at its own width
    }
}
