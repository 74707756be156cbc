using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Quellbrook.Contracts.Replays;
using Quellbrook.Contracts.Service;
using Quellbrook.Server;
using Quellbrook.Server.Runs;

// What checking runs costs, with the game's rules and the service's own worker command:
//   1. CPU per minute of play: every replay played in this process, its processor time over its minutes;
//   2. throughput of 1, 2 and 4 `Quellbrook.Server verify --until-idle` processes, each pinned to a core of its own
//      (taskset), over the same queue of jobs, in alternating rounds of the same run;
//   3. the service's request rate (the game's mix of "c", "r" and "sc" over keep-alive connections) alone and with
//      4 workers draining the queue beside it, the service and the workers on disjoint cores.
// The replays are the game's own: unlimited-challenge runs played headless by the autoplayer (--make N, --minutes M),
// or the files of a folder (--replays DIR). The store is SQLite in a temporary folder, or the PostgreSQL named by
// QUELLBROOK_BENCH_PG (a schema of its own, dropped afterwards) with --backend postgres.
//
//   dotnet run -c Release --project bench/Quellbrook.Bench.Verify -- [--make 4] [--minutes 5] [--replays DIR]
//       [--jobs 48] [--worker PATH] [--rounds 2] [--load-seconds 8] [--connections 32] [--backend sqlite|postgres] [--json PATH]

var makeCount = Option("--make", 4);
var minutes = Option("--minutes", 5);
var jobs = Option("--jobs", 48);
var rounds = Option("--rounds", 2);
var loadSeconds = Option("--load-seconds", 8);
var connections = Option("--connections", 32);
var backend = OptionText("--backend", "sqlite");
var replayDir = OptionText("--replays", "");
var jsonPath = OptionText("--json", "");
var pg = Environment.GetEnvironmentVariable("QUELLBROOK_BENCH_PG");
if (backend == "postgres" && string.IsNullOrWhiteSpace(pg))
{
    Console.Error.WriteLine("--backend postgres needs QUELLBROOK_BENCH_PG, a database whose user may create schemas");
    return 2;
}
if (Environment.ProcessorCount < 9)
{
    Console.Error.WriteLine("the benchmark pins 4 workers and a service of 4 cores to cores 1-8: it needs 9 cores");
    return 2;
}

// The benchmark's own load and its replays run on cores 9 and up: workers have 1-4, the service 5-8.
if (OperatingSystem.IsLinux())
    Process.GetCurrentProcess().ProcessorAffinity = (nint)(((1L << Environment.ProcessorCount) - 1) & ~0x1FFL);
