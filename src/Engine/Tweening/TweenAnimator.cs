using System.Numerics;
using System.Text.Json;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>What a step of a <see cref="TweenAnimator"/> trigger changes.</summary>
public enum TweenProperty { Position, Scale, Size, Alpha, GroupAlpha }

/// <summary>One step of a trigger: a tween of one property of the animator's object or of a child.</summary>
public sealed record TweenStep(
    TweenProperty property,
    Vector2 to,
    Vector2? from = null,
    float duration = 0,
    float delay = 0,
    Ease ease = Ease.OutQuad,
    bool join = false,
    string target = "");

/// <summary>
/// Named animations of an object, set in a view template; <see cref="SetTrigger"/> plays one.
/// <code>
/// { "$type": "TweenAnimator", "triggers": {
///     "Pressed": [ { "property": "scale", "to": 0.9, "duration": 0.1 },
///                  { "property": "scale", "to": 1, "duration": 0.1 } ],
///     "Close":   [ { "property": "scale", "to": 0, "duration": 0.3, "ease": "InBack" },
///                  { "property": "groupAlpha", "to": 0, "duration": 0.3, "join": true } ] } }
/// </code>
/// Step keys: "property" (position, scale, size, alpha — of the object's graphic — or groupAlpha — every graphic of the
/// subtree, as a factor of its alpha at the start), "to" (a number or [x, y]; a number scales both axes), "from"
/// (optional, else the current value), "duration" and "delay" (seconds), "ease" (an <see cref="Ease"/> name, default
/// OutQuad), "join" (true: starts with the previous step instead of after it), "target" (a child path; default the
/// object itself). Steps that cannot be read are logged and left out.
/// </summary>
public sealed class TweenAnimator : Component
{
    /// <summary>Trigger name → its steps as JSON text (a template's object of lists lands here as text).</summary>
    public readonly Dictionary<string, string> triggers = new(StringComparer.Ordinal);
    /// <summary>Where the animations run; the main tweener when null.</summary>
    public Tweener? tweener;

    readonly Dictionary<string, (string json, IReadOnlyList<TweenStep> steps)> parsed = new(StringComparer.Ordinal);
    Sequence? running;

    /// <summary>The trigger that is playing, or null.</summary>
    public string? currentTrigger => running != null && !running.isDone ? _currentTrigger : null;
    string? _currentTrigger;
    public bool isPlaying => currentTrigger != null;

    public bool HasTrigger(string name) => GetSteps(name).Count > 0;

    /// <summary>The steps of a trigger (empty when it has none or none could be read).</summary>
    public IReadOnlyList<TweenStep> GetSteps(string name)
    {
        if (!triggers.TryGetValue(name, out var json)) return Array.Empty<TweenStep>();
        if (parsed.TryGetValue(name, out var p) && ReferenceEquals(p.json, json)) return p.steps;
        var steps = ParseSteps(json, ToString() + " trigger " + name);
        parsed[name] = (json, steps);
        return steps;
    }

    /// <summary>Seconds from the start of a trigger to the end of its last step.</summary>
    public float GetLength(string name) => Build(GetSteps(name), dryRun: true)?.length ?? 0;

    /// <summary>Plays a trigger from the current values; a trigger that was playing stops where it is (without its
    /// completion). <paramref name="onComplete"/> runs when this one ends. False (logged) when there is no such trigger.</summary>
    public bool SetTrigger(string name, Action? onComplete = null)
    {
        var steps = GetSteps(name);
        if (steps.Count == 0)
        {
            Log.Warn("TweenAnimator on " + sceneObject.name + ": no trigger " + name);
            return false;
        }
        Stop();
        var seq = Build(steps, dryRun: false);
        if (seq == null) return false;
        seq.target = this;
        seq.onComplete = onComplete;
        running = seq;
        _currentTrigger = name;
        seq.Play(tweener);
        return true;
    }

    /// <summary>Stops the playing trigger; with <paramref name="complete"/> it jumps to its end first.</summary>
    public void Stop(bool complete = false)
    {
        var r = running;
        running = null;
        r?.Kill(complete);
    }

    // A hidden object shows its end state rather than a frozen half-step (a pressed button stays pressed otherwise).
    protected internal override void OnDisable() => Stop(complete: true);
    protected internal override void OnDestroy() => Stop();

    Sequence? Build(IReadOnlyList<TweenStep> steps, bool dryRun)
    {
        var seq = new Sequence();
        foreach (var s in steps)
        {
            Tween? t = dryRun ? new IntervalTween(s.duration) : MakeTween(s);
            if (t == null) continue;
            t.delay = Math.Max(0, s.delay);
            t.ease = s.ease;
            if (s.join && seq.count > 0) seq.Join(t);
            else seq.Append(t);
        }
        return seq.count == 0 ? null : seq;
    }

