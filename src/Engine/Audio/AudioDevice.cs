using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// The one audio output of the process. Without a sound card the device stays closed and every clip is
/// silent: loads give clips that play nothing, plays do nothing, nothing fails. Clips and sources are
/// used on the main thread.
/// </summary>
public static class AudioDevice
{
    static bool opened;
    static readonly HashSet<SoundClip> liveClips = new();

    /// <summary>True while a real output device is open (raylib's own answer, checked each time).</summary>
    public static bool IsReady => opened && Raylib.IsAudioDeviceReady();

    /// <summary>Every clip that really starts playing (tests and diagnostics listen here).</summary>
    public static event Action<SoundClip>? SoundStarted;

    /// <summary>Opens the device once; later calls only answer whether it is ready.</summary>
    public static bool Init()
    {
        if (opened) return IsReady;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        opened = Raylib.IsAudioDeviceReady();
        if (opened) Log.Info("AudioDevice: ready");
        else Log.Warn("AudioDevice: no audio output device; sounds stay silent");
        return opened;
    }

    /// <summary>Unloads every clip still loaded, then closes the device (clips are dead afterwards).</summary>
    public static void Close()
    {
        if (!opened) return;
        foreach (var c in liveClips.ToArray()) c.Dispose();
        liveClips.Clear();
        Raylib.CloseAudioDevice();
        opened = false;
    }

    /// <summary>How many clips hold native sound data now.</summary>
    public static int LoadedClipCount => liveClips.Count;

    internal static void Track(SoundClip c) => liveClips.Add(c);
    internal static void Untrack(SoundClip c) => liveClips.Remove(c);
    internal static void RaiseStarted(SoundClip c) => SoundStarted?.Invoke(c);
}
