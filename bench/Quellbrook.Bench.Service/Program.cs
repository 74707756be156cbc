using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Quellbrook.Bench.Service;
using Quellbrook.Contracts.Service;
using Quellbrook.Server;

// Load on the standalone service, from a process of its own. The service runs as its own process (one, or several
// with --processes on PostgreSQL) over a table seeded with --users players; the load is the game's mix (60 % "ss",
// 20 % "r", 10 % "c", 10 % "sc", valid keys) over --active of them on --connections keep-alive connections. In the
// same run and in alternating rounds the same driver loads a bare ASP.NET Core endpoint, and the ratio is printed.
// PostgreSQL is the database named by QUELLBROOK_BENCH_PG, else QUELLBROOK_TEST_PG; the benchmark works in a schema
// of its own there and drops it afterwards.
//
//   dotnet run -c Release --project bench/Quellbrook.Bench.Service -- [--backend sqlite|postgres] [--users 10000]
//       [--active 10000] [--seconds 10] [--rounds 3] [--connections 64] [--processes 1] [--pin N]
//       [--driver wrk|client|both] [--mix game|reads|ss|r|c|sc] [--json PATH] [--starts 0]
//
// The driver is wrk (4 threads, the same connections, mix.lua over request paths written here) where it is installed
// and one service process runs, else the benchmark's own client (a process of its own that makes every request's
// key as it goes, and spreads its connections over several processes); "both" runs wrk's rounds, then the client's
// (--wrk, as before, means both). --pin N runs service process i on cores i×N … i×N+N−1 only (taskset), so that with
// several processes each one has cores of its own and the comparison shows what the processes share.

if (args.Contains("--topology"))
    return await Topology.RunAsync(args);
if (args.Length >= 1 && args[0] == "--load")
    return await LoadClient.RunAsync(args);
if (args.Length == 2 && args[0] == "--bare")
    return await BareServer.RunAsync(args[1]);
if (args.Length == 2 && args[0] == "--start-once")
{
    // Child process: one cold start of the embedded service on an empty folder.
    var watch = Stopwatch.StartNew();
    await using var service = await EmbeddedService.StartAsync(args[1]);
    var started = watch.Elapsed.TotalMilliseconds;
    using var http = new HttpClient();
    var reply = await http.GetStringAsync(service.GetPath + "?a=n&c=us");
    var firstReply = watch.Elapsed.TotalMilliseconds;
    Console.WriteLine(FormattableString.Invariant($"{started:0.0} {firstReply:0.0} {reply.StartsWith("scs:", StringComparison.Ordinal)}"));
    return 0;
}

var backend = OptionText("--backend", "sqlite");
var users = Option("--users", 10_000);
var active = Math.Min(Option("--active", 10_000), users);
var seconds = Option("--seconds", 10);
var rounds = Option("--rounds", 3);
var connections = Option("--connections", 64);
var processes = Option("--processes", 1);
var pin = Option("--pin", 0);
// Who drives the load: wrk where it is installed (a client that costs far less per request than ours), else the
// benchmark's own client; --driver both runs wrk's rounds and then the client's (--wrk, as before, is both too).
var wrkInstalled = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "wrk")));
// wrk drives one address: several service processes are driven by the client, which spreads its connections.
var driverOption = OptionText("--driver", args.Contains("--wrk") ? "both" : wrkInstalled && processes == 1 ? "wrk" : "client");
string[] drivers = driverOption switch
{
    "wrk" => ["wrk"],
    "client" => ["client"],
    "both" => ["wrk", "client"],
    _ => [],
};
if (drivers.Length == 0)
{
    Console.Error.WriteLine("--driver is wrk, client or both");
    return 2;
}
if (drivers.Contains("wrk") && processes > 1)
{
    Console.Error.WriteLine("several processes are driven by the benchmark's client: --driver client");
    return 2;
}
if (drivers.Contains("wrk") && !wrkInstalled)
{
    Console.Error.WriteLine("--driver wrk needs wrk on the PATH (apt-get install wrk)");
    return 2;
}
var starts = Option("--starts", 0);
// The game's mix, the read-heavy one, or one kind of the game's requests alone (what each costs); wrk only
// but for the game's (the client sends the game's).
var mix = OptionText("--mix", "game");
if (mix is not ("game" or "reads" or "ss" or "r" or "c" or "sc") || mix != "game" && (drivers.Contains("client") || mix == "reads" && backend != "postgres"))
{
    Console.Error.WriteLine("--mix is game, reads, ss, r, c or sc; all but game need --driver wrk, and reads --backend postgres");
    return 2;
}
var jsonPath = OptionText("--json", "");
var pg = Environment.GetEnvironmentVariable("QUELLBROOK_BENCH_PG") ?? Environment.GetEnvironmentVariable("QUELLBROOK_TEST_PG");
if (backend is not ("sqlite" or "postgres"))
{
    Console.Error.WriteLine("--backend is sqlite or postgres");
    return 2;
}
if (backend == "postgres" && string.IsNullOrWhiteSpace(pg))
{
    Console.Error.WriteLine("--backend postgres needs QUELLBROOK_BENCH_PG (or QUELLBROOK_TEST_PG) naming a database");
    return 2;
}
if (backend == "sqlite" && processes != 1)
{
    Console.Error.WriteLine("several processes need --backend postgres (a SQLite file has one service)");
    return 2;
}

