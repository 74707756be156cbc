/*
 * Bulk-loads benchmark data by raw SQL into tables that the service's own store code has created
 * first. SeedAsync opens and closes that store, draws every player from one lazy sequence, and
 * streams it into PostgreSQL through binary COPY or, for other storage values, into SQLite through
 * prepared inserts. It returns the active players with the plain passwords and star totals that
 * the load needs to build valid requests. SeedLevelsAsync is PostgreSQL only and adds level rows
 * in a single statement.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Quellbrook.Server;
using Quellbrook.Server.Storage;

namespace Quellbrook.Bench.Service;

/// <summary>
/// Fills a fresh store with <c>users</c> players, star totals uniform in 1–3,000 and 30 % with a score in the
/// current challenge month, written in bulk beside the service (which is not running yet); on PostgreSQL the rank
/// counts are then rebuilt from the rows as the migration does (a SQLite service counts them as it opens). The active players, spread evenly over the table, get real
/// passwords (hashed with 1,000 iterations, so that seeding takes seconds); the rest share one hash.
/// </summary>
static class Seeder
{
    /// <summary>
    /// Password is the plain text whose hash went into the row, and Stars equals the stored total.
    /// </summary>
    public sealed record Active(int Id, string Password, int Stars);

    static readonly string[] Countries = ["us", "de", "kr", "jp", "br", "fr", "gb", "in"];

    /// <summary>Shared levels for the listings of the read-heavy mix: names, plays and ratings spread out.</summary>
    public static async Task SeedLevelsAsync(ServiceOptions options, int count)
    {
        // Nothing here creates shared_levels, so the stores must be opened before the INSERT; the
        // result of HiddenAsync is discarded.
        await using (var store = await ServiceApp.OpenStoreAsync(options))
        await using (var levels = Quellbrook.Server.Levels.LevelStore.For(options, store))
            await levels.HiddenAsync();
        await using var c = new NpgsqlConnection(options.ConnectionString);
        await c.OpenAsync();
        // Values derive from g, so runs repeat: g = 1 gives 'lvl000000001', 2919 plays and 729
        // clears. Ratings average 3, except that each 50th level has none. The products are
        // 32-bit, so g * 104729 overflows and fails the statement once count passes 20,505.
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO shared_levels (id, account_id, name, author, search_key, body, created_at, plays, clears, rating_sum, rating_count) " +
            "SELECT 'lvl' || lpad(g::text, 9, '0'), g % 500 + 1, 'Level ' || g, 'Author ' || (g % 500), 'level ' || g || chr(10) || 'author ' || (g % 500), " +
            "convert_to('{\"name\":\"Level ' || g || '\"}', 'UTF8'), 1700000000000 + g * 1000, (g * 7919) % 5000, (g * 104729) % 2000, (g % 50) * 3, g % 50 " +
            "FROM generate_series(1, $1) g", c);
        cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = count });
        await cmd.ExecuteNonQueryAsync();
        await using var analyze = new NpgsqlCommand("ANALYZE shared_levels", c);
        await analyze.ExecuteNonQueryAsync();
    }

    public static async Task<Active[]> SeedAsync(ServiceOptions options, int users, int active, int month)
    {
        // Migrate through the service's own store, then close it.
        await (await ServiceApp.OpenStoreAsync(options)).DisposeAsync();
        // The fixed seed repeats stars, scores and ages from run to run; passwords and the current
        // time still differ.
        var rng = new Random(12345);
        // With 10,000 users and 3,000 active the step is 3, giving ids 1, 4, … 8998. Rounding down
        // keeps the last id within users, and the outer Max keeps the step at 1 or more, so ids
        // stay distinct.
        var step = Math.Max(1, users / Math.Max(active, 1));
        var activeIds = new HashSet<int>(Enumerable.Range(0, Math.Min(active, users)).Select(i => 1 + i * step));
        var passwords = activeIds.ToDictionary(id => id, _ => Secrets.NewPassword());
        var hashes = new System.Collections.Concurrent.ConcurrentDictionary<int, string>();
        Parallel.ForEach(passwords, p => hashes[p.Key] = Secrets.HashPassword(p.Value, 1000));
        // This password is not kept, so players outside the active set cannot be logged in by the
        // load.
        var shared = Secrets.HashPassword(Secrets.NewPassword(), 1000);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var stars = new int[users + 1];
        // Lazy, and with side effects: enumerating it draws from rng and fills stars. It must run
        // exactly once, before the return reads stars; a second pass would draw other numbers and
        // no longer match the stored rows.
        var rows = Enumerable.Range(1, users).Select(id =>
        {
            stars[id] = rng.Next(1, 3001);
            // -1 marks a player without a score; real scores run from 1 to 100,000.
            var score = rng.Next(100) < 30 ? rng.Next(1, 100_001) : -1;
            return (Id: id, Hash: hashes.TryGetValue(id, out var h) ? h : shared, Name: "Player " + id.ToString(CultureInfo.InvariantCulture),
                Country: Countries[id % Countries.Length], Stars: stars[id], At: now - rng.Next(1, 1_000_000_000), Score: score);
        });

        if (options.Storage == "postgres")
        {
            await using var c = new NpgsqlConnection(options.ConnectionString);
            await c.OpenAsync();
            // Scores wait in memory because the connection cannot start a second COPY while the
            // first is open.
            var scores = new List<(int Id, int Score, long At)>();
            await using (var copy = await c.BeginBinaryImportAsync(
                "COPY users (id, password_hash, name, country, email, stars, stars_at, created_at) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var r in rows)
                {
                    // Values must follow the column list in order and type, as binary COPY does no
                    // conversion; r.At is written twice, for stars_at and created_at.
                    await copy.StartRowAsync();
                    await copy.WriteAsync(r.Id, NpgsqlDbType.Integer);
                    await copy.WriteAsync(r.Hash, NpgsqlDbType.Text);
                    await copy.WriteAsync(r.Name, NpgsqlDbType.Text);
                    await copy.WriteAsync(r.Country, NpgsqlDbType.Text);
                    await copy.WriteAsync("", NpgsqlDbType.Text);
                    await copy.WriteAsync(r.Stars, NpgsqlDbType.Integer);
                    await copy.WriteAsync(r.At, NpgsqlDbType.Bigint);
                    await copy.WriteAsync(r.At, NpgsqlDbType.Bigint);
                    if (r.Score >= 0)
                        scores.Add((r.Id, r.Score, r.At));
                }
                // Without this call, disposing the importer cancels the COPY and no rows are kept.
                await copy.CompleteAsync();
            }
            await using (var copy = await c.BeginBinaryImportAsync("COPY challenge_best (user_id, month, score, at) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var (id, score, at) in scores)
                {
                    await copy.StartRowAsync();
                    await copy.WriteAsync(id, NpgsqlDbType.Integer);
                    await copy.WriteAsync(month, NpgsqlDbType.Integer);
                    await copy.WriteAsync(score, NpgsqlDbType.Integer);
                    await copy.WriteAsync(at, NpgsqlDbType.Bigint);
                }
                await copy.CompleteAsync();
            }
            // COPY with explicit ids leaves the sequence untouched, so setval moves it past the
            // highest id to avoid collisions on later inserts. The counts are derived from the
            // loaded rows, so this runs after both COPYs. The two inserted SQL fragments must end
            // with their own semicolons.
            await using var counts = new NpgsqlCommand(
                "SELECT setval(pg_get_serial_sequence('users', 'id'), (SELECT MAX(id) FROM users)); DELETE FROM rank_counts; " +
                RankCounts.BackfillSql(sharded: true) + "CLUSTER rank_counts USING rank_counts_pkey; DELETE FROM star_top; " + PostgresGameStore.FillStarTopSql +
                "ANALYZE users; ANALYZE challenge_best; ANALYZE rank_counts; ANALYZE star_top;", c);
            counts.CommandTimeout = 600;
            await counts.ExecuteNonQueryAsync();
        }
        else
        {
            // Without pooling, disposing the connection really closes the file.
            await using var c = new SqliteConnection($"Data Source={Path.Combine(options.DataDir, "quellbrook.db")};Pooling=False");
            await c.OpenAsync();
            // One transaction spares a commit per row.
            await using var tx = c.BeginTransaction();
            await using var user = c.CreateCommand();
            user.Transaction = tx;
            user.CommandText = "INSERT INTO users (id, password_hash, name, country, email, stars, stars_at, created_at) VALUES ($i, $h, $n, $c, '', $s, $a, $a)";
            // Array positions, not names, tie these parameters to the assignments in the loop.
            var ps = new[] { "$i", "$h", "$n", "$c", "$s", "$a" }.Select(n => user.Parameters.Add(new SqliteParameter { ParameterName = n })).ToArray();
            await using var best = c.CreateCommand();
            best.Transaction = tx;
            best.CommandText = "INSERT INTO challenge_best (user_id, month, score, at) VALUES ($i, $m, $s, $a)";
            var bs = new[] { "$i", "$m", "$s", "$a" }.Select(n => best.Parameters.Add(new SqliteParameter { ParameterName = n })).ToArray();
            foreach (var r in rows)
            {
                (ps[0].Value, ps[1].Value, ps[2].Value, ps[3].Value, ps[4].Value, ps[5].Value) = (r.Id, r.Hash, r.Name, r.Country, r.Stars, r.At);
                await user.ExecuteNonQueryAsync();
                if (r.Score >= 0)
                {
                    (bs[0].Value, bs[1].Value, bs[2].Value, bs[3].Value) = (r.Id, month, r.Score, r.At);
                    await best.ExecuteNonQueryAsync();
                }
            }
            await tx.CommitAsync();
            // Runs after the commit because a checkpoint cannot complete inside an open write
            // transaction; TRUNCATE moves the log into the database file and empties it.
            await using var analyze = c.CreateCommand();
            analyze.CommandText = "ANALYZE; PRAGMA wal_checkpoint(TRUNCATE)";
            await analyze.ExecuteNonQueryAsync();
        }
        return [.. activeIds.Order().Select(id => new Active(id, passwords[id], stars[id]))];
    }
}
