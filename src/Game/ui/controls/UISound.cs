using Game.services;

namespace Game.ui;

/// <summary>The one way the controls and pop-ups make a sound: through the sound player, which stays silent when
/// sounds are switched off or there is no device. Tests replace <see cref="play"/> to hear what would play.</summary>
public static class UISound
{
    public static Action<string> play = DefaultPlay;

    public static void DefaultPlay(string path) => AudioPlay.main?.PlayFile(path);

    public static void Play(string path) => play(path);

    internal static void Reset() => play = DefaultPlay;
}
