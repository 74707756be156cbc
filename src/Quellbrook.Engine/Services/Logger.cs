/*
 * Collects log lines from the whole host and passes each to up to three places: memory, an
 * optional file and stderr. Info, Warn and Error all go through Write, which does its work under
 * one lock, so lines from several threads stay whole and in order. Logging works before OpenFile
 * and after Close, only without the file.
 */
namespace Quellbrook.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The host's log: kept in memory (tests read it), appended to a file when one is given, warnings and errors echoed to stderr.</summary>
public sealed class Logger
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    private readonly object _lock = new();
    private StreamWriter? _file;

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

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Appends to earlier runs' lines, lets others read the file while it is open, and
            // flushes each line at once.
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"log file {path} cannot be opened: {e.Message}");
        }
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
            // The 10,001st line drops the oldest 1,000, leaving 9,001, so the costly shift happens
            // once per thousand lines.
            if (_lines.Count > 10_000)
                _lines.RemoveRange(0, 1_000);
            var line = $"{DateTime.UtcNow:O} {level.ToString().ToUpperInvariant()} {text}";
            try
            {
                _file?.WriteLine(line);
            }
            catch (IOException)
            {
                // After a failed write the file is given up for good unless reopened; memory and
                // stderr carry on.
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
