namespace Game.app;

/// <summary>
/// Place and level ids become folder and file names. An id must stay a single name inside its folder
/// on every platform we ship to, so separators, "..", and characters some file systems refuse are out.
/// </summary>
public static class FileNameGuard
{
    // The union of what Windows, macOS and Linux refuse in a name; apostrophes, semicolons and dashes are fine.
    static readonly char[] Refused = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    /// <summary>True when <paramref name="name"/> can name a file inside a folder without leaving it.
    /// Empty is allowed here; callers that need a non-empty name check that themselves.</summary>
    public static bool IsSafeName(string? name, out string reason)
    {
        reason = "";
        if (name == null) { reason = "no name"; return false; }
        if (name.Contains("..", StringComparison.Ordinal)) { reason = "contains \"..\""; return false; }
        if (name == ".") { reason = "is \".\""; return false; }
        foreach (var c in name)
        {
            if (c < 0x20 || c == 0x7f) { reason = "contains a control character"; return false; }
            if (Array.IndexOf(Refused, c) >= 0) { reason = "contains '" + c + "'"; return false; }
        }
        return true;
    }

    public static bool IsSafeName(string? name) => IsSafeName(name, out _);
}
