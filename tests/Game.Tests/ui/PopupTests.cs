/*
 * Checks how alerts and plain pop-ups open, lay themselves out, answer and close, first against a
 * hand-built canvas and then against the real AppScene. A test asks for a pop-up through
 * ViewAlertManager or PopUpManager, steps the engine with its own Frame helper, then inspects the
 * children of the canvas and the manager's lists. A request opens nothing by itself: the pop-up
 * appears in the second frame after it, so the checks depend on exact frame counts. Scene.main,
 * the managers, the settings and the caches are static state, so both classes derive from
 * GlobalStateTest and share one xUnit collection, whose tests do not run in parallel.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.app;
using Game.Tests.Support;
using Game.ui;
using Game.services;

namespace Game.Tests.ui;

/// <summary>Pop-ups and question boxes on a 1000 x 600 canvas, driven frame by frame without a window.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class PopupTests : GlobalStateTest
{
    /// <summary>
    /// One step is a sixtieth of a second, so 12 frames make the 0.2 s of a backdrop fade and 30
    /// frames the 0.5 s of a closing alert.
    /// </summary>
    const float Dt = 1f / 60;
    const string KeyExit = "STR_KEYNAME_VIEWALERT_EXIT_APP";
    const string KeySave = "STR_KEYNAME_VIEWALERT_SAVE_FINISH";

    readonly Scene scene = new();
    readonly SceneObject canvas;
    readonly PopUpManager manager;
    readonly List<string> sounds = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with an empty canvas and its
    /// own manager. Scene.main is set first, before any object or component is created.
    /// </summary>
    public PopupTests()
    {
        Scene.main = scene;
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>().SetScreenSize(1000, 600);
        scene.Add(canvas);
        var root = new SceneObject("AppScene");
        scene.Add(root);
        // The manager sits on a separate root; parentOverride sends its pop-ups and backdrops to
        // the canvas, where Alerts and Panels look for them.
        manager = root.AddComponent(new PopUpManager { parentOverride = canvas });
        // Sounds are recorded by name in the order they are asked for, which lets a test compare
        // the whole sequence.
        UISound.play = sounds.Add;
    }

    /// <summary>
    /// The order matters to the frame counts: a pop-up opened while the routines run has missed
    /// that frame's scene update and gets its first one in the next frame.
    /// </summary>
    void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            scene.Update(Dt);
            Routines.main.Update(Dt);
            Tweener.main.Update(Dt);
        }
    }

    /// <summary>
    /// Rounds up and adds one frame, so at least the given time has passed despite float rounding.
    /// For 0.25 s that is 15 + 1 = 16 frames, about 0.27 s.
    /// </summary>
    void Seconds(float s) => Frame((int)MathF.Ceiling(s / Dt) + 1);

    /// <summary>
    /// Looks at direct children in sibling order, so the alert on top comes last. A closing alert
    /// still counts until its object leaves the canvas. Each use builds a fresh list, so one kept
    /// in a variable does not follow later changes.
    /// </summary>
    List<UIViewAlert> Alerts => canvas.children.Select(c => c.GetComponent<UIViewAlert>()).OfType<UIViewAlert>().ToList();
    List<SceneObject> Panels => canvas.children.Where(c => c.name == PopUpManager.PANEL_NAME).ToList();

    readonly List<(string key, bool yes)> answers = new();
    /// <summary>
    /// Stores the key the alert carries at the time of the answer, which need not be the key of the
    /// request that opened it.
    /// </summary>
    void Answer(UIViewAlert a, bool yes) => answers.Add((a.keyName, yes));

    [Fact]
    public void An_alert_opens_in_the_next_frame_over_a_backdrop_that_darkens_within_a_fifth_of_a_second()
    {
        // The request is made before frame 1. Frame 1 must leave the canvas empty and frame 2 must
        // open both the alert and its backdrop.
        ViewAlertManager.main.ShowFull("Leaving?", "Close the app?", "Close", "Keep playing", true, KeyExit, Answer);
        Assert.Empty(Alerts);
        Frame();
        Assert.Empty(Alerts);
        Frame();
        var alert = Assert.Single(Alerts);
        var panel = Assert.Single(Panels);
        // A lower sibling index lies underneath, so the backdrop covers the screen but not the
        // alert.
        Assert.True(panel.siblingIndex < alert.sceneObject.siblingIndex);
        var img = panel.GetComponent<Image>()!;
        // The fade starts from half-dark black, not from clear, so the value at the end of the
        // opening frame is 0.5.
        Assert.Equal(0.5f, img.color.a, 5);
        Assert.Equal((0f, 0f, 0f), (img.color.r, img.color.g, img.color.b));
        Assert.Equal(new Vector2(1000, 600), panel.rectTransform.size);
        Assert.Same(alert, ViewAlertManager.main.ui);
        Assert.Equal(KeyExit, alert.keyName);
        Assert.Equal("Leaving?", alert.textTitle!.text);
        Assert.Equal("Close the app?", alert.textMsg!.text);
        Assert.Equal("Close", alert.btnYes!.text);
        Assert.Equal("Keep playing", alert.btnNo!.text);
        Assert.True(alert.isBtnNoShown);

        // The alpha must rise in each of 12 frames, 12 / 60 = 0.2 s, and end exactly at
        // BACKDROP_ALPHA. A fade that finished early would fail the strict comparison.
        float prev = img.color.a;
        for (int i = 0; i < 12; i++)
        {
            Frame();
            Assert.True(img.color.a > prev);
            prev = img.color.a;
        }
        Assert.Equal(PopUpManager.BACKDROP_ALPHA, img.color.a, 5);
        // Further frames must not push the alpha past its end value.
        Frame(5);
        Assert.Equal(PopUpManager.BACKDROP_ALPHA, img.color.a, 5);
        Assert.Equal(new[] { AppRes.Audio_PopupOpen }, sounds);
        Assert.Empty(Errors);
    }

    [Fact]
    public void On_a_1000_by_600_canvas_the_content_box_is_480_square_and_follows_a_resize()
    {
        ViewAlertManager.main.ShowFull("T", "M", "Y", "N", true, KeyExit, Answer);
        // Two frames open the alert; the third gives it a scene update before its layout is
        // measured.
        Frame(3);
        var alert = Alerts.Single();
        // The side is 0.8 of the shorter canvas side: 0.8 * 600 = 480.
        Assert.Equal(new Vector2(480, 480), alert.objContent!.rectTransform.size);
        // The two buttons fit side by side in the box without meeting.
        var yes = alert.btnYes!.rectTransform.worldRect;
        var no = alert.btnNo!.rectTransform.worldRect;
        var box = alert.objContent.rectTransform.worldRect;
        Assert.True(yes.xMax < no.x && yes.x >= box.x && no.xMax <= box.xMax, $"{yes} {no} in {box}");
        // Turning the canvas keeps the shorter side at 600, so the box stays at 480. The next size
        // has a shorter side of 900 and gives 0.8 * 900 = 720, which shows that the box does
        // follow.
        canvas.GetComponent<Canvas>()!.SetScreenSize(600, 1000);
        Frame();
        Assert.Equal(new Vector2(480, 480), alert.objContent.rectTransform.size);
        canvas.GetComponent<Canvas>()!.SetScreenSize(1600, 900);
        Frame();
        Assert.Equal(new Vector2(720, 720), alert.objContent.rectTransform.size);
    }

    /// <summary>
    /// Clicks through the button's own pointer handler, so the click delay, the sounds, the closing
    /// and the callback are all covered in their order.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Yes_or_no_closes_the_alert_and_then_reports_the_answer_with_its_key_name(bool yes)
    {
        bool closedFirst = false;
        ViewAlertManager.main.ShowFull("T", "M", "Y", "N", true, KeyExit, (a, isYes) =>
        {
            // The alert has closed before the caller hears the answer.
            closedFirst = a.isClosing && manager.currentPopups.Count == 0;
            Answer(a, isYes);
        });
        Frame(3);
        var alert = Alerts.Single();
        // Drops the opening sound, leaving the click and the closing sound for the comparison
        // below.
        sounds.Clear();
        var button = (yes ? alert.btnYes : alert.btnNo)!.GetComponent<AnimateButton>()!;
        button.OnPointerClick(new PointerEvent { button = PointerButton.Primary });
        // The click alone reports nothing: the answer waits until CLICK_DELAY has run out.
        Assert.Empty(answers);
        Seconds(AnimateButton.CLICK_DELAY);
        Assert.Equal(new[] { (KeyExit, yes) }, answers);
        Assert.True(closedFirst);
        Assert.Equal(new[] { AppRes.AUDIO_BTN_CLICK, AppRes.Audio_PopupClose }, sounds);
        // The alert plays its closing animation and goes 0.5 s later; the backdrop fades out in 0.2 s.
        Assert.Single(Alerts);
        // Taps on the closing alert answer nothing more and close nothing else.
        alert.OnClickBtnYes();
        alert.OnClickBtnNo();
        alert.Close();
        Assert.Single(answers);
        // 16 frames, about 0.27 s, lie between the two durations: the backdrop's 0.2 s are over,
        // the alert's 0.5 s are not.
        Seconds(0.25f);
        Assert.Empty(Panels);
        Assert.Single(Alerts);
        // 19 more frames make 35 in all, about 0.58 s, which is past the end of the closing
        // animation.
        Seconds(0.3f);
        Assert.Empty(Alerts);
        Assert.Empty(manager.currentPopups);
        Assert.Empty(manager.currentPanels);
    }

    [Fact]
    public void A_closing_alert_and_its_fading_backdrop_let_taps_through_to_the_screen_below()
    {
        // A child who answers "no" and taps the play button at once must not lose the tap to the leaving box.
        var under = new SceneObject("Under", canvas);
        under.rectTransform.SetFullStretch();
        under.AddComponent<Image>();
        ViewAlertManager.main.ShowFull("Leaving?", "Close the app?", "Close", "Keep playing", true, KeyExit, Answer);
        Frame(3);
        var middle = new Vector2(500, 300);
        // Shows that the open alert does block the point. Without this check the last assertion
        // could pass on an alert that had never caught taps.
        Assert.NotSame(under, scene.eventSystem.Raycast(middle, out _));
        Alerts.Single().btnNo!.GetComponent<AnimateButton>()!.OnPointerClick(new PointerEvent { button = PointerButton.Primary });
        Seconds(AnimateButton.CLICK_DELAY);
        // Both objects must still be on the canvas here; if they were already gone, the hit on the
        // screen below would prove nothing about letting taps through.
        Assert.Single(Alerts);
        Assert.Single(Panels);
        Assert.Same(under, scene.eventSystem.Raycast(middle, out _));
    }

    [Fact]
    public void Without_the_no_button_only_yes_shows_in_the_middle()
    {
        ViewAlertManager.main.ShowFull("Saved", "In My Pictures", "OK", "", false, KeySave, Answer);
        Frame(3);
        var alert = Alerts.Single();
        Assert.False(alert.btnNo!.sceneObject.activeSelf);
        Assert.True(alert.btnYes!.sceneObject.activeSelf);
        Assert.Equal(0, alert.btnYes.rectTransform.localPosition.X, 3);
        // Changes the alert that is already open: the yes button must leave the centre for the
        // left half and make room for the no button on the right.
        ViewAlertManager.main.ShowBtnNo(true);
        Assert.True(alert.btnNo.sceneObject.activeSelf);
        Assert.True(alert.btnYes.rectTransform.localPosition.X < 0);
        Assert.True(alert.btnNo.rectTransform.localPosition.X > 0);
    }

    /// <summary>
    /// Pins what two requests share. Each alert keeps its own title, but by the time they open, the
    /// key, the no-button setting and the callback are those of the later request, for both alerts.
    /// </summary>
    [Fact]
    public void Two_alerts_asked_in_one_frame_both_open_the_second_above_with_the_second_requests_key_and_callback()
    {
        var first = new List<bool>();
        ViewAlertManager.main.ShowFull("First", "M1", "Y", "N", true, KeyExit, (_, y) => first.Add(y));
        ViewAlertManager.main.ShowFull("Second", "M2", "OK", "", false, KeySave, Answer);
        Frame(3);
        var alerts = Alerts;
        Assert.Equal(2, alerts.Count);
        Assert.Equal(2, Panels.Count);
        Assert.Equal(new[] { "First", "Second" }, alerts.Select(a => a.textTitle!.text));
        Assert.True(alerts[0].sceneObject.siblingIndex < alerts[1].sceneObject.siblingIndex);
        Assert.All(alerts, a => Assert.Equal(KeySave, a.keyName));
        Assert.All(alerts, a => Assert.False(a.isBtnNoShown));
        // The manager's ui refers to the alert opened last, so the first one can be reached here
        // just through the canvas.
        Assert.Same(alerts[1], ViewAlertManager.main.ui);

        // Calling the handler directly skips the button's click delay, so the answers are there
        // without another frame. The upper alert is answered first.
        alerts[1].OnClickBtnYes();
        alerts[0].OnClickBtnYes();
        // The first request's callback was replaced before its alert opened, so both answers
        // arrive in the second one's list.
        Assert.Empty(first);
        Assert.Equal(new[] { (KeySave, true), (KeySave, true) }, answers);
        Seconds(0.6f);
        Assert.Empty(Alerts);
        Assert.Empty(Panels);
    }

    const string PlainPop = "Common/Prefab/Test/PlainPop";

    [Fact]
    public void Nested_pop_ups_close_in_reverse_and_both_closes_call_the_last_close_callback()
    {
        // Puts a minimal pop-up into the template cache under the path that Show is given, so the
        // test needs no prefab of its own. It has an image and a plain UIViewPop, without a
        // closing animation.
        TemplateCache.RegisterGameComponents();
        TemplateCache.main.dicItem[PlainPop] = ViewTemplate.Parse(
            """{ "name": "PlainPop", "rect": { "sizeDelta": [300, 200] }, "components": [ { "$type": "Image" }, { "$type": "UIViewPop" } ] }""", PlainPop)!;
        var closes = new List<string>();
        UIViewPop? outer = null, inner = null;
        // The inner request is made inside the outer one's open callback. Its close callback
        // replaces the outer one, so "outer" is not recorded; the closure tells by comparing with
        // inner which pop-up was closed.
        manager.Show<UIViewPop>(PlainPop, p =>
        {
            outer = p;
            // A pop-up opened from the open pop-up.
            manager.Show<UIViewPop>(PlainPop, q => inner = q, q => closes.Add("inner:" + (q == inner ? "inner" : "outer")));
        }, p => closes.Add("outer"));
        Frame(2);
        Assert.NotNull(outer);
        Assert.Null(inner);
        // Asked for while the routines of frame 2 ran, its wait starts in frame 3: it opens in frame 4.
        Frame();
        Assert.Null(inner);
        Frame();
        Assert.NotNull(inner);
        Assert.Equal(2, manager.currentPopups.Count);
        Assert.True(outer!.sceneObject.siblingIndex < inner!.sceneObject.siblingIndex);

        // Closing inner passes inner to the callback and records "inner:inner". Closing outer then
        // calls the same callback with outer and records "inner:outer".
        inner.Close();
        // No closing animation: gone at once.
        Assert.True(inner.sceneObject.isDestroyed);
        outer.Close();
        Assert.True(outer.sceneObject.isDestroyed);
        Assert.Equal(new[] { "inner:inner", "inner:outer" }, closes);
        Assert.Empty(manager.currentPopups);
        // Pop-ups without an animation go at once, but their backdrops still need 0.2 s to fade.
        Seconds(0.25f);
        Assert.Empty(Panels);
        Assert.Equal(2, sounds.Count(s => s == AppRes.Audio_PopupClose));
    }

    [Fact]
    public void The_loading_indicator_loops_its_sixty_eight_frames_every_three_seconds()
    {
        var t = TemplateCache.main.LoadAuto("Common/Prefab/UIKit/UIViewLoading/UIViewLoading")!;
        var obj = t.Instantiate(canvas);
        var loading = obj.GetComponent<UIViewLoading>()!;
        var ac = loading.acImage!;
        // The pictures are numbered from 0, so the last of the 68 ends in 67.
        Assert.Equal(68, ac.listPic!.Count);
        Assert.Equal(UIViewLoading.PIC_PREFIX + "67", ac.listPic[67]);
        Assert.True(ac.isLoop);
        Assert.False(ac.isPaused);
        var raw = loading.imageLoading!;
        // Half of a 3 s loop is about picture 34 of 68; the range of 30 to 38 leaves room for
        // frame rounding.
        Seconds(1.5f);
        // The index has already moved on to the next picture, so the one on show is index - 1.
        Assert.Same(TextureCache.main.Load(UIViewLoading.PIC_PREFIX + (ac.index - 1)), raw.texture);
        Assert.InRange(ac.index, 30, 38);
        // Another full loop passes the end of the list, where a looping animation must go on and
        // not be removed.
        Seconds(3f);
        Assert.False(ac.isDestroyed);
        // Hiding must freeze the index for a whole second, and RunAction after showing again
        // starts from picture 0.
        loading.Show(false);
        int idx = ac.index;
        Seconds(1f);
        Assert.Equal(idx, ac.index);
        loading.Show(true);
        loading.RunAction();
        Assert.Equal(0, ac.index);
        Assert.Empty(Errors);
    }
}

/// <summary>Pop-ups on the real scene root: its manager, its main canvas and its list of open pop-ups.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class PopupSceneRootTests : GlobalStateTest
{
    readonly Scene scene = new();
    const float Dt = 1 / 60f;

    /// <summary>
    /// Passes the current Screen size to the scene before each update, so a Screen.Set in a test
    /// takes effect with the next frame.
    /// </summary>
    void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            MainThread.Drain();
            scene.SetScreenSize(Screen.width, Screen.height);
            scene.Update(Dt);
            Routines.main.Update(Dt);
            Tweener.main.Update(Dt);
        }
    }

    public override void Dispose()
    {
        // The copy keeps the loop valid if destroying a root takes it out of scene.roots.
        foreach (var r in scene.roots.ToArray()) r.Destroy();
        base.Dispose();
    }

    [Fact]
    public void An_alert_goes_on_the_main_canvas_in_the_scene_roots_list_and_is_laid_out_again_on_a_resize()
    {
        SettingsStore.main.SetInt(Game.services.AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
        // Must be set before AppScene.Build, which is how the scene root comes to have its
        // PopUpManager by the time it is checked below.
        StartupHooks.attachPopUpManager = PopUpManager.AttachTo;
        Screen.Set(1280, 800);
        Scene.main = scene;
        var app = AppScene.Build<AppScene>(scene, new OrthoCamera(1280, 800));
        Assert.NotNull(app.GetComponent<PopUpManager>());
        Assert.Same(app.GetComponent<PopUpManager>(), PopUpManager.main);
        Frame();
        UIViewAlert? answered = null;
        ViewAlertManager.main.ShowFull("T", "M", "Y", "N", true, "STR_KEYNAME_VIEWALERT_CLEAR_DB", (a, _) => answered = a);
        Frame(2);
        var alert = Assert.Single(app.listPopup) as UIViewAlert;
        Assert.NotNull(alert);
        Assert.Same(app.canvasMain!.sceneObject, alert!.sceneObject.parent);
        // Above the screens: the last children of the canvas are the backdrop and the alert.
        var kids = app.canvasMain.sceneObject.children;
        Assert.Equal(PopUpManager.PANEL_NAME, kids[^2].name);
        Assert.Same(alert.sceneObject, kids[^1]);
        var size = app.canvasMain.size;
        Assert.Equal(0.8f * MathF.Min(size.X, size.Y), alert.objContent!.rectTransform.size.X, 2);

        Screen.Set(800, 1280);
        Frame(3);
        // The canvas size is in canvas units and changes with the window, so it is read again
        // before the 0.8 rule is checked.
        size = app.canvasMain.size;
        Assert.Equal(0.8f * MathF.Min(size.X, size.Y), alert.objContent.rectTransform.size.X, 2);

        // Hide closes the alert without an answer: the manager's reference and the scene root's
        // list are empty at once, and the callback is not called.
        ViewAlertManager.main.Hide();
        Assert.Null(ViewAlertManager.main.ui);
        Assert.Empty(app.listPopup);
        Assert.Null(answered);
    }

    /// <summary>
    /// The windows run from tiny squares and narrow strips to a very large one, because text
    /// wrapping and button sizes come under most strain at the extremes.
    /// </summary>
    [Theory]
    [InlineData(200, 200, Language.LANGUAGE_ENGLISH)]
    [InlineData(300, 900, Language.LANGUAGE_ENGLISH)]
    [InlineData(300, 900, Language.LANGUAGE_CHINESE)]
    [InlineData(900, 300, Language.LANGUAGE_ENGLISH)]
    [InlineData(200, 1200, Language.LANGUAGE_ENGLISH)]
    [InlineData(480, 800, Language.LANGUAGE_ENGLISH)]
    [InlineData(1280, 800, Language.LANGUAGE_ENGLISH)]
    [InlineData(800, 1280, Language.LANGUAGE_CHINESE)]
    [InlineData(3840, 2160, Language.LANGUAGE_ENGLISH)]
    public void The_alerts_texts_and_buttons_never_overlap_and_stay_inside_the_window(int w, int h, int language)
    {
        SettingsStore.main.SetInt(Game.services.AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
        Common.SetBool(AppString.STR_KEY_NOT_FIRST_RUN, true);
        // The language is stored before the scene root is built, so the strings fetched after the
        // first frame are in the language of the case.
        SettingsStore.main.SetInt(AppString.STR_KEY_LANGUAGE, language);
        StartupHooks.attachPopUpManager = PopUpManager.AttachTo;
        Screen.Set(w, h);
        Scene.main = scene;
        var app = AppScene.Build<AppScene>(scene, new OrthoCamera(w, h));
        Frame();
        // The longest question the app asks, in the language of the case.
        var lan = Language.main;
        ViewAlertManager.main.ShowFull(lan.GetString("STR_UIVIEWALERT_TITLE_APP_EXIT"), lan.GetString("STR_UIVIEWALERT_MSG_APP_EXIT"),
            lan.GetString("STR_UIVIEWALERT_YES_APP_EXIT"), lan.GetString("STR_UIVIEWALERT_NO_APP_EXIT"), true, "STR_KEYNAME_VIEWALERT_EXIT_APP", null);
        Frame(3);
        var alert = ViewAlertManager.main.ui!;
        // Makes sure the real question is being measured and not a placeholder.
        Assert.DoesNotContain("[NoDefine]", alert.textMsg!.text);
        var canvas = app.canvasMain!.rectTransform.worldRect;
        var box = alert.objContent!.rectTransform.worldRect;
        Assert.True(Inside(box, canvas), $"box {box} outside the window {canvas}");

        var parts = new (string name, Label label)[]
        {
            ("title", alert.textTitle!.GetComponent<Label>()!), ("message", alert.textMsg.GetComponent<Label>()!),
            ("yes", alert.btnYes!.rectTransform.GetComponent<UIButton>()!.textTitle!.GetComponent<Label>()!),
            ("no", alert.btnNo!.rectTransform.GetComponent<UIButton>()!.textTitle!.GetComponent<Label>()!),
        };
        // For the answers the whole button counts as the area, whereas parts holds the label
        // inside it, whose wrapping is checked separately.
        var rects = new List<(string name, Rect r)>
        {
            ("title", parts[0].label.rectTransform.worldRect), ("message", parts[1].label.rectTransform.worldRect),
            ("yes", alert.btnYes.rectTransform.worldRect), ("no", alert.btnNo.rectTransform.worldRect),
        };
        foreach (var (name, r) in rects)
        {
            Assert.True(r.width > 0 && r.height > 0, name + " has no room: " + r);
            Assert.True(Inside(r, box), $"{name} {r} outside the box {box}");
        }
        // Starting j at i + 1 compares each pair once: four areas give six pairs.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].r, rects[j].r), $"{rects[i].name} {rects[i].r} overlaps {rects[j].name} {rects[j].r}");
        // Each text, wrapped as it is drawn, fits the place it has, and no word is cut in two.
        foreach (var (name, label) in parts)
        {
            var size = label.rectTransform.size;
            // Lays the text out at the label's own width, then compares lines times font size
            // times line spacing with the height. Three lines of 20 at a spacing of 1 would need
            // 60 units.
            var lines = label.usedFont.Layout(label.text, label.fontSize, size.X);
            Assert.True(label.fontSize > 0, name);
            Assert.True(lines.Count * label.fontSize * label.lineSpacing <= size.Y + 0.01f, $"{name} is {lines.Count} lines of {label.fontSize} in {size}");
            Assert.All(lines, l => Assert.True(l.width <= size.X + 0.01f, $"{name} line '{l.text}' is {l.width} wide in {size.X}"));
            // Compares the words before and after wrapping: a word split over two lines would give
            // two entries in place of one. Chinese text has no spaces between words, so this check
            // does not suit it.
            if (language == Language.LANGUAGE_ENGLISH)
                Assert.Equal(label.text.Split(' ', StringSplitOptions.RemoveEmptyEntries), lines.SelectMany(l => l.text.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        }
        // Each answer shows its mark, a tick for yes and a cross for no, inside its button and clear of its words.
        foreach (var (btn, pic) in new[] { (alert.btnYes, "icon_yes"), (alert.btnNo, "icon_no") })
        {
            var icon = btn.sceneObject.children.Single(c => c.name == "Icon");
            Assert.EndsWith(pic, icon.GetComponent<Image>()!.sprite!.texture!.name ?? "");
            var ir = icon.rectTransform.worldRect;
            var br = btn.rectTransform.worldRect;
            Assert.True(Inside(ir, br), $"{pic} {ir} outside its button {br}");
            Assert.False(Overlap(ir, btn.textTitle!.rectTransform.worldRect), $"{pic} {ir} covers the button's words");
            Assert.True(ir.height >= 0.5f * br.height, $"{pic} is {ir.height} high on a button {br.height} high");
        }
        // The answers stay big enough to tap: a twelfth of the shorter window side in canvas units.
        float minTap = MathF.Min(canvas.width, canvas.height) / 12;
        Assert.True(rects[2].r.height >= minTap && rects[3].r.height >= minTap, $"buttons {rects[2].r.height} high, want {minTap}");
    }

    /// <summary>
    /// Allows 0.01 units on each side for float rounding: an edge at 480.005 still counts as inside
    /// a box that ends at 480.
    /// </summary>
    static bool Inside(Rect a, Rect b) =>
        a.x >= b.x - 0.01f && a.y >= b.y - 0.01f && a.xMax <= b.xMax + 0.01f && a.yMax <= b.yMax + 0.01f;

    /// <summary>
    /// The strict comparisons let areas touch: one ending at x = 100 does not overlap one starting
    /// at 100.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    [Fact]
    public void Hiding_the_alert_under_another_pop_up_closes_the_alert_and_leaves_the_one_on_top_with_its_backdrop()
    {
        SettingsStore.main.SetInt(Game.services.AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
        StartupHooks.attachPopUpManager = PopUpManager.AttachTo;
        Screen.Set(1280, 800);
        Scene.main = scene;
        var app = AppScene.Build<AppScene>(scene, new OrthoCamera(1280, 800));
        Frame();
        var manager = PopUpManager.main!;
        TemplateCache.RegisterGameComponents();
        const string plain = "Common/Prefab/Test/PlainPopOnTop";
        TemplateCache.main.dicItem[plain] = ViewTemplate.Parse(
            """{ "name": "OnTop", "rect": { "sizeDelta": [300, 200] }, "components": [ { "$type": "Image" }, { "$type": "UIViewPop" } ] }""", plain)!;
        ViewAlertManager.main.ShowFull("T", "M", "Y", "N", true, "STR_KEYNAME_VIEWALERT_CLEAR_DB", null);
        // The alert must be open before the second pop-up is asked for, so that it is the lower
        // one in the list.
        Frame(2);
        UIViewPop? onTop = null;
        manager.Show<UIViewPop>(plain, p => onTop = p, null);
        Frame(2);
        var alert = ViewAlertManager.main.ui!;
        Assert.Equal(new UIViewPop[] { alert, onTop! }, app.listPopup);
        var kids = app.canvasMain!.sceneObject.children;
        // The last child is the pop-up on top, so the one before it is that pop-up's own backdrop.
        // It is kept to show later that the right backdrop survived.
        var topPanel = kids[^2];
        Assert.Equal(PopUpManager.PANEL_NAME, topPanel.name);

        ViewAlertManager.main.Hide();
        Assert.True(alert.isClosing);
        Assert.False(onTop!.isClosing);
        // The lists drop the alert as soon as it starts to close, although its object stays for
        // the animation.
        Assert.Equal(new UIViewPop[] { onTop }, app.listPopup);
        Assert.Equal(new[] { onTop.sceneObject }, manager.currentPopups);
        Assert.Equal(new[] { topPanel }, manager.currentPanels);
        // 40 frames are about 0.67 s, longer than the closing animation and the fade. The alert is
        // gone by then, while the remaining backdrop must be at full darkness.
        Frame(40);
        Assert.True(alert.isDestroyed);
        Assert.False(topPanel.isDestroyed);
        Assert.Equal(PopUpManager.BACKDROP_ALPHA, topPanel.GetComponent<Image>()!.color.a, 4);

        onTop.Close();
        Assert.Empty(app.listPopup);
        Assert.Empty(manager.currentPopups);
        Assert.Empty(manager.currentPanels);
    }
}