var replayer = GameReplayer.Create();
var serverDll = Path.Combine(AppContext.BaseDirectory, "Quellbrook.Server.dll");
// A native build of the service (`dotnet publish src/Quellbrook.Server -c Release -r linux-x64 -p:PublishAot=true`)
// as the workers, as an operator would run them; else the JIT build beside the benchmark.
var workerBinary = OptionText("--worker", "");
var root = Directory.CreateTempSubdirectory("qb-bench-verify-").FullName;
var children = new List<Process>();
var result = new Dictionary<string, object> { ["backend"] = backend, ["cores"] = Environment.ProcessorCount, ["version"] = replayer.GameVersion };
try
{
    // 1. The replays, and what playing them costs.
    var replays = new List<byte[]>();
    if (replayDir.Length > 0)
        replays.AddRange(Directory.GetFiles(replayDir).Order(StringComparer.Ordinal).Select(File.ReadAllBytes));
    else
        for (var i = 0; i < makeCount; i++)
            replays.Add(Quellbrook.Server.Tests.ReplayMaker.Unlimited(7000 + i, 0, minutes * 3600));
    double playMinutes = 0, playCpu = 0, worstPerMinute = 0;
    var perRun = new List<object>();
    foreach (var bytes in replays)
    {
        var doc = ReplayDocument.Parse(bytes);
        replayer.Play(doc); // warm: the first play also compiles the rules
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var outcome = replayer.Play(doc);
        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        if (outcome != doc.Outcome)
            throw new InvalidOperationException($"replay of seed {doc.Seed} played to {outcome.ToJson()}, not {doc.Outcome.ToJson()}");
        playMinutes += doc.Minutes;
        playCpu += used;
        worstPerMinute = Math.Max(worstPerMinute, used / Math.Max(doc.Minutes, 1e-9));
        perRun.Add(new { seed = doc.Seed, minutes = Math.Round(doc.Minutes, 2), cpuSeconds = Math.Round(used, 3), bytes = bytes.Length, outcome.Result, outcome.Score });
        Console.WriteLine(FormattableString.Invariant($"replay seed {doc.Seed}: {doc.Minutes:0.00} min of play ({doc.Outcome.Result}, score {doc.Outcome.Score}), {bytes.Length:N0} bytes, {used:0.000} CPU-s to verify"));
    }
    var perMinute = playCpu / playMinutes;
    Console.WriteLine(FormattableString.Invariant($"verification: {perMinute:0.000} CPU-s per minute of play (worst run {worstPerMinute:0.000}); a 5-minute run {perMinute * 5:0.00} CPU-s (target <= 2)"));
    result["replays"] = perRun;
    result["cpuSecondsPerMinute"] = Math.Round(perMinute, 4);
    result["cpuSecondsPerFiveMinutes"] = Math.Round(perMinute * 5, 3);

    // 2. Throughput of pinned worker processes over one queue: from the start of the processes to the last check
    // (what a burst of uploads waits), and steadily, from the check by which every worker has done its first job
    // (the process has started and compiled the rules) to the last.
    var rates = new Dictionary<int, List<double>> { [1] = [], [2] = [], [4] = [] };
    var steady = new Dictionary<int, List<double>> { [1] = [], [2] = [], [4] = [] };
    for (var r = 0; r < rounds; r++)
    {
        foreach (var workers in new[] { 1, 2, 4 })
        {
            await using var store = await FreshStoreAsync($"r{r}w{workers}");
            await FillAsync(store.Runs, replays, jobs, replayer.GameVersion);
            var watch = Stopwatch.StartNew();
            var procs = Enumerable.Range(0, workers).Select(w => Worker(store.Options, 1 + w)).ToArray();
            foreach (var p in procs)
                await p.WaitForExitAsync();
            var wall = watch.Elapsed.TotalSeconds;
            if (await store.Runs.QueueLengthAsync() != 0 || procs.Any(p => p.ExitCode != 0))
                throw new InvalidOperationException("a worker failed or left jobs in the queue");
            if (await store.Runs.CountAsync(RunState.Verified) != jobs)
                throw new InvalidOperationException("the workers did not verify every run: they play the rules differently from this process");
            rates[workers].Add(jobs / wall);
            var times = await store.Runs.CheckTimesAsync();
            var warm = times[workers - 1];
            var rate = (times.Count - workers) / Math.Max((times[^1] - warm) / 1000.0, 1e-3);
            steady[workers].Add(rate);
            Console.WriteLine(FormattableString.Invariant(
                $"round {r + 1}: {workers} worker(s) verified {jobs} runs in {wall:0.00} s: {jobs / wall:0.00} runs/s from start, {rate:0.00} runs/s steady"));
        }
    }
    var one = rates[1].Max();
    var oneSteady = steady[1].Max();
    foreach (var (w, list) in rates)
        Console.WriteLine(FormattableString.Invariant(
            $"{w} worker(s): best {list.Max():0.00} runs/s from start ({list.Max() / one:0.00}x one), {steady[w].Max():0.00} runs/s steady ({steady[w].Max() / oneSteady:0.00}x one; target for 4: >= 3.4x)"));
    result["throughput"] = rates.ToDictionary(kv => kv.Key.ToString(CultureInfo.InvariantCulture), kv => (object)new
    {
        fromStart = Math.Round(kv.Value.Max(), 3),
        fromStartRatio = Math.Round(kv.Value.Max() / one, 3),
        steady = Math.Round(steady[kv.Key].Max(), 3),
        steadyRatio = Math.Round(steady[kv.Key].Max() / oneSteady, 3),
    });

    // 3. The service's request rate with and without verification beside it.
    {
        await using var store = await FreshStoreAsync("load");
        var port = FreePort();
        var service = StartService(store.Options, port);
        await WaitListeningAsync(new IPEndPoint(IPAddress.Loopback, port));
        var baseUrl = $"http://127.0.0.1:{port}{ServiceProtocol.Path}";
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections });
        var players = new List<(int Id, string Password)>();
        for (var i = 0; i < 200; i++)
        {
            var reply = NewUserReply.Parse((await http.GetStringAsync(baseUrl + "?a=n&c=us"))[4..])!;
            players.Add((reply.UserId, reply.Password));
        }
        // One unmeasured round: the service compiles its request paths.
        await LoadAsync(http, baseUrl, players, connections, Math.Max(2, loadSeconds / 2));
        var alone = new List<double>();
        var beside = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            alone.Add(await LoadAsync(http, baseUrl, players, connections, loadSeconds));
            // Enough jobs to keep 4 workers busy for the whole round.
            await FillAsync(store.Runs, replays, Math.Max(8, (int)(4 * loadSeconds * one * 1.5)), replayer.GameVersion);
            var workers = Enumerable.Range(0, 4).Select(w => Worker(store.Options, 1 + w)).ToArray();
            await Task.Delay(1000);
            beside.Add(await LoadAsync(http, baseUrl, players, connections, loadSeconds));
            foreach (var w in workers)
            {
                w.Kill();
                await w.WaitForExitAsync();
            }
            // What the killed workers held comes back to the queue after its lease: nothing of it is lost.
            Console.WriteLine(FormattableString.Invariant($"round {r + 1}: service alone {alone[^1]:N0} requests/s, with 4 workers beside it {beside[^1]:N0} requests/s"));
        }
        result["requestsPerSecondAlone"] = Math.Round(alone.Max());
        result["requestsPerSecondWithWorkers"] = Math.Round(beside.Max());
        Console.WriteLine(FormattableString.Invariant($"service: {alone.Max():N0} requests/s alone, {beside.Max():N0} with verification beside it ({beside.Max() / alone.Max():0.00}x)"));
        service.Kill();
        await service.WaitForExitAsync();
    }
    // The machine may be shared: its load says how much of it the figures had.
    var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "";
    result["loadAverage"] = load;
    Console.WriteLine($"1-minute load average at the end: {load}");
    if (jsonPath.Length > 0)
        await File.WriteAllTextAsync(jsonPath, JsonSerializer.Serialize(result, new JsonSerializerOptions { WriteIndented = true }));
    return 0;
}
finally
{
    foreach (var p in children)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(true);
                p.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
        }
    }
    Directory.Delete(root, true);
}

