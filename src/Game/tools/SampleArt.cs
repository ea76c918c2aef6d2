namespace Game.tools;

// Placeholder: the sample picture generator.
public static class SampleArt
{
    public static void Generate(string assetsDir) { }
}
