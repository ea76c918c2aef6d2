using Engine;
using Engine.UI;
using Game.colouring;
using Game.screens;
using Game.ui;

namespace Game.app;

/// <summary>
/// Opening the window takes a good part of start-up and needs the main thread only for itself. Meanwhile this reads
/// and parses what the scene root and the first screen need: the log file, configuration, language tables, colour and
/// image keys, the first screen's templates and pictures (decoded here, uploaded at first draw) and the UI font.
/// The main thread waits for it before it builds the scene, so nothing here runs at the same time as game code.
/// </summary>
public static class StartupWarmup
{
    /// <summary>Templates of the first screen: the navigation bar of the root controller and the home view (its path
    /// follows the app type, so it is asked for once the configuration is read).</summary>
    static string[] Templates() => NaviViewController.TemplatesNaviBar.Append(HomeViewController.TemplatePath).ToArray();

    /// <summary>Pictures the home view sets from code or from image keys, not named in its template (these go through
    /// the texture cache, as the views load them).</summary>
    static IEnumerable<string> HomePictures()
    {
        yield return UIHomeBase.PIC_STARTUP;
        foreach (var key in new[] { UIHomeBase.IMAGE_BTN_BG, UIHomeBase.IMAGE_BTN_BG_GREY, UIHomeBase.IMAGE_BTN_MUSIC_ICON, UIHomeBase.IMAGE_BTN_SOUND_ICON })
            yield return ImageRes.main.GetImage(key);
    }

    public static Task Start(string? logFile, int width, int height) => Task.Run(() =>
    {
        if (logFile != null)
        {
            try { Log.UseFile(logFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("Log file unavailable: " + e.Message); }
        }
        Log.Info("Start: data dir " + DataPaths.DataDir);
        try { Warm(width, height); }
        // Everything here is loaded again on first use when it failed here; start-up goes on.
        catch (Exception e) { Log.Error("StartupWarmup: " + e); }
    });

    static void Warm(int width, int height)
    {
        Config.TryInit(out _);
        _ = Language.main;
        _ = ColorConfig.main;
        _ = ImageRes.main;
        // Each template is read once: one that is missing is not looked for again here.
        var templates = Templates().Select(TemplateCache.main.Load).OfType<ViewTemplate>().ToList();
        foreach (var t in templates)
            foreach (var pic in t.PicturePaths()) Prepare(UIResources.LoadTexture(pic));
        foreach (var pic in HomePictures())
            if (!Common.isBlankString(pic)) Prepare(TextureCache.main.Load(pic));
        var font = UIFont.main;
        // Canvas units to window pixels: the scaler puts the design's long side along the window's long side.
        float pixelsPerUnit = Math.Max(width, height) / MathF.Max(AppScene.DesignSize.X, AppScene.DesignSize.Y);
        foreach (var t in templates)
        {
            // The glyphs of each text size (metrics at the design size, the atlas at the drawn size; both start with ASCII).
            foreach (var size in LabelSizes(t.root))
            {
                font.MeasureWidth("A", size);
                font.PrepareAtlas(size * pixelsPerUnit, "A");
            }
            // One instance off the scene compiles the loader, the components and the layout before the first frame.
            var obj = t.Instantiate();
            LayoutUtil.LayOutTree(obj);
            obj.Destroy();
        }
        // The app's name on the home's plate: its width measured and its glyphs drawn at the size the plate will take.
        float unit = Math.Min(width, height) * MathF.Max(AppScene.DesignSize.X, AppScene.DesignSize.Y) / Math.Max(1, Math.Max(width, height));
        int nameSize = UIHomeFillColor1.NameFontSize(unit);
        foreach (var key in new[] { "APP_NAME", "APP_NAME_HD" })
        {
            var name = Language.main.GetString(key);
            UISizes.measureArial(name, nameSize);
            font.PrepareAtlas(nameSize * pixelsPerUnit, name);
        }
    }

    /// <summary>The upload's bytes made here, so the first frame only copies them to the GPU (the home picture, a JPEG,
    /// would otherwise be widened to four bytes a pixel on the main thread).</summary>
    static void Prepare(Engine.Gfx.Texture? tex)
    {
        if (tex != null && !tex.IsGpuLoaded) tex.PrepareUpload();
    }

    static IEnumerable<float> LabelSizes(TemplateNode n)
    {
        foreach (var c in n.components)
            if (c.ValueKind == System.Text.Json.JsonValueKind.Object
                && c.TryGetProperty("$type", out var type) && type.ValueKind == System.Text.Json.JsonValueKind.String && type.GetString() == nameof(Label)
                && c.TryGetProperty("fontSize", out var fs) && fs.TryGetSingle(out var size) && size > 0)
                yield return size;
        foreach (var ch in n.children)
            foreach (var size in LabelSizes(ch))
                yield return size;
    }
}
