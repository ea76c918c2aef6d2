/*
 * Checks speech from the request for a text to the return of the background music, with a local
 * HTTP server answering for the token and the speech clip. A request stops the music, obtains or
 * reuses a token, plays the clip from a URL carrying that token, and restarts the music on success
 * or failure. Progress is judged by counting started sounds by clip name, so tests must run frames
 * for anything to advance. Further tests cover the hiding of credentials in logged URLs, the
 * accepted service hosts, and the end-of-speech message on a scene root built by the real
 * start-up.
 */
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.app;
using Game.net;
using Game.services;
using Game.Tests.Support;

namespace Game.Tests.services;

/// <summary>Speech through a local stand-in for the web speech service.</summary>
[Collection(AudioCollection.Name)]
public sealed class SpeechTests : GlobalStateTest
{
    /// <summary>
    /// These values are distinctive, so a search of the captured log for the secret or the token
    /// does not match unrelated text.
    /// </summary>
    const string ClientId = "Id0Id1Id2Id3Id4Id5Id6Id7";
    const string Secret = "S3cr3tS3cr3tS3cr3tS3cr3tS3cr3t99";
    const string Token = "24.tokenTOKENtoken.2592000.1234567890";
    const string Cuid = "cb-desktop-test";

    readonly List<SoundClip> started = new();
    readonly Scene scene = new();
    readonly AudioComponents players;
    readonly LocalHttpServer server = new();

