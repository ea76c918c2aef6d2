using Engine;
using Game.colouring;
using JournalKillChild;

// Usage: JournalKillChild <data folder> <assets folder> <seed> <ops> <pause ms inside a record>
// Prints "op N" after each step, "synced N" when N records are on the disk and "torn" while half a record is;
// waits to be killed once the script is done, and stops by itself after a minute in case nobody kills it.
if (args.Length < 5 || !int.TryParse(args[2], out int seed) || !int.TryParse(args[3], out int count) || !int.TryParse(args[4], out int pause))
{
    Console.Error.WriteLine("usage: JournalKillChild <data> <assets> <seed> <ops> <pause-ms>");
    return 2;
}
Log.ConsoleEnabled = false;
Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
DataPaths.DataDir = args[0];
DataPaths.AssetsDir = args[1];
SettingsStore.main = new SettingsStore(null);
WorldPointer.main = new WorldPointer();
var output = Console.Out;
var gate = new object();
void Say(string s) { lock (gate) { output.WriteLine(s); output.Flush(); } }
JournalWriter.testSplitPauseMs = pause;
JournalWriter.testProbe = Say;

using var window = GameWindow.Open(320, 240, "journal child", hidden: true, resizable: false);
if (window == null) { Console.Error.WriteLine("no window"); return 3; }
var cam = new OrthoCamera(640, 480);
var board = new GameFillColor(cam);
board.LoadGamePic(KillScript.Info(), isNew: false);
if (board.journal == null) { Console.Error.WriteLine("no journal"); return 4; }
var ops = KillScript.Ops(seed, count);
for (int i = 0; i < ops.Count; i++)
{
    KillScript.Apply(board, cam, ops[i]);
    Say("op " + (i + 1));
    // A child taps every now and then: the kills land between taps, in the middle of one, or while the disk syncs.
    Thread.Sleep(1 + i % 4);
}
Say("done");
Thread.Sleep(TimeSpan.FromMinutes(1));
return 0;
