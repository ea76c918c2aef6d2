namespace Game.tools;

/// <summary>
/// The progress of one mask, from 0 to 1, and its cancel token. Each stage takes a share of the range and
/// reports how far into it it is; the value reported never goes back and moves by at least <see cref="Step"/>
/// (so a picture gives a few dozen reports at most), and 1 is reported once, at the end. Reports are made on
/// the mask maker's thread, in order. Every step also checks the token: a cancel ends the mask with an
/// <see cref="OperationCanceledException"/> at the next step.
/// </summary>
sealed class MaskProgress(IProgress<float>? sink, CancellationToken cancel)
{
    /// <summary>The least move between two reports.</summary>
    public const float Step = 1f / 32;

    float from, to = 1;
    float last = -1;

    /// <summary>The number of values reported so far.</summary>
    public int reports { get; private set; }

    /// <summary>Starts a stage that covers <paramref name="start"/> to <paramref name="end"/> of the whole.</summary>
    public void Stage(float start, float end)
    {
        from = start;
        to = end;
        At(0);
    }

    /// <summary>The current stage is <paramref name="fraction"/> done.</summary>
    public void At(float fraction)
    {
        cancel.ThrowIfCancellationRequested();
        float v = from + (to - from) * Math.Clamp(fraction, 0f, 1f);
        // The end is reported by Done alone, so it comes once and last.
        if (v > 1 - Step / 2) return;
        if (last >= 0 && v < last + Step) return;
        last = v;
        reports++;
        sink?.Report(v);
    }

    /// <summary>The mask is made.</summary>
    public void Done()
    {
        cancel.ThrowIfCancellationRequested();
        last = 1;
        reports++;
        sink?.Report(1);
    }
}
