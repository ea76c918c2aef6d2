/*
 * Checks which addresses may leave the app, how outside pictures are limited, and that text
 * survives a trip through the window clipboard. The opener tests swap the static launcher for a
 * list, so accepted addresses are collected instead of opened, and refusals are read from the
 * error log. Picture tests feed generated PNG data to the decoder and compare the result with the
 * size limit.
 */
using Engine;
using Engine.Gfx;
using Game.net;
using Game.services;
using Game.Tests.Support;

namespace Game.Tests.services;

[Collection(GlobalsCollection.Name)]
public sealed class UrlOpenerTests : GlobalStateTest
{
    readonly List<string> launched = new();

    public UrlOpenerTests() => UrlOpener.launch = launched.Add;

    /// <summary>
    /// The two flags are the results expected of Open and OpenWebPage. Both are called on the same
    /// address, so a web page is launched twice, a mail link once and a refused address not at all.
    /// Spaces, quotes and line breaks cause refusal even behind an allowed scheme.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/a?b=1&c=2", true, true)]
    [InlineData("http://example.org/", true, true)]
    [InlineData("mailto:?subject=Hi%20there&body=x", true, false)]
    [InlineData("file:///etc/passwd", false, false)]
    [InlineData("javascript:alert(1)", false, false)]
    [InlineData("ftp://example.org/x", false, false)]
    [InlineData("https://example.org/a b", false, false)]
    [InlineData("https://example.org/a\"; rm -rf ~", false, false)]
    [InlineData("--help", false, false)]
    [InlineData("example.org/page", false, false)]
    [InlineData("mailto:a@example.org\nBcc: b@example.org", false, false)]
    [InlineData("", false, false)]
    public void Only_web_pages_and_mail_links_leave_and_every_refusal_is_logged(string url, bool opens, bool isPage)
    {
        Assert.Equal(opens, UrlOpener.Open(url));
        Assert.Equal(isPage, UrlOpener.OpenWebPage(url));
        var expected = new List<string>();
        if (opens) expected.Add(url);
        if (isPage) expected.Add(url);
        Assert.Equal(expected, launched);
        if (!opens) Assert.Contains(Errors, e => e.StartsWith("UrlOpener: refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// A recorded address counts as opened and returns true. The refusal check still comes first,
    /// so the file address returns false and leaves no line.
    /// </summary>
    [Fact]
    public void Recording_writes_each_address_on_a_line_instead_of_opening_it()
    {
        var file = Path.Combine(tempDir, "urls.txt");
        UrlOpener.RecordTo(file);
        Assert.True(UrlOpener.Open("https://example.org/a"));
        Assert.True(UrlOpener.Open("mailto:?subject=x"));
        Assert.False(UrlOpener.Open("file:///x"));
        Assert.Equal(new[] { "https://example.org/a", "mailto:?subject=x" }, File.ReadAllLines(file));
        Assert.Empty(launched);
    }

    [Fact]
    public void A_launcher_that_fails_is_a_failed_open_not_a_crash()
    {
        UrlOpener.launch = _ => throw new System.ComponentModel.Win32Exception("no browser");
        Assert.False(UrlOpener.Open("https://example.org/"));
        Assert.Contains(Errors, e => e.Contains("cannot open", StringComparison.Ordinal));
    }

    /// <summary>
    /// Setting the version check's opener sets the shared launcher, as the identity check shows.
    /// Store addresses must be web pages, so the mail link is dropped even though Open would accept
    /// it.
    /// </summary>
    [Fact]
    public void The_store_pages_of_the_version_check_go_through_the_same_opener()
    {
        Game.services.AppVersion.openUrl = launched.Add;
        Assert.Same(UrlOpener.launch, Game.services.AppVersion.openUrl);
        Game.services.AppVersion.main.GotoToAppstoreApp("appstore", "org.example", "", "https://example.org/store");
        Game.services.AppVersion.main.GotoToAppstoreApp("appstore", "org.example", "", "mailto:?x=1");
        Assert.Equal(new[] { "https://example.org/store" }, launched);
    }

    /// <summary>
    /// Four bytes per pixel, all zero. The strips used below stay small while passing the limit on
    /// one side: 4097 by 1 needs 16388 bytes.
    /// </summary>
    static byte[] Png(int w, int h) => Game.tools.PngWriter.EncodeRgba(w, h, new byte[w * h * 4], bottomUp: true);

    [Theory]
    [InlineData(4096, 1, true)]
    [InlineData(1, 4096, true)]
    [InlineData(4097, 1, false)]
    [InlineData(1, 4097, false)]
    public void A_picture_from_outside_is_decoded_only_up_to_4096_on_a_side(int w, int h, bool decoded)
    {
        var tex = NetPicture.Decode(Png(w, h), "test");
        Assert.Equal(decoded, tex != null);
        if (decoded) Assert.Equal((w, h), (tex!.width, tex.height));
        else Assert.Contains(Errors, e => e.Contains("refused " + w + "x" + h, StringComparison.Ordinal));
    }

    /// <summary>
    /// Null data gives null just as unreadable data does, so callers have a single failure result
    /// to handle.
    /// </summary>
    [Fact]
    public void A_picture_without_a_readable_header_is_refused_before_decoding()
    {
        Assert.Null(NetPicture.Decode("<html>"u8.ToArray(), "page"));
        Assert.Null(NetPicture.Decode(null, "nothing"));
        Assert.Contains(Errors, e => e.Contains("not a PNG or JPEG", StringComparison.Ordinal));
    }
}

[Collection(GpuCollection.Name)]
public sealed class ClipboardTests(GpuFixture gpu)
{
    /// <summary>
    /// Both calls run inside one job of the fixture, write first, so the text read back is the text
    /// just set.
    /// </summary>
    [Fact]
    public void The_engine_puts_text_on_the_window_clipboard_and_reads_it_back()
    {
        var (ok, back) = gpu.Run(() => (Engine.Clipboard.SetText("https://example.org/x?y=1"), Engine.Clipboard.GetText()));
        Assert.True(ok);
        Assert.Equal("https://example.org/x?y=1", back);
    }
}
