/*
 * Gives a test a uniquely named folder of its own and paths inside it.
 */
namespace Game.Tests.Support;

/// <summary>A fresh folder removed again after the test.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("cb-test-").FullName;

    /// <summary>
    /// Creates missing parent folders, but writes the file only when text is given; an empty string
    /// makes an empty file.
    /// </summary>
    public string File(string relative, string? text = null)
    {
        var p = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        if (text != null) System.IO.File.WriteAllText(p, text);
        return p;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
