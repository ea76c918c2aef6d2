using System.Text;
using System.Text.Json;
using Engine;
using Game.app;
using Game.catalogue;

namespace Game.net;

/// <summary>Hears the lists a parser reads. On failure (no answer, an error status, an answer that is no list) the
/// list is empty and <c>isSuccess</c> false.</summary>
public interface INetImageParseDelegate
{
    void OnNetImageParseDidParseSortList(NetImageParseBase parse, bool isSuccess, List<ImageItemInfo> list);
    void OnNetImageParseDidParseImageList(NetImageParseBase parse, bool isSuccess, List<ImageItemInfo> list);
}

/// <summary>A source of online pictures. The base knows no service: it reads nothing, and its pictures are 16:9.</summary>
public class NetImageParseBase
{
    public INetImageParseDelegate? iDelegate;

    public virtual void StartParseSortList() { }
    public virtual void StartParseImageList(ImageItemInfo info) { }
    /// <summary>Width over height of the service's pictures.</summary>
    public virtual float GetImageRatio() => 16f / 9;

    /// <summary>Hands a list to the delegate; whatever the delegate does wrong is logged, never thrown into the
    /// HTTP completion that called it.</summary>
    protected void Report(bool sortList, bool isSuccess, List<ImageItemInfo> list)
    {
        var d = iDelegate;
        if (d == null) return;
        try
        {
            if (sortList) d.OnNetImageParseDidParseSortList(this, isSuccess, list);
            else d.OnNetImageParseDidParseImageList(this, isSuccess, list);
        }
        catch (Exception e)
        {
            Log.Error("NetImageParse: the screen failed to take the " + (sortList ? "category" : "picture") + " list: " + e);
        }
    }
}

/// <summary>
/// The picture service "360": the categories from the maker's cloud storage, each category's pictures from the
/// service's list interface (<see cref="NetImageUrls"/>). Only the answer to the request made last of each kind is
/// reported: a list that arrives late for a category left behind is dropped.
/// </summary>
public sealed class NetImageParse360 : NetImageParseBase
{
    public const string SOURCE = "360";

    public HttpRequest? httpSort;
    public HttpRequest? httpImage;

    public override float GetImageRatio() => 4f / 3;

    public override void StartParseSortList()
    {
        var url = NetImageUrls.sortListUrl;
        if (url.Length == 0)
        {
            Log.Info("NetImageParse360: no category list address set");
            Report(true, false, new List<ImageItemInfo>());
            return;
        }
        var req = new HttpRequest(null);
        httpSort = req;
        req.Callback = (r, ok, data) => OnFinished(r, ok, data, true);
        req.Get(url);
    }

    public override void StartParseImageList(ImageItemInfo info)
    {
        var url = NetImageUrls.ImageListUrl(info.cid);
        if (url.Length == 0)
        {
            Log.Info("NetImageParse360: no picture service address set");
            Report(false, false, new List<ImageItemInfo>());
            return;
        }
        var req = new HttpRequest(null);
        httpImage = req;
        req.Callback = (r, ok, data) => OnFinished(r, ok, data, false);
        req.Get(url);
    }

    void OnFinished(HttpRequest req, bool isSuccess, byte[]? data, bool sortList)
    {
        Log.Debug("Appversion OnHttpRequestFinished:isSuccess=" + (isSuccess ? "True" : "False"));
        if (!ReferenceEquals(req, sortList ? httpSort : httpImage))
        {
            Log.Debug("NetImageParse360: a late answer for an earlier request, dropped");
            return;
        }
        List<ImageItemInfo>? list = null;
        try
        {
            if (isSuccess) list = sortList ? ParseSortList(data) : ParseImageList(data);
        }
        catch (Exception e)
        {
            // Whatever the answer holds, the completion ends here.
            Log.Error("NetImageParse360: cannot read the answer: " + e);
            list = null;
        }
        Report(sortList, list != null, list ?? new List<ImageItemInfo>());
    }

