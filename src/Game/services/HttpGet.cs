using Engine;

namespace Game.services;

/// <summary>The end of one GET: the complete body on success; on failure the body may be absent.</summary>
public delegate void OnHttpGetFinished(bool isSuccess, byte[]? data);

/// <summary>A GET of one URL whose callback runs exactly once, on the main thread.</summary>
public interface IHttpGet
{
    void Get(string url, OnHttpGetFinished callback);
}

/// <summary>
/// GET over HttpClient. The whole exchange (connect, headers, body) has one deadline, a body above
/// <see cref="maxBodyBytes"/> is a failure, and only http and https addresses are fetched.
/// </summary>
public sealed class HttpClientGet : IHttpGet
{
    static readonly HttpClient client = new() { Timeout = Timeout.InfiniteTimeSpan };

    readonly TimeSpan timeout;
    public long maxBodyBytes { get; init; } = 8 * 1024 * 1024;

    public HttpClientGet(TimeSpan timeout) => this.timeout = timeout;

    public void Get(string url, OnHttpGetFinished callback)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("HttpClientGet: refused address " + url);
            MainThread.Post(() => callback(false, null));
            return;
        }
        _ = Fetch(uri, callback);
    }

    async Task Fetch(Uri uri, OnHttpGetFinished callback)
    {
        bool ok = false;
        byte[]? body = null;
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength > maxBodyBytes) throw new InvalidDataException("body too large");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBodyBytes) throw new InvalidDataException("body too large");
                buffer.Write(chunk, 0, n);
            }
            body = buffer.ToArray();
            ok = response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidDataException)
        {
            Log.Warn("HttpClientGet: " + uri + " failed: " + (e is OperationCanceledException ? "timed out" : e.Message));
            ok = false;
            body = null;
        }
        MainThread.Post(() => callback(ok, body));
    }
}
