namespace Game.Tests.app;

/// <summary>The game reaches the window, input and pictures only through the engine, so it can move to another
/// windowing layer by changing the engine alone.</summary>
public sealed class EngineBoundaryTests
{
    [Fact]
    public void No_game_source_names_raylib()
    {
        var src = JsonReadersTests.SourceDir();
        Assert.NotNull(src);
        var game = Path.Combine(src!, "Game");
        var offenders = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
            .Where(f => File.ReadAllText(f).Contains("Raylib", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(src!, f)).ToList();
        Assert.Empty(offenders);
    }
}