    /// <summary>The categories of a category list ("items", each with "cat" and "cid"); null (logged) for an answer
    /// that is no such list. An entry without a category id is left out.</summary>
    public static List<ImageItemInfo>? ParseSortList(byte[]? data)
    {
        using var doc = Parse(data, "category list");
        if (doc == null) return null;
        if (!doc.RootElement.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
        {
            Log.Error("NetImageParse360: the category list has no \"items\" array");
            return null;
        }
        var list = new List<ImageItemInfo>();
        foreach (var e in items.EnumerateArray())
        {
            var cid = e.ValueKind == JsonValueKind.Object ? Text(e, "cid") : null;
            if (Common.isBlankString(cid))
            {
                Log.Error("NetImageParse360: a category without \"cid\", left out");
                continue;
            }
            list.Add(new ImageItemInfo { title = Text(e, "cat") ?? "", cid = cid, index = list.Count });
        }
        return list;
    }

    /// <summary>The pictures of a picture list ("data", each with "id", "url" or the 1024 x 768 rendition
    /// "img_1024_768" in its place, and an optional title "utag"); null (logged) for an answer that is no such list.
    /// Every entry is kept, however many there are, except one with no http or https address.</summary>
    public static List<ImageItemInfo>? ParseImageList(byte[]? data)
    {
        using var doc = Parse(data, "picture list");
        if (doc == null) return null;
        if (!doc.RootElement.TryGetProperty("data", out var items) || items.ValueKind != JsonValueKind.Array)
        {
            Log.Error("NetImageParse360: the picture list has no \"data\" array");
            return null;
        }
        var list = new List<ImageItemInfo>();
        foreach (var e in items.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) continue;
            // The rendition takes the address's place when it is one the app may fetch.
            var pic = Text(e, "img_1024_768");
            if (!NetImageUrls.IsPictureAddress(pic)) pic = Text(e, "url");
            if (!NetImageUrls.IsPictureAddress(pic))
            {
                Log.Error("NetImageParse360: a picture whose address is not http or https, left out: " + HttpRequest.UrlForLog(pic));
                continue;
            }
            list.Add(new ImageItemInfo { id = Text(e, "id") ?? "", pic = pic, title = Text(e, "utag"), index = list.Count });
        }
        return list;
    }

    static JsonDocument? Parse(byte[]? data, string what)
    {
        if (data == null || data.Length == 0)
        {
            Log.Error("NetImageParse360: an empty " + what);
            return null;
        }
        try
        {
            var doc = JsonInput.ParseDocument(new UTF8Encoding(false, true).GetString(data).TrimStart('\uFEFF'));
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            doc.Dispose();
            Log.Error("NetImageParse360: the " + what + " is not a JSON object");
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException)
        {
            Log.Error("NetImageParse360: the " + what + " is not valid JSON: " + e.Message);
        }
        return null;
    }

    /// <summary>A member as text: a string as it is, a number in its JSON form (services send ids either way).</summary>
    static string? Text(JsonElement e, string key) =>
        !e.TryGetProperty(key, out var v) ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString()
        : v.ValueKind == JsonValueKind.Number ? v.GetRawText()
        : null;
}

/// <summary>The one parser both screens use, for the source its first screen asks for. Everything does nothing
/// without a parser.</summary>
public sealed class NetImageParseCommon
{
    static NetImageParseCommon? main_;
    public static NetImageParseCommon main => main_ ??= new NetImageParseCommon();
    internal static void Reset() => main_ = null;

    public NetImageParseBase? parse;

    /// <summary>"360" makes the parser of that service; any other source leaves none.</summary>
    public void CreateAPI(string source)
    {
        if (parse != null && source == NetImageParse360.SOURCE && parse is NetImageParse360) return;
        parse = source == NetImageParse360.SOURCE ? new NetImageParse360() : null;
        if (parse == null) Log.Error("NetImageParseCommon: no parser for source \"" + source + "\"");
    }

    public void SetDelegate(INetImageParseDelegate? dg)
    {
        if (parse != null) parse.iDelegate = dg;
    }

    /// <summary>Forgets <paramref name="dg"/> as the delegate when it still is (its screen is gone).</summary>
    public void ClearDelegate(INetImageParseDelegate dg)
    {
        if (parse != null && ReferenceEquals(parse.iDelegate, dg)) parse.iDelegate = null;
    }

    public void StartParseSortList() => parse?.StartParseSortList();
    public void StartParseImageList(ImageItemInfo info) => parse?.StartParseImageList(info);
    /// <summary>Width over height of the pictures: 16:9 without a parser.</summary>
    public float GetImageRatio() => parse?.GetImageRatio() ?? 16f / 9;
}
