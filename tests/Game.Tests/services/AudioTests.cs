/*
 * Plays sounds and music through the components that AudioServices.Attach adds to a scene object
 * and checks when clips start, how the settings silence them and how AudioCache loads and drops
 * them. AudioDevice.SoundStarted feeds the list of started clips, which the assertions read
 * directly or by name through Starts. Nothing advances on its own: Pump lets fetches and their
 * callbacks run, and scene.Update gives the components their frames. The last class starts a child
 * process without usable audio output and judges it by its exit code and printed lines.
 */
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.app;
using Game.net;
using Game.services;
using Game.Tests.Support;

namespace Game.Tests.services;

/// <summary>The sound player, the music and the clip cache against ALSA's null output. That output plays
/// unclocked (half a minute of music ends within tens of milliseconds), so the tests look at what was
/// started and asked for, never at whether a clip is still sounding.</summary>
[Collection(AudioCollection.Name)]
public sealed class AudioTests : GlobalStateTest
{
    readonly AudioFixture audio;
    /// <summary>
    /// Filled by OnStarted in the order the device reports starts. It only grows, so counts add up
    /// over a whole test.
    /// </summary>
    readonly List<SoundClip> started = new();
    readonly Scene scene = new();
    readonly AudioComponents players;

    public AudioTests(AudioFixture audio)
    {
        this.audio = audio;
        audio.Require();
        // Subscribed before the components exist, so that no start is missed.
        AudioDevice.SoundStarted += OnStarted;
        var root = new SceneObject("AppScene");
        scene.Add(root);
        // No frame runs here. A test can still set the music switch before its first scene.Update,
        // which is what starts the music.
        players = AudioServices.Attach(root, openDevice: false);
    }

    void OnStarted(SoundClip c) => started.Add(c);

    /// <summary>
    /// Matches part of the name, so a short resource path or the tail of a fetched address is
    /// enough: "/clip.mp3" finds a clip named after its full local URL.
    /// </summary>
    int Starts(string name) => started.Count(c => c.name.Contains(name, StringComparison.Ordinal));

    public override void Dispose()
    {
        // The event is static, so a handler left behind would keep this instance alive and go on
        // collecting clips started by later tests.
        AudioDevice.SoundStarted -= OnStarted;
        players.audioPlay.Stop();
        players.musicBgPlay.Stop();
        base.Dispose();
    }

    public static TheoryData<string> ShippedSounds => new()
    {
        AppRes.AUDIO_BTN_CLICK, AppRes.Audio_PopupOpen, AppRes.Audio_PopupClose, AppRes.AUDIO_BG,
    };

    /// <summary>
    /// Besides decoding, the length must be plausible: at least 0.05 seconds, and at most 2 for an
    /// effect or 120 for the background music.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedSounds))]
    public void Shipped_sounds_decode_to_real_clips(string path)
    {
        var clip = AudioCache.main.Load(path);
        Assert.NotNull(clip);
        Assert.False(clip!.isSilent);
        Assert.InRange(clip.length, 0.05f, path == AppRes.AUDIO_BG ? 120f : 2f);
    }

    /// <summary>
    /// The ways into the player that take a local sound. Each must respect the sound setting by
    /// itself.
    /// </summary>
    public enum Way { PlayFile, PlayBtnSound, PlayAudioClip }

    void Play(Way way)
    {
        var p = players.audioPlay;
        switch (way)
        {
            case Way.PlayFile: p.PlayFile(AppRes.Audio_PopupOpen); break;
            case Way.PlayBtnSound: p.PlayBtnSound(); break;
            // The clip is loaded here even with sounds off, so for this way the setting has to be
            // checked when playing.
            case Way.PlayAudioClip: p.PlayAudioClip(AudioCache.main.Load(AppRes.Audio_PopupClose)); break;
        }
    }