var self = System.Reflection.Assembly.GetEntryAssembly()!.Location;
var serverDll = Path.Combine(AppContext.BaseDirectory, "Quellbrook.Server.dll");
var dataDir = Path.Combine(Path.GetTempPath(), "qb-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dataDir);
string? schema = null;
var options = new ServiceOptions { DataDir = dataDir, Storage = backend };
if (backend == "postgres")
{
    schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
    await ExecAsync(pg!, $"CREATE SCHEMA {schema}");
    options.ConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = schema, MaxPoolSize = 100 }.ToString();
}
var children = new List<Process>();
try
{
    var month = GameProtocol.MonthOf(DateTimeOffset.UtcNow, 0);
    var seedWatch = Stopwatch.StartNew();
    var seeded = await Seeder.SeedAsync(options, users, active, month);
    if (mix == "reads")
        await Seeder.SeedLevelsAsync(options, 1000);
    var usersFile = Path.Combine(dataDir, "active.txt");
    await File.WriteAllLinesAsync(usersFile, seeded.Select(a => FormattableString.Invariant($"{a.Id} {a.Password} {a.Stars}")));
    Console.WriteLine(FormattableString.Invariant(
        $"{Environment.ProcessorCount} cores; {backend}, {users:N0} users ({active:N0} active) seeded in {seedWatch.Elapsed.TotalSeconds:0.0} s; {processes} service process(es), {connections} connections, {rounds} rounds of {seconds} s"));

    var services = new List<(Process Process, IPEndPoint EndPoint)>();
    for (var i = 0; i < processes; i++)
    {
        var port = FreePort();
        var psi = new ProcessStartInfo(pin > 0 ? "taskset" : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (pin > 0)
            foreach (var a in new[] { "-c", FormattableString.Invariant($"{i * pin}-{i * pin + pin - 1}"), "dotnet" })
                psi.ArgumentList.Add(a);
        foreach (var a in new[] { serverDll, "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        psi.Environment["QUELLBROOK_Storage"] = backend;
        psi.Environment["QUELLBROOK_ConnectionString"] = options.ConnectionString;
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        var p = Start(psi, children);
        services.Add((p, new IPEndPoint(IPAddress.Loopback, port)));
    }
    var barePort = FreePort();
    var bare = Start(new ProcessStartInfo("dotnet", [self, "--bare", $"http://127.0.0.1:{barePort}"]) { UseShellExecute = false, RedirectStandardOutput = true }, children);
    foreach (var (_, ep) in services)
        await WaitListeningAsync(ep);
    await WaitListeningAsync(new IPEndPoint(IPAddress.Loopback, barePort));

    // Every active player checks in once before the clock starts, as on a service that has been up a while
    // (each process then knows the players' passwords).
    using (var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 32 }))
    {
        foreach (var (_, ep) in services)
            await Parallel.ForEachAsync(seeded, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (a, _) =>
                await http.GetStringAsync($"http://{ep}{GameProtocol.Path}?a=c&i={a.Id}&p={a.Password}"));
    }

    var serviceTargets = string.Join(",", services.Select(s => s.EndPoint.ToString()));
    // The database's own CPU, when its server runs here and QUELLBROOK_BENCH_PG_PID names its main process.
    var pgPid = int.TryParse(Environment.GetEnvironmentVariable("QUELLBROOK_BENCH_PG_PID"), out var pid) && backend == "postgres" ? pid : 0;
    var load = new List<double>();
    var requests = Path.Combine(dataDir, "requests.txt");
    // wrk's request file for a round goes on from the totals of the last: enough lines for 150,000 requests a second
    // (past them a star total would come again and cost less).
    var lines = seconds * 150_000;
    var result = new Dictionary<string, object>
    {
        ["backend"] = backend,
        ["users"] = users,
        ["active"] = active,
        ["processes"] = processes,
        ["connections"] = connections,
        ["seconds"] = seconds,
        ["rounds"] = rounds,
        ["driver"] = drivers[0],
        ["cores"] = Environment.ProcessorCount,
    };
    if (pin > 0)
        result["coresPerProcess"] = pin;
    long errorsSeen = 0;
    foreach (var driver in drivers)
    {
        var serviceRuns = new List<Run>();
        var bareRuns = new List<Run>();
        double serviceCpu = 0, bareCpu = 0, databaseCpu = 0;
        for (var r = 0; r < rounds; r++)
        {
            if (driver == "wrk")
                LoadClient.WriteRequests(usersFile, new RequestKey(options.KeyPasswordOffset, options.KeyDigestOffset), lines, mix, [requests]);
            load.Add(LoadAverage());
            var b0 = bare.TotalProcessorTime;
            bareRuns.Add(driver == "wrk" ? await WrkAsync($"http://127.0.0.1:{barePort}/bare", null) : await LoadAsync($"127.0.0.1:{barePort}", "bare"));
            bare.Refresh();
            bareCpu += (bare.TotalProcessorTime - b0).TotalMilliseconds;
            var s0 = services.Sum(s => s.Process.TotalProcessorTime.TotalMilliseconds);
            var d0 = TreeCpuMs(pgPid);
            var run = driver == "wrk" ? await WrkAsync($"http://{services[0].EndPoint}", requests) : await LoadAsync(serviceTargets, "game");
            databaseCpu += TreeCpuMs(pgPid) - d0;
            foreach (var s in services)
                s.Process.Refresh();
            serviceCpu += services.Sum(s => s.Process.TotalProcessorTime.TotalMilliseconds) - s0;
            serviceRuns.Add(run);
            Console.WriteLine(FormattableString.Invariant(
                $"  {driver} round {r + 1}: service {run.PerSecond:0} req/s (p50 {run.P50:0.00}, p99 {run.P99:0.00} ms, {run.Errors} errors); bare {bareRuns[^1].PerSecond:0} req/s (p99 {bareRuns[^1].P99:0.00} ms)"));
            if (driver == "wrk" && run.PerSecond * seconds > lines)
                Console.WriteLine("  wrk sent more requests than the round's file holds: the later star totals were repeats");
        }
        load.Add(LoadAverage());
        var req = Median(serviceRuns.Select(x => x.PerSecond));
        var bareReq = Median(bareRuns.Select(x => x.PerSecond));
        // The first driver's figures carry the plain names; another's are prefixed with its name.
        string Key(string name) => driver == drivers[0] ? name : driver + char.ToUpperInvariant(name[0]) + name[1..];
        result[Key("reqPerSec")] = Math.Round(req);
        result[Key("p50Ms")] = Math.Round(Median(serviceRuns.Select(x => x.P50)), 3);
        result[Key("p99Ms")] = Math.Round(Median(serviceRuns.Select(x => x.P99)), 3);
        result[Key("maxMs")] = serviceRuns.Max(x => x.Max);
        result[Key("errors")] = serviceRuns.Sum(x => x.Errors);
        result[Key("bareReqPerSec")] = Math.Round(bareReq);
        result[Key("bareP99Ms")] = Math.Round(Median(bareRuns.Select(x => x.P99)), 3);
        result[Key("ratio")] = Math.Round(req / bareReq, 3);
        result[Key("serviceCpuMsPerRequest")] = Math.Round(serviceCpu / serviceRuns.Sum(x => x.Requests), 4);
        result[Key("bareCpuMsPerRequest")] = Math.Round(bareCpu / bareRuns.Sum(x => x.Requests), 4);
        if (pgPid > 0)
            result[Key("databaseCpuMsPerRequest")] = Math.Round(databaseCpu / serviceRuns.Sum(x => x.Requests), 4);
        errorsSeen += serviceRuns.Sum(x => x.Errors);
        Console.WriteLine($"driven by {driver}:");
        Console.WriteLine("| backend | users | processes | req/s | p50 ms | p99 ms | errors | bare req/s | ratio | CPU ms/req (bare) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        Console.WriteLine(FormattableString.Invariant(
            $"| {backend} | {users:N0} | {processes} | {req:0} | {result[Key("p50Ms")]} | {result[Key("p99Ms")]} | {result[Key("errors")]} | {bareReq:0} | {req / bareReq:0.000} | {result[Key("serviceCpuMsPerRequest")]} ({result[Key("bareCpuMsPerRequest")]}) |"));
        if (pgPid > 0)
            Console.WriteLine(FormattableString.Invariant($"PostgreSQL CPU per request: {result[Key("databaseCpuMsPerRequest")]} ms"));
    }
    result["loadAverage"] = load.Select(l => Math.Round(l, 2)).ToArray();
    Console.WriteLine($"load average (1 min) before each round and after: {string.Join(", ", load.Select(l => l.ToString("0.00", CultureInfo.InvariantCulture)))}");
    if (jsonPath.Length > 0)
        await File.WriteAllTextAsync(jsonPath, JsonSerializer.Serialize(result, new JsonSerializerOptions { WriteIndented = true }));

    if (starts > 0)
        await EmbeddedStartsAsync(starts);
    return errorsSeen == 0 ? 0 : 1;
}
finally
{
    foreach (var p in children)
    {
        if (!p.HasExited)
            p.Kill(entireProcessTree: true);
        await p.WaitForExitAsync();
        p.Dispose();
    }
    if (schema is not null)
        await ExecAsync(pg!, $"DROP SCHEMA {schema} CASCADE");
    if (Directory.Exists(dataDir))
        Directory.Delete(dataDir, true);
}

