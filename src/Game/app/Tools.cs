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

    public static int RunMakeUiArt()
    {
        var dir = SourceAssetsDir();
        Log.Info("make-ui-art: writing into " + dir);
        return Game.tools.UiArt.Generate(dir) && Game.tools.UiKitArt.Generate(dir) ? 0 : 1;
    }

    public static int RunMakeSample()
    {
        var dir = SourceAssetsDir();
        Log.Info("make-sample: writing into " + dir);
        int regions = Game.tools.SampleArt.Generate(dir);
        if (regions < 0) return 1;
        Log.Info("make-sample: " + regions + " regions");
        return 0;
    }
}
