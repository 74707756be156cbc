using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Quellbrook.Contracts.Service;

namespace Quellbrook.Server.Tests;

/// <summary>
/// The service as its own process (Quellbrook.Server.dll beside the caller), on a free loopback port, with a data
/// folder of its own under a fresh temporary folder. Disposing ends the process and deletes the folder, also after
/// a failed test. No test framework here: the attack check links this file too.
/// </summary>
public sealed partial class StandaloneService : IAsyncDisposable
{
    /// <summary>How long a start or an exit may take before the helper gives up and fails instead of hanging.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    private readonly StringBuilder _output = new();
    private readonly string _root;

    private StandaloneService(Process process, string root)
    {
        Process = process;
        _root = root;
    }

    [GeneratedRegex(@"Quellbrook service on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Started();

    public Process Process { get; }

    /// <summary>The folder given as --data-dir; the service creates it.</summary>
    public string DataDir => Path.Combine(_root, "data");

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The game protocol's endpoint.</summary>
    public string GetPath => BaseUrl + ServiceProtocol.Path;

    /// <summary>Everything the process wrote to its standard output and error so far.</summary>
    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    /// <summary>
    /// Starts the service over <paramref name="storage"/>. <paramref name="settings"/> are setting names as the
    /// service reads them ("KeyDigestOffset", "RateLimit__Burst"), passed as QUELLBROOK_ variables. With
    /// <paramref name="fastHashes"/> new passwords are hashed with the fewest iterations the service allows.
    /// </summary>
    public static async Task<StandaloneService> StartAsync(
        string storage = "sqlite", string connectionString = "", IReadOnlyDictionary<string, string>? settings = null, bool fastHashes = true)
    {
        var root = Directory.CreateTempSubdirectory("qb-standalone-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Quellbrook.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(root, "data") })
            start.ArgumentList.Add(arg);
        start.Environment["QUELLBROOK_Storage"] = storage;
        start.Environment["QUELLBROOK_ConnectionString"] = connectionString;
        if (fastHashes)
            start.Environment["QUELLBROOK_PasswordHashIterations"] = "1000";
        foreach (var (name, value) in settings ?? new Dictionary<string, string>())
            start.Environment["QUELLBROOK_" + name] = value;

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        }
        catch
        {
            Directory.Delete(root, true);
            throw;
        }
        var service = new StandaloneService(process, root);
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            service.Keep(e.Data);
            if (e.Data is not null && Started().Match(e.Data) is { Success: true } m)
                address.TrySetResult(m.Groups[1].Value);
        };
        process.ErrorDataReceived += (_, e) => service.Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var finished = await Task.WhenAny(address.Task, process.WaitForExitAsync(), Task.Delay(Deadline));
        if (finished != address.Task)
        {
            await service.DisposeAsync();
            throw new InvalidOperationException("the service did not start:\n" + service.Output);
        }
        service.BaseUrl = await address.Task;
        return service;
    }

    private void Keep(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.AppendLine(line);
    }

    /// <summary>Ends the process at once, as a crash would, and waits until it has gone.</summary>
    public async Task KillAsync()
    {
        if (!Process.HasExited)
            Process.Kill(entireProcessTree: true);
        using var deadline = new CancellationTokenSource(Deadline);
        await Process.WaitForExitAsync(deadline.Token);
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
            if (Directory.Exists(_root))
                Directory.Delete(_root, true);
        }
    }
}
