using System.Runtime.InteropServices;
using Engine.Audio;

namespace Game.Tests.Support;

/// <summary>
/// One audio device for every test that plays sound, opened on ALSA's null output unless the environment
/// already names an ALSA configuration (test.sh sets the same one). Use through
/// <c>[Collection(AudioCollection.Name)]</c>.
/// </summary>
public sealed class AudioFixture : IDisposable
{
    public const string ConfigFile = "alsa-null.conf";
    public bool ready { get; }
    public string why { get; } = "";

    public AudioFixture()
    {
        UseNullOutput();
        ready = AudioDevice.Init();
        if (!ready) why = "no audio device (libasound2 missing? ALSA_CONFIG_PATH=" + Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") + ")";
    }

    /// <summary>Fails the test when the device could not be opened.</summary>
    public void Require() => Assert.True(ready, why);

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnvNative(string name, string value, int overwrite);

    // The native audio libraries read the process environment, which Environment.SetEnvironmentVariable
    // does not change on Linux.
    static void UseNullOutput()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return;
        var conf = Path.Combine(AppContext.BaseDirectory, ConfigFile);
        if (!File.Exists(conf)) return;
        Set("ALSA_CONFIG_PATH", conf);
        // A running sound server would be tried first and make the tests audible.
        Set("PULSE_SERVER", "unix:" + Path.Combine(Path.GetTempPath(), "cb-no-sound-server"));
    }

    static void Set(string name, string value)
    {
        SetEnvNative(name, value, 1);
        Environment.SetEnvironmentVariable(name, value);
    }

    public void Dispose() => AudioDevice.Close();
}

// Audio tests change settings and singletons too, so they run alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioCollection : ICollectionFixture<AudioFixture>
{
    public const string Name = "audio";
}
