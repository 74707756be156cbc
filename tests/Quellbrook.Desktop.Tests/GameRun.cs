using System.Diagnostics;
using System.Text;

namespace Quellbrook.Desktop.Tests;

/// <summary>
/// The game in a process of its own, its output collected. Disposing it ends the process (and anything it
/// started) if it still runs, so a failing test leaves nothing behind.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();

    private GameRun(Process process)
    {
        _process = process;
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    public string Stdout
    {
        get
        {
            lock (_stdout)
                return _stdout.ToString();
        }
    }

    public string Stderr
    {
        get
        {
            lock (_stderr)
                return _stderr.ToString();
        }
    }

    /// <summary>
    /// Starts quellbrook.dll with <paramref name="args"/>; <paramref name="env"/> sets (or, with null, removes)
    /// variables. A build in the test folder would play on the checkout's development profile, so that is switched
    /// off: every test names its folders. <paramref name="appDirectory"/> runs a copy of the build from elsewhere.
    /// </summary>
    public static GameRun Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, string? workingDirectory = null,
        string? appDirectory = null)
    {
        var app = appDirectory ?? AppContext.BaseDirectory;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? app,
        };
        info.ArgumentList.Add(Path.Combine(app, "quellbrook.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment[ProfileFolder.DevProfileVariable] = "0";
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v == null)
                info.Environment.Remove(k);
            else
                info.Environment[k] = v;
        }
        var run = new GameRun(new Process { StartInfo = info });
        run._process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (run._stdout)
                    run._stdout.AppendLine(e.Data);
        };
        run._process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (run._stderr)
                    run._stderr.AppendLine(e.Data);
        };
        run._process.Start();
        run._process.BeginOutputReadLine();
        run._process.BeginErrorReadLine();
        return run;
    }

    /// <summary>How the process ended, once it has (its output then complete), or "running".</summary>
    public string Ending => _process.HasExited && _process.WaitForExit(5_000) ? $"exit code {_process.ExitCode}" : "running";

    /// <summary>True when the process ended within the time; its output is then complete.</summary>
    public bool WaitForExit(TimeSpan within)
    {
        if (!_process.WaitForExit(within))
            return false;
        _process.WaitForExit();
        return true;
    }

    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    /// <summary>Waits until <paramref name="condition"/> holds; false when the time ran out or the process ended first.</summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
                return true;
            if (_process.HasExited)
                return condition();
            Thread.Sleep(50);
        }
        return condition();
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }

    /// <summary>Reads a file another process may be writing; empty when it is not there yet.</summary>
    public static string ReadShared(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
