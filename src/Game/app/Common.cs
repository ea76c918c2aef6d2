using System.Globalization;
using Engine;

namespace Game.app;

/// <summary>Settings conventions, colour strings, time and coordinate helpers shared by every screen.</summary>
public static partial class Common
{
    public const float TOUCH_MOVE_STEP_MIN = 3.0f;

    /// <summary>Red, green, blue as bytes joined by ","; alpha is not written.</summary>
    public static string Color2RGBString(Color color)
    {
        int r = (int)(color.r * 255), g = (int)(color.g * 255), b = (int)(color.b * 255);
        return r.ToString(CultureInfo.InvariantCulture) + "," + g.ToString(CultureInfo.InvariantCulture) + "," + b.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Three bytes "r,g,b"; alpha 1. A fourth value spoils blue, which then reads 0.</summary>
    public static Color RGBString2Color(string? strrgb)
    {
        strrgb ??= "";
        int i1 = strrgb.IndexOf(',');
        string rs = i1 < 0 ? strrgb : strrgb[..i1];
        string rest = i1 < 0 ? "" : strrgb[(i1 + 1)..];
        int i2 = rest.IndexOf(',');
        string gs = i2 < 0 ? rest : rest[..i2];
        string bs = i2 < 0 ? "" : rest[(i2 + 1)..];
        return new Color(String2Int(rs) / 255f, String2Int(gs) / 255f, String2Int(bs) / 255f, 1f);
    }

    /// <summary>Three or four bytes joined by ","; the fourth is alpha when present.</summary>
    public static Color RGBString2ColorA(string? strrgb)
    {
        var parts = (strrgb ?? "").Split(',');
        float P(int i) => i < parts.Length ? String2Int(parts[i]) / 255f : 0f;
        return new Color(P(0), P(1), P(2), parts.Length > 3 ? P(3) : 1f);
    }

    public static int String2Int(string? str) =>
        int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static float String2Float(string? str) =>
        float.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    /// <summary>Milliseconds since 0001-01-01 in local wall-clock time.</summary>
    public static long GetCurrentTimeMs() => DateTime.Now.Ticks / 10000;
    public static long GetCurrentTimeSecond() => DateTime.Now.Ticks / 10000000;

    public static bool isBlankString(string? str) => string.IsNullOrEmpty(str) || str == " ";
}
