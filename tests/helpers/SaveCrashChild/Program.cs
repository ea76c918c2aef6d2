using Engine;
using Game.colouring;
using Game.db;
using SaveCrashChild;

// Usage: SaveCrashChild <folder> <first generation>
// Prints "saved <generation>" after each save has returned; stops by itself after a minute in case nobody kills it.
if (args.Length < 2 || !int.TryParse(args[1], out int gen))
{
    Console.Error.WriteLine("usage: SaveCrashChild <folder> <first generation>");
    return 2;
}
Log.ConsoleEnabled = false;
Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
var dir = args[0];
var db = new DBColor(new DBToolSqliteKit(), Path.Combine(dir, DBColor.FILE_NAME), Path.Combine(dir, "color"));
var until = DateTime.UtcNow.AddMinutes(1);
while (DateTime.UtcNow < until)
{
    var info = new ColorItemInfo { id = CrashPainting.IdOf(gen) };
    if (!db.SaveWork(info, CrashPainting.EncodePng(gen)))
    {
        Console.Error.WriteLine("save failed at " + gen);
        return 1;
    }
    Console.Out.WriteLine("saved " + gen);
    Console.Out.Flush();
    gen++;
}
return 0;
