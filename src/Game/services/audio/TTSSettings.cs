using Engine;
using Game.app;

namespace Game.services;

/// <summary>
/// Where the speech service is and who we are to it. Every value comes from the user's settings store
/// (string keys below) or, when a key is blank there, from the environment; nothing ships in the app.
/// </summary>
public sealed record TTSSettings(string host, string authHost, string clientId, string clientSecret, string cuid)
{
    public const string KEY_TTS_HOST = "KEY_TTS_HOST";
    public const string KEY_TTS_AUTH_HOST = "KEY_TTS_AUTH_HOST";
    public const string KEY_TTS_CLIENT_ID = "KEY_TTS_CLIENT_ID";
    public const string KEY_TTS_CLIENT_SECRET = "KEY_TTS_CLIENT_SECRET";
    public const string KEY_TTS_CUID = "KEY_TTS_CUID";

    public const string ENV_TTS_HOST = "COLOURINGBOOK_TTS_HOST";
    public const string ENV_TTS_AUTH_HOST = "COLOURINGBOOK_TTS_AUTH_HOST";
    public const string ENV_TTS_CLIENT_ID = "COLOURINGBOOK_TTS_CLIENT_ID";
    public const string ENV_TTS_CLIENT_SECRET = "COLOURINGBOOK_TTS_CLIENT_SECRET";
    public const string ENV_TTS_CUID = "COLOURINGBOOK_TTS_CUID";

    /// <summary>The environment lookup (tests replace it so a developer's own variables don't leak in).</summary>
    public static Func<string, string?> environment { get; set; } = Environment.GetEnvironmentVariable;

    /// <summary>The values in force now. The authorisation host falls back to the synthesis host.</summary>
    public static TTSSettings Read()
    {
        string host = Value(KEY_TTS_HOST, ENV_TTS_HOST);
        string auth = Value(KEY_TTS_AUTH_HOST, ENV_TTS_AUTH_HOST);
        return new TTSSettings(host, Common.isBlankString(auth) ? host : auth,
            Value(KEY_TTS_CLIENT_ID, ENV_TTS_CLIENT_ID), Value(KEY_TTS_CLIENT_SECRET, ENV_TTS_CLIENT_SECRET),
            Value(KEY_TTS_CUID, ENV_TTS_CUID));
    }

    static string Value(string key, string env)
    {
        var v = SettingsStore.main.GetString(key, "").Trim();
        if (v.Length > 0) return v;
        return (environment(env) ?? "").Trim();
    }

    /// <summary>The names of what is missing or unusable (never a value); empty when speech can be asked for.</summary>
    public List<string> Problems()
    {
        var list = new List<string>();
        void Need(string v, string key, string env)
        {
            if (Common.isBlankString(v)) list.Add(key + " / " + env + " is not set");
        }
        Need(clientId, KEY_TTS_CLIENT_ID, ENV_TTS_CLIENT_ID);
        Need(clientSecret, KEY_TTS_CLIENT_SECRET, ENV_TTS_CLIENT_SECRET);
        Need(cuid, KEY_TTS_CUID, ENV_TTS_CUID);
        if (Common.isBlankString(host)) list.Add(KEY_TTS_HOST + " / " + ENV_TTS_HOST + " is not set");
        else if (BaseUrl(host) == null) list.Add(KEY_TTS_HOST + " must be an https address (http only for this machine)");
        if (!Common.isBlankString(authHost) && BaseUrl(authHost) == null)
            list.Add(KEY_TTS_AUTH_HOST + " must be an https address (http only for this machine)");
        return list;
    }

    /// <summary>"scheme://host[:port][/path]" without a trailing "/", or null. A bare host name means https.
    /// Credentials travel in the query, so plain http is allowed only to this machine.</summary>
    public static string? BaseUrl(string? host)
    {
        if (Common.isBlankString(host)) return null;
        var text = host!.Contains("://", StringComparison.Ordinal) ? host : "https://" + host;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)) return null;
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0) return null;
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }
}
