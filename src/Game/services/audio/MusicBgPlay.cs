using Engine;
using Engine.Audio;
using Engine.UI;
using Game.app;

namespace Game.services;

/// <summary>
/// The background music: the clip "App/Audio/Bg", played once through (not looped) while
/// "KEY_BACKGROUND_MUSIC" is on. The newest instance is <see cref="main"/>.
/// </summary>
public sealed class MusicBgPlay : Component
{
    public static MusicBgPlay? main { get; private set; }

    public readonly AudioSource audioSource = new();

    public MusicBgPlay() { main = this; }

    internal static void ForgetMain() => main = null;

    public static bool musicOn => Common.GetBool(AppString.STR_KEY_BACKGROUND_MUSIC);

    /// <summary>The music switch of the settings, home and game screens: stores the choice and starts or
    /// stops the music at once.</summary>
    public static void SetMusicOn(bool on)
    {
        Common.SetBool(AppString.STR_KEY_BACKGROUND_MUSIC, on);
        if (on) main?.PlayMusicBg();
        else main?.Stop();
    }

    /// <summary>Flips the music switch and answers the new state.</summary>
    public static bool SwitchMusic()
    {
        bool on = !musicOn;
        SetMusicOn(on);
        return on;
    }

    protected override void Start()
    {
        Log.Debug("MusicBgPlay Start");
        if (musicOn) PlayMusicBg();
    }

    /// <summary>Sets the music clip and plays it from the start; nothing in the tool edition or while music is off.</summary>
    public void PlayMusicBg()
    {
        if (Common.isMonoPlayer || !musicOn) return;
        var clip = AudioCache.main.Load(AppRes.AUDIO_BG);
        if (clip == null) return;
        audioSource.clip = clip;
        Log.Debug("AudioPlay play()");
        audioSource.Play();
    }

    public void Stop() => audioSource.Stop();

    public void Pause()
    {
        if (audioSource.isPlaying) audioSource.Pause();
    }

    /// <summary>Holds the music where it is, when it was started and not stopped; true when it did.</summary>
    public bool PauseIfPlaying()
    {
        if (audioSource.state != AudioSource.State.PLAYING) return false;
        audioSource.Pause();
        return true;
    }

    /// <summary>Goes on from where <see cref="PauseIfPlaying"/> held it; nothing while the music is off or not held.</summary>
    public void Resume()
    {
        if (!musicOn) return;
        audioSource.UnPause();
    }

    protected override void OnDestroy()
    {
        audioSource.Stop();
        if (main == this) main = null;
    }
}
