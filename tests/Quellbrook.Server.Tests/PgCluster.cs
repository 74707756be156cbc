using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Npgsql;

namespace Quellbrook.Server.Tests;

/// <summary>Where and how a cluster of <see cref="PgCluster"/> runs.</summary>
public sealed record PgClusterSettings
{
    /// <summary>The TCP address to listen on; null listens on the unix socket in the cluster's folder only.</summary>
    public IPAddress? Listen { get; init; }

    /// <summary>Put before the server's command line: "ip netns exec NS", "taskset -c 2-3" …</summary>
    public IReadOnlyList<string> Launch { get; init; } = [];

    /// <summary>Further postgresql.conf lines.</summary>
    public IReadOnlyList<string> Conf { get; init; } = [];

    /// <summary>A network (CIDR) whose clients and standbys are trusted, beside the unix socket.</summary>
    public string? TrustNetwork { get; init; }

    /// <summary>Commit without waiting for the disk (throw-away test data).</summary>
    public bool Durable { get; init; }
}

/// <summary>
/// A PostgreSQL cluster of our own, from the server package's programs: a primary made with initdb, or a hot standby
/// made from a base backup of a running primary (pg_basebackup -R: it streams the primary's log and answers reads).
/// The server is a child of this process, run as `postgres` (or `nobody`) when this process is root, since PostgreSQL
/// refuses root; <see cref="PgClusterSettings.Launch"/> can put it in a network namespace or on cores of its own.
/// Trust authentication only: the cluster is reachable from its own folder's socket and from the namespaces its
/// owner made. Disposing stops the server and deletes the folder. No test framework here: the benchmark links it.
/// </summary>
public sealed class PgCluster : IAsyncDisposable
{
    public const string Superuser = "quellbrook";

    readonly PgClusterSettings _settings;
    readonly string? _user;
    readonly StringBuilder _log = new();
    Process? _server;

    PgCluster(string dir, int port, PgClusterSettings settings, string? user)
    {
        Dir = dir;
        Port = port;
        _settings = settings;
        _user = user;
    }

    /// <summary>The cluster's folder: its data folder, its socket.</summary>
    public string Dir { get; }

    public string DataDir => Path.Combine(Dir, "data");

    public int Port { get; }

    /// <summary>Where clients reach it: its TCP address, else its socket's folder.</summary>
    public string Host => _settings.Listen?.ToString() ?? Dir;

    /// <summary>What the server wrote (its log goes to standard error).</summary>
    public string Log
    {
        get
        {
            lock (_log)
                return _log.ToString();
        }
    }

    /// <summary>The postmaster's process id while it runs.</summary>
    public int? ServerPid => _server is { HasExited: false } ? Postmaster() : null;

    public string ConnectionString(string database = "postgres") =>
        new NpgsqlConnectionStringBuilder { Host = Host, Port = Port, Username = Superuser, Database = database }.ToString();

    /// <summary>Through the unix socket in its folder, which a process outside its network namespace reaches too.</summary>
    public string SocketConnectionString(string database = "postgres") =>
        new NpgsqlConnectionStringBuilder { Host = Dir, Port = Port, Username = Superuser, Database = database }.ToString();

