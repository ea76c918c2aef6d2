using Engine.UI;

namespace Engine.Tweening;

public enum LoopType
{
    /// <summary>Every play runs from the start to the end.</summary>
    Restart,
    /// <summary>Plays alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>
/// A timed change driven by frame time: after <see cref="delay"/> it plays for <see cref="duration"/> seconds,
/// <see cref="loops"/> times (−1: forever), and then calls <see cref="onComplete"/> once. Nothing moves until it is
/// played on a <see cref="Tweener"/> (<see cref="Play"/>), which advances it each frame. A tween whose
/// <see cref="target"/> (a component or scene object) is destroyed ends quietly, without completing.
/// </summary>
public abstract partial class Tween
{
    /// <summary>The easing of tweens that do not set one.</summary>
    public static Ease defaultEase = Ease.OutQuad;

    public float duration;
    public float delay;
    public Ease ease = defaultEase;
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    /// <summary>What the tween changes; used by <see cref="Tweener.Kill(object, bool)"/> and to end the tween when it is destroyed.</summary>
    public object? target;
    public Action? onComplete;

    internal Tweener? owner;
    internal bool inSequence;
    float time;
    bool begun;
    int played;

    public bool isComplete { get; private set; }
    public bool isKilled { get; private set; }
    /// <summary>Completed or killed: it will not change anything any more.</summary>
    public bool isDone => isComplete || isKilled;
    /// <summary>Plays finished so far.</summary>
    public int completedLoops => played;

    /// <summary>Seconds of one play (a sequence: its timeline).</summary>
    protected virtual float playLength => duration;

    /// <summary>Delay plus every play; infinity when it loops forever.</summary>
    public float totalLength => loops < 0 ? float.PositiveInfinity : delay + playLength * Math.Max(1, loops);

    /// <summary>Starts advancing it on <paramref name="tweener"/> (the main one by default).</summary>
    public Tween Play(Tweener? tweener = null)
    {
        if (inSequence)
        {
            Log.Error("Tween.Play: this tween belongs to a sequence, which plays it");
            return this;
        }
        (tweener ?? Tweener.main).Add(this);
        return this;
    }

    /// <summary>Stops it; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (isDone) return;
        if (complete) { Complete(); return; }
        isKilled = true;
        OnEnded();
    }

    /// <summary>Jumps to the end value of the last play and completes (loops forever: of the current play).</summary>
    public void Complete()
    {
        if (isDone) return;
        if (IsTargetGone()) { isKilled = true; OnEnded(); return; }
        if (!begun)
        {
            begun = true;
            OnBegin();
        }
        int last = loops < 0 ? played : Math.Max(1, loops) - 1;
        Seek(playLength, loopType == LoopType.Yoyo && (last & 1) == 1, true);
        played = last + 1;
        Finish();
    }

    internal const float Running = -1;

    /// <summary>Moves it on by <paramref name="dt"/> seconds. Returns the time left over when it ended during this
    /// step, or <see cref="Running"/>.</summary>
    internal float Advance(float dt)
    {
        if (isDone) return 0;
        if (IsTargetGone()) { isKilled = true; OnEnded(); return 0; }
        if (dt > 0) time += dt;
        if (!begun)
        {
            if (time < delay) return Running;
            time -= delay;
            begun = true;
            OnBegin();
            if (isDone) return 0;
        }
        while (true)
        {
            float len = playLength;
            bool back = loopType == LoopType.Yoyo && (played & 1) == 1;
            if (time < len)
            {
                Seek(time, back, false);
                return Running;
            }
            Seek(len, back, true);
            if (isDone) return 0;
            played++;
            time -= len;
            if (loops >= 0 && played >= Math.Max(1, loops))
            {
                Finish();
                return time;
            }
            OnReplay();
            // A zero-length tween that loops forever plays once a frame.
            if (len <= 0) return Running;
        }
    }

    void Finish()
    {
        isComplete = true;
        OnEnded();
        if (onComplete == null) return;
        try { onComplete(); }
        catch (Exception e) { Log.Error("Tween onComplete failed: " + e); }
    }

    /// <summary>Back to the state before its first frame (a sequence replays its children this way).</summary>
    internal void Rewind()
    {
        if (isKilled) return;
        time = 0;
        begun = false;
        played = 0;
        isComplete = false;
    }

    bool IsTargetGone() => target switch
    {
        // A rectangle is never destroyed itself; its object is.
        Component c => c.isDestroyed || c.sceneObject.isDestroyed,
        SceneObject o => o.isDestroyed,
        _ => false,
    };

