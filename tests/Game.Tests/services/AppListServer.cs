using System.Text.Json.Nodes;
using Engine;
using Game.services;
using Game.Tests.Support;

namespace Game.Tests.services;

/// <summary>The maker's storage on 127.0.0.1: app lists, the house-ad list and their pictures, and the setting that
/// points the app at it.</summary>
public sealed class AppListServer : IDisposable
{
    public readonly LocalHttpServer http = new();

    public string baseUrl => "http://127.0.0.1:" + http.port;

    /// <summary>Points the app's lists here.</summary>
    public AppListServer Use()
    {
        SettingsStore.main.SetString(AppCenterUrls.KEY_APP_CENTER_HOST, baseUrl);
        return this;
    }

    /// <summary>A w × h PNG of one colour at /pic/NAME.png; its address.</summary>
    public string Pic(string name, int w, int h, int delayMs = 0, byte shade = 200)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = shade; rgba[i + 1] = 90; rgba[i + 2] = 40; rgba[i + 3] = 255; }
        var path = "/pic/" + name + ".png";
        http.Route(path, new LocalHttpServer.Reply(200, Game.tools.PngWriter.EncodeRgba(w, h, rgba, bottomUp: true), delayMs));
        return baseUrl + path;
    }

    /// <summary>A PNG whose header declares w × h but holds no pixels (a small file that would decode huge).</summary>
    public string HeaderOnly(string name, int w, int h)
    {
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        png.AddRange(BigEndian(w));
        png.AddRange(BigEndian(h));
        png.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        var path = "/pic/" + name + ".png";
        http.Route(path, new LocalHttpServer.Reply(200, png.ToArray()));
        return baseUrl + path;
    }

    static byte[] BigEndian(int v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };

    public int Hits(string url) => http.Hits(new Uri(url).AbsolutePath);

    /// <summary>An entry of the app-list format; the page is https://example.org/NAME.</summary>
    public static JsonObject Entry(string name, string pic, string? icon = null, string? package = null, string? url = null,
        JsonObject? appid = null)
    {
        var pkg = package ?? "org.example." + name.ToLowerInvariant();
        var page = url ?? "https://example.org/" + name.ToLowerInvariant();
        var e = new JsonObject
        {
            ["pic"] = pic,
            ["title"] = name,
            ["detail"] = "About " + name,
            ["PACKAGE"] = new JsonObject { ["android"] = pkg, ["ios"] = pkg },
            ["APPID"] = appid ?? new JsonObject { ["appstore"] = "id-" + name },
            ["URL"] = new JsonObject { ["android"] = page, ["ios"] = page },
        };
        if (icon != null) e["icon"] = icon;
        return e;
    }

    public void List(string path, params JsonObject[] entries)
    {
        var arr = new JsonArray();
        foreach (var e in entries) arr.Add(e.DeepClone());
        Raw(path, new JsonObject { ["app"] = arr }.ToJsonString());
    }

    public void Raw(string path, string body, int status = 200, int delayMs = 0) =>
        http.Route(path, LocalHttpServer.Reply.Text(status, body, delayMs));

    public void Dispose() => http.Dispose();
}
