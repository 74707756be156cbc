using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quellbrook.Server.Runs;

/// <summary>
/// <c>verify</c>: a verification worker in a process of its own, on this machine or another that reaches the
/// service's database. It works the queue until stopped (SIGTERM or Ctrl+C finish the job at hand first; a kill
/// leaves it to the lease). <c>verify --until-idle</c> stops when the queue is empty and prints what it did.
/// </summary>
public static class VerifyCommand
{
    public const string UntilIdle = "--until-idle";

    public static bool IsCommand(string[] args) => args.Length > 0 && args[0] == "verify";

    public static async Task<int> RunAsync(string[] args, ServiceOptions options, ILoggerFactory? logs, TextWriter output)
    {
        var untilIdle = args.Contains(UntilIdle);
        await using var store = RunStore.For(options);
        var replayer = GameReplayer.Create();
        var log = (logs ?? NullLoggerFactory.Instance).CreateLogger<RunVerifier>();
        var worker = new RunVerifier(store, replayer, options.Runs, options.Clock ?? TimeProvider.System, log);
        using var stop = new CancellationTokenSource();
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Cancel();
        });
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        var wall = Stopwatch.StartNew();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        await worker.RunAsync(TimeSpan.FromMilliseconds(250), untilIdle, stop.Token);
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
            $"verified {worker.Done} runs in {wall.Elapsed.TotalSeconds:0.000} s, {used.TotalSeconds:0.000} CPU-s ({worker.PlayTime.TotalSeconds:0.000} playing)"));
        return 0;
    }
}