// One wrk round: 4 threads, the benchmark's connections and seconds; the mix script when a request file is given.
async Task<Run> WrkAsync(string url, string? requests)
{
    var psi = new ProcessStartInfo("wrk") { UseShellExecute = false, RedirectStandardOutput = true };
    foreach (var a in new[] { "-t4", $"-c{connections}", $"-d{seconds}s", "--latency" })
        psi.ArgumentList.Add(a);
    if (requests is not null)
        foreach (var a in new[] { "-s", Path.Combine(AppContext.BaseDirectory, "mix.lua") })
            psi.ArgumentList.Add(a);
    psi.ArgumentList.Add(url);
    if (requests is not null)
    {
        psi.ArgumentList.Add("--");
        psi.ArgumentList.Add(requests);
    }
    using var p = Process.Start(psi)!;
    var text = await p.StandardOutput.ReadToEndAsync();
    await p.WaitForExitAsync();
    double Number(string label)
    {
        var line = text.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith(label, StringComparison.Ordinal));
        return line is null ? 0 : double.Parse(line.Trim()[label.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }
    double Ms(string label)
    {
        var line = text.Split('\n').First(l => l.TrimStart().StartsWith(label, StringComparison.Ordinal)).Trim()[label.Length..].Trim();
        var unit = line.EndsWith("us", StringComparison.Ordinal) ? 0.001 : line.EndsWith("ms", StringComparison.Ordinal) ? 1 : 1000;
        return double.Parse(line.TrimEnd('u', 'm', 's'), CultureInfo.InvariantCulture) * unit;
    }
    var socketErrors = text.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith("Socket errors:", StringComparison.Ordinal));
    var errors = (long)Number("Non-2xx or 3xx responses:")
        + (socketErrors is null ? 0 : socketErrors.Split(',').Sum(part => long.Parse(part.Trim().Split(' ')[^1], CultureInfo.InvariantCulture)));
    // "123456 requests in 8.00s, …" and "Latency  1.10ms  2.00ms  50.00ms  90.00%" (average, deviation, max).
    var total = text.Split('\n').First(l => l.Contains(" requests in ", StringComparison.Ordinal)).Trim().Split(' ')[0];
    var latency = text.Split('\n').First(l => l.TrimStart().StartsWith("Latency", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
    return new Run(long.Parse(total, CultureInfo.InvariantCulture), errors, Number("Requests/sec:"), Ms("50%"), Ms("99%"), Duration(latency));
}

static double Duration(string text)
{
    var unit = text.EndsWith("us", StringComparison.Ordinal) ? 0.001 : text.EndsWith("ms", StringComparison.Ordinal) ? 1 : text.EndsWith("m", StringComparison.Ordinal) ? 60_000 : 1000;
    return double.Parse(text.TrimEnd('u', 'm', 's'), CultureInfo.InvariantCulture) * unit;
}

async Task<Run> LoadAsync(string targets, string mix)
{
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
    foreach (var a in new[] { self, "--load", "--targets", targets, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--warmup", "2",
        "--connections", connections.ToString(CultureInfo.InvariantCulture), "--mix", mix,
        "--key", FormattableString.Invariant($"{options.KeyPasswordOffset},{options.KeyDigestOffset}"), "--users", Path.Combine(dataDir, "active.txt") })
        psi.ArgumentList.Add(a);
    psi.Environment["DOTNET_gcServer"] = "0";
    using var p = Process.Start(psi)!;
    var line = (await p.StandardOutput.ReadToEndAsync()).Trim().Split(' ');
    await p.WaitForExitAsync();
    var f = line.Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
    return new Run((long)f[0], (long)f[1], f[0] / f[2], f[3], f[4], f[5]);
}

static Process Start(ProcessStartInfo psi, List<Process> children)
{
    var p = Process.Start(psi)!;
    children.Add(p);
    if (psi.RedirectStandardOutput)
    {
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
    }
    if (psi.RedirectStandardError)
    {
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                Console.Error.WriteLine("service: " + e.Data);
        };
        p.BeginErrorReadLine();
    }
    return p;
}

static async Task WaitListeningAsync(IPEndPoint ep)
{
    var until = DateTime.UtcNow.AddSeconds(60);
    while (true)
    {
        try
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await s.ConnectAsync(ep);
            return;
        }
        catch (SocketException) when (DateTime.UtcNow < until)
        {
            await Task.Delay(100);
        }
    }
}