    Tween? MakeTween(TweenStep s)
    {
        var obj = sceneObject.Find(s.target);
        if (obj == null)
        {
            Log.Error("TweenAnimator on " + sceneObject.name + ": no child " + s.target);
            return null;
        }
        var rt = obj.rectTransform;
        switch (s.property)
        {
            case TweenProperty.Position:
                { var t = Tween.Position(rt, s.to, s.duration); if (s.from is { } f) t.From(f); return t; }
            case TweenProperty.Scale:
                { var t = Tween.Scale(rt, s.to, s.duration); if (s.from is { } f) t.From(f); return t; }
            case TweenProperty.Size:
                { var t = Tween.Size(rt, s.to, s.duration); if (s.from is { } f) t.From(f); return t; }
            case TweenProperty.Alpha:
                {
                    var g = obj.GetComponent<Graphic>();
                    if (g == null)
                    {
                        Log.Error("TweenAnimator on " + sceneObject.name + ": " + obj.name + " has no graphic to fade");
                        return null;
                    }
                    var t = Tween.Alpha(g, s.to.X, s.duration);
                    if (s.from is { } f) t.From(f.X);
                    return t;
                }
            default:
                return Tween.GroupAlpha(obj, s.to.X, s.duration);
        }
    }

    /// <summary>Reads a JSON list of steps; steps with errors are logged (with <paramref name="where"/>) and skipped.</summary>
    public static IReadOnlyList<TweenStep> ParseSteps(string json, string where)
    {
        var list = new List<TweenStep>();
        JsonDocument doc;
        try { doc = JsonInput.ParseDocument(json, lenient: true); }
        catch (JsonException e)
        {
            Log.Error(where + ": steps are not JSON: " + e.Message);
            return list;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error(where + ": steps must be a list");
                return list;
            }
            int i = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                i++;
                var step = ParseStep(e, out var why);
                if (step != null) list.Add(step);
                else Log.Error(where + " step " + i + ": " + why);
            }
        }
        return list;
    }

    static TweenStep? ParseStep(JsonElement e, out string why)
    {
        why = "";
        if (e.ValueKind != JsonValueKind.Object) { why = "not an object"; return null; }
        if (!e.TryGetProperty("property", out var pe) || pe.ValueKind != JsonValueKind.String
            || !Enum.TryParse<TweenProperty>(pe.GetString(), true, out var prop) || !Enum.IsDefined(prop))
        {
            why = "\"property\" must be one of position, scale, size, alpha, groupAlpha";
            return null;
        }
        if (!e.TryGetProperty("to", out var te) || !TryValue(te, prop, out var to))
        {
            why = "\"to\" is missing or not a value for " + prop;
            return null;
        }
        Vector2? from = null;
        if (e.TryGetProperty("from", out var fe))
        {
            if (!TryValue(fe, prop, out var f)) { why = "\"from\" is not a value for " + prop; return null; }
            from = f;
        }
        if (!TryTime(e, "duration", out var duration, out why) || !TryTime(e, "delay", out var delay, out why)) return null;
        var ease = Ease.OutQuad;
        if (e.TryGetProperty("ease", out var ee))
        {
            if (ee.ValueKind != JsonValueKind.String || !Enum.TryParse(ee.GetString(), true, out ease) || !Enum.IsDefined(ease))
            {
                why = "unknown ease " + ee.GetRawText();
                return null;
            }
        }
        bool join = e.TryGetProperty("join", out var je) && je.ValueKind == JsonValueKind.True;
        string target = e.TryGetProperty("target", out var tg) && tg.ValueKind == JsonValueKind.String ? tg.GetString()! : "";
        return new TweenStep(prop, to, from, duration, delay, ease, join, target);
    }

    static bool TryTime(JsonElement e, string key, out float value, out string why)
    {
        value = 0;
        why = "";
        if (!e.TryGetProperty(key, out var v)) return true;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out value) && value >= 0 && float.IsFinite(value)) return true;
        why = "\"" + key + "\" must be a number of seconds, not " + v.GetRawText();
        return false;
    }

    static bool TryValue(JsonElement v, TweenProperty prop, out Vector2 value)
    {
        value = default;
        bool pair = prop is TweenProperty.Position or TweenProperty.Size;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (pair) return false;
            float x = v.GetSingle();
            value = new Vector2(x);
            return float.IsFinite(x);
        }
        if (v.ValueKind != JsonValueKind.Array || prop is TweenProperty.Alpha or TweenProperty.GroupAlpha) return false;
        var xs = new List<float>();
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return false;
            xs.Add(x.GetSingle());
        }
        if (xs.Count < 2 || !float.IsFinite(xs[0]) || !float.IsFinite(xs[1])) return false;
        value = new Vector2(xs[0], xs[1]);
        return true;
    }

    public override string ToString() => "TweenAnimator on " + (sceneObject?.name ?? "(none)");
}
