using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Game.app;

namespace Game.net;

public delegate void OnHttpRequestFinishedDelegate(HttpRequest req, bool isSuccess, byte[]? data);

/// <summary>
/// A GET of one URL whose body goes to <see cref="Callback"/>, exactly once per <see cref="Get"/>, on the
/// main thread. Where the platform keeps a file cache, a successful body is stored under the MD5 of
/// the URL and answered from there, at once, for the rest of the run.
/// </summary>
public sealed class HttpRequest
{
    /// <summary>Settings: request timeout in milliseconds, and the largest body accepted in bytes.</summary>
    public const string KEY_HTTP_TIMEOUT_MS = "KEY_HTTP_TIMEOUT_MS";
    public const string KEY_HTTP_MAX_BODY_BYTES = "KEY_HTTP_MAX_BODY_BYTES";
    public const int TIMEOUT_MS_DEFAULT = 15000;
    public const int MAX_BODY_BYTES_DEFAULT = 32 * 1024 * 1024;

    public bool isReadFromCatch;
    public int index;
    /// <summary>The request in flight (completes after its callback was posted).</summary>
    public Task? reqHttp;
    public string strUrl = "";
    public OnHttpRequestFinishedDelegate? Callback;
    /// <summary>False keeps this request out of the file cache (answers that carry credentials).</summary>
    public bool enableCache = true;

    // One client for the whole app: sockets are pooled, and each request brings its own timeout.
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    public HttpRequest(OnHttpRequestFinishedDelegate? callback) { Callback = callback; }

    /// <summary>How long one request may take, in milliseconds, as the HTTP settings say.</summary>
    public static int timeoutMs => Math.Max(1, SettingsStore.main.GetInt(KEY_HTTP_TIMEOUT_MS, TIMEOUT_MS_DEFAULT));

    /// <summary>The file cache is used on Android, iOS and the Windows store build.</summary>
    public static bool EnableReadFromCache() => Common.isAndroid || Common.isiOS || Common.isWinUWP;

    /// <summary>The cache file of a URL: the cache folder and the URL's MD5 in lower-case hex.</summary>
    public static string GetCatchFilePathOfUrl(string url) => CacheFileIn(Common.GetCachePath(), url);

