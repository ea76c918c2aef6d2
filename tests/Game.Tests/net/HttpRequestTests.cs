/*
 * Drives HttpRequest through whole fetches and checks what its callback delivers, how often the
 * server was asked and what lies in the cache folder. NewRequest wires a callback that records
 * into results, and GetOnce starts a fetch and pumps the main thread until exactly one record has
 * arrived. Routes, settings and platform have to be in place before the fetch starts. Hit counts
 * on the server tell a cached answer from a fetched one, and Errors holds what was logged along
 * the way.
 */
using System.Text;
using Engine;
using Game.app;
using Game.net;
using Game.Tests.Support;
using Tarvik;

namespace Game.Tests.net;

/// <summary>HTTP against a real server on 127.0.0.1. The app runs as an Android build (where the file
/// cache is on) whose host cache folder is a temp folder, unless a test says otherwise.</summary>
[Collection(GlobalsCollection.Name)]
public class HttpRequestTests : GlobalStateTest
{
    readonly LocalHttpServer server = new();
    readonly FakeAndroidHost host;
    readonly string hostCache;

    /// <summary>
    /// Filled in while the callback runs, so onTestThread tells which thread delivered it, and
    /// fromCache keeps this fetch's value even when the same request is used again.
    /// </summary>
    sealed record Result(bool ok, byte[]? data, bool onTestThread, bool fromCache);
    readonly List<Result> results = new();

