using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using Engine.Gfx;
using SkiaSharp;
using Svg.Skia;

namespace Game.colouring;

/// <summary>
/// SVG pictures a family adds. An SVG can ask its renderer to read other files: pictures (an image element's
/// href or xlink:href, a file: or http: address or a path), elements of other SVG files, style sheets, fonts and
/// entities of its document type. Left to itself the renderer reads file: pictures and other SVG files, local and
/// remote. Here an SVG is refused when it refers to anything but its own elements ("#id") and pictures inside it
/// (data: PNG or JPEG), and the renderer is told to resolve no outside image, element or entity either, so nothing
/// outside the file is read even if a reference slipped past the check. The text is rendered from memory, with no
/// folder to resolve a relative path against.
/// </summary>
public static partial class OwnPictureSvg
{
    /// <summary>Margin kept round what the drawing draws, as a fraction of its long side (the catalogue's drawings
    /// are cropped the same way).</summary>
    public const float Margin = 0.03f;

    static readonly object renderGate = new();

    /// <summary>Whether the bytes begin as an SVG document (after a byte-order mark, blanks, an XML declaration,
    /// comments or a document type), with an svg element.</summary>
    public static bool LooksLikeSvg(ReadOnlySpan<byte> data)
    {
        var head = Encoding.UTF8.GetString(data[..Math.Min(data.Length, 4096)]).TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        if (!head.StartsWith('<')) return false;
        return SvgStart().IsMatch(head);
    }

    [GeneratedRegex(@"^(<\?xml[^>]*\?>\s*)?(<!--.*?-->\s*|<!DOCTYPE[^>\[]*(\[.*?\])?\s*>\s*|<\?[^>]*\?>\s*)*<svg[\s>/]", RegexOptions.Singleline | RegexOptions.IgnoreCase)]
    private static partial Regex SvgStart();

    [GeneratedRegex(@"url\(\s*(['""]?)(?<target>[^)'""]*)\1\s*\)", RegexOptions.IgnoreCase)]
    private static partial Regex UrlReference();

    [GeneratedRegex(@"<!ENTITY\b[^>]*\b(SYSTEM|PUBLIC)\b", RegexOptions.IgnoreCase)]
    private static partial Regex OutsideEntity();

    [GeneratedRegex(@"^data:image/(png|jpeg|jpg)[;,]", RegexOptions.IgnoreCase)]
    private static partial Regex InnerPicture();

