using System.Data.Common;
using Npgsql;

namespace Quellbrook.Server.Storage;

/// <summary>
/// A database that stops answering must not hold a request for Npgsql's default 30 seconds (or, waiting for a
/// pooled connection, for good): each statement, each new connection and each wait for a free one in the pool gets
/// <see cref="ServiceOptions.StoreTimeoutSeconds"/>, after which the request fails and answers 503. A connection
/// string that sets a timeout itself keeps its own.
/// </summary>
public static class PostgresTimeouts
{
    public static string Apply(string connectionString, int seconds)
    {
        // The Npgsql builder answers every known key as present, so what was written is read from a plain one.
        var written = new DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Has(params string[] keys) => keys.Any(written.ContainsKey);
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!Has("Command Timeout", "CommandTimeout"))
            b.CommandTimeout = seconds;
        if (!Has("Timeout"))
            b.Timeout = seconds;
        return b.ConnectionString;
    }
}
