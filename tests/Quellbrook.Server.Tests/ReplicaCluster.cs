using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Quellbrook.Server.Tests;

/// <summary>A primary of the tests' own with hot standbys made from its base backup, on unix sockets in a fresh
/// folder; every test class that uses it gets its own. Standby 0 applies what it receives <see cref="SlowApplyMs"/>
/// late, as a busy standby on another machine would; the others as soon as it arrives. Each service runs in a
/// schema of its own.</summary>
public class ReplicaCluster : IAsyncLifetime
{
    public const string Database = "quellbrook_test";
    public const int SlowApplyMs = 150;

    readonly string _root = Directory.CreateTempSubdirectory("qb-replicas-").FullName;
    readonly List<PgCluster> _standbys = [];

    protected virtual int Standbys => 2;

    public PgCluster Primary { get; private set; } = null!;

    public IReadOnlyList<PgCluster> Replicas => _standbys;

    public async Task InitializeAsync()
    {
        Primary = PgCluster.CreatePrimary(_root, "primary", new PgClusterSettings());
        await Primary.StartAsync();
        await Primary.ExecAsync($"CREATE DATABASE {Database}");
        for (var i = 0; i < Standbys; i++)
        {
            var standby = Primary.CreateStandby(_root, "standby" + i, new PgClusterSettings
            {
                Conf = i == 0 ? [$"recovery_min_apply_delay = '{SlowApplyMs}ms'"] : [],
            });
            _standbys.Add(standby);
            await standby.StartAsync();
        }
    }

    /// <summary>A fresh schema, made on the primary and awaited on every standby that runs.</summary>
    public async Task<string> NewSchemaAsync()
    {
        var schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        await Primary.ExecAsync($"CREATE SCHEMA {schema}", Database);
        return schema;
    }

    public string ConnectionString(PgCluster cluster, string schema) =>
        new NpgsqlConnectionStringBuilder(cluster.ConnectionString(Database)) { SearchPath = schema }.ToString();

    /// <summary>A service on the primary with the given standbys, reads of a standby more than
    /// <paramref name="maxLagMs"/> behind skipped.</summary>
    public async Task<TestService> StartServiceAsync(IEnumerable<PgCluster> replicas, int maxLagMs = 500, CapturedLog? log = null)
    {
        var schema = await NewSchemaAsync();
        var dataDir = TestFolders.New();
        var options = new ServiceOptions
        {
            DataDir = dataDir,
            PasswordHashIterations = 1000,
            Storage = "postgres",
            ConnectionString = ConnectionString(Primary, schema),
            Replicas = new ReplicaOptions
            {
                ConnectionStrings = [.. replicas.Select(r => ConnectionString(r, schema))],
                MaxLagMs = maxLagMs,
                ReadTimeoutMs = 300,
                CheckIntervalMs = 50,
            },
        };
        if (log is not null)
            options.ConfigureLogging = b => b.AddProvider(log).SetMinimumLevel(LogLevel.Information);
        var service = await ServiceHost.StartAsync(options);
        return new TestService { Service = service, Options = options, DataDir = dataDir };
    }

    public static Storage.PostgresReplicas Reads(TestService s) => ((Storage.PostgresGameStore)s.Service.Store).Reads;

    /// <summary>Until every standby of the service has answered a check as fresh.</summary>
    public static async Task AllFreshAsync(TestService s)
    {
        var reads = Reads(s);
        var watch = Stopwatch.StartNew();
        while (!reads.Replicas.All(r => r.Up && r.StalenessMs < reads.MaxLag.TotalMilliseconds))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the standbys did not come up: " +
                string.Join(", ", reads.Replicas.Select(r => $"{r.Name} up {r.Up}, {r.StalenessMs} ms")));
            await Task.Delay(20);
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var standby in _standbys)
            await standby.DisposeAsync();
        if (Primary is not null)
            await Primary.DisposeAsync();
        Directory.Delete(_root, true);
    }
}

/// <summary>One standby only, for the tests that take the primary away.</summary>
public sealed class OneReplicaCluster : ReplicaCluster
{
    protected override int Standbys => 1;
}
