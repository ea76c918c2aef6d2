using Engine.Gfx;

namespace Game.Tests.ui;

/// <summary>The real game in a real window: the back key over a pop-up and a screen, and the script steps that find
/// objects by name and type text. The screenshots are the evidence.</summary>
public sealed class ScriptedBackKeyRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-e2e-back-" + Guid.NewGuid().ToString("N")[..8]);
    public ScriptedBackKeyRunTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    const int W = 1280, H = 800;

    static (int r, int g, int b) Pixel(string path, int x, int y)
    {
        var t = Texture.LoadFromData(File.ReadAllBytes(path))!;
        // Bottom row first.
        var px = t.ToRgba();
        int i = (x + t.width * (t.height - 1 - y)) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    static bool Dark((int r, int g, int b) p) => p.r < 60 && p.g < 60 && p.b < 60;

    [Fact]
    public void One_back_press_closes_only_the_pop_up_and_named_objects_take_taps_and_typing()
    {
        var script = """
            wait 500
            demo alert
            wait 700
            shot alert.png
            key escape
            wait 800
            shot after1.png
            key escape
            wait 600
            shot after2.png
            demo alert
            wait 700
            tapobj BtnYes
            wait 800
            demo input
            wait 600
            tapobj InputBar
            type Hello 涂色 画册
            key enter
            wait 100
            shot typed.png
            tapobj NoSuchObject
            shot never.png
            quit
            """;
        var (code, output) = Game.Tests.Support.GameProcess.Run(dir, script, "--size", $"{W}x{H}", "--colour");
        // The last tap names nothing on screen: the script fails there, and says why.
        Assert.True(code == 3, "exit " + code + "\n" + output);
        Assert.Contains("tapobj NoSuchObject: no visible object of that name", output);
        Assert.False(File.Exists(Path.Combine(dir, "never.png")));

        // The question box darkens the colouring screen; one press closes it and the screen stays.
        Assert.True(Dark(Pixel(Path.Combine(dir, "alert.png"), W / 2, H - 20)), "no backdrop under the question");
        var after1 = Pixel(Path.Combine(dir, "after1.png"), W / 2, H - 20);
        Assert.False(Dark(after1), "after one press " + after1);
        int byAlert = output.IndexOf("BackKey: taken by UIViewAlert", StringComparison.Ordinal);
        int byScreen = output.IndexOf("BackKey: taken by GameViewController", StringComparison.Ordinal);
        Assert.True(byAlert >= 0 && byScreen > byAlert, output);
        // Two presses, two receivers: nothing took a press twice.
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Matches(output, "BackKey: taken by").Count);
        // The second press left the colouring screen for home (its play button in the middle).
        var home = new Game.Tests.Support.ShotImage(Path.Combine(dir, "after2.png"));
        Assert.True(home.ShowsHome(), "home's play button " + home.PlayFaceShare());

        Assert.Contains("Demo alert answer key=STR_KEYNAME_VIEWALERT_EXIT_APP yes=True", output);
        Assert.Contains("Demo input end text=Hello 涂色 画册", output);
        Assert.True(File.Exists(Path.Combine(dir, "typed.png")));
    }
}
