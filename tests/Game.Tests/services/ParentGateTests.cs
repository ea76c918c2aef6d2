/*
 * Drives the parental gate through its own buttons on a scene without a window. ParentGate.Guard
 * takes a step and shows the gate; a right answer shows a mark, and after OK_DELAY the gate closes
 * and the step runs, while a wrong one brings a new question after FAIL_DELAY. The tests note the
 * steps in a list and move time on frame by frame, so they can look both before and after each
 * delay. Others cover leaving the gate, the callback slot, the drawing of questions and the layout
 * of the pad.
 */
using System.Numerics;
using Engine;
using Game.app;
using Game.services;
using Game.Tests.Support;
using Game.ui;
using Raylib_cs;

namespace Game.Tests.services;

/// <summary>The parental gate on the real scene root: questions, answers, the marks and the ways out.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class ParentGateTests : ServiceSceneTest
{
    /// <summary>
    /// Names of the guarded steps that have run, in order; xUnit builds a new instance for each
    /// case, so it starts empty.
    /// </summary>
    readonly List<string> ran = new();

    /// <summary>
    /// Asks for a guarded step that notes its own name, then runs the one frame the gate needs to
    /// appear. It fails if the step is let through without a gate.
    /// </summary>
    void OpenGate(string what = "step")
    {
        ParentGate.Guard(what, () => ran.Add(what));
        Frame();
        Assert.NotNull(gate);
    }

    /// <summary>
    /// Stays at two digits, because TapAnswer presses one button for the tens and one for the
    /// units: 56 gives 57, but 99 + 1 would look for a button "BtnNum10".
    /// </summary>
    static int Wrong(int right) => right == 99 ? 98 : right + 1;

    /// <summary>
    /// Each array is one visit to the gate, true for a right answer. It must end in true, since the
    /// checks after the loop expect the gate to have been passed.
    /// </summary>
    public static TheoryData<bool[]> Attempts => new()
    {
        new[] { true },
        new[] { false, true },
        new[] { false, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public void A_right_answer_runs_the_step_once_and_each_wrong_one_asks_a_new_question(bool[] attempts)
    {
        StartApp();
        OpenGate();
        foreach (var right in attempts)
        {
            var ui = gate!;
            // Copied now, because the same view later puts its next question into resultValue.
            int asked = ui.resultValue;
            Assert.InRange(ui.randomNum0, 3, 9);
            Assert.InRange(ui.randomNum1, 4, 9);
            Assert.Equal(ui.randomNum0 + "X" + ui.randomNum1 + "=", ui.textMath!.text);
            TapAnswer(right ? asked : Wrong(asked));
            Assert.True(ui.isStatusShown);
            Assert.Equal(right, ui.isOkShown);
            if (right) break;
            Assert.Empty(ran);
            // The extra tenth of a second carries the clock safely past the delay, which is
            // counted in whole frames.
            Seconds(UIParentGate.FAIL_DELAY + 0.1f);
            // The wrong mark went, the boxes are empty, and the next question has another answer.
            Assert.False(ui.isStatusShown);
            Assert.Equal(("", ""), (ui.textResult0!.text, ui.textResult1!.text));
            Assert.NotEqual(asked, ui.resultValue);
            Assert.False(ui.isLocked);
        }
        // The mark is showing but the step must still wait for OK_DELAY.
        Assert.Empty(ran);
        Seconds(UIParentGate.OK_DELAY + 0.1f);
        Assert.Equal(new[] { "step" }, ran);
        Assert.Null(gate);
        Assert.False(ParentGateViewController.main.isActive);
        // A timer that fired again would add a second entry here.
        Seconds(2);
        Assert.Single(ran);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pad_takes_no_digit_while_a_mark_shows(bool rightFirst)
    {
        StartApp();
        OpenGate();
        var ui = gate!;
        int asked = ui.resultValue;
        int first = rightFirst ? asked : Wrong(asked);
        TapAnswer(first);
        Assert.True(ui.isLocked);
        // Presses under the mark: the boxes keep what was entered, nothing counts towards the next answer.
        Tap("BtnNum" + (first / 10 + 1) % 10);
        // Both presses are one above the digit entered, with 9 wrapping to 0: after 56 they are 6
        // and 7. If the pad took them, the boxes would change.
        Tap("BtnNum" + (first % 10 + 1) % 10);
        Assert.Equal((first / 10 + "", first % 10 + ""), (ui.textResult0!.text, ui.textResult1!.text));
        Assert.Equal(0, ui.indexInputNum);
        if (rightFirst)
        {
            // A right answer ends the visit, so the rest applies to the wrong one only.
            Seconds(UIParentGate.OK_DELAY + 0.1f);
            Assert.Single(ran);
            return;
        }
        Seconds(UIParentGate.FAIL_DELAY + 0.1f);
        Assert.Empty(ran);
        Assert.Equal(("", ""), (ui.textResult0.text, ui.textResult1.text));
        // The result is read again because the question has changed since the first answer.
        TapAnswer(ui.resultValue);
        Seconds(UIParentGate.OK_DELAY + 0.1f);
        Assert.Single(ran);
    }

    public enum Way { Escape, HostBack, BackButton, EscapeUnderTheOkMark }

    [Theory]
    [InlineData(Way.Escape)]
    [InlineData(Way.HostBack)]
    [InlineData(Way.BackButton)]
    [InlineData(Way.EscapeUnderTheOkMark)]
    public void Leaving_the_gate_runs_nothing_and_stops_its_timers(Way way)
    {
        StartApp();
        OpenGate("first");
        var ui = gate!;
        switch (way)
        {
            case Way.Escape: PressBack(); break;
            // The host's back key does not come through the keyboard input, so it is pressed
            // directly and then given a frame.
            case Way.HostBack: BackKey.Press(); Frame(); break;
            case Way.BackButton: Tap("BtnBack"); break;
            // The hardest case: the answer was right and the step is already due, yet leaving
            // before OK_DELAY is over must still cancel it.
            case Way.EscapeUnderTheOkMark:
                TapAnswer(ui.resultValue);
                Assert.True(ui.isOkShown);
                PressBack();
                break;
        }
        Assert.Null(gate);
        Assert.False(Shows("BtnNum0"));
        // Gives a timer left running the time to go off.
        Seconds(1.5f);
        Assert.Empty(ran);
        // The next opener's step is the only one a right answer runs.
        OpenGate("second");
        PassGate();
        Assert.Equal(new[] { "second" }, ran);
    }

    [Fact]
    public void The_callback_set_on_the_controller_before_Show_reaches_the_view_and_runs_once()
    {
        StartApp();
        var calls = new List<bool>();
        var c = ParentGateViewController.main;
        c.callbackClose = (_, ok) => calls.Add(ok);
        c.Show(null, null);
        Frame();
        Assert.NotNull(c.ui);
        // Show hands the view the very delegate that was set before it, so callers may set it on
        // either side of Show.
        Assert.Same(c.callbackClose, c.ui!.callbackClose);
        PassGate();
        Assert.Equal(new[] { true }, calls);
        // The slot is emptied after use; otherwise the next opening would call an old callback
        // again.
        Assert.Null(c.callbackClose);

        // The other way round (show, then set the view's callback) is the same slot.
        c.Show(null, null);
        c.ui!.callbackClose = (_, ok) => calls.Add(ok);
        Frame();
        PassGate();
        Assert.Equal(new[] { true, true }, calls);
    }

    [Fact]
    public void A_second_request_while_the_gate_is_open_replaces_the_first()
    {
        StartApp();
        OpenGate("first");
        // The gate is already open, so this only swaps the step. The first one is dropped, not
        // queued: a single right answer runs "second" alone.
        OpenGate("second");
        PassGate();
        Assert.Equal(new[] { "second" }, ran);
    }

    [Fact]
    public void Without_the_children_setting_a_step_runs_at_once_and_inside_a_passed_gate_a_nested_step_too()
    {
        var f = new ConfigFiles();
        f.common["APP_FOR_KIDS"] = false;
        // Changing the values has no effect until they are loaded again, hence a Load after each
        // change.
        f.Load();
        StartApp();
        ParentGate.Guard("grown-up app", () => ran.Add("grown-up app"));
        Frame();
        Assert.Null(gate);
        Assert.Equal(new[] { "grown-up app" }, ran);

        f.common["APP_FOR_KIDS"] = true;
        f.Load();
        ParentGate.Guard("outer", () =>
        {
            ran.Add("outer");
            // Called while the outer step runs, so the gate counts as passed and the inner step
            // follows at once, without a second question. The pass ends with the outer step, as
            // the last check shows.
            ParentGate.Guard("inner", () => ran.Add("inner"));
        });
        Frame();
        PassGate();
        Assert.Equal(new[] { "grown-up app", "outer", "inner" }, ran);
        Assert.False(ParentGate.isPassed);
    }

    [Fact]
    public void A_seed_in_the_settings_gives_a_known_sequence_of_questions()
    {
        const int seed = 4242;
        SettingsStore.main.SetInt(ParentGateViewController.KEY_PARENT_GATE_SEED, seed);
        StartApp();
        // Repeats the gate's draws with the same seed and in the same order: first with no last
        // answer (0), then with the first product. It matches only as long as the gate takes
        // nothing else from its generator.
        var expect = new Random(seed);
        var q1 = UIParentGate.DrawQuestion(expect, 0);
        var q2 = UIParentGate.DrawQuestion(expect, q1.a * q1.b);
        OpenGate();
        Assert.Equal(q1, (gate!.randomNum0, gate.randomNum1));
        TapAnswer(Wrong(gate.resultValue));
        Seconds(UIParentGate.FAIL_DELAY + 0.1f);
        Assert.Equal(q2, (gate.randomNum0, gate.randomNum1));
    }

    [Fact]
    public void Questions_have_two_digit_answers_and_never_repeat_the_last_answer()
    {
        var r = new Random(7);
        // No product is 0, so the first draw has nothing to avoid.
        int last = 0;
        for (int i = 0; i < 2000; i++)
        {
            var (a, b) = UIParentGate.DrawQuestion(r, last);
            Assert.InRange(a, 3, 9);
            Assert.InRange(b, 4, 9);
            Assert.NotEqual(last, a * b);
            // The bounds are the products 3 x 4 and 9 x 9, so each answer fills both boxes.
            Assert.InRange(a * b, 12, 81);
            last = a * b;
        }
    }

    /// <summary>
    /// By row: 1000 / 5 = 200 and 600 / 2 = 300, so the limit of 160 holds; 500 / 5 = 100; 180 / 2
    /// = 90; no width gives 0.
    /// </summary>
    [Theory]
    [InlineData(1000, 600, 160)]
    [InlineData(500, 600, 100)]
    [InlineData(1000, 180, 90)]
    [InlineData(0, 400, 0)]
    public void A_pad_cell_is_the_smallest_of_a_fifth_of_the_width_half_the_height_and_160(float w, float h, float cell) =>
        Assert.Equal(cell, UIParentGate.PadCellSize(w, h), 3);

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 1280)]
    [InlineData(480, 800)]
    public void The_pad_lays_out_ten_digits_in_two_rows_inside_the_pad_without_touching(int w, int h)
    {
        StartApp(w, h);
        OpenGate();
        var ui = gate!;
        var pad = ui.objNumBoard!.rectTransform.worldRect;
        var content = ui.objContent!.rectTransform.worldRect;
        float cell = UIParentGate.PadCellSize(pad.width, pad.height);
        Assert.True(cell > 0);
        var rects = Enumerable.Range(0, 10).Select(d => scene.FindTopmostVisible("BtnNum" + d)!.rectTransform.worldRect).ToList();
        foreach (var r in rects)
        {
            // A button fills 0.84 of its cell, 134.4 in a cell of 160; the rest is the gap between
            // neighbours.
            Assert.Equal(cell * 0.84f, r.width, 1);
            Assert.Equal(cell * 0.84f, r.height, 1);
            Assert.True(r.x >= pad.x - 0.5f && r.xMax <= pad.xMax + 0.5f && r.y >= pad.y - 0.5f && r.yMax <= pad.yMax + 0.5f, r + " outside the pad " + pad);
        }
        // Takes each of the 45 pairs once. Two buttons overlap only if their spans cross both
        // sideways and upwards.
        for (int i = 0; i < 10; i++)
            for (int j = i + 1; j < 10; j++)
                Assert.False(rects[i].x < rects[j].xMax && rects[j].x < rects[i].xMax && rects[i].y < rects[j].yMax && rects[j].y < rects[i].yMax, $"{i} and {j} overlap");
        // Centres are rounded so that tiny differences do not count as further rows.
        Assert.Equal(2, rects.Select(r => MathF.Round(r.center.Y)).Distinct().Count());
        // The box is 0.8 of the window; logo and numbers side by side in landscape, stacked in portrait.
        var view = ui.rectTransform.worldRect;
        Assert.Equal(view.width * 0.8f, content.width, 1);
        var logo = ui.objLogo!.rectTransform.worldRect;
        var num = ui.objNum!.rectTransform.worldRect;
        // World y grows upwards, so in portrait a logo above the numbers has the greater y.
        if (w > h) Assert.True(logo.xMax <= num.x + 0.5f, logo + " " + num);
        else Assert.True(logo.y >= num.yMax - 0.5f, logo + " " + num);
        // The back button is a main-size button in the top-left corner, clear of the outer 2%.
        var back = scene.FindTopmostVisible("BtnBack")!.rectTransform.worldRect;
        // Sizes follow the shorter side: at 800 the button is at least 100 wide and stays 16 from
        // the left and top edges.
        float shorter = MathF.Min(view.width, view.height);
        Assert.True(back.width >= shorter / 8 - 0.5f);
        Assert.True(back.x >= view.x + shorter * 0.02f && back.yMax <= view.yMax - shorter * 0.02f);
        Assert.True(back.center.X < view.center.X && back.center.Y > view.center.Y);
    }
}
