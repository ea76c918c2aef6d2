/*
 * Tests the easing curves, the tweens and sequences that use them, and the animator that builds
 * sequences from a view template. Each tween test owns a Tweener and moves time by calling Update
 * with chosen steps, then compares values with ones worked out by hand, mostly on a linear ease so
 * that the sums are simple. A tween does nothing until it is played on a Tweener, and it leaves
 * that Tweener when it completes or is killed. The animator tests go through Make, which swaps in
 * a Tweener of their own for the same reason.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    /// <summary>
    /// Progress below 0 or above 1 is held at the ends, even for curves that overshoot in between,
    /// and NaN counts as 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1_and_clamps_outside(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN), 5);
    }

    /// <summary>
    /// Values follow from the usual formulas. InOutQuad at 0.25 is 2 x 0.25 squared = 0.125, InExpo
    /// at 0.5 is 2 to the power -5 = 0.03125, and OutBounce at 0.2, in its first arc, is 7.5625 x
    /// 0.04 = 0.3025.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Known_points(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Theory]
    // true: never goes down and stays in 0..1; false: overshoots or bounces back somewhere.
    [InlineData(Ease.Linear, true)]
    [InlineData(Ease.InQuad, true)] [InlineData(Ease.OutQuad, true)] [InlineData(Ease.InOutQuad, true)]
    [InlineData(Ease.InCubic, true)] [InlineData(Ease.OutCubic, true)] [InlineData(Ease.InOutCubic, true)]
    [InlineData(Ease.InQuart, true)] [InlineData(Ease.OutQuart, true)] [InlineData(Ease.InOutQuart, true)]
    [InlineData(Ease.InQuint, true)] [InlineData(Ease.OutQuint, true)] [InlineData(Ease.InOutQuint, true)]
    [InlineData(Ease.InSine, true)] [InlineData(Ease.OutSine, true)] [InlineData(Ease.InOutSine, true)]
    [InlineData(Ease.InExpo, true)] [InlineData(Ease.OutExpo, true)] [InlineData(Ease.InOutExpo, true)]
    [InlineData(Ease.InCirc, true)] [InlineData(Ease.OutCirc, true)] [InlineData(Ease.InOutCirc, true)]
    [InlineData(Ease.InBack, false)] [InlineData(Ease.OutBack, false)] [InlineData(Ease.InOutBack, false)]
    [InlineData(Ease.InElastic, false)] [InlineData(Ease.OutElastic, false)] [InlineData(Ease.InOutElastic, false)]
    [InlineData(Ease.InBounce, false)] [InlineData(Ease.OutBounce, false)] [InlineData(Ease.InOutBounce, false)]
    public void Monotonic_curves_never_go_back(Ease ease, bool monotonic)
    {
        // Samples the curve at 1000 points with a slack of 0.000001 for float rounding. Two flags
        // are needed because the back and elastic curves leave 0..1, while the bounce curves stay
        // inside it and still go down in places.
        bool wentBack = false, leftRange = false;
        float prev = 0;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            if (v < prev - 1e-6f) wentBack = true;
            if (v < -1e-6f || v > 1 + 1e-6f) leftRange = true;
            prev = v;
        }
        Assert.Equal(monotonic, !wentBack && !leftRange);
    }

    /// <summary>
    /// Point symmetry means f(1 - t) = 1 - f(t), so the value at 0.7 must mirror the one at 0.3.
    /// One decimal less is compared, as both sides carry rounding errors.
    /// </summary>
    [Theory]
    [InlineData(Ease.InOutQuad)] [InlineData(Ease.InOutCubic)] [InlineData(Ease.InOutQuart)] [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutSine)] [InlineData(Ease.InOutExpo)] [InlineData(Ease.InOutCirc)] [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)] [InlineData(Ease.InOutBounce)]
    public void In_out_curves_are_half_way_at_the_middle_and_point_symmetric(Ease ease)
    {
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 5);
        foreach (var t in new[] { 0.1f, 0.3f, 0.45f })
            Assert.Equal(1 - Easing.Evaluate(ease, t), Easing.Evaluate(ease, 1 - t), 4);
    }

    /// <summary>
    /// The Out curve is the In curve turned around: out(t) = 1 - in(1 - t). For the quadratic pair
    /// at 0.8 that is 1 - 0.2 squared = 0.96.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, Ease.OutQuad)] [InlineData(Ease.InCubic, Ease.OutCubic)] [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint)] [InlineData(Ease.InSine, Ease.OutSine)] [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc)] [InlineData(Ease.InBack, Ease.OutBack)] [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void Out_is_in_mirrored(Ease @in, Ease @out)
    {
        foreach (var t in new[] { 0.1f, 0.37f, 0.5f, 0.8f })
            Assert.Equal(1 - Easing.Evaluate(@in, 1 - t), Easing.Evaluate(@out, t), 4);
    }
}

public class TweenTests
{
    /// <summary>
    /// Fresh for each test case, since xUnit makes a new instance every time; the counts checked
    /// below therefore cover the test's own tweens alone.
    /// </summary>
    readonly Tweener tw = new();

    static void Step(Tweener t, int frames, float dt)
    {
        for (int i = 0; i < frames; i++) t.Update(dt);
    }

    /// <summary>
    /// Frame times add up: after a delay of 0.5, steps of 0.25 and 0.5 leave 0.25 s of running
    /// time, which gives 2.5. Two steps of 0.6 pass the end and stop at 10 instead of 12. A
    /// negative or NaN step must neither rewind the tween nor spoil its clock.
    /// </summary>
    [Theory]
    // delay, frame times, expected value after them (0 → 10 in 1 s, linear)
    [InlineData(0f, new[] { 0.25f }, 2.5f)]
    [InlineData(0f, new[] { 0.25f, 0.25f }, 5f)]
    [InlineData(0f, new[] { 0.6f, 0.6f }, 10f)]
    [InlineData(0.5f, new[] { 0.25f }, 0f)]
    [InlineData(0.5f, new[] { 0.25f, 0.5f }, 2.5f)]   // the time past the delay counts
    [InlineData(0.5f, new[] { 1.0f }, 5f)]
    [InlineData(0f, new[] { 0f, -1f, float.NaN }, 0f)] // no time, bad time: no progress
    public void A_tween_follows_the_frame_time(float delay, float[] frames, float expected)
    {
        float x = 0;
        Tween.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(delay).Play(tw);
        foreach (var dt in frames) tw.Update(dt);
        Assert.Equal(expected, x, 4);
    }

    /// <summary>
    /// The delay ends when x is 6, so half a second later the tween is half way from 6 to 10, at 8.
    /// Had the start been read when Play was called, the result would be 5.
    /// </summary>
    [Fact]
    public void The_start_value_is_read_when_the_delay_is_over()
    {
        float x = 0;
        Tween.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).Play(tw);
        tw.Update(0.25f);
        x = 6; // something else moved it during the delay
        tw.Update(0.25f);
        tw.Update(0.5f);
        Assert.Equal(8f, x, 4);
    }

    /// <summary>
    /// The tween lasts 18 frames, so it is still running after 10 and over within the next 20.
    /// OutBack passes its target on the way, so the exact comparison shows that the last step sets
    /// the end value itself. The long updates after it must not fire the callback again.
    /// </summary>
    [Fact]
    public void Completion_fires_once_and_leaves_the_exact_end_value()
    {
        int done = 0;
        var v = Vector2.Zero;
        var t = Tween.To(() => v, n => v = n, new Vector2(3, -4), 0.3f).SetEase(Ease.OutBack).OnComplete(() => done++);
        t.Play(tw);
        Step(tw, 10, 1 / 60f);
        Assert.Equal(0, done);
        Step(tw, 20, 1 / 60f);
        Step(tw, 5, 1f);
        Assert.Equal(1, done);
        Assert.True(t.isComplete);
        Assert.Equal(new Vector2(3, -4), v);
        Assert.Equal(0, tw.count);
        t.Play(tw); // a finished tween does not play again
        tw.Update(1);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Killed half way, x stays at 5 through the next update and the callback isn't run.
    /// </summary>
    [Fact]
    public void Kill_stops_it_where_it_is_without_completing()
    {
        int done = 0;
        float x = 0;
        var t = Tween.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++).Play(tw);
        tw.Update(0.5f);
        t.Kill();
        tw.Update(0.5f);
        Assert.Equal(5f, x, 4);
        Assert.Equal(0, done);
        Assert.True(t.isKilled);
        Assert.Equal(0, tw.count);
    }

    /// <summary>
    /// With complete set, Kill writes the end value at once and runs the callback. The second Kill
    /// and the later update find the tween finished and do nothing.
    /// </summary>
    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_completes_once()
    {
        int done = 0;
        float x = 0;
        var t = Tween.To(() => x, v => x = v, 10f, 1f).OnComplete(() => done++).Play(tw);
        tw.Update(0.1f);
        t.Kill(complete: true);
        t.Kill(complete: true);
        tw.Update(1);
        Assert.Equal(10f, x);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Kill returns how many tweens it stopped, here the scale and the position of a. No update ran
    /// before it, so a keeps its scale of 1, while b gets half way from 1 to 2. The scale's z stays
    /// at 1.
    /// </summary>
    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        var a = new SceneObject("A").rectTransform;
        var b = new SceneObject("B").rectTransform;
        Tween.Scale(a, 2, 1).Play(tw);
        Tween.Position(a, new Vector2(100, 0), 1).Play(tw);
        Tween.Scale(b, 2, 1).SetEase(Ease.Linear).Play(tw);
        Assert.True(tw.IsTweening(a));
        Assert.Equal(2, tw.Kill(a));
        tw.Update(0.5f);
        Assert.False(tw.IsTweening(a));
        Assert.Equal(Vector3.One, a.localScale);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), b.localScale);
    }

    /// <summary>
    /// The tween must notice by itself that its object is gone: the next updates end it as killed,
    /// not as complete, so code waiting for completion isn't called for a dead object.
    /// </summary>
    [Fact]
    public void A_tween_on_a_destroyed_object_ends_quietly()
    {
        var o = new SceneObject("Pop");
        int done = 0;
        var t = Tween.Scale(o.rectTransform, 0, 1).OnComplete(() => done++).Play(tw);
        tw.Update(0.2f);
        o.Destroy();
        tw.Update(0.2f);
        tw.Update(2f);
        Assert.True(t.isKilled);
        Assert.Equal(0, done);
    }

    /// <summary>
    /// The exception must not leave Update. The failing tween is played first, yet the good one
    /// gets both steps, 0.5 + 0.25 = 0.75.
    /// </summary>
    [Fact]
    public void A_throwing_setter_stops_only_that_tween()
    {
        float x = 0;
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f).Play(tw);
        Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).Play(tw);
        tw.Update(0.5f);
        tw.Update(0.25f);
        Assert.True(bad.isKilled);
        Assert.Equal(0.75f, x, 4);
    }

    /// <summary>
    /// Starting a tween inside a completion callback adds to the Tweener in the middle of its
    /// Update. The new tween must wait for the next call, so y is still 0 after the first update
    /// and 0.25 after the second.
    /// </summary>
    [Fact]
    public void A_tween_played_from_a_completion_takes_its_first_step_next_frame()
    {
        float x = 0, y = 0;
        Tween.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear)
            .OnComplete(() => Tween.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear).Play(tw)).Play(tw);
        tw.Update(0.5f);
        Assert.Equal(1f, x);
        Assert.Equal(0f, y);
        tw.Update(0.25f);
        Assert.Equal(0.25f, y, 4);
    }

    /// <summary>
    /// A single large update has to work out the right pass. With Yoyo, 1.25 s is a quarter into
    /// the way back, so 10 - 2.5 = 7.5. An even number of passes ends at the start value and an odd
    /// number at 10. With -1 the tween has no end: 7.5 s is half way through the eighth pass, which
    /// gives 5.
    /// </summary>
    [Theory]
    // loops, loop type, time, expected (0 → 10 in 1 s, linear)
    [InlineData(2, LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(2, LoopType.Restart, 5f, 10f)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(2, LoopType.Yoyo, 5f, 0f)]
    [InlineData(3, LoopType.Yoyo, 5f, 10f)]
    [InlineData(-1, LoopType.Yoyo, 7.5f, 5f)]
    public void Loops_replay_or_swing_back(int loops, LoopType type, float time, float expected)
    {
        float x = 0;
        var t = Tween.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).Play(tw);
        tw.Update(time);
        Assert.Equal(expected, x, 3);
        // An endless tween must not report completion however much time has passed; a counted one
        // does once all its passes have run.
        Assert.Equal(loops >= 0 && time >= loops, t.isComplete);
    }

    /// <summary>
    /// Join starts together with the step appended before it. The scale shrinks from 0 to 0.1 s and
    /// grows back until 0.2, while the fade runs from 0.1 to 0.3, so the length is 0.3 and not 0.4.
    /// At 0.15 s the scale is half way back at 0.95 and a quarter of the fade is done, leaving
    /// 0.75.
    /// </summary>
    [Fact]
    public void A_sequence_runs_steps_one_after_another_and_joined_steps_together()
    {
        var rt = new SceneObject("Btn").rectTransform;
        var img = rt.sceneObject.AddComponent<Image>();
        var calls = new List<string>();
        var s = new Sequence()
            .Append(Tween.Scale(rt, 0.9f, 0.1f).SetEase(Ease.Linear))
            .Append(Tween.Scale(rt, 1f, 0.1f).SetEase(Ease.Linear))
            .Join(Tween.Alpha(img, 0, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add("cb"))
            .OnComplete(() => calls.Add("done"));
        Assert.Equal(0.3f, s.length, 5);
        s.Play(tw);
        tw.Update(0.05f);
        Assert.Equal(0.95f, rt.localScale.X, 4);
        tw.Update(0.05f);
        Assert.Equal(0.9f, rt.localScale.X, 4);
        Assert.Equal(1f, img.color.a, 4);
        tw.Update(0.05f);
        Assert.Equal(0.95f, rt.localScale.X, 4);
        Assert.Equal(0.75f, img.color.a, 4);
        // Goes past everything that is left in one update: the steps must still land on their
        // exact ends, and the appended callback must run before the sequence's own completion.
        tw.Update(0.5f);
        Assert.Equal(Vector3.One, rt.localScale);
        Assert.Equal(0f, img.color.a);
        Assert.Equal(new[] { "cb", "done" }, calls);
    }

    /// <summary>
    /// One round takes four seconds, or eight updates of 0.5, so twelve updates show a full round
    /// and half of the next. The steps must read their start values anew or start from the right
    /// place on the replay, or the second round would differ from the first.
    /// </summary>
    [Fact]
    public void A_looping_sequence_replays_its_steps()
    {
        var rt = new SceneObject("Home").rectTransform;
        // The bobbing of a home button: up, back, down, back, forever.
        var s = new Sequence()
            .Append(Tween.Position(rt, new Vector2(0, 10), 1).SetEase(Ease.Linear))
            .Append(Tween.Position(rt, new Vector2(0, 0), 1).SetEase(Ease.Linear))
            .Append(Tween.Position(rt, new Vector2(0, -10), 1).SetEase(Ease.Linear))
            .Append(Tween.Position(rt, new Vector2(0, 0), 1).SetEase(Ease.Linear))
            .SetLoops(-1);
        s.Play(tw);
        var ys = new List<float>();
        for (int i = 0; i < 12; i++) { tw.Update(0.5f); ys.Add(rt.localPosition.Y); }
        Assert.Equal(new float[] { 5, 10, 5, 0, -5, -10, -5, 0, 5, 10, 5, 0 }, ys.Select(y => MathF.Round(y, 3)));
        Assert.False(s.isDone);
    }

    /// <summary>
    /// The tween moves a factor from 1 to 0 and multiplies it into the alpha each graphic had at
    /// the start: at half time 1 becomes 0.5 and 0.5 becomes 0.25. The inactive child is included,
    /// and the other colour channels are left alone.
    /// </summary>
    [Fact]
    public void Group_alpha_scales_every_graphic_of_the_subtree_from_its_own_alpha()
    {
        var root = new SceneObject("Pop");
        var bg = root.AddComponent<Image>();
        var child = new SceneObject("Title", root);
        var img = child.AddComponent<Image>();
        img.color = new Color(1, 0, 0, 0.5f);
        child.SetActive(false);
        Tween.GroupAlpha(root, 0, 1).SetEase(Ease.Linear).Play(tw);
        tw.Update(0.5f);
        Assert.Equal(0.5f, bg.color.a, 4);
        Assert.Equal(0.25f, img.color.a, 4);
        Assert.Equal(1f, img.color.r);
        tw.Update(0.5f);
        Assert.Equal(0f, bg.color.a);
        Assert.Equal(0f, img.color.a);
    }

    /// <summary>
    /// The tint is linear, so half way its alpha is 0.75, between 1 and 0.5. The size tween keeps
    /// the default ease, so just its end value is checked.
    /// </summary>
    [Fact]
    public void Size_and_tint_tweens_reach_their_values()
    {
        var o = new SceneObject("Panel");
        var img = o.AddComponent<Image>();
        o.rectTransform.sizeDelta = new Vector2(100, 50);
        Tween.Size(o.rectTransform, new Vector2(200, 150), 0.2f).Play(tw);
        Tween.Tint(img, new Color(0, 0, 0, 0.5f), 0.2f).SetEase(Ease.Linear).Play(tw);
        tw.Update(0.1f);
        Assert.Equal(0.75f, img.color.a, 4);
        tw.Update(0.1f);
        Assert.Equal(new Vector2(200, 150), o.rectTransform.size);
        Assert.Equal(new Color(0, 0, 0, 0.5f), img.color);
    }
}

public class TweenAnimatorTests
{
    /// <summary>
    /// "Pressed" and "Close" are well formed; "Slide" mixes two good steps with four bad ones, and
    /// "Broken" is text where a list belongs. "Pressed" also covers two spellings that must be
    /// accepted: one number for both axes beside a pair, and an ease name in lower case.
    /// </summary>
    const string Template = """
    {
      "name": "PopUp",
      "components": [
        { "$type": "Image" },
        { "$type": "TweenAnimator", "triggers": {
            "Pressed": [ { "property": "scale", "to": 0.9, "duration": 0.1, "ease": "Linear" },
                         { "property": "scale", "to": [1, 1], "duration": 0.1, "ease": "linear" } ],
            "Close": [ { "property": "scale", "to": 0, "duration": 0.3, "ease": "InBack" },
                       { "property": "groupAlpha", "to": 0, "duration": 0.3, "join": true, "ease": "Linear" } ],
            "Slide": [ { "property": "position", "target": "Box", "from": [0, -500], "to": [0, 0], "duration": 0.5, "delay": 0.1 },
                       { "property": "size", "target": "Box", "to": [10] },
                       { "property": "wobble", "to": 1 },
                       { "property": "alpha", "target": "Box", "to": 0.5, "duration": -1 },
                       { "property": "alpha", "target": "Box", "to": 0.5, "ease": "Sideways" },
                       { "property": "alpha", "target": "Box", "to": 0.5, "duration": 0.2 } ],
            "Broken": "not a list"
        } }
      ],
      "children": [ { "name": "Box", "components": [ { "$type": "Image", "color": "255,255,255,255" } ] } ]
    }
    """;

    /// <summary>
    /// Builds the pop-up from the template and gives the animator a Tweener that nothing else
    /// updates, so the test alone decides when time passes. It has to be set before a trigger is
    /// started.
    /// </summary>
    static (SceneObject obj, TweenAnimator anim, Tweener tw) Make()
    {
        var obj = ViewTemplate.Parse(Template, "Test/PopUp")!.Instantiate();
        var anim = obj.GetComponent<TweenAnimator>()!;
        var tw = new Tweener();
        anim.tweener = tw;
        return (obj, anim, tw);
    }

    [Fact]
    public void Triggers_come_from_the_template_and_bad_steps_are_logged_and_left_out()
    {
        var errors = new List<string>();
        // Log.Line is process-wide and other tests may write to it from their own threads, hence
        // the filter on this animator's name and the lock.
        void OnLine(LogLevel l, string s) { if (l == LogLevel.Error && s.Contains("TweenAnimator on PopUp")) lock (errors) errors.Add(s); }
        Log.Line += OnLine;
        try
        {
            var (_, anim, _) = Make();
            Assert.True(anim.HasTrigger("Pressed"));
            Assert.True(anim.HasTrigger("Close"));
            Assert.False(anim.HasTrigger("Open"));
            Assert.Equal(new[]
            {
                new TweenStep(TweenProperty.Scale, new Vector2(0.9f), null, 0.1f, 0, Ease.Linear),
                new TweenStep(TweenProperty.Scale, new Vector2(1), null, 0.1f, 0, Ease.Linear),
            }, anim.GetSteps("Pressed"));
            // "Pressed" plays its two steps in turn, 0.1 + 0.1, while the fade of "Close" is
            // joined to the shrinking, so 0.3 counts once.
            Assert.Equal(0.2f, anim.GetLength("Pressed"), 5);
            Assert.Equal(0.3f, anim.GetLength("Close"), 5);
            Assert.True(anim.GetSteps("Close")[1].join);

            var slide = anim.GetSteps("Slide");
            // The first and the last of the six steps remain. Dropping a bad step moves the later
            // ones up, so an index here isn't the index in the template. The position step names
            // no ease and gets OutQuad.
            Assert.Equal(2, slide.Count);
            Assert.Equal(new TweenStep(TweenProperty.Position, Vector2.Zero, new Vector2(0, -500), 0.5f, 0.1f, Ease.OutQuad, false, "Box"), slide[0]);
            Assert.Equal(TweenProperty.Alpha, slide[1].property);
            Assert.Empty(anim.GetSteps("Broken"));
            // size needs two numbers, an unknown property, a negative duration, an unknown ease; the list that is text.
            Assert.Equal(5, errors.Count);
            Assert.Contains(errors, e => e.Contains("step 2"));
            Assert.Contains(errors, e => e.Contains("Sideways"));
        }
        finally { Log.Line -= OnLine; }
    }

    /// <summary>
    /// Four updates of 0.05 s cover both steps of 0.1 s: down to 0.95 and 0.9, then back through
    /// 0.95 to 1. The callback fires in the last of them, after which nothing is playing.
    /// </summary>
    [Fact]
    public void Pressed_dips_the_scale_and_comes_back()
    {
        var (obj, anim, tw) = Make();
        int done = 0;
        Assert.True(anim.SetTrigger("Pressed", () => done++));
        Assert.Equal("Pressed", anim.currentTrigger);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { tw.Update(0.05f); seen.Add(MathF.Round(obj.rectTransform.localScale.X, 3)); }
        Assert.Equal(new[] { 0.95f, 0.9f, 0.95f, 1f }, seen);
        Assert.Equal(1, done);
        Assert.False(anim.isPlaying);
    }

    /// <summary>
    /// Both steps run over the same 0.3 s. Half way, the root's own image and the one in Box are at
    /// 0.5, so the fade reaches the whole subtree. The second update passes the end, where the
    /// scale is 0 in x and y with z still 1.
    /// </summary>
    [Fact]
    public void Close_shrinks_and_fades_the_whole_pop_up()
    {
        var (obj, anim, tw) = Make();
        var box = obj.Find("Box")!.GetComponent<Image>()!;
        int done = 0;
        anim.SetTrigger("Close", () => done++);
        tw.Update(0.15f);
        Assert.Equal(0.5f, box.color.a, 3);
        Assert.Equal(0.5f, obj.GetComponent<Image>()!.color.a, 3);
        tw.Update(0.2f);
        Assert.Equal(Vector3.Zero with { Z = 1 }, obj.rectTransform.localScale);
        Assert.Equal(0f, box.color.a);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The second trigger starts from the 0.9 reached so far, so its first step goes from 0.9 to
    /// 0.9 and the scale holds for 0.1 s before it returns to 1. The replaced run is dropped
    /// without calling its callback, and no tween of it may stay in the Tweener.
    /// </summary>
    [Fact]
    public void A_new_trigger_takes_over_from_the_current_values()
    {
        var (obj, anim, tw) = Make();
        int pressedDone = 0;
        anim.SetTrigger("Pressed", () => pressedDone++);
        tw.Update(0.1f);
        Assert.Equal(0.9f, obj.rectTransform.localScale.X, 4);
        anim.SetTrigger("Pressed");
        tw.Update(0.1f);
        Assert.Equal(0.9f, obj.rectTransform.localScale.X, 4);
        tw.Update(0.1f);
        Assert.Equal(1f, obj.rectTransform.localScale.X, 4);
        Assert.Equal(0, pressedDone);
        Assert.Equal(0, tw.count);
    }

    [Fact]
    public void Hiding_the_object_finishes_the_animation_and_destroying_it_stops_it()
    {
        var (obj, anim, tw) = Make();
        anim.SetTrigger("Pressed");
        tw.Update(0.1f);
        obj.SetActive(false);
        // Hiding in mid-press jumps to the end value of 1; stopping at 0.9 would leave the object
        // slightly shrunk when it is shown again.
        Assert.Equal(1f, obj.rectTransform.localScale.X);
        obj.SetActive(true);
        int done = 0;
        anim.SetTrigger("Close", () => done++);
        tw.Update(0.1f);
        obj.Destroy();
        tw.Update(1);
        // Once the object is destroyed, the next update must leave no tween of "Close" behind.
        Assert.Equal(0, tw.count);
    }

    /// <summary>
    /// "Open" isn't in the template; "Broken" is, but has no usable steps. SetTrigger answers false
    /// for both and starts nothing, so a caller can tell that no animation will run.
    /// </summary>
    [Fact]
    public void An_unknown_trigger_does_nothing()
    {
        var (obj, anim, tw) = Make();
        Assert.False(anim.SetTrigger("Open"));
        Assert.False(anim.SetTrigger("Broken"));
        Assert.Equal(0, tw.count);
        Assert.Equal(Vector3.One, obj.rectTransform.localScale);
    }
}
