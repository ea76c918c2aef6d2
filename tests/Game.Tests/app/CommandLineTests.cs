/*
 * Checks how command-line options and script lines become settings and input. The option tests
 * pass argument arrays to AppOptions.Parse and read back both the values and the errors list,
 * because bad input is reported there instead of being thrown. The script tests give single lines
 * to ScriptInput.Parse, which yields a step, an error, or neither for a blank or comment line. One
 * test then builds a script from steps and plays it through Poll, one frame per call, clearing the
 * InputFrame in between so that the assertions see the input of a single frame.
 */
using Game.app;
using Raylib_cs;

namespace Game.Tests.app;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_and_bad_ones_reported()
    {
        var o = AppOptions.Parse(new[] { "--data-dir", "d", "--size", "1280x800", "--colour", "cat", "--script", "s.txt" });
        Assert.Equal(("d", 1280, 800, true, "cat", "s.txt"), (o.dataDir, o.width, o.height, o.colour, o.pictureId, o.scriptFile));
        Assert.Empty(o.errors);

        // The picture id after --colour is optional. The next argument here is another switch, so
        // it is not taken as the id, and the size after it is still read.
        var bare = AppOptions.Parse(new[] { "--colour", "--size", "800x600" });
        Assert.True(bare.colour);
        Assert.Null(bare.pictureId);
        Assert.Equal(800, bare.width);

        // Zero, a missing height, letters, a negative number and an out-of-range width each give
        // one error, and both dimensions stay at the default 1024x768 instead of being half
        // applied.
        foreach (var bad in new[] { "0x0", "12", "axb", "-5x600", "99999x10" })
        {
            var b = AppOptions.Parse(new[] { "--size", bad });
            Assert.Single(b.errors);
            Assert.Equal((1024, 768), (b.width, b.height));
        }
        Assert.Single(AppOptions.Parse(new[] { "--bogus" }).errors);
        // A switch that needs a value but comes last is one error, not an index exception.
        Assert.Single(AppOptions.Parse(new[] { "--data-dir" }).errors);
        Assert.Equal("table", AppOptions.Parse(new[] { "--demo", "table" }).demo);
        Assert.Single(AppOptions.Parse(new[] { "--demo" }).errors);
        // The fake ad host is for developers and tests: never on unless asked for.
        Assert.True(AppOptions.Parse(new[] { "--fake-ads" }).fakeAds);
        Assert.False(AppOptions.Parse(new[] { "--colour" }).fakeAds);
    }

    /// <summary>
    /// --shots turns the tool on even when its folder is missing, which is then the one error.
    /// --devices or --overwrite without the tool is also an error, yet the value is still stored.
    /// An unknown device such as "tablet" is kept in devices and reported.
    /// </summary>
    [Theory]
    [InlineData("--tool", true, null, null, false, 0)]
    [InlineData("--shots out --devices 480p:shu,icon --overwrite", true, "out", "480p:shu,icon", true, 0)]
    [InlineData("--tool --devices ipad:heng:en", true, null, "ipad:heng:en", false, 0)]
    [InlineData("--shots out --devices tablet", true, "out", "tablet", false, 1)]
    [InlineData("--shots", true, null, null, false, 1)]
    [InlineData("--devices 480p", false, null, "480p", false, 1)]
    [InlineData("--colour --overwrite", false, null, null, true, 1)]
    public void The_tool_edition_takes_its_output_folder_devices_and_overwrite(string args, bool tool, string? shots, string? devices, bool overwrite, int errors)
    {
        var o = AppOptions.Parse(args.Split(' '));
        Assert.Equal((tool, shots, devices, overwrite), (o.tool, o.shotsDir, o.devices, o.overwrite));
        // The joined messages become the failure text, so a wrong count shows which errors were
        // raised.
        Assert.True(errors == o.errors.Count, string.Join("; ", o.errors));
    }

    /// <summary>
    /// The method name is matched without regard to case. An unknown or empty word leaves the
    /// option null and adds one error.
    /// </summary>
    [Theory]
    [InlineData("ends", Game.tools.GapMethod.Ends)]
    [InlineData("radius", Game.tools.GapMethod.Radius)]
    [InlineData("Radius", Game.tools.GapMethod.Radius)]
    [InlineData("dilate", null)]
    [InlineData("", null)]
    public void The_gap_method_is_ends_or_radius(string value, Game.tools.GapMethod? expected)
    {
        var o = AppOptions.Parse(new[] { "--make-masks", "--gap-method", value });
        Assert.Equal(expected, o.gapMethod);
        Assert.Equal(expected == null ? 1 : 0, o.errors.Count);
        Assert.Single(AppOptions.Parse(new[] { "--gap-method" }).errors);
        Assert.Equal("out/sheet", AppOptions.Parse(new[] { "--mask-sheet", "out/sheet" }).maskSheet);
        Assert.Single(AppOptions.Parse(new[] { "--mask-sheet" }).errors);
    }

    /// <summary>
    /// The limits are inclusive, 0 to 200. Null stands for a refused value, so a valid 0 can be
    /// told apart from it.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("20", 20)]
    [InlineData("200", 200)]
    [InlineData("201", null)]
    [InlineData("-1", null)]
    [InlineData("1.5", null)]
    [InlineData("wide", null)]
    public void The_gap_radius_is_whole_pixels_within_the_limit(string value, int? expected)
    {
        var o = AppOptions.Parse(new[] { "--make-masks", "--close-gap", value });
        Assert.Equal(expected, o.closeGap);
        Assert.Equal(expected == null ? 1 : 0, o.errors.Count);
    }

    /// <summary>
    /// The expected text is the printed form of the step record, so one string checks the step type
    /// and its fields together. Outer spaces are trimmed. A demo name is lowered while an object
    /// name keeps its case, and typed text keeps double spaces inside it and a # that would
    /// otherwise look like a comment.
    /// </summary>
    [Theory]
    [InlineData("tap 10 20", "Tap { x = 10, y = 20 }")]
    [InlineData("  drag 1 2 3.5 4 250 ", "Drag { x1 = 1, y1 = 2, x2 = 3.5, y2 = 4, ms = 250 }")]
    [InlineData("wheel 5 6 -2", "Wheel { x = 5, y = 6, steps = -2 }")]
    [InlineData("wait 100", "Wait { ms = 100 }")]
    [InlineData("shot out/a b.png", "Shot { file = out/a b.png }")]
    [InlineData("quit", "Quit { }")]
    [InlineData("size 800 1280", "Size { width = 800, height = 1280 }")]
    [InlineData("demo Table", "Demo { name = table }")]
    [InlineData("tapobj BtnYes", "TapObj { name = BtnYes }")]
    [InlineData("type  255", "TypeText { text = 255 }")]
    [InlineData("type Hello  涂色 # not a comment ", "TypeText { text = Hello  涂色 # not a comment }")]
    public void Script_steps_parse(string line, string expected)
    {
        var s = ScriptInput.Parse(line, out var err);
        Assert.Null(err);
        Assert.Equal(expected, s!.ToString());
    }

    [Theory]
    [InlineData("ctrl+z", KeyboardKey.Z, true)]
    [InlineData("delete", KeyboardKey.Delete, false)]
    [InlineData("E", KeyboardKey.E, false)]
    [InlineData("7", KeyboardKey.Seven, false)]
    [InlineData("Ctrl+S", KeyboardKey.S, true)]
    public void Key_names_parse(string name, KeyboardKey key, bool ctrl)
    {
        var k = ScriptInput.ParseKey(name);
        var frame = new Engine.Input.InputFrame();
        // Pressing the parsed name on a frame checks the whole path from script word to
        // KeyboardKey, not just the parser's own result.
        Assert.True(frame.PressKeyNamed(k!.key));
        Assert.Equal([key], frame.keysPressed);
        Assert.Equal(ctrl, k.ctrl);
    }

    /// <summary>
    /// Covers missing, non-numeric and surplus arguments, a negative duration, an unknown modifier,
    /// an unknown step and window sizes out of range on either side.
    /// </summary>
    [Theory]
    [InlineData("tap 10")]
    [InlineData("tap a b")]
    [InlineData("drag 1 2 3 4 -1")]
    [InlineData("key hyper+q")]
    [InlineData("jump 1 2")]
    [InlineData("quit now")]
    [InlineData("size 800")]
    [InlineData("size 100 1280")]
    [InlineData("size 800 99999")]
    [InlineData("demo")]
    [InlineData("demo alert now")]
    [InlineData("tapobj")]
    [InlineData("type")]
    public void Bad_script_lines_are_errors(string line)
    {
        // A null step is not proof of an error by itself, since blank lines give one too; the
        // message makes the difference.
        Assert.Null(ScriptInput.Parse(line, out var err));
        Assert.NotNull(err);
    }

    [Fact]
    public void Tapobj_taps_where_the_app_finds_the_object_and_a_missing_object_or_field_ends_the_script()
    {
        var script = new ScriptInput(new List<ScriptInput.Step>
        {
            new ScriptInput.TapObj("Btn"), new ScriptInput.TypeText("12 3"), new ScriptInput.TapObj("Gone"), new ScriptInput.Quit(),
        })
        {
            // The lookup answers in window pixels, and null means that no such object is visible.
            findObject = name => name == "Btn" ? new System.Numerics.Vector2(30, 40) : null,
            hasFocusedInput = () => true,
        };
        var frame = new Engine.Input.InputFrame();
        var phases = new List<Engine.Input.TouchPhase>();
        // One tap takes three polls: down, held, up. The height of 100 passed to Poll flips y, so
        // 40 from the top becomes 100 - 40 = 60 from the bottom.
        for (int i = 0; i < 3; i++)
        {
            frame.Clear();
            script.Poll(frame, 100);
            var t = Assert.Single(frame.touches);
            // Window pixels from the top-left become the input's bottom-left ones.
            Assert.Equal(new System.Numerics.Vector2(30, 60), t.position);
            phases.Add(t.phase);
        }
        Assert.Equal(new[] { Engine.Input.TouchPhase.Began, Engine.Input.TouchPhase.Stationary, Engine.Input.TouchPhase.Ended }, phases);
        // The text arrives within one poll as code points, which are turned back into a string for
        // the comparison.
        frame.Clear();
        script.Poll(frame, 100);
        Assert.Equal("12 3", string.Concat(frame.chars.Select(char.ConvertFromUtf32)));
        Assert.Null(script.failure);
        frame.Clear();
        // The missing object ends the script on this poll: no touch is sent, the reason is kept in
        // failure, and quitRequested and finished are both set.
        script.Poll(frame, 100);
        Assert.Empty(frame.touches);
        Assert.Equal("tapobj Gone: no visible object of that name", script.failure);
        Assert.True(script.quitRequested && script.finished);

        // Typing without a focused field fails in the same way and sends no characters.
        var noField = new ScriptInput(new List<ScriptInput.Step> { new ScriptInput.TypeText("x") }) { hasFocusedInput = () => false };
        frame.Clear();
        noField.Poll(frame, 100);
        Assert.Empty(frame.chars);
        Assert.Equal("type: no input field has the focus", noField.failure);
    }

    [Fact]
    public void Blank_and_comment_lines_are_skipped_silently()
    {
        Assert.Null(ScriptInput.Parse("   ", out var e1));
        Assert.Null(ScriptInput.Parse("# tap 1 2", out var e2));
        Assert.Null(e1); Assert.Null(e2);
    }
}
