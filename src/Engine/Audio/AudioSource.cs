namespace Engine.Audio;

/// <summary>
/// A player of one clip of its own plus any number of one-shot clips laid over it. Stop and Pause act on
/// everything the source started. <see cref="state"/> is what was last asked of the source; whether sound is
/// coming out now is <see cref="isPlaying"/>.
/// </summary>
public sealed class AudioSource
{
    public enum State { STOPPED, PLAYING, PAUSED }

    readonly List<SoundClip> oneShots = new();
    float _volume = 1f;

    public SoundClip? clip { get; set; }
    public State state { get; private set; }
    /// <summary>How many clips this source has started (its own and one-shots).</summary>
    public int startCount { get; private set; }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            clip?.SetVolume(_volume);
        }
    }

    /// <summary>Starts the source's own clip from the beginning; nothing without a clip.</summary>
    public void Play()
    {
        var c = clip;
        if (c == null || c.isDisposed) return;
        c.SetVolume(_volume);
        c.Play();
        state = State.PLAYING;
        startCount++;
    }

    /// <summary>Plays <paramref name="shot"/> once over whatever this source plays.</summary>
    public void PlayOneShot(SoundClip? shot)
    {
        if (shot == null || shot.isDisposed) return;
        oneShots.RemoveAll(s => s.isDisposed || (!s.IsPlaying && s != shot));
        if (!oneShots.Contains(shot)) oneShots.Add(shot);
        shot.SetVolume(_volume);
        shot.Play();
        if (state != State.PLAYING) state = State.PLAYING;
        startCount++;
    }

    public void Stop()
    {
        clip?.Stop();
        foreach (var s in oneShots) s.Stop();
        oneShots.Clear();
        state = State.STOPPED;
    }

    public void Pause()
    {
        clip?.Pause();
        foreach (var s in oneShots) s.Pause();
        state = State.PAUSED;
    }

    public void UnPause()
    {
        if (state != State.PAUSED) return;
        clip?.Resume();
        foreach (var s in oneShots) s.Resume();
        state = State.PLAYING;
    }

    /// <summary>Sound is coming out of this source now.</summary>
    public bool isPlaying
    {
        get
        {
            if (state != State.PLAYING) return false;
            if (clip is { IsPlaying: true }) return true;
            foreach (var s in oneShots) if (s.IsPlaying) return true;
            return false;
        }
    }
}
