namespace Engine.Tweening;

/// <summary>
/// Advances the tweens played on it by the frame time. The game window updates <see cref="main"/> once a frame,
/// after the routines; tests make their own and step it. A tween played during an update (from a completion
/// callback, say) takes its first step in the next update. Updating allocates nothing.
/// </summary>
public sealed class Tweener
{
    public static Tweener main { get; set; } = new();

    readonly List<Tween> tweens = new();
    readonly List<Tween> pending = new();

    /// <summary>Tweens that are playing or about to.</summary>
    public int count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++) if (IsMine(tweens[i])) n++;
            for (int i = 0; i < pending.Count; i++) if (IsMine(pending[i])) n++;
            return n;
        }
    }

    bool IsMine(Tween t) => t.owner == this && !t.isDone;

    public T Add<T>(T t) where T : Tween
    {
        if (t.isDone || t.owner == this) return t;
        t.owner?.Detach(t);
        t.owner = this;
        pending.Add(t);
        return t;
    }

    internal void Detach(Tween t)
    {
        // Left in the lists; the next update drops it.
        if (t.owner == this) t.owner = null;
    }

    public void Update(float dt)
    {
        if (!(dt >= 0)) dt = 0;
        for (int i = 0; i < pending.Count; i++) tweens.Add(pending[i]);
        pending.Clear();
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!IsMine(t)) continue;
            try { t.Advance(dt); }
            catch (Exception e)
            {
                Log.Error("Tween failed and was stopped: " + e);
                t.Kill();
            }
        }
        int w = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (IsMine(t)) tweens[w++] = t;
            else if (t.owner == this) t.owner = null;
        }
        tweens.RemoveRange(w, tweens.Count - w);
    }

    /// <summary>Kills every tween of <paramref name="target"/>; with <paramref name="complete"/> they jump to their end
    /// first. Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = KillIn(tweens, target, complete);
        return n + KillIn(pending, target, complete);
    }

    int KillIn(List<Tween> list, object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!IsMine(t) || !Equals(t.target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < tweens.Count; i++) if (IsMine(tweens[i])) tweens[i].Kill(complete);
        for (int i = 0; i < pending.Count; i++) if (IsMine(pending[i])) pending[i].Kill(complete);
    }

    public bool IsTweening(object target)
    {
        for (int i = 0; i < tweens.Count; i++) if (IsMine(tweens[i]) && Equals(tweens[i].target, target)) return true;
        for (int i = 0; i < pending.Count; i++) if (IsMine(pending[i]) && Equals(pending[i].target, target)) return true;
        return false;
    }
}