async Task<BenchStore> FreshStoreAsync(string name)
{
    var options = new ServiceOptions { DataDir = Path.Combine(root, name), Storage = backend, PasswordHashIterations = 1000 };
    Directory.CreateDirectory(options.DataDir);
    string? schema = null;
    if (backend == "postgres")
    {
        schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        await ExecAsync(pg!, $"CREATE SCHEMA {schema}");
        options.ConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ToString();
    }
    // The service's own store migrates the tables the run tables sit beside.
    await (await ServiceApp.OpenStoreAsync(options)).DisposeAsync();
    return new BenchStore(options, RunStore.For(options), schema, pg);
}

static async Task FillAsync(RunStore runs, List<byte[]> replays, int count, string version)
{
    var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    for (var i = 0; i < count; i++)
    {
        var bytes = replays[i % replays.Count];
        var doc = ReplayDocument.Parse(bytes);
        var id = "b" + Guid.NewGuid().ToString("N")[..15];
        await runs.IssueAsync(new RunTicket(id, 0, 1, doc.Seed, version, doc.Mode, now, RunState.Issued));
        if (await runs.AcceptReplayAsync(id, bytes, doc.Outcome.Score, 0, now + i, int.MaxValue) != UploadOutcome.Queued)
            throw new InvalidOperationException("the queue refused a job");
    }
}

