using System.Text.RegularExpressions;

namespace Game.Tests.app;

/// <summary>The real game in a real window: a screen with nothing going on draws no frames, and the old behaviour
/// (a frame every tick) comes back with --always-draw.</summary>
public sealed class IdleFrameRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-idle-" + Guid.NewGuid().ToString("N")[..8]);
    public IdleFrameRunTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>The frame counts the game logs when it quits.</summary>
    internal static (long ticks, long drawn, long last) Frames(string output)
    {
        var m = Regex.Match(output, @"Frames: (\d+) ticks, (\d+) drawn, the last in tick (-?\d+)");
        Assert.True(m.Success, "no frame counts in the output:\n" + output);
        return (long.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value), long.Parse(m.Groups[3].Value));
    }

    [Theory]
    [InlineData("the colouring screen", "wait 1200\n", "--colour", "sample")]
    // The home's play button bobs for as long as nothing covers it: under the settings or a question it rests. The
    // cover is waited for, so its opening on a slow machine does not run into the idle time.
    [InlineData("the home screen under its settings", "wait 1200\ntapobj BtnSetting\nwaitfor RowMusic\nwait 800\n")]
    [InlineData("the home screen under the question to leave", "wait 1200\nkey escape\nwaitfor BtnYes\nwait 800\n")]
    // The list after a flick has come to rest (its inertia runs for a few seconds).
    [InlineData("a list", "wait 300\ndemo table\nwait 700\ndrag 640 620 640 170 250\nwait 5500\n")]
    public void A_screen_with_nothing_going_on_draws_nothing(string what, string before, params string[] args)
    {
        var (code, output) = Game.Tests.Support.GameProcess.Run(dir, before + "wait 1500\nquit\n",
            new[] { "--size", "1280x800" }.Concat(args).ToArray());
        Assert.True(code == 0, output);
        var (ticks, drawn, last) = Frames(output);
        // Other games of the test run share the screen: one that closes over this window uncovers it, one that opens
        // or closes moves the focus, and those frames are rightly drawn.
        var uncovered = Regex.Matches(output, @"GameWindow: (?:uncovered|focus or minimised state changed) in tick (\d+)")
            .Select(m => long.Parse(m.Groups[1].Value)).ToHashSet();
        // A second and a half of no input is about 90 ticks; the machine is shared, so allow for slow ones.
        Assert.True(ticks - 1 - last >= 40 || uncovered.Contains(last) || uncovered.Contains(last - 1),
            $"{what}: the last frame was drawn in tick {last} of {ticks} (uncovered or focus moved in {string.Join(",", uncovered)})");
        Assert.True(drawn < ticks, what);
    }

    [Theory]
    [InlineData("option")]
    [InlineData("setting")]
    public void With_always_draw_every_tick_draws_a_frame(string how)
    {
        var args = new List<string> { "--size", "800x600", "--colour", "sample" };
        if (how == "option") args.Add("--always-draw");
        else
        {
            Directory.CreateDirectory(Path.Combine(dir, "data"));
            File.WriteAllText(Path.Combine(dir, "data", "settings.json"), """{ "KEY_ALWAYS_DRAW": { "t": "i", "v": 1 } }""");
        }
        var (code, output) = Game.Tests.Support.GameProcess.Run(dir, "wait 2000\nquit\n", args.ToArray());
        Assert.True(code == 0, output);
        var (ticks, drawn, last) = Frames(output);
        // Enough ticks that an idle screen would have skipped most of them (the first ones are slow, and the machine
        // is shared).
        Assert.True(ticks >= 12, output);
        Assert.Equal(ticks, drawn);
        Assert.Equal(ticks - 1, last);
    }
}
