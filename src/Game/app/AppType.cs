namespace Game.app;

/// <summary>The kinds of app that share this code base, as "APP_TYPE" of the common configuration names them.</summary>
public static class AppType
{
    public const string FILLCOLOR = "fillcolor";
    public const string PAINT = "paint";
    public const string PUZZLE = "puzzle";
    public const string SHAPECOLOR = "shapecolor";
    public const string NONE = "0";
}
