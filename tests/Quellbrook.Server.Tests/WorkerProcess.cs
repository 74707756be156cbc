using System.Diagnostics;
using System.Text;

namespace Quellbrook.Server.Tests;

/// <summary>A `Quellbrook.Server verify` worker as a process of its own over a service's store. Disposing ends it.</summary>
public sealed class WorkerProcess : IAsyncDisposable
{
    readonly StringBuilder _output = new();

    WorkerProcess(Process process) => Process = process;

    public Process Process { get; }

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    public static WorkerProcess Start(ServiceOptions options, bool untilIdle, int leaseSeconds)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quellbrook.Server.dll"));
        start.ArgumentList.Add("verify");
        if (untilIdle)
            start.ArgumentList.Add("--until-idle");
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(options.DataDir);
        start.Environment["QUELLBROOK_Storage"] = options.Storage;
        start.Environment["QUELLBROOK_ConnectionString"] = options.ConnectionString;
        start.Environment["QUELLBROOK_Verify__LeaseSeconds"] = leaseSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var worker = new WorkerProcess(Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start"));
        worker.Process.OutputDataReceived += (_, e) => worker.Keep(e.Data);
        worker.Process.ErrorDataReceived += (_, e) => worker.Keep(e.Data);
        worker.Process.BeginOutputReadLine();
        worker.Process.BeginErrorReadLine();
        return worker;
    }

    void Keep(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.AppendLine(line);
    }

    /// <summary>Waits for the exit (a minute at most) and returns its code.</summary>
    public async Task<int> ExitAsync()
    {
        using var deadline = new CancellationTokenSource(StandaloneService.Deadline);
        await Process.WaitForExitAsync(deadline.Token);
        return Process.ExitCode;
    }

    /// <summary>Ends the process at once, as a crash would.</summary>
    public async Task KillAsync()
    {
        if (!Process.HasExited)
            Process.Kill(entireProcessTree: true);
        await ExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await KillAsync();
        }
        finally
        {
            Process.Dispose();
        }
    }
}
