using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Game.catalogue;

namespace Game.tools;

/// <summary>
/// The mask tool without a window: the same steps as the tool screen's buttons, run in a loop, with a
/// progress bar (pictures done out of total, elapsed time) and a summary of the regions of every picture.
/// </summary>
public static class MaskToolCli
{
    /// <summary>Masks, region colour files and thumbnails for every place (missing ones, or all with force).
    /// Returns 0, or 1 when a picture failed.</summary>
    public static int MakeMasks(bool force, float? minRegion, TextWriter output, int? closeGap = null, GapMethod? gapMethod = null)
    {
        int failedBefore = ToolImage.FailedWrites.Count;
        var scene = new CreateMaskScene { force = force };
        scene.Start();
        if (minRegion is { } f) scene.maker.minRegionFraction = f;
        if (closeGap is { } g) scene.maker.closeGap = g;
        if (gapMethod is { } m) scene.maker.gapMethod = m;
        int total = CreateMaskScene.CountAllPictures();
        output.WriteLine("Masks for " + total + " pictures in " + LevelManager.main.placeTotal + " places under " + CreateMaskScene.dirStreamingAssets
            + (force ? " (rebuilding all)" : " (only where missing)") + ", smallest region "
            + (scene.maker.minRegionFraction * 100).ToString("0.###", CultureInfo.InvariantCulture) + "% of a picture, "
            + (scene.maker.closeGap <= 0 ? "line gaps not closed"
                : "line gaps up to " + 2 * scene.maker.closeGap + " px closed " + (scene.maker.gapMethod == GapMethod.Radius ? "by radius" : "at stroke ends")));
        var sw = Stopwatch.StartNew();
        bool tty = ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected;
        int done = 0;
        scene.callbackPicture = r =>
        {
            done++;
            var line = Bar(done, total, sw.Elapsed) + "  " + r.place + "/" + r.id + "  "
                + (r.failed ? "FAILED" : r.made ? r.regions + " regions" : "kept");
            if (tty) output.Write("\r" + line.PadRight(Math.Max(0, Math.Min(Console.BufferWidth - 1, 100))));
            else output.WriteLine(line);
        };

        // The steps chain through schedule; on the command line each one runs as soon as the last returns.
        var pending = new Queue<Action>();
        scene.schedule = (_, a) => pending.Enqueue(a);
        scene.OnClickMask();
        while (pending.Count > 0) pending.Dequeue()();
        if (tty) output.WriteLine();

        int thumbs = 0;
        foreach (var place in LevelManager.main.ParsePlaceList())
            thumbs += CreateMaskScene.MakeThumbnails(place.id ?? "", force);

        output.Write(Summary(scene.reports, sw.Elapsed));
        output.WriteLine("Thumbnails written: " + thumbs);
        bool unwritten = ReportFailedWrites(failedBefore, output);
        return scene.reports.Any(r => r.failed) || unwritten ? 1 : 0;
    }

    /// <summary>Level files and language skeletons for every place, into "GameRes/guanka_new". Returns 0, or 1 when
    /// a file could not be written.</summary>
    public static int MakeGuanka(TextWriter output)
    {
        int failedBefore = ToolImage.FailedWrites.Count;
        var tool = new AutoGuankaJson();
        tool.Start();
        tool.OnClickBtnGuanka();
        if (ReportFailedWrites(failedBefore, output)) return 1;
        output.WriteLine("Level files for " + tool.listImage.Count + " places written to " + tool.dirRootGuanka);
        return 0;
    }

    /// <summary>Prepares the new drawings of one place folder ("draw" into "draw_new"). Returns 0, or 1 when a file
    /// could not be written.</summary>
    public static int PrepareDrawings(string place, TextWriter output)
    {
        int failedBefore = ToolImage.FailedWrites.Count;
        var scene = new CreateMaskScene { STR_PLACE = place };
        scene.OnClickGuankaJson();
        if (ReportFailedWrites(failedBefore, output)) return 1;
        output.WriteLine(scene.listGuankaJson.Count + " drawings of " + place + " prepared");
        return 0;
    }

    /// <summary>Names every file that could not be written since the count was <paramref name="before"/>; true when there is one.</summary>
    public static bool ReportFailedWrites(int before, TextWriter output)
    {
        var failed = ToolImage.FailedWrites;
        if (failed.Count <= before) return false;
        output.WriteLine("FAILED: " + (failed.Count - before) + " files could not be written:");
        for (int i = before; i < failed.Count; i++) output.WriteLine("  " + failed[i]);
        return true;
    }

    public static string Bar(int done, int total, TimeSpan elapsed)
    {
        const int width = 30;
        int filled = total <= 0 ? width : (int)((long)done * width / total);
        return "[" + new string('#', filled) + new string('.', width - filled) + "] "
            + done + "/" + total + "  " + elapsed.ToString(@"m\:ss\.f", CultureInfo.InvariantCulture);
    }

    public static string Summary(IReadOnlyList<MaskReport> reports, TimeSpan elapsed)
    {
        var sb = new StringBuilder();
        sb.AppendLine();
        sb.AppendLine("place        picture               regions  merged  soft edge px  gap px  closures   ms");
        foreach (var r in reports)
        {
            if (!r.made && !r.failed) continue;
            sb.Append(r.place.PadRight(13)).Append(r.id.PadRight(22));
            if (r.failed) sb.Append("failed: ").Append(r.error);
            else sb.Append(r.regions.ToString(CultureInfo.InvariantCulture).PadLeft(7))
                    .Append(r.merged.ToString(CultureInfo.InvariantCulture).PadLeft(8))
                    .Append(r.absorbed.ToString(CultureInfo.InvariantCulture).PadLeft(14))
                    .Append(r.closedGap.ToString(CultureInfo.InvariantCulture).PadLeft(8))
                    .Append(r.closures.ToString(CultureInfo.InvariantCulture).PadLeft(10))
                    .Append(r.ms.ToString("0", CultureInfo.InvariantCulture).PadLeft(6));
            sb.AppendLine();
        }
        var made = reports.Where(r => r.made).ToList();
        sb.Append(reports.Count).Append(" pictures: ").Append(made.Count).Append(" masks made, ")
          .Append(reports.Count(r => !r.made && !r.failed)).Append(" kept, ").Append(reports.Count(r => r.failed)).Append(" failed");
        if (made.Count > 0)
        {
            var regs = made.Select(r => r.regions).OrderBy(x => x).ToList();
            sb.Append("; regions per picture ").Append(regs[0]).Append("..").Append(regs[^1])
              .Append(" (median ").Append(regs[regs.Count / 2]).Append("), ").Append(made.Sum(r => r.merged)).Append(" slivers merged");
        }
        sb.Append("; ").Append(elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)).AppendLine(" s");
        return sb.ToString();
    }
}