    static string CacheFileIn(string dir, string url) =>
        dir + "/" + Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(url ?? "")));

    /// <summary>A URL the client reads a packaged asset from: the packaged-assets folder as a file URL.</summary>
    public static string GetWebUrlOfAsset(string filePath) =>
        new Uri(Path.GetFullPath(FileUtil.AssetsDir)).AbsoluteUri.TrimEnd('/') + "/" + filePath;

    public void Get(string url)
    {
        strUrl = url ?? "";
        isReadFromCatch = false;
        // Without a cache folder there is no cache (never a file at the file-system root).
        string? cacheDir = enableCache && EnableReadFromCache() ? Common.GetCachePath() : null;
        if (Common.isBlankString(cacheDir)) cacheDir = null;

        if (cacheDir != null)
        {
            var cached = ReadCache(CacheFileIn(cacheDir, strUrl));
            if (cached != null)
            {
                isReadFromCatch = true;
                Callback?.Invoke(this, true, cached);
                return;
            }
        }

        if (!Uri.TryCreate(strUrl, UriKind.Absolute, out var uri))
        {
            Log.Error("HTTPRequest: not an absolute URL: " + UrlForLog(strUrl));
            Finish(false, null);
            return;
        }
        if (uri.Scheme == Uri.UriSchemeFile)
        {
            reqHttp = Task.Run(() => ReadAssetUrl(uri));
            return;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error("HTTPRequest: only http and https are fetched: " + UrlForLog(strUrl));
            Finish(false, null);
            return;
        }

        Log.Debug("HTTPRequest:url=" + UrlForLog(strUrl));
        int timeout = timeoutMs;
        long maxBytes = Math.Max(0, SettingsStore.main.GetInt(KEY_HTTP_MAX_BODY_BYTES, MAX_BODY_BYTES_DEFAULT));
        // The cache is written under the normalised form of the URL that was sent.
        var writePath = cacheDir != null ? CacheFileIn(cacheDir, uri.AbsoluteUri) : null;
        reqHttp = Task.Run(() => Fetch(uri, timeout, maxBytes, writePath));
    }

    static byte[]? ReadCache(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var data = File.ReadAllBytes(path);
            // An empty cached body counts as absent: it is fetched again.
            return data.Length > 0 ? data : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("HTTPRequest: cannot read cache " + path + ": " + e.Message);
            return null;
        }
    }

    async Task Fetch(Uri uri, int timeoutMs, long maxBytes, string? cachePath)
    {
        var (ok, body) = await FetchBody(uri, timeoutMs, maxBytes, cachePath, CancellationToken.None).ConfigureAwait(false);
        Finish(ok, body);
    }

    /// <summary>The GET itself, on any thread: success and the body (absent on a transport failure, a timeout, a
    /// cancel or a body over the limit; an error status still has its body). Never throws.</summary>
    static async Task<(bool ok, byte[]? body)> FetchBody(Uri uri, int timeoutMs, long maxBytes, string? cachePath, CancellationToken cancel)
    {
        var shown = UrlForLog(uri.AbsoluteUri);
        bool ok = false;
        byte[]? body = null;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeoutMs);
        try
        {
            using var resp = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            body = await ReadBody(resp, maxBytes, cts.Token).ConfigureAwait(false);
            if (body == null)
            {
                Log.Error("HTTPRequest: body larger than " + maxBytes + " bytes: " + shown);
            }
            else
            {
                ok = resp.IsSuccessStatusCode;
                if (!ok) Log.Warn("HTTPRequest: status " + (int)resp.StatusCode + " for " + shown);
                if (ok && cachePath != null) WriteCache(cachePath, body);
            }
        }
        catch (OperationCanceledException)
        {
            if (cancel.IsCancellationRequested) Log.Debug("HTTPRequest: cancelled " + shown);
            else Log.Error("HTTPRequest: timed out after " + timeoutMs.ToString(CultureInfo.InvariantCulture) + " ms: " + shown);
            ok = false;
            body = null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            Log.Error("HTTPRequest: failed " + shown + ": " + e.Message);
            ok = false;
            body = null;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the caller still gets its one answer.
            Log.Error("HTTPRequest: unexpected failure " + shown + ": " + e);
            ok = false;
            body = null;
        }
        return (ok, body);
    }

    /// <summary>
    /// A GET for a worker thread that waits for it (a list's pictures): the same client, time limit, body limit and
    /// file cache as <see cref="Get"/>, but only http and https addresses. The body of a successful answer, or null
    /// (logged) for a failure, an error status, another kind of address, or <paramref name="cancel"/>, which ends a
    /// request in flight at once. Never on the main thread: it blocks.
    /// </summary>
    public static byte[]? GetBytes(string? url, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("HTTPRequest: only http and https are fetched: " + UrlForLog(url));
            return null;
        }
        if (cancel.IsCancellationRequested) return null;
        string? cacheDir = EnableReadFromCache() ? Common.GetCachePath() : null;
        if (Common.isBlankString(cacheDir)) cacheDir = null;
        if (cacheDir != null && ReadCache(CacheFileIn(cacheDir, url!)) is { } cached) return cached;
        Log.Debug("HTTPRequest:url=" + UrlForLog(url));
        long maxBytes = Math.Max(0, SettingsStore.main.GetInt(KEY_HTTP_MAX_BODY_BYTES, MAX_BODY_BYTES_DEFAULT));
        var writePath = cacheDir != null ? CacheFileIn(cacheDir, uri.AbsoluteUri) : null;
        var (ok, body) = FetchBody(uri, timeoutMs, maxBytes, writePath, cancel).GetAwaiter().GetResult();
        return ok ? body : null;
    }

    /// <summary>The whole body, or null when it is larger than <paramref name="maxBytes"/>.</summary>
    static async Task<byte[]?> ReadBody(HttpResponseMessage resp, long maxBytes, CancellationToken ct)
    {
        var declared = resp.Content.Headers.ContentLength;
        if (declared > maxBytes) return null;
        await using var s = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var ms = new MemoryStream(declared is > 0 and <= int.MaxValue ? (int)declared.Value : 0);
        var buf = new byte[81920];
        int n;
        while ((n = await s.ReadAsync(buf, ct).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > maxBytes) return null;
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    static void WriteCache(string path, byte[] body)
    {
        try
        {
            // Temp file then rename: a crash never leaves a torn body that a later read takes as whole.
            AtomicFile.WriteAllBytes(path, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("HTTPRequest: cannot write cache " + path + ": " + e.Message);
        }
    }

    // Packaged assets by file URL: only files inside the packaged-assets folder are answered.
    void ReadAssetUrl(Uri uri)
    {
        var root = Path.GetFullPath(FileUtil.AssetsDir).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var local = Path.GetFullPath(uri.LocalPath);
        if (!local.StartsWith(root, StringComparison.Ordinal))
        {
            Log.Error("HTTPRequest: file URL outside the packaged assets: " + UrlForLog(uri.AbsoluteUri));
            Finish(false, null);
            return;
        }
        // An empty file is a whole, empty body, as an empty answer from a server is; only a missing or unreadable one fails.
        byte[]? data = null;
        try
        {
            if (File.Exists(local)) data = File.ReadAllBytes(local);
            else Log.Warn("HTTPRequest: no packaged asset at " + UrlForLog(uri.AbsoluteUri));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("HTTPRequest: cannot read " + UrlForLog(uri.AbsoluteUri) + ": " + e.Message);
        }
        Finish(data != null, data);
    }

    // Query members that carry credentials; their values never reach the log.
    static readonly HashSet<string> SecretQueryNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "client_secret", "secret", "access_token", "tok", "token", "password", "key", "api_key", "apikey", "sign",
    };

    /// <summary>The URL as it may be logged: user info and the values of credential query members become "***".</summary>
    public static string UrlForLog(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var text = url;
        int scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0)
        {
            int hostStart = scheme + 3;
            int hostEnd = text.IndexOfAny(['/', '?', '#'], hostStart);
            if (hostEnd < 0) hostEnd = text.Length;
            int at = text.LastIndexOf('@', hostEnd - 1, hostEnd - hostStart);
            if (at >= hostStart) text = text[..hostStart] + "***@" + text[(at + 1)..];
        }
        int q = text.IndexOf('?');
        if (q < 0) return text;
        int hash = text.IndexOf('#', q);
        var query = hash < 0 ? text[(q + 1)..] : text[(q + 1)..hash];
        var parts = query.Split('&');
        for (int i = 0; i < parts.Length; i++)
        {
            int eq = parts[i].IndexOf('=');
            var name = Uri.UnescapeDataString(eq < 0 ? parts[i] : parts[i][..eq]);
            if (SecretQueryNames.Contains(name)) parts[i] = (eq < 0 ? parts[i] : parts[i][..eq]) + "=***";
        }
        return text[..(q + 1)] + string.Join("&", parts) + (hash < 0 ? "" : text[hash..]);
    }

    /// <summary>Hands the result to the main thread; the callback set at that moment receives it.</summary>
    void Finish(bool ok, byte[]? data) => MainThread.Post(() => Callback?.Invoke(this, ok, data));
}