static int FreePort()
{
    using var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    return ((IPEndPoint)l.LocalEndpoint).Port;
}

// CPU milliseconds of a process and its children (a PostgreSQL server's backends are children of its main process);
// exited backends are not counted, and the benchmark's connections stay open for the whole round.
static double TreeCpuMs(int pid)
{
    if (pid <= 0)
        return 0;
    double total = 0;
    var pending = new Stack<int>([pid]);
    while (pending.TryPop(out var p))
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{p}/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            total += (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) * 10.0;
            foreach (var child in File.ReadAllText($"/proc/{p}/task/{p}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries))
                pending.Push(int.Parse(child, CultureInfo.InvariantCulture));
        }
        catch (IOException)
        {
        }
    }
    return total;
}

static double LoadAverage() =>
    File.Exists("/proc/loadavg") ? double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture) : double.NaN;

static double Median(IEnumerable<double> values)
{
    var v = values.Order().ToArray();
    return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

async Task EmbeddedStartsAsync(int count)
{
    var cold = new List<double>();
    var first = new List<double>();
    for (var i = 0; i < count; i++)
    {
        var dir = Path.Combine(Path.GetTempPath(), "qb-bench-start-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("--start-once");
        psi.Environment["DOTNET_gcServer"] = "0"; // the game runs with the workstation collector
        psi.ArgumentList.Add(dir);
        using var p = Process.Start(psi)!;
        var line = (await p.StandardOutput.ReadToEndAsync()).Trim().Split(' ');
        await p.WaitForExitAsync();
        Directory.Delete(dir, true);
        cold.Add(double.Parse(line[0], CultureInfo.InvariantCulture));
        first.Add(double.Parse(line[1], CultureInfo.InvariantCulture));
    }
    cold.Sort();
    first.Sort();
    Console.WriteLine($"Embedded start in a fresh process, new SQLite file ({count} runs): median {cold[cold.Count / 2]:0.0} ms " +
        $"(min {cold[0]:0.0}, max {cold[^1]:0.0}); until the first \"n\" reply: median {first[first.Count / 2]:0.0} ms");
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

readonly record struct Run(long Requests, long Errors, double PerSecond, double P50, double P99, double Max);

