/*
 * Checks the clipboard calls without a window: failure and empty text.
 */
namespace Engine.Tests;

public class ClipboardWithoutWindowTests
{
    [Fact]
    public void Without_a_window_a_copy_fails_and_nothing_is_read()
    {
        Assert.False(Clipboard.SetText("x"));
        Assert.Equal("", Clipboard.GetText());
    }
}
