using Engine;
using SkiaSharp;

namespace Game.tools;

/// <summary>
/// Developer command (part of --make-ui-art) that draws the pictures of the home screen and the settings: the home's
/// full-window picture ("GameData/startup.jpg", composed of the shipped drawings, each coloured region by region), the
/// name plate, the icons of the history, settings, more-apps and share buttons, and for the settings a row's arrow and
/// the round badges of the rows. The on and off pictures of a switch are drawn here and written with the image key
/// pictures (<see cref="UiKitArt.ImageKeyPictures"/>).
/// </summary>
public static class HomeArt
{
    public const string StartupPath = "GameData/startup.jpg";
    public const string HomeDir = "Resources/AppCommon/UI/Home/";
    public const string SettingDir = "Resources/Common/UI/Setting/";
    /// <summary>The home picture's size, the shape of the landscape design: it covers any window cropped at two edges,
    /// at about a window pixel a picture pixel in a 1600-pixel-wide window (larger windows draw it a little larger, which
    /// a background can take), and it stays quick to decode and upload at start.</summary>
    public const int StartupWidth = 1280, StartupHeight = 960;
    /// <summary>Nine-slice border of the name plate.</summary>
    public const int PlateBorder = 56;

    static readonly SKColor Accent = UiKitArt.Accent;
    static readonly SKColor Ink = new(60, 40, 20, 200);

    /// <summary>The drawings the home picture shows, by place and id, with where their centre goes (fractions of the
    /// picture, y down), their size (fraction of the picture's height) and a turn in degrees. The middle stays free
    /// for the play button; the columns at the sides are what a landscape window adds to an upright one.</summary>
    static readonly (string place, string id, float x, float y, float size, float turn)[] Layout =
    {
        ("animals", "butterfly", 0.16f, 0.14f, 0.22f, -8),
        ("nature", "sun", 0.38f, 0.10f, 0.18f, 6),
        ("sea", "tropical_fish", 0.62f, 0.11f, 0.19f, -5),
        ("toys", "kite", 0.85f, 0.15f, 0.22f, 10),
        ("food", "strawberry", 0.08f, 0.45f, 0.18f, 12),
        ("vehicles", "rocket", 0.92f, 0.46f, 0.21f, -12),
        ("nature", "sunflower", 0.27f, 0.40f, 0.17f, -6),
        ("animals", "ladybird", 0.73f, 0.39f, 0.15f, 8),
        ("sea", "whale", 0.15f, 0.80f, 0.22f, 4),
        ("toys", "teddy_bear", 0.37f, 0.86f, 0.19f, -7),
        ("food", "ice_cream_cone", 0.62f, 0.86f, 0.19f, 6),
        ("vehicles", "steam_train", 0.86f, 0.81f, 0.21f, -4),
        ("animals", "duck", 0.27f, 0.64f, 0.14f, 9),
        ("nature", "tulip", 0.73f, 0.65f, 0.14f, -9),
    };

    /// <summary>Writes every picture; false when one could not be written or read (each logged).</summary>
    public static bool Generate(string assetsDir)
    {
        bool ok = true;
        void W(string rel, byte[]? data)
        {
            if (data == null) { ok = false; return; }
            ok &= ToolImage.WriteFile(Path.Combine(assetsDir, rel), data);
        }
        W(StartupPath, Startup(assetsDir));
        W(HomeDir + "NamePlate.png", NamePlate(192));
        W(HomeDir + "IconHistory.png", Icon(128, HistoryGlyph));
        W(HomeDir + "IconSetting.png", Icon(128, GearGlyph));
        W(HomeDir + "IconMore.png", Icon(128, AppsGlyph));
        W(HomeDir + "IconShare.png", Icon(128, ShareGlyph));
        W(SettingDir + "Arrow.png", Arrow(128));
        W(SettingDir + "BadgeRate.png", Badge(128, new SKColor(250, 180, 30), StarGlyph));
        W(SettingDir + "BadgeVersion.png", Badge(128, new SKColor(74, 144, 226), InfoGlyph));
        W(SettingDir + "BadgeLanguage.png", Badge(128, new SKColor(0, 150, 136), GlobeGlyph));
        W(SettingDir + "BadgeMusic.png", Badge(128, new SKColor(76, 187, 96), UiKitArt.NotesGlyph));
        W(SettingDir + "BadgeSound.png", Badge(128, new SKColor(142, 84, 200), SpeakerGlyph));
        if (ok) Log.Info("make-ui-art: wrote the home and settings pictures");
        return ok;
    }

    // ---------- the home picture ----------

