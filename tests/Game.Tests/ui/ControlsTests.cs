/*
 * Checks the sizes, pictures, visibility and clicks of UI controls by building small object trees
 * in code and reading the results back. Time comes from a Routines clock and a Tweener that the
 * tests step by hand, so a delay can be checked to within a step. Several tests replace static
 * members (UISound.play, UISizes.measureArial, ImageRes.main) before they act, which fixes text
 * widths and picture keys; the shared xUnit collection keeps its tests from running in parallel
 * with one another. Parent, TextView and Button build the trees, and the expected sizes depend on
 * the numbers set there.
 */
using System.Numerics;
using Engine;
using Engine.Gfx;
using Engine.Tweening;
using Engine.UI;
using Game.app;
using Game.Tests.Support;
using Game.ui;

namespace Game.Tests.ui;

/// <summary>Text, picture and button views and the animated button, without a window.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class ControlsTests : GlobalStateTest
{
    static PointerEvent Click(PointerButton b = PointerButton.Primary) => new() { button = b };

    /// <summary>
    /// The object has no parent of its own, so its sizeDelta is its size, and a stretched child's
    /// expected size can be worked out from it.
    /// </summary>
    static SceneObject Parent(float w, float h)
    {
        var p = new SceneObject("Parent");
        p.rectTransform.sizeDelta = new Vector2(w, h);
        return p;
    }

    // ---------- animated button ----------

    /// <summary>Taps at these times (s) deliver clicks at those times: a click comes 0.2 s after its tap, and taps
    /// while one is waiting are dropped.</summary>
    [Theory]
    [InlineData(new[] { 0.0, 0.1 }, new[] { 0.2 })]
    [InlineData(new[] { 0.0, 0.3 }, new[] { 0.2, 0.5 })]
    [InlineData(new[] { 0.0, 0.19 }, new[] { 0.2 })]
    [InlineData(new[] { 0.0, 0.21 }, new[] { 0.2, 0.41 })]
    [InlineData(new[] { 0.0, 0.3, 0.45 }, new[] { 0.2, 0.5 })]
    [InlineData(new[] { 0.0, 0.3, 0.55 }, new[] { 0.2, 0.5, 0.75 })]
    [InlineData(new[] { 0.0, 0.05, 0.1, 0.15 }, new[] { 0.2 })]
    public void Taps_are_debounced_on_the_injected_clock(double[] taps, double[] clicks)
    {
        var clock = new Routines();
        var obj = new SceneObject("Btn");
        // The button gets the same clock that the listener reads, so each recorded click time is
        // directly comparable with the tap times.
        var btn = obj.AddComponent(new AnimateButton { routines = clock });
        var got = new List<double>();
        btn.onClick.AddListener(() => got.Add(clock.time));
        const double dt = 0.01;
        int next = 0;
        for (int frame = 0; frame <= 150; frame++)
        {
            // Taps go in before the clock moves, so a tap at 0.0 arrives at time zero. The half
            // step absorbs rounding from adding 0.01 repeatedly: a tap at 0.3 is still delivered
            // on its frame if the clock reads slightly less.
            while (next < taps.Length && taps[next] <= clock.time + dt / 2)
            {
                btn.OnPointerClick(Click());
                next++;
            }
            clock.Update(dt);
        }
        // The count shows that dropped taps are not delivered late: with taps at 0.0, 0.3 and 0.45
        // the last falls inside the wait from 0.3 to 0.5 and yields nothing. The loop runs about
        // 1.5 s, well past the latest expected click at 0.75. The range allows just over one step
        // either way.
        Assert.Equal(clicks.Length, got.Count);
        for (int i = 0; i < clicks.Length; i++) Assert.InRange(got[i], clicks[i] - 0.011, clicks[i] + 0.011);
    }

    [Theory]
    [InlineData(PointerButton.Secondary, true)]
    [InlineData(PointerButton.Primary, false)]
    public void A_secondary_click_or_one_on_a_switched_off_button_is_refused(PointerButton button, bool interactable)
    {
        var clock = new Routines();
        var btn = new SceneObject("Btn").AddComponent(new AnimateButton { routines = clock, interactable = interactable });
        var sounds = new List<string>();
        UISound.play = sounds.Add;
        int clicks = 0;
        btn.onClick.AddListener(() => clicks++);
        using var log = new LogCapture();
        btn.OnPointerClick(Click(button));
        // One second is five times the click delay, so a click that had been scheduled by mistake
        // would have arrived before the asserts.
        for (int i = 0; i < 100; i++) clock.Update(0.01);
        Assert.True(log.Has("AnimateButton OnPointerClick fail"));
        Assert.Equal(0, clicks);
        Assert.Empty(sounds);
        // A refused click must not leave the button blocking input, or later valid presses could
        // be affected.
        Assert.False(btn.blockInput);
    }

    [Fact]
    public void A_press_plays_the_click_sound_and_the_pressed_animation_then_clicks_through_the_template()
    {
        var clock = new Routines();
        var tweener = new Tweener();
        var root = new SceneObject("View");
        var view = root.AddComponent<ClickCounter>();
        var obj = new SceneObject("Btn", root);
        var anim = obj.AddComponent<TweenAnimator>();
        anim.tweener = tweener;
        // Two steps of 0.1 s each: shrink to 0.9, then return to 1. The tweener is separate from
        // the click clock, so the animation can be stepped without bringing the click closer.
        anim.triggers["Pressed"] = "[{\"property\":\"scale\",\"to\":0.9,\"duration\":0.1},{\"property\":\"scale\",\"to\":1,\"duration\":0.1}]";
        var btn = obj.AddComponent(new AnimateButton { routines = clock });
        // The click is wired by method name, not by a delegate: the name has to reach OnClickBtn
        // on the view that sits on the parent object, so that method must keep a matching
        // signature.
        btn.onClick.methods.Add(nameof(ClickCounter.OnClickBtn));
        var sounds = new List<string>();
        UISound.play = sounds.Add;

        btn.OnPointerClick(Click());
        Assert.Equal(new[] { AppRes.AUDIO_BTN_CLICK }, sounds);
        Assert.Equal("Pressed", anim.currentTrigger);
        // Exactly the first step's duration, which stops the scale at its smallest value, before
        // the second step raises it again.
        tweener.Update(0.1f);
        Assert.Equal(0.9f, obj.rectTransform.localScale.X, 3);
        // Nineteen steps bring the clock to 0.19 s, one short of the 0.2 s delay; the single step
        // after the assert completes it.
        for (int i = 0; i < 19; i++) clock.Update(0.01);
        Assert.Equal(0, view.clicks);
        clock.Update(0.01);
        Assert.Equal(1, view.clicks);

        // Without sound: silent, still clicks.
        btn.isPlaySound = false;
        // Lets 0.4 s pass after the first click, so the next press cannot be dropped as a repeat.
        for (int i = 0; i < 40; i++) clock.Update(0.01);
        btn.OnPointerClick(Click());
        for (int i = 0; i < 30; i++) clock.Update(0.01);
        // Still the one sound from the first press, while the view's count has gone on to 2.
        Assert.Single(sounds);
        Assert.Equal(2, view.clicks);
    }

    public sealed class ClickCounter : UIView
    {
        public int clicks;
        public void OnClickBtn() => clicks++;
    }

    // ---------- text ----------

    /// <summary>A fitted text is as wide as its text plus offsetW when it hangs from one anchor point (the centre, or
    /// an edge); stretched, its anchors keep governing its size.</summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 20f, true)]
    [InlineData(0.5f, 0.5f, 0f, true)]
    [InlineData(0f, 0f, 20f, true)]
    [InlineData(1f, 1f, 0f, true)]
    [InlineData(0f, 1f, 20f, false)]
    [InlineData(0.2f, 0.8f, 5f, false)]
    public void A_fitted_text_takes_its_text_width_unless_stretched(float aMin, float aMax, float offsetW, bool takesWidth)
    {
        var parent = Parent(1000, 200);
        var o = new SceneObject("Text", parent);
        var rt = o.rectTransform;
        rt.anchorMin = new Vector2(aMin, 0.5f);
        rt.anchorMax = new Vector2(aMax, 0.5f);
        // At a single anchor point sizeDelta is the size itself, 300 wide. Between stretched
        // anchors it is added to their span: anchors 0 to 1 in the 1000-wide parent give 1000 - 40
        // = 960, and 0.2 to 0.8 give 600 - 40 = 560.
        rt.sizeDelta = new Vector2(aMin == aMax ? 300 : -40, 80);
        var before = rt.size;
        var label = o.AddComponent(new Label { fontSize = 40 });
        var t = o.AddComponent(new UIText { isFitFontWidth = true, offsetW = offsetW });
        t.text = "Hello there";
        float measured = label.preferredWidth;
        // Makes sure the label really measured its text; with a width of zero the comparisons
        // below would prove little.
        Assert.True(measured > 100);
        // The control's own width reports the fitted value in every row, even where stretched
        // anchors keep the rectangle at its earlier width.
        Assert.Equal(offsetW + measured, t.width, 3);
        Assert.Equal(takesWidth ? offsetW + measured : before.X, rt.size.X, 3);
        Assert.Equal(80, rt.size.Y, 3);

        // A longer text fits again; so does a new size.
        t.text = "Hello there, again";
        Assert.Equal(offsetW + label.preferredWidth, t.width, 3);
        t.fontSize = 20;
        Assert.Equal(offsetW + label.preferredWidth, t.width, 3);
        Assert.Equal(takesWidth ? t.width : before.X, rt.size.X, 3);
    }

    /// <summary>A control that sizes itself takes the size on each axis where it hangs from one anchor point, wherever
    /// that point is, and keeps its edge offsets on an axis its anchors stretch.</summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, true, true)]
    [InlineData(0.5f, 0f, 0.5f, 0f, true, true)]
    [InlineData(1f, 1f, 1f, 1f, true, true)]
    [InlineData(0f, 0.5f, 1f, 0.5f, false, true)]
    [InlineData(0.3f, 0f, 0.3f, 1f, true, false)]
    [InlineData(0f, 0f, 1f, 1f, false, false)]
    public void A_self_sizing_control_takes_its_size_on_every_axis_its_anchors_do_not_stretch(
        float minX, float minY, float maxX, float maxY, bool takesWidth, bool takesHeight)
    {
        var parent = Parent(1000, 600);
        var rt = new SceneObject("Box", parent).rectTransform;
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.pivot = new Vector2(0.5f, 0f);
        // Each axis is set up on its own: 300 x 80 where the anchors meet, and 1000 - 40 = 960 or
        // 600 - 60 = 540 where they span the whole parent. In the row stretched only in X, the
        // result is therefore 960 x 256.
        rt.sizeDelta = new Vector2(minX == maxX ? 300 : -40, minY == maxY ? 80 : -60);
        rt.anchoredPosition = new Vector2(12, 34);
        var before = rt.size;
        // Edge offsets are kept besides the size because a rectangle could keep its size and still
        // have moved.
        var offsets = (rt.offsetMin, rt.offsetMax);

        UISizes.SetSizeKeepStretch(rt, new Vector2(512, 256));

        Assert.Equal(takesWidth ? 512 : before.X, rt.size.X, 3);
        Assert.Equal(takesHeight ? 256 : before.Y, rt.size.Y, 3);
        // A stretched axis keeps both of its edges where they were.
        if (!takesWidth) Assert.Equal((offsets.Item1.X, offsets.Item2.X), (rt.offsetMin.X, rt.offsetMax.X));
        if (!takesHeight) Assert.Equal((offsets.Item1.Y, offsets.Item2.Y), (rt.offsetMin.Y, rt.offsetMax.Y));
    }

    [Fact]
    public void A_text_without_fitting_keeps_its_size_and_shows_its_key_text()
    {
        var o = new SceneObject("Text", Parent(1000, 200));
        o.rectTransform.sizeDelta = new Vector2(300, 80);
        var label = o.AddComponent(new Label());
        o.AddComponent(new UIText { keyText = "STR_UIVIEWALERT_YES" });
        Assert.Equal(Language.main.GetString("STR_UIVIEWALERT_YES"), label.text);
        // Rules out a match between two empty strings, which the comparison above would accept.
        Assert.NotEqual("", label.text);
        Assert.Equal(new Vector2(300, 80), o.rectTransform.size);
    }

    // ---------- text view ----------

    [Theory]
    [InlineData(1200f, 500f, 30, 204f)]
    [InlineData(0f, 500f, 30, 60f)]
    [InlineData(500f, 500f, 20, 80f)]
    [InlineData(250f, 1000f, 40, 100f)]
    public void A_text_view_content_is_one_line_per_view_width_plus_one(float textWidth, float viewWidth, int fontSize, float height)
    {
        // The replacement ignores its string and font size, so the row alone decides the text
        // width. The expected heights follow (textWidth / viewWidth + 1) x 2 x fontSize, with the
        // fraction kept: 1200 / 500 + 1 = 3.4 lines of 60 give 204, and an empty width still gives
        // one line, 60.
        UISizes.measureArial = (_, _) => textWidth;
        var (view, content) = TextView(viewWidth, fontSize);
        view.text = "some text";
        Assert.Equal(height, content.rectTransform.size.Y, 3);
    }

    [Fact]
    public void A_text_view_without_width_leaves_its_content_alone()
    {
        UISizes.measureArial = (_, _) => 1200;
        var (view, content) = TextView(0, 30);
        view.text = "some text";
        // 77 is the starting height from TextView. With a view width of zero there is no line
        // count to divide out, so the height must stay as it was.
        Assert.Equal(77, content.rectTransform.size.Y, 3);
    }

    /// <summary>
    /// The content starts at 77, a height that no row of the sizing test expects, so an untouched
    /// content can be told from a resized one.
    /// </summary>
    static (UITextView view, SceneObject content) TextView(float width, int fontSize)
    {
        var o = new SceneObject("TextView");
        o.rectTransform.sizeDelta = new Vector2(width, 300);
        var content = new SceneObject("Content", o);
        content.rectTransform.sizeDelta = new Vector2(width, 77);
        var textObj = new SceneObject("Text", content);
        var label = textObj.AddComponent(new Label { fontSize = fontSize });
        var view = o.AddComponent(new UITextView { objScrollContent = content, textContent = label });
        return (view, content);
    }

    // ---------- picture with title ----------

    /// <summary>Sizes, positions, scales and visibility of the title and picture for each kind (300 x 400 view,
    /// 600 x 300 picture, a 90-wide title).</summary>
    [Theory]
    [InlineData(UIImageText.Type.IMAGE_UP_TEXT_DOWN, "Cat", true, 90f, 100f, -150f, true, 0.5f, 50f)]
    [InlineData(UIImageText.Type.IMAGE_ONLY, "Cat", false, 0f, 0f, 0f, true, 0.5f, 0f)]
    [InlineData(UIImageText.Type.TEXT_ONLY, "Cat", true, 90f, 400f, 0f, false, 1f, 0f)]
    [InlineData(UIImageText.Type.IMAGE_TEXT, "Cat", true, 90f, 400f, 0f, true, 1f, 0f)]
    [InlineData(UIImageText.Type.IMAGE_TEXT, "", true, 300f, 400f, 0f, true, 1f, 0f)]
    public void Picture_and_title_are_laid_out_by_kind(UIImageText.Type type, string title, bool titleShown, float titleW, float titleH,
        float titleY, bool picShown, float picScale, float picY)
    {
        // Only an empty title measures zero. That separates the last row, where the title takes
        // the full 300 of the view, from the others, where it takes 90.
        UISizes.measureArial = (s, _) => s.Length == 0 ? 0 : 90;
        var o = new SceneObject("ImageText");
        o.rectTransform.sizeDelta = new Vector2(300, 400);
        var imgObj = new SceneObject("Image", o);
        var image = imgObj.AddComponent(new Image { sprite = Sprites.FromTexture(new Texture(600, 300, TextureFormat.ARGB32)) });
        var uiImage = imgObj.AddComponent(new UIImage());
        var txtObj = new SceneObject("Title", o);
        txtObj.AddComponent(new Label { fontSize = 30 });
        var uiText = txtObj.AddComponent(new UIText());
        // Starts from NONE, a kind no row uses, so setting the type below is a real change in each
        // row. The title is set first, so its width is known when the kind is applied.
        var it = o.AddComponent(new UIImageText { imageBg = uiImage, textTitle = uiText, _type = UIImageText.Type.NONE });
        it.UpdateTitle(title);
        it.type = type;

        Assert.Equal(titleShown, txtObj.activeSelf);
        Assert.Equal(picShown, imgObj.activeSelf);
        if (titleShown)
        {
            // For the picture above its title, the title strip is 100 high at the bottom of the
            // 400-high view, so its centre lies at -200 + 50 = -150. The picture is left 300 x
            // 300, centred at +50, and a 600 x 300 picture fits there at scale 0.5.
            Assert.Equal(new Vector2(titleW, titleH), txtObj.rectTransform.size);
            Assert.Equal(titleY, txtObj.rectTransform.localPosition.Y, 3);
            Assert.Equal(0, txtObj.rectTransform.localPosition.X, 3);
        }
        if (picShown)
        {
            Assert.Equal(picScale, imgObj.rectTransform.localScale.X, 4);
            Assert.Equal(picScale, imgObj.rectTransform.localScale.Y, 4);
            Assert.Equal(picY, imgObj.rectTransform.localPosition.Y, 3);
            // This kind resizes the picture to the whole view at scale 1 instead of scaling it to
            // fit, so its proportions are not kept.
            if (type == UIImageText.Type.IMAGE_TEXT) Assert.Equal(new Vector2(300, 400), imgObj.rectTransform.size);
        }
        _ = image;
    }

    // ---------- buttons and pictures ----------

    [Theory]
    [InlineData(UIButton.Type.IMAGE, false, false)]
    [InlineData(UIButton.Type.IMAGE_TEXT, false, true)]
    [InlineData(UIButton.Type.IMAGE_ICON, true, false)]
    [InlineData(UIButton.Type.IMAGE_SWITCH, false, false)]
    [InlineData(UIButton.Type.IMAGE_ICON_SWITCH, true, false)]
    public void A_button_shows_its_parts_by_kind(UIButton.Type type, bool icon, bool title)
    {
        var b = Button(out var bg, out var ic, out var tt);
        b.type = type;
        Assert.True(bg.activeSelf);
        Assert.Equal(icon, ic.activeSelf);
        Assert.Equal(title, tt.activeSelf);
    }

    const string Sel = "AppCommon/UI/UIKit/ScrollView/scroll_dot_sel";
    const string Unsel = "AppCommon/UI/UIKit/ScrollView/scroll_dot_unsel";
    const string Board = "Common/UI/UIKit/UIViewAlert/alert_board";

    [Theory]
    [InlineData(true, Sel, Board)]
    [InlineData(false, Unsel, Sel)]
    public void A_switch_shows_its_on_or_off_pictures(bool on, string bgPic, string iconPic)
    {
        // The second JSON maps keys to picture paths; the entry named after ICON_ON with _BOARD
        // added carries that picture's border. ICON_OFF has no such entry.
        ImageRes.main = new ImageRes("{}",
            "{\"BG_ON\":\"" + Sel + "\",\"BG_OFF\":\"" + Unsel + "\",\"ICON_ON\":\"" + Board + "\",\"ICON_OFF\":\"" + Sel + "\",\"ICON_ON_BOARD\":\"40,40,40,40\"}");
        var b = Button(out var bg, out var ic, out _, "BG_ON", "BG_OFF", "ICON_ON", "ICON_OFF");
        b.type = UIButton.Type.IMAGE_ICON_SWITCH;
        // Going through the opposite state first means the final pictures come from a switch, not
        // from the initial state. In the off row the bordered on-icon is shown first, so the zero
        // border checked below also proves that the old border is dropped.
        b.UpdateSwitch(!on);
        b.UpdateSwitch(on);
        Assert.Equal(on, b.isSwicthSelect);
        // Compared by reference: the sprite has to hold the cache's own texture object, not an
        // equal copy.
        Assert.Same(TextureCache.main.Load(bgPic), bg.GetComponent<Image>()!.sprite!.texture);
        Assert.Same(TextureCache.main.Load(iconPic), ic.GetComponent<Image>()!.sprite!.texture);
        // The picture's pixel size, and the key's border only with the key that has one.
        var t = TextureCache.main.Load(bgPic)!;
        Assert.Equal(new Vector2(t.width, t.height), bg.rectTransform.size);
        Assert.Equal(on ? new Vector4(40) : Vector4.Zero, ic.GetComponent<Image>()!.sprite!.border);
    }

    [Fact]
    public void A_picture_button_takes_its_picture_size_and_a_blank_key_changes_nothing()
    {
        ImageRes.main = new ImageRes("{}", "{\"BG\":\"" + Sel + "\"}");
        var b = Button(out var bg, out _, out _, "BG");
        b.type = UIButton.Type.IMAGE;
        b.LayOut();
        var t = TextureCache.main.Load(Sel)!;
        // The button began at 200 x 100 in the helper, so this size comes from laying it out
        // around its picture.
        Assert.Equal(new Vector2(t.width, t.height), b.rectTransform.size);
        var img = bg.GetComponent<UIImage>()!;
        var before = img.texture;
        // Three inputs that name no picture to load: a blank key, a blank path next to a known
        // key, and a key absent from the JSON. Each must leave the current texture in place.
        img.UpdateImageByKey("");
        img.UpdateImage("", "BG");
        img.UpdateImageByKey("NO_SUCH_KEY");
        Assert.Same(before, img.texture);
    }

    /// <summary>
    /// The on and off keys go to keyImage and keyImage2 of the background and icon; left blank,
    /// those parts get no picture key. The parts are built first because the button receives them
    /// in its initializer.
    /// </summary>
    static UIButton Button(out SceneObject bg, out SceneObject icon, out SceneObject title,
        string bgOn = "", string bgOff = "", string iconOn = "", string iconOff = "")
    {
        var o = new SceneObject("Btn", Parent(1000, 1000));
        o.rectTransform.sizeDelta = new Vector2(200, 100);
        bg = new SceneObject("Bg", o);
        bg.AddComponent(new Image());
        var uiBg = bg.AddComponent(new UIImage { keyImage = bgOn, keyImage2 = bgOff });
        icon = new SceneObject("Icon", o);
        icon.AddComponent(new Image());
        var uiIcon = icon.AddComponent(new UIImage { keyImage = iconOn, keyImage2 = iconOff });
        title = new SceneObject("Title", o);
        title.AddComponent(new Label());
        var uiTitle = title.AddComponent(new UIText());
        return o.AddComponent(new UIButton { imageBg = uiBg, imageIcon = uiIcon, textTitle = uiTitle });
    }
}
