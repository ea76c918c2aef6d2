using Engine;
using Game.app;

namespace Game.services;

/// <summary>Speaks a text through the web speech service and the sound player.</summary>
public sealed class TTS
{
    static TTS? main_;
    public static TTS main
    {
        get => main_ ??= new TTS();
        set => main_ = value;
    }

    public TTSApiBase ttsApi;
    bool loggedUnavailable;

    public TTS() { ttsApi = new TTSApiBaidu(); }

    public void Speak(string text)
    {
        var music = MusicBgPlay.main;
        if (music == null) return;
        if (!ttsApi.CanSpeak(out var why))
        {
            if (!loggedUnavailable) Log.Info("TTS: speech is off: " + why);
            loggedUnavailable = true;
            return;
        }
        // Speech goes through the sound player: with sounds off nothing would be heard, so the music stays.
        if (!AudioPlay.soundOn) return;
        if (MusicBgPlay.musicOn) music.Stop();
        ttsApi.SpeakWeb(text);
    }
}

/// <summary>A speech back end. This base speaks nothing.</summary>
public class TTSApiBase
{
    /// <summary>The text being spoken.</summary>
    public string textSpeak = "";

    /// <summary>Whether <see cref="SpeakWeb"/> can do anything; <paramref name="why"/> says why not (no secrets).</summary>
    public virtual bool CanSpeak(out string why)
    {
        why = "";
        return true;
    }

    public virtual void SpeakWeb(string text) { }

    public virtual string GetTextUrl(string text) => "";
}
