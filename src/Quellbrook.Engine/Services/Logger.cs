namespace Quellbrook.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The host's log: kept in memory (tests read it), appended to a file when one is given, warnings and errors echoed
/// to stderr. The file is bounded: past <see cref="MaxFileBytes"/> it becomes name.1 (the older ones name.2 …) and a
/// fresh one begins, so a game left running for weeks keeps a few megabytes of log, not an ever-growing one.
/// </summary>
public sealed class Logger
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    private readonly object _lock = new();
    private StreamWriter? _file;
    private string? _path;
    private bool _rotates;
    private long _fileBytes;

    public const long MaxFileBytes = 2 * 1024 * 1024;

    /// <summary>Earlier files kept beside the current one.</summary>
    public const int KeptFiles = 3;

    /// <summary>
    /// While false, the default, nothing is echoed to stderr.
    /// </summary>
    public bool EchoToConsole { get; set; }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            // Copies under the lock, so a caller can enumerate the result while other threads go
            // on logging.
            lock (_lock)
                return _lines.ToArray();
        }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Every error line written since the log was made, whatever wrote it; the lines kept in memory are trimmed, this is not.</summary>
    public int ErrorCount
    {
        get
        {
            lock (_lock)
                return _errorCount;
        }
    }

    private int _errorCount;

    /// <summary>Appends to <paramref name="path"/>; <paramref name="rotate"/> false for a process that only adds a line to another's log.</summary>
    public void OpenFile(string path, bool rotate = true)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            lock (_lock)
            {
                _path = path;
                _rotates = rotate;
                if (rotate && File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes)
                    Rotate(path);
                Open();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"log file {path} cannot be opened: {e.Message}");
        }
    }

    // Shared for reading and appending: a second copy of the game adds its one line to the running copy's log.
    private void Open()
    {
        var stream = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    private static void Rotate(string path)
    {
        File.Delete($"{path}.{KeptFiles}");
        for (var i = KeptFiles - 1; i >= 1; i--)
            if (File.Exists($"{path}.{i}"))
                File.Move($"{path}.{i}", $"{path}.{i + 1}");
        File.Move(path, $"{path}.1");
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warn(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        lock (_lock)
        {
            _lines.Add((level, text));
            if (level == LogLevel.Error)
                _errorCount++;
            if (_lines.Count > 10_000)
                _lines.RemoveRange(0, 1_000);
            var line = $"{DateTime.UtcNow:O} {level.ToString().ToUpperInvariant()} {text}";
            try
            {
                if (_file != null)
                {
                    _file.WriteLine(line);
                    _fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
                    if (_rotates && _fileBytes >= MaxFileBytes)
                    {
                        _file.Dispose();
                        _file = null;
                        Rotate(_path!);
                        Open();
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
            }
            if (EchoToConsole && level != LogLevel.Info)
                Console.Error.WriteLine(line);
        }
    }

    public void Close()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
