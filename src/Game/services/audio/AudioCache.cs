using Engine;
using Engine.Audio;
using Game.app;

namespace Game.services;

/// <summary>
/// Sound clips of the resource store, loaded once per path and kept for the run. A path that has no clip is
/// not remembered, so a sound added later is found.
/// </summary>
public sealed class AudioCache
{
    static AudioCache? main_;
    public static AudioCache main
    {
        get => main_ ??= new AudioCache();
        set => main_ = value;
    }

    public readonly Dictionary<string, SoundClip> dicItem = new(StringComparer.Ordinal);

    /// <summary>The clip at a resource path (extension optional), or null when there is none.</summary>
    public SoundClip? Load(string? filepath)
    {
        if (Common.isBlankString(filepath)) return null;
        // "X" and "X.ogg" name the same resource: one clip.
        var key = FileUtil.ResourceName(filepath!);
        if (dicItem.TryGetValue(key, out var cached) && !cached.isDisposed) return cached;
        var file = FileUtil.FindResource(key, FileUtil.AudioExts, true, "AudioCache.Load");
        if (file == null)
        {
            Log.Warn("AudioCache.Load: no sound " + key);
            return null;
        }
        var data = FileUtil.ReadDataFromFile(file);
        var clip = SoundClip.LoadFromMemory(data, Path.GetExtension(file), key);
        if (clip != null) dicItem[key] = clip;
        return clip;
    }

    public void DeleteItem(string key)
    {
        if (Common.isBlankString(key)) return;
        if (dicItem.Remove(FileUtil.ResourceName(key), out var clip)) clip.Dispose();
    }

    public void DestoryAllItem()
    {
        foreach (var clip in dicItem.Values) clip.Dispose();
        dicItem.Clear();
    }
}
