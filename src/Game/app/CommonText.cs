using Engine;
using Engine.Text;

namespace Game.app;

public static partial class Common
{
    public const string FONT_NAME_DEFAULT = "Arial";

    static string? uiFontFileOverride;
    static bool uiFontSearched;
    static string? uiFontFound;

    /// <summary>
    /// The font file every UI text is measured with: the one set here, else the first .ttf/.otf under
    /// the shipped "fonts" folder, else none (raylib's built-in font). Font names such as "Arial" are
    /// only names: the shipped UI font stands for all of them.
    /// </summary>
    public static string? uiFontFile
    {
        get
        {
            if (uiFontFileOverride != null) return uiFontFileOverride;
            if (!uiFontSearched)
            {
                uiFontSearched = true;
                uiFontFound = FindShippedFont();
            }
            return uiFontFound;
        }
        set
        {
            uiFontFileOverride = value;
            uiFontSearched = false;
        }
    }

    static string? FindShippedFont()
    {
        var dir = Path.Combine(FileUtil.AssetsDir, "fonts");
        if (!Directory.Exists(dir)) return null;
        try
        {
            return Directory.EnumerateFiles(dir)
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => f, StringComparer.Ordinal)
                .FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("uiFontFile: cannot list " + dir + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The width in pixels of <paramref name="text"/> at <paramref name="fontSize"/>: the sum of its characters' advances.</summary>
    public static int GetStringLength(string? text, string fontName, int fontSize) =>
        FontMeasure.Measure(text, uiFontFile, fontSize);
}
