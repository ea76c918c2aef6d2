/*
 * Drives the UI event system with made-up input frames and checks which objects receive which
 * pointer events, and in what order. The constructor builds a scene with one canvas, and Element
 * and Rec put image rectangles and recording handlers on it. Frame then writes the process-wide
 * input and calls Process, so input must be set before each processing step. Recorders attached
 * through Rec write into the one list j, which is why a test can assert the order of events across
 * several objects. Further tests cover world objects behind the UI, canvas sorting, destruction
 * during a press and handlers found by name.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

// The input frame is process-wide, so these tests run alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InputCollection { public const string Name = "input"; }

/// <summary>Writes every pointer event it gets into a journal as "name:Kind".</summary>
class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> journal = new();
    public PointerButton lastButton;
    protected void Note(string kind) => journal.Add(name + ":" + kind);
    public void OnPointerDown(PointerEvent e) { lastButton = e.button; Note("Down"); }
    public void OnPointerUp(PointerEvent e) => Note("Up");
    /// <summary>
    /// A secondary click gets its own journal name, so a test comparing the journal also proves
    /// which button was reported.
    /// </summary>
    public void OnPointerClick(PointerEvent e) { lastButton = e.button; Note(e.button == PointerButton.Secondary ? "Click2" : "Click"); }
}

/// <summary>
/// Handles both presses and drags on one object, unlike ScrollRecorder, which has no press or click
/// handlers. The difference decides whether a click survives a drag.
/// </summary>
sealed class DragRecorder : Recorder, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Vector2 lastDelta;
    public void OnBeginDrag(PointerEvent e) => Note("BeginDrag");
    public void OnDrag(PointerEvent e) { lastDelta = e.delta; Note("Drag"); }
    public void OnEndDrag(PointerEvent e) => Note("EndDrag");
}

/// <summary>Only drags, like a scrolling list.</summary>
sealed class ScrollRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> journal = new();
    public void OnBeginDrag(PointerEvent e) => journal.Add(name + ":BeginDrag");
    public void OnDrag(PointerEvent e) => journal.Add(name + ":Drag");
    public void OnEndDrag(PointerEvent e) => journal.Add(name + ":EndDrag");
}

[Collection(InputCollection.Name)]
public class EventSystemTests
{
    readonly Scene scene = new();
    readonly SceneObject canvasObj;
    readonly List<string> j = new();

    public EventSystemTests()
    {
        // 800 × 600 window on an 800 × 600 design: canvas units are pixels, canvas (0, 0) is screen (400, 300).
        canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<CanvasScaler>().referenceResolution = new(800, 600);
        canvasObj.AddComponent<Canvas>();
        scene.Add(canvasObj);
        // Gives the canvas its size, so it has to come after the canvas has joined the scene.
        scene.SetScreenSize(800, 600);
    }

    /// <summary>
    /// Turns a canvas point into screen pixels by adding half the window; Screen(75, 0) is pixel
    /// (475, 300).
    /// </summary>
    static Vector2 Screen(float cx, float cy) => new(cx + 400, cy + 300);

    /// <summary>
    /// Position and size are in canvas units relative to the parent, and x and y place the centre.
    /// With raycast false the image is there but does not catch the pointer.
    /// </summary>
    SceneObject Element(string name, SceneObject parent, float x, float y, float w, float h, bool raycast = true)
    {
        var o = new SceneObject(name, parent);
        o.rectTransform.sizeDelta = new(w, h);
        o.rectTransform.anchoredPosition = new(x, y);
        o.AddComponent<Image>().raycastTarget = raycast;
        return o;
    }

    T Rec<T>(SceneObject o) where T : Recorder, new()
    {
        var r = o.AddComponent<T>();
        // Replaces the recorder's own list with the shared one, so events of different objects
        // land in a single sequence.
        r.journal = j;
        return r;
    }

    /// <summary>
    /// One call is one frame: the pointer and a touch with id 0 are set to the same point, then
    /// processed. A gesture needs the calls in the order Began, Moved, Ended.
    /// </summary>
    void Frame(Vector2 p, TouchPhase phase)
    {
        Input.Input.Set(f => { f.pointer = p; f.touches.Add(new Touch(0, p, phase)); });
        scene.eventSystem.Process();
    }

    void Tap(Vector2 p) { Frame(p, TouchPhase.Began); Frame(p, TouchPhase.Ended); }

    [Fact]
    public void The_topmost_element_takes_the_press_and_clicks_need_down_and_up_on_it()
    {
        var a = Element("A", canvasObj, 0, 0, 200, 100);
        var b = Element("B", canvasObj, 50, 0, 100, 100);   // later sibling: drawn above A
        var icon = Element("Icon", a, -60, 0, 40, 40);       // no handler of its own
        var label = Element("Label", b, 0, 0, 100, 100, raycast: false);
        Rec<Recorder>(a);
        Rec<Recorder>(b);

        // A spans x from -100 to 100 and B from 0 to 100, so 75 lies in both and the later sibling
        // wins. The label covers B too, but is no raycast target.
        Tap(Screen(75, 0));
        Assert.Equal(new[] { "B:Down", "B:Up", "B:Click" }, j);

        j.Clear();
        Tap(Screen(-75, 0));
        Assert.Equal(new[] { "A:Down", "A:Up", "A:Click" }, j);

        j.Clear();
        Tap(Screen(-60, 0)); // on the icon: goes to its parent's handler
        Assert.Equal(new[] { "A:Down", "A:Up", "A:Click" }, j);

        j.Clear();
        Frame(Screen(-75, 0), TouchPhase.Began);
        Frame(Screen(-70, 0), TouchPhase.Moved);
        // The up goes to A, where the press began, although the pointer is over B. Down and up hit
        // different objects, so neither gets a click.
        Frame(Screen(75, 0), TouchPhase.Ended); // released over B
        Assert.Equal(new[] { "A:Down", "A:Up" }, j);

        j.Clear();
        b.SetActive(false);
        Tap(Screen(75, 0));
        Assert.Equal(new[] { "A:Down", "A:Up", "A:Click" }, j);

        j.Clear();
        a.GetComponent<Image>()!.enabled = false;
        // The icon spans x from -80 to -40, so at -75 it would still catch the press and pass it
        // to A. Both images have to be out of the way for the tap to hit nothing.
        icon.SetActive(false);
        Tap(Screen(-75, 0));
        Assert.Empty(j);
        Assert.NotNull(label);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_keeps_the_click_on_the_same_object()
    {
        var d = Element("D", canvasObj, 0, 0, 300, 300);
        var rec = Rec<DragRecorder>(d);

        Frame(Screen(0, 0), TouchPhase.Began);
        Frame(Screen(5, 0), TouchPhase.Moved);   // under 10 px
        Assert.Equal(new[] { "D:Down" }, j);
        // Crossing the threshold sends BeginDrag and the first Drag in the same frame.
        Frame(Screen(20, 0), TouchPhase.Moved);
        Frame(Screen(20, 30), TouchPhase.Moved);
        // The delta is measured from the previous frame, (20, 0) to (20, 30), and not from the
        // start of the press.
        Assert.Equal(new Vector2(0, 30), rec.lastDelta);
        Frame(Screen(20, 30), TouchPhase.Ended);
        Assert.Equal(new[] { "D:Down", "D:BeginDrag", "D:Drag", "D:Drag", "D:Up", "D:Click", "D:EndDrag" }, j);
    }

    [Fact]
    public void Dragging_a_list_takes_the_gesture_from_the_button_in_it()
    {
        var list = Element("List", canvasObj, 0, 0, 400, 400);
        var scroll = list.AddComponent<ScrollRecorder>();
        scroll.journal = j;
        var btn = Element("Btn", list, 0, 0, 100, 50);
        Rec<Recorder>(btn);

        Frame(Screen(0, 0), TouchPhase.Began);
        // One 40 pixel move passes the threshold. The button has no drag handler, so the list
        // above it in the hierarchy takes over: the button gets its Up at once, and the release
        // later brings it no click.
        Frame(Screen(0, 40), TouchPhase.Moved);
        Frame(Screen(0, 40), TouchPhase.Ended);
        Assert.Equal(new[] { "Btn:Down", "List:BeginDrag", "Btn:Up", "List:Drag", "List:EndDrag" }, j);
    }

    [Fact]
    public void Secondary_button_clicks_are_reported_as_such()
    {
        var b = Element("B", canvasObj, 0, 0, 100, 100);
        var rec = Rec<Recorder>(b);
        var click = b.AddComponent<Clickable>();
        int primary = 0, secondary = 0;
        click.callbackClick = _ => primary++;
        click.callbackSecondaryClick = _ => secondary++;

        // The secondary button comes in through its own down and up flags, with no touch in the
        // frame.
        Input.Input.Set(f => { f.pointer = Screen(0, 0); f.secondaryDown = true; });
        scene.eventSystem.Process();
        Input.Input.Set(f => { f.pointer = Screen(0, 0); f.secondaryUp = true; });
        scene.eventSystem.Process();
        Assert.Equal(new[] { "B:Down", "B:Up", "B:Click2" }, j);
        Assert.Equal(PointerButton.Secondary, rec.lastButton);
        // The recorder and the Clickable sit on the same object and both get the click, and only
        // the secondary callback runs.
        Assert.Equal((0, 1), (primary, secondary));

        Tap(Screen(0, 0));
        Assert.Equal((1, 1), (primary, secondary));
    }

    [Fact]
    public void Touches_that_begin_on_the_ui_never_reach_world_objects()
    {
        Element("Btn", canvasObj, 0, 0, 100, 100);
        Element("Deco", canvasObj, 200, 0, 100, 100, raycast: false);
        var world = new WorldTarget();
        // The world pointer asks the event system whether a point is over the UI; this delegate is
        // the only link between the two.
        var wp = new WorldPointer { blockedByUi = scene.eventSystem.IsPointerOverUi };
        wp.Add(world);
        var cam = new OrthoCamera(800, 600);

        void WorldTap(Vector2 p)
        {
            foreach (var ph in new[] { TouchPhase.Began, TouchPhase.Ended })
            {
                Input.Input.Set(f => { f.pointer = p; f.touches.Add(new Touch(0, p, ph)); });
                scene.eventSystem.Process();
                wp.Process(cam);
            }
        }

        WorldTap(Screen(0, 0));
        Assert.Equal(0, world.downs);
        WorldTap(Screen(200, 0)); // decoration without raycast target
        Assert.Equal(1, world.downs);
        WorldTap(Screen(-300, 0));
        Assert.Equal(2, world.downs);
        // The button is 100 wide around the centre, so its edge is at 50: 49 is inside and 51
        // outside.
        Assert.True(scene.eventSystem.IsPointerOverUi(Screen(49, 49)));
        Assert.False(scene.eventSystem.IsPointerOverUi(Screen(51, 0)));
    }

    sealed class WorldTarget : IPointerTarget
    {
        public int downs;
        /// <summary>
        /// Reports a hit at every point, so only the UI check can keep a press from this target.
        /// </summary>
        public bool Raycast(Vector2 world, out Vector2 uv) { uv = default; return true; }
        public void OnPointerDown(PointerEventData e) => downs++;
        public void OnDrag(PointerEventData e) { }
        public void OnPointerUp(PointerEventData e) { }
    }

    [Fact]
    public void A_higher_canvas_is_hit_first()
    {
        Element("Low", canvasObj, 0, 0, 100, 100);
        Rec<Recorder>(canvasObj.Find("Low")!);
        var top = new SceneObject("Popups");
        top.AddComponent<CanvasScaler>().referenceResolution = new(800, 600);
        top.AddComponent<Canvas>().sortingOrder = 10;
        scene.Add(top);
        // The constructor's call ran before this second canvas existed, so the size is set again
        // to reach it.
        scene.SetScreenSize(800, 600);
        var high = Element("High", top, 0, 0, 100, 100);
        Rec<Recorder>(high);
        // Root order alone would put the pop-up canvas last anyway; move it first to show the sorting order decides.
        top.SetAsFirstSibling();
        Tap(Screen(0, 0));
        Assert.Equal(new[] { "High:Down", "High:Up", "High:Click" }, j);
    }

    [Fact]
    public void A_handler_that_destroys_its_object_ends_the_press_quietly()
    {
        var b = Element("B", canvasObj, 0, 0, 100, 100);
        b.AddComponent<SelfDestroy>();
        var under = Element("Under", canvasObj, 0, 0, 10, 10);
        // Puts Under below B at the same centre. Once B is destroyed on the down, Under is what
        // lies beneath the pointer when the release arrives, and it must still get nothing.
        under.SetAsFirstSibling();
        Rec<Recorder>(under);
        Tap(Screen(0, 0));
        Assert.True(b.isDestroyed);
        Assert.Empty(j); // the object below did not get the up or a click
    }

    sealed class SelfDestroy : Component, IPointerDownHandler, IPointerClickHandler
    {
        public void OnPointerDown(PointerEvent e) => sceneObject.Destroy();
        public void OnPointerClick(PointerEvent e) => throw new InvalidOperationException("no click after destroy");
    }

    [Fact]
    public void Template_event_lists_reach_the_view_method()
    {
        var view = new SceneObject("View", canvasObj);
        var v = view.AddComponent<ViewWithHandler>();
        var btn = Element("Btn", view, 0, 0, 100, 100);
        // The method is named by a string and lives on a component of the parent, not on the
        // button. Renaming OnClickBtnPlay therefore breaks this without a compile error.
        btn.AddComponent<Clickable>().onClick.methods.Add("OnClickBtnPlay");
        Tap(Screen(0, 0));
        Assert.Equal(1, v.clicks);
    }

    sealed class ViewWithHandler : Component
    {
        public int clicks;
        public void OnClickBtnPlay() => clicks++;
    }
}
