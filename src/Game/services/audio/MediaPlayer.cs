namespace Tarvik.Media;

public delegate void OnMediaPlayerEventCallBack(string status);

/// <summary>The platform's media player. This base does nothing (every platform but the Windows store build).</summary>
public class MediaPlayerBridge
{
    public virtual void Open(string url) { }
    public virtual void Close() { }
    public virtual void Play() { }
    public virtual void Pause() { }
}

/// <summary>Façade over the platform's media player; statuses the platform reports reach <see cref="callbackMediaPlayerEvent"/>.</summary>
public sealed class MediaPlayer
{
    public const string EVENT_OPEN = "media_open";
    public const string EVENT_COMPLETE = "media_complete";

    static MediaPlayer? main_;
    public static MediaPlayer main
    {
        get => main_ ??= new MediaPlayer();
        set => main_ = value;
    }

    public MediaPlayerBridge platform = new();
    public OnMediaPlayerEventCallBack? callbackMediaPlayerEvent;

    public void Open(string url) => platform.Open(url);
    public void Close() => platform.Close();
    public void Play() => platform.Play();
    public void Pause() => platform.Pause();

    /// <summary>A status from the platform player ("media_open", "media_complete").</summary>
    public void OnMediaPlayerEvent(string status) => callbackMediaPlayerEvent?.Invoke(status);
}
