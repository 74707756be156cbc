using Microsoft.Extensions.Logging;
using Quellbrook.Contracts.Service;

namespace Quellbrook.Server;

/// <summary>Settings of one service instance. Bound from configuration by the standalone program; set in code by
/// a host that embeds the service.</summary>
public sealed class ServiceOptions
{
    /// <summary>Folder of the SQLite file and the mail outbox.</summary>
    public string DataDir { get; set; } = "data";

    /// <summary>"sqlite" (the embedded default) or "postgres".</summary>
    public string Storage { get; set; } = "sqlite";

    /// <summary>PostgreSQL connection string; ignored for SQLite.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>How long a PostgreSQL statement, connection or wait for a pooled connection may take before the
    /// request fails with 503 (unless the connection string sets its own).</summary>
    public int StoreTimeoutSeconds { get; set; } = 5;

    /// <summary>Hot standbys of the PostgreSQL primary that reads may go to.</summary>
    public ReplicaOptions Replicas { get; set; } = new();

    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Where the request key takes its 3 characters from the password.</summary>
    public int KeyPasswordOffset { get; set; } = RequestKey.DefaultPasswordOffset;

    /// <summary>Where the request key takes its 10 characters from the digest's hexadecimal text.</summary>
    public int KeyDigestOffset { get; set; } = RequestKey.DefaultDigestOffset;

    public const int DefaultHashIterations = 100_000;

    /// <summary>PBKDF2 iterations for new password hashes; stored hashes keep their own count.</summary>
    public int PasswordHashIterations { get; set; } = DefaultHashIterations;

    /// <summary>Verified (user, password) pairs kept in memory so that requests skip the slow hash.</summary>
    public int VerifiedCacheSize { get; set; } = 200_000;

    /// <summary>Base address put into mailed links; empty means the first address the service listens on.</summary>
    public string PublicUrl { get; set; } = "";

    public RateLimitOptions RateLimit { get; set; } = new();

    public SmtpOptions Smtp { get; set; } = new();

    public Levels.LevelOptions Levels { get; set; } = new();

    /// <summary>Run tickets, their verification and "Rankings:VerifiedOnly".</summary>
    public Runs.RunOptions Runs { get; set; } = new();

    /// <summary>Clock of the service (verification expiry, sign-in lock-out, ranking months).</summary>
    public TimeProvider? Clock { get; set; }

    /// <summary>Sets up logging of an embedded service; with none, an embedded service logs nothing.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    public const int PasswordLength = 20;

    /// <summary>Throws when a setting cannot work.</summary>
    public void Validate()
    {
        if (Storage is not ("sqlite" or "postgres"))
            throw new InvalidOperationException($"Storage must be \"sqlite\" or \"postgres\", not \"{Storage}\".");
        if (Storage == "postgres" && string.IsNullOrWhiteSpace(ConnectionString))
            throw new InvalidOperationException("Storage \"postgres\" needs a ConnectionString.");
        if (Replicas.ConnectionStrings.Count > 64)
            throw new InvalidOperationException("Replicas:ConnectionStrings takes at most 64 standbys.");
        if (Replicas.ConnectionStrings.Count > 0 && Storage != "postgres")
            throw new InvalidOperationException("Replicas:ConnectionStrings need Storage \"postgres\".");
        if (Replicas.MaxLagMs < 1 || Replicas.ReadTimeoutMs < 1 || Replicas.CheckIntervalMs < 1)
            throw new InvalidOperationException("Replicas:MaxLagMs, Replicas:ReadTimeoutMs and Replicas:CheckIntervalMs must be above 0.");
        if (KeyPasswordOffset < 0 || KeyPasswordOffset > PasswordLength - RequestKey.PasswordCharacters)
            throw new InvalidOperationException($"KeyPasswordOffset must be between 0 and {PasswordLength - RequestKey.PasswordCharacters}.");
        if (KeyDigestOffset < 0 || KeyDigestOffset > RequestKey.MaxDigestOffset)
            throw new InvalidOperationException($"KeyDigestOffset must be between 0 and {RequestKey.MaxDigestOffset}.");
        // Checked only with a mail server: loading the mail library costs the embedded start ~15 ms and the game
        // most of a megabyte. In a method of its own, since compiling this one would load the library anyway.
        if (Smtp.Host.Length > 0 && !IsMailAddress(Smtp.From))
            throw new InvalidOperationException("Smtp:From must be a mail address.");
        if (StoreTimeoutSeconds < 1)
            throw new InvalidOperationException("StoreTimeoutSeconds must be at least 1.");
        if (PasswordHashIterations < 1000)
            throw new InvalidOperationException("PasswordHashIterations must be at least 1000.");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static bool IsMailAddress(string text) => MimeKit.MailboxAddress.TryParse(text, out _);
}

public sealed class ReplicaOptions
{
    /// <summary>Connection strings of the primary's hot standbys; none: every read goes to the primary.</summary>
    public List<string> ConnectionStrings { get; set; } = [];

    /// <summary>A standby that may miss writes committed longer ago than this is skipped: the most a list, a rank
    /// or a level listing can lag behind the primary.</summary>
    public int MaxLagMs { get; set; } = 500;

    /// <summary>A read a standby has not answered in this time runs elsewhere, and the standby is skipped until it
    /// answers a check again.</summary>
    public int ReadTimeoutMs { get; set; } = 500;

    /// <summary>How often the primary's log position and each standby's replay are checked.</summary>
    public int CheckIntervalMs { get; set; } = 100;

    /// <summary>The primary also takes reads when it has fewer in flight than the least busy standby; false keeps
    /// it to writes and the reads that must see them.</summary>
    public bool PrimaryReads { get; set; } = true;

    /// <summary>At most this many of those reads on the primary at once from one process.</summary>
    public int PrimaryReadsInFlight { get; set; } = int.MaxValue;
}

public sealed class RateLimitOptions
{
    /// <summary>Steady requests per second allowed to one remote address.</summary>
    public int PermitsPerSecond { get; set; } = 20;

    /// <summary>Requests one remote address may send in a burst.</summary>
    public int Burst { get; set; } = 60;

    /// <summary>Requests per second for loopback callers (the embedded game, local benchmarks); 0 = unlimited.</summary>
    public int LoopbackPermitsPerSecond { get; set; }

    /// <summary>Account requests (create, sign-in, mail) per minute and address, loopback included.</summary>
    public int AccountPermitsPerMinute { get; set; } = 60;
}

public sealed class SmtpOptions
{
    /// <summary>SMTP server; empty means mails go to the outbox folder of the data directory.</summary>
    public string Host { get; set; } = "";
    public int Port { get; set; } = 587;
    public bool UseStartTls { get; set; } = true;
    public string User { get; set; } = "";
    public string Password { get; set; } = "";
    public string From { get; set; } = "Quellbrook <no-reply@localhost>";
}
