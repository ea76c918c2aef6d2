namespace Game.app;

/// <summary>The one random helper reached through an instance.</summary>
public sealed class Util
{
    static Util? main_;
    public static Util main => main_ ??= new Util();

    Util() { }

    /// <summary><paramref name="newsize"/> distinct indices of 0..size-1, in the order drawn.</summary>
    public int[] RandomIndex(int size, int newsize) => Common.RandomIndex(size, newsize);
}
