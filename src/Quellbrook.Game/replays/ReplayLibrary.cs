using System.Globalization;
using Quellbrook.Contracts.Replays;
using Quellbrook.Engine;

namespace Quellbrook.Game.Replays;

/// <summary>
/// The player's kept runs, one file each in <c>&lt;data&gt;/replays/</c>: the last <see cref="KeepLast"/> and the
/// best of each stage (per difficulty), hunt and month's unlimited challenge. Older ones are deleted as a new one is
/// kept; every write is atomic, as the profile's are.
/// </summary>
public sealed class ReplayLibrary(string folder, Logger? log = null)
{
    public const string FolderName = "replays";
    public const string Extension = ".qbreplay";
    public const int KeepLast = 50;

    public string Folder { get; } = folder;

    /// <summary>One kept run: its file and what it says.</summary>
    public sealed record Entry(string Path, ReplayDocument Replay);

    public static ReplayLibrary In(string dataDirectory, Logger? log = null) => new(System.IO.Path.Combine(dataDirectory, FolderName), log);

    /// <summary>Writes <paramref name="doc"/> and lets the runs no longer kept go; the new file's path.</summary>
    public string Keep(ReplayDocument doc)
    {
        Directory.CreateDirectory(Folder);
        var stamp = doc.PlayedAt.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = System.IO.Path.Combine(Folder, $"{stamp}-{doc.Mode}{Extension}");
        for (var n = 2; File.Exists(path); n++)
            path = System.IO.Path.Combine(Folder, $"{stamp}-{doc.Mode}-{n}{Extension}");
        AtomicFile.WriteAllBytes(path, doc.Format());
        Prune();
        return path;
    }

    /// <summary>The kept runs, newest first; files that are no replay are left alone and not listed.</summary>
    public IReadOnlyList<Entry> List()
    {
        if (!Directory.Exists(Folder))
            return [];
        var entries = new List<Entry>();
        foreach (var file in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            try
            {
                entries.Add(new Entry(file, ReplayDocument.Load(file)));
            }
            catch (ReplayFormatException e)
            {
                log?.Warn($"replay {file} is not listed: {e.Message}");
            }
        }
        return entries.OrderByDescending(e => e.Replay.PlayedAt).ThenByDescending(e => e.Path, StringComparer.Ordinal).ToList();
    }

    /// <summary>The runs kept: the newest <see cref="KeepLast"/> and each place's best.</summary>
    public static IReadOnlySet<string> Kept(IReadOnlyList<Entry> newestFirst)
    {
        var kept = newestFirst.Take(KeepLast).Select(e => e.Path).ToHashSet(StringComparer.Ordinal);
        foreach (var best in newestFirst.Where(e => BestKey(e.Replay) != null).GroupBy(e => BestKey(e.Replay)!)
            .Select(g => g.OrderByDescending(e => Rank(e.Replay)).First()))
            kept.Add(best.Path);
        return kept;
    }

    private void Prune()
    {
        var all = List();
        var kept = Kept(all);
        foreach (var e in all)
        {
            if (kept.Contains(e.Path))
                continue;
            try
            {
                File.Delete(e.Path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log?.Warn($"old replay {e.Path} could not be deleted: {ex.Message}");
            }
        }
    }

    /// <summary>The place whose best run is kept: a stage on a difficulty, a hunt map, a month's challenge.</summary>
    private static string? BestKey(ReplayDocument d) => d.Mode switch
    {
        _ when d.Place.Custom.Length > 0 => null,
        ReplayDocument.ModeStage => $"stage {d.Place.Dungeon}-{d.Place.Floor}-{d.Place.Stage} {d.Difficulty}",
        ReplayDocument.ModeHunt => $"hunt {d.Place.Hunt}",
        ReplayDocument.ModeUnlimited when d.Place.Month.Length > 0 => $"unlimited {d.Place.Month}",
        _ => null,
    };

    /// <summary>A win first, then more stars, a higher score, and fewer steps.</summary>
    private static (int, int, int, int) Rank(ReplayDocument d) =>
        (d.Outcome.Result == ReplayOutcome.Won ? 1 : 0, d.Outcome.Stars, d.Outcome.Score, -d.Outcome.Steps);
}
