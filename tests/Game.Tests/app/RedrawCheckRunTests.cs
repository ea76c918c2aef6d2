/*
 * Plays two scripts through the real game by way of GameProcess, with --check-redraw among the
 * switches, and judges the run by its exit code and printed output alone. xUnit makes a new
 * instance for each theory row, so the two runs get separate temporary folders, made in the
 * constructor and removed in Dispose. The output is searched for reports of the check, then its
 * tick counts are taken from IdleFrameRunTests.Frames, and the landscape run must also have logged
 * the screens it was meant to reach.
 */
namespace Game.Tests.app;

/// <summary>The real game through every screen with the skipped-frame check on: each tick that draws nothing is drawn
/// off-screen anyway, and a picture that differs from the last frame shown is a change that marked no frame (the
/// screen would have stayed stale).</summary>
public sealed class RedrawCheckRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-redraw-" + Guid.NewGuid().ToString("N")[..8]);
    public RedrawCheckRunTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// Only an IOException is swallowed: a file still held open leaves the folder behind and does
    /// not fail a test that has already passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Positions up to the "size 900 700" step belong to a 1280 x 800 window; those after it must
    /// fit the smaller one.
    /// </summary>
    const string Landscape = """
        wait 300
        tap 640 456
        wait 600
        tapobj PlaceCell0
        wait 600
        drag 640 620 640 300 250
        wait 900
        tapobj LevelCell0
        wait 600
        tapobj BtnNew
        wait 400
        tap 400 500
        wait 150
        drag 300 400 360 460 200
        wait 150
        wheel 400 450 3
        wait 150
        tapobj BtnColor
        wait 500
        tapobj ColorCell3
        wait 400
        tap 420 520
        wait 150
        key e
        wait 100
        tap 500 500
        wait 100
        key e
        key ctrl+z
        wait 100
        tapobj BtnPopTool
        wait 400
        tapobj BtnColorInput
        wait 500
        tapobj FieldG
        type 200
        key enter
        wait 100
        tapobj BtnYes
        wait 400
        key delete
        wait 600
        tapobj BtnYes
        wait 700
        tap 420 520
        wait 150
        key ctrl+s
        wait 600
        tapobj BtnYes
        wait 700
        size 900 700
        wait 300
        key escape
        wait 500
        demo alert
        wait 800
        tap 800 620
        wait 800
        demo table
        wait 600
        drag 640 620 640 170 250
        wait 1500
        quit
        """;

    /// <summary>
    /// The --colour switch of its row skips the home screen, so the script opens with BtnNew, and
    /// its positions stay within a width of 480.
    /// </summary>
    const string Narrow = """
        wait 300
        tapobj BtnNew
        wait 400
        tap 240 500
        wait 150
        drag 200 450 230 520 200
        wait 150
        wheel 240 500 -2
        wait 150
        key e
        tap 250 480
        wait 150
        tapobj BtnColor
        wait 500
        tapobj ColorCell5
        wait 400
        tap 240 500
        wait 150
        key ctrl+z
        wait 300
        quit
        """;

    [Theory]
    [InlineData("landscape, from the home screen", "1280x800", Landscape)]
    [InlineData("narrow, colouring", "480x800", Narrow, "--colour", "sample")]
    public void No_change_on_any_screen_goes_unmarked(string what, string size, string script, params string[] more)
    {
        var (code, output) = Game.Tests.Support.GameProcess.Run(dir, script, new[] { "--size", size, "--check-redraw" }.Concat(more).ToArray());
        Assert.True(code == 0, what + "\n" + output);
        var unmarked = output.Split('\n').Where(l => l.Contains("Redraw check", StringComparison.Ordinal)).ToList();
        Assert.True(unmarked.Count == 0, what + ":\n" + string.Join("\n", unmarked));
        // The division is whole-number: of 1000 ticks, 749 drawn passes and 750 fails.
        var (ticks, drawn, _) = IdleFrameRunTests.Frames(output);
        // The check looks at the ticks that drew nothing: there must have been many.
        Assert.True(ticks - drawn > ticks / 4, $"{what}: {drawn} of {ticks} ticks drew");
        // Exit code 0 does not show that the taps hit their targets; these log lines do.
        if (size == "1280x800")
        {
            Assert.Contains("Home: play", output);
            Assert.Contains("Level picker: level 0 of place 0", output);
            Assert.Contains("Saved", output);
            Assert.Contains("uiplace total:200", output);
        }
    }
}