    /// <summary>
    /// The first reference of the SVG text to something outside itself (as "element attribute=value"), or null
    /// when it has none. Refused: an href (any namespace) or src that is not "#id" or a data: PNG or JPEG; a url()
    /// in an attribute or a style sheet that is not "#id"; an @import; a style sheet processing instruction; an
    /// entity of the document type that names a file. Throws <see cref="XmlException"/> when the text is no XML.
    /// </summary>
    public static string? FindOutsideReference(string text)
    {
        if (OutsideEntity().Match(text) is { Success: true } m) return "a document type entity " + m.Value;
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Ignore,
            XmlResolver = null,
            IgnoreComments = true,
            MaxCharactersInDocument = OwnPictureFile.MaxBytes,
        };
        using var reader = XmlReader.Create(new StringReader(text), settings);
        bool inStyle = false;
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.ProcessingInstruction when reader.Name.Equals("xml-stylesheet", StringComparison.OrdinalIgnoreCase):
                    return "a style sheet " + reader.Value;
                case XmlNodeType.Element:
                    inStyle = reader.LocalName == "style" && !reader.IsEmptyElement;
                    var element = reader.LocalName;
                    if (reader.MoveToFirstAttribute())
                    {
                        do
                        {
                            if (OutsideAttribute(reader.LocalName, reader.Value)) return element + " " + reader.Name + "=" + reader.Value;
                        } while (reader.MoveToNextAttribute());
                        reader.MoveToElement();
                    }
                    break;
                case XmlNodeType.EndElement:
                    inStyle = false;
                    break;
                case XmlNodeType.Text or XmlNodeType.CDATA when inStyle:
                    if (OutsideStyle(reader.Value) is { } found) return "style " + found;
                    break;
            }
        }
        return null;
    }

    static bool OutsideAttribute(string name, string value)
    {
        var v = value.Trim();
        if (name is "href" or "src") return !(v.StartsWith('#') || InnerPicture().IsMatch(v));
        return OutsideStyle(v) != null;
    }

    static string? OutsideStyle(string css)
    {
        if (css.Contains("@import", StringComparison.OrdinalIgnoreCase)) return "@import";
        foreach (Match m in UrlReference().Matches(css))
        {
            var target = m.Groups["target"].Value.Trim();
            if (!target.StartsWith('#') && !InnerPicture().IsMatch(target)) return m.Value;
        }
        return null;
    }

    /// <summary>
    /// Renders an SVG file's bytes as a drawing whose long side is <paramref name="longSide"/> pixels: what it
    /// draws, cropped with a <see cref="Margin"/>, on a transparent page (a page the SVG fills itself stays). Null
    /// with the reason for a file that is no SVG, refers outside itself, or draws nothing.
    /// </summary>
    public static Texture? Render(byte[] data, int longSide, out OwnPictureError? error)
    {
        error = null;
        string text;
        try { text = new UTF8Encoding(false, true).GetString(data).TrimStart('\uFEFF'); }
        catch (DecoderFallbackException)
        {
            error = new OwnPictureError(OwnPictureFile.STR_OWN_PICTURE_CORRUPT, "the SVG file is not UTF-8 text");
            return null;
        }
        try
        {
            if (FindOutsideReference(text) is { } outside)
            {
                error = new OwnPictureError(OwnPictureFile.STR_OWN_PICTURE_SVG_OUTSIDE, "the SVG refers outside itself: " + Shorten(outside));
                return null;
            }
        }
        catch (XmlException e)
        {
            error = new OwnPictureError(OwnPictureFile.STR_OWN_PICTURE_CORRUPT, "the SVG is not well-formed: " + e.Message);
            return null;
        }

        return RenderText(text, longSide, out error);
    }

    /// <summary>The rendering alone, with the renderer resolving nothing outside the text (the check before it is
    /// <see cref="FindOutsideReference"/>).</summary>
    internal static Texture? RenderText(string text, int longSide, out OwnPictureError? error)
    {
        error = null;
        lock (renderGate)
        {
            LockRenderer();
            try
            {
                using var svg = new SKSvg();
                svg.Settings.EnableJavaScript = false;
                svg.Settings.EnableExternalJavaScript = false;
                svg.Settings.EnableBrokenImagePlaceholders = false;
                var pic = svg.FromSvg(text);
                var tex = pic == null ? null : Draw(pic, longSide);
                if (tex == null) error = new OwnPictureError(OwnPictureFile.STR_OWN_PICTURE_CORRUPT, "the SVG draws nothing");
                return tex;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The renderer's own faults on odd input: a broken file to the parent, never a crash.
                error = new OwnPictureError(OwnPictureFile.STR_OWN_PICTURE_CORRUPT, "the SVG cannot be rendered: " + e.GetType().Name + " " + e.Message);
                return null;
            }
        }
    }

    static string Shorten(string s) => s.Length <= 120 ? s : s[..117] + "...";

    /// <summary>The renderer resolves no outside picture, element or entity, and reads no document type (process-wide
    /// settings of the library, set again before each picture).</summary>
    static void LockRenderer()
    {
        Svg.SvgDocument.ResolveExternalImages = Svg.ExternalType.None;
        Svg.SvgDocument.ResolveExternalElements = Svg.ExternalType.None;
        Svg.SvgDocument.ResolveExternalXmlEntites = Svg.ExternalType.None;
        Svg.SvgDocument.DisableDtdProcessing = true;
    }

    static Texture? Draw(SKPicture pic, int longSide)
    {
        var cull = pic.CullRect;
        if (!(cull.Width > 0 && cull.Height > 0 && float.IsFinite(cull.Width) && float.IsFinite(cull.Height))) return null;
        // What the picture draws, found on a raster of the page at the final size.
        var (page, pageScale) = Raster(pic, cull, longSide, 0);
        var bounds = ContentBounds(page, cull, pageScale);
        page.Dispose();
        if (bounds.IsEmpty) return null;
        var (bmp, _) = Raster(pic, bounds, longSide, Margin);
        using (bmp) return ToTexture(bmp);
    }

    /// <summary>The part <paramref name="area"/> of the picture, with a margin, fitted to a long side.</summary>
    static (SKBitmap bmp, float scale) Raster(SKPicture pic, SKRect area, int longSide, float margin)
    {
        float m = Math.Max(area.Width, area.Height) * margin;
        float cw = area.Width + 2 * m, ch = area.Height + 2 * m;
        float scale = longSide / Math.Max(cw, ch);
        int w = Math.Clamp((int)Math.Round(cw * scale), 1, longSide), h = Math.Clamp((int)Math.Round(ch * scale), 1, longSide);
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        canvas.Translate(w / 2f, h / 2f);
        canvas.Scale(scale);
        canvas.Translate(-area.MidX, -area.MidY);
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawPicture(pic, paint);
        return (bmp, scale);
    }

    static SKRect ContentBounds(SKBitmap bmp, SKRect cull, float scale)
    {
        int w = bmp.Width, h = bmp.Height, x0 = w, y0 = h, x1 = -1, y1 = -1;
        var px = bmp.GetPixelSpan();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (px[y * bmp.RowBytes + x * 4 + 3] > 8)
                {
                    if (x < x0) x0 = x;
                    if (x > x1) x1 = x;
                    if (y < y0) y0 = y;
                    if (y > y1) y1 = y;
                }
        if (x1 < 0) return SKRect.Empty;
        // Back to picture units: the raster's centre is the cull rectangle's.
        float ox = cull.MidX - w / 2f / scale, oy = cull.MidY - h / 2f / scale;
        return new SKRect(ox + x0 / scale, oy + y0 / scale, ox + (x1 + 1) / scale, oy + (y1 + 1) / scale);
    }

    /// <summary>A 4-byte texture, bottom row first, with straight alpha; fully transparent pixels black.</summary>
    static Texture? ToTexture(SKBitmap bmp)
    {
        int w = bmp.Width, h = bmp.Height;
        var top = Game.tools.ToolImage.ReadStraight(bmp);
        if (top == null) return null;
        for (int i = 0; i < top.Length; i += 4)
            if (top[i + 3] == 0) top[i] = top[i + 1] = top[i + 2] = 0;
        return Texture.FromRgba(w, h, Game.tools.ToolImage.FlipRows(top, w, h), TextureFormat.ARGB32);
    }
}
