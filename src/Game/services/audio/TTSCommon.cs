using Engine.UI;
using Tarvik;

namespace Game.services;

/// <summary>Speech start and end, from the speech back end or as host messages to the scene's root object.
/// The first instance is <see cref="main"/>.</summary>
public sealed class TTSCommon : Component
{
    public static TTSCommon? main { get; private set; }

    public TTSCommon() { main ??= this; }

    internal static void ForgetMain() => main = null;

    protected override void Awake()
    {
        HostMessageRouter.main.ReceiverFor(sceneObject.name)
            .On("TTSSpeechDidStart", m => { if (!isDestroyed) TTSSpeechDidStart(m); })
            .On("TTSSpeechDidFinish", m => { if (!isDestroyed) TTSSpeechDidFinish(m); });
    }

    public void TTSSpeechDidStart(string msg) { }

    /// <summary>Speech is over: the music comes back when it is on.</summary>
    public void TTSSpeechDidFinish(string msg)
    {
        if (MusicBgPlay.musicOn) MusicBgPlay.main?.PlayMusicBg();
    }

    protected override void OnDestroy()
    {
        if (main == this) main = null;
    }
}