    public HttpRequestTests()
    {
        hostCache = Path.Combine(tempDir, "android-cache");
        host = FakeAndroidHost.Install();
        // Tests that need another cache folder answer this call again or replace the platform
        // after the constructor has run.
        host.Answer(CommonBridgeAndroid.CLASS_COMMON, "getCachePath", hostCache);
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The lambda reads OnTestThread and isReadFromCatch when it is called, not when the request is
    /// made.
    /// </summary>
    HttpRequest NewRequest() => new((req, ok, data) => results.Add(new Result(ok, data, OnTestThread, req.isReadFromCatch)));

    /// <summary>Runs one Get to its end: the callback and the request task, then checks nothing else arrives.</summary>
    Result GetOnce(HttpRequest req, string url)
    {
        // Taken before Get, because a cached answer is recorded while Get is still running and
        // would otherwise be missed by the wait below.
        int before = results.Count;
        req.Get(url);
        // The callback and the end of the task are awaited together, as neither implies the other.
        // A null reqHttp counts as ended, for fetches that start no task.
        Pump(() => results.Count > before && (req.reqHttp == null || req.reqHttp.IsCompleted));
        // Runs whatever is still queued, so that a second callback would raise the count to before
        // + 2 and fail the next check.
        MainThread.Drain();
        Assert.Equal(before + 1, results.Count);
        return results[^1];
    }

    [Fact]
    public void Success_delivers_the_body_on_the_main_thread_and_writes_the_cache_file()
    {
        server.Route("/a.json", LocalHttpServer.Reply.Text(200, "{\"x\":1}"));
        var url = server.Url("/a.json");
        var r = GetOnce(NewRequest(), url);
        Assert.True(r.ok);
        Assert.Equal("{\"x\":1}", Encoding.UTF8.GetString(r.data!));
        Assert.True(r.onTestThread);
        Assert.False(r.fromCache);
        var cacheFile = HttpRequest.GetCatchFilePathOfUrl(url);
        Assert.StartsWith(hostCache + "/AppCache/", cacheFile);
        // The file holds the very bytes the callback got, with nothing added around them.
        Assert.Equal(r.data, File.ReadAllBytes(cacheFile));
    }

    [Fact]
    public void The_second_get_answers_from_the_cache_before_Get_returns()
    {
        server.Route("/pic.png", LocalHttpServer.Reply.Text(200, "picture bytes"));
        var url = server.Url("/pic.png");
        var req = NewRequest();
        GetOnce(req, url);
        // Called directly, not through GetOnce: its pumping would hide an answer that came only
        // later.
        req.Get(url);
        Assert.Equal(2, results.Count); // no pumping needed: it already arrived
        Assert.True(results[1].ok);
        Assert.True(results[1].fromCache);
        Assert.True(req.isReadFromCatch);
        Assert.Equal("picture bytes", Encoding.UTF8.GetString(results[1].data!));
        // One hit for two fetches shows that the second did not reach the server.
        Assert.Equal(1, server.Hits("/pic.png"));
        Assert.Equal(url, req.strUrl);
    }

    [Fact]
    public void Not_found_fails_hands_over_the_body_and_caches_nothing()
    {
        server.Route("/missing", LocalHttpServer.Reply.Text(404, "nope"));
        var url = server.Url("/missing");
        var r = GetOnce(NewRequest(), url);
        Assert.False(r.ok);
        // An HTTP error still carries its body in data, unlike a timeout or a refused connection,
        // where data is null.
        Assert.Equal("nope", Encoding.UTF8.GetString(r.data!));
        Assert.False(File.Exists(HttpRequest.GetCatchFilePathOfUrl(url)));
        // A second request for the same address has to reach the server again, which gives two
        // hits and shows that the failure was not remembered.
        GetOnce(NewRequest(), url);
        Assert.Equal(2, server.Hits("/missing"));
    }

    [Fact]
    public void An_empty_body_is_cached_empty_and_fetched_again()
    {
        server.Route("/empty", LocalHttpServer.Reply.Text(200, ""));
        var url = server.Url("/empty");
        var req = NewRequest();
        var r = GetOnce(req, url);
        Assert.True(r.ok);
        Assert.Empty(r.data!);
        var cacheFile = HttpRequest.GetCatchFilePathOfUrl(url);
        Assert.True(File.Exists(cacheFile));
        // The file exists with length 0, yet the next fetch does not count it as a cached answer:
        // fromCache is false and the hits go to 2.
        Assert.Equal(0, new FileInfo(cacheFile).Length);
        var r2 = GetOnce(req, url);
        Assert.False(r2.fromCache);
        Assert.Equal(2, server.Hits("/empty"));
    }

    [Fact]
    public void A_slow_answer_times_out_as_one_failure()
    {
        // 200 ms against an answer held back for 5000 ms leaves a wide margin on a slow machine.
        // GetOnce also proves that the timeout is reported only once.
        SettingsStore.main.SetInt(HttpRequest.KEY_HTTP_TIMEOUT_MS, 200);
        server.Route("/slow", LocalHttpServer.Reply.Text(200, "late", delayMs: 5000));
        var r = GetOnce(NewRequest(), server.Url("/slow"));
        Assert.False(r.ok);
        Assert.Null(r.data);
        Assert.Contains(Errors, e => e.Contains("timed out"));
        Assert.False(File.Exists(HttpRequest.GetCatchFilePathOfUrl(server.Url("/slow"))));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // no Content-Length: the limit is found while reading
    public void A_body_over_the_limit_is_a_failure_not_a_truncated_success(bool chunked)
    {
        // The limit is inclusive: with 4000 allowed, 5000 bytes fail with null data and no cache
        // file, while exactly 4000 bytes succeed in full.
        SettingsStore.main.SetInt(HttpRequest.KEY_HTTP_MAX_BODY_BYTES, 4000);
        server.Route("/big", new LocalHttpServer.Reply(200, new byte[5000], chunked: chunked));
        server.Route("/fits", new LocalHttpServer.Reply(200, new byte[4000], chunked: chunked));
        var r = GetOnce(NewRequest(), server.Url("/big"));
        Assert.False(r.ok);
        Assert.Null(r.data);
        Assert.False(File.Exists(HttpRequest.GetCatchFilePathOfUrl(server.Url("/big"))));
        var ok = GetOnce(NewRequest(), server.Url("/fits"));
        Assert.True(ok.ok);
        Assert.Equal(4000, ok.data!.Length);
    }

    [Fact]
    public void After_a_restart_the_cleaned_cache_is_fetched_again()
    {
        server.Route("/list.json", LocalHttpServer.Reply.Text(200, "[]"));
        var url = server.Url("/list.json");
        GetOnce(NewRequest(), url);
        Common.CleanCache(); // what start-up does
        // Without the clean-up above this fetch would be answered from the file the first one
        // wrote, and the hits would stay at 1.
        var r = GetOnce(NewRequest(), url);
        Assert.False(r.fromCache);
        Assert.Equal(2, server.Hits("/list.json"));
    }

    [Fact]
    public void No_server_is_one_failure_without_data()
    {
        int port;
        // The probe takes a port and gives it back at the end of the using, so the number is valid
        // but the connection finds no listener.
        using (var probe = new LocalHttpServer()) port = probe.port; // now closed
        var r = GetOnce(NewRequest(), "http://127.0.0.1:" + port + "/x");
        Assert.False(r.ok);
        Assert.Null(r.data);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData("/relative/path")]
    public void Only_http_and_https_are_fetched(string url)
    {
        // A refused address still ends in one callback with null data, so callers get their answer
        // in the same way as for a failed download.
        var r = GetOnce(NewRequest(), url);
        Assert.False(r.ok);
        Assert.Null(r.data);
        Assert.NotEmpty(Errors);
    }

    [Fact]
    public void The_desktop_build_keeps_no_cache()
    {
        // Both the platform and its bridge have to be replaced, since the constructor has set up
        // the Android pair.
        Platform.current = Platform.Desktop();
        PlatformWrapper.platform = new CommonBridgeDesktop(Path.Combine(tempDir, "desk"));
        Assert.False(HttpRequest.EnableReadFromCache());
        server.Route("/d", LocalHttpServer.Reply.Text(200, "d"));
        var req = NewRequest();
        GetOnce(req, server.Url("/d"));
        GetOnce(req, server.Url("/d"));
        Assert.Equal(2, server.Hits("/d"));
        var cacheDir = Path.Combine(tempDir, "desk", "AppCache");
        // A missing folder and an empty one both count as keeping no cache.
        Assert.True(!Directory.Exists(cacheDir) || Directory.GetFiles(cacheDir).Length == 0);
    }

    [Theory]
    [InlineData("android", true)]
    [InlineData("ios", true)]
    [InlineData("winuwp", true)]
    [InlineData("web", false)]
    [InlineData("desktop", false)]
    public void Cache_is_enabled_per_platform(string platform, bool enabled)
    {
        // The default arm stands for "desktop", so a misspelt name in the rows would silently test
        // the desktop platform.
        Platform.current = platform switch
        {
            "android" => Platform.Android(),
            "ios" => Platform.IOS(),
            "winuwp" => Platform.WinUWP(),
            "web" => Platform.Web(),
            _ => Platform.Desktop(),
        };
        Assert.Equal(enabled, HttpRequest.EnableReadFromCache());
    }

    [Fact]
    public void A_platform_without_a_cache_folder_fetches_every_time()
    {
        // The platform is still Android, where caching is on, but an empty path leaves no place
        // for the file, so both fetches reach the server.
        host.Answer(CommonBridgeAndroid.CLASS_COMMON, "getCachePath", "");
        server.Route("/n", LocalHttpServer.Reply.Text(200, "n"));
        var req = NewRequest();
        GetOnce(req, server.Url("/n"));
        GetOnce(req, server.Url("/n"));
        Assert.Equal(2, server.Hits("/n"));
    }

    [Fact]
    public void Cache_file_is_named_by_the_md5_of_the_url()
    {
        // The digits after the last slash are the whole file name, in lower case and without an
        // extension.
        Assert.EndsWith("/AppCache/900150983cd24fb0d6963f7d28e17f72", HttpRequest.GetCatchFilePathOfUrl("abc"));
        Assert.EndsWith("/AppCache/d41d8cd98f00b204e9800998ecf8427e", HttpRequest.GetCatchFilePathOfUrl(""));
    }

    [Fact]
    public void No_callback_set_means_none_is_called_and_nothing_breaks()
    {
        server.Route("/q", LocalHttpServer.Reply.Text(200, "q"));
        var req = new HttpRequest(null);
        req.Get(server.Url("/q"));
        // GetOnce cannot be used here because it waits for a recorded callback, so the task itself
        // is awaited.
        Pump(() => req.reqHttp!.IsCompleted);
        MainThread.Drain();
        Assert.Equal(1, server.Hits("/q"));
    }

    [Fact]
    public void Packaged_assets_are_read_through_their_file_url()
    {
        var assets = Path.Combine(tempDir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "GameRes"));
        File.WriteAllText(Path.Combine(assets, "GameRes", "a.json"), "asset body");
        // Lies beside the assets folder, where "../outside.txt" leads. The file exists, so the
        // failure below comes from leaving the folder and not from a missing file.
        File.WriteAllText(Path.Combine(tempDir, "outside.txt"), "outside");
        DataPaths.AssetsDir = assets;
        var url = HttpRequest.GetWebUrlOfAsset("GameRes/a.json");
        Assert.StartsWith("file://", url);
        var r = GetOnce(NewRequest(), url);
        Assert.True(r.ok);
        Assert.Equal("asset body", Encoding.UTF8.GetString(r.data!));

        var escape = GetOnce(NewRequest(), HttpRequest.GetWebUrlOfAsset("../outside.txt"));
        Assert.False(escape.ok);
        Assert.Null(escape.data);
    }

    [Fact]
    public void An_empty_packaged_asset_read_through_its_file_url_is_an_empty_success_and_a_missing_one_fails()
    {
        var assets = Path.Combine(tempDir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "GameRes"));
        File.WriteAllBytes(Path.Combine(assets, "GameRes", "empty.json"), []);
        DataPaths.AssetsDir = assets;
        var empty = GetOnce(NewRequest(), HttpRequest.GetWebUrlOfAsset("GameRes/empty.json"));
        Assert.True(empty.ok);
        // Non-null and empty means that the asset was read and holds nothing, while null marks the
        // failure of the missing asset below.
        Assert.NotNull(empty.data);
        Assert.Empty(empty.data!);

        var missing = GetOnce(NewRequest(), HttpRequest.GetWebUrlOfAsset("GameRes/missing.json"));
        Assert.False(missing.ok);
        Assert.Null(missing.data);
        // A folder exists at this address but is no readable asset, so it fails like a missing
        // one.
        var folder = GetOnce(NewRequest(), HttpRequest.GetWebUrlOfAsset("GameRes"));
        Assert.False(folder.ok);
    }
}
