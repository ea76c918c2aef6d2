using Engine;
using Engine.Audio;
using Engine.UI;
using Game.ads;
using Game.app;
using Game.services;
using Game.Tests.Support;
using Tarvik;

namespace Game.Tests.ads;

/// <summary>A rewarded video holds the background music and gives it back where it was. ALSA's null output plays
/// unclocked, so these look at what the players were asked to do, not at whether sound is coming out.</summary>
[Collection(AudioCollection.Name)]
public sealed class AdVideoSoundTests : GlobalStateTest
{
    readonly Scene scene = new();
    readonly AudioComponents players;
    readonly AdKitCommon kit;

    public AdVideoSoundTests(AudioFixture audio)
    {
        audio.Require();
        RecordingAdHost.Install();
        SettingsStore.main.SetInt(AppVersion.STRING_KEY_APP_CHECK_FINISHED, 1);
        var root = new SceneObject("AppScene");
        scene.Add(root);
        players = AudioServices.Attach(root, openDevice: false);
        kit = root.AddComponent<AdKitCommon>();
    }

    public override void Dispose()
    {
        players.musicBgPlay.Stop();
        players.audioPlay.Stop();
        base.Dispose();
    }

    void Host(string method) => HostMessageRouter.main.Deliver("AppScene", method, "");

    [Theory]
    [InlineData("AdVideoDidFinish", false)]
    [InlineData("AdVideoDidFail", false)]
    [InlineData("AdVideoDidFinish", true)]
    [InlineData("AdVideoDidFail", true)]
    public void The_music_pauses_while_a_video_plays_and_goes_on_where_it_was(string end, bool switchedOffMeanwhile)
    {
        Common.SetBool(AppString.STR_KEY_BACKGROUND_MUSIC, true);
        scene.Update(0.016f);
        var music = players.musicBgPlay.audioSource;
        Assert.Equal((AudioSource.State.PLAYING, 1), (music.state, music.startCount));

        kit.ShowAdVideo();
        Host("AdVideoDidStart");
        Assert.Equal(AudioSource.State.PAUSED, music.state);

        if (switchedOffMeanwhile) MusicBgPlay.SetMusicOn(false);
        Host(end);
        MainThread.Drain();
        // Resumed, not started again from its beginning; and never brought back once switched off.
        Assert.Equal(switchedOffMeanwhile ? AudioSource.State.STOPPED : AudioSource.State.PLAYING, music.state);
        Assert.Equal(1, music.startCount);
    }

    [Fact]
    public void A_video_that_ends_while_the_music_is_off_leaves_it_silent()
    {
        Common.SetBool(AppString.STR_KEY_BACKGROUND_MUSIC, false);
        scene.Update(0.016f);
        var music = players.musicBgPlay.audioSource;
        Host("AdVideoDidStart");
        Host("AdVideoDidFinish");
        MainThread.Drain();
        Assert.Equal((AudioSource.State.STOPPED, 0), (music.state, music.startCount));
    }
}
