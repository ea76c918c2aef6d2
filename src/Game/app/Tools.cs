using Engine;

namespace Game.app;

/// <summary>Developer commands that write into the repository's assets folder.</summary>
static class Tools
{
    /// <summary>The source assets folder: the one next to the solution file above the program, else ./assets.</summary>
    public static string SourceAssetsDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ColouringBook.slnx"))) return Path.Combine(d.FullName, "assets");
        return Path.GetFullPath("assets");
    }

    /// <summary>Points the packaged-asset folder at the one the developer tools work on: the given folder,
    /// else the repository's assets folder when there is one.</summary>
    public static void UseToolAssets(string? dir)
    {
        // The tools also make the masks of the developer fixture places (the sample).
        Game.catalogue.LevelParseBase.includeDeveloperPlaces = true;
        var target = dir != null ? Path.GetFullPath(dir) : SourceAssetsDir();
        if (Directory.Exists(target)) DataPaths.AssetsDir = target;
        else Log.Error("Tools: no assets folder at " + target + "; using " + DataPaths.AssetsDir);
        // The tools make the shipped catalogue; the child's own pictures in the data folder are not theirs.
        Game.catalogue.LevelParseBase.ShippedPlacesOnly();
    }

    public static int RunMaskTool(AppOptions opt, TextWriter? output = null)
    {
        output ??= Console.Out;
        UseToolAssets(opt.assetsDir);
        var keep = Log.MinimumLevel;
        // The progress bar owns the console; the tool's own lines go to the log only when they are warnings or worse.
        Log.MinimumLevel = LogLevel.Warn;
        try
        {
            int status = 0;
            if (opt.prepareDrawings != null) status |= Game.tools.MaskToolCli.PrepareDrawings(opt.prepareDrawings, output);
            if (opt.makeGuanka) status |= Game.tools.MaskToolCli.MakeGuanka(output);
            if (opt.makeMasks) status |= Game.tools.MaskToolCli.MakeMasks(opt.force, opt.minRegion, output, opt.closeGap, opt.gapMethod);
            if (opt.maskSheet != null) status |= Game.tools.MaskSheet.Write(Path.GetFullPath(opt.maskSheet), output);
            return status;
        }
        finally { Log.MinimumLevel = keep; }
    }

    /// <summary>The folder the picture tools draw into: --assets when given, else the repository's assets.</summary>
    static string ArtDir(string? assetsDir) => assetsDir != null ? Path.GetFullPath(assetsDir) : SourceAssetsDir();

    public static int RunMakeUiArt(string? assetsDir = null, TextWriter? output = null)
    {
        output ??= Console.Out;
        var dir = ArtDir(assetsDir);
        Log.Info("make-ui-art: writing into " + dir);
        int failedBefore = Game.tools.ToolImage.FailedWrites.Count;
        // Both sets are drawn even when the first could not be written, so every failed file is named.
        bool ok = Game.tools.UiArt.Generate(dir) & Game.tools.UiKitArt.Generate(dir) & Game.tools.ColourToolArt.Generate(dir)
                  & Game.tools.ServiceArt.Generate(dir) & Game.tools.GameToolArt.Generate(dir) & Game.tools.ListScreenArt.Generate(dir)
                  & Game.tools.HomeArt.Generate(dir) & Game.tools.ShotArt.Generate(dir);
        return Game.tools.MaskToolCli.ReportFailedWrites(failedBefore, output) || !ok ? 1 : 0;
    }

    public static int RunMakeSample(string? assetsDir = null, TextWriter? output = null)
    {
        output ??= Console.Out;
        var dir = ArtDir(assetsDir);
        Log.Info("make-sample: writing into " + dir);
        int failedBefore = Game.tools.ToolImage.FailedWrites.Count;
        int regions = Game.tools.SampleArt.Generate(dir);
        if (Game.tools.MaskToolCli.ReportFailedWrites(failedBefore, output) || regions < 0) return 1;
        Log.Info("make-sample: " + regions + " regions");
        return 0;
    }
}
