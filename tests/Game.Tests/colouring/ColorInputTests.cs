/*
 * Exercises the RGB colour input by clicking its green-blue square and red bar, typing in its
 * fields, and using its yes, no and back actions. The constructor puts the input on a canvas and
 * collects the colours it hands over in chosen; Open then shows it with a given fill colour. Tests
 * mostly call the components directly, while the yes button is also tapped with touches fed
 * through Frame. They check that channels, field texts, pictures and marker agree after a change.
 * xUnit builds a new instance for each test case, so scene and chosen start fresh.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.colouring;
using Game.Tests.Support;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Game.Tests.colouring;

/// <summary>The RGB colour input from its shipped template on a 2048 x 1280 canvas, without a window.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class ColorInputTests : GlobalStateTest
{
    /// <summary>
    /// Each Frame advances the scene and the routines by this many seconds, one sixtieth.
    /// </summary>
    const float Dt = 1f / 60;

    readonly Scene scene = new();
    readonly SceneObject canvasObj;
    readonly Canvas canvas;
    readonly UIColorInput input;
    /// <summary>
    /// Filled by the input's callback, so it stays empty until a colour is really handed over;
    /// tests tell yes from no or back by it.
    /// </summary>
    readonly List<Color> chosen = new();

    /// <summary>
    /// The scaler fits the width: 1280 pixels over 2048 units is a scale of 0.625, so the 800 pixel
    /// height becomes 1280 units, not the reference 1536.
    /// </summary>
    public ColorInputTests()
    {
        Scene.main = scene;
        canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<CanvasScaler>().referenceResolution = new Vector2(2048, 1536);
        canvas = canvasObj.AddComponent<Canvas>();
        canvas.SetScreenSize(1280, 800);
        scene.Add(canvasObj);
        input = UIColorInput.Create(canvasObj)!;
        input.callBackUpdateColor = chosen.Add;
    }

    /// <summary>
    /// Runs one frame in a fixed order: the input state is set first so that the event system
    /// processes this frame's touches, then the scene and the routines advance. Without an argument
    /// the frame has no touches, which also ends the input of the frame before.
    /// </summary>
    void Frame(Action<InputFrame>? fill = null)
    {
        Input.Set(fill ?? (_ => { }));
        scene.eventSystem.Process();
        scene.Update(Dt);
        Routines.main.Update(Dt);
    }

    /// <summary>
    /// Brings the input to the state a test starts from. UpdateInitColor sets the channels and the
    /// new colour, while ColorNow with UpdateColorNow sets the swatch of the present colour, so
    /// both halves have to be given the same fill. The closing frame lets the scene update before
    /// positions are read.
    /// </summary>
    void Open(Color fill)
    {
        input.UpdateInitColor(fill);
        input.Show(true);
        input.ColorNow = fill;
        input.UpdateColorNow();
        Frame();
    }

    /// <summary>
    /// Both pictures carry the same component type, and a click on either ends in the same handler,
    /// told apart by its type constant.
    /// </summary>
    EventColorInputImage Square => input.imageColorG_B!.GetComponent<EventColorInputImage>()!;
    EventColorInputImage Bar => input.imageColorRed!.GetComponent<EventColorInputImage>()!;

    /// <summary>A canvas point at fractions (fx, fy) of a picture's rectangle from its lower-left corner.</summary>
    static Vector2 At(Component c, float fx, float fy)
    {
        // The fractions are not clamped, so values below 0 or above 1 give points outside the
        // picture, which the clamping tests rely on.
        var r = c.rectTransform.worldRect;
        return new Vector2(r.x + fx * r.width, r.y + fy * r.height);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not count as
    /// overlapping.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    (int r, int g, int b) Channels => (input.colorR, input.colorG, input.colorB);

    [Fact]
    public void A_click_in_the_middle_of_the_square_gives_green_and_blue_127_and_the_marker_snaps_there()
    {
        // Green and blue start far from 127, so a click that did nothing would be noticed; red has
        // to stay 200.
        Open(Color.FromBytes(200, 10, 250));
        Square.Click(At(Square, 0.5f, 0.5f));
        Assert.Equal((200, 127, 127), Channels);
        Assert.Equal(Color.FromBytes(200, 127, 127), input.ColorNew);
        Assert.Equal(("200", "127", "127"), (input.inputFieldR!.text, input.inputFieldG!.text, input.inputFieldB!.text));
        Assert.Equal(input.ColorNew, input.imageColorNew!.color);
        // The marker sits where 127/255 of the square lies.
        var sq = input.imageColorG_B!.rectTransform.worldRect;
        var dot = input.imageColorSelectDot!.rectTransform.worldRect.center;
        // OffsetOf turns a channel ratio back into a distance from the picture's edge. The
        // expected spot is taken from the rounded-down 127, not from the clicked 0.5, because the
        // marker shows the stored channel.
        Assert.Equal(EventColorInputImage.OffsetOf(127 / 255f, sq.width), dot.X - sq.x, 2);
        Assert.Equal(EventColorInputImage.OffsetOf(127 / 255f, sq.height), dot.Y - sq.y, 2);
        // The bar now runs from (0, 127, 127) to (255, 127, 127).
        Assert.Equal(Color.FromBytes(0, 127, 127), input.imageColorRed!.colorBottomLeft);
        Assert.Equal(Color.FromBytes(255, 127, 127), input.imageColorRed.colorTopRight);
    }

    /// <summary>
    /// Only the height counts: x at -2 still gives 127 at half height. Results are cut to whole
    /// numbers, and the bands at both ends stretch the middle, so 0.75 gives 193 where a plain 0.75
    /// * 255 would give 191.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.999f, 255)]
    [InlineData(0.5f, 1f, 255)]
    [InlineData(0.5f, 1.3f, 255)]
    [InlineData(0.5f, 0.001f, 0)]
    [InlineData(0.5f, -0.4f, 0)]
    [InlineData(-2f, 0.5f, 127)]
    [InlineData(0.2f, 0.75f, 193)]
    public void A_click_on_the_red_bar_sets_red_from_its_height_clamped_at_the_ends(float fx, float fy, int red)
    {
        Open(Color.FromBytes(30, 60, 90));
        Bar.Click(At(Bar, fx, fy));
        Assert.Equal((red, 60, 90), Channels);
        Assert.Equal(red.ToString(), input.inputFieldR!.text);
        Assert.Equal(Color.FromBytes((byte)red, 60, 90), input.ColorNew);
        // The square follows the red.
        Assert.Equal(red / 255f, input.imageColorG_B!.colorTopRight.r, 5);
    }

    /// <summary>
    /// Each axis is clamped on its own, x for green and y for blue. The last row lies inside and
    /// shows the stretch on both sides of the middle: 0.25 gives 61 rather than 63, and 0.75 gives
    /// 193 rather than 191.
    /// </summary>
    [Theory]
    [InlineData(1.5f, -0.5f, 255, 0)]
    [InlineData(-1f, 2f, 0, 255)]
    [InlineData(0.999f, 0.001f, 255, 0)]
    [InlineData(0.25f, 0.75f, 61, 193)]
    public void A_click_beyond_the_square_clamps_at_its_edges(float fx, float fy, int green, int blue)
    {
        Open(Color.FromBytes(100, 100, 100));
        Square.Click(At(Square, fx, fy));
        Assert.Equal((100, green, blue), Channels);
        var sq = input.imageColorG_B!.rectTransform.worldRect;
        var dot = input.imageColorSelectDot!.rectTransform.worldRect.center;
        // The marker has to stay on the square even when the click was outside it, since it is
        // placed from the clamped channels.
        Assert.InRange(dot.X, sq.xMin, sq.xMax);
        Assert.InRange(dot.Y, sq.yMin, sq.yMax);
    }

    /// <summary>
    /// With a size of 100 the outer 2 units at each end already count as the end, so 0 and 255 can
    /// be reached without hitting the very edge. A size of 0 gives ratio 0 instead of a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 0f)]
    [InlineData(2f, 100f, 0f)]
    [InlineData(50f, 100f, 0.5f)]
    [InlineData(98f, 100f, 1f)]
    [InlineData(100f, 100f, 1f)]
    [InlineData(150f, 100f, 1f)]
    [InlineData(-10f, 100f, 0f)]
    [InlineData(5f, 0f, 0f)]
    public void Edge_ratios_are_clamped_to_zero_and_one_and_the_edge_bands_reach_the_ends(float offset, float size, float ratio) =>
        Assert.Equal(ratio, EventColorInputImage.EdgeRatio(offset, size), 5);

    [Fact]
    public void A_click_sets_the_new_colour_itself_because_writing_a_field_raises_no_change()
    {
        Open(Color.white);
        // The handler takes ready ratios, so no edge band applies here. Red uses only y, 0.5 * 255
        // cut to 127; the next call uses x for green, 0.2 * 255 = 51, and y for blue, 0.6 * 255 =
        // 153.
        input.OnEventColorInputImageClick(EventColorInputImage.TYPE_RED, 0.3f, 0.5f);
        Assert.Equal(Color.FromBytes(127, 255, 255), input.ColorNew);
        input.OnEventColorInputImageClick(EventColorInputImage.TYPE_GREEN_AND_BLUE, 0.2f, 0.6f);
        Assert.Equal(Color.FromBytes(127, 51, 153), input.ColorNew);
        // Another type changes nothing.
        input.OnEventColorInputImageClick(7, 1f, 1f);
        Assert.Equal(Color.FromBytes(127, 51, 153), input.ColorNew);
        input.OnClickBtnYes();
        Assert.Equal(Color.FromBytes(127, 51, 153), Assert.Single(chosen));
        Assert.False(input.isShown);
    }

    /// <summary>Focuses a field as a tap on it does, then types.</summary>
    void Type(InputField f, string text)
    {
        // The click has to come first: it focuses the field, and the typed text then replaces the
        // old text instead of being added to it.
        f.OnPointerClick(new PointerEvent { button = PointerButton.Primary });
        f.Type(text);
    }

    /// <summary>
    /// Numbers out of range are clamped, while text that is no whole number keeps the 200 the
    /// channel had. For "300" the channel is 255 at once, but the field goes on showing "300" until
    /// EndEdit, so the player's typing is not rewritten midway.
    /// </summary>
    [Theory]
    [InlineData("300", 255, "255")]
    [InlineData("-5", 0, "0")]
    [InlineData("12", 12, "12")]
    [InlineData("0045", 45, "45")]
    [InlineData("+7", 7, "7")]
    [InlineData("9999", 255, "255")]
    [InlineData("-999", 0, "0")]
    [InlineData("abc", 200, "200")]
    [InlineData("1a", 200, "200")]
    [InlineData("-", 200, "200")]
    public void Typed_text_sets_the_channel_at_once_and_is_rewritten_as_the_value_in_use_when_editing_ends(string typed, int red, string shown)
    {
        Open(Color.FromBytes(200, 20, 40));
        var f = input.inputFieldR!;
        Type(f, typed);
        // Typing over a focused field replaces its text.
        Assert.Equal(typed, f.text);
        Assert.Equal((red, 20, 40), Channels);
        Assert.Equal(Color.FromBytes((byte)red, 20, 40), input.ColorNew);
        Assert.Equal(input.ColorNew, input.imageColorNew!.color);
        f.EndEdit();
        Assert.Equal(shown, f.text);
        Assert.Equal((red, 20, 40), Channels);
    }

    /// <summary>
    /// 99 is the value before and comes back for empty, signed-only, fractional, exponent and
    /// non-ASCII digit text. Numbers too long for an int do not fall back: they clamp by their
    /// sign, to 255 or 0. Spaces around the number and leading zeros are accepted.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("255", 255)]
    [InlineData("256", 255)]
    [InlineData(" 17 ", 17)]
    [InlineData("000000000000012", 12)]
    [InlineData("99999999999999999999", 255)]
    [InlineData("-99999999999999999999", 0)]
    [InlineData("-0", 0)]
    [InlineData("", 99)]
    [InlineData("  ", 99)]
    [InlineData("+", 99)]
    [InlineData("1.5", 99)]
    [InlineData("1e3", 99)]
    [InlineData("٣", 99)]
    public void A_field_reads_as_a_whole_number_clamped_to_a_byte_or_as_the_value_before(string text, int channel) =>
        Assert.Equal(channel, UIColorInput.ParseChannel(text, 99));

    [Fact]
    public void Emptying_a_field_keeps_the_channel_and_the_field_shows_it_again_when_editing_ends()
    {
        Open(Color.FromBytes(10, 20, 30));
        var f = input.inputFieldB!;
        f.OnPointerClick(new PointerEvent { button = PointerButton.Primary });
        // One deletion empties the two-digit text, because the tap left the whole of it to be
        // replaced.
        f.DeleteLast();
        Assert.Equal("", f.text);
        Assert.Equal((10, 20, 30), Channels);
        f.EndEdit();
        Assert.Equal("30", f.text);
    }

    [Fact]
    public void Changing_red_moves_no_marker_and_changing_green_or_blue_moves_it()
    {
        // Red is not an axis of the square, so it leaves the marker alone. Green moves it along x
        // only, here from 60 to 250, and blue along y only, from 70 down to 0.
        Open(Color.FromBytes(50, 60, 70));
        var dot = input.imageColorSelectDot!.rectTransform;
        var before = dot.localPosition;
        Type(input.inputFieldR!, "250");
        Assert.Equal(before, dot.localPosition);
        Type(input.inputFieldG!, "250");
        Assert.True(dot.localPosition.X > before.X + 10);
        Assert.Equal(before.Y, dot.localPosition.Y, 3);
        Type(input.inputFieldB!, "0");
        Assert.True(dot.localPosition.Y < before.Y - 10);
    }

    [Fact]
    public void Every_byte_comes_back_as_itself_through_the_fields()
    {
        // Red and green each run through all 256 values, blue through 0 to 127. A channel is kept
        // as a fraction in the colour, and cutting a product such as b / 255 * 255 to a whole
        // number could lose one step.
        for (int b = 0; b < 256; b++)
        {
            var c = Color.FromBytes((byte)b, (byte)(255 - b), (byte)(b / 2));
            input.UpdateInitColor(c);
            Assert.Equal((b, 255 - b, b / 2), Channels);
            Assert.Equal(c, input.ColorNew);
        }
    }

    [Fact]
    public void No_then_opening_again_shows_the_fill_colour_not_the_abandoned_mix()
    {
        var fill = Color.FromBytes(12, 34, 56);
        Open(fill);
        // The mix has to differ from the fill first, or the check after reopening would prove
        // nothing.
        Square.Click(At(Square, 0.9f, 0.9f));
        Assert.NotEqual(fill, input.ColorNew);
        input.OnClickBtnNo();
        Assert.False(input.isShown);
        Assert.Empty(chosen);
        Open(fill);
        Assert.Equal(fill, input.ColorNew);
        Assert.Equal(("12", "34", "56"), (input.inputFieldR!.text, input.inputFieldG!.text, input.inputFieldB!.text));
        Assert.Equal(fill, input.imageColorNow!.color);
    }

    [Fact]
    public void The_back_key_closes_the_input_without_choosing()
    {
        Open(Color.red);
        // The return value says whether the key was used up: true while the input is shown, false
        // once it is closed.
        Assert.True(input.OnBackKey());
        Assert.False(input.isShown);
        Assert.False(input.OnBackKey());
        Assert.Empty(chosen);
    }

    [Fact]
    public void Taps_on_the_yes_button_hand_over_the_new_colour_and_close()
    {
        Open(Color.FromBytes(1, 2, 3));
        Bar.Click(At(Bar, 0.5f, 1f));
        // Touches are given in screen pixels, while worldRect is in canvas units, so the button's
        // centre has to be converted.
        var yes = canvas.CanvasToScreenPoint(input.btnYes!.rectTransform.worldRect.center);
        Frame(f => f.touches.Add(new Touch(0, yes, TouchPhase.Began)));
        Frame(f => f.touches.Add(new Touch(0, yes, TouchPhase.Ended)));
        // Twenty empty frames, a third of a second, let anything the tap leaves to later frames
        // finish before the checks.
        for (int i = 0; i < 20; i++) Frame();
        Assert.Equal(Color.FromBytes(255, 2, 3), Assert.Single(chosen));
        Assert.False(input.isShown);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 1280)]
    [InlineData(480, 800)]
    [InlineData(1280, 400)]
    [InlineData(200, 200)]
    public void Square_bar_and_rows_stay_inside_the_window_and_apart(int w, int h)
    {
        // The size changes after the input was created, so LayOut is called below to place the
        // parts for the new window before they are measured.
        canvas.SetScreenSize(w, h);
        Open(Color.white);
        input.LayOut();
        var host = input.rectTransform.worldRect;
        var sq = input.imageColorG_B!.rectTransform.worldRect;
        var bar = input.imageColorRed!.rectTransform.worldRect;
        // Six rectangles that must share the space: the square, the bar, the title and the three
        // rows. The checks allow half a unit of rounding and keep the top barHeight units free.
        var parts = new[] { sq, bar }.Concat(new[] { input.textTitle!.sceneObject, input.objLayoutColor!, input.objLayoutRGB!, input.objLayoutBtn! }
            .Select(o => o.rectTransform.worldRect)).ToList();
        foreach (var r in parts)
            Assert.True(r.xMin >= host.xMin - 0.5f && r.xMax <= host.xMax + 0.5f && r.yMin >= host.yMin - 0.5f && r.yMax <= host.yMax - input.barHeight + 0.5f,
                $"{r} inside {host} below the tool bar");
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(Overlap(parts[i], parts[j]), $"{parts[i]} and {parts[j]} overlap");
        Assert.Equal(sq.height, bar.height, 2);
    }
}
