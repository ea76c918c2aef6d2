using Engine;
using Engine.Audio;
using Engine.UI;
using Game.app;
using Game.net;
using Tarvik.Media;

namespace Game.services;

/// <summary>
/// The sound player on the scene's root object: button clicks, effects and sounds fetched from the web, all
/// silent while "KEY_ENABLE_PLAYSOUND" is off. The newest instance is <see cref="main"/>.
/// </summary>
public sealed class AudioPlay : Component
{
    public static AudioPlay? main { get; private set; }

    public readonly AudioSource audioSource = new();

    // The last clip fetched by PlayUrl: owned here, freed when the next one arrives.
    SoundClip? clipUrl;
    Action? onUrlEnd;
    bool urlStarted;
    Action? onMediaEnd;

    public AudioPlay() { main = this; }

    internal static void ForgetMain() => main = null;

    public static bool soundOn => Common.GetBool(AppString.KEY_ENABLE_PLAYSOUND);

    /// <summary>The sound switch of the settings and home screens.</summary>
    public static void SetSoundOn(bool on) => Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, on);

    /// <summary>Flips the sound switch and answers the new state.</summary>
    public static bool SwitchSound()
    {
        bool on = !soundOn;
        SetSoundOn(on);
        return on;
    }

    /// <summary>Plays a resource clip once over whatever plays, when sounds are on.</summary>
    public void PlayFile(string audiofile)
    {
        if (!soundOn) return;
        PlayAudioClip(AudioCache.main.Load(audiofile));
    }

    /// <summary>Plays a loaded clip once over whatever plays, when sounds are on.</summary>
    public void PlayAudioClip(SoundClip? clip)
    {
        if (clip == null || !soundOn) return;
        audioSource.PlayOneShot(clip);
    }

    public void PlayBtnSound() => PlayFile(AppRes.AUDIO_BTN_CLICK);

    public void PlayUrl(string url) => PlayUrl(url, null);

    /// <summary>Fetches an MP3 clip and plays it once. <paramref name="onEnd"/> runs once when the clip has
    /// finished or when nothing is going to play (sounds off, fetch failed, not a sound).</summary>
    public void PlayUrl(string url, Action? onEnd)
    {
        if (Common.isWinUWP)
        {
            onMediaEnd = onEnd;
            MediaPlayer.main.callbackMediaPlayerEvent = OnMediaPlayerEvent;
            MediaPlayer.main.Open(url);
            return;
        }
        if (!Common.isAndroid && !Common.isiOS)
        {
            Log.Debug("PlayUrl:url=" + HttpRequest.UrlForLog(url));
            if (Common.isEditor) { onEnd?.Invoke(); return; }
        }
        // Nothing would be heard: don't fetch.
        if (!soundOn)
        {
            Log.Debug("PlayUrl: sounds are off");
            onEnd?.Invoke();
            return;
        }
        // Fetched clips are played once, never read back from the file cache.
        var req = new HttpRequest((r, ok, data) => OnUrlFetched(r, ok, data, onEnd)) { enableCache = false };
        req.Get(url);
    }

    void OnUrlFetched(HttpRequest req, bool ok, byte[]? data, Action? onEnd)
    {
        if (isDestroyed) { onEnd?.Invoke(); return; }
        if (!ok || data == null)
        {
            Log.Error("PlayUrl: request failed for " + HttpRequest.UrlForLog(req.strUrl));
            onEnd?.Invoke();
            return;
        }
        var clip = SoundClip.LoadFromMemory(data, ".mp3", HttpRequest.UrlForLog(req.strUrl));
        if (clip == null)
        {
            Log.Error("PlayUrl: the answer is not an MP3 clip (" + data.Length + " bytes)");
            onEnd?.Invoke();
            return;
        }
        EndUrlClip(notify: true);
        clipUrl = clip;
        if (!soundOn)
        {
            onEnd?.Invoke();
            return;
        }
        PlayAudioClip(clip);
        onUrlEnd = onEnd;
        urlStarted = true;
    }

    // Ends the previous fetched clip and frees it; its listener hears that it is over when asked.
    void EndUrlClip(bool notify)
    {
        var end = onUrlEnd;
        onUrlEnd = null;
        urlStarted = false;
        if (clipUrl != null)
        {
            clipUrl.Stop();
            clipUrl.Dispose();
            clipUrl = null;
        }
        if (notify) end?.Invoke();
    }

    protected override void Update()
    {
        // A fetched clip reports its end once it has stopped sounding.
        if (urlStarted && clipUrl != null && !clipUrl.IsPlaying && audioSource.state != AudioSource.State.PAUSED)
        {
            urlStarted = false;
            var end = onUrlEnd;
            onUrlEnd = null;
            end?.Invoke();
        }
    }

    void OnMediaPlayerEvent(string status)
    {
        Log.Debug("AudioPlay media player: " + status);
        if (status != MediaPlayer.EVENT_COMPLETE) return;
        var end = onMediaEnd;
        onMediaEnd = null;
        end?.Invoke();
    }

    public void Play()
    {
        Log.Debug("AudioPlay play()");
        audioSource.Play();
    }

    public void Stop() => audioSource.Stop();

    public void Pause()
    {
        if (audioSource.isPlaying) audioSource.Pause();
    }

    protected override void OnDestroy()
    {
        audioSource.Stop();
        EndUrlClip(notify: false);
        onMediaEnd = null;
        if (main == this) main = null;
    }
}
