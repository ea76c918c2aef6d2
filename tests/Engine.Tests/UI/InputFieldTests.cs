/*
 * Exercises an input field's editing calls directly, without a scene or an event system. Field
 * builds the input field with a label and records the text at each change and each end of editing.
 * Focus sends a primary click, after which the tests type, delete and end the edit, and compare
 * the text with the recorded lists.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A text field typed into as the keyboard would, with and without selecting its text on focus.</summary>
public class InputFieldTests
{
    static (InputField field, List<string> changes, List<string> ends) Field(string text, bool selectAll)
    {
        var o = new SceneObject("Field");
        var label = new SceneObject("Text", o).AddComponent(new Label());
        var f = o.AddComponent(new InputField { textComponent = label, selectAllOnFocus = selectAll });
        f.text = text;
        var changes = new List<string>();
        var ends = new List<string>();
        // The listeners take no argument, so each reads the field at the moment it is raised; the
        // new text must already be in place by then.
        f.onValueChanged.AddListener(() => changes.Add(f.text));
        f.onEndEdit.AddListener(() => ends.Add(f.text));
        return (f, changes, ends);
    }

    static void Focus(InputField f) => f.OnPointerClick(new PointerEvent { button = PointerButton.Primary });

    [Theory]
    [InlineData(false, "12", "34", "1234")]
    [InlineData(true, "12", "34", "34")]
    [InlineData(true, "", "34", "34")]
    public void Typing_into_a_field_focused_by_a_click_appends_or_with_select_all_replaces(bool selectAll, string before, string typed, string after)
    {
        var (f, changes, _) = Field(before, selectAll);
        Focus(f);
        // Keys go in one at a time, so with select all only the first replaces: "12" becomes "3",
        // then "34".
        foreach (var ch in typed) f.Type(ch.ToString());
        Assert.Equal(after, f.text);
        Assert.Equal(after, f.textComponent!.text);
        Assert.Equal(after, changes[^1]);
    }

    [Fact]
    public void With_select_all_a_backspace_empties_the_field_and_later_keys_append_again()
    {
        var (f, changes, ends) = Field("255", selectAll: true);
        Focus(f);
        Assert.True(f.isAllSelected);
        // With everything selected this removes all of "255", not just the last digit, and counts
        // as one change.
        f.DeleteLast();
        Assert.Equal("", f.text);
        f.Type("7");
        f.Type("0");
        Assert.Equal("70", f.text);
        f.EndEdit();
        Assert.Equal(new[] { "", "7", "70" }, changes);
        Assert.Equal(new[] { "70" }, ends);
        // A second click on a focused field keeps the caret where it is; a new focus selects again.
        Focus(f);
        // Ending the edit dropped the focus, so the click above selected "70" again and this key
        // replaces it.
        f.Type("1");
        Assert.Equal("1", f.text);
        Focus(f);
        // The field was still focused at the second click, so nothing was selected and the key is
        // appended.
        f.Type("2");
        Assert.Equal("12", f.text);
    }

    [Fact]
    public void Setting_the_text_in_code_raises_no_change()
    {
        var (f, changes, _) = Field("1", selectAll: true);
        f.text = "200";
        // The label follows the assignment, but the change listeners stay silent; only editing
        // calls such as Type and DeleteLast raise them here.
        Assert.Empty(changes);
        Assert.Equal("200", f.textComponent!.text);
    }
}
