/*
 * Reads the game's memory log, writes chosen samples back out and sums up their growth as text.
 * Read finds columns by header name and keeps each raw line beside the parsed figures, which lets
 * Write return columns that Sample has no field for. Report compares samples picked by At and
 * relies on time order.
 */
using System.Globalization;
using System.Text;

namespace Quellbrook.Bench.Soak;

/// <summary>One memory sample of the game: the columns the report and the chart use, and its whole line of the --memory-log.</summary>
internal readonly record struct Sample(double Seconds, double RssMb, double AnonMb, double ManagedMb, double Gen2Mb, double CommittedMb, double AllocatedMb, int Gen2Count, string Line);

internal static class Samples
{
    public static List<Sample> Read(string path) => Read(path, out _);

    /// <summary>
    /// The log needs a header line with every column named below; a missing column throws, while
    /// extra ones are ignored.
    /// </summary>
    public static List<Sample> Read(string path, out string header)
    {
        var lines = File.ReadAllLines(path);
        header = lines[0];
        var head = lines[0].Split(',').Select((n, i) => (n, i)).ToDictionary(t => t.n, t => t.i);
        double D(string[] f, string name) => double.Parse(f[head[name]], CultureInfo.InvariantCulture);
        var list = new List<Sample>();
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split(',');
            // Passes over a line with too few fields, such as one cut off while it was being
            // written.
            if (f.Length < head.Count)
                continue;
            // "gen2_mb" is a size, whereas "gen2" is the number of collections.
            list.Add(new Sample(D(f, "seconds"), D(f, "rss_mb"), D(f, "rss_anon_mb"), D(f, "managed_heap_mb"), D(f, "gen2_mb"), D(f, "gc_committed_mb"),
                D(f, "allocated_mb"), (int)D(f, "gen2"), line));
        }
        return list;
    }

    /// <summary>The samples as the game logged them, every column.</summary>
    public static void Write(string path, string header, List<Sample> samples)
    {
        var sb = new StringBuilder(header).Append('\n');
        foreach (var s in samples)
            sb.Append(s.Line).Append('\n');
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>The sample nearest to a time.</summary>
    public static Sample At(List<Sample> samples, double seconds) => samples.MinBy(s => Math.Abs(s.Seconds - seconds));

    /// <summary>
    /// Each growth line appears only if the run reached its starting time, so a run of 200 s gets
    /// the minute 2 line but not the minute 5 one.
    /// </summary>
    public static string Report(List<Sample> samples)
    {
        if (samples.Count < 2)
            return "too few samples";
        var last = samples[^1];
        var sb = new StringBuilder();
        sb.AppendLine($"samples {samples.Count}, {last.Seconds / 60:0.0} min; peak RSS {samples.Max(s => s.RssMb):0.0} MB; allocated {last.AllocatedMb:0.0} MB in all, gen2 collections {last.Gen2Count}");
        if (last.Seconds >= 120)
        {
            // The nearest sample may lie on either side: with samples at 115 and 124 s, the one at
            // 124 is taken.
            var two = At(samples, 120);
            sb.AppendLine($"RSS minute 2 -> end: {two.RssMb:0.0} -> {last.RssMb:0.0} MB ({last.RssMb - two.RssMb:+0.0;-0.0} MB; goal <= +5); anonymous {last.AnonMb - two.AnonMb:+0.0;-0.0} MB; managed heap {two.ManagedMb:0.0} -> {last.ManagedMb:0.0} MB");
        }
        if (last.Seconds >= 300)
        {
            var five = At(samples, 300);
            // Never empty, as the last sample is at 300 s or later, so Min and Max have something
            // to work on.
            var after = samples.Where(s => s.Seconds >= 300).ToList();
            var high = after.Max(s => s.RssMb);
            sb.AppendLine($"RSS at minute 5 {five.RssMb:0.0} MB; after it {after.Min(s => s.RssMb):0.0} to {high:0.0} MB (highest {high - five.RssMb:+0.0;-0.0} MB above; goal <= +5)");
        }
        return sb.ToString().TrimEnd();
    }
}
