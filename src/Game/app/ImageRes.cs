using System.Numerics;
using System.Text.Json.Nodes;
using Engine;

namespace Game.app;

/// <summary>One image key table: a flat JSON object of key to picture path, with optional "_BOARD" borders.</summary>
public sealed class ImageResInternal
{
    public JsonObject? rootJson { get; }

    public ImageResInternal(string? json, string what)
    {
        var node = JsonUtil.Parse(json, what);
        rootJson = node as JsonObject;
        if (node != null && rootJson == null) Log.Error("ImageRes: " + what + " is not a JSON object");
    }

    public bool ContainsKey(string key) => JsonUtil.ContainsKey(rootJson, key);
    public string GetString(string key) => JsonUtil.JsonGetString(rootJson, key, "");
}

/// <summary>
/// Maps image keys to picture paths and nine-slice borders. The app table wins over the common one,
/// and a border is only ever taken from the table that gave the picture.
/// </summary>
public sealed class ImageRes
{
    public const string FILE_COMMON = "ConfigDataCommon/Image/ImageRes.json";
    public const string FILE_APP = "ConfigData/Image/ImageRes.json";
    public const string BOARD_SUFFIX = "_BOARD";

    static ImageRes? main_;
    /// <summary>The shipped tables, read at first use; null makes the next use read them again.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static ImageRes main
    {
        get => main_ ??= new ImageRes(FileUtil.ReadStringAuto(FILE_COMMON), FileUtil.ReadStringAuto(FILE_APP));
        set => main_ = value;
    }

    public ImageResInternal common { get; }
    public ImageResInternal app { get; }

    public ImageRes(string? commonJson, string? appJson)
    {
        common = new ImageResInternal(commonJson, FILE_COMMON);
        app = new ImageResInternal(appJson, FILE_APP);
    }

    ImageResInternal TableOf(string key) => app.ContainsKey(key) ? app : common;

    /// <summary>The picture path of the key; "" when neither table has it.</summary>
    public string GetImage(string key) => TableOf(key).GetString(key);

    public bool IsHasBoard(string key) => TableOf(key).ContainsKey(key + BOARD_SUFFIX);

    /// <summary>The border (left, bottom, right, top) in pixels; parts that are not numbers count as 0.</summary>
    public Vector4 GetImageBoard(string key)
    {
        var s = TableOf(key).GetString(key + BOARD_SUFFIX);
        var parts = s.Split(',');
        float P(int i) => i < parts.Length ? Common.String2Int(parts[i].Trim()) : 0;
        return new Vector4(P(0), P(1), P(2), P(3));
    }
}
