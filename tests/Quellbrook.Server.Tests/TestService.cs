using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Npgsql;
using Quellbrook.Contracts.Service;

namespace Quellbrook.Server.Tests;

/// <summary>A real service on loopback over a fresh store: a temporary SQLite folder, or a schema of its own in
/// the test PostgreSQL (<see cref="TestPostgres"/>).</summary>
public sealed class TestService : IAsyncDisposable
{
    public const string PgVariable = "QUELLBROOK_TEST_PG";

    /// <summary>Every service test runs on both backends. Without PostgreSQL the PostgreSQL cases fail: a run that
    /// cannot test the shared backend must not look green.</summary>
    public static TheoryData<string> Backends() => new() { "sqlite", "postgres" };

    public required RunningService Service { get; init; }
    public required ServiceOptions Options { get; init; }
    public required string DataDir { get; init; }
    public string? Schema { get; init; }
    public HttpClient Http { get; } = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(1) }) { Timeout = TimeSpan.FromSeconds(30) };

    public static async Task<TestService> StartAsync(string backend, Action<ServiceOptions>? configure = null, string? dataDir = null, string? schema = null)
    {
        dataDir ??= TestFolders.New();
        var options = new ServiceOptions { DataDir = dataDir, PasswordHashIterations = 1000 };
        if (backend == "postgres")
        {
            string connectionString;
            if (schema is null)
                (connectionString, schema) = await NewSchemaAsync();
            else
                connectionString = new NpgsqlConnectionStringBuilder(TestPostgres.ConnectionString) { SearchPath = schema }.ToString();
            options.Storage = "postgres";
            options.ConnectionString = connectionString;
        }
        configure?.Invoke(options);
        var service = await ServiceHost.StartAsync(options);
        return new TestService { Service = service, Options = options, DataDir = dataDir, Schema = schema };
    }

    /// <summary>
    /// For a test that sends many requests at once: the test PostgreSQL's connection slots are shared by every test
    /// class running at the same time, so the pools stay small (requests wait for a connection instead of taking
    /// slots from the others), and a busy machine's queue is not taken for a database that stopped answering.
    /// </summary>
    public static void Crowded(ServiceOptions o)
    {
        if (o.Storage == "postgres")
            o.ConnectionString = SmallPool(o.ConnectionString);
        o.StoreTimeoutSeconds = 30;
    }

    public static string SmallPool(string connectionString) => new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = 16 }.ToString();

    /// <summary>A fresh schema in the test database and a connection string that uses it.</summary>
    public static async Task<(string ConnectionString, string Schema)> NewSchemaAsync()
    {
        var pg = TestPostgres.ConnectionString;
        // Lowercase letters, digits and an underscore, starting with a letter: the name works
        // unquoted in SQL and reads the same in the search path.
        var schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        await using var c = new NpgsqlConnection(pg);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
        await cmd.ExecuteNonQueryAsync();
        return (new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ToString(), schema);
    }

    public static async Task DropSchemaAsync(string schema)
    {
        await using var c = new NpgsqlConnection(TestPostgres.ConnectionString);
        await c.OpenAsync();
        // CASCADE also removes the tables inside; without it PostgreSQL refuses to drop a schema
        // that is not empty.
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>A second service over the same store, as after a restart.</summary>
    public async Task<TestService> RestartAsync(Action<ServiceOptions>? configure = null)
    {
        await Service.StopAsync();
        // Options are built afresh, so settings from the first configure must be passed again.
        // Both instances now name the same folder and schema, and disposing either removes the
        // store for both.
        return await StartAsync(Options.Storage, configure, DataDir, Schema);
    }

    /// <summary>The shared levels' API of this service, as a player's client uses it.</summary>
    public LevelClient Levels => new(Http, Service.BaseUrl, Service.OutboxDir);

    public async Task<(int Status, string Body)> GetAsync(string query)
    {
        using var response = await Http.GetAsync(new Uri(Service.GetPath + query));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<string> OkAsync(string query)
    {
        var (status, body) = await GetAsync(query);
        // Status 200 alone is not enough: the body must also carry the success prefix. "scs:7|abc"
        // comes back as "7|abc".
        Assert.True(status == 200 && body.StartsWith("scs:", StringComparison.Ordinal), $"{query} -> {status} {body}");
        return body[4..];
    }

    public async Task<Player> NewPlayerAsync(string country = "us")
    {
        var fields = (await OkAsync("?a=n&c=" + country)).Split('|');
        return new Player(int.Parse(fields[0], CultureInfo.InvariantCulture), fields[1]);
    }

    /// <summary>The request key as the game computes it.</summary>
    public string Key(Player p, long value) => new RequestKey(Options.KeyPasswordOffset, Options.KeyDigestOffset).For(p.Password, p.Id, value)!;

    public static string E(string s) => Uri.EscapeDataString(s);

    /// <summary>
    /// Starts with "&amp;", so it must follow a first parameter. The password is escaped here only;
    /// Key hashes it raw.
    /// </summary>
    public string Auth(Player p) => $"&i={p.Id}&p={E(p.Password)}";

    /// <summary>
    /// The key covers the very number that is sent, and a refusal fails the test through OkAsync.
    /// </summary>
    public Task SetStarsAsync(Player p, int stars) => OkAsync($"?a=ss{Auth(p)}&sp={stars}&k={Key(p, stars)}");

    public Task ScoreAsync(Player p, int score) => OkAsync($"?a=sc{Auth(p)}&s={score}&k={Key(p, score)}");

    public Task NameAsync(Player p, string name) => OkAsync($"?a=cn{Auth(p)}&n={E(name)}");

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // Stopped first, so that the service is no longer using the schema and files when they are
        // deleted.
        await Service.StopAsync();
        if (Schema is not null)
            await DropSchemaAsync(Schema);
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

public sealed record Player(int Id, string Password);

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    DateTimeOffset _now = start;

    /// <summary>
    /// Only the wall clock is replaced. Timestamps and timers keep the base class's real time, so
    /// moving this clock fires no timer.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;

    public void Set(DateTimeOffset at) => _now = at;
}

/// <summary>Collects every log line of the service, at every level, with its exception.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// Shared by the loggers of all categories, which may write from several threads at once.
    /// </summary>
    readonly ConcurrentQueue<string> _lines = new();

    public string Text => string.Join("\n", _lines);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Keeps the lines, so Text can still be read after the service has shut down.
    /// </summary>
    public void Dispose()
    {
    }

    sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured values are added beside the formatted message, so a search of Text also
            // finds a value the message leaves out. Message "User {Id}" with 7 adds "Id=7" and the
            // template itself.
            var values = state is IEnumerable<KeyValuePair<string, object?>> kv ? string.Join(";", kv.Select(p => $"{p.Key}={p.Value}")) : "";
            owner._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} [{values}] {exception}");
        }
    }
}
