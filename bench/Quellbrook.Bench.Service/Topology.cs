/*
 * Builds a small network of machines out of Linux namespaces, runs a PostgreSQL primary, two
 * standbys, the service processes and wrk in it, and compares their throughput, latency and CPU
 * use. RunAsync checks the arguments, lays out cores and addresses, links the namespaces, seeds
 * the primary and copies it into the standbys before anything is measured. For each configuration
 * in each round it then starts fresh service processes, warms them up, and runs WrkAsync and
 * ProbeAsync side by side between two CPU readings. The lists of parts, clusters and services are
 * shared with Cleanup, and their order carries meaning: the primary is first, then the standbys.
 * Results gather per configuration over the rounds and end as a table, optional JSON and chart,
 * and an exit code.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.Json;
using Npgsql;
using Quellbrook.Contracts.Service;
using Quellbrook.Server;
using Quellbrook.Server.Tests;

namespace Quellbrook.Bench.Service;

/// <summary>
/// One machine standing in for several: the PostgreSQL primary, its hot standbys (made from a base backup of the
/// seeded primary), each service process and the load driver (wrk) each run in a network namespace of their own,
/// joined by veth links to one bridge, with <c>tc netem</c> delay on every link, and each pinned to cores of its own
/// (taskset). Every part's CPU is measured on its own.
/// <code>
///   --topology replicas   1 primary alone against 1 primary + 2 standbys, --processes service processes (4)
///   --topology grid       0, 1 and 2 standbys, each with 1, 2 and 4 service processes
///   [--mix reads|game|both] [--users 1000000] [--active 10000] [--seconds 10] [--rounds 3] [--connections 64]
///   [--db-cores 1] [--service-cores N] [--client-cores 2] [--latency-us 100] [--max-lag-ms 500] [--warmup 4]
///   [--json PATH] [--chart PATH] [--set Section:Key=value …]
/// </code>
/// Configurations alternate within each round, so that the machine's load falls on all of them alike.
/// </summary>
static class Topology
{
    /// <summary>
    /// Cores is a taskset list such as "15" or "11-12". The name matters too, since the service
    /// parts are later found by their "service" prefix.
    /// </summary>
    sealed record Part(string Name, string Namespace, IPAddress Address, string Cores);

    /// <summary>
    /// Used as a dictionary key, so it relies on the record's value equality, and a list holding
    /// the same combination twice would make ToDictionary throw.
    /// </summary>
    sealed record Config(string Mix, int Replicas, int Processes);

    /// <summary>
    /// The lists hold one figure per round and are reduced to medians. The counters and CPU times
    /// are summed over the rounds, so that CPU per request is total CPU over total requests rather
    /// than a mean of means.
    /// </summary>
    sealed class Result(Config config)
    {
        public Config Config { get; } = config;
        public List<double> PerSecond { get; } = [];
        public List<double> P99 { get; } = [];
        public long Requests;
        public long Errors;
        /// <summary>
        /// Milliseconds of processor time spent inside the measured windows, with seeding and
        /// warm-up subtracted.
        /// </summary>
        public double PrimaryCpuMs, ReplicaCpuMs, ServiceCpuMs;
        /// <summary>
        /// Latencies in ms under a request kind. The probe's loops add to it concurrently, holding
        /// a lock on this dictionary.
        /// </summary>
        public Dictionary<string, List<double>> ByKind { get; } = [];
    }

    public static async Task<int> RunAsync(string[] args)
    {
        // Takes the argument after the first occurrence of the name. A name that is missing, or is
        // the very last argument, gives the fallback.
        string Text(string name, string fallback) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        // Text that is not a whole number throws here, before any namespace or server exists.
        int Number(string name, int fallback) => int.Parse(Text(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        var topology = Text("--topology", "replicas");
        var mixes = Text("--mix", "reads") switch { "both" => new[] { "reads", "game" }, var m => [m] };
        var users = Number("--users", 1_000_000);
        // No more players can be active than are seeded: --users 5000 with the default 10,000
        // gives 5000.
        var active = Math.Min(Number("--active", 10_000), users);
        var seconds = Number("--seconds", 10);
        var rounds = Number("--rounds", 3);
        var connections = Number("--connections", 64);
        var dbCores = Number("--db-cores", 1);
        var clientCores = Number("--client-cores", 2);
        var latencyUs = Number("--latency-us", 100);
        var maxLag = Number("--max-lag-ms", 500);
        var warmup = Number("--warmup", 4);
        var jsonPath = Text("--json", "");
        var chartPath = Text("--chart", "");
        // --set Section:Key=value (repeatable): a setting of every service process, to compare settings.
        var serviceSettings = args.Select((a, i) => (a, i)).Where(x => x.a == "--set" && x.i + 1 < args.Length)
            .Select(x => args[x.i + 1].Split('=', 2)).Where(kv => kv.Length == 2).Select(kv => KeyValuePair.Create(kv[0], kv[1])).ToList();
        // The checks from here on return 2 before the machine is touched, which keeps them apart
        // from 1, a finished run with errors.
        if (topology is not ("replicas" or "grid") || mixes.Any(m => m is not ("reads" or "game")))
        {
            Console.Error.WriteLine("--topology is replicas or grid, --mix reads, game or both");
            return 2;
        }
        // A grid has its own process counts and does not read --processes.
        var processCounts = topology == "grid" ? new[] { 1, 2, 4 } : [Number("--processes", 4)];
        var replicaCounts = topology == "grid" ? new[] { 0, 1, 2 } : [0, 2];
        // The standby count varies fastest, so the configurations being compared run right after
        // one another. A grid of both mixes gives 2 × 3 × 3 = 18 configurations per round.
        var configs = mixes.SelectMany(m => processCounts.SelectMany(p => replicaCounts.Select(r => new Config(m, r, p)))).ToList();
        // Parts are made for the largest configuration, and smaller ones use the first few of
        // them.
        var maxProcesses = processCounts.Max();
        // By default each service process gets the cores left over (at most 2), so that the databases are the limit.
        var serviceCores = Number("--service-cores", Math.Clamp((Environment.ProcessorCount - 3 * dbCores - clientCores) / maxProcesses, 1, 2));
        // Three databases are counted even for configurations that read from none of the standbys,
        // because all three keep running. With 16 cores and the defaults, (16 - 3 - 2) / 4 gives 2
        // cores per service and 3 + 8 + 2 = 13 needed. With 8 cores the clamp gives 1, 9 are
        // needed, and the run is refused.
        var neededCores = 3 * dbCores + maxProcesses * serviceCores + clientCores;
        if (neededCores > Environment.ProcessorCount)
        {
            Console.Error.WriteLine($"the parts need {neededCores} cores; this machine has {Environment.ProcessorCount}");
            return 2;
        }
        if (PgCluster.BinDir() is null || !Environment.IsPrivilegedProcess)
        {
            Console.Error.WriteLine("--topology needs root (network namespaces) and the PostgreSQL server (apt-get install postgresql)");
            return 2;
        }

        // Cores from the top down, so that the lowest ones (where the system and other work tend to run) stay free.
        var nextCore = Environment.ProcessorCount;
        // Moves nextCore down by n and returns the block just taken, so the order of calls decides
        // who gets what. With 16 cores and the defaults: primary 15, standbys 14 and 13, services
        // 11-12 down to 5-6, client 3-4. The neededCores check above keeps it from going below 0.
        string Take(int n)
        {
            nextCore -= n;
            return n == 1 ? nextCore.ToString(CultureInfo.InvariantCulture) : FormattableString.Invariant($"{nextCore}-{nextCore + n - 1}");
        }
        // Random, so that runs at the same time are unlikely to share names. Six hex digits also
        // keep the interface names made from it short enough for Linux.
        var id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(3));
        var net = System.Security.Cryptography.RandomNumberGenerator.GetBytes(2);
        // The second number falls in 200 to 249 and the third in 0 to 255.
        var subnet = $"10.{200 + net[0] % 50}.{net[1]}";
        var parts = new List<Part>();
        // The address comes from the current length of parts, so each part must be added before
        // the next is made. The primary gets .10, the standbys .11 and .12, the services .13
        // onwards.
        Part NewPart(string name, string cores) => new(name, $"qbt-{id}-{name}", IPAddress.Parse($"{subnet}.{10 + parts.Count}"), cores);
        // Later code depends on this order: parts[0] is the primary, parts[1] and parts[2] the
        // standbys, and the last one the client.
        parts.Add(NewPart("primary", Take(dbCores)));
        for (var i = 0; i < 2; i++)
            parts.Add(NewPart("replica" + i, Take(dbCores)));
        for (var i = 0; i < maxProcesses; i++)
            parts.Add(NewPart("service" + i, Take(serviceCores)));
        parts.Add(NewPart("client", Take(clientCores)));
        var hub = $"qbt-{id}-hub";
        // Holds the clusters, the service's data directory and the request files, and is deleted
        // in the finally block.
        var root = Directory.CreateTempSubdirectory("qb-topology-").FullName;
        var clusters = new List<PgCluster>();
        var services = new List<Process>();
        // Ctrl-C, or a kill: the namespaces, the servers and the service processes go with the benchmark (a
        // background job's SIGINT may be ignored, so SIGTERM too).
        void OnSignal(PosixSignalContext context)
        {
            // Stops the default handling from ending the process before Cleanup is done.
            // Environment.Exit does not run the finally block below, hence the direct call.
            context.Cancel = true;
            Cleanup();
            Environment.Exit(130);
        }
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        // Kills processes before deleting namespaces, because a network namespace lives on while a
        // process is inside it. It can run at any stage of the set-up: the lists hold what has
        // been started so far, and TryRun passes over namespaces that do not exist.
        void Cleanup()
        {
            foreach (var p in services.Where(p => !p.HasExited))
                p.Kill(entireProcessTree: true);
            foreach (var c in clusters)
                c.Kill();
            foreach (var ns in parts.Select(p => p.Namespace).Append(hub))
                TryRun("ip", "netns", "del", ns);
        }
        try
        {
            // The switch: a bridge in a namespace of its own; each part's link has the delay on both of its ends.
            Run("ip", "netns", "add", hub);
            Run("ip", "-n", hub, "link", "add", "br0", "type", "bridge");
            Run("ip", "-n", hub, "link", "set", "br0", "up");
            // Each pass makes a veth pair in this process's own namespace, then moves one end to
            // the hub and the other to the part. Moving an interface takes it down and drops its
            // addresses, so the address and "up" must come after the move.
            for (var k = 0; k < parts.Count; k++)
            {
                var part = parts[k];
                // For example qv1a2b3c04a, 11 characters, where Linux allows 15 for an interface
                // name.
                var (outer, inner) = ($"qv{id}{k:00}a", $"qv{id}{k:00}b");
                Run("ip", "netns", "add", part.Namespace);
                Run("ip", "link", "add", outer, "type", "veth", "peer", "name", inner);
                Run("ip", "link", "set", outer, "netns", hub);
                Run("ip", "link", "set", inner, "netns", part.Namespace);
                Run("ip", "-n", hub, "link", "set", outer, "master", "br0");
                Run("ip", "-n", hub, "link", "set", outer, "up");
                Run("ip", "-n", part.Namespace, "addr", "add", part.Address + "/24", "dev", inner);
                Run("ip", "-n", part.Namespace, "link", "set", inner, "up");
                Run("ip", "-n", part.Namespace, "link", "set", "lo", "up");
                // netem delays what leaves an interface. A packet between two parts waits once at
                // the sender's inner end and once at the hub's outer end for the receiver, so 100
                // us makes 200 us one way and 400 us for a round trip.
                if (latencyUs > 0)
                {
                    try
                    {
                        Run("ip", "netns", "exec", part.Namespace, "tc", "qdisc", "add", "dev", inner, "root", "netem", "delay", latencyUs + "us");
                        Run("ip", "netns", "exec", hub, "tc", "qdisc", "add", "dev", outer, "root", "netem", "delay", latencyUs + "us");
                    }
                    catch (InvalidOperationException e) when (k == 0)
                    {
                        // A kernel built without the netem queueing discipline (sch_netem): the links stay as fast as
                        // a veth pair is, and the run says so.
                        Console.WriteLine($"no link delay: {e.Message}");
                        // Later links then skip the delay, and the printed summary and the JSON
                        // report 0. A failure on a later link is not caught here and ends the run,
                        // since links with unequal delays would not compare.
                        latencyUs = 0;
                    }
                }
            }
            // The command prefix that puts a program into the part's namespace and onto its cores.
            // The databases take it whole.
            string[] Launch(Part p) => ["ip", "netns", "exec", p.Namespace, "taskset", "-c", p.Cores];
            // Primary and standbys get the same settings apart from address and launch prefix, so
            // a difference in results does not come from their configuration.
            PgClusterSettings Db(Part p) => new()
            {
                Listen = p.Address,
                Launch = Launch(p),
                TrustNetwork = subnet + ".0/24",
                Durable = true,
                Conf = ["shared_buffers = '512MB'", "max_wal_size = '4GB'"],
            };

            var watch = Stopwatch.StartNew();
            var primary = PgCluster.CreatePrimary(root, "primary", Db(parts[0]));
            clusters.Add(primary);
            // The server has to be running before the database can be created in it.
            await primary.StartAsync();
            await primary.ExecAsync("CREATE DATABASE quellbrook");
            // The pool limit applies to each connection string in each service process, so several
            // processes together can open more than 100 connections to one server.
            string Cs(PgCluster c) => new NpgsqlConnectionStringBuilder(c.ConnectionString("quellbrook")) { MaxPoolSize = 100 }.ToString();
            var dataDir = Path.Combine(root, "service");
            Directory.CreateDirectory(dataDir);
            // Seeding runs in this process, which has no link to the bridge, so it goes through
            // the socket connection string rather than the primary's network address.
            var options = new ServiceOptions { DataDir = dataDir, Storage = "postgres", ConnectionString = primary.SocketConnectionString("quellbrook") };
            var month = GameProtocol.MonthOf(DateTimeOffset.UtcNow, 0);
            var seeded = await Seeder.SeedAsync(options, users, active, month);
            await Seeder.SeedLevelsAsync(options, 1000);
            // Has the primary write the seeded pages to disk now, so that this work does not fall
            // into the standbys' making or a measured run.
            await primary.ExecAsync("CHECKPOINT");
            // One active player per line: id, password and stars, separated by spaces.
            // LoadClient.WriteRequests builds the request files from it.
            var usersFile = Path.Combine(root, "active.txt");
            await File.WriteAllLinesAsync(usersFile, seeded.Select(a => FormattableString.Invariant($"{a.Id} {a.Password} {a.Stars}")));
            // Made after the seeding, so the standbys start out with the data. They land in
            // clusters[1] and clusters[2], which the connection strings and the CPU sums below
            // count on.
            for (var i = 0; i < 2; i++)
            {
                var standby = primary.CreateStandby(root, "replica" + i, Db(parts[1 + i]));
                clusters.Add(standby);
                await standby.StartAsync();
            }
            Console.WriteLine(FormattableString.Invariant(
                $"{users:N0} players ({active:N0} active) seeded and 2 standbys made in {watch.Elapsed.TotalSeconds:0} s; link delay {latencyUs} us each way per end"));
            foreach (var p in parts)
                Console.WriteLine($"  {p.Name,-9} {p.Address,-15} cores {p.Cores}");

            var client = parts[^1];
            var key = new RequestKey(options.KeyPasswordOffset, options.KeyDigestOffset);
            var results = configs.ToDictionary(c => c, c => new Result(c));
            var load = new List<double>();
            var serverDll = Path.Combine(AppContext.BaseDirectory, "Quellbrook.Server.dll");
            for (var round = 0; round < rounds; round++)
            {
                // Every configuration gets new service processes, while the databases keep running
                // from the first round to the last.
                foreach (var config in configs)
                {
                    // With 2 processes out of 4 parts this takes service0 and service1, and the
                    // cores of the others stay idle.
                    var mine = parts.Where(p => p.Name.StartsWith("service", StringComparison.Ordinal)).Take(config.Processes).ToList();
                    foreach (var part in mine)
                    {
                        var psi = new ProcessStartInfo("ip") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                        // "ip" is already the file to start, so the first word of the prefix is
                        // skipped.
                        foreach (var a in Launch(part).Skip(1).Concat(["dotnet", serverDll, "--urls", $"http://{part.Address}:5080", "--data-dir", dataDir]))
                            psi.ArgumentList.Add(a);
                        // A double underscore in a variable name stands for the colon between
                        // configuration sections.
                        psi.Environment["QUELLBROOK_Storage"] = "postgres";
                        psi.Environment["QUELLBROOK_ConnectionString"] = Cs(primary);
                        // With 0 standbys no such variable is set. The two standbys still follow
                        // the primary then, so its replication work is the same in all
                        // configurations.
                        for (var r = 0; r < config.Replicas; r++)
                            psi.Environment[$"QUELLBROOK_Replicas__ConnectionStrings__{r}"] = Cs(clusters[1 + r]);
                        psi.Environment["QUELLBROOK_Replicas__MaxLagMs"] = maxLag.ToString(CultureInfo.InvariantCulture);
                        psi.Environment["Logging__LogLevel__Default"] = "Warning";
                        // Section:Key becomes QUELLBROOK_Section__Key. Coming after the lag and
                        // before the limits, --set can replace the former but not the latter.
                        foreach (var setting in serviceSettings)
                            psi.Environment["QUELLBROOK_" + setting.Key.Replace(":", "__", StringComparison.Ordinal)] = setting.Value;
                        // The driver is one address, as a load balancer in front would be: its limits are the balancer's.
                        psi.Environment["QUELLBROOK_RateLimit__PermitsPerSecond"] = "100000000";
                        psi.Environment["QUELLBROOK_RateLimit__Burst"] = "100000000";
                        psi.Environment["QUELLBROOK_Levels__RequestsPerAddressPerMinute"] = "2000000000";
                        var p = Process.Start(psi)!;
                        // Its log is warnings only: a standby dropped or back, the primary lost.
                        p.OutputDataReceived += (_, e) =>
                        {
                            // Data is null when the stream ends, so the pattern drops that as well
                            // as empty lines.
                            if (e.Data is { Length: > 0 } line)
                                Console.WriteLine($"    {part.Name}: {line.Trim()}");
                        };
                        p.ErrorDataReceived += (_, e) =>
                        {
                            if (e.Data is not null)
                                Console.Error.WriteLine($"{part.Name}: {e.Data}");
                        };
                        // Both redirected streams must be read all along, or a process that fills
                        // a pipe would block on its next write.
                        p.BeginOutputReadLine();
                        p.BeginErrorReadLine();
                        services.Add(p);
                    }
                    // Carries the readiness checks, check-ins and probe. Its connections must
                    // start in the client's namespace, because this process has no route to the
                    // parts' addresses.
                    using var http = new HttpClient(new SocketsHttpHandler
                    {
                        MaxConnectionsPerServer = 32,
                        ConnectCallback = async (ctx, ct) =>
                        {
                            // A socket stays in the namespace it was created in, so it can be
                            // connected and used from any thread afterwards.
                            var socket = InNamespace(client.Namespace);
                            try
                            {
                                await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                                // From here the stream owns the socket and closes it. On a failed
                                // connect there is no owner yet, which is why the catch disposes
                                // it.
                                return new NetworkStream(socket, ownsSocket: true);
                            }
                            catch
                            {
                                socket.Dispose();
                                throw;
                            }
                        },
                    });
                    // Every player checks in once at the process that serves them, as on a service that has been up a
                    // while (it then knows their passwords), and the reads have found their standbys.
                    foreach (var part in mine)
                        await WaitReadyAsync(http, $"http://{part.Address}:5080");
                    // Players are dealt out in turn: with 2 processes, player 5 checks in at
                    // service1. GetStringAsync throws on an error status, so a refused check-in
                    // ends the run instead of skewing it.
                    await Parallel.ForEachAsync(seeded.Select((a, i) => (a, i)), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (x, _) =>
                        await http.GetStringAsync($"http://{mine[x.i % mine.Count].Address}:5080{GameProtocol.Path}?a=c&i={x.a.Id}&p={x.a.Password}"));
                    await Task.Delay(500);

                    // A warm-up of the mix itself, unmeasured: the processes' code is compiled to its final tier, their
                    // caches filled and the databases' pages read.
                    var files = mine.Select((_, i) => Path.Combine(root, $"requests{i}.txt")).ToList();
                    // Asks for 40,000 requests per second of running, 160,000 for the default
                    // warm-up. The connections are split over the processes, so 64 over 4 gives
                    // each wrk 16.
                    LoadClient.WriteRequests(usersFile, key, warmup * 40_000, config.Mix, files);
                    await Task.WhenAll(mine.Select((part, i) => WrkAsync(client, $"http://{part.Address}:5080", files[i],
                        Math.Max(1, connections / mine.Count), warmup)));
                    // Reuses the same file names, so it must wait until the warm-up's wrk
                    // processes have ended.
                    LoadClient.WriteRequests(usersFile, key, seconds * 40_000, config.Mix, files);
                    load.Add(LoadAverage());
                    var result = results[config];
                    // These are running totals. Taking them just before the load and subtracting
                    // them afterwards leaves out the start, check-ins and warm-up. Standbys that
                    // this configuration does not use are not counted.
                    var cpu0 = (Primary: primary.CpuMs(), Replicas: clusters.Skip(1).Take(config.Replicas).Sum(c => c.CpuMs()), Services: Cpu(services));
                    // Not awaited yet, so that it runs beside wrk. An async method runs up to its
                    // first await at once, so the request files are already in memory when wrk
                    // starts.
                    var probe = ProbeAsync(http, mine.Select(p => $"http://{p.Address}:5080").ToList(), files, seconds, result.ByKind);
                    var runs = await Task.WhenAll(mine.Select((part, i) => WrkAsync(client, $"http://{part.Address}:5080", files[i],
                        Math.Max(1, connections / mine.Count), seconds)));
                    await probe;
                    result.PrimaryCpuMs += primary.CpuMs() - cpu0.Primary;
                    result.ReplicaCpuMs += clusters.Skip(1).Take(config.Replicas).Sum(c => c.CpuMs()) - cpu0.Replicas;
                    result.ServiceCpuMs += Cpu(services) - cpu0.Services;
                    // Throughput adds up over the processes. Percentiles do not, so the p99 kept
                    // for the round is that of the slowest process.
                    result.PerSecond.Add(runs.Sum(r => r.PerSecond));
                    result.P99.Add(runs.Max(r => r.P99));
                    result.Requests += runs.Sum(r => r.Requests);
                    result.Errors += runs.Sum(r => r.Errors);
                    Console.WriteLine(FormattableString.Invariant(
                        $"  round {round + 1} {config.Mix}, {config.Replicas} standbys, {config.Processes} processes: {runs.Sum(r => r.PerSecond):0} req/s, p99 {runs.Max(r => r.P99):0.00} ms, {runs.Sum(r => r.Errors)} errors"));
                    // The next configuration listens on the same addresses and port, so each
                    // process must be gone before it starts. Clearing the list keeps Cleanup from
                    // touching disposed processes.
                    foreach (var p in services)
                    {
                        p.Kill(entireProcessTree: true);
                        await p.WaitForExitAsync();
                        p.Dispose();
                    }
                    services.Clear();
                }
            }
            // One reading per run and one at the end: 2 configurations over 3 rounds give 7
            // values.
            load.Add(LoadAverage());

            Console.WriteLine();
            Console.WriteLine(FormattableString.Invariant($"cores: {dbCores} per database, {serviceCores} per service process, {clientCores} for wrk; medians of {rounds} rounds of {seconds} s"));
            Console.WriteLine("| mix | standbys | service processes | req/s | p99 ms | errors | primary CPU ms/req | standbys' CPU ms/req | database CPU ms/req | service CPU ms/req |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
            var rows = new List<Dictionary<string, object>>();
            foreach (var r in results.Values)
            {
                // The values are boxed with their exact types, and later code unboxes replicas as
                // int, reqPerSec as double and errors as long. Changing a type here makes those
                // casts throw.
                var row = new Dictionary<string, object>
                {
                    ["mix"] = r.Config.Mix,
                    ["replicas"] = r.Config.Replicas,
                    ["processes"] = r.Config.Processes,
                    ["reqPerSec"] = Math.Round(Median(r.PerSecond)),
                    ["p99Ms"] = Math.Round(Median(r.P99), 2),
                    ["errors"] = r.Errors,
                    ["primaryCpuMsPerRequest"] = Math.Round(r.PrimaryCpuMs / r.Requests, 4),
                    ["replicaCpuMsPerRequest"] = Math.Round(r.ReplicaCpuMs / r.Requests, 4),
                    ["databaseCpuMsPerRequest"] = Math.Round((r.PrimaryCpuMs + r.ReplicaCpuMs) / r.Requests, 4),
                    ["serviceCpuMsPerRequest"] = Math.Round(r.ServiceCpuMs / r.Requests, 4),
                };
                rows.Add(row);
                // Kinds are sorted by name so that the output order does not depend on which
                // request came first. A list is created together with its first sample, so v is
                // never empty.
                row["byKind"] = r.ByKind.OrderBy(k => k.Key, StringComparer.Ordinal).ToDictionary(k => k.Key, k =>
                {
                    var v = k.Value.Order().ToArray();
                    // Picks a sample by rank without interpolating. With 50 samples, 0.5 gives
                    // index 25 and 0.99 gives (int)49.5 = 49, the last one, so p99 then equals the
                    // maximum.
                    double P(double q) => Math.Round(v[Math.Min(v.Length - 1, (int)(q * v.Length))], 2);
                    return new Dictionary<string, object> { ["samples"] = v.Length, ["p50Ms"] = P(0.5), ["p99Ms"] = P(0.99), ["maxMs"] = Math.Round(v[^1], 2) };
                });
                Console.WriteLine(FormattableString.Invariant(
                    $"| {row["mix"]} | {row["replicas"]} | {row["processes"]} | {row["reqPerSec"]:0} | {row["p99Ms"]} | {row["errors"]} | {row["primaryCpuMsPerRequest"]} | {row["replicaCpuMsPerRequest"]} | {row["databaseCpuMsPerRequest"]} | {row["serviceCpuMsPerRequest"]} |"));
            }
            Console.WriteLine("latency by request kind, from a paced probe beside wrk (p50 / p99 / max ms):");
            foreach (var row in rows)
                Console.WriteLine(FormattableString.Invariant($"  {row["mix"]}, {row["replicas"]} standbys, {row["processes"]} processes: ") + string.Join("; ",
                    ((Dictionary<string, Dictionary<string, object>>)row["byKind"]).Select(k => FormattableString.Invariant($"{k.Key} {k.Value["p50Ms"]} / {k.Value["p99Ms"]} / {k.Value["maxMs"]}"))));
            Console.WriteLine($"load average (1 min) before each run and after: {string.Join(", ", load.Select(l => l.ToString("0.0", CultureInfo.InvariantCulture)))}");
            var json = new Dictionary<string, object>
            {
                ["topology"] = topology,
                ["users"] = users,
                ["active"] = active,
                ["seconds"] = seconds,
                ["rounds"] = rounds,
                ["connections"] = connections,
                ["coresPerDatabase"] = dbCores,
                ["coresPerServiceProcess"] = serviceCores,
                ["clientCores"] = clientCores,
                ["linkDelayUs"] = latencyUs,
                ["maxLagMs"] = maxLag,
                ["cores"] = Environment.ProcessorCount,
                ["loadAverage"] = load.Select(l => Math.Round(l, 2)).ToArray(),
                ["runs"] = rows,
            };
            if (topology == "replicas")
            {
                // Takes the first row with that standby count. With --mix both, two rows match.
                Dictionary<string, object> Of(int replicas) => rows.First(r => (int)r["replicas"] == replicas);
                var (alone, with) = (Of(0), Of(2));
                json["primaryOnlyReqPerSec"] = alone["reqPerSec"];
                json["withReplicasReqPerSec"] = with["reqPerSec"];
                json["replicas"] = 2;
                // For example, 1500 req/s with standbys against 1000 without gives 1.5.
                json["speedup"] = Math.Round((double)with["reqPerSec"] / (double)alone["reqPerSec"], 3);
                json["p99Ms"] = with["p99Ms"];
                json["primaryOnlyP99Ms"] = alone["p99Ms"];
                json["errors"] = rows.Sum(r => (long)r["errors"]);
                Console.WriteLine(FormattableString.Invariant($"1 primary + 2 standbys against the primary alone: {json["speedup"]}x"));
            }
            if (jsonPath.Length > 0)
                await File.WriteAllTextAsync(jsonPath, JsonSerializer.Serialize(json, new JsonSerializerOptions { WriteIndented = true }));
            if (chartPath.Length > 0)
                TopologyChart.Draw(chartPath, rows, FormattableString.Invariant(
                    $"{users:N0} players: {dbCores} core per database, {serviceCores} per service process, {clientCores} for wrk"));
            // Counts the errors wrk reported. Failed probe requests show up as their own kinds and
            // do not change the exit code.
            return rows.Sum(r => (long)r["errors"]) == 0 ? 0 : 1;
        }
        finally
        {
            // Servers and services have to stop before their directory is deleted. If the deletion
            // still fails with an IOException, the directory is left behind and the run's result
            // stands.
            Cleanup();
            foreach (var c in clusters)
                await c.DisposeAsync();
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Refresh is needed because Process caches its figures. "ip netns exec" and taskset each
    /// replace themselves with the next program, so the started process is the server itself and
    /// its time is the server's. A process that has exited counts as 0.
    /// </summary>
    static double Cpu(List<Process> processes) => processes.Sum(p =>
    {
        p.Refresh();
        return p.HasExited ? 0 : p.TotalProcessorTime.TotalMilliseconds;
    });

    /// <summary>
    /// Where the tail comes from: beside wrk (which reports one latency for all requests), a few loops send lines of
    /// the same request files, paced so that they add about 200 requests a second, and time each by its kind.
    /// </summary>
    static async Task ProbeAsync(HttpClient http, List<string> urls, List<string> files, int seconds, Dictionary<string, List<double>> byKind)
    {
        // The files and urls are parallel lists: index k is a process and the requests written for
        // it. At most 20,000 lines of each are kept in memory.
        var lines = files.Select(f => File.ReadLines(f).Take(20_000).ToArray()).ToArray();
        var until = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
        await Task.WhenAll(Enumerable.Range(0, 4).Select(n => Task.Run(async () =>
        {
            // Seeded with the loop's number, so a loop draws the same random sequence in each run.
            var rng = new Random(n);
            while (Stopwatch.GetTimestamp() < until)
            {
                var k = rng.Next(urls.Count);
                var line = lines[k][rng.Next(lines[k].Length)];
                // Level requests are known by their path, the others by the value of "a". A line
                // ending in "?a=sc&i=7" splits to "sc&i=7", then "sc", and counts as "score".
                // Codes without a name here stay as they are.
                var kind = line.StartsWith("/quellbrook/levels", StringComparison.Ordinal) ? "levels"
                    : line.Split("a=")[1].Split('&')[0] switch { "r" => "rank", "c" => "check-in", "ss" => "star total", "sc" => "score", var a => a };
                var t0 = Stopwatch.GetTimestamp();
                try
                {
                    using var reply = await http.GetAsync(urls[k] + line);
                    await reply.Content.ReadAsByteArrayAsync();
                }
                catch (HttpRequestException)
                {
                    // GetAsync does not throw on an error status, so this marks requests that got
                    // no proper reply. They are timed too, under a kind of their own, and so stay
                    // out of the normal latencies.
                    kind += " (failed)";
                }
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // All four loops share the dictionary and its lists, so both the lookup and the
                // add sit inside the lock.
                lock (byKind)
                {
                    if (!byKind.TryGetValue(kind, out var list))
                        byKind[kind] = list = [];
                    list.Add(ms);
                }
                await Task.Delay(20);
            }
        })));
    }

    /// <summary>
    /// Tries again every 100 ms while the connection fails. Once 60 seconds have passed the filter
    /// no longer matches, and the HttpRequestException goes to the caller and ends the run.
    /// </summary>
    static async Task WaitReadyAsync(HttpClient http, string baseUrl)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                // Any answer (this one is "err:action") says the process serves.
                using var _ = await http.GetAsync(baseUrl + GameProtocol.Path + "?a=x");
                return;
            }
            catch (HttpRequestException) when (DateTime.UtcNow < until)
            {
                await Task.Delay(100);
            }
        }
    }

    /// <summary>
    /// P99 is in milliseconds, and Errors joins error statuses and socket errors.
    /// </summary>
    readonly record struct WrkRun(long Requests, long Errors, double PerSecond, double P99);

    /// <summary>
    /// Runs one wrk against one service process and reads the figures out of its printed report.
    /// Several run at once, all on the client's cores. A report without the expected lines, as when
    /// wrk could not start, makes the parsing throw.
    /// </summary>
    static async Task<WrkRun> WrkAsync(Part client, string url, string requests, int connections, int seconds)
    {
        var psi = new ProcessStartInfo("ip") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "netns", "exec", client.Namespace, "taskset", "-c", client.Cores, "wrk", "-t2", $"-c{connections}", $"-d{seconds}s", "--latency",
            "-s", Path.Combine(AppContext.BaseDirectory, "mix.lua"), url, "--", requests, "2" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, since wrk could otherwise block on a full pipe and never
        // exit.
        var text = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        var lines = text.Split('\n').Select(l => l.Trim()).ToArray();
        string? Line(string label) => lines.FirstOrDefault(l => l.StartsWith(label, StringComparison.Ordinal));
        // Turns wrk's times into ms: "850.00us" is 0.85, "12.50ms" is 12.5, "1.20s" is 1200 and
        // "1.00m" is 60,000. "us" and "ms" must be tested first, because both also end in the "s"
        // that the last case takes for granted.
        static double Ms(string v) => v.EndsWith("us", StringComparison.Ordinal) ? double.Parse(v[..^2], CultureInfo.InvariantCulture) / 1000
            : v.EndsWith("ms", StringComparison.Ordinal) ? double.Parse(v[..^2], CultureInfo.InvariantCulture)
            : v.EndsWith("m", StringComparison.Ordinal) ? double.Parse(v[..^1], CultureInfo.InvariantCulture) * 60_000
            : double.Parse(v[..^1], CultureInfo.InvariantCulture) * 1000;
        var total = long.Parse(lines.First(l => l.Contains(" requests in ", StringComparison.Ordinal)).Split(' ')[0], CultureInfo.InvariantCulture);
        var perSecond = double.Parse(Line("Requests/sec:")!.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        var p99 = Ms(Line("99%")!.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        // wrk prints this line when there were such responses, so a missing line means 0.
        var errors = Line("Non-2xx or 3xx responses:") is { } n ? long.Parse(n.Split(' ')[^1], CultureInfo.InvariantCulture) : 0;
        // Adds the last word of each item: "connect 0, read 3, write 0, timeout 2" gives 5.
        if (Line("Socket errors:") is { } s)
            errors += s.Split(':')[1].Split(',').Sum(x => long.Parse(x.Trim().Split(' ')[^1], CultureInfo.InvariantCulture));
        return new WrkRun(total, errors, perSecond, p99);
    }

    /// <summary>
    /// Tells setns to accept a network namespace and refuse any other kind.
    /// </summary>
    const int CloneNewNet = 0x40000000;

    /// <summary>
    /// Moves the calling thread alone into the namespace. It returns 0 on success, and otherwise
    /// leaves the reason in errno, which SetLastError saves.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int setns(int fd, int nstype);

    /// <summary>A TCP socket of the namespace <paramref name="ns"/>: made on a thread that joins it and ends.</summary>
    static Socket InNamespace(string ns)
    {
        Socket? socket = null;
        Exception? failure = null;
        // A pool thread would stay in the namespace and carry it into unrelated work, so a thread
        // is made for this one socket. Join makes the wait short and the two captured variables
        // ready to read.
        var thread = new Thread(() =>
        {
            try
            {
                using var handle = File.OpenHandle("/run/netns/" + ns, FileMode.Open, FileAccess.Read);
                // Must come before the socket is made, since a socket belongs to the namespace its
                // thread is in at that moment.
                if (setns((int)handle.DangerousGetHandle(), CloneNewNet) != 0)
                    throw new Win32Exception(Marshal.GetLastPInvokeError());
                socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            }
            catch (Exception e)
            {
                // An exception that leaves a thread ends the whole process, so it is handed over
                // and rethrown by the caller's thread.
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        return socket ?? throw new InvalidOperationException($"no socket in {ns}: {failure?.Message}", failure);
    }

    /// <summary>
    /// Runs a command to its end and throws with its error text on a non-zero exit code. Arguments
    /// go over one by one, so no shell splits or quotes them.
    /// </summary>
    static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo(args[0]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args.Skip(1))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are emptied before the wait, so the command cannot hang on a full one.
        var error = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{string.Join(' ', args)}: {error.Trim()}");
    }

    /// <summary>
    /// For cleaning up, where one failed step must not stop the rest. Win32Exception covers a
    /// program that cannot be started.
    /// </summary>
    static void TryRun(params string[] args)
    {
        try
        {
            Run(args);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
        }
    }

    /// <summary>
    /// The first number in /proc/loadavg is the one-minute average. Where that file does not exist,
    /// the result is NaN.
    /// </summary>
    static double LoadAverage() =>
        File.Exists("/proc/loadavg") ? double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture) : double.NaN;

    /// <summary>
    /// Sorts a copy, so the list keeps its order of rounds. An even count averages the middle two:
    /// 10, 20, 40, 50 gives 30. An empty list gives NaN.
    /// </summary>
    static double Median(List<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
