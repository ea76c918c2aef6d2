/*
 * Checks how ViewTemplate turns JSON text into scene objects: Parse reads the text into a
 * template, Instantiate builds a tree from it, and the tests look up the results by path. TestView
 * is the target component, with one member for each kind of value a template can carry, and it is
 * registered by type so that "$type" in the JSON finds it. Errors are not thrown but written to
 * the static Log.Line event, so the tests on broken input attach a handler around the call and
 * search the collected lines.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public enum Mode { NONE = 0, PARENT = 1, TARGET = 2 }

/// <summary>A view-like component with every kind of template value.</summary>
public sealed class TestView : Component, ITemplateFields
{
    public string keyText = "", keyColor = "", keyImage = "";
    public int count;
    public float ratio;
    public bool flag;
    /// <summary>
    /// The JSON key "type" ends up here, past the property below. The test proves it by expecting
    /// TARGET here while setterRuns stays 0.
    /// </summary>
    public Mode _type = Mode.NONE;
    public Mode type { get => _type; set { _type = value; setterRuns++; } }
    public int setterRuns;
    public Vector2 offset;
    public Color tint;
    public SceneObject? target;
    public Label? title;
    public RectTransform? frame;
    public List<SceneObject> items = new();
    public readonly UIEvent onOpen = new();
    /// <summary>
    /// Takes the keys that match no member, as text: the number 12 under "size" becomes "12". The
    /// entries of a JSON object named "fields" are merged in as well, so "mode" sits beside
    /// "btnExtra".
    /// </summary>
    public Dictionary<string, string> fields { get; } = new();
    public IDictionary<string, string> templateFields => fields;
    public string stateAtAwake = "";

    /// <summary>
    /// Takes a snapshot of a plain value and two references at the moment of waking. A reference
    /// not yet resolved would show up as "null", so the string reveals whether Awake ran too early.
    /// </summary>
    protected internal override void Awake() =>
        stateAtAwake = keyText + "|" + (title?.text ?? "null") + "|" + (target?.name ?? "null");
}

public class ViewTemplateTests
{
    /// <summary>
    /// Runs once, before the first test of the class. Without the registration "TestView" would be
    /// an unknown component type, logged and skipped, and GetComponent would find nothing.
    /// </summary>
    static ViewTemplateTests() => ComponentRegistry.Register<TestView>();

    /// <summary>
    /// Values come in mixed forms on purpose: a float as text, a bool as 1, one enum by name and
    /// another by number, colours as "r,g,b", hex and an array. References are paths from the
    /// object that holds the view, with "." for that object itself.
    /// </summary>
    const string Json = """
    {
      "name": "UIHome",
      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "offsetMin": [10, 20], "offsetMax": [-10, -20] },
      "components": [
        { "$type": "TestView", "keyText": "STR_TITLE", "keyColor": "HomeTitle", "count": 3, "ratio": "0.5", "flag": 1,
          "type": "TARGET", "offset": [20, -5], "tint": "255,128,0", "target": "Bar/BtnPlay", "title": "Bar/Title",
          "frame": ".", "items": ["Bar/BtnPlay", "Bar/Title"], "onOpen": ["OnOpened", "OnShown"],
          "btnExtra": "Bar/Extra", "size": 12, "fields": { "mode": "big" } }
      ],
      "children": [
        { "name": "Bar", "rect": { "sizeDelta": [600, 80], "anchoredPosition": [0, -40], "localScale": [2, 2] },
          "children": [
            { "name": "BtnPlay", "active": false,
              "components": [ { "$type": "Image", "color": "#336699", "type": 1, "raycastTarget": false },
                              { "$type": "Clickable", "onClick": "OnClickBtnPlay", "enabled": false } ] },
            { "name": "Title",
              "components": [ { "$type": "Label", "text": "Hello", "fontSize": 40, "alignment": "MiddleCenter", "color": [0, 0, 1, 0.5] } ] }
          ] }
      ]
    }
    """;

    [Fact]
    public void A_template_builds_its_tree_rectangles_components_and_values()
    {
        var t = ViewTemplate.Parse(Json, "Test/UIHome")!;
        var parent = new SceneObject("Canvas");
        // The root is stretched over its parent, so its size comes from this one less the offsets:
        // 1000 - 10 - 10 = 980 wide and 800 - 20 - 20 = 760 high.
        parent.rectTransform.sizeDelta = new(1000, 800);
        var o = t.Instantiate(parent);

        Assert.Equal("UIHome", o.name);
        Assert.Same(parent, o.parent);
        Assert.Equal(new Vector2(980, 760), o.rectTransform.size);
        var bar = o.Find("Bar")!;
        Assert.Equal(new Vector2(600, 80), bar.rectTransform.size);
        Assert.Equal(new Vector2(0, -40), bar.rectTransform.anchoredPosition);
        // The JSON gives only two scale numbers; z is filled in as 1, not 0.
        Assert.Equal(new Vector3(2, 2, 1), bar.rectTransform.localScale);
        // The button is inactive, yet Find must still reach it, and so must the view's own
        // references further down.
        var btn = o.Find("Bar/BtnPlay")!;
        Assert.False(btn.activeSelf);

        var img = btn.GetComponent<Image>()!;
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0x99), img.color);
        Assert.Equal(Image.Type.Sliced, img.type);
        Assert.False(img.raycastTarget);
        // A single string makes a list of one method, while the array given for onOpen makes one
        // of two.
        Assert.Equal(new[] { "OnClickBtnPlay" }, btn.GetComponent<Clickable>()!.onClick.methods);
        Assert.False(btn.GetComponent<Clickable>()!.enabled);

        var text = o.Find("Bar/Title")!.GetComponent<Label>()!;
        Assert.Equal("Hello", text.text);
        Assert.Equal(40, text.fontSize);
        Assert.Equal(TextAnchor.MiddleCenter, text.alignment);
        Assert.Equal(new Color(0, 0, 1, 0.5f), text.color);

        var v = o.GetComponent<TestView>()!;
        Assert.Equal(("STR_TITLE", "HomeTitle"), (v.keyText, v.keyColor));
        Assert.Equal((3, 0.5f, true), (v.count, v.ratio, v.flag));
        Assert.Equal(Mode.TARGET, v.type);
        Assert.Equal(0, v.setterRuns); // the field behind the property is set, not the property
        Assert.Equal(new Vector2(20, -5), v.offset);
        Assert.Equal(Color.FromBytes(255, 128, 0), v.tint);
        // References must point into this very instance, hence Same and not Equal.
        Assert.Same(btn, v.target);
        Assert.Same(text, v.title);
        Assert.Same(o.rectTransform, v.frame);
        Assert.Equal(new[] { "BtnPlay", "Title" }, v.items.Select(i => i.name));
        Assert.Equal(new[] { "OnOpened", "OnShown" }, v.onOpen.methods);
        Assert.Equal("Bar/Extra", v.fields["btnExtra"]);
        Assert.Equal("12", v.fields["size"]);
        Assert.Equal("big", v.fields["mode"]);
        // Every value was in place before the view awoke, references included.
        Assert.Equal("STR_TITLE|Hello|BtnPlay", v.stateAtAwake);
    }

    [Fact]
    public void Instances_are_independent_and_the_root_offsets_can_be_copied()
    {
        var t = ViewTemplate.Parse(Json, "Test/UIHome")!;
        var a = t.Instantiate();
        var b = t.Instantiate();
        // A change to one instance must not reach its sibling or the template, so the label in b
        // still shows the parsed text.
        a.Find("Bar/Title")!.GetComponent<Label>()!.text = "changed";
        Assert.Equal("Hello", b.Find("Bar/Title")!.GetComponent<Label>()!.text);
        // The offsets are read from the template itself, with no instance needed.
        Assert.Equal(new Vector2(10, 20), t.offsetMin);
        Assert.Equal(new Vector2(-10, -20), t.offsetMax);
    }

    [Theory]
    [InlineData("{ not json", "bad JSON")]
    [InlineData("[1, 2]", "root is not a JSON object")]
    public void A_broken_template_is_logged_and_gives_nothing(string json, string expected)
    {
        var lines = new List<string>();
        // The event is static and may fire from several threads at once, so adding to the list
        // takes a lock.
        void L(LogLevel l, string s) { if (l == LogLevel.Error) lock (lines) lines.Add(s); }
        Log.Line += L;
        // The handler comes off even when the assertion fails; otherwise it would go on collecting
        // lines from later tests.
        try { Assert.Null(ViewTemplate.Parse(json, "Test/Broken")); }
        finally { Log.Line -= L; }
        // Other tests log from their threads meanwhile: read the list under its lock.
        lock (lines) Assert.Contains(lines, l => l.Contains("Test/Broken") && l.Contains(expected));
    }

    [Fact]
    public void Bad_parts_are_logged_and_skipped_while_the_rest_loads()
    {
        // Holds five separate faults: an unknown type, text where an int is due, a path to a
        // missing object, a component without "$type" and a child that is a number. Each must give
        // its own error and leave the rest standing.
        const string json = """
        { "name": "Root",
          "components": [ { "$type": "NoSuchComponent" }, { "$type": "TestView", "count": "many", "target": "Missing" }, { "type": "x" } ],
          "children": [ { "name": "Kid" }, 42 ] }
        """;
        var lines = new List<string>();
        // Keeps only lines with the name passed to Parse, so errors from tests on other threads
        // stay out and the list can be read without the lock once the handler is off.
        void L(LogLevel l, string s) { if (l == LogLevel.Error && s.Contains("Test/Bad")) lock (lines) lines.Add(s); }
        Log.Line += L;
        SceneObject o;
        try { o = ViewTemplate.Parse(json, "Test/Bad")!.Instantiate(); }
        finally { Log.Line -= L; }
        Assert.NotNull(o.Find("Kid"));
        var v = o.GetComponent<TestView>()!;
        // A value that cannot be converted leaves the field at its initial value, and the
        // component itself is still added.
        Assert.Equal(0, v.count);
        Assert.Null(v.target);
        Assert.Contains(lines, l => l.Contains("unknown component type NoSuchComponent"));
        Assert.Contains(lines, l => l.Contains("TestView.count cannot take"));
        Assert.Contains(lines, l => l.Contains("no object Missing"));
        Assert.Contains(lines, l => l.Contains("has no \"$type\""));
        Assert.Contains(lines, l => l.Contains("a child of Root is not an object"));
    }

    [Fact]
    public void Picture_paths_are_the_sprite_and_texture_fields_each_once_in_tree_order()
    {
        var t = ViewTemplate.Parse("""
        {
          "name": "Root",
          "components": [ { "$type": "Image", "sprite": "App/UI/Bg" } ],
          "children": [
            { "name": "A", "components": [ { "$type": "Image", "sprite": { "path": "Common/UI/Btn", "border": [4, 4, 4, 4] } } ] },
            { "name": "B", "components": [ { "$type": "RawImage", "texture": "App/UI/Photo" }, { "$type": "Label", "text": "sprite" } ],
              "children": [ { "name": "C", "components": [ { "$type": "Image", "sprite": "App/UI/Bg" }, { "$type": "Image", "sprite": null } ] } ] }
          ]
        }
        """, "Test/Pictures")!;
        // App/UI/Bg is used by Root and again by C but is listed once, at its first place. The
        // object form gives its "path", a null sprite gives nothing, and the label's text "sprite"
        // does not count because it is a value, not a key.
        Assert.Equal(new[] { "App/UI/Bg", "Common/UI/Btn", "App/UI/Photo" }, t.PicturePaths());
    }
}
