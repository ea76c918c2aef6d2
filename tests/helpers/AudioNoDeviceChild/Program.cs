using Engine;
using Engine.Audio;
using Engine.UI;
using Game.app;
using Game.services;

// Usage: AudioNoDeviceChild. Drives every sound path once in a process whose environment offers no audio
// output, then prints what happened as name=value lines and exits 0.
Log.ConsoleEnabled = false;
SettingsStore.main = new SettingsStore(null);
TTSSettings.environment = _ => null;
int starts = 0;
AudioDevice.SoundStarted += _ => starts++;

var scene = new Scene();
var root = new SceneObject("AppScene");
scene.Add(root);
var players = AudioServices.Attach(root);
Common.SetBool(AppString.KEY_ENABLE_PLAYSOUND, true);
Common.SetBool(AppString.STR_KEY_BACKGROUND_MUSIC, true);
for (int i = 0; i < 3; i++) scene.Update(0.016f);

players.audioPlay.PlayBtnSound();
players.audioPlay.PlayFile(AppRes.Audio_PopupOpen);
players.audioPlay.Play();
players.audioPlay.Pause();
var bg = AudioCache.main.Load(AppRes.AUDIO_BG);
TTS.main.Speak("hello");
MusicBgPlay.SetMusicOn(false);
MusicBgPlay.SetMusicOn(true);
scene.Update(0.016f);
MainThread.Drain();

Console.Out.WriteLine("ready=" + AudioDevice.IsReady);
Console.Out.WriteLine("bg=" + (bg == null ? "none" : bg.isSilent ? "silent" : "sound"));
Console.Out.WriteLine("starts=" + starts);
Console.Out.WriteLine("music=" + players.musicBgPlay.audioSource.state);
AudioServices.Shutdown();
Console.Out.WriteLine("done");
return 0;