    /// <summary>
    /// Builds a scene whose root is named "AppScene", the name that host messages are addressed to,
    /// and attaches the players without opening a sound device. Sound and music are both switched
    /// on, since speech is skipped with sounds off and the music would never start. The default
    /// routes give a valid token and a real MP3; tests that need a failure replace a route
    /// afterwards.
    /// </summary>
    public SpeechTests(AudioFixture audio)
    {
        audio.Require();
        // A developer's own service settings must not reach these tests.
        TTSSettings.environment = _ => null;
        AudioDevice.SoundStarted += OnStarted;
        var root = new SceneObject("AppScene");
        scene.Add(root);
        players = AudioServices.Attach(root, openDevice: false);
        Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, true);
        Common.SetBool(AppString.STR_KEY_BACKGROUND_MUSIC, true);
        server.RoutePath(TTSApiBaidu.PATH_TOKEN, LocalHttpServer.Reply.Text(200, "{\"access_token\":\"" + Token + "\",\"expires_in\":2592000}"));
        server.RoutePath(TTSApiBaidu.PATH_TEXT2AUDIO, new LocalHttpServer.Reply(200, AudioTests.FixtureBytes("speech.mp3")));
    }

    void OnStarted(SoundClip c) => started.Add(c);

    /// <summary>
    /// Matches part of the clip name. A streamed clip's name contains the URL path it came from, so
    /// speech is counted by the path of the speech request and music by its resource name.
    /// </summary>
    int Starts(string name) => started.Count(c => c.name.Contains(name, StringComparison.Ordinal));

    /// <summary>
    /// A null id, secret or cuid leaves that setting unwritten, so it counts as missing. The host
    /// differs: null means the local server, and an empty string is written as it is to stand for a
    /// missing host.
    /// </summary>
    void Configure(string? id = ClientId, string? secret = Secret, string? cuid = Cuid, string? host = null)
    {
        var s = SettingsStore.main;
        if (id != null) s.SetString(TTSSettings.KEY_TTS_CLIENT_ID, id);
        if (secret != null) s.SetString(TTSSettings.KEY_TTS_CLIENT_SECRET, secret);
        if (cuid != null) s.SetString(TTSSettings.KEY_TTS_CUID, cuid);
        s.SetString(TTSSettings.KEY_TTS_HOST, host ?? server.Url(""));
    }

    AudioSource music => players.musicBgPlay.audioSource;

    /// <summary>
    /// The first frame starts the music, which makes the count of music starts 1. Tests that call
    /// this then wait for 2 to see it come back.
    /// </summary>
    void StartMusic()
    {
        scene.Update(0.016f);
        Assert.Equal(AudioSource.State.PLAYING, music.state);
    }

    /// <summary>Runs frames until the spoken clip has started <paramref name="n"/> times.</summary>
    void PumpUntilSpoken(int n) => Pump(() => { scene.Update(0.016f); return Starts(TTSApiBaidu.PATH_TEXT2AUDIO) >= n; });

    /// <summary>
    /// The sound event is static, so a handler left on it would outlive the test and keep
    /// collecting clips from later ones. The players are stopped before the server that feeds them
    /// is closed.
    /// </summary>
    public override void Dispose()
    {
        AudioDevice.SoundStarted -= OnStarted;
        players.audioPlay.Stop();
        players.musicBgPlay.Stop();
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The music must be stopped as soon as Speak returns, before any frame is run or answer
    /// received. After the second speech the token path still has one hit while the speech path has
    /// two, which shows the token was kept.
    /// </summary>
    [Fact]
    public void First_speech_fetches_a_token_the_second_reuses_it_music_stops_first_and_comes_back()
    {
        Configure();
        StartMusic();
        using var log = new LogCapture();

        TTS.main.Speak("Colour me");
        Assert.Equal(AudioSource.State.STOPPED, music.state);
        PumpUntilSpoken(1);
        Assert.Equal(1, server.PathHits(TTSApiBaidu.PATH_TOKEN));
        Assert.Equal(1, server.PathHits(TTSApiBaidu.PATH_TEXT2AUDIO));
        var tokenTarget = server.Targets.Single(t => t.StartsWith(TTSApiBaidu.PATH_TOKEN + "?", StringComparison.Ordinal));
        Assert.Equal("/oauth/2.0/token?grant_type=client_credentials&client_id=" + ClientId + "&client_secret=" + Secret, tokenTarget);
        var speech = server.Targets.Single(t => t.StartsWith(TTSApiBaidu.PATH_TEXT2AUDIO, StringComparison.Ordinal));
        Assert.Equal("/text2audio?lan=zh&cuid=" + Cuid + "&ctp=1&tok=" + Uri.EscapeDataString(Token) + "&tex=Colour%20me", speech);

        // The clip ends, and the music comes back.
        Pump(() => { scene.Update(0.016f); return Starts(AppRes.AUDIO_BG) == 2; });

        TTS.main.Speak("again");
        Assert.Equal(AudioSource.State.STOPPED, music.state);
        PumpUntilSpoken(2);
        Assert.Equal(1, server.PathHits(TTSApiBaidu.PATH_TOKEN));
        Assert.Equal(2, server.PathHits(TTSApiBaidu.PATH_TEXT2AUDIO));

        // Shows that the playing URL really was logged; without this the searches for secret and
        // token could pass on an empty log.
        Assert.True(log.Has("PlayUrl:url="));
        Assert.Empty(log.Lines(Secret));
        Assert.Empty(log.Lines(Token));
        Assert.Empty(log.Lines(Uri.EscapeDataString(Token)));
    }

    /// <summary>
    /// The 150 ms delay keeps the token request open while the second Speak arrives. The waiting
    /// text is replaced rather than queued, so one speech request goes out and it carries "two".
    /// </summary>
    [Fact]
    public void Speeches_asked_for_while_the_token_is_on_its_way_share_one_token_request_and_the_latest_text_is_spoken()
    {
        server.RoutePath(TTSApiBaidu.PATH_TOKEN, LocalHttpServer.Reply.Text(200, "{\"access_token\":\"" + Token + "\"}", delayMs: 150));
        Configure();
        TTS.main.Speak("one");
        TTS.main.Speak("two");
        PumpUntilSpoken(1);
        Assert.Equal(1, server.PathHits(TTSApiBaidu.PATH_TOKEN));
        Assert.EndsWith("&tex=two", Assert.Single(server.Targets, t => t.StartsWith(TTSApiBaidu.PATH_TEXT2AUDIO, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Covers HTTP errors, a success without a token, a body that is not JSON, and a token of the
    /// wrong type. A status of 200 alone must therefore not count as success.
    /// </summary>
    public static TheoryData<int, string> BadTokenAnswers => new()
    {
        { 500, "{\"error\":\"server\"}" },
        { 401, "{\"error\":\"invalid_client\",\"error_description\":\"unknown client id\"}" },
        { 200, "{\"expires_in\":2592000}" },
        { 200, "not json" },
        { 200, "{\"access_token\":42}" },
    };

    /// <summary>
    /// Music starts count up 1, 2, 3: once at the beginning and once after each failed speech. Two
    /// hits on the token path show that a failure is not remembered, and the stored token stays
    /// empty so nothing can be spoken with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTokenAnswers))]
    public void A_failed_token_request_speaks_nothing_brings_the_music_back_and_is_tried_again_next_time(int status, string body)
    {
        server.RoutePath(TTSApiBaidu.PATH_TOKEN, LocalHttpServer.Reply.Text(status, body));
        Configure();
        StartMusic();
        using var log = new LogCapture();
        TTS.main.Speak("hello");
        Pump(() => { scene.Update(0.016f); return Starts(AppRes.AUDIO_BG) == 2; });
        Assert.Equal(0, server.PathHits(TTSApiBaidu.PATH_TEXT2AUDIO));
        Assert.Equal("", ((TTSApiBaidu)TTS.main.ttsApi).accessToken);

        TTS.main.Speak("hello");
        Pump(() => { scene.Update(0.016f); return Starts(AppRes.AUDIO_BG) == 3; });
        Assert.Equal(2, server.PathHits(TTSApiBaidu.PATH_TOKEN));
        Assert.Equal(0, Starts(TTSApiBaidu.PATH_TEXT2AUDIO));
        Assert.Empty(log.Lines(Secret));
    }

    /// <summary>
    /// Here the token is granted and the clip request fails, so the failing URL contains the token.
    /// The error must be logged without it.
    /// </summary>
    [Fact]
    public void A_failed_speech_clip_logs_its_error_and_brings_the_music_back()
    {
        server.RoutePath(TTSApiBaidu.PATH_TEXT2AUDIO, LocalHttpServer.Reply.Text(500, "{\"err_no\":502}"));
        Configure();
        StartMusic();
        using var log = new LogCapture();
        TTS.main.Speak("hello");
        Pump(() => { scene.Update(0.016f); return Starts(AppRes.AUDIO_BG) == 2; });
        Assert.True(log.HasError("PlayUrl: request failed"));
        Assert.Empty(log.Lines(Token));
    }

    /// <summary>
    /// The columns are id, secret, cuid and host, passed to Configure. A null host gives the
    /// working local server, so rows two to four lack a single setting. The last row has a host,
    /// but it is plain http to another machine and is refused.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?> MissingSettings => new()
    {
        { null, null, null, "" },
        { null, Secret, Cuid, null },
        { ClientId, null, Cuid, null },
        { ClientId, Secret, null, null },
        { ClientId, Secret, Cuid, "" },
        { ClientId, Secret, Cuid, "http://speech.example.com" },
    };

    /// <summary>
    /// Settings are checked before the music is touched, so it plays on. Two calls give one log
    /// line, and draining the main thread first lets queued work run before the server is checked
    /// for requests.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingSettings))]
    public void Without_usable_settings_speak_does_nothing_and_says_so_once(string? id, string? secret, string? cuid, string? host)
    {
        Configure(id, secret, cuid, host);
        StartMusic();
        using var log = new LogCapture();
        TTS.main.Speak("hello");
        TTS.main.Speak("hello");
        MainThread.Drain();
        Assert.Equal(1, log.Count("TTS: speech is off"));
        Assert.Empty(server.Targets);
        Assert.Equal(AudioSource.State.PLAYING, music.state);
        if (secret != null) Assert.Empty(log.Lines(Secret));
    }

    /// <summary>
    /// Nothing is written to the store, so all four values must come from the lookup, which
    /// replaces the empty one set in the constructor and returns null for an unknown key.
    /// </summary>
    [Fact]
    public void Settings_come_from_the_environment_when_the_store_has_none()
    {
        var env = new Dictionary<string, string>
        {
            [TTSSettings.ENV_TTS_HOST] = server.Url(""),
            [TTSSettings.ENV_TTS_CLIENT_ID] = ClientId,
            [TTSSettings.ENV_TTS_CLIENT_SECRET] = Secret,
            [TTSSettings.ENV_TTS_CUID] = Cuid,
        };
        TTSSettings.environment = k => env.GetValueOrDefault(k);
        TTS.main.Speak("hi");
        PumpUntilSpoken(1);
        Assert.Equal(1, server.PathHits(TTSApiBaidu.PATH_TOKEN));
    }

    /// <summary>
    /// The sound switch must be consulted before the music is stopped; otherwise the music would
    /// fall silent for a speech that never comes.
    /// </summary>
    [Fact]
    public void With_sounds_off_speech_fetches_nothing_and_the_music_plays_on()
    {
        Configure();
        StartMusic();
        Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, false);
        TTS.main.Speak("hello");
        MainThread.Drain();
        Assert.Equal(AudioSource.State.PLAYING, music.state);
        Assert.Empty(server.Targets);
    }

    [Fact]
    public void With_music_off_speech_plays_and_leaves_the_music_off()
    {
        Common.SetBool(AppString.STR_KEY_BACKGROUND_MUSIC, false);
        Configure();
        scene.Update(0.016f);
        TTS.main.Speak("hello");
        PumpUntilSpoken(1);
        // Gives a mistaken restart time to show itself: 20 frames of 0.016 seconds are 0.32
        // seconds of scene time, with at least 40 ms of real time for background work.
        for (int i = 0; i < 20; i++) { scene.Update(0.016f); MainThread.Drain(); Thread.Sleep(2); }
        Assert.Equal(0, Starts(AppRes.AUDIO_BG));
    }

    [Fact]
    public void Without_a_music_player_speak_does_nothing()
    {
        Configure();
        players.musicBgPlay.Destroy();
        TTS.main.Speak("hello");
        MainThread.Drain();
        Assert.Empty(server.Targets);
    }

    /// <summary>
    /// Notes the address instead of playing it, so no player events follow by themselves and the
    /// test has to raise them.
    /// </summary>
    sealed class RecordingMediaBridge : Tarvik.Media.MediaPlayerBridge
    {
        public readonly List<string> opened = new();
        public override void Open(string url) => opened.Add(url);
    }

    /// <summary>
    /// The token is still fetched over HTTP, but the finished speech address is handed to the media
    /// player, so the speech path gets no hits. The open event must not bring the music back; the
    /// complete event does, taking the starts from 1 to 2.
    /// </summary>
    [Fact]
    public void On_the_windows_store_build_speech_goes_to_the_media_player_and_its_end_brings_the_music_back()
    {
        Configure();
        StartMusic();
        Platform.current = Platform.WinUWP();
        var bridge = new RecordingMediaBridge();
        Tarvik.Media.MediaPlayer.main.platform = bridge;
        TTS.main.Speak("hi");
        Pump(() => bridge.opened.Count == 1);
        Assert.StartsWith(server.Url(TTSApiBaidu.PATH_TEXT2AUDIO + "?"), bridge.opened[0]);
        Assert.Equal(0, server.PathHits(TTSApiBaidu.PATH_TEXT2AUDIO));
        Assert.Equal(AudioSource.State.STOPPED, music.state);

        Tarvik.Media.MediaPlayer.main.OnMediaPlayerEvent(Tarvik.Media.MediaPlayer.EVENT_OPEN);
        Assert.Equal(1, Starts(AppRes.AUDIO_BG));
        Tarvik.Media.MediaPlayer.main.OnMediaPlayerEvent(Tarvik.Media.MediaPlayer.EVENT_COMPLETE);
        Assert.Equal(2, Starts(AppRes.AUDIO_BG));
    }

    /// <summary>
    /// The music is stopped by hand, so the second start can be put down to the message. It finds
    /// its receiver by object name and method name, which makes both strings part of the contract
    /// with the host.
    /// </summary>
    [Fact]
    public void The_host_message_of_speech_end_brings_the_music_back()
    {
        StartMusic();
        players.musicBgPlay.Stop();
        Tarvik.HostMessageRouter.main.Send("AppScene", "TTSSpeechDidFinish", "");
        MainThread.Drain();
        Assert.Equal(2, Starts(AppRes.AUDIO_BG));
    }
}

/// <summary>What may reach the log of a URL, and which service hosts are accepted.</summary>
public sealed class SpeechUrlTests
{
    /// <summary>
    /// The value of a secret parameter becomes ***, while its name stays as written. Names are
    /// compared without regard to case and after percent-decoding, so client%5Fsecret counts as
    /// client_secret. A bare "tok" gains "=***", user information before the host is masked, and
    /// fragments and other parameters are kept.
    /// </summary>
    [Theory]
    [InlineData("https://h/oauth/2.0/token?grant_type=client_credentials&client_id=abc&client_secret=XYZ",
        "https://h/oauth/2.0/token?grant_type=client_credentials&client_id=abc&client_secret=***")]
    [InlineData("https://h/text2audio?lan=zh&cuid=c&ctp=1&tok=24.abc.def&tex=hi",
        "https://h/text2audio?lan=zh&cuid=c&ctp=1&tok=***&tex=hi")]
    [InlineData("https://user:pw@h/p?a=1#frag", "https://***@h/p?a=1#frag")]
    [InlineData("https://h/p?client%5Fsecret=X&Access_Token=Y", "https://h/p?client%5Fsecret=***&Access_Token=***")]
    [InlineData("https://h/p?tok", "https://h/p?tok=***")]
    [InlineData("https://h/p?a=1", "https://h/p?a=1")]
    [InlineData("", "")]
    public void Credentials_in_urls_are_hidden_in_log_lines(string url, string shown) =>
        Assert.Equal(shown, HttpRequest.UrlForLog(url));

    [Theory]
    [InlineData("tsn.example.com", "https://tsn.example.com")]
    [InlineData("https://tsn.example.com/", "https://tsn.example.com")]
    [InlineData("https://tsn.example.com/api", "https://tsn.example.com/api")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080")]
    [InlineData("http://localhost", "http://localhost")]
    [InlineData("http://tsn.example.com", null)]
    [InlineData("ftp://tsn.example.com", null)]
    [InlineData("https://tsn.example.com/?x=1", null)]
    [InlineData("https://u:p@tsn.example.com", null)]
    [InlineData("", null)]
    public void Service_hosts_must_be_https_except_on_this_machine(string host, string? baseUrl) =>
        Assert.Equal(baseUrl, TTSSettings.BaseUrl(host));
}

/// <summary>Speech messages on the scene root as the game builds it, with every start-up service attached.</summary>
[Collection(AudioCollection.Name)]
public sealed class SpeechOnTheSceneRootTests : GlobalStateTest
{
    readonly List<SoundClip> started = new();
    readonly Scene scene = new();

    public SpeechOnTheSceneRootTests(AudioFixture audio)
    {
        audio.Require();
        AudioDevice.SoundStarted += OnStarted;
    }

    void OnStarted(SoundClip c) => started.Add(c);

    /// <summary>
    /// The roots are copied before the loop because destroying one may change the list being
    /// walked. The music player can be absent if start-up failed, hence the null check.
    /// </summary>
    public override void Dispose()
    {
        AudioDevice.SoundStarted -= OnStarted;
        MusicBgPlay.main?.Stop();
        foreach (var r in scene.roots.ToArray()) r.Destroy();
        base.Dispose();
    }

    /// <summary>
    /// The start-up hooks and the main scene must be set before Build, which uses them to attach
    /// the services. The first frame starts the music once, and the host message must raise that to
    /// 2. The log is also searched for "no method", so a message that some attached service cannot
    /// take fails the test.
    /// </summary>
    [Fact]
    public void After_a_real_start_up_the_end_of_speech_brings_the_music_back()
    {
        Common.SetBool(AppString.STR_KEY_NOT_FIRST_RUN, true);
        Common.SetBool(AppString.STR_KEY_BACKGROUND_MUSIC, true);
        StartupHooks.attachAudio = root => AudioServices.Attach(root, openDevice: false);
        StartupHooks.attachPopUpManager = Game.ui.PopUpManager.AttachTo;
        Screen.Set(1280, 800);
        Scene.main = scene;
        AppScene.Build<AppScene>(scene, new OrthoCamera(1280, 800));
        scene.Update(0.016f);
        int Starts() => started.Count(c => c.name.Contains(AppRes.AUDIO_BG, StringComparison.Ordinal));
        Assert.Equal(1, Starts());

        // Speech stops the music; the host says when it is over.
        MusicBgPlay.main!.Stop();
        Tarvik.HostMessageRouter.main.Send("AppScene", "TTSSpeechDidFinish", "");
        MainThread.Drain();
        Assert.Equal(2, Starts());
        Assert.Equal(AudioSource.State.PLAYING, MusicBgPlay.main.audioSource.state);
        Assert.DoesNotContain(logs, l => l.text.Contains("no method"));
    }
}
