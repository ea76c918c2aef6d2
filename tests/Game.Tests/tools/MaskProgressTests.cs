/*
 * Runs the mask maker on shipped drawings with a progress recorder and a cancellation token
 * attached, and compares the outcome with runs that have neither. MakeMask paints into the pixel
 * buffer of the image it gets, so each run that is compared starts from a freshly loaded one.
 * Recorder gathers the reported values and can call back into the test from inside a report, which
 * is how a cancel is timed to a chosen point of the work.
 */
using Engine.Gfx;
using Game.colouring;
using Game.tools;

namespace Game.Tests.tools;

/// <summary>A mask reports how far it is and stops on a cancel, without changing what it makes.</summary>
public class MaskProgressTests
{
    static string Drawing(string place, string id) => Path.Combine(AppContext.BaseDirectory, "assets", "GameRes", "image", place, "draw", id + ".png");

    static ColorImage Image(string place, string id)
    {
        var image = new ColorImage();
        image.Init(Texture.LoadFromData(File.ReadAllBytes(Drawing(place, id)), id));
        return image;
    }

    /// <summary>Keeps every report, on the thread that makes it.</summary>
    sealed class Recorder(Action<float>? then = null) : IProgress<float>
    {
        public readonly List<float> values = new();
        public void Report(float value)
        {
            // The value is stored before the callback runs, so a cancel raised in the callback
            // finds its trigger already last in the list.
            values.Add(value);
            then?.Invoke(value);
        }
    }

    [Theory]
    [InlineData(GapMethod.Ends, MaskMaker.DefaultCloseGap)]
    [InlineData(GapMethod.Radius, MaskMaker.DefaultCloseGap)]
    [InlineData(GapMethod.Ends, 0)]
    public void Progress_rises_from_0_to_1_in_a_few_dozen_steps_and_the_mask_is_the_same(GapMethod method, int gap)
    {
        var plain = Image("toys", "big_wheel");
        var watched = Image("toys", "big_wheel");
        var maker = CreateMaskScene.NewMaker(MaskMaker.DefaultMinRegionFraction, gap, method);
        var expected = maker.MakeMask(plain, out var plainStats);
        var recorder = new Recorder();
        var regions = maker.MakeMask(watched, out var stats, recorder, CancellationToken.None);

        var v = recorder.values;
        Assert.Equal(0f, v[0]);
        Assert.Equal(1f, v[^1]);
        Assert.Single(v, x => x == 1f);
        // Strictly greater, so a repeated value fails just as a drop does.
        for (int i = 1; i < v.Count; i++) Assert.True(v[i] > v[i - 1], $"report {i}: {v[i]} after {v[i - 1]}");
        // With a gap of 0 three reports are enough: the 0, the 1 and one in between.
        Assert.InRange(v.Count, gap == 0 ? 3 : 8, 40);
        Assert.Equal(plain.pixselImage, watched.pixselImage);
        Assert.Equal(expected.Count, regions.Count);
        Assert.Equal(plainStats.merged, stats.merged);
    }

    [Theory]
    [InlineData(GapMethod.Ends, 0.1f)]
    [InlineData(GapMethod.Ends, 0.5f)]
    [InlineData(GapMethod.Ends, 0.8f)]
    [InlineData(GapMethod.Radius, 0.5f)]
    public void A_cancel_ends_the_mask_at_the_next_step(GapMethod method, float at)
    {
        var image = Image("nature", "rose");
        var maker = CreateMaskScene.NewMaker(MaskMaker.DefaultMinRegionFraction, MaskMaker.DefaultCloseGap, method);
        using var cancel = new CancellationTokenSource();
        float cancelledAt = -1;
        var recorder = new Recorder(value =>
        {
            // The -1 start means "not cancelled yet", which works because reports begin at 0. With
            // a threshold of 0.5 and reports 0.4 then 0.55, cancelledAt becomes 0.55, and that
            // must also be the last value recorded.
            if (cancelledAt < 0 && value >= at) { cancelledAt = value; cancel.Cancel(); }
        });

        Assert.ThrowsAny<OperationCanceledException>(() => maker.MakeMask(image, out _, recorder, cancel.Token));
        Assert.Equal(cancelledAt, recorder.values[^1]);
        Assert.DoesNotContain(1f, recorder.values);
    }

    [Fact]
    public void A_cancelled_token_stops_before_any_work_and_the_maker_still_works_afterwards()
    {
        var image = Image("sample", "sample");
        var maker = CreateMaskScene.NewMaker(MaskMaker.DefaultMinRegionFraction, MaskMaker.DefaultCloseGap, GapMethod.Ends);
        // A copy is needed here: holding the reference would compare the buffer with itself.
        var before = (byte[])image.pixselImage.Clone();
        var recorder = new Recorder();
        Assert.ThrowsAny<OperationCanceledException>(() => maker.MakeMask(image, out _, recorder, new CancellationToken(true)));
        Assert.Empty(recorder.values);
        Assert.Equal(before, image.pixselImage);

        // A cancel half-way leaves nothing in the maker's buffers that would change the next picture.
        using var cancel = new CancellationTokenSource();
        var half = new Recorder(value => { if (value >= 0.5f) cancel.Cancel(); });
        // The same maker is stopped on another picture, then must match a brand-new maker on the
        // sample.
        Assert.ThrowsAny<OperationCanceledException>(() => maker.MakeMask(Image("nature", "rose"), out _, half, cancel.Token));
        var fresh = Image("sample", "sample");
        var again = Image("sample", "sample");
        var expected = CreateMaskScene.NewMaker(MaskMaker.DefaultMinRegionFraction, MaskMaker.DefaultCloseGap, GapMethod.Ends).MakeMask(fresh, out _);
        Assert.Equal(expected.Count, maker.MakeMask(again, out _).Count);
        Assert.Equal(fresh.pixselImage, again.pixselImage);
    }
}
