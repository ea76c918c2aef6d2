using System.Globalization;
using System.Text;

namespace Game.app;

public static class TextUtil
{
    /// <summary>Every character outside "!".."~" (space included) becomes \u and four lower-case hex digits.</summary>
    public static string GetUnicode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c < 33 || c > 126) sb.Append(string.Format(CultureInfo.InvariantCulture, "\\u{0:x4}", (int)c));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
