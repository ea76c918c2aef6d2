using Engine.Audio;
using Engine.UI;
using Tarvik.Media;

namespace Game.services;

/// <summary>The sound player, the music player and the speech messages on one object.</summary>
public sealed record AudioComponents(AudioPlay audioPlay, MusicBgPlay musicBgPlay, TTSCommon ttsCommon);

/// <summary>
/// One call for the scene root: opens the audio device (silent when there is none) and attaches the sound
/// player, the background music and the speech messages to the root object. The music starts in the
/// scene's first update when "KEY_BACKGROUND_MUSIC" is on.
/// </summary>
public static class AudioServices
{
    /// <param name="openDevice">False leaves the device as it is (tests that need no sound).</param>
    public static AudioComponents Attach(SceneObject root, bool openDevice = true)
    {
        if (openDevice) AudioDevice.Init();
        var play = root.GetComponent<AudioPlay>() ?? root.AddComponent(new AudioPlay());
        var music = root.GetComponent<MusicBgPlay>() ?? root.AddComponent(new MusicBgPlay());
        var tts = root.GetComponent<TTSCommon>() ?? root.AddComponent(new TTSCommon());
        return new AudioComponents(play, music, tts);
    }

    /// <summary>At quit: stops everything, frees the cached clips and closes the device.</summary>
    public static void Shutdown()
    {
        AudioPlay.main?.Stop();
        MusicBgPlay.main?.Stop();
        AudioCache.main.DestoryAllItem();
        AudioDevice.Close();
    }

    /// <summary>Forgets every audio singleton (tests); the device stays as it is.</summary>
    public static void Reset()
    {
        AudioCache.main.DestoryAllItem();
        AudioCache.main = new AudioCache();
        TTS.main = new TTS();
        MediaPlayer.main = new MediaPlayer();
        TTSSettings.environment = Environment.GetEnvironmentVariable;
        AudioPlayMainReset();
    }

    static void AudioPlayMainReset()
    {
        AudioPlay.ForgetMain();
        MusicBgPlay.ForgetMain();
        TTSCommon.ForgetMain();
    }
}
