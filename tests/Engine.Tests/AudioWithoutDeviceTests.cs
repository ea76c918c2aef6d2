/*
 * Checks how clips and sources behave when no audio device is open: unknown types and empty data
 * give no clip, while a known type gives a silent one whose playback calls do nothing.
 */
using Engine;
using Engine.Audio;

namespace Engine.Tests;

/// <summary>This test process never opens the audio device: clips are silent and every call is harmless.</summary>
public sealed class AudioWithoutDeviceTests
{
    /// <summary>
    /// Not a real sound file, so getting a clip from it shows that the content is not decoded
    /// without a device.
    /// </summary>
    static readonly byte[] SomeBytes = [1, 2, 3, 4];

    [Theory]
    [InlineData(".flac")]
    [InlineData("")]
    [InlineData("exe")]
    public void Unsupported_sound_types_give_no_clip(string type) =>
        Assert.Null(SoundClip.LoadFromMemory(SomeBytes, type, "t"));

    [Fact]
    public void Empty_sound_data_gives_no_clip() =>
        Assert.Null(SoundClip.LoadFromMemory([], ".ogg", "t"));

    /// <summary>
    /// The type is accepted with or without its dot and in either case.
    /// </summary>
    [Theory]
    [InlineData(".wav")]
    [InlineData("OGG")]
    [InlineData("mp3")]
    public void Without_a_device_a_clip_is_silent_and_its_source_never_sounds(string type)
    {
        Assert.False(AudioDevice.IsReady);
        int started = 0;
        void OnStarted(SoundClip _) => started++;
        AudioDevice.SoundStarted += OnStarted;
        try
        {
            var clip = SoundClip.LoadFromMemory(SomeBytes, type, "t");
            Assert.NotNull(clip);
            Assert.True(clip!.isSilent);
            var source = new AudioSource { clip = clip, volume = 0.5f };
            source.Play();
            source.PlayOneShot(clip);
            Assert.False(source.isPlaying);
            source.Pause();
            source.UnPause();
            source.Stop();
            clip.Dispose();
            // Playing a disposed clip must neither throw nor report a start.
            clip.Play();
            Assert.Equal(0, started);
            Assert.Equal(0, AudioDevice.LoadedClipCount);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test.
            AudioDevice.SoundStarted -= OnStarted;
        }
    }
}
