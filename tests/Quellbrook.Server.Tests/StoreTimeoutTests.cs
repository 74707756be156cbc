using System.Text.Json;
using Npgsql;

namespace Quellbrook.Server.Tests;

/// <summary>A PostgreSQL that stops answering: the service answers 503 after its store timeout instead of holding
/// the request, and works again once the database does.</summary>
public sealed class StoreTimeoutTests
{
    [Fact]
    public async Task With_its_tables_locked_by_another_connection_the_service_answers_503_in_its_own_words_within_the_timeout()
    {
        await using var s = await TestService.StartAsync("postgres", o => o.StoreTimeoutSeconds = 2);
        var api = s.Levels;
        Assert.Empty(await api.ListAsync());
        await s.NewPlayerAsync();

        // A client that gives up well before a request that hung on the lock for Npgsql's default 30 seconds would answer.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        await using (var other = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(TestPostgres.ConnectionString) { SearchPath = s.Schema }.ToString()))
        {
            await other.OpenAsync();
            await using var tx = await other.BeginTransactionAsync();
            await using (var lockTables = new NpgsqlCommand("LOCK TABLE shared_levels, users IN ACCESS EXCLUSIVE MODE", other, tx))
                await lockTables.ExecuteNonQueryAsync();

            using var list = await impatient.GetAsync(api.Url());
            Assert.Equal(503, (int)list.StatusCode);
            Assert.Equal("application/json; charset=utf-8", list.Content.Headers.ContentType?.ToString());
            var json = JsonDocument.Parse(await list.Content.ReadAsStringAsync()).RootElement;
            Assert.Equal("ServiceUnavailable", json.GetProperty("code").GetString());

            using var game = await impatient.GetAsync(s.Service.GetPath + "?a=n&c=us");
            Assert.Equal((503, "err:unavailable"), ((int)game.StatusCode, await game.Content.ReadAsStringAsync()));
            await tx.RollbackAsync();
        }
        Assert.Empty(await api.ListAsync());
        await s.NewPlayerAsync();
    }
}
