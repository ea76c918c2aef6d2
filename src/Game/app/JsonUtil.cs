using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game.app;

/// <summary>Small readers over parsed JSON that answer a default instead of failing.</summary>
public static class JsonUtil
{
    /// <summary>True only for a JSON object that has the member. An object parsed elsewhere with a repeated
    /// member name is malformed and has no members here, as <see cref="JsonInput"/> would have refused it.</summary>
    public static bool ContainsKey(JsonNode? data, string key)
    {
        if (data is not JsonObject o) return false;
        try { return o.ContainsKey(key); }
        catch (ArgumentException)
        {
            Log.Error("JsonUtil: an object with a repeated member name is malformed; \"" + key + "\" reads as absent");
            return false;
        }
    }

    /// <summary>The member's text when present (numbers and booleans as their JSON text), else <paramref name="strdefault"/>.</summary>
    public static string JsonGetString(JsonNode? data, string key, string strdefault)
    {
        if (!ContainsKey(data, key)) return strdefault;
        if (data![key] is not JsonValue v) return strdefault;
        if (v.TryGetValue<string>(out var s)) return s;
        return v.GetValueKind() switch
        {
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.ToJsonString(),
            _ => strdefault,
        };
    }

    public static string GetString(JsonNode? data, string key, string strdefault) => JsonGetString(data, key, strdefault);

    /// <summary>Parses JSON text; null (with a logged error naming <paramref name="what"/>) when it is not JSON.</summary>
    public static JsonNode? Parse(string? text, string what)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonInput.ParseNode(text, lenient: true);
        }
        catch (JsonException e)
        {
            Log.Error("JsonUtil: " + what + " is not valid JSON: " + e.Message);
            return null;
        }
    }

    /// <summary>An int member (a number or a numeric string), else <paramref name="def"/>.</summary>
    public static int GetInt(JsonNode? data, string key, int def) =>
        int.TryParse(JsonGetString(data, key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : def;
}