    [Theory]
    [InlineData(Way.PlayFile)]
    [InlineData(Way.PlayBtnSound)]
    [InlineData(Way.PlayAudioClip)]
    public void Sounds_switched_off_are_never_started_and_switched_on_they_are(Way way)
    {
        Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, false);
        Play(way);
        Assert.Empty(started);
        // Checked on the source as well as through the device event, so a start that reached only
        // the source would also show.
        Assert.Equal(0, players.audioPlay.audioSource.startCount);

        Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, true);
        Play(way);
        Assert.Single(started);
    }

    /// <summary>
    /// A caller may wait for the end of a clip before going on, so the callback must come even when
    /// nothing is fetched or played.
    /// </summary>
    [Fact]
    public void A_fetched_clip_with_sounds_off_is_neither_fetched_nor_started_and_its_end_is_reported()
    {
        using var server = new LocalHttpServer();
        server.Route("/clip.mp3", new LocalHttpServer.Reply(200, FixtureBytes("speech.mp3")));
        Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, false);
        int ended = 0;
        players.audioPlay.PlayUrl(server.Url("/clip.mp3"), () => ended++);
        Pump(() => ended == 1);
        Assert.Equal(0, server.Hits("/clip.mp3"));
        Assert.Empty(started);

        Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, true);
        players.audioPlay.PlayUrl(server.Url("/clip.mp3"), () => ended++);
        // Here a clip really plays, so each poll also updates the scene to give the player frames
        // in which to notice the end.
        Pump(() => { scene.Update(0.016f); return ended == 2; });
        Assert.Equal(1, Starts("/clip.mp3"));
    }

    /// <summary>
    /// The setting has to be looked at again when the download arrives, not only when it is
    /// requested.
    /// </summary>
    [Fact]
    public void Sounds_switched_off_while_a_clip_is_fetched_keep_it_silent()
    {
        using var server = new LocalHttpServer();
        server.Route("/clip.mp3", new LocalHttpServer.Reply(200, FixtureBytes("speech.mp3"), delayMs: 100));
        Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, true);
        bool ended = false;
        players.audioPlay.PlayUrl(server.Url("/clip.mp3"), () => ended = true);
        // Falls between the request and its answer, which the server holds back for 100 ms. The
        // one hit below shows that the fetch did go out.
        Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, false);
        Pump(() => ended);
        Assert.Equal(1, server.Hits("/clip.mp3"));
        Assert.Empty(started);
    }

    /// <summary>
    /// One row fails at the HTTP level and the other delivers a body that cannot be decoded. Both
    /// must still call back and log an error.
    /// </summary>
    [Theory]
    [InlineData(404, "not found")]
    [InlineData(200, "this is no sound")]
    public void A_failed_or_unplayable_fetch_plays_nothing_and_is_logged(int status, string body)
    {
        using var server = new LocalHttpServer();
        server.Route("/bad.mp3", LocalHttpServer.Reply.Text(status, body));
        Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, true);
        // Opened before the fetch so that the error is caught.
        using var log = new LogCapture();
        bool ended = false;
        players.audioPlay.PlayUrl(server.Url("/bad.mp3"), () => ended = true);
        Pump(() => ended);
        Assert.Empty(started);
        Assert.True(log.HasError("PlayUrl:"));
    }

    [Fact]
    public void Music_starts_with_the_scene_when_on_and_stops_at_once_when_turned_off()
    {
        Common.SetBool(AppString.STR_KEY_BACKGROUND_MUSIC, true);
        scene.Update(0.016f);
        var music = players.musicBgPlay.audioSource;
        Assert.Equal(1, Starts(AppRes.AUDIO_BG));
        Assert.Equal(AudioSource.State.PLAYING, music.state);

        // Acts at once: the state is read on the next line with no frame in between, and the
        // choice is also written to the setting.
        MusicBgPlay.SetMusicOn(false);
        Assert.Equal(AudioSource.State.STOPPED, music.state);
        Assert.False(music.clip!.IsPlaying);
        Assert.False(Common.GetBool(AppString.STR_KEY_BACKGROUND_MUSIC));

        // Nothing brings it back while it is off.
        players.musicBgPlay.PlayMusicBg();
        players.ttsCommon.TTSSpeechDidFinish("");
        // The third of three possible triggers, after a direct play request and the end of a
        // speech. The count must stay at 1 through all of them.
        scene.Update(0.016f);
        Assert.Equal(1, Starts(AppRes.AUDIO_BG));

        MusicBgPlay.SetMusicOn(true);
        // Switching on starts the music by itself, again without a frame, so the total goes from 1
        // to 2.
        Assert.Equal(2, Starts(AppRes.AUDIO_BG));
    }

    /// <summary>
    /// The music and sound settings are independent: music starts here while sound effects are off.
    /// </summary>
    [Fact]
    public void Music_off_at_start_stays_silent_and_sound_off_leaves_music_alone()
    {
        Common.SetBool(AppString.STR_KEY_BACKGROUND_MUSIC, false);
        scene.Update(0.016f);
        Assert.Equal(0, Starts(AppRes.AUDIO_BG));

        Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, false);
        MusicBgPlay.SetMusicOn(true);
        Assert.Equal(1, Starts(AppRes.AUDIO_BG));
    }

    /// <summary>
    /// The mono player mark outranks the music setting, both for the start with the scene and for a
    /// direct request.
    /// </summary>
    [Fact]
    public void Music_is_not_played_in_the_tool_edition()
    {
        Common.SetMonoPlayer(true);
        Common.SetBool(AppString.STR_KEY_BACKGROUND_MUSIC, true);
        scene.Update(0.016f);
        players.musicBgPlay.PlayMusicBg();
        Assert.Equal(0, Starts(AppRes.AUDIO_BG));
    }

    /// <summary>
    /// A path with or without its extension must lead to the same cache entry. Otherwise a clip
    /// would be held twice, and deleting it under one spelling would leave the other copy.
    /// </summary>
    [Theory]
    [InlineData("AppCommon/Audio/BtnClick", "AppCommon/Audio/BtnClick")]
    [InlineData("AppCommon/Audio/BtnClick", "AppCommon/Audio/BtnClick.wav")]
    public void The_same_clip_path_loads_once(string first, string second)
    {
        // Clips from elsewhere may already be loaded, so the counts are compared with this number
        // and not with zero.
        int before = AudioDevice.LoadedClipCount;
        var a = AudioCache.main.Load(first);
        var b = AudioCache.main.Load(second);
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(before + 1, AudioDevice.LoadedClipCount);

        // Deletes by the second spelling, although the first one loaded the clip. The clip is
        // disposed with its entry, so the next load has to build a new object.
        AudioCache.main.DeleteItem(second);
        Assert.True(a!.isDisposed);
        Assert.Equal(before, AudioDevice.LoadedClipCount);
        Assert.NotSame(a, AudioCache.main.Load(first));
    }

    /// <summary>
    /// Remembering the failure would hide a file that appears later, so a null result must leave
    /// the cache empty.
    /// </summary>
    [Fact]
    public void A_missing_clip_is_not_remembered_so_a_sound_added_later_is_found()
    {
        var dir = Path.Combine(tempDir, "res");
        // The folder does not exist yet, so the first load cannot find anything.
        FileUtil.ResourcesDir = dir;
        Assert.Null(AudioCache.main.Load("Audio/Late"));
        Assert.Empty(AudioCache.main.dicItem);

        Directory.CreateDirectory(Path.Combine(dir, "Audio"));
        File.WriteAllBytes(Path.Combine(dir, "Audio", "Late.mp3"), FixtureBytes("speech.mp3"));
        Assert.NotNull(AudioCache.main.Load("Audio/Late"));
    }

    /// <summary>
    /// Covers an empty path, one that climbs out of the resource folder and one that names no file.
    /// The player gets the same paths and must cope with the missing clip without throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../../outside")]
    [InlineData("AppCommon/Audio/NoSuchSound")]
    public void Bad_or_missing_paths_give_no_clip_and_play_nothing(string path)
    {
        Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, true);
        Assert.Null(AudioCache.main.Load(path));
        players.audioPlay.PlayFile(path);
        Assert.Empty(started);
    }

    [Fact]
    public void A_corrupt_sound_file_gives_no_clip_and_an_error()
    {
        var dir = Path.Combine(tempDir, "res");
        FileUtil.ResourcesDir = dir;
        Directory.CreateDirectory(dir);
        // Begins with the mark of a real Ogg file, so the failure comes from decoding and not from
        // an unknown type.
        File.WriteAllBytes(Path.Combine(dir, "Broken.ogg"), "OggS but not really"u8.ToArray());
        using var log = new LogCapture();
        Assert.Null(AudioCache.main.Load("Broken"));
        Assert.True(log.HasError("SoundClip: cannot decode Broken"));
    }

    [Fact]
    public void Stop_ends_the_one_shots_and_pause_only_acts_while_playing()
    {
        Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, true);
        var p = players.audioPlay;
        p.PlayFile(AppRes.AUDIO_BG);
        Assert.Equal(AudioSource.State.PLAYING, p.audioSource.state);
        p.Stop();
        Assert.Equal(AudioSource.State.STOPPED, p.audioSource.state);
        // The cache returns the clip object that was played, so this asks the sound itself and not
        // only the source's state.
        Assert.False(AudioCache.main.Load(AppRes.AUDIO_BG)!.IsPlaying);
        p.Pause();
        // Pausing a stopped source must not turn it into a paused one.
        Assert.Equal(AudioSource.State.STOPPED, p.audioSource.state);
    }

    /// <summary>
    /// Reads from the test's output folder, so the audio fixtures have to be copied there by the
    /// build.
    /// </summary>
    internal static byte[] FixtureBytes(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Audio", name));
}

