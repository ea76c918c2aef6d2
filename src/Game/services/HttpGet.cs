using Game.net;

namespace Game.services;

/// <summary>The end of one GET: the complete body on success; on failure the body may be absent.</summary>
public delegate void OnHttpGetFinished(bool isSuccess, byte[]? data);

/// <summary>A GET of one URL whose callback runs exactly once, on the main thread.</summary>
public interface IHttpGet
{
    void Get(string url, OnHttpGetFinished callback);
}

/// <summary>The app's <see cref="HttpRequest"/> (its timeout, body limit and cache) behind <see cref="IHttpGet"/>.</summary>
public sealed class HttpRequestGet : IHttpGet
{
    public void Get(string url, OnHttpGetFinished callback) =>
        new HttpRequest((_, ok, data) => callback(ok, data)).Get(url);

    /// <summary>How long one request may take, as the HTTP settings say.</summary>
    public static TimeSpan timeout => TimeSpan.FromMilliseconds(HttpRequest.timeoutMs);
}
