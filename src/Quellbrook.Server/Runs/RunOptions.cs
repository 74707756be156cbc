using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Quellbrook.Server.Runs;

/// <summary>Settings of run tickets and their verification ("Verify:QueueLimit" …) and the rankings' "Rankings:VerifiedOnly".</summary>
public sealed class RunOptions
{
    /// <summary>Rank only challenge scores whose replay the service played to the same score. Off by default: a game
    /// that speaks only the old protocol sends no replays, and its players would vanish from the list.</summary>
    public bool VerifiedOnly { get; set; }

    /// <summary>Replays waiting for a worker; an upload beyond it is refused with 429 and kept by the game for later.</summary>
    public int QueueLimit { get; set; } = 2000;

    /// <summary>How long a worker holds a job; a worker that dies leaves it to another after this.</summary>
    public int LeaseSeconds { get; set; } = 60;

    /// <summary>Takes of one job before it is given up as unchecked (a replay that kills every worker that plays it).</summary>
    public int MaxAttempts { get; set; } = 3;

    /// <summary>Workers inside the service process; -1 means one for SQLite (the embedded service has no other) and
    /// none for PostgreSQL, whose workers are processes of their own (`Quellbrook.Server verify`).</summary>
    public int InProcessWorkers { get; set; } = -1;

    /// <summary>How long a ticket waits for its replay: a week, so that a run played offline can still be sent.</summary>
    public int TicketHours { get; set; } = 7 * 24;

    /// <summary>The largest replay taken, in bytes.</summary>
    public int MaxReplayBytes { get; set; } = 1024 * 1024;

    public int WorkersFor(string storage) => InProcessWorkers >= 0 ? InProcessWorkers : storage == "sqlite" ? 1 : 0;

    public static void Read(IConfiguration config, RunOptions o)
    {
        o.VerifiedOnly = string.Equals(config["Rankings:VerifiedOnly"], "true", StringComparison.OrdinalIgnoreCase);
        o.QueueLimit = Number(config, "Verify:QueueLimit", o.QueueLimit, 1);
        o.LeaseSeconds = Number(config, "Verify:LeaseSeconds", o.LeaseSeconds, 1);
        o.MaxAttempts = Number(config, "Verify:MaxAttempts", o.MaxAttempts, 1);
        o.InProcessWorkers = Number(config, "Verify:InProcessWorkers", o.InProcessWorkers, -1);
        o.TicketHours = Number(config, "Verify:TicketHours", o.TicketHours, 1);
        o.MaxReplayBytes = Number(config, "Verify:MaxReplayBytes", o.MaxReplayBytes, 1024);
    }

    static int Number(IConfiguration c, string key, int fallback, int min)
    {
        var v = c[key];
        if (string.IsNullOrWhiteSpace(v))
            return fallback;
        return int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min
            ? n
            : throw new InvalidOperationException($"Setting {key} must be a whole number of at least {min}.");
    }
}
