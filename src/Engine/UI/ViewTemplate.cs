/*
 * Turns JSON text into a reusable object tree and builds live scene objects from it. Parse checks
 * the outline once and keeps rectangles and components as raw JSON, so their values are converted
 * again for each instance. Instantiate works in two passes: Build creates objects and components
 * and queues each component with its JSON, then ApplyFields sets the values through
 * TemplateValues, which finds members by reflection and converts by member type. The second pass
 * has to wait for the first, because a value may refer to an object anywhere in the tree. Most bad
 * input is logged and skipped, so one wrong value does not lose the view.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Gfx;

namespace Engine.UI;

/// <summary>Components that keep template values they have no member for, as text (a view's own settings).</summary>
public interface ITemplateFields
{
    /// <summary>
    /// Must return a live, writable dictionary: ApplyFields writes straight into it by key while
    /// the component is still being set up, and a later value for the same key replaces the earlier
    /// one.
    /// </summary>
    IDictionary<string, string> templateFields { get; }
}

/// <summary>One object of a template: its name, active flag, rectangle, components and children.</summary>
public sealed class TemplateNode
{
    public string name = "Object";
    public bool active = true;
    /// <summary>
    /// Stays null when the template has no usable "rect"; ApplyRect is then skipped and the new
    /// object keeps the rectangle it was created with.
    /// </summary>
    public JsonElement? rect;
    /// <summary>
    /// ReadNode admits only JSON objects with a string "$type", and Build relies on that when it
    /// reads the type name without a check.
    /// </summary>
    public readonly List<JsonElement> components = new();
    public readonly List<TemplateNode> children = new();
}

/// <summary>
/// A view template: an object tree read from JSON, instantiated as often as needed.
/// <code>
/// {
///   "name": "UIHomeDefault",                  // object name (default "Object")
///   "active": true,                           // default true
///   "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5],
///             "sizeDelta": [100, 100], "anchoredPosition": [0, 0],
///             "offsetMin": [0, 0], "offsetMax": [0, 0],   // applied after the others, in this order
///             "localScale": [1, 1, 1], "z": 0 },
///   "components": [
///     { "$type": "Image", "sprite": "Common/UI/btn_bg", "spriteBorder": [16, 16, 16, 16], "type": "Sliced",
///       "color": "255,255,255,255" },
///     { "$type": "Label", "text": "Play", "fontSize": 40, "alignment": "MiddleCenter", "color": "#ffffff" },
///     { "$type": "Clickable", "onClick": "OnClickBtnPlay" },
///     { "$type": "LayOutRelation", "type": 2, "align": 3, "target": "Title", "offset": [20, 0] },
///     { "$type": "UIHomeView", "keyText": "STR_APP_NAME", "btnPlay": "Buttons/BtnPlay",
///       "fields": { "anything": "kept as text" } }
///   ],
///   "children": [ ... ]
/// }
/// </code>
/// Component values are set on the member of that name (a field, the "_" + name field, or a settable property),
/// converted to its type: numbers, bools, strings, enums (number or name), vectors ([x, y, ...]), colours
/// ("r,g,b[,a]" in 0..255, "#rrggbb[aa]", or [r, g, b, a] in 0..1), rectangles ([x, y, w, h]), sprites and textures
/// (a picture path through <see cref="UIResources"/>, or { "path", "border", "rect" } for a sprite), object references
/// (a child path from the template root, "." for the root itself; a component-typed member takes that component of
/// the object), lists of those, and event lists (<see cref="UIEvent"/>: a method name or a list of them).
/// Values without a member go to <see cref="ITemplateFields.templateFields"/> when the component has it, else they are
/// logged. All values are set before any component of the new tree awakes.
/// </summary>
public sealed class ViewTemplate
{
    /// <summary>
    /// Used within this class only to say in log messages which template is meant; nothing is
    /// loaded through it here.
    /// </summary>
    public readonly string path;
    public readonly TemplateNode root;

    ViewTemplate(string path, TemplateNode root)
    {
        this.path = path;
        this.root = root;
    }

    public string name => root.name;

    /// <summary>Reads a template; null (logged) when the text is not a template.</summary>
    public static ViewTemplate? Parse(string json, string pathForLog)
    {
        try
        {
            using var doc = JsonInput.ParseDocument(json, lenient: true);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("ViewTemplate " + pathForLog + ": the root is not a JSON object");
                return null;
            }
            // The clone is needed because the document is disposed on return, while the nodes hold
            // on to JsonElements that later Instantiate calls read. Without it those reads would
            // throw ObjectDisposedException.
            return new ViewTemplate(pathForLog, ReadNode(doc.RootElement.Clone(), pathForLog));
        }
        catch (JsonException e)
        {
            Log.Error("ViewTemplate " + pathForLog + ": bad JSON: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads one node and then its children by recursion. A part of the wrong kind is logged and
    /// left out while the rest of the node is kept, so only broken JSON or a root that is not an
    /// object makes Parse return null.
    /// </summary>
    static TemplateNode ReadNode(JsonElement e, string path)
    {
        var n = new TemplateNode();
        if (e.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String) n.name = nm.GetString()!;
        // Only a literal false switches the object off; 0, null or "false" as text leave it
        // active.
        if (e.TryGetProperty("active", out var ac)) n.active = ac.ValueKind != JsonValueKind.False;
        if (e.TryGetProperty("rect", out var r))
        {
            if (r.ValueKind == JsonValueKind.Object) n.rect = r;
            else Log.Error("ViewTemplate " + path + ": rect of " + n.name + " is not an object");
        }
        if (e.TryGetProperty("components", out var cs))
        {
            if (cs.ValueKind == JsonValueKind.Array)
            {
                // A component without a usable "$type" is dropped here, once per template, rather
                // than at each instantiation.
                foreach (var c in cs.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("$type", out var t) && t.ValueKind == JsonValueKind.String) n.components.Add(c);
                    else Log.Error("ViewTemplate " + path + ": a component of " + n.name + " has no \"$type\"");
            }
            else Log.Error("ViewTemplate " + path + ": components of " + n.name + " is not a list");
        }
        if (e.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in ch.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Object) n.children.Add(ReadNode(c, path));
                    else Log.Error("ViewTemplate " + path + ": a child of " + n.name + " is not an object");
            }
            else Log.Error("ViewTemplate " + path + ": children of " + n.name + " is not a list");
        }
        return n;
    }

    /// <summary>The pictures the template names in its "sprite" and "texture" fields (a path or a sprite object's
    /// "path"), each once, in tree order: what loading ahead of the first instance can read.</summary>
    public List<string> PicturePaths()
    {
        var list = new List<string>();
        // Takes the same two forms TrySprite accepts, a plain string or an object with "path".
        // Blank paths are left out because LoadTexture gives null for them anyway, and the
        // Contains test keeps the first place of a repeated path.
        void Add(JsonElement v)
        {
            string? pic = v.ValueKind == JsonValueKind.String ? v.GetString()
                : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()
                : null;
            if (!string.IsNullOrWhiteSpace(pic) && !list.Contains(pic)) list.Add(pic);
        }
        // Visits a node's own components before its children, which gives the tree order. Only the
        // exact keys "sprite" and "texture" count: a picture under another key, or inside a list,
        // is not reported and loads at the first instance.
        void Walk(TemplateNode n)
        {
            foreach (var c in n.components)
            {
                if (c.ValueKind != JsonValueKind.Object) continue;
                if (c.TryGetProperty("sprite", out var sp)) Add(sp);
                if (c.TryGetProperty("texture", out var tx)) Add(tx);
            }
            foreach (var ch in n.children) Walk(ch);
        }
        Walk(root);
        return list;
    }

    /// <summary>The root's corner offsets as the template sets them (to copy onto an instance).</summary>
    public Vector2 offsetMin => RootRect().offsetMin;
    public Vector2 offsetMax => RootRect().offsetMax;
    public Vector2 sizeDelta => RootRect().sizeDelta;

    /// <summary>
    /// Applies the root's rect to a throwaway object without parent or components, so the figures
    /// come from the same code that places a real instance. Each read of offsetMin, offsetMax or
    /// sizeDelta builds a new probe; keep the result if it is needed often.
    /// </summary>
    RectTransform RootRect()
    {
        var probe = new SceneObject(root.name);
        if (root.rect is { } r) ApplyRect(probe.rectTransform, r, path);
        return probe.rectTransform;
    }

    /// <summary>Builds the tree (under <paramref name="parent"/> when given). Awake and OnEnable run once everything is
    /// built and every value is set, parents first.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        // Filled by Build in tree order and worked off afterwards, so a value may name an object
        // that stands later in the template than the component using it.
        var pending = new List<(Component c, JsonElement json)>();
        var top = new SceneObject(root.name);
        // The hold goes up before the first component or child is added and comes down only after
        // values and parent are set. Adding components outside this span would break the promise
        // that values are in place before Awake.
        top.holdCount++;
        try
        {
            Build(root, top, pending);
            // Components get their values in tree order, so a property setter that looks at
            // another component sees template values only on those earlier in the list.
            foreach (var (c, json) in pending) ApplyFields(c, json, top, path);
            // Attached while the hold is still up, so the refresh below meets the tree in its
            // final place.
            if (parent != null) top.SetParent(parent);
        }
        finally
        {
            // Lowered even when building throws; the exception then goes on to the caller and the
            // refresh below is not reached.
            top.holdCount--;
        }
        // Has to follow the release of the hold, since the tree was kept back until now.
        top.RefreshSubtree();
        top.MarkIfShown();
        return top;
    }

    /// <summary>
    /// Queues a node's components before going down to its children, which makes the pending list
    /// parents first. No component values are set here.
    /// </summary>
    void Build(TemplateNode n, SceneObject o, List<(Component, JsonElement)> pending)
    {
        // Done before the components are added, so they join an object that is already inactive.
        if (!n.active) o.SetActive(false);
        if (n.rect is { } r) ApplyRect(o.rectTransform, r, path);
        foreach (var cj in n.components)
        {
            var typeName = cj.GetProperty("$type").GetString()!;
            // An unknown type costs only that component: the object, its other components and its
            // children are still built.
            var c = ComponentRegistry.Create(typeName);
            if (c == null)
            {
                Log.Error("ViewTemplate " + path + ": unknown component type " + typeName + " on " + n.name);
                continue;
            }
            o.AddComponent(c);
            pending.Add((c, cj));
        }
        // The child is created under its parent before the recursion fills it, so the whole tree
        // hangs below the held top object from the start.
        foreach (var cn in n.children) Build(cn, new SceneObject(cn.name, o), pending);
    }

    /// <summary>
    /// Writes only the keys that are present, so a missing one leaves the current value. A
    /// malformed vector is logged and the remaining keys still apply.
    /// </summary>
    static void ApplyRect(RectTransform rt, JsonElement r, string path)
    {
        // True only when the key exists and holds at least two numbers; further numbers are
        // ignored, so [1, 2, 3] gives (1, 2).
        bool V2(string key, out Vector2 v)
        {
            v = default;
            if (!r.TryGetProperty(key, out var e)) return false;
            if (TemplateValues.TryVector(e, 2, out var f)) { v = new Vector2(f[0], f[1]); return true; }
            Log.Error("ViewTemplate " + path + ": rect." + key + " is not a 2D vector");
            return false;
        }
        if (V2("anchorMin", out var v)) rt.anchorMin = v;
        if (V2("anchorMax", out v)) rt.anchorMax = v;
        if (V2("pivot", out v)) rt.pivot = v;
        if (V2("sizeDelta", out v)) rt.sizeDelta = v;
        if (V2("anchoredPosition", out v)) rt.anchoredPosition = v;
        // The order of these assignments is part of the format: offsets are written after size and
        // position, so a template giving both ends with what the offsets set.
        if (V2("offsetMin", out v)) rt.offsetMin = v;
        if (V2("offsetMax", out v)) rt.offsetMax = v;
        if (r.TryGetProperty("localScale", out var s))
        {
            // Two numbers are enough, with depth scale 1 filled in: [2, 2] becomes (2, 2, 1).
            if (TemplateValues.TryVector(s, 2, out var f))
                rt.localScale = new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 1);
            else Log.Error("ViewTemplate " + path + ": rect.localScale is not a vector");
        }
        if (r.TryGetProperty("z", out var z) && z.ValueKind == JsonValueKind.Number)
        {
            // Read after the anchors and offsets are set, so x and y keep what those produced and
            // only z changes.
            var lp = rt.localPosition;
            rt.localPosition = new Vector3(lp.X, lp.Y, z.GetSingle());
        }
    }

    /// <summary>
    /// Sets one component's values. The sort is stable, so fields keep their JSON order among
    /// themselves, and so do properties; keys without a member run in the first group.
    /// </summary>
    static void ApplyFields(Component c, JsonElement json, SceneObject top, string path)
    {
        var type = c.GetType();
        // Fields first, then properties: a property setter may build on fields (an image's border on its sprite).
        var props = json.EnumerateObject().OrderBy(p => TemplateValues.FindMember(type, p.Name) is PropertyInfo ? 1 : 0);
        foreach (var p in props)
        {
            if (p.Name == "$type") continue;
            // "fields" is a bag of free text only when the component has no member of that name;
            // otherwise it is set like any other value.
            if (p.Name == "fields" && c is ITemplateFields tf0 && TemplateValues.FindMember(type, p.Name) == null)
            {
                if (p.Value.ValueKind == JsonValueKind.Object)
                    foreach (var f in p.Value.EnumerateObject()) tf0.templateFields[f.Name] = TemplateValues.AsText(f.Value);
                else Log.Error("ViewTemplate " + path + ": " + type.Name + ".fields is not an object");
                continue;
            }
            var member = TemplateValues.FindMember(type, p.Name);
            // With ITemplateFields the value is kept as text, so 5 is stored as "5"; other
            // components only get a warning, which is how a misspelt key shows up.
            if (member == null)
            {
                if (c is ITemplateFields tf) tf.templateFields[p.Name] = TemplateValues.AsText(p.Value);
                else Log.Warn("ViewTemplate " + path + ": " + type.Name + " has no member " + p.Name);
                continue;
            }
            try
            {
                // Conversion may throw, for example on a number too large for an int, and so may a
                // property setter, whose exception reflection wraps; hence the message comes from
                // InnerException. The listed kinds cost one member only, while others end
                // Instantiate.
                TemplateValues.Assign(c, member, p.Value, top, path);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException or TargetInvocationException)
            {
                Log.Error("ViewTemplate " + path + ": " + type.Name + "." + p.Name + " could not be set: " + (e.InnerException ?? e).Message);
            }
        }
    }
}

/// <summary>Conversion of template values to member types.</summary>
internal static class TemplateValues
{
    /// <summary>
    /// Shared by all templates. Failed lookups are stored as null too, so each pair of type and key
    /// normally walks the class chain once.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MemberInfo?> members = new();

    /// <summary>
    /// Looks for a field with the key's name, then one with "_" in front, then a property. A
    /// private "_text" therefore wins over a public property "text", and the property's setter does
    /// not run. Names are case-sensitive.
    /// </summary>
    public static MemberInfo? FindMember(Type t, string name) => members.GetOrAdd((t, name), k =>
    {
        var (type, n) = k;
        const BindingFlags inst = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // The whole class chain is searched for the plain name before "_" is tried. Going class by
        // class also finds private fields of base classes, which a lookup on the derived type
        // would miss. The walk stops before Component, so its own fields are out of reach.
        foreach (var candidate in new[] { n, "_" + n })
            for (var ty = type; ty != null && ty != typeof(Component); ty = ty.BaseType)
            {
                var f = ty.GetField(candidate, inst);
                if (f != null && !f.IsStatic) return f;
            }
        // The most derived property of that name (a hiding property must not make the lookup ambiguous).
        for (var ty = type; ty != null && ty != typeof(object); ty = ty.BaseType)
        {
            // The first match decides: a get-only property in a derived class gives null even if a
            // base class has a settable one. A private setter counts as settable. Unlike the field
            // search, this one includes Component's own properties.
            var prop = ty.GetProperty(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (prop != null && prop.GetIndexParameters().Length == 0)
                return prop.CanWrite || IsFillable(prop.PropertyType) ? prop : null;
        }
        return null;
    });

    /// <summary>
    /// Types that Assign fills in place, so a property of such a type is usable without a setter.
    /// </summary>
    static bool IsFillable(Type t) => t == typeof(UIEvent) || typeof(IDictionary<string, string>).IsAssignableFrom(t);

    /// <summary>
    /// Sets one member, trying the in-place cases first. When the value does not fit, it is logged
    /// and the member keeps what it had.
    /// </summary>
    public static void Assign(Component c, MemberInfo m, JsonElement v, SceneObject top, string path)
    {
        var t = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
        object? current = m is FieldInfo fi ? fi.GetValue(c) : ((PropertyInfo)m).CanRead ? ((PropertyInfo)m).GetValue(c) : null;
        // Event lists and dictionaries are filled in place (they are often read-only members).
        if (t == typeof(UIEvent))
        {
            // Names are added to the methods already in the list, not put in their place; the
            // member itself is written only when it held no event yet.
            var ev = current as UIEvent ?? new UIEvent();
            foreach (var s in StringList(v)) ev.methods.Add(s);
            if (current == null) Set(c, m, ev);
            return;
        }
        // Goes by the object the member holds now, not its declared type. Existing keys stay
        // unless the template names them; a null dictionary falls through to TryConvert, which
        // creates one.
        if (current is IDictionary<string, string> dict && v.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in v.EnumerateObject()) dict[p.Name] = AsText(p.Value);
            return;
        }
        // Must come after the two in-place cases, which work on readonly fields because they never
        // replace the object.
        if (m is FieldInfo { IsInitOnly: true })
        {
            Log.Error("ViewTemplate " + path + ": " + c.GetType().Name + "." + m.Name + " is read-only");
            return;
        }
        if (!TryConvert(v, t, top, path, out var value))
        {
            Log.Error("ViewTemplate " + path + ": " + c.GetType().Name + "." + m.Name + " cannot take " + v.GetRawText());
            return;
        }
        Set(c, m, value);
    }

    static void Set(Component c, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(c, value);
        else ((PropertyInfo)m).SetValue(c, value);
    }

    /// <summary>
    /// Strings lose their quotes, null becomes empty text, and the rest keeps its JSON spelling:
    /// true gives "true" and [1, 2] gives "[1, 2]".
    /// </summary>
    public static string AsText(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.Null => "",
        _ => v.GetRawText(),
    };

    /// <summary>
    /// Accepts one name or a list. Empty names and entries that are not strings are passed over
    /// without a log, so ["OnA", "", 3] yields just "OnA".
    /// </summary>
    static IEnumerable<string> StringList(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String) { var s = v.GetString()!; if (s.Length > 0) yield return s; }
        else if (v.ValueKind == JsonValueKind.Array)
            foreach (var e in v.EnumerateArray())
                if (e.ValueKind == JsonValueKind.String && e.GetString()!.Length > 0) yield return e.GetString()!;
    }

    /// <summary>
    /// Reads an array, or an object with x, y, z, w. The minimum is a lower bound only: the result
    /// may be longer, so callers check its length before using optional entries. On failure the
    /// array is empty.
    /// </summary>
    public static bool TryVector(JsonElement e, int min, out float[] values)
    {
        values = Array.Empty<float>();
        var list = new List<float>();
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) return false;
                list.Add(x.GetSingle());
            }
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var k in new[] { "x", "y", "z", "w" })
            {
                // Stops at the first missing letter, so {"x": 1, "z": 3} counts as one number and
                // fails a minimum of two.
                if (!e.TryGetProperty(k, out var x)) break;
                if (x.ValueKind != JsonValueKind.Number) return false;
                list.Add(x.GetSingle());
            }
        }
        else return false;
        if (list.Count < min) return false;
        values = list.ToArray();
        return true;
    }

    /// <summary>
    /// Picks the conversion by the member's type. True with a null value means "set it to null",
    /// which also covers pictures and references that were not found; false means the JSON does not
    /// fit and the member is left alone.
    /// </summary>
    static bool TryConvert(JsonElement v, Type t, SceneObject top, string path, out object? value)
    {
        value = null;
        var under = Nullable.GetUnderlyingType(t);
        if (under != null)
        {
            // Null is accepted here for nullable types; a plain int or bool given null falls
            // through to false.
            if (v.ValueKind == JsonValueKind.Null) return true;
            t = under;
        }
        if (t == typeof(string)) { value = AsText(v); return true; }
        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; }
            if (v.ValueKind == JsonValueKind.Number) { value = v.GetDouble() != 0; return true; }
            if (v.ValueKind == JsonValueKind.String && bool.TryParse(v.GetString(), out var b)) { value = b; return true; }
            return false;
        }
        if (t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long))
        {
            // Numbers go through double, and text is read the same way in any locale. Whole-number
            // types round halves to the even neighbour (2.5 gives 2, 3.5 gives 4), and checked
            // turns an out-of-range value into an OverflowException that ApplyFields logs.
            double d;
            if (v.ValueKind == JsonValueKind.Number) d = v.GetDouble();
            else if (v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var pd)) d = pd;
            else return false;
            if (t == typeof(int)) value = checked((int)Math.Round(d));
            else if (t == typeof(long)) value = checked((long)Math.Round(d));
            else if (t == typeof(float)) value = (float)d;
            else value = d;
            return true;
        }
        if (t.IsEnum)
        {
            // A fraction such as 1.5 makes GetInt32 throw, which ApplyFields logs. The number is
            // not compared with the enum's defined values.
            if (v.ValueKind == JsonValueKind.Number) { value = Enum.ToObject(t, v.GetInt32()); return true; }
            if (v.ValueKind == JsonValueKind.String)
            {
                var s = v.GetString()!;
                // Digits in quotes act like the bare number; otherwise the name is matched without
                // regard to case.
                if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) { value = Enum.ToObject(t, n); return true; }
                if (Enum.TryParse(t, s, true, out var ev)) { value = ev; return true; }
            }
            return false;
        }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4))
        {
            int dim = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
            // Two numbers satisfy all three types: missing ones become 0 and extra ones are
            // dropped, so [1, 2] gives (1, 2, 0) for a Vector3.
            if (!TryVector(v, 2, out var f)) return false;
            float G(int i) => i < f.Length ? f[i] : 0;
            value = dim == 2 ? new Vector2(G(0), G(1)) : dim == 3 ? new Vector3(G(0), G(1), G(2)) : (object)new Vector4(G(0), G(1), G(2), G(3));
            return true;
        }
        if (t == typeof(Color)) { var ok = TryColor(v, out var col); value = col; return ok; }
        if (t == typeof(Rect))
        {
            if (!TryVector(v, 4, out var f)) return false;
            value = new Rect(f[0], f[1], f[2], f[3]);
            return true;
        }
        if (t == typeof(Texture))
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            if (v.ValueKind != JsonValueKind.String) return false;
            value = UIResources.LoadTexture(v.GetString()!);
            return true;
        }
        if (t == typeof(Sprite)) return TrySprite(v, out value);
        // An interface is taken as a component to look up on the named object. Collection
        // interfaces are excluded and end at the final false, since only arrays and List<> are
        // built below.
        if (t == typeof(SceneObject) || t == typeof(RectTransform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface && !IsCollection(t))
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            if (v.ValueKind != JsonValueKind.String) return false;
            value = Resolve(v.GetString()!, t, top, path);
            return true;
        }
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (v.ValueKind != JsonValueKind.Array) return false;
            var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            // Items are gathered in a typed list, then copied when the member is an array. One
            // item that does not fit fails the whole list, but an unresolved reference stays as
            // null and keeps its index.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(et))!;
            foreach (var e in v.EnumerateArray())
            {
                if (!TryConvert(e, et, top, path, out var item)) return false;
                list.Add(item);
            }
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(et, list.Count);
                list.CopyTo(arr, 0);
                value = arr;
            }
            else value = list;
            return true;
        }
        if (t == typeof(Dictionary<string, string>) && v.ValueKind == JsonValueKind.Object)
        {
            var d = new Dictionary<string, string>();
            foreach (var p in v.EnumerateObject()) d[p.Name] = AsText(p.Value);
            value = d;
            return true;
        }
        return false;
    }

    static bool IsCollection(Type t) => typeof(IEnumerable).IsAssignableFrom(t);

    /// <summary>
    /// Looks up from the template root, not from the object that holds the reference. Empty text
    /// means no reference and gives null without a log; a missing object or component gives null
    /// with one.
    /// </summary>
    static object? Resolve(string refPath, Type t, SceneObject top, string path)
    {
        if (refPath.Length == 0) return null;
        var o = top.Find(refPath);
        if (o == null)
        {
            Log.Error("ViewTemplate " + path + ": no object " + refPath);
            return null;
        }
        if (t == typeof(SceneObject)) return o;
        if (t == typeof(RectTransform)) return o.rectTransform;
        var comp = o.GetComponent(t);
        if (comp == null) Log.Error("ViewTemplate " + path + ": " + refPath + " has no " + t.Name);
        return comp;
    }

    /// <summary>
    /// False means malformed JSON, and the member keeps its sprite. Null, an empty path or a
    /// picture that cannot be loaded returns true with no sprite, which clears the member.
    /// </summary>
    static bool TrySprite(JsonElement v, out object? value)
    {
        value = null;
        string? pic;
        Vector4 border = default;
        Rect? rect = null;
        if (v.ValueKind == JsonValueKind.Null) return true;
        if (v.ValueKind == JsonValueKind.String) pic = v.GetString();
        else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String)
        {
            pic = p.GetString();
            if (v.TryGetProperty("border", out var b))
            {
                // Border and rect need four numbers each and are checked before the picture is
                // loaded, so a malformed one fails the sprite without reading a file.
                if (!TryVector(b, 4, out var f)) return false;
                border = new Vector4(f[0], f[1], f[2], f[3]);
            }
            if (v.TryGetProperty("rect", out var r))
            {
                if (!TryVector(r, 4, out var f)) return false;
                rect = new Rect(f[0], f[1], f[2], f[3]);
            }
        }
        else return false;
        var tex = UIResources.LoadTexture(pic ?? "");
        if (tex == null) return true; // logged by the loader; the element shows its plain colour
        // With a rect the sprite is cut from that area with a centred pivot, and negative borders
        // are raised to 0: [-4, 8, 8, 8] becomes [0, 8, 8, 8].
        value = rect is { } rc ? new Sprite(tex, rc, new Vector2(0.5f), 100, Vector4.Max(border, Vector4.Zero)) : Sprites.FromTexture(tex, border);
        return true;
    }

    public static bool TryColor(JsonElement v, out Color c)
    {
        c = Color.white;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!.Trim();
            if (s.StartsWith('#'))
            {
                var hex = s[1..];
                // Exactly six or eight digits are accepted, so the short form "#fff" is refused.
                if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var u)) return false;
                // Adds full alpha so both lengths unpack alike: "#ff8000" becomes FF8000FF, giving
                // 255, 128, 0, 255.
                if (hex.Length == 6) u = (u << 8) | 0xFF;
                c = Color.FromBytes((byte)(u >> 24), (byte)(u >> 16), (byte)(u >> 8), (byte)u);
                return true;
            }
            var parts = s.Split(',');
            if (parts.Length is < 3 or > 4) return false;
            // Alpha starts at 255 for the three-part form: "10,20,30" gives 10, 20, 30, 255. A
            // part outside 0..255 rejects the colour instead of being clamped.
            var b = new byte[4] { 0, 0, 0, 255 };
            for (int i = 0; i < parts.Length; i++)
            {
                if (!int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0 || n > 255) return false;
                b[i] = (byte)n;
            }
            c = Color.FromBytes(b[0], b[1], b[2], b[3]);
            return true;
        }
        // Takes three or four numbers as they are, without a range check. An object with r, g, b
        // has no "x", so it fails here and reaches the branch below.
        if (TryVector(v, 3, out var f))
        {
            c = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1);
            return true;
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("r", out var r) && v.TryGetProperty("g", out var g) && v.TryGetProperty("b", out var bb))
        {
            // A missing or non-numeric alpha counts as 1, whereas r, g and b must be numbers.
            float a = v.TryGetProperty("a", out var av) && av.ValueKind == JsonValueKind.Number ? av.GetSingle() : 1;
            if (r.ValueKind != JsonValueKind.Number || g.ValueKind != JsonValueKind.Number || bb.ValueKind != JsonValueKind.Number) return false;
            c = new Color(r.GetSingle(), g.GetSingle(), bb.GetSingle(), a);
            return true;
        }
        return false;
    }
}
