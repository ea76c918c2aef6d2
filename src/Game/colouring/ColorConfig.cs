/*
 * Loads a JSON object of colour strings once, on first use of the shared instance, and looks
 * colours up by key. A failed load is logged and leaves the table null, so lookups then return the
 * caller's default.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.app;

namespace Game.colouring;

/// <summary>The colour key table "ConfigData/Color/Color.json": key to "r,g,b" or "r,g,b,a".</summary>
public class ColorConfig
{
    public const string FILE = "ConfigData/Color/Color.json";
    static ColorConfig? main_;
    public static ColorConfig main => main_ ??= new ColorConfig();

    public JsonObject? rootJson;

    ColorConfig() : this(FileUtil.ReadDataAsset(FILE)) { }

    /// <summary>For tests: a table from text.</summary>
    internal ColorConfig(string json) : this(System.Text.Encoding.UTF8.GetBytes(json)) { }

    ColorConfig(byte[]? data)
    {
        if (data == null) { Log.Error("ColorConfig: missing " + FILE); return; }
        // Valid JSON whose root is not an object, such as an array, also leaves rootJson null, but
        // without an error log.
        try { rootJson = JsonInput.ParseNode(data) as JsonObject; }
        catch (System.Text.Json.JsonException e) { Log.Error("ColorConfig: bad JSON in " + FILE + ": " + e.Message); }
    }

    public Color GetColor(string key) => GetColor(key, Color.black);

    public Color GetColor(string key, Color def)
    {
        // Only a JSON string counts: a key holding a number or null falls through to def, just
        // like a missing key.
        if (rootJson != null && rootJson.TryGetPropertyValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s))
            return Common.RGBString2ColorA(s);
        Log.Debug("ColorConfig ContainsKey no key =" + key);
        return def;
    }
}
