using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// A decoded sound held in audio memory (WAV, OGG or MP3). Without an audio device a clip is silent: it is
/// not decoded and its operations do nothing, so the game behaves the same with or without a sound card.
/// One clip plays one voice: playing it again restarts it.
/// </summary>
public sealed class SoundClip : IDisposable
{
    public static readonly string[] SupportedTypes = [".wav", ".ogg", ".mp3"];

    Sound sound;
    bool native;
    bool disposed;

    /// <summary>Where the clip came from (a resource path or a URL), for logs.</summary>
    public string name { get; }
    /// <summary>Length in seconds; 0 for a silent clip.</summary>
    public float length { get; private set; }
    /// <summary>True when there is no sound data behind the clip (no audio device when it was loaded).</summary>
    public bool isSilent => !native;
    public bool isDisposed => disposed;

    SoundClip(string name) { this.name = name; }

    /// <summary>A clip from a file; null (logged) when it is missing, empty or does not decode.</summary>
    public static SoundClip? LoadFromFile(string path, string? name = null)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("SoundClip: cannot read " + path + ": " + e.Message);
            return null;
        }
        return LoadFromMemory(data, Path.GetExtension(path), name ?? path);
    }

    /// <summary>A clip from encoded bytes of <paramref name="fileType"/> (".wav", ".ogg" or ".mp3");
    /// null (logged) when the bytes are empty or do not decode.</summary>
    public static SoundClip? LoadFromMemory(byte[]? data, string fileType, string name)
    {
        var type = NormaliseType(fileType);
        if (type == null)
        {
            Log.Error("SoundClip: unsupported sound type '" + fileType + "' for " + name);
            return null;
        }
        if (data == null || data.Length == 0)
        {
            Log.Error("SoundClip: no sound data for " + name);
            return null;
        }
        if (!AudioDevice.IsReady) return new SoundClip(name);

        var wave = Raylib.LoadWaveFromMemory(type, data);
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0 || wave.SampleRate == 0)
            {
                Log.Error("SoundClip: cannot decode " + name + " as " + type);
                return null;
            }
            var s = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(s))
            {
                Log.Error("SoundClip: cannot load " + name + " into audio memory");
                return null;
            }
            var clip = new SoundClip(name) { sound = s, native = true, length = (float)wave.SampleCount / wave.SampleRate };
            AudioDevice.Track(clip);
            return clip;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    static string? NormaliseType(string? t)
    {
        if (string.IsNullOrEmpty(t)) return null;
        t = t.ToLowerInvariant();
        if (t[0] != '.') t = "." + t;
        return Array.IndexOf(SupportedTypes, t) >= 0 ? t : null;
    }

    bool Usable => native && !disposed && AudioDevice.IsReady;

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        if (!Usable) return;
        Raylib.PlaySound(sound);
        AudioDevice.RaiseStarted(this);
    }

    public void Stop() { if (Usable) Raylib.StopSound(sound); }
    public void Pause() { if (Usable) Raylib.PauseSound(sound); }
    public void Resume() { if (Usable) Raylib.ResumeSound(sound); }

    /// <summary>Whether the device is playing the clip now (false when paused, ended or silent).</summary>
    public bool IsPlaying => Usable && Raylib.IsSoundPlaying(sound);

    /// <summary>0 (mute) to 1 (as recorded).</summary>
    public void SetVolume(float v) { if (Usable) Raylib.SetSoundVolume(sound, Math.Clamp(v, 0f, 1f)); }

    /// <summary>Frees the sound data; the clip is silent afterwards.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (native)
        {
            AudioDevice.Untrack(this);
            Raylib.UnloadSound(sound);
            native = false;
        }
    }

    public override string ToString() => "SoundClip " + name;
}