    /// <summary>The programs of the newest /usr/lib/postgresql/VERSION/bin that has them all, else of PATH.</summary>
    public static string? BinDir()
    {
        var versions = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => (Dir: Path.Combine(d, "bin"), Version: decimal.TryParse(Path.GetFileName(d), NumberStyles.Number, CultureInfo.InvariantCulture, out var v) ? v : -1))
                .OrderByDescending(x => x.Version).Select(x => x.Dir)
            : [];
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        return versions.Concat(path).FirstOrDefault(bin => new[] { "initdb", "postgres", "pg_basebackup" }.All(p => File.Exists(Path.Combine(bin, p))));
    }

    static string Bin(string program) => Path.Combine(BinDir() ?? throw new InvalidOperationException(
        "no PostgreSQL server found (initdb, postgres and pg_basebackup under /usr/lib/postgresql/*/bin or on PATH): apt-get install postgresql"), program);

    /// <summary>A fresh folder under <paramref name="parent"/> that the server's user can own its data folder in.</summary>
    static (string Dir, string? User) NewFolder(string parent, string name)
    {
        var user = Environment.IsPrivilegedProcess ? (Run(null, [], "id", "-u", "postgres").Ok ? "postgres" : "nobody") : null;
        var dir = Path.Combine(parent, name);
        Directory.CreateDirectory(dir);
        if (user is not null && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(parent, File.GetUnixFileMode(parent) | UnixFileMode.OtherExecute | UnixFileMode.GroupExecute);
            Check(Run(null, [], "chown", user, dir));
        }
        return (dir, user);
    }

    /// <summary>Makes (does not start) a primary in <paramref name="parent"/>/<paramref name="name"/>, ready to send
    /// its log to standbys.</summary>
    public static PgCluster CreatePrimary(string parent, string name, PgClusterSettings settings)
    {
        var (dir, user) = NewFolder(parent, name);
        var cluster = new PgCluster(dir, FreePort(), settings, user);
        Check(Run(user, [], Bin("initdb"), "-D", cluster.DataDir, "-U", Superuser, "-A", "trust", "-E", "UTF8", "--locale=C", "-N"));
        cluster.Configure(primary: true);
        return cluster;
    }

    /// <summary>Makes (does not start) a hot standby of this running primary from a base backup taken now.</summary>
    public PgCluster CreateStandby(string parent, string name, PgClusterSettings settings)
    {
        var (dir, user) = NewFolder(parent, name);
        var standby = new PgCluster(dir, FreePort(), settings, user);
        // Taken from where the standby will run (its namespace), so that its connection to the primary is the one
        // the backup records for streaming.
        Check(Run(user, settings.Launch, Bin("pg_basebackup"), "-D", standby.DataDir, "-h", Host, "-p", Port.ToString(CultureInfo.InvariantCulture),
            "-U", Superuser, "-X", "stream", "-R", "-c", "fast"));
        standby.Configure(primary: false);
        return standby;
    }

    void Configure(bool primary)
    {
        var conf = new StringBuilder($"""

            listen_addresses = '{_settings.Listen?.ToString() ?? ""}'
            unix_socket_directories = '{Dir}'
            port = {Port}
            max_connections = 400
            logging_collector = off
            """);
        conf.Append('\n');
        if (primary)
            conf.Append("wal_level = replica\nmax_wal_senders = 10\nwal_keep_size = '512MB'\nhot_standby = on\n");
        if (!_settings.Durable)
            conf.Append("fsync = off\nsynchronous_commit = off\nfull_page_writes = off\n");
        foreach (var line in _settings.Conf)
            conf.Append(line).Append('\n');
        File.AppendAllText(Path.Combine(DataDir, "postgresql.conf"), conf.ToString());
        if (primary && _settings.TrustNetwork is { } net)
            File.AppendAllText(Path.Combine(DataDir, "pg_hba.conf"), $"\nhost all all {net} trust\nhost replication all {net} trust\n");
    }

    /// <summary>Starts the server and waits until it takes connections (a standby once it is consistent).</summary>
    public async Task StartAsync(TimeSpan? deadline = null)
    {
        if (_server is { HasExited: false })
            return;
        // setpriv changes the user and runs the server in its own place (runuser would stay its parent and stop
        // itself when the server is stopped), so the process started here is the postmaster.
        var start = Start(null, [.. _settings.Launch, .. _user is null ? Array.Empty<string>() : ["setpriv", "--reuid", _user, "--regid", _user, "--init-groups"]],
            Bin("postgres"), "-D", DataDir);
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        _server = Process.Start(start) ?? throw new InvalidOperationException("postgres did not start");
        _server.ErrorDataReceived += (_, e) => Keep(e.Data);
        _server.OutputDataReceived += (_, e) => Keep(e.Data);
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        Watch(_server.Id);
        var until = DateTime.UtcNow + (deadline ?? TimeSpan.FromSeconds(60));
        var cs = new NpgsqlConnectionStringBuilder(SocketConnectionString()) { Pooling = false, Timeout = 2 }.ToString();
        while (true)
        {
            try
            {
                await using var c = new NpgsqlConnection(cs);
                await c.OpenAsync();
                return;
            }
            catch (Exception e) when (e is NpgsqlException or SocketException or IOException)
            {
                if (_server.HasExited || DateTime.UtcNow > until)
                    throw new InvalidOperationException($"PostgreSQL in {Dir} did not start:\n{Log}", e);
                await Task.Delay(50);
            }
        }
    }

    /// <summary>A detached shell that ends the server and deletes the folder once this process is gone, also when
    /// it was killed and ran no clean-up of its own.</summary>
    void Watch(int server)
    {
        const string script = """
            exec </dev/null >/dev/null 2>&1
            while kill -0 "$1" && kill -0 "$2"; do sleep 1; done
            if kill -0 "$2"; then kill -QUIT "$2"; sleep 2; rm -rf "$3"; fi
            """;
        var start = new ProcessStartInfo("setsid") { UseShellExecute = false };
        foreach (var arg in new[] { "-f", "sh", "-c", script, "sh", Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
            server.ToString(CultureInfo.InvariantCulture), Dir })
            start.ArgumentList.Add(arg);
        try
        {
            using var p = Process.Start(start)!;
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No setsid: a crashed run leaves its servers to be ended by hand.
        }
    }

    void Keep(string? line)
    {
        if (line is null)
            return;
        lock (_log)
            _log.AppendLine(line);
    }

    /// <summary>A fast shutdown (clients disconnected, the log written), and waits until the server is gone.</summary>
    public async Task StopAsync()
    {
        if (_server is not { HasExited: false } server)
            return;
        if (Postmaster() is { } pid)
            kill(pid, SIGINT);
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await server.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            Kill();
            await server.WaitForExitAsync();
        }
    }

    /// <summary>As a crash of its machine: the postmaster and every backend killed at once.</summary>
    public void Kill()
    {
        var all = Processes();
        foreach (var pid in all)
            kill(pid, SIGKILL);
        if (_server is { HasExited: false } server)
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }

    /// <summary>Stops (<paramref name="frozen"/>) or resumes every process of the server: a machine that hangs.</summary>
    public void Freeze(bool frozen)
    {
        foreach (var pid in Processes())
            kill(pid, frozen ? SIGSTOP : SIGCONT);
    }

    int? Postmaster()
    {
        try
        {
            var line = File.ReadLines(Path.Combine(DataDir, "postmaster.pid")).FirstOrDefault();
            return int.TryParse(line, CultureInfo.InvariantCulture, out var pid) && Directory.Exists("/proc/" + pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>The postmaster and its children.</summary>
    List<int> Processes()
    {
        var all = new List<int>();
        if (Postmaster() is not { } root)
            return all;
        var pending = new Stack<int>([root]);
        while (pending.TryPop(out var pid))
        {
            all.Add(pid);
            try
            {
                foreach (var child in File.ReadAllText($"/proc/{pid}/task/{pid}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    pending.Push(int.Parse(child, CultureInfo.InvariantCulture));
            }
            catch (IOException)
            {
            }
        }
        return all;
    }

    /// <summary>CPU milliseconds of the server's processes that run now (user and system).</summary>
    public double CpuMs()
    {
        double total = 0;
        foreach (var pid in Processes())
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                total += (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) * 1000.0 / 100;
            }
            catch (IOException)
            {
            }
        }
        return total;
    }

    public async Task ExecAsync(string sql, string database = "postgres")
    {
        await using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(SocketConnectionString(database)) { Pooling = false }.ToString());
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c) { CommandTimeout = 600 };
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task<T> ScalarAsync<T>(string sql, string database = "postgres")
    {
        await using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(SocketConnectionString(database)) { Pooling = false }.ToString());
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        return (T)(await cmd.ExecuteScalarAsync())!;
    }

    /// <summary>Waits until this standby has replayed everything its primary had written when the wait began.</summary>
    public async Task CatchUpAsync(PgCluster primary, TimeSpan deadline)
    {
        var target = await primary.ScalarAsync<NpgsqlTypes.NpgsqlLogSequenceNumber>("SELECT pg_current_wal_insert_lsn()");
        var until = DateTime.UtcNow + deadline;
        while ((await ScalarAsync<NpgsqlTypes.NpgsqlLogSequenceNumber>("SELECT pg_last_wal_replay_lsn()")) < target)
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"the standby in {Dir} did not catch up");
            await Task.Delay(20);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            Freeze(false);
            await StopAsync();
        }
        finally
        {
            _server?.Dispose();
            try
            {
                Directory.Delete(Dir, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    static ProcessStartInfo Start(string? user, IReadOnlyList<string> launch, string file, params string[] args)
    {
        var words = new List<string>(launch);
        if (user is not null)
            words.AddRange(["runuser", "-u", user, "--"]);
        words.Add(file);
        words.AddRange(args);
        var start = new ProcessStartInfo(words[0]) { UseShellExecute = false, WorkingDirectory = "/tmp" };
        foreach (var w in words.Skip(1))
            start.ArgumentList.Add(w);
        return start;
    }

    static (bool Ok, string Output) Run(string? user, IReadOnlyList<string> launch, string file, params string[] args)
    {
        var start = Start(user, launch, file, args);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode == 0, $"{string.Join(' ', start.ArgumentList.Prepend(start.FileName))} ({p.ExitCode}):\n{stdout.Result}{stderr.Result}");
    }

    static void Check((bool Ok, string Output) run)
    {
        if (!run.Ok)
            throw new InvalidOperationException(run.Output);
    }

    const int SIGINT = 2, SIGKILL = 9, SIGCONT = 18, SIGSTOP = 19;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);
}
