using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Quellbrook.Server;

// Load on the game protocol over loopback: concurrent clients send a mix of 60 % "ss", 20 % "r", 10 % "c" and
// 10 % "sc" over a pool of users for a fixed time, against the service on SQLite and on PostgreSQL (the database
// named by QUELLBROOK_BENCH_PG, else QUELLBROOK_TEST_PG). A second part times the embedded start in fresh
// processes, as the desktop game pays it.
//
//   dotnet run -c Release --project bench/Quellbrook.Bench.Service -- [--seconds 30] [--clients 64] [--users 10000]
//       [--backend sqlite|postgres|both] [--starts 5]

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

var seconds = Option("--seconds", 30);
var clients = Option("--clients", 64);
var users = Option("--users", 10_000);
var starts = Option("--starts", 5);
var backend = OptionText("--backend", "both");
var pg = Environment.GetEnvironmentVariable("QUELLBROOK_BENCH_PG") ?? Environment.GetEnvironmentVariable("QUELLBROOK_TEST_PG");

Console.WriteLine($"{Environment.ProcessorCount} cores, {clients} clients, {users} users, {seconds} s per backend");
Console.WriteLine("| backend | requests | req/s | p50 ms | p99 ms | max ms | errors |");
Console.WriteLine("|---|---|---|---|---|---|---|");
var failed = false;
if (backend is "sqlite" or "both")
    failed |= !await RunAsync("sqlite", null);
if (backend is "postgres" or "both")
{
    if (string.IsNullOrWhiteSpace(pg))
    {
        Console.WriteLine("| postgres | set QUELLBROOK_BENCH_PG or QUELLBROOK_TEST_PG | | | | | |");
        failed = true;
    }
    else
        failed |= !await RunAsync("postgres", pg);
}

if (starts > 0)
{
    var cold = new List<double>();
    var first = new List<double>();
    for (var i = 0; i < starts; i++)
    {
        var dir = Path.Combine(Path.GetTempPath(), "qb-bench-start-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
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
    Console.WriteLine();
    Console.WriteLine($"Embedded start in a fresh process, new SQLite file ({starts} runs): median {cold[cold.Count / 2]:0.0} ms " +
        $"(min {cold[0]:0.0}, max {cold[^1]:0.0}); until the first \"n\" reply: median {first[first.Count / 2]:0.0} ms");
}
return failed ? 1 : 0;

async Task<bool> RunAsync(string storage, string? connectionString)
{
    var dataDir = Path.Combine(Path.GetTempPath(), "qb-bench-" + Guid.NewGuid().ToString("N"));
    string? schema = null;
    var options = new ServiceOptions { DataDir = dataDir, Storage = storage };
    if (connectionString is not null)
    {
        schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        await ExecAsync(connectionString, $"CREATE SCHEMA {schema}");
        options.ConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema, MaxPoolSize = 200 }.ToString();
    }
    try
    {
        await using var service = await ServiceHost.StartAsync(options);
        var key = new RequestKey(options.KeyPasswordOffset, options.KeyDigestOffset);

        // Seed through the store; the hashes use 1,000 iterations only so that seeding takes seconds. Every user
        // then checks in once before the clock starts, as on a service that has been up for a while.
        var pool = new (int Id, string Password)[users];
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await Parallel.ForAsync(0, users, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            var password = Secrets.NewPassword();
            var id = await service.Store.CreateUserAsync(Secrets.HashPassword(password, 1000), i % 3 == 0 ? "us" : "de", now);
            await service.Store.SetNameAsync(id, "Player " + i);
            pool[i] = (id, password);
        });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
        await Parallel.ForAsync(0, users, new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, _) =>
            await http.GetStringAsync($"{service.GetPath}?a=c&i={pool[i].Id}&p={pool[i].Password}"));

        var stars = new int[users];
        var end = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
        var results = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var rng = new Random(c * 7919 + 1);
            var latencies = new List<double>(1 << 16);
            var errors = 0;
            var query = new StringBuilder(160);
            while (Stopwatch.GetTimestamp() < end)
            {
                var u = rng.Next(users);
                var (id, password) = pool[u];
                query.Clear().Append(service.GetPath).Append("?a=");
                var pick = rng.Next(100);
                if (pick < 60)
                {
                    var total = Interlocked.Increment(ref stars[u]);
                    query.Append("ss&i=").Append(id).Append("&p=").Append(password).Append("&sp=").Append(total).Append("&k=").Append(key.For(password, id, total));
                }
                else if (pick < 80)
                    query.Append("r&i=").Append(id).Append("&p=").Append(password).Append("&m=").Append(rng.Next(2)).Append("&b=0&s=1");
                else if (pick < 90)
                    query.Append("c&i=").Append(id).Append("&p=").Append(password);
                else
                {
                    var score = rng.Next(1, 100_000);
                    query.Append("sc&i=").Append(id).Append("&p=").Append(password).Append("&s=").Append(score).Append("&k=").Append(key.For(password, id, score));
                }
                var t0 = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.GetAsync(query.ToString());
                    var body = await response.Content.ReadAsStringAsync();
                    if (response.StatusCode != HttpStatusCode.OK || !body.StartsWith("scs:", StringComparison.Ordinal))
                        errors++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    errors++;
                }
                latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            return (latencies, errors);
        })));
        var all = results.SelectMany(r => r.latencies).ToArray();
        Array.Sort(all);
        var errorCount = results.Sum(r => r.errors);
        double P(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        Console.WriteLine(FormattableString.Invariant(
            $"| {storage} | {all.Length} | {all.Length / (double)seconds:0} | {P(0.5):0.00} | {P(0.99):0.00} | {all[^1]:0.0} | {errorCount} |"));
        return errorCount == 0;
    }
    finally
    {
        if (schema is not null)
            await ExecAsync(connectionString!, $"DROP SCHEMA {schema} CASCADE");
        if (Directory.Exists(dataDir))
            Directory.Delete(dataDir, true);
    }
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