Process Worker(ServiceOptions options, int core)
{
    var psi = new ProcessStartInfo("taskset") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    string[] program = workerBinary.Length > 0 ? [workerBinary] : ["dotnet", serverDll];
    foreach (var a in new[] { "-c", core.ToString(CultureInfo.InvariantCulture) }.Concat(program).Concat(["verify", "--until-idle", "--data-dir", options.DataDir]))
        psi.ArgumentList.Add(a);
    psi.Environment["QUELLBROOK_Storage"] = options.Storage;
    psi.Environment["QUELLBROOK_ConnectionString"] = options.ConnectionString;
    // A native worker has no assets beside it: the game's, as this process found them.
    psi.Environment["QUELLBROOK_ASSETS"] = Quellbrook.Engine.ResourceService.LocateAssets() ?? "";
    return Start(psi);
}

Process StartService(ServiceOptions options, int port)
{
    var psi = new ProcessStartInfo("taskset") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { "-c", "5-8", "dotnet", serverDll, "--urls", $"http://127.0.0.1:{port}", "--data-dir", options.DataDir })
        psi.ArgumentList.Add(a);
    psi.Environment["QUELLBROOK_Storage"] = options.Storage;
    psi.Environment["QUELLBROOK_ConnectionString"] = options.ConnectionString;
    psi.Environment["QUELLBROOK_PasswordHashIterations"] = "1000";
    psi.Environment["QUELLBROOK_Verify__InProcessWorkers"] = "0";
    psi.Environment["Logging__LogLevel__Default"] = "Warning";
    return Start(psi);
}

Process Start(ProcessStartInfo psi)
{
    var p = Process.Start(psi)!;
    children.Add(p);
    p.OutputDataReceived += (_, _) => { };
    p.ErrorDataReceived += (_, e) =>
    {
        if (e.Data is { Length: > 0 } line)
            Console.Error.WriteLine(line);
    };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    return p;
}

// The game's mix against one service: 40 % check-ins, 40 % challenge rankings, 20 % challenge scores (valid keys).
static async Task<double> LoadAsync(HttpClient http, string baseUrl, List<(int Id, string Password)> players, int connections, int seconds)
{
    var stop = DateTime.UtcNow.AddSeconds(seconds);
    var counts = new long[connections];
    var key = RequestKey.Default;
    var watch = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, connections).Select(c => Task.Run(async () =>
    {
        var rng = new Random(c);
        while (DateTime.UtcNow < stop)
        {
            var (id, password) = players[rng.Next(players.Count)];
            var auth = $"&i={id}&p={Uri.EscapeDataString(password)}";
            var pick = rng.Next(10);
            var score = rng.Next(1, 100_000);
            var query = pick < 4 ? "?a=c" + auth : pick < 8 ? "?a=r" + auth + "&m=1&b=0&s=1" : $"?a=sc{auth}&s={score}&k={key.For(password, id, score)}";
            using var response = await http.GetAsync(baseUrl + query);
            response.EnsureSuccessStatusCode();
            counts[c]++;
        }
    })));
    return counts.Sum() / watch.Elapsed.TotalSeconds;
}

static async Task WaitListeningAsync(IPEndPoint ep)
{
    for (var i = 0; i < 300; i++)
    {
        try
        {
            using var s = new TcpClient();
            await s.ConnectAsync(ep);
            return;
        }
        catch (SocketException)
        {
            await Task.Delay(100);
        }
    }
    throw new TimeoutException($"nothing listens on {ep}");
}

static int FreePort()
{
    using var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    return ((IPEndPoint)l.LocalEndpoint).Port;
}

static async Task ExecAsync(string connectionString, string sql)
{
    await using var c = new Npgsql.NpgsqlConnection(connectionString);
    await c.OpenAsync();
    await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
    await cmd.ExecuteNonQueryAsync();
}

int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

string OptionText(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

sealed record BenchStore(ServiceOptions Options, RunStore Runs, string? Schema, string? Pg) : IAsyncDisposable
{
    public async ValueTask DisposeAsync()
    {
        await Runs.DisposeAsync();
        if (Schema is not null && Pg is not null)
        {
            await using var c = new Npgsql.NpgsqlConnection(Pg);
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"DROP SCHEMA {Schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
