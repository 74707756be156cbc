using System.Diagnostics;
using System.Globalization;

namespace Quellbrook.Desktop;

/// <summary>
/// Writes the process's memory every ten seconds as CSV (--memory-log): resident memory and its anonymous part from
/// the kernel, and the managed heap from the runtime, for soak runs that look for growth. Beside them: the rest of
/// resident memory by kind, the mappings and the executable anonymous memory among them (the GL driver's compiled
/// shaders), the C heap as glibc counts it, and what the game last said it holds (<see cref="Counts"/>). Runs on a
/// timer thread and reads nothing of the game's but those counts.
/// </summary>
internal sealed class MemoryLog : IDisposable
{
    public const string Header = "seconds,rss_mb,rss_anon_mb,managed_heap_mb,gen2_mb,loh_mb,gc_committed_mb,allocated_mb,gen0,gen1,gen2,"
        + "rss_file_mb,rss_shmem_mb,threads,maps,anon_exec_mb,c_heap_used_mb,c_heap_free_mb,c_heap_mapped_mb," + GameCounts.Header;

    private GameCounts _counts = GameCounts.None;

    /// <summary>The game's latest counts, set from its own thread; the next sample writes them.</summary>
    public GameCounts Counts
    {
        get => Volatile.Read(ref _counts);
        set => Volatile.Write(ref _counts, value);
    }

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
            var (rss, anon, file, shmem, threads) = Resident();
            var (maps, anonExec) = Mappings();
            var heap = NativeMemory.Heap();
            var gc = GC.GetGCMemoryInfo();
            var gens = gc.GenerationInfo;
            var line = string.Join(',',
                F(_since.Elapsed.TotalSeconds), F(rss), F(anon), F(Mb(gc.HeapSizeBytes)),
                F(gens.Length > 2 ? Mb(gens[2].SizeAfterBytes) : 0), F(gens.Length > 3 ? Mb(gens[3].SizeAfterBytes) : 0),
                F(Mb(gc.TotalCommittedBytes)), F(Mb(GC.GetTotalAllocatedBytes())),
                GC.CollectionCount(0).ToString(CultureInfo.InvariantCulture), GC.CollectionCount(1).ToString(CultureInfo.InvariantCulture),
                GC.CollectionCount(2).ToString(CultureInfo.InvariantCulture),
                F(file), F(shmem), threads.ToString(CultureInfo.InvariantCulture), maps.ToString(CultureInfo.InvariantCulture), F(anonExec),
                F(Mb(heap?.InUse ?? 0)), F(Mb(heap?.Free ?? 0)), F(Mb(heap?.Mapped ?? 0)), Counts.Csv());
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

    /// <summary>Resident memory and its anonymous, file and shared-memory parts in MB, and the threads, from /proc (zeros elsewhere).</summary>
    private static (double Rss, double Anon, double File, double Shmem, int Threads) Resident()
    {
        double rss = 0, anon = 0, file = 0, shmem = 0;
        var threads = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    rss = Kb(line) / 1024.0;
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                    anon = Kb(line) / 1024.0;
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal))
                    file = Kb(line) / 1024.0;
                else if (line.StartsWith("RssShmem:", StringComparison.Ordinal))
                    shmem = Kb(line) / 1024.0;
                else if (line.StartsWith("Threads:", StringComparison.Ordinal))
                    threads = (int)Kb(line);
            }
        }
        catch (IOException)
        {
        }
        return (rss, anon, file, shmem, threads);
    }

    // Reused for every sample: the process's mapping table runs to half a megabyte of text, and reading it line by
    // line as strings allocated more each sample than the game does in a minute.
    private byte[] _smaps = new byte[1 << 20];

    /// <summary>The number of mappings, and the resident MB of anonymous executable ones (code compiled at run time).</summary>
    private (int Maps, double AnonExec) Mappings()
    {
        int length;
        try
        {
            using var f = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            length = 0;
            int n;
            while ((n = f.Read(_smaps, length, _smaps.Length - length)) > 0)
            {
                length += n;
                if (length == _smaps.Length)
                    Array.Resize(ref _smaps, _smaps.Length * 2);
            }
        }
        catch (IOException)
        {
            return (0, 0);
        }
        catch (UnauthorizedAccessException)
        {
            return (0, 0);
        }
        var maps = 0;
        long anonExecKb = 0;
        var inAnonExec = false;
        var text = _smaps.AsSpan(0, length);
        while (!text.IsEmpty)
        {
            var eol = text.IndexOf((byte)'\n');
            var line = eol < 0 ? text : text[..eol];
            text = eol < 0 ? default : text[(eol + 1)..];
            // A mapping's first line starts with its address range; its fields' lines with "Name:".
            var space = line.IndexOf((byte)' ');
            if (space <= 0)
                continue;
            if (line[space - 1] != (byte)':')
            {
                maps++;
                inAnonExec = AnonymousExecutable(line);
            }
            else if (inAnonExec && line.StartsWith("Rss:"u8))
            {
                anonExecKb += Number(line[space..]);
            }
        }
        return (maps, anonExecKb / 1024.0);
    }

    /// <summary>"start-end perms offset dev inode [path]": an x in the permissions and no path.</summary>
    private static bool AnonymousExecutable(ReadOnlySpan<byte> line)
    {
        var fields = 0;
        var inField = false;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == (byte)' ')
            {
                inField = false;
                continue;
            }
            if (inField)
                continue;
            inField = true;
            fields++;
            if (fields == 2 && (i + 2 >= line.Length || line[i + 2] != (byte)'x'))
                return false;
            if (fields == 6)
                return false;
        }
        return fields == 5;
    }

    private static long Number(ReadOnlySpan<byte> text)
    {
        long v = 0;
        foreach (var b in text)
        {
            if (b is >= (byte)'0' and <= (byte)'9')
                v = v * 10 + (b - '0');
            else if (v > 0)
                break;
        }
        return v;
    }

    private static double Kb(string line) =>
        double.Parse(line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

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
