using System.Diagnostics;
using System.Globalization;

namespace Quellbrook.Desktop;

/// <summary>
/// Writes the process's memory every ten seconds as CSV (--memory-log): resident memory and its anonymous part from
/// the kernel, and the managed heap from the runtime, for soak runs that look for growth. Runs on a timer thread and
/// reads nothing of the game's.
/// </summary>
internal sealed class MemoryLog : IDisposable
{
    public const string Header = "seconds,rss_mb,rss_anon_mb,managed_heap_mb,gen2_mb,loh_mb,gc_committed_mb,allocated_mb,gen0,gen1,gen2";

    private readonly StreamWriter _writer;
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private readonly Timer _timer;
    private readonly Lock _gate = new();
    private bool _closed;

    public MemoryLog(string path, TimeSpan period)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        _writer = new StreamWriter(full, append: false) { AutoFlush = true };
        _writer.WriteLine(Header);
        // The first sample at once, so even the shortest run leaves one.
        Sample();
        _timer = new Timer(_ => Sample(), null, period, period);
    }

    private void Sample()
    {
        lock (_gate)
        {
            if (_closed)
                return;
            var (rss, anon) = Resident();
            var gc = GC.GetGCMemoryInfo();
            var gens = gc.GenerationInfo;
            var line = string.Join(',',
                F(_since.Elapsed.TotalSeconds), F(rss), F(anon), F(Mb(gc.HeapSizeBytes)),
                F(gens.Length > 2 ? Mb(gens[2].SizeAfterBytes) : 0), F(gens.Length > 3 ? Mb(gens[3].SizeAfterBytes) : 0),
                F(Mb(gc.TotalCommittedBytes)), F(Mb(GC.GetTotalAllocatedBytes())),
                GC.CollectionCount(0).ToString(CultureInfo.InvariantCulture), GC.CollectionCount(1).ToString(CultureInfo.InvariantCulture),
                GC.CollectionCount(2).ToString(CultureInfo.InvariantCulture));
            try
            {
                _writer.WriteLine(line);
            }
            catch (IOException)
            {
                _closed = true;
            }
        }
    }

    private static double Mb(long bytes) => bytes / 1048576.0;

    private static string F(double v) => v.ToString("0.0##", CultureInfo.InvariantCulture);

    /// <summary>Resident and anonymous resident memory in MB, from /proc (zeros elsewhere).</summary>
    private static (double Rss, double Anon) Resident()
    {
        double rss = 0, anon = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    rss = Kb(line) / 1024.0;
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                    anon = Kb(line) / 1024.0;
            }
        }
        catch (IOException)
        {
        }
        return (rss, anon);
    }

    private static double Kb(string line) =>
        double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _timer.Dispose();
        lock (_gate)
        {
            _closed = true;
            _writer.Dispose();
        }
    }
}
