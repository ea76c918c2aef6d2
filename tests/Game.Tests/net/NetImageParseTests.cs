/*
 * Follows the online picture lists from the settings through the request to the delegate, and then
 * the download of single pictures. Hosts writes the two service addresses, Parser connects the
 * shared NetImageParseCommon to this test's Recorder, a Start call sends the request and Await
 * pumps the main thread until the recorder has been called. Hosts has to come before the Start
 * call, because the addresses are built from the settings. The later tests leave the parser aside
 * and call NetImageUrls, NetPicture.Fetch and HttpRequest.GetBytes directly.
 */
using System.Text;
using Engine;
using Game.catalogue;
using Game.net;
using Game.Tests.Support;

namespace Game.Tests.net;

/// <summary>The online pictures' parser against a real server on 127.0.0.1: the addresses and the query it sends, the
/// lists it reads, and what it does with answers that are no lists.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class NetImageParseTests : GlobalStateTest
{
    readonly LocalHttpServer server = new();
    readonly Recorder rec = new();

    sealed class Recorder : INetImageParseDelegate
    {
        /// <summary>
        /// The first member tells the two delegate methods apart: true for the category list, false
        /// for a picture list.
        /// </summary>
        public readonly List<(bool sort, bool ok, List<ImageItemInfo> list)> calls = new();
        /// <summary>
        /// Runs after the call has been recorded, so a test whose action throws can still wait for
        /// the record.
        /// </summary>
        public Action? onCall;
        public void OnNetImageParseDidParseSortList(NetImageParseBase parse, bool isSuccess, List<ImageItemInfo> list) { calls.Add((true, isSuccess, list)); onCall?.Invoke(); }
        public void OnNetImageParseDidParseImageList(NetImageParseBase parse, bool isSuccess, List<ImageItemInfo> list) { calls.Add((false, isSuccess, list)); onCall?.Invoke(); }
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>Both addresses, the test server's where none is given.</summary>
    void Hosts(string? storage = null, string? service = null)
    {
        // Only null falls back to the test server. An empty string is written as it is, which is
        // how tests switch an address off.
        SettingsStore.main.SetString(NetImageUrls.KEY_NET_IMAGE_STORAGE_HOST, storage ?? server.Url(""));
        SettingsStore.main.SetString(NetImageUrls.KEY_NET_IMAGE_SERVICE_HOST, service ?? server.Url(""));
    }

    NetImageParseCommon Parser()
    {
        // The parser is shared through main while each test has its own recorder, so the delegate
        // has to be set again every time.
        var p = NetImageParseCommon.main;
        p.CreateAPI(NetImageParse360.SOURCE);
        p.SetDelegate(rec);
        return p;
    }

    /// <summary>
    /// Waits for at least this many calls and does not rule out more, so tests that allow only one
    /// use Single afterwards.
    /// </summary>
    void Await(int calls = 1) => Pump(() => rec.calls.Count >= calls);

    static LocalHttpServer.Reply Json(string body, int delayMs = 0) => LocalHttpServer.Reply.Text(200, body, delayMs);

    /// <summary>The members of a request target's query, decoded, in order.</summary>
    static List<(string name, string value)> Query(string target) =>
        target[(target.IndexOf('?') + 1)..].Split('&')
            .Select(m => m.Split('=', 2))
            .Select(kv => (Uri.UnescapeDataString(kv[0]), kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : ""))
            .ToList();

    [Theory]
    [InlineData("a&b=c", "a%26b%3Dc")]
    [InlineData("7", "7")]
    [InlineData("sea life", "sea%20life")]
    [InlineData("x#y?z/../", "x%23y%3Fz%2F..%2F")]
    [InlineData("动物", "%E5%8A%A8%E7%89%A9")]
    public void The_picture_list_request_has_the_query_in_order_with_the_category_escaped(string cid, string sent)
    {
        Hosts();
        // RoutePath answers this path whatever the query is, so a wrongly built query shows up in
        // the check of the target and not as a missing route.
        server.RoutePath("/index.php", Json("""{"total":0,"data":[]}"""));
        Parser().StartParseImageList(new ImageItemInfo { cid = cid, title = "t" });
        Await();
        var target = Assert.Single(server.Targets);
        // The name of the first member starts with a space, sent as %20 and read back as " c"
        // below. The category is escaped as one value: "a&b=c" goes out as "a%26b%3Dc" and does
        // not split into further members.
        Assert.Equal("/index.php?%20c=WallPaper&a=getAppsByCategory&cid=" + sent + "&start=0&count=96&from=360chrome", target);
        // The server reads six members, the category whole, whatever it holds.
        Assert.Equal([(" c", "WallPaper"), ("a", "getAppsByCategory"), ("cid", cid), ("start", "0"), ("count", "96"), ("from", "360chrome")], Query(target));
        // An empty data array is a success with nothing in it, not a failure.
        Assert.True(rec.calls[0].ok);
    }

    [Fact]
    public void The_category_list_comes_from_the_storage_path_for_children_and_keeps_its_order()
    {
        Hosts();
        // The entries cover a numeric cid, which is read as the text "7", one without a cid, which
        // is left out, and one with an unknown member, which is ignored.
        server.Route(NetImageUrls.URL_IMAGE_SORT_360_KIDS, Json("""
            {"items":[{"cat":"Animals","cid":"a&b=c"},{"cat":"Sea","cid":7},{"cat":"no id"},{"cat":"Toys","cid":"9","extra":[1]}]}
            """));
        Parser().StartParseSortList();
        Await();
        var (sort, ok, list) = rec.calls.Single();
        Assert.True(sort);
        Assert.True(ok);
        Assert.Equal([("Animals", "a&b=c"), ("Sea", "7"), ("Toys", "9")], list.Select(i => (i.title, i.cid)).ToList());
        // The index counts the entries that were kept: "Toys" is fourth in the answer but gets
        // index 2.
        Assert.Equal([0, 1, 2], list.Select(i => i.index).ToList());
    }

    [Fact]
    public void A_picture_list_keeps_every_entry_prefers_the_1024_rendition_and_leaves_out_addresses_that_are_not_web_addresses()
    {
        Hosts();
        var data = new StringBuilder("""{"total":500,"data":[""");
        // Has both addresses, to show that img_1024_768 wins over url when it is usable.
        data.Append("""{"id":"r","url":"http://h/u.png","img_1024_768":"https://h/big.jpg","utag":"Rendition"},""");
        data.Append("""{"id":"f","url":"file:///etc/passwd"},{"id":"j","url":"javascript:alert(1)"},{"id":"ftp","url":"ftp://h/x.png"},""");
        // In "bad1024" the rendition is a file address, so the entry stays and falls back to its
        // url instead of being dropped.
        data.Append("""{"id":"rel","url":"/local/x.png"},{"id":"none"},{"id":"bad1024","img_1024_768":"file:///x","url":"http://h/ok.png"},""");
        for (int i = 0; i < 120; i++) data.Append("{\"id\":" + i + ",\"url\":\"http://h/" + i + ".png\"},");
        // Cuts the comma after the last entry, which would make the JSON invalid.
        data.Length--;
        data.Append("]}");
        server.RoutePath("/index.php", Json(data.ToString()));
        Parser().StartParseImageList(new ImageItemInfo { cid = "1" });
        Await();
        var list = rec.calls.Single().list;
        // All 120 plain entries (more than the 96 asked for), the rendition in place of the address, no file or script.
        Assert.Equal(122, list.Count);
        Assert.Equal(("r", "https://h/big.jpg", "Rendition"), (list[0].id, list[0].pic, list[0].title));
        Assert.Equal(("bad1024", "http://h/ok.png"), (list[1].id, list[1].pic));
        Assert.Equal(("119", "http://h/119.png"), (list[^1].id, list[^1].pic));
        Assert.All(list, i => Assert.True(NetImageUrls.IsPictureAddress(i.pic)));
        Assert.DoesNotContain(list, i => i.id is "f" or "j" or "ftp" or "rel" or "none");
    }

    /// <summary>
    /// Each body is sent for both kinds of list, which is why several hold an "items" and a "data"
    /// member. The 500 row has a readable data array, so there the status alone has to make it
    /// fail.
    /// </summary>
    public static TheoryData<string, int, string> BadAnswers => new()
    {
        { "error status", 500, """{"items":[],"data":[]}""" },
        { "not found", 404, "no route" },
        { "broken JSON", 200, """{"items":[{"cat":"A","cid":"1"}""" },
        { "a repeated member", 200, """{"items":[],"items":[],"data":[],"data":[]}""" },
        { "no list", 200, """{"total":3}""" },
        { "a list of the wrong kind", 200, """{"items":{"cat":"A"},"data":"x"}""" },
        { "an array", 200, "[1,2,3]" },
        { "empty", 200, "" },
        { "not text", 200, "\u00ff\u00fe\u0000{" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_answer_that_is_no_list_is_reported_as_a_failure_with_an_empty_list(string what, int status, string body)
    {
        Hosts();
        // The "not text" row needs raw bytes, because encoding a string always gives valid UTF-8.
        // 0xFF occurs nowhere in UTF-8, and 0xC3 must not be followed by 0x28.
        var bytes = what == "not text" ? [0xFF, 0xFE, 0xC3, 0x28, (byte)'{'] : Encoding.UTF8.GetBytes(body);
        server.Route(NetImageUrls.URL_IMAGE_SORT_360_KIDS, new LocalHttpServer.Reply(status, bytes));
        server.RoutePath("/index.php", new LocalHttpServer.Reply(status, bytes));
        var p = Parser();
        p.StartParseSortList();
        p.StartParseImageList(new ImageItemInfo { cid = "1" });
        Await(2);
        Assert.Equal(2, rec.calls.Count);
        Assert.All(rec.calls, c => Assert.False(c.ok));
        Assert.All(rec.calls, c => Assert.Empty(c.list));
        // The two answers may come in either order, so the flags are sorted first: Order gives
        // false, true and Reverse turns them round. The check holds when there is one call of each
        // kind.
        Assert.Equal([true, false], rec.calls.Select(c => c.sort).Order().Reverse().ToList());
    }

    [Fact]
    public void No_answer_at_all_is_a_failure_too()
    {
        // A port nobody listens on.
        int port;
        // Port 0 lets the system pick a free port. The listener is disposed before the request, so
        // the connection finds nobody there.
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; }
        Hosts("http://127.0.0.1:" + port, "http://127.0.0.1:" + port);
        Parser().StartParseSortList();
        Await();
        Assert.False(rec.calls.Single().ok);
    }

    [Fact]
    public void A_screen_that_throws_on_a_list_does_not_break_the_completion()
    {
        Hosts();
        server.Route(NetImageUrls.URL_IMAGE_SORT_360_KIDS, Json("""{"items":[{"cat":"A","cid":"1"}]}"""));
        // The recorder has already stored the call when this throws, so Await still ends, and the
        // exception is expected as an entry in Errors.
        rec.onCall = () => throw new InvalidOperationException("screen fault");
        Parser().StartParseSortList();
        Await();
        MainThread.Drain();
        Assert.Contains(Errors, e => e.Contains("screen fault"));
    }

    [Fact]
    public void A_late_list_for_a_category_left_behind_is_dropped()
    {
        Hosts();
        // Route takes the whole target with its query here, so that the two categories get
        // different answers and delays.
        server.Route("/index.php?%20c=WallPaper&a=getAppsByCategory&cid=slow&start=0&count=96&from=360chrome",
            Json("""{"data":[{"id":"old","url":"http://h/old.png"}]}""", delayMs: 600));
        server.Route("/index.php?%20c=WallPaper&a=getAppsByCategory&cid=fast&start=0&count=96&from=360chrome",
            Json("""{"data":[{"id":"new","url":"http://h/new.png"}]}"""));
        var p = Parser();
        p.StartParseImageList(new ImageItemInfo { cid = "slow" });
        p.StartParseImageList(new ImageItemInfo { cid = "fast" });
        Await();
        // Both requests have to have reached the server, or a slow request that was never sent
        // would pass for a dropped answer.
        Pump(() => server.Targets.Count == 2);
        // The late answer comes after 600 ms, so after 900 ms more it has had time to arrive. The
        // drain then gives it its chance to be delivered wrongly.
        Thread.Sleep(900);
        MainThread.Drain();
        Assert.Equal(["new"], rec.calls.Single().list.Select(i => i.id).ToList());
    }

    /// <summary>
    /// Both addresses have to be usable, so one good one is not enough. Plain http works for the
    /// local server but not for example.com, and an https address with a query is refused as well.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("", "http://127.0.0.1:1")]
    [InlineData("http://127.0.0.1:1", "")]
    [InlineData("http://example.com", "http://127.0.0.1:1")]
    [InlineData("https://h/x?y=1", "http://127.0.0.1:1")]
    [InlineData("http://127.0.0.1:1", "ftp://127.0.0.1:1")]
    public void Without_both_usable_addresses_the_online_pictures_are_off_and_ask_nothing(string storage, string service)
    {
        Hosts(storage, service);
        Assert.False(NetImageUrls.isEnabled);
        var p = Parser();
        // Asks for the list whose address is missing: the category list when sortListUrl is empty,
        // otherwise the picture list.
        if (NetImageUrls.sortListUrl.Length == 0) p.StartParseSortList();
        else p.StartParseImageList(new ImageItemInfo { cid = "1" });
        // Told at once that nothing came; no request left the process.
        Assert.False(rec.calls.Single().ok);
        Assert.Empty(server.Targets);
    }

    [Fact]
    public void The_shipped_settings_leave_the_online_pictures_off()
    {
        // A settings store as a fresh install has it: nothing set.
        Assert.Equal("", SettingsStore.main.GetString(NetImageUrls.KEY_NET_IMAGE_STORAGE_HOST, ""));
        Assert.False(NetImageUrls.isEnabled);
        // An address that cannot be built is an empty string, not null; the length check in the
        // test above relies on that.
        Assert.Equal("", NetImageUrls.sortListUrl);
        Assert.Equal("", NetImageUrls.ImageListUrl("1"));
    }

    [Fact]
    public void The_edition_not_for_children_signs_its_category_list_and_refuses_an_unusable_signature()
    {
        Hosts();
        var f = new ConfigFiles();
        // Without this flag the other category address is used, which needs a signature and a
        // time; until both settings are written, the address stays empty.
        f.common["APP_FOR_KIDS"] = false;
        f.Load();
        Assert.Equal("", NetImageUrls.sortListUrl);
        SettingsStore.main.SetString(NetImageUrls.KEY_NET_IMAGE_SIGN, "0123456789abcdef0123456789ABCDEF");
        SettingsStore.main.SetString(NetImageUrls.KEY_NET_IMAGE_TIME, "1700000000");
        Assert.Equal(server.Url(NetImageUrls.URL_IMAGE_SORT_360) + "?sign=0123456789abcdef0123456789ABCDEF&t=1700000000", NetImageUrls.sortListUrl);
        // Pasted into the query this value would add a second t member, so the whole address is
        // refused instead of being sent half right.
        SettingsStore.main.SetString(NetImageUrls.KEY_NET_IMAGE_SIGN, "abc&t=1");
        Assert.Equal("", NetImageUrls.sortListUrl);
    }

    /// <summary>
    /// A port and a query are allowed. Other schemes, addresses without a scheme, the empty string
    /// and null all give false, so callers need no null check of their own.
    /// </summary>
    [Theory]
    [InlineData("http://h/a.png", true)]
    [InlineData("https://h:8443/a.jpg?x=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a.png", false)]
    [InlineData("ftp://h/a.png", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("data:image/png;base64,AAAA", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_are_picture_addresses(string? url, bool ok) =>
        Assert.Equal(ok, NetImageUrls.IsPictureAddress(url));

    [Fact]
    public void A_file_address_is_never_read_for_a_picture()
    {
        var secret = Path.Combine(tempDir, "secret.png");
        // A real, decodable picture, so the null results below cannot come from a missing or
        // broken file.
        File.WriteAllBytes(secret, Game.Tests.colouring.OwnPictureFixtures.RingPng(20, 20));
        Assert.Null(NetPicture.Fetch(new Uri(secret).AbsoluteUri, CancellationToken.None));
        // GetBytes refuses file addresses altogether, while HttpRequest.Get does read packaged
        // assets through theirs.
        Assert.Null(HttpRequest.GetBytes(new Uri(secret).AbsoluteUri, CancellationToken.None));
        Assert.Contains(Errors, e => e.Contains("not http or https"));
    }

    [Fact]
    public void A_picture_whose_header_is_too_big_is_refused_before_it_is_decoded()
    {
        // 20000 x 20000 is 400 million pixels, or 1.6 billion bytes at four bytes a pixel, so the
        // size has to be judged from the header.
        server.Route("/huge.png", new LocalHttpServer.Reply(200, Game.Tests.colouring.OwnPictureFixtures.PngWithHeader(20000, 20000)));
        server.Route("/text.png", LocalHttpServer.Reply.Text(200, "hello"));
        server.Route("/ok.png", new LocalHttpServer.Reply(200, Game.Tests.colouring.OwnPictureFixtures.RingPng(30, 20)));
        Assert.Null(NetPicture.Fetch(server.Url("/huge.png"), CancellationToken.None));
        Assert.Null(NetPicture.Fetch(server.Url("/text.png"), CancellationToken.None));
        // The counter-check: a small ring picture does come through, so Fetch does not simply
        // return null for everything.
        Assert.NotNull(NetPicture.Fetch(server.Url("/ok.png"), CancellationToken.None));
    }

    [Fact]
    public void A_cancel_ends_a_download_in_flight()
    {
        // The answer is held back for 30 seconds but the wait below allows only 10, so the
        // download can end in time only through the cancel.
        server.Route("/slow.png", new LocalHttpServer.Reply(200, [1, 2, 3], delayMs: 30000));
        using var cts = new CancellationTokenSource();
        // Starts non-null, so the null at the end must have come from GetBytes.
        byte[]? got = [0];
        var done = new ManualResetEventSlim();
        // GetBytes blocks until it is done, so it needs its own thread to leave this one free to
        // cancel.
        var th = new Thread(() => { got = HttpRequest.GetBytes(server.Url("/slow.png"), cts.Token); done.Set(); });
        th.Start();
        // Cancelling before the request has arrived would test a download that had not yet
        // started.
        Pump(() => server.Hits("/slow.png") == 1);
        cts.Cancel();
        Assert.True(done.Wait(10000), "the download did not end");
        Assert.Null(got);
    }
}