    /// <summary>Once, when the delay has passed: read the start values.</summary>
    protected virtual void OnBegin() { }

    /// <summary>Shows the state <paramref name="localTime"/> seconds into a play (backwards for the odd plays of a
    /// yoyo); <paramref name="atEnd"/> when the play is over.</summary>
    protected abstract void Seek(float localTime, bool backwards, bool atEnd);

    /// <summary>Before each further play.</summary>
    protected virtual void OnReplay() { }

    /// <summary>When it completes or is killed.</summary>
    protected virtual void OnEnded() { }

    /// <summary>The eased progress of a play: 0..1 over the duration, mirrored when going backwards.</summary>
    protected float EasedProgress(float localTime, bool backwards)
    {
        float p = duration > 0 ? localTime / duration : 1;
        if (backwards) p = 1 - p;
        return Easing.Evaluate(ease, p);
    }
}

/// <summary>A value read from a getter when it begins and written through a setter each frame, from there to
/// <see cref="endValue"/> (or from <see cref="From"/>).</summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    bool hasFrom;

    public T startValue { get; private set; }
    public T endValue;

    public ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
    {
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        this.endValue = endValue;
        this.duration = duration;
    }

    /// <summary>Starts from this value instead of the current one.</summary>
    public ValueTween<T> From(T from)
    {
        startValue = from;
        hasFrom = true;
        return this;
    }

    protected override void OnBegin()
    {
        if (!hasFrom) startValue = getter();
    }

    protected override void Seek(float localTime, bool backwards, bool atEnd)
    {
        setter(lerp(startValue, endValue, EasedProgress(localTime, backwards)));
        // The setter may change something the engine does not watch (a field that game code draws).
        Redraw.MarkFor(target);
    }
}

/// <summary>Time that passes with nothing changing: a wait in a sequence, or a callback (duration 0).</summary>
public sealed class IntervalTween : Tween
{
    public IntervalTween(float duration) { this.duration = duration; }
    protected override void Seek(float localTime, bool backwards, bool atEnd) { }
}

/// <summary>
/// Tweens on one timeline: <see cref="Append"/> puts one after everything so far, <see cref="Join"/> starts one with
/// the previous appended one, <see cref="Insert"/> at a given time. A sequence's own loops replay the children, which
/// then read their start values again; it plays forwards only (a yoyo loop restarts).
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<Tween> children = new();
    readonly List<float> starts = new();
    readonly List<float> fed = new();
    float end;
    float lastStart;

    public Sequence() { ease = Ease.Linear; }

    public int count => children.Count;
    public float length => end;
    protected override float playLength => end;

    public Sequence Append(Tween t) => Insert(lastStart = end, t, true);
    public Sequence Join(Tween t) => Insert(lastStart, t, true);
    public Sequence Insert(float at, Tween t) => Insert(at, t, false);
    public Sequence AppendInterval(float seconds) => Append(new IntervalTween(Math.Max(0, seconds)));
    public Sequence AppendCallback(Action a) => Append(new IntervalTween(0) { onComplete = a });

    Sequence Insert(float at, Tween t, bool keepLastStart)
    {
        if (t == this || t.inSequence)
        {
            Log.Error("Sequence: a tween can be in one sequence only, once");
            return this;
        }
        // A tween in a sequence is driven by it alone.
        t.owner?.Detach(t);
        t.inSequence = true;
        if (!keepLastStart) lastStart = at;
        children.Add(t);
        starts.Add(at);
        fed.Add(0);
        end = MathF.Max(end, at + t.totalLength);
        return this;
    }

    protected override void Seek(float localTime, bool backwards, bool atEnd)
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.isDone) continue;
            float want = localTime - starts[i];
            if (atEnd)
            {
                // Rounding must not leave a child just short of its end.
                c.Complete();
                continue;
            }
            if (want <= fed[i]) continue;
            c.Advance(want - fed[i]);
            fed[i] = want;
        }
    }

    protected override void OnReplay()
    {
        for (int i = 0; i < children.Count; i++)
        {
            children[i].Rewind();
            fed[i] = 0;
        }
    }

    protected override void OnEnded()
    {
        if (!isKilled) return;
        foreach (var c in children) c.Kill();
    }
}

/// <summary>Chained settings that keep the tween's own type.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.delay = Math.Max(0, seconds); return t; }
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; return t; }
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.loops = loops; t.loopType = type; return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.target = target; return t; }
    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.onComplete = action; return t; }
    public static T PlayOn<T>(this T t, Tweener? tweener = null) where T : Tween { t.Play(tweener); return t; }
}