/// <summary>A machine without any audio output: every sound path runs, nothing sounds, nothing fails.</summary>
public sealed class AudioWithoutDeviceTests
{
    /// <summary>
    /// Runs in a process of its own because the audio libraries take their output from environment
    /// variables, and changing those here would disturb the other audio tests.
    /// </summary>
    [Fact]
    public async Task Without_an_audio_device_every_sound_path_is_silent_and_nothing_fails()
    {
        using var tmp = new TempDir();
        // The default output is a sound card that does not exist, and no sound server answers.
        var conf = Path.Combine(tmp.Path, "alsa-none.conf");
        File.WriteAllText(conf, "pcm.!default { type hw card 63 }\nctl.!default { type hw card 63 }\n");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // The dotnet command line sets this variable to its own path. Without a usable value, the
        // dotnet found on the search path is started.
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new System.Diagnostics.ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "AudioNoDeviceChild.dll"));
        psi.Environment["ALSA_CONFIG_PATH"] = conf;
        // Names a socket inside the fresh temporary folder that nobody creates, so the sound
        // server cannot step in for the missing card.
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(tmp.Path, "no-sound-server");
        using var child = System.Diagnostics.Process.Start(psi)!;
        // Started before standard output is awaited, so a child that writes many errors cannot
        // block on a full pipe while this side waits for the other stream.
        var errTask = child.StandardError.ReadToEndAsync();
        var output = await child.StandardOutput.ReadToEndAsync();
        using (var cts = new CancellationTokenSource(60000)) await child.WaitForExitAsync(cts.Token);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // Checked first and with both streams in the message, so a crash shows the child's own
        // output and not just a missing line.
        Assert.True(child.ExitCode == 0, "exit " + child.ExitCode + ": " + output + await errTask);
        // The lines were trimmed on splitting, so each expected text must match a whole line, in
        // any order.
        Assert.Contains("ready=False", lines);
        Assert.Contains("bg=silent", lines);
        Assert.Contains("starts=0", lines);
        Assert.Contains("done", lines);
    }
}
