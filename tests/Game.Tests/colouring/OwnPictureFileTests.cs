/*
 * Tests the checks a picture file passes before it becomes a drawing: the kind is read from its
 * first bytes, limits and SVG references are tested, and the pixels are scaled to the catalogue
 * size. Reading is expected to give either a texture and no error, or no texture and an error with
 * a message key and a detail text. The second class goes past the reference check and calls the
 * SVG renderer directly, so two barriers are tested separately. It changes static settings of the
 * SVG library, so it sits in the shared globals collection and puts them back afterwards.
 */
using System.Text;
using Engine.Gfx;
using Game.colouring;
using Game.Tests.Support;
using static Game.Tests.colouring.OwnPictureFixtures;

namespace Game.Tests.colouring;

/// <summary>A file a family gives the app is checked before it is decoded, and refused with a message for the parent.</summary>
public class OwnPictureFileTests
{
    /// <summary>
    /// Rows hold a description, the file's bytes and the message key expected. OwnPicturesTests
    /// feeds the same rows to a full import and expects no file written, so a row added here must
    /// fail there too.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles()
    {
        // Whole, valid files, so that the slices below fail because of the cut alone.
        var png = RingPng(120, 80);
        var jpeg = RingJpeg(120, 80);
        return new()
        {
            { "text with a picture's name", Encoding.UTF8.GetBytes("this is not a picture at all\n"), OwnPictureFile.STR_OWN_PICTURE_NOT_PICTURE },
            { "no bytes to speak of", [0x89, 0x50], OwnPictureFile.STR_OWN_PICTURE_NOT_PICTURE },
            { "PNG cut in half", png[..(png.Length / 2)], OwnPictureFile.STR_OWN_PICTURE_CORRUPT },
            { "PNG cut in its header", png[..20], OwnPictureFile.STR_OWN_PICTURE_CORRUPT },
            { "JPEG cut in half", jpeg[..(jpeg.Length / 2)], OwnPictureFile.STR_OWN_PICTURE_CORRUPT },
            { "PNG header of 20000 x 20000", PngWithHeader(20000, 20000), OwnPictureFile.STR_OWN_PICTURE_TOO_BIG },
            { "PNG header of 4097 x 10", PngWithHeader(4097, 10), OwnPictureFile.STR_OWN_PICTURE_TOO_BIG },
            { "PNG header of 0 x 10", PngWithHeader(0, 10), OwnPictureFile.STR_OWN_PICTURE_CORRUPT },
            { "PNG whose pixels do not match its header", PngWithHeader(64, 64), OwnPictureFile.STR_OWN_PICTURE_CORRUPT },
            { "SVG that is not XML", Encoding.UTF8.GetBytes("<svg xmlns=\"http://www.w3.org/2000/svg\"><circle r=\"4\"</svg>"), OwnPictureFile.STR_OWN_PICTURE_CORRUPT },
            { "SVG that draws nothing", Encoding.UTF8.GetBytes("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"></svg>"), OwnPictureFile.STR_OWN_PICTURE_CORRUPT },
            { "SVG picture from a file", RingSvg("<image href=\"file:///etc/hostname\" width=\"10\" height=\"10\"/>"), OwnPictureFile.STR_OWN_PICTURE_SVG_OUTSIDE },
            { "SVG picture by xlink from a path", RingSvg("<image xlink:href=\"../secret.png\" width=\"10\" height=\"10\"/>"), OwnPictureFile.STR_OWN_PICTURE_SVG_OUTSIDE },
            { "SVG picture from the web", RingSvg("<image href=\"http://127.0.0.1:9/x.png\" width=\"10\" height=\"10\"/>"), OwnPictureFile.STR_OWN_PICTURE_SVG_OUTSIDE },
            { "SVG element of another file", RingSvg("<use xlink:href=\"other.svg#shape\"/>"), OwnPictureFile.STR_OWN_PICTURE_SVG_OUTSIDE },
            { "SVG fill from another file", RingSvg("<rect width=\"5\" height=\"5\" style=\"fill: url('other.svg#paint')\"/>"), OwnPictureFile.STR_OWN_PICTURE_SVG_OUTSIDE },
            { "SVG style sheet import", RingSvg("<style>@import url(theme.css);</style>"), OwnPictureFile.STR_OWN_PICTURE_SVG_OUTSIDE },
            { "SVG style sheet instruction", Encoding.UTF8.GetBytes("<?xml-stylesheet href=\"theme.css\"?><svg xmlns=\"http://www.w3.org/2000/svg\"><circle r=\"4\"/></svg>"), OwnPictureFile.STR_OWN_PICTURE_SVG_OUTSIDE },
            { "SVG entity naming a file", Encoding.UTF8.GetBytes("<?xml version=\"1.0\"?><!DOCTYPE svg [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><svg xmlns=\"http://www.w3.org/2000/svg\"><text>&x;</text></svg>"), OwnPictureFile.STR_OWN_PICTURE_SVG_OUTSIDE },
        };
    }

    [Theory, MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_reason(string because, byte[] data, string key)
    {
        // The row's description doubles as the file name handed to Read, and as the failure
        // message further down.
        var tex = OwnPictureFile.Read(data, because, out var error);
        Assert.Null(tex);
        Assert.Equal(key, error?.key);
        // The key assertion above has already failed if error is null, so the null-forgiving
        // operator is sound here.
        Assert.False(string.IsNullOrWhiteSpace(error!.detail), because);
    }

    /// <summary>
    /// The longer side becomes 1024 and the other keeps the ratio, rounded down: 300 x 200 gives
    /// 200 * 1024 / 300 = 682.67, so 682, and 3000 x 4000 gives 768 x 1024. In the SVG row the
    /// input size is unused, and outH 0 selects the range check at the end.
    /// </summary>
    [Theory]
    [InlineData("png", 300, 200, 1024, 682)]
    [InlineData("png", 3000, 4000, 768, 1024)]
    [InlineData("jpeg", 200, 200, 1024, 1024)]
    [InlineData("svg", 0, 0, 1024, 0)]
    public void A_good_file_becomes_a_drawing_of_the_catalogue_size(string kind, int w, int h, int outW, int outH)
    {
        var data = kind switch { "png" => RingPng(w, h), "jpeg" => RingJpeg(w, h), _ => RingSvg() };
        var tex = OwnPictureFile.Read(data, kind, out var error);
        Assert.Null(error);
        Assert.NotNull(tex);
        Assert.Equal(TextureFormat.ARGB32, tex.format);
        // Small pictures are enlarged as well as big ones reduced, so the longer side is the same
        // for all four rows.
        Assert.Equal(OwnPictureFile.PictureSide, Math.Max(tex.width, tex.height));
        Assert.Equal(outW, tex.width);
        // The SVG is cropped to its ring with a margin: square.
        if (outH > 0) Assert.Equal(outH, tex.height);
        else Assert.InRange(tex.height, 1000, 1024);
    }

    /// <summary>
    /// Nine and four bytes are far from a complete picture, which shows that Sniff needs nothing
    /// beyond the signature.
    /// </summary>
    [Theory]
    [InlineData("a PNG", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0 }, OwnPictureKind.Png)]
    [InlineData("a JPEG", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }, OwnPictureKind.Jpeg)]
    public void The_kind_comes_from_the_first_bytes(string because, byte[] head, OwnPictureKind kind) => Assert.True(OwnPictureFile.Sniff(head) == kind, because);

    /// <summary>
    /// The second row puts a byte order mark, spaces, an XML declaration, a comment and a DOCTYPE
    /// before the root, and must still be recognised. An svg element nested in html does not count,
    /// nor does the bare word without its bracket.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"/>", true)]
    [InlineData("\uFEFF  <?xml version=\"1.0\"?>\n<!-- made by hand -->\n<!DOCTYPE svg PUBLIC \"-//W3C//DTD SVG 1.1//EN\" \"x.dtd\">\n<svg>", true)]
    [InlineData("<html><svg></svg></html>", false)]
    [InlineData("svg", false)]
    public void An_svg_is_known_by_its_start(string text, bool svg) => Assert.Equal(svg, OwnPictureSvg.LooksLikeSvg(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Fragments (#ring) and data: URIs carry their target within the file, so the finder returns
    /// null. The last row also has spaces and quotes inside url(), which must not make the fragment
    /// look like an outside path.
    /// </summary>
    [Theory]
    [InlineData("<use xlink:href=\"#ring\"/>")]
    [InlineData("<rect width=\"5\" height=\"5\" style=\"fill:url(#paint)\"/>")]
    [InlineData("<image href=\"data:image/png;base64,iVBORw0KGgo=\" width=\"1\" height=\"1\"/>")]
    [InlineData("<style>circle { stroke: url( '#paint' ) }</style>")]
    public void References_inside_the_file_are_allowed(string extra) => Assert.Null(OwnPictureSvg.FindOutsideReference(Encoding.UTF8.GetString(RingSvg(extra))));

    [Fact]
    public void A_file_over_the_size_limit_is_refused_before_it_is_read()
    {
        using var tmp = new TempDir();
        var path = tmp.File("big.png");
        // SetLength gives the file its size, one byte past the limit, without writing any picture
        // signature. Getting the too-big key and not the not-a-picture key shows that the length
        // is judged first.
        using (var fs = File.Create(path)) fs.SetLength(OwnPictureFile.MaxBytes + 1);
        Assert.Null(OwnPictureFile.ReadFile(path, out var error));
        Assert.Equal(OwnPictureFile.STR_OWN_PICTURE_TOO_BIG, error?.key);
        // An empty file can be read but holds no picture, while a missing one cannot be read at
        // all, so the two give different keys.
        Assert.Null(OwnPictureFile.ReadFile(tmp.File("empty.png", ""), out error));
        Assert.Equal(OwnPictureFile.STR_OWN_PICTURE_NOT_PICTURE, error?.key);
        Assert.Null(OwnPictureFile.ReadFile(Path.Combine(tmp.Path, "none.png"), out error));
        Assert.Equal(OwnPictureFile.STR_OWN_PICTURE_UNREADABLE, error?.key);
    }
}

/// <summary>The SVG renderer itself reads nothing outside the text either, should a reference get past the check.</summary>
[Collection(GlobalsCollection.Name)]
public class OwnPictureSvgRendererTests
{
    /// <summary>
    /// {0} takes the path of the red PNG. With preserveAspectRatio none the square is stretched
    /// over the whole 200 x 100 page, so a renderer that loads it leaves red nearly everywhere.
    /// </summary>
    [Theory]
    [InlineData("<image href=\"file://{0}\" x=\"0\" y=\"0\" width=\"200\" height=\"100\" preserveAspectRatio=\"none\"/>")]
    [InlineData("<image xlink:href=\"file://{0}\" x=\"0\" y=\"0\" width=\"200\" height=\"100\" preserveAspectRatio=\"none\"/>")]
    public void An_outside_picture_is_not_drawn(string image)
    {
        using var tmp = new TempDir();
        var red = tmp.File("red.png");
        File.WriteAllBytes(red, RedPng(16));
        var text = Encoding.UTF8.GetString(RingSvg(string.Format(System.Globalization.CultureInfo.InvariantCulture, image, red)));
        // Proves that the first barrier would stop this text, so the rendering below tests the
        // second one alone.
        Assert.NotNull(OwnPictureSvg.FindOutsideReference(text));

        // The fixture shows when read: with the library's own settings the red square covers the page.
        var keep = (Svg.SvgDocument.ResolveExternalImages, Svg.SvgDocument.ResolveExternalElements);
        // The two settings are static and shared by the whole process, so they are restored even
        // when an assertion in the block throws.
        try
        {
            Svg.SvgDocument.ResolveExternalImages = Svg.ExternalType.Local | Svg.ExternalType.Remote;
            using var svg = new Svg.Skia.SKSvg();
            var pic = svg.FromSvg(text)!;
            using var bmp = new SkiaSharp.SKBitmap(200, 100);
            using (var canvas = new SkiaSharp.SKCanvas(bmp)) canvas.DrawPicture(pic);
            // Pixel (10, 10) lies about 98 from the ring's centre at (100, 50), well beyond its
            // outer edge of 43, so red there can come from the outside picture alone.
            Assert.Equal(SkiaSharp.SKColors.Red, bmp.GetPixel(10, 10));
        }
        finally { (Svg.SvgDocument.ResolveExternalImages, Svg.SvgDocument.ResolveExternalElements) = keep; }

        // RenderText is called without the reference check and must still give a texture: the
        // outside image is left out, and the rest is drawn.
        var tex = OwnPictureSvg.RenderText(text, 256, out _);
        Assert.NotNull(tex);
        var rgba = tex.ToRgba();
        // Steps through four bytes a pixel. A pixel counts as red when red is above 128, green
        // below 64 and alpha not zero, so the black ring and a white or transparent page pass.
        for (int i = 0; i < rgba.Length; i += 4)
            Assert.False(rgba[i] > 128 && rgba[i + 1] < 64 && rgba[i + 3] > 0, "a red pixel: the outside picture was read");
    }
}