    /// <summary>The home picture as JPEG bytes; null (logged) when a drawing it needs cannot be read.</summary>
    public static byte[]? Startup(string assetsDir)
    {
        var colours = new[]
        {
            new SKColor(0xE5, 0x39, 0x35), new SKColor(0xFF, 0x98, 0x00), new SKColor(0xFF, 0xEB, 0x3B), new SKColor(0x43, 0xA0, 0x47),
            new SKColor(0x1E, 0x88, 0xE5), new SKColor(0x8E, 0x24, 0xAA), new SKColor(0xF0, 0x62, 0x92), new SKColor(0x00, 0xBC, 0xD4),
            new SKColor(0x8B, 0xC3, 0x4A), new SKColor(0xFF, 0xB7, 0x4D),
        };
        int w = StartupWidth, h = StartupHeight;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        // A soft sky over warm paper.
        using (var sky = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                new[] { new SKColor(206, 236, 252), new SKColor(255, 248, 226), new SKColor(255, 236, 206) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp),
        })
            canvas.DrawRect(0, 0, w, h, sky);
        // Confetti dots of the palette's colours, pale, from a fixed seed.
        var rnd = new Random(20240601);
        for (int i = 0; i < 90; i++)
        {
            var c = colours[rnd.Next(colours.Length)].WithAlpha(70);
            using var p = new SKPaint { IsAntialias = true, Color = c };
            canvas.DrawCircle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h, (8 + (float)rnd.NextDouble() * 22) * w / 2048f, p);
        }
        int k = 0;
        foreach (var (place, id, x, y, size, turn) in Layout)
        {
            using var picture = ColouredDrawing(assetsDir, place, id, colours, k++);
            if (picture == null) return null;
            float side = size * h;
            float s = side / MathF.Max(picture.Width, picture.Height);
            canvas.Save();
            canvas.Translate(x * w, y * h);
            canvas.RotateDegrees(turn);
            canvas.Scale(s);
            // A white halo keeps each drawing clear of the confetti and the sky.
            using (var halo = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 150) })
                canvas.DrawOval(0, 0, picture.Width * 0.62f, picture.Height * 0.62f, halo);
            using (var drawing = SKImage.FromBitmap(picture))
                canvas.DrawImage(drawing, new SKRect(-picture.Width / 2f, -picture.Height / 2f, picture.Width / 2f, picture.Height / 2f),
                    new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            canvas.Restore();
        }
        // A light glow in the middle, behind the play button and the name.
        using (var glow = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), h * 0.42f,
                new[] { new SKColor(255, 255, 255, 170), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp),
        })
            canvas.DrawRect(0, 0, w, h, glow);
        canvas.Flush();
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Jpeg, 88);
        return data.ToArray();
    }

    /// <summary>A shipped drawing with each of its regions painted (the region round the drawing left clear), the
    /// lines on top. Null (logged) when its files cannot be read.</summary>
    static SKBitmap? ColouredDrawing(string assetsDir, string place, string id, SKColor[] colours, int seed)
    {
        var dir = Path.Combine(assetsDir, "GameRes", "image", place);
        using var draw = Decode(Path.Combine(dir, "draw", id + ".png"));
        using var mask = Decode(Path.Combine(dir, "mask", id + ".png"));
        if (draw == null || mask == null) return null;
        int w = mask.Width, h = mask.Height;
        var outside = mask.GetPixel(1, 1);
        var picked = new Dictionary<SKColor, SKColor>();
        var rnd = new Random(seed * 7919 + 17);
        var result = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var m = mask.GetPixel(x, y);
                if (m.Alpha < 255 || m == outside || (m.Red == 0 && m.Green == 0 && m.Blue == 0)) continue;
                if (!picked.TryGetValue(m, out var c)) picked[m] = c = colours[rnd.Next(colours.Length)];
                result.SetPixel(x, y, c);
            }
        using (var canvas = new SKCanvas(result))
        using (var img = SKImage.FromBitmap(draw))
            canvas.DrawImage(img, new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        return result;
    }

    static SKBitmap? Decode(string file)
    {
        try
        {
            var bmp = SKBitmap.Decode(file);
            if (bmp == null) Log.Error("make-ui-art: cannot decode " + file);
            return bmp;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("make-ui-art: cannot read " + file + ": " + e.Message);
            return null;
        }
    }

    // ---------- plate, switch, arrow ----------

    /// <summary>The plate behind the app's name: cream, a thick orange rim and a soft shadow; nine-slice with
    /// <see cref="PlateBorder"/>.</summary>
    public static byte[] NamePlate(int n) => UiKitArt.Draw(n, n, c =>
    {
        float r = 48;
        using (var p = new SKPaint { IsAntialias = true, Color = new SKColor(120, 70, 20, 60) })
            c.DrawRoundRect(new SKRect(4, 12, n - 4, n - 2), r, r, p);
        using (var p = new SKPaint { IsAntialias = true, Color = Accent })
            c.DrawRoundRect(new SKRect(4, 4, n - 4, n - 10), r, r, p);
        using (var p = new SKPaint { IsAntialias = true, Color = new SKColor(255, 250, 236) })
            c.DrawRoundRect(new SKRect(14, 14, n - 14, n - 20), r - 10, r - 10, p);
    });

    /// <summary>A switch: a pill with a white knob, green with the knob right when on, grey with it left when off.</summary>
    public static byte[] Switch(bool on) => UiKitArt.Draw(224, 128, c =>
    {
        var face = on ? new SKColor(76, 187, 96) : new SKColor(176, 176, 176);
        var rim = new SKColor((byte)(face.Red * 0.78f), (byte)(face.Green * 0.78f), (byte)(face.Blue * 0.78f));
        using (var p = new SKPaint { IsAntialias = true, Color = rim })
            c.DrawRoundRect(new SKRect(6, 14, 218, 118), 52, 52, p);
        using (var p = new SKPaint { IsAntialias = true, Color = face })
            c.DrawRoundRect(new SKRect(12, 20, 212, 112), 46, 46, p);
        float kx = on ? 164 : 60;
        using (var p = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 50) })
            c.DrawCircle(kx, 70, 50, p);
        using (var p = new SKPaint { IsAntialias = true, Color = SKColors.White })
            c.DrawCircle(kx, 66, 48, p);
        // A tick on the green track, so "on" does not rest on the colour alone.
        using var mark = new SKPaint
        {
            IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 12,
            StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        if (on)
        {
            using var b = new SKPathBuilder();
            b.MoveTo(40, 66);
            b.LineTo(58, 84);
            b.LineTo(88, 50);
            using var path = b.Detach();
            c.DrawPath(path, mark);
        }
        else
        {
            mark.Color = new SKColor(255, 255, 255, 220);
            c.DrawCircle(166, 66, 20, mark);
        }
    });

    /// <summary>A row's arrow: a dark chevron to the right.</summary>
    public static byte[] Arrow(int n) => UiKitArt.Draw(n, n, c =>
    {
        float u = n / 128f;
        using var b = new SKPathBuilder();
        b.MoveTo(46 * u, 24 * u);
        b.LineTo(86 * u, 64 * u);
        b.LineTo(46 * u, 104 * u);
        using var path = b.Detach();
        using var p = new SKPaint
        {
            IsAntialias = true, Color = new SKColor(110, 100, 90), Style = SKPaintStyle.Stroke, StrokeWidth = 16 * u,
            StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        c.DrawPath(path, p);
    });

    // ---------- icons ----------

    /// <summary>A white glyph with a dark outline on a clear square, like the music and sound icons, so it reads on the
    /// green button and on the grey one.</summary>
    static byte[] Icon(int n, Action<SKPathBuilder, float> glyph) => UiKitArt.Draw(n, n, c =>
    {
        float u = n / 128f;
        using var b = new SKPathBuilder();
        glyph(b, u);
        using var path = b.Detach();
        using (var p = new SKPaint { IsAntialias = true, Color = Ink, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 8 * u, StrokeJoin = SKStrokeJoin.Round })
            c.DrawPath(path, p);
        using (var p = new SKPaint { IsAntialias = true, Color = SKColors.White })
            c.DrawPath(path, p);
    });

    /// <summary>A round badge of <paramref name="face"/> with a white glyph: the mark at the start of a settings row.</summary>
    static byte[] Badge(int n, SKColor face, Action<SKPathBuilder, float> glyph) => UiKitArt.Draw(n, n, c =>
    {
        float m = n / 2f;
        var rim = new SKColor((byte)(face.Red * 0.78f), (byte)(face.Green * 0.78f), (byte)(face.Blue * 0.78f));
        using (var p = new SKPaint { IsAntialias = true, Color = rim })
            c.DrawCircle(m, m + 3, m - 4, p);
        using (var p = new SKPaint { IsAntialias = true, Color = face })
            c.DrawCircle(m, m - 1, m - 6, p);
        float u = n / 128f * 0.72f;
        using var b = new SKPathBuilder();
        glyph(b, u);
        using var path = b.Detach();
        c.Save();
        c.Translate(m - 64 * u, m - 1 - 64 * u);
        using (var p = new SKPaint { IsAntialias = true, Color = SKColors.White })
            c.DrawPath(path, p);
        c.Restore();
    });

    /// <summary>A framed picture (a hill and a sun): the child's saved paintings.</summary>
    static void HistoryGlyph(SKPathBuilder b, float u)
    {
        b.AddRoundRect(new SKRect(14 * u, 22 * u, 114 * u, 106 * u), 10 * u, 10 * u);
        b.AddRoundRect(new SKRect(26 * u, 34 * u, 102 * u, 94 * u), 4 * u, 4 * u, SKPathDirection.CounterClockwise);
        b.MoveTo(30 * u, 90 * u);
        b.LineTo(54 * u, 58 * u);
        b.LineTo(70 * u, 76 * u);
        b.LineTo(80 * u, 66 * u);
        b.LineTo(98 * u, 90 * u);
        b.Close();
        b.AddCircle(84 * u, 46 * u, 8 * u);
    }

    /// <summary>A cog wheel with eight teeth and a hole.</summary>
    static void GearGlyph(SKPathBuilder b, float u)
    {
        const int teeth = 8;
        float cx = 64 * u, cy = 64 * u, outer = 50 * u, inner = 38 * u;
        for (int i = 0; i < teeth * 4; i++)
        {
            float a = i * MathF.PI * 2 / (teeth * 4) - MathF.PI / 2;
            float r = (i % 4) is 0 or 1 ? outer : inner;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) b.MoveTo(pt); else b.LineTo(pt);
        }
        b.Close();
        b.AddCircle(cx, cy, 15 * u, SKPathDirection.CounterClockwise);
    }

    /// <summary>Four rounded squares: the maker's other apps.</summary>
    static void AppsGlyph(SKPathBuilder b, float u)
    {
        foreach (var (x, y) in new[] { (18f, 18f), (70f, 18f), (18f, 70f), (70f, 70f) })
            b.AddRoundRect(new SKRect(x * u, y * u, (x + 40) * u, (y + 40) * u), 10 * u, 10 * u);
    }

    /// <summary>Three dots joined by two lines: sharing.</summary>
    static void ShareGlyph(SKPathBuilder b, float u)
    {
        b.AddCircle(34 * u, 64 * u, 16 * u);
        b.AddCircle(92 * u, 30 * u, 16 * u);
        b.AddCircle(92 * u, 98 * u, 16 * u);
        void Bar(float x0, float y0, float x1, float y1)
        {
            float dx = x1 - x0, dy = y1 - y0, len = MathF.Sqrt(dx * dx + dy * dy), nx = -dy / len * 6, ny = dx / len * 6;
            b.MoveTo((x0 + nx) * u, (y0 + ny) * u);
            b.LineTo((x1 + nx) * u, (y1 + ny) * u);
            b.LineTo((x1 - nx) * u, (y1 - ny) * u);
            b.LineTo((x0 - nx) * u, (y0 - ny) * u);
            b.Close();
        }
        Bar(34, 64, 92, 30);
        Bar(34, 64, 92, 98);
    }

    static void StarGlyph(SKPathBuilder b, float u)
    {
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5 - MathF.PI / 2, r = (i % 2 == 0 ? 52 : 22) * u;
            var pt = new SKPoint(64 * u + r * MathF.Cos(a), 68 * u + r * MathF.Sin(a));
            if (i == 0) b.MoveTo(pt); else b.LineTo(pt);
        }
        b.Close();
    }

    static void InfoGlyph(SKPathBuilder b, float u)
    {
        b.AddCircle(64 * u, 28 * u, 11 * u);
        b.AddRoundRect(new SKRect(53 * u, 50 * u, 75 * u, 108 * u), 8 * u, 8 * u);
    }

    /// <summary>A globe: a ring with its equator and one meridian.</summary>
    static void GlobeGlyph(SKPathBuilder b, float u)
    {
        b.AddCircle(64 * u, 64 * u, 50 * u);
        b.AddCircle(64 * u, 64 * u, 40 * u, SKPathDirection.CounterClockwise);
        b.AddRect(new SKRect(18 * u, 59 * u, 110 * u, 69 * u));
        b.AddOval(new SKRect(44 * u, 16 * u, 84 * u, 112 * u));
        b.AddOval(new SKRect(54 * u, 24 * u, 74 * u, 104 * u), SKPathDirection.CounterClockwise);
    }

    static void SpeakerGlyph(SKPathBuilder b, float u)
    {
        b.MoveTo(14 * u, 48 * u);
        b.LineTo(36 * u, 48 * u);
        b.LineTo(64 * u, 22 * u);
        b.LineTo(64 * u, 106 * u);
        b.LineTo(36 * u, 80 * u);
        b.LineTo(14 * u, 80 * u);
        b.Close();
        b.AddRoundRect(new SKRect(76 * u, 52 * u, 88 * u, 76 * u), 6 * u, 6 * u);
        b.AddRoundRect(new SKRect(96 * u, 38 * u, 108 * u, 90 * u), 6 * u, 6 * u);
    }
}
