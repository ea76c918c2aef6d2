/*
 * Checks the lookup that asks a service for the country of the caller's address and stores whether
 * it is China. The constructor points the service setting at a local server, Lookup runs one
 * StartParserInfo to its end, and the tests then read the static fields of IPInfo, the stored flag
 * and the calls made to the Android host. The setting has to be written before the lookup starts.
 */
using Engine;
using Game.app;
using Game.net;
using Game.Tests.Support;
using Tarvik;

namespace Game.Tests.net;

/// <summary>
/// Settings, platform and IPInfo.main are static, and xUnit runs the classes of one collection one
/// after another, so they do not disturb each other.
/// </summary>
[Collection(GlobalsCollection.Name)]
public class IPInfoTests : GlobalStateTest
{
    readonly LocalHttpServer server = new();
    readonly FakeAndroidHost host;

    public IPInfoTests()
    {
        host = FakeAndroidHost.Install();
        host.Answer(CommonBridgeAndroid.CLASS_COMMON, "getCachePath", Path.Combine(tempDir, "cache"));
        // Host and port only, without a scheme or path; the lookup itself asks for /json there.
        SettingsStore.main.SetString(IPInfo.KEY_IPINFO_HOST, "127.0.0.1:" + server.port);
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    void Lookup()
    {
        IPInfo.main.StartParserInfo();
        // A missing request or task counts as done, so the wait also ends when no lookup was
        // started. The drain then runs the completion queued for the main thread.
        Pump(() => IPInfo.main.httpReq?.reqHttp?.IsCompleted ?? true);
        MainThread.Drain();
    }

    [Theory]
    [InlineData("China", true)]
    [InlineData("china", true)]
    [InlineData("CHINA", true)]
    [InlineData("Japan", false)]
    [InlineData("", false)]
    public void A_lookup_stores_whether_the_country_is_China_in_any_case(string country, bool inChina)
    {
        // The answer's "region" member ends up in IPInfo.province. The values go into the JSON
        // unescaped, so a row must not contain quotes.
        server.Route("/json", LocalHttpServer.Reply.Text(200, "{\"country\":\"" + country + "\",\"city\":\"Hangzhou\",\"region\":\"Zhejiang\"}"));
        Lookup();
        Assert.True(IPInfo.isParseFinished);
        Assert.Equal(country, IPInfo.country);
        Assert.Equal("Hangzhou", IPInfo.city);
        Assert.Equal("Zhejiang", IPInfo.province);
        // The default of -1 tells a flag that was never written from a stored 0.
        Assert.Equal(inChina ? 1 : 0, SettingsStore.main.GetInt(IPInfo.Key_IP_IN_CHINA, -1));
        Assert.Equal(inChina, IPInfo.isInChina);
        var told = Assert.Single(host.CallsTo(CommonBridgeAndroid.CLASS_COMMON, "SetIpInChina"));
        Assert.Equal(inChina, told.args[0]);
        Assert.Contains(logs, l => l.text == "isChina: country:" + country + " isChina=" + (inChina ? "True" : "False"));
        Assert.Contains(logs, l => l.text == "read: isChina=" + inChina + " value=" + (inChina ? 1 : 0));
    }

    [Theory]
    [InlineData(500, "{\"country\":\"Japan\"}")]
    [InlineData(200, "not json")]
    public void A_failed_lookup_keeps_the_stored_flag(int status, string body)
    {
        server.Route("/json", LocalHttpServer.Reply.Text(status, body));
        Assert.True(IPInfo.isInChina); // never written: true
        Lookup();
        Assert.True(IPInfo.isInChina);
        // Reading isInChina gives true when nothing is stored, but does not write that default
        // into the settings.
        Assert.False(SettingsStore.main.HasKey(IPInfo.Key_IP_IN_CHINA));

        SettingsStore.main.SetInt(IPInfo.Key_IP_IN_CHINA, 0);
        // Clears the way for a second lookup, this time with a stored 0, to show that a failure
        // does not bring back the default of true.
        IPInfo.Reset();
        Lookup();
        Assert.False(IPInfo.isInChina);
        Assert.Empty(host.CallsTo(CommonBridgeAndroid.CLASS_COMMON, "SetIpInChina"));
    }

    [Fact]
    public void One_lookup_per_run()
    {
        server.Route("/json", LocalHttpServer.Reply.Text(200, "{\"country\":\"China\"}"));
        Lookup();
        // Runs after the first lookup has completed, so the single hit is not just a matter of two
        // overlapping calls.
        Lookup();
        Assert.Equal(1, server.Hits("/json"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("evil.example/path?x=")]
    [InlineData("user@evil.example")]
    public void Without_a_usable_service_host_nothing_is_fetched(string hostSetting)
    {
        SettingsStore.main.SetString(IPInfo.KEY_IPINFO_HOST, hostSetting);
        IPInfo.main.StartParserInfo();
        MainThread.Drain();
        // No request object is even made, and the flag keeps its default of true.
        Assert.Null(IPInfo.main.httpReq);
        Assert.True(IPInfo.isInChina);
        Assert.Equal(0, server.Hits("/json"));
    }
}
