using Engine;
using Engine.Gfx;
using Game.app;

namespace Game.net;

/// <summary>Pictures that came from outside the app (the network, a downloaded list). The header's size is checked
/// before anything is decoded: a small file can declare a picture that takes gigabytes to decode.</summary>
public static class NetPicture
{
    public const int MAX_SIDE = PictureHeader.MAX_SIDE_DEFAULT;

    /// <summary>The decoded picture, owned by the caller; null (logged) for bytes that are not a PNG or JPEG, that
    /// declare more than <see cref="MAX_SIDE"/> pixels on a side, or that do not decode.</summary>
    public static Texture? Decode(byte[]? data, string nameForLog)
    {
        if (data == null || data.Length == 0)
        {
            Log.Error("NetPicture: no data for " + nameForLog);
            return null;
        }
        if (!PictureHeader.TryReadSize(data, out int w, out int h))
        {
            Log.Error("NetPicture: not a PNG or JPEG with a readable size: " + nameForLog);
            return null;
        }
        if (w > MAX_SIDE || h > MAX_SIDE)
        {
            Log.Error("NetPicture: refused " + w + "x" + h + " picture (more than " + MAX_SIDE + " on a side): " + nameForLog);
            return null;
        }
        return LoadTexture.LoadFromData(data, nameForLog);
    }

    /// <summary>A picture's bytes for a worker thread (a list's loader): only an http or https address is fetched
    /// (<see cref="NetImageUrls.IsPictureAddress"/>), and only bytes whose PNG or JPEG header says at most
    /// <see cref="MAX_SIDE"/> pixels a side are handed on, before anything decodes them. Null (logged) otherwise, or
    /// when the download fails or <paramref name="cancel"/> ends it.</summary>
    public static byte[]? Fetch(string? url, CancellationToken cancel)
    {
        if (!NetImageUrls.IsPictureAddress(url))
        {
            Log.Error("NetPicture: refused an address that is not http or https: " + HttpRequest.UrlForLog(url));
            return null;
        }
        var data = HttpRequest.GetBytes(url, cancel);
        if (data == null) return null;
        if (!PictureHeader.TryReadSize(data, out int w, out int h))
        {
            Log.Error("NetPicture: not a PNG or JPEG with a readable size: " + HttpRequest.UrlForLog(url));
            return null;
        }
        if (w > MAX_SIDE || h > MAX_SIDE)
        {
            Log.Error("NetPicture: refused " + w + "x" + h + " picture (more than " + MAX_SIDE + " on a side): " + HttpRequest.UrlForLog(url));
            return null;
        }
        return data;
    }
}
