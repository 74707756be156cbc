using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Npgsql;

namespace Quellbrook.Server.Tests;

/// <summary>The PostgreSQL the tests work in: the database named by QUELLBROOK_TEST_PG, else a throw-away cluster of
/// this test run's own, so that a plain `dotnet test` needs nothing but the server package. The cluster lives in
/// /tmp/quellbrook-pg-PID-…, listens on a unix socket inside that folder only (trust, no TCP), and is stopped and
/// deleted when the run ends.</summary>
public static class TestPostgres
{
    const string DirPrefix = "quellbrook-pg-";
    const string Superuser = "quellbrook";
    const string Database = "quellbrook_test";

    static readonly Lazy<string> Own = new(Provision, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A connection string whose user may create schemas; throws with the reason when there is none. One
    /// cluster per run: a failure to start it is kept and reported by every PostgreSQL case.</summary>
    public static string ConnectionString
    {
        get
        {
            var pg = Environment.GetEnvironmentVariable(TestService.PgVariable);
            return string.IsNullOrWhiteSpace(pg) ? Own.Value : pg;
        }
    }

    static string Provision()
    {
        var (initdb, pgCtl) = FindServer() ?? throw new InvalidOperationException(
            $"PostgreSQL tests cannot run: no PostgreSQL server found (initdb and pg_ctl under /usr/lib/postgresql/*/bin or on PATH). " +
            $"Install it (apt-get install postgresql) or set {TestService.PgVariable} to a database whose owner may create schemas (see README).");
        // PostgreSQL refuses to run as root (CI runs the tests as root): the cluster then belongs to an unprivileged user.
        var user = Environment.IsPrivilegedProcess ? (Succeeds(null, "id", "-u", "postgres") ? "postgres" : "nobody") : null;
        RemoveStale();

        var dir = $"/tmp/{DirPrefix}{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}";
        var data = Path.Combine(dir, "data");
        Run(user, "mkdir", "-m", "700", dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAndDelete(dir);
        StartWatchdog(pgCtl, user, dir);

        Run(user, initdb, "-D", data, "-U", Superuser, "-A", "trust", "-E", "UTF8", "--locale=C", "-N");
        // The port only names the socket file, but a port of its own keeps the shared memory keys of two clusters apart.
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        File.AppendAllText(Path.Combine(data, "postgresql.conf"), $"""

            listen_addresses = ''
            unix_socket_directories = '{dir}'
            port = {port}
            fsync = off
            synchronous_commit = off
            full_page_writes = off
            # Test classes run at once, each service with a pool of its own: more than the default 100 slots.
            max_connections = 400

            """);
        var log = Path.Combine(dir, "server.log");
        try
        {
            Run(user, pgCtl, "start", "-w", "-t", "60", "-D", data, "-l", log);
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException(e.Message + (File.Exists(log) ? "\n" + File.ReadAllText(log) : ""), e);
        }

        var admin = new NpgsqlConnectionStringBuilder { Host = dir, Port = port, Username = Superuser, Database = "postgres", Pooling = false };
        using (var c = new NpgsqlConnection(admin.ToString()))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {Database}", c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(admin.ToString()) { Database = Database, Pooling = true }.ToString();
    }

    /// <summary>The newest /usr/lib/postgresql/VERSION/bin, else the one on PATH.</summary>
    static (string InitDb, string PgCtl)? FindServer()
    {
        var versions = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => (Dir: Path.Combine(d, "bin"), Version: decimal.TryParse(Path.GetFileName(d), NumberStyles.Number, CultureInfo.InvariantCulture, out var v) ? v : -1))
                .OrderByDescending(x => x.Version).Select(x => x.Dir)
            : [];
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (var bin in versions.Concat(path))
        {
            string initdb = Path.Combine(bin, "initdb"), pgCtl = Path.Combine(bin, "pg_ctl");
            if (IsProgram(initdb) && IsProgram(pgCtl))
                return (initdb, pgCtl);
        }
        return null;
    }

    /// <summary>A file, or a link that still leads to one (a link on PATH may outlive the package it pointed into).</summary>
    static bool IsProgram(string path)
    {
        var file = new FileInfo(path);
        try
        {
            return file.Exists && (file.LinkTarget is null || file.ResolveLinkTarget(true) is { Exists: true });
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>A run that died before it could clean up (and whose watchdog died too) leaves its folder: its test
    /// process is gone.</summary>
    static void RemoveStale()
    {
        if (!Directory.Exists("/proc/self"))
            return;
        foreach (var dir in Directory.GetDirectories("/tmp", DirPrefix + "*"))
        {
            var pid = Path.GetFileName(dir)[DirPrefix.Length..].Split('-')[0];
            if (int.TryParse(pid, CultureInfo.InvariantCulture, out _) && !Directory.Exists("/proc/" + pid))
                StopAndDelete(dir);
        }
    }

    /// <summary>Immediate shutdown by signal, not by pg_ctl: the test host is given little time to exit, and a signal
    /// sent is enough for the server to go even when the host is killed before the folder is gone.</summary>
    static void StopAndDelete(string dir)
    {
        var pidFile = Path.Combine(dir, "data", "postmaster.pid");
        if (Postmaster(pidFile) is { } pid && kill(pid, SIGQUIT) == 0)
        {
            for (var i = 0; i < 200 && File.Exists(pidFile); i++)
                Thread.Sleep(10);
        }
        try
        {
            Directory.Delete(dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The running server of a data folder; a pid file whose number now belongs to another program is stale.</summary>
    static int? Postmaster(string pidFile)
    {
        try
        {
            return int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), CultureInfo.InvariantCulture, out var pid)
                && File.ReadAllText($"/proc/{pid}/comm").Trim() == "postgres" ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    const int SIGQUIT = 3;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>A detached shell that stops the cluster and deletes its folder once this process is gone, whether it
    /// exited or crashed (a killed test host runs no exit handlers).</summary>
    static void StartWatchdog(string pgCtl, string? user, string dir)
    {
        const string script = """
            exec </dev/null >/dev/null 2>&1
            while kill -0 "$1"; do sleep 1; done
            if [ -f "$2/data/postmaster.pid" ]; then
              if [ -n "$4" ]; then runuser -u "$4" -- "$3" stop -D "$2/data" -m immediate; else "$3" stop -D "$2/data" -m immediate; fi
            fi
            rm -rf "$2"
            """;
        var start = new ProcessStartInfo("setsid") { UseShellExecute = false };
        foreach (var arg in new[] { "-f", "sh", "-c", script, "sh", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), dir, pgCtl, user ?? "" })
            start.ArgumentList.Add(arg);
        try
        {
            using var p = Process.Start(start)!;
            p.WaitForExit();
        }
        catch (Win32Exception)
        {
            // No setsid: the next run removes what a crash leaves behind.
        }
    }

    static bool Succeeds(string? user, string file, params string[] args)
    {
        try
        {
            Run(user, file, args);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Runs a program, as the given user when one is given, and throws with its output when it fails.</summary>
    static void Run(string? user, string file, params string[] args)
    {
        var start = new ProcessStartInfo(user is null ? file : "runuser")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = "/tmp",
        };
        if (user is not null)
            foreach (var arg in new[] { "-u", user, "--", file })
                start.ArgumentList.Add(arg);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}):\n{stdout.Result}{stderr.Result}");
    }
}
