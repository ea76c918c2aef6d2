/*
 * Exercises the share pop-over and the share service behind it, on a running scene for the desktop
 * path and through a fake host for Android. The desktop tests write a configuration, start the
 * app, tap an item or call the service, pass or cancel the parental gate, and then read what
 * reached the URL opener, the clipboard and the log. Configuration has to be in place before the
 * app or the service is first used, because the offered platforms come from it. The outcome of a
 * share is read from "UIShare" lines in the shared log list.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.app;
using Game.services;
using Game.Tests.Support;
using Game.ui;
using Tarvik;
using Tarvik.Share;

namespace Game.Tests.services;

/// <summary>The share service and its pop-over on the desktop: e-mail through the URL opener, everything else through
/// the clipboard, every share behind the parental gate.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class ShareTests : ServiceSceneTest
{
    /// <summary>
    /// The query holds "?", "=" and "&amp;", so a link put unescaped into a mail body would be cut
    /// at the "&amp;" and the comparison would fail.
    /// </summary>
    const string Url = "https://example.org/app?x=1&y=2";

    /// <summary>
    /// Replaces the configured share platforms with those in the string and loads the result.
    /// Entries are "source:id" separated by commas, and the key is derived from the id:
    /// "weixin:wx1" gives source weixin, id wx1 and key wx1-key. An empty string leaves an empty
    /// list, while an entry without a colon throws on the second index. With kids set to false the
    /// parental gate stays out of the way.
    /// </summary>
    static Config Configure(string platforms = "", bool kids = true)
    {
        var f = new ConfigFiles();
        var list = new JsonArray();
        foreach (var p in platforms.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (source, id) = (p.Split(':')[0], p.Split(':')[1]);
            list.Add(new JsonObject { ["source"] = source, ["id"] = id, ["key"] = id + "-key" });
        }
        ((JsonObject)f.platform["SHARE"]!)["platform"] = list;
        f.common["SHARE_APP_URL"] = Url;
        f.common["APP_FOR_KIDS"] = kids;
        return f.Load();
    }

    /// <summary>The pop-over with a handler that shares a title and text with a "&amp;", "?", "=" and a line break.</summary>
    void ShowShare()
    {
        ShareViewController.main.callBackClick = item => Share.main.ShareWeb(item.source!, "Tom & Jerry?", "Line one\nline=two", Url);
        ShareViewController.main.Show(null, null);
        Frame(2);
        Assert.NotNull(ShareViewController.main.ui);
    }

    /// <summary>
    /// The button acts after its click delay, so the time is run 0.05 seconds past it; checking
    /// sooner would find neither gate nor share.
    /// </summary>
    void TapPlatform(string source)
    {
        Tap("ShareItem_" + source);
        Seconds(AnimateButton.CLICK_DELAY + 0.05f);
    }

    /// <summary>
    /// Takes the lock that guards the log list while it is being read. The prefix "UIShare Share"
    /// matches both ShareDidFinish and ShareDidFail, so comparing the whole list also rules out a
    /// second or contrary report.
    /// </summary>
    List<string> HostLines(string prefix)
    {
        lock (logs) return logs.Select(l => l.text).Where(t => t.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    /// <summary>
    /// One configured weixin or qq entry yields two items, the second being weixinfriend or qqzone,
    /// and an id of 0 drops the platform. Email and sms follow in every case. With four items to a
    /// row, the six items of the second case need two rows and three items need one.
    /// </summary>
    [Theory]
    [InlineData("", "email,sms", 1)]
    [InlineData("weixin:wx1,qq:qq1", "weixin,weixinfriend,qq,qqzone,email,sms", 2)]
    [InlineData("weixin:0,weibo:wb1", "weibo,email,sms", 1)]
    public void The_pop_over_offers_the_configured_platforms_then_email_and_sms(string platforms, string shown, int rows)
    {
        Configure(platforms);
        StartApp();
        ShowShare();
        var ui = ShareViewController.main.ui!;
        Assert.Equal(shown.Split(','), ui.listShare.Select(i => i.source));
        Assert.Equal(rows, ui.tableView!.numberOfRows);
        foreach (var s in shown.Split(',')) Assert.True(Shows("ShareItem_" + s), s + " is not on show");
        // Every item is as wide as a quarter of a full row, whatever the number of items.
        var widths = shown.Split(',').Select(s => scene.FindTopmostVisible("ShareItem_" + s)!.rectTransform.size.X).Distinct().ToList();
        Assert.Single(widths);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Nothing may be opened until the gate is passed. The body is the text, a line break and the
    /// link, all percent-escaped: the break becomes %0A and the "=" in "line=two" becomes %3D, so
    /// neither can be read as part of the mailto syntax.
    /// </summary>
    [Fact]
    public void Email_waits_for_the_gate_then_opens_an_escaped_mailto_link_and_reports_the_share()
    {
        Configure();
        StartApp();
        ShowShare();
        TapPlatform("email");
        Assert.NotNull(gate);
        Assert.Empty(opened);
        PassGate();
        var mail = Assert.Single(opened);
        Assert.Equal("mailto:?subject=Tom%20%26%20Jerry%3F&body=Line%20one%0Aline%3Dtwo%0A" + Uri.EscapeDataString(Url), mail);
        Assert.Empty(clipboard.copies);
        Frame();
        Assert.Equal(new[] { "UIShare ShareDidFinish email" }, HostLines("UIShare Share"));
        // The pop-over is still there for another share.
        Assert.True(ShareViewController.main.isActive);
    }

    [Fact]
    public void Another_platform_copies_the_link_says_so_and_escape_closes_the_note_then_the_pop_over()
    {
        Configure();
        StartApp();
        ShowShare();
        TapPlatform("sms");
        Assert.Empty(clipboard.copies);
        PassGate();
        Assert.Equal(new[] { Url }, clipboard.copies);
        Assert.Empty(opened);
        Frame(2);
        var note = ViewAlertManager.main.ui;
        Assert.NotNull(note);
        Assert.Equal(ShareBridgeDesktop.KEY_ALERT_LINK_COPIED, note!.keyName);
        Assert.Equal(Language.main.GetString("STR_SHARE_LINK_COPIED"), note.textTitle!.text);
        Assert.Equal(Url, note.textMsg!.text);
        Assert.False(note.isBtnNoShown);
        Assert.Equal(new[] { "UIShare ShareDidFinish sms" }, HostLines("UIShare Share"));
        // The first back press must reach the note and leave the pop-over beneath it active. The
        // 0.6 seconds let the note finish closing before it is checked as destroyed and before the
        // second press, which then goes to the pop-over.
        PressBack();
        Seconds(0.6f);
        Assert.True(note.isDestroyed);
        Assert.True(ShareViewController.main.isActive);
        PressBack();
        Assert.False(ShareViewController.main.isActive);
        Assert.False(Shows("ShareItem_sms"));
    }

    [Fact]
    public void A_copy_the_clipboard_refuses_is_a_failed_share_without_the_note()
    {
        Configure();
        StartApp();
        Engine.Clipboard.backend = new FakeClipboard(works: false);
        ShowShare();
        TapPlatform("sms");
        PassGate();
        Frame(2);
        Assert.Null(ViewAlertManager.main.ui);
        Assert.Equal(new[] { "UIShare ShareDidFail sms" }, HostLines("UIShare Share"));
        Assert.Contains(Errors, e => e.Contains("could not be copied", StringComparison.Ordinal));
    }

    /// <summary>
    /// The gate is reached through the handler, so with none set even the gate stays shut and no
    /// result is reported.
    /// </summary>
    [Fact]
    public void Without_a_handler_a_tap_is_logged_and_does_nothing()
    {
        Configure();
        StartApp();
        ShareViewController.main.callBackClick = null;
        ShareViewController.main.Show(null, null);
        Frame(2);
        TapPlatform("email");
        Frame(2);
        Assert.Null(gate);
        Assert.Empty(opened);
        Assert.Empty(clipboard.copies);
        Assert.Empty(HostLines("UIShare Share"));
        Assert.Contains(Errors, e => e.Contains("no share handler", StringComparison.Ordinal));
    }

    /// <summary>
    /// Cancelling must forget the request. The second one has to pass the gate again, and exactly
    /// one opened link shows that the cancelled share was not held back and released with it.
    /// </summary>
    [Fact]
    public void A_share_asked_of_the_service_directly_waits_for_the_gate_and_the_back_key_cancels_it()
    {
        Configure();
        StartApp();
        Share.main.ShareWeb("email", "T", "D", Url);
        Frame();
        Assert.NotNull(gate);
        PressBack();
        Seconds(1);
        Assert.Empty(opened);
        Share.main.ShareWeb("email", "T", "D", Url);
        Frame();
        PassGate();
        Assert.Single(opened);
    }

    /// <summary>
    /// The gate is switched off here, so an empty opener and clipboard are due to the link itself.
    /// Both routes, mail and copy, must report a failure, in the order asked.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void A_link_that_is_not_a_web_address_is_not_shared(string link)
    {
        Configure(kids: false);
        StartApp();
        ShareViewController.main.Show(null, null);
        Frame(2);
        foreach (var source in new[] { "email", "sms" }) Share.main.ShareWeb(source, "T", "D", link);
        Frame(2);
        Assert.Empty(opened);
        Assert.Empty(clipboard.copies);
        Assert.Equal(new[] { "UIShare ShareDidFail email", "UIShare ShareDidFail sms" }, HostLines("UIShare Share"));
    }

    /// <summary>
    /// Start-up calls come before the share itself: the SDK, then the platforms, then the
    /// receiver's name. Weixin is initialised twice with the same id and key, qq with id 0 is left
    /// out, and email and sms get 0 for both values. The fake host is installed before the service
    /// is first used.
    /// </summary>
    [Fact]
    public void On_Android_the_service_starts_the_share_sdk_and_each_platform_and_shares_through_the_host()
    {
        var host = FakeAndroidHost.Install();
        Configure("weixin:wx1,qq:0", kids: false);
        Share.main.SetObjectInfo("UIShare");
        Share.main.ShareWeb("weixin", "T", "D", Url);
        var calls = host.Calls.Where(c => c.className == ShareBridgeAndroid.CLASS_SHARE)
            .Select(c => c.method + "(" + string.Join(",", c.args) + ")").ToList();
        Assert.Equal(new[]
        {
            "ShareInit(umeng,um-id,um-key)",
            "InitPlatform(weixin,wx1,wx1-key)", "InitPlatform(weixinfriend,wx1,wx1-key)",
            "InitPlatform(email,0,0)", "InitPlatform(sms,0,0)",
            "SetObjectInfo(UIShare)",
            "ShareWeb(weixin,T,D," + Url + ")",
        }, calls);
    }
}
