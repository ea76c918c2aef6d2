/*
 * Checks when Redraw's process-wide frame mark gets set: by changes to a shown scene, tweens,
 * routines, main-thread work, new texture pixels, timed requests and input. The usual pattern is
 * to build a Tree, act, then call Redraw.Take, which reports whether a frame was marked and uses
 * the mark up, so the next Take reports later marks alone. ShownChanges and UnseenChanges hold
 * named actions for two mirrored theories, one expecting a mark and one expecting none. Time is
 * passed in by hand through Update, Tick or a timestamp, so no test sleeps. Since the mark is
 * shared state, the class runs outside parallel tests and resets it around each test.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Engine.Gfx;
using Engine.Input;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests;

// The frame mark is process-wide, and every scene object of a test running beside these would move it.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RedrawCollection { public const string Name = "redraw"; }

[Collection(RedrawCollection.Name)]
public sealed class RedrawTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this constructor and Dispose run around
    /// every single case. Without them a mark or a timed request left by one test could be taken by
    /// the next.
    /// </summary>
    public RedrawTests() => Redraw.Reset();
    public void Dispose() => Redraw.Reset();

    /// <summary>A shown canvas with an image, a label and a raw image under a panel, and the same kinds of graphic
    /// under an inactive object; nothing is marked once it is built.</summary>
    public sealed class Tree
    {
        public readonly Scene scene = new();
        /// <summary>
        /// The object hidden is itself active and unseen just because hiddenParent is inactive;
        /// spare has no parent and is in no scene until a test puts it there.
        /// </summary>
        public readonly SceneObject root = new("Canvas"), panel, hiddenParent, hidden, spare;
        public readonly Image image;
        public readonly Label label;
        public readonly RawImage raw;
        public readonly Image hiddenImage;
        public readonly Texture tex = new(2, 2, TextureFormat.RGBA32);

        public Tree()
        {
            root.AddComponent<Canvas>();
            scene.Add(root);
            panel = new SceneObject("Panel", root);
            image = panel.AddComponent<Image>();
            label = new SceneObject("Text", panel).AddComponent<Label>();
            raw = new SceneObject("Raw", panel).AddComponent<RawImage>();
            // Gives panel the children Text, Raw and Second at indices 0 to 2, so sending Text to
            // the end really changes the order.
            new SceneObject("Second", panel);
            hiddenParent = new SceneObject("HiddenParent", root);
            hiddenParent.SetActive(false);
            hidden = new SceneObject("Hidden", hiddenParent);
            hiddenImage = hidden.AddComponent<Image>();
            spare = new SceneObject("Spare");
            // Adding objects and components under a root that is already in the scene marks the
            // frame. That mark is used up here; otherwise the unseen changes would all appear to
            // mark.
            Redraw.Take();
        }
    }

    /// <summary>
    /// Pairs a name, used in the failure message, with one action on a fresh Tree. Moving a child
    /// under a hidden object belongs here because it vanishes from view. The root reorder calls
    /// Take halfway, so that the mark from adding Root2 can't stand in for the one from
    /// SetAsFirstSibling.
    /// </summary>
    public static IEnumerable<object[]> ShownChanges() => new (string, Action<Tree>)[]
    {
        ("hide", t => t.panel.SetActive(false)),
        ("show", t => t.hiddenParent.SetActive(true)),
        ("add a child", t => t.spare.SetParent(t.panel)),
        ("take a child out", t => t.image.sceneObject.GetChild(0).SetParent(null)),
        ("move a child under a hidden one", t => t.label.sceneObject.SetParent(t.hidden)),
        ("destroy", t => t.label.sceneObject.Destroy()),
        ("reorder", t => t.label.sceneObject.SetAsLastSibling()),
        ("reorder roots", t => { var r2 = new SceneObject("Root2"); t.scene.Add(r2); Redraw.Take(); r2.SetAsFirstSibling(); }),
        ("add a root", t => t.scene.Add(t.spare)),
        ("remove a root", t => t.scene.Remove(t.root)),
        ("add a component", t => t.panel.AddComponent<Image>()),
        ("remove a component", t => t.panel.RemoveComponent(t.image)),
        ("disable a graphic", t => t.image.enabled = false),
        ("move", t => t.panel.rectTransform.anchoredPosition = new Vector2(3, 0)),
        ("move by local position", t => t.panel.rectTransform.localPosition = new Vector3(0, 4, 0)),
        ("move in canvas space", t => t.panel.rectTransform.position = new Vector3(5, 5, 0)),
        ("resize", t => t.panel.rectTransform.sizeDelta = new Vector2(10, 10)),
        ("set size", t => t.panel.rectTransform.SetSize(new Vector2(7, 7))),
        ("stretch", t => t.panel.rectTransform.SetFullStretch()),
        ("offset", t => t.panel.rectTransform.offsetMin = new Vector2(-60, -60)),
        ("scale", t => t.panel.rectTransform.localScale = new Vector3(2, 2, 1)),
        ("pivot", t => t.panel.rectTransform.pivot = Vector2.Zero),
        ("anchors", t => t.panel.rectTransform.anchorMax = Vector2.One),
        ("colour", t => t.image.color = Color.red),
        ("sprite", t => t.image.sprite = Sprites.FromTexture(t.tex)),
        ("slicing", t => t.image.type = Image.Type.Sliced),
        ("aspect", t => t.image.preserveAspect = true),
        ("raw texture", t => t.raw.texture = t.tex),
        ("raw uv", t => t.raw.uvRect = new Rect(0, 0, 0.5f, 0.5f)),
        ("text", t => t.label.text = "Hello"),
        ("font size", t => t.label.fontSize = 30),
        ("alignment", t => t.label.alignment = TextAnchor.MiddleCenter),
        ("wrap", t => t.label.wrap = false),
        ("line spacing", t => t.label.lineSpacing = 1.5f),
        ("canvas order", t => t.root.GetComponent<Canvas>()!.sortingOrder = 3),
    }.Select(c => new object[] { c.Item1, c.Item2 });

    [Theory]
    [MemberData(nameof(ShownChanges))]
    public void A_change_to_a_shown_object_marks_the_frame(string what, Action<Tree> change)
    {
        var t = new Tree();
        // isMarked looks at the mark without using it up, so this proves a clean start and leaves
        // the state as it was for the Take below.
        Assert.False(Redraw.isMarked);
        change(t);
        Assert.True(Redraw.Take(), what + " marked no frame");
    }

    /// <summary>
    /// Three kinds of change that alter no pixel: to objects that are hidden, disabled or off the
    /// scene, to a value that is set again unchanged, and to properties that aren't drawn, such as
    /// the name or z. Disabling the raw image does mark, so that case takes the mark before it sets
    /// the colour.
    /// </summary>
    public static IEnumerable<object[]> UnseenChanges() => new (string, Action<Tree>)[]
    {
        ("move a hidden object", t => t.hidden.rectTransform.anchoredPosition = new Vector2(9, 9)),
        ("colour a hidden graphic", t => t.hiddenImage.color = Color.red),
        ("show under a hidden parent", t => { t.hidden.SetActive(false); t.hidden.SetActive(true); }),
        ("build a tree off the scene", t => { var o = new SceneObject("Loose"); o.AddComponent<Label>().text = "x"; new SceneObject("Kid", o).rectTransform.localScale = Vector3.Zero; }),
        ("the same position again", t => t.panel.rectTransform.anchoredPosition = t.panel.rectTransform.anchoredPosition),
        ("the same size again", t => t.panel.rectTransform.SetSize(t.panel.rectTransform.size)),
        ("the same colour again", t => t.image.color = t.image.color),
        ("the same text again", t => { t.label.text = ""; }),
        ("the same sprite again", t => t.image.sprite = t.image.sprite),
        ("the same order again", t => t.label.sceneObject.SetSiblingIndex(t.label.sceneObject.siblingIndex)),
        ("a disabled graphic's colour", t => { t.raw.enabled = false; Redraw.Take(); t.raw.color = Color.red; }),
        ("not drawn: raycast target", t => t.image.raycastTarget = false),
        ("not drawn: name", t => t.panel.name = "Other"),
        ("not drawn: depth", t => t.panel.rectTransform.localPosition = t.panel.rectTransform.localPosition + new Vector3(0, 0, 5)),
    }.Select(c => new object[] { c.Item1, c.Item2 });

    [Theory]
    [MemberData(nameof(UnseenChanges))]
    public void A_change_nobody_can_see_marks_nothing(string what, Action<Tree> change)
    {
        // Relies on the Take at the end of Tree's constructor: any mark found below must come from
        // the change itself.
        var t = new Tree();
        change(t);
        Assert.False(Redraw.Take(), what + " marked a frame");
    }

    [Fact]
    public void A_tree_built_from_a_template_marks_once_it_is_attached_to_a_shown_parent()
    {
        var t = new Tree();
        var tpl = ViewTemplate.Parse("""{ "name": "Box", "components": [ { "$type": "Image" } ], "children": [ { "name": "T", "components": [ { "$type": "Label", "text": "hi" } ] } ] }""", "t");
        Assert.NotNull(tpl);
        // Without a parent the new tree stays off the scene, so neither its image nor its label
        // may mark. The second call builds the same tree under the shown panel, and that has to
        // mark.
        tpl!.Instantiate();
        Assert.False(Redraw.Take(), "a tree off the scene marked a frame");
        tpl.Instantiate(t.panel);
        Assert.True(Redraw.Take());
    }

    /// <summary>
    /// Row source whose count the test changes between reloads. Rows are 50 high, so ten need 500
    /// in a list 300 high, while three need 150.
    /// </summary>
    sealed class Rows : ITableViewDataSource
    {
        public int count;
        public int GetNumberOfRowsForTableView(TableView t) => count;
        public float GetHeightForRowInTableView(TableView t, int row) => 50;
        public TableViewCell GetCellForRowInTableView(TableView t, int row)
        {
            // Asks for a put-away cell first and builds one if there is none. The identifier asked
            // for must equal the reuseIdentifier set below, or cells would not be found again.
            if (t.GetReusableCell("Row") is { } c) return c;
            var o = new SceneObject("Row");
            o.AddComponent<Image>();
            var cell = o.AddComponent<TableViewCell>();
            cell.reuseIdentifier = "Row";
            return cell;
        }
    }

    [Fact]
    public void A_list_that_puts_rows_away_or_brings_them_back_marks_the_frame()
    {
        var t = new Tree();
        t.root.GetComponent<Canvas>()!.SetScreenSize(400, 400);
        var o = new SceneObject("List", t.root);
        o.rectTransform.sizeDelta = new Vector2(200, 300);
        var rows = new Rows { count = 10 };
        var list = o.AddComponent<TableView>();
        list.dataSource = rows;
        list.ReloadData();
        // Drops the marks from building the list and its first load, so that the next Take answers
        // for the smaller row count alone.
        Redraw.Take();
        // Fewer rows: the same row views at the same places, the others only left out of the drawing.
        rows.count = 3;
        list.ReloadData();
        Assert.True(Redraw.Take(), "rows put away marked no frame");
        rows.count = 10;
        list.ReloadData();
        Assert.True(Redraw.Take(), "rows brought back marked no frame");
        // Reloads with the count unchanged and discards whatever that marks; the Tick after it
        // then shows that a list with nothing to do asks for no frame.
        list.ReloadData();
        Redraw.Take();
        list.Tick(1 / 60f);
        Assert.False(Redraw.Take(), "a list at rest marked a frame");
    }

    /// <summary>
    /// Takes 1000 steps of 0.000001 off an alpha of 1, which should end near 0.999. If the setter
    /// skipped colours that compare equal within the tolerance, alpha would stay at 1 and no step
    /// would mark. The range allows for float rounding adding up over the steps.
    /// </summary>
    [Fact]
    public void Small_colour_steps_of_a_fade_add_up_and_each_one_marks()
    {
        var t = new Tree();
        // Colours compare equal within a tolerance; a fade in tiny steps must still get where it goes.
        for (int i = 0; i < 1000; i++)
        {
            var c = t.image.color;
            t.image.color = new Color(c.r, c.g, c.b, c.a - 1e-6f);
            Assert.True(Redraw.Take(), "step " + i);
        }
        Assert.InRange(t.image.color.a, 0.9989f, 0.9991f);
    }

    /// <summary>
    /// Steps tweens at 60 frames a second, so half a second is 30 updates, and takes the mark after
    /// each one to see which update asked for a frame.
    /// </summary>
    [Fact]
    public void Tweens_mark_while_they_run_and_only_while_their_object_is_shown()
    {
        var t = new Tree();
        var tw = new Tweener();
        float value = 0;
        Tween.To(() => value, v => value = v, 1, 0.5f).Play(tw);
        Tween.Position(t.hidden.rectTransform, new Vector2(50, 0), 0.5f).Play(tw);
        var marks = new List<bool>();
        // Runs 40 updates, ten more than the tweens last, to see the marks stop as well as start.
        for (int i = 0; i < 40; i++) { tw.Update(1 / 60f); marks.Add(Redraw.Take()); }
        // A value of nobody's (a field game code draws) marks every step of its half second, then stops.
        Assert.All(marks.Take(30), m => Assert.True(m));
        // Index 30 is left unchecked: 30 float steps of 1/60 may add up to slightly less than 0.5,
        // and the tween would then need one update more.
        Assert.All(marks.Skip(31), m => Assert.False(m));
        Assert.Equal(1f, value);

        // A moving object that is hidden marks nothing.
        Tween.Position(t.hidden.rectTransform, new Vector2(0, 50), 0.5f).Play(tw);
        for (int i = 0; i < 10; i++) { tw.Update(1 / 60f); Assert.False(Redraw.Take(), "hidden tween step " + i); }
        // A delayed tween marks nothing before it starts.
        Tween.Scale(t.panel.rectTransform, 2, 0.2f).SetDelay(0.5f).Play(tw);
        // The delay of 0.5 s is 30 updates. The first 28 must be silent, the next four cross the
        // edge unchecked, and the five after them must mark; the scaling itself lasts 12 updates,
        // so it is still running then.
        for (int i = 0; i < 28; i++) { tw.Update(1 / 60f); Assert.False(Redraw.Take(), "delay step " + i); }
        for (int i = 0; i < 4; i++) tw.Update(1 / 60f);
        for (int i = 0; i < 5; i++) { tw.Update(1 / 60f); Assert.True(Redraw.Take(), "scale step " + i); }
    }

    [Fact]
    public void An_endless_animation_draws_while_it_is_shown_and_stops_drawing_while_it_is_hidden()
    {
        var t = new Tree();
        var tw = new Tweener();
        // The button sits under panel, so hiding panel hides it through its parent, with its own
        // active flag untouched.
        var bob = new SceneObject("Button", t.panel).rectTransform;
        // Up and down for ever, as a home screen's button bobs.
        new Sequence()
            .Append(Tween.Position(bob, new Vector2(0, 10), 0.2f))
            .Append(Tween.Position(bob, Vector2.Zero, 0.2f))
            .SetLoops(-1)
            .SetTarget(bob)
            .Play(tw);
        // One frame: advance the tweens, then report whether that asked for drawing. The loop
        // lasts 0.4 s, or 24 steps, so the 60 shown steps also cross the point where it starts
        // over.
        bool Step() { tw.Update(1 / 60f); return Redraw.Take(); }
        for (int i = 0; i < 60; i++) Assert.True(Step(), "shown, step " + i);
        t.panel.SetActive(false);
        // Uses up the mark made by hiding the panel, which would otherwise be counted against the
        // first hidden step.
        Assert.True(Redraw.Take(), "hiding it is a change");
        for (int i = 0; i < 60; i++) Assert.False(Step(), "hidden, step " + i);
        t.panel.SetActive(true);
        // The first of these steps would pass on the mark from showing the panel; the other nine
        // prove that the animation itself draws again.
        for (int i = 0; i < 10; i++) Assert.True(Step(), "shown again, step " + i);
    }

    /// <summary>
    /// Log entries tell the test how far the routine got. The second yield of null comes just
    /// before the wait, so the update that starts the wait logs nothing and can be told apart from
    /// the one that logged "polled".
    /// </summary>
    static IEnumerator Steps(List<string> log)
    {
        log.Add("first");
        yield return null;
        log.Add("polled");
        yield return null;
        yield return new WaitSeconds(0.1f);
        log.Add("waited");
        yield return null;
        log.Add("last");
    }

    [Fact]
    public void Routines_mark_their_first_step_the_end_of_a_timed_wait_and_their_end_but_not_frame_polls()
    {
        var r = new Routines();
        var log = new List<string>();
        r.Start(Steps(log));
        var marks = new List<(int count, bool marked)>();
        // The wait of 0.1 s is six frames at this rate, so 14 updates are enough to reach the end
        // and a little beyond. The log's length is kept beside each mark to link a mark to a step.
        for (int i = 0; i < 14; i++) { r.Update(1 / 60.0); marks.Add((log.Count, Redraw.Take())); }
        // Steps: first (mark), polled (none), the step that starts the wait (none), six waiting frames (none),
        // the wait's end (mark), the last step, which ends it (mark).
        var marked = marks.Select((m, i) => (m, i)).Where(x => x.m.marked).Select(x => x.i).ToList();
        Assert.Equal(3, marked.Count);
        Assert.Equal(0, marked[0]);
        // The log grew by one entry in the update of the second mark, so that mark belongs to the
        // step that wrote "waited". Its index isn't fixed here, since summed frame times may pass
        // 0.1 a frame sooner or later.
        Assert.Equal(1, marks[marked[1]].count - marks[marked[1] - 1].count);
        Assert.Equal(new[] { "first", "polled", "waited", "last" }, log);
        Assert.Equal(marked[1] + 1, marked[2]);
    }

    [Fact]
    public void Main_thread_work_marks_only_when_some_ran()
    {
        Redraw.Take();
        // Drain returns how many actions it ran; an empty queue gives 0 and must leave the frame
        // unmarked.
        Assert.Equal(0, MainThread.Drain());
        Assert.False(Redraw.Take());
        var t = new Thread(() => MainThread.Post(() => { }));
        t.Start();
        // Joining first makes sure that the post is in the queue before Drain looks.
        t.Join();
        Assert.Equal(1, MainThread.Drain());
        Assert.True(Redraw.Take());
    }

    [Fact]
    public void New_texture_pixels_mark_the_frame()
    {
        var tex = new Texture(2, 2, TextureFormat.RGBA32);
        Redraw.Take();
        // Four pixels of four bytes each make the 16 bytes. The Take before it drops any mark from
        // creating the texture.
        tex.LoadRawTextureData(new byte[16]);
        Assert.True(Redraw.Take());
    }

    /// <summary>
    /// Times are checked against a timestamp read before the requests, moved on by hand. Of 10, 0.5
    /// and 3 seconds the earliest counts: nothing is due after a quarter of a second, a mark is due
    /// after one, and at 20 seconds the other two don't come up again.
    /// </summary>
    [Fact]
    public void A_mark_due_later_comes_due_once_and_the_earliest_wins()
    {
        Redraw.Take();
        long now = Stopwatch.GetTimestamp();
        Redraw.MarkIn(10);
        Redraw.MarkIn(0.5);
        Redraw.MarkIn(3);
        Assert.False(Redraw.isMarked);
        Assert.False(Redraw.Take(now + Stopwatch.Frequency / 4));
        Assert.True(Redraw.Take(now + Stopwatch.Frequency));
        // The later requests gave way to the earliest; nothing is left due.
        Assert.False(Redraw.Take(now + 20 * Stopwatch.Frequency));
        // A request for zero seconds is due at once.
        Redraw.MarkIn(0);
        Assert.True(Redraw.Take());
    }

    /// <summary>
    /// Between BeginDrawing and EndDrawing, a mark from the drawing thread is dropped, while one
    /// from another thread is kept for the next frame.
    /// </summary>
    [Fact]
    public void Marks_made_while_drawing_count_only_from_other_threads()
    {
        Redraw.Take();
        Redraw.BeginDrawing();
        try
        {
            Redraw.Mark();
            Assert.False(Redraw.isMarked);
            var t = new Thread(Redraw.Mark);
            t.Start();
            t.Join();
            Assert.True(Redraw.isMarked);
        }
        finally { Redraw.EndDrawing(); }
        // The other thread's mark outlives EndDrawing. After that, a mark made on this thread
        // counts again, as the last two lines show.
        Assert.True(Redraw.Take());
        Redraw.Mark();
        Assert.True(Redraw.Take());
    }

    /// <summary>
    /// Each case fills an empty frame and says whether it counts as an event. A finger that is down
    /// but still does not. The pointer is judged against the position handed to HasEvents, here
    /// zero, so (1, 0) counts as movement.
    /// </summary>
    public static IEnumerable<object[]> InputFrames() => new (string, Action<InputFrame>, bool)[]
    {
        ("nothing", f => { }, false),
        ("a finger held still", f => f.touches.Add(new Touch(0, Vector2.Zero, TouchPhase.Stationary)), false),
        ("a touch begins", f => f.touches.Add(new Touch(0, Vector2.Zero, TouchPhase.Began)), true),
        ("a touch moves", f => f.touches.Add(new Touch(0, Vector2.Zero, TouchPhase.Moved)), true),
        ("a touch ends", f => f.touches.Add(new Touch(0, Vector2.Zero, TouchPhase.Ended)), true),
        ("the pointer moves", f => f.pointer = new Vector2(1, 0), true),
        ("a wheel step", f => f.zoomSteps = -1, true),
        ("a key", f => f.keysPressed.Add(Raylib_cs.KeyboardKey.E), true),
        ("a character", f => f.chars.Add('a'), true),
        ("the right button goes down", f => f.secondaryDown = true, true),
        ("the right button goes up", f => f.secondaryUp = true, true),
        ("a file dropped onto the window", f => f.droppedFiles.Add("/tmp/cat.png"), true),
    }.Select(c => new object[] { c.Item1, c.Item2, c.Item3 });

    [Theory]
    [MemberData(nameof(InputFrames))]
    public void Input_that_brings_something_new_counts_as_an_event(string what, Action<InputFrame> fill, bool expected)
    {
        var f = new InputFrame();
        fill(f);
        Assert.True(Input.Input.HasEvents(f, Vector2.Zero) == expected, what);
    }
}
