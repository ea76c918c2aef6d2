using System.Text.Json.Nodes;
using Engine;
using Game.app;
using Game.net;
using Tarvik.Media;

namespace Game.services;

/// <summary>
/// The web speech-synthesis service: a client-credentials token (fetched on the first speech and kept for
/// the run), then an MP3 of the text played by the sound player. Host and credentials come from
/// <see cref="TTSSettings"/>; the secret and the token never reach the log.
/// </summary>
public sealed class TTSApiBaidu : TTSApiBase
{
    public const string PATH_TOKEN = "/oauth/2.0/token";
    public const string PATH_TEXT2AUDIO = "/text2audio";

    public string accessToken = "";
    bool requestingToken;
    int speechSerial;

    public override bool CanSpeak(out string why)
    {
        var problems = TTSSettings.Read().Problems();
        why = problems.Count == 0 ? "" : "speech service not configured: " + string.Join("; ", problems);
        return problems.Count == 0;
    }

    public override void SpeakWeb(string text)
    {
        textSpeak = text ?? "";
        if (!Common.isBlankString(accessToken))
        {
            SpeakText();
            return;
        }
        // One token request at a time; its answer speaks the latest text.
        if (requestingToken) return;
        var s = TTSSettings.Read();
        var auth = TTSSettings.BaseUrl(s.authHost);
        if (auth == null || s.Problems().Count > 0)
        {
            SpeechEnded();
            return;
        }
        var url = auth + PATH_TOKEN + "?grant_type=client_credentials&client_id=" + Uri.EscapeDataString(s.clientId)
                  + "&client_secret=" + Uri.EscapeDataString(s.clientSecret);
        requestingToken = true;
        // The answer holds a credential: it is not written to the file cache.
        var req = new HttpRequest(OnTokenAnswer) { enableCache = false };
        req.Get(url);
    }

    void OnTokenAnswer(HttpRequest req, bool isSuccess, byte[]? data)
    {
        requestingToken = false;
        var token = isSuccess ? ReadToken(data) : null;
        if (Common.isBlankString(token))
        {
            // Fails silently for the child; the music comes back.
            Log.Warn("TTSApiBaidu: no access token (" + (isSuccess ? "answer without access_token" : "request failed") + ")");
            SpeechEnded();
            return;
        }
        accessToken = token!;
        SpeakText();
    }

    internal static string? ReadToken(byte[]? data)
    {
        if (data == null || data.Length == 0) return null;
        try
        {
            var root = JsonInput.ParseNode(data) as JsonObject;
            return root?["access_token"] is JsonValue v && v.TryGetValue<string>(out var t) ? t : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    public override string GetTextUrl(string text)
    {
        var s = TTSSettings.Read();
        var host = TTSSettings.BaseUrl(s.host);
        if (host == null || Common.isBlankString(accessToken)) return "";
        return host + PATH_TEXT2AUDIO + "?lan=zh&cuid=" + Uri.EscapeDataString(s.cuid) + "&ctp=1&tok="
               + Uri.EscapeDataString(accessToken) + "&tex=" + Uri.EscapeDataString(text ?? "");
    }

    void SpeakText()
    {
        var url = GetTextUrl(textSpeak);
        if (url.Length == 0)
        {
            SpeechEnded();
            return;
        }
        int serial = ++speechSerial;
        if (Common.isWinUWP)
        {
            MediaPlayer.main.callbackMediaPlayerEvent = OnMediaPlayerEvent;
            MediaPlayer.main.Open(url);
            return;
        }
        var player = AudioPlay.main;
        if (player == null)
        {
            Log.Warn("TTSApiBaidu: no sound player");
            SpeechEnded();
            return;
        }
        // Only the newest speech brings the music back.
        player.PlayUrl(url, () => { if (serial == speechSerial) SpeechEnded(); });
    }

    void OnMediaPlayerEvent(string status)
    {
        if (status == MediaPlayer.EVENT_COMPLETE) SpeechEnded();
    }

    static void SpeechEnded() => TTSCommon.main?.TTSSpeechDidFinish("");
}
