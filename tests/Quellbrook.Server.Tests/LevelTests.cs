using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Quellbrook.Server.Levels;

namespace Quellbrook.Server.Tests;

/// <summary>Shared levels over loopback on both backends: upload, list, download, plays, ratings, reports.</summary>
public sealed class LevelTests
{
    public static TheoryData<string> Backends() => TestService.Backends();

    const string Password = "Tpw-0123456789abcdef";
    const string Wall = "1111111111177111111111111111111111111111";

    /// <summary>A valid level file with the odd spacing a hand-edited file has, so that a download that was
    /// re-encoded would show.</summary>
    public static string Level(string name = "Castle run", string author = "Mira", string extraTarget = "")
    {
        var battle = $"{{ \"bricks\": \"{Wall}\",\n  \"targetsInfo\": [ {{\"x\":1,\"y\":4,\"z\":0,\"targetKind\":1015,\"hp\":4}} {extraTarget} ] }}";
        return $"{{\"name\": \"{name}\", \"author\": \"{author}\", \"version\": 1, \"created\": \"2026-12-25T12:00:00Z\",\n\"battles\": [{battle},\n {battle}, {battle}]}}\n";
    }

    static async Task<string> TokenAsync(TestService s, string email)
    {
        using var response = await s.Http.PostAsJsonAsync(s.Service.AccountsUrl + "/create", new { email, password = Password });
        var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.True(json.GetProperty("ok").GetBoolean(), json.ToString());
        return json.GetProperty("token").GetString()!;
    }

    static string Url(TestService s, string path = "") => s.Service.BaseUrl + LevelEndpoints.Prefix + path;

    static async Task<(int Status, JsonElement Json)> SendAsync(TestService s, HttpMethod method, string path, string? body = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, Url(s, path));
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await s.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True((int)response.StatusCode < 500, text);
        return ((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    static async Task<string> UploadAsync(TestService s, string token, string body)
    {
        var (status, json) = await SendAsync(s, HttpMethod.Post, "", body, token);
        Assert.True(status == 201, json.ToString());
        return json.GetProperty("id").GetString()!;
    }

    static async Task<JsonElement[]> ListAsync(TestService s, string query = "")
    {
        var (status, json) = await SendAsync(s, HttpMethod.Get, query);
        Assert.Equal(200, status);
        return json.GetProperty("levels").EnumerateArray().ToArray();
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task An_upload_with_a_session_is_listed_and_downloads_as_it_was_sent(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        var token = await TokenAsync(s, "mira@example.com");
        var body = Level();
        var id = await UploadAsync(s, token, body);

        var row = Assert.Single(await ListAsync(s));
        Assert.Equal(id, row.GetProperty("id").GetString());
        Assert.Equal(("Castle run", "Mira", 0, 0, 0.0), (row.GetProperty("name").GetString(), row.GetProperty("author").GetString(),
            row.GetProperty("plays").GetInt32(), row.GetProperty("clears").GetInt32(), row.GetProperty("rating").GetDouble()));
        var downloaded = await s.Http.GetByteArrayAsync(Url(s, "/" + id));
        Assert.Equal(Encoding.UTF8.GetBytes(body), downloaded);

        Assert.Equal(404, (await SendAsync(s, HttpMethod.Get, "/aaaaaaaaaaaa")).Status);
        Assert.Equal(404, (await SendAsync(s, HttpMethod.Get, "/..%2F..%2Fetc")).Status);
    }

    public static TheoryData<string, string, string?, int, string> Refusals() => new()
    {
        { "sqlite", Level(), null, 401, "sign in" },
        { "sqlite", Level(), "not-a-session", 401, "sign in" },
        { "sqlite", "{ not json", "*", 400, "not JSON" },
        { "sqlite", Level().Replace("\"version\": 1", "\"version\": 7"), "*", 400, "This level is of version 7; this game reads version 1 levels." },
        { "sqlite", Level(extraTarget: ",{\"x\":0,\"y\":0,\"targetKind\":4242}"), "*", 400, "Battle 1: Monster 2 is of a kind this game does not know (number 4242)." },
        { "sqlite", Level() + new string(' ', 70_000), "*", 413, "larger than" },
        { "postgres", Level(), null, 401, "sign in" },
        { "postgres", Level(extraTarget: ",{\"x\":7,\"y\":0,\"targetKind\":1002}"), "*", 400, "Battle 1: Monster 2 (chestnut slime) is 2 cells wide and sticks out of the grid from column 8; it fits from column 1 to 7." },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task An_upload_that_is_no_valid_level_or_has_no_session_is_refused_with_the_reason(string backend, string body, string? token, int status, string reason)
    {
        await using var s = await TestService.StartAsync(backend);
        if (token == "*")
            token = await TokenAsync(s, "mira@example.com");
        var (got, json) = await SendAsync(s, HttpMethod.Post, "", body, token);
        Assert.Equal(status, got);
        Assert.Contains(reason, json.GetProperty("error").GetString());
        Assert.Empty(await ListAsync(s));
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Plays_clears_and_one_rating_per_account_order_the_lists_and_search_finds_name_or_author(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        var a = await TokenAsync(s, "a@example.com");
        var b = await TokenAsync(s, "b@example.com");
        var first = await UploadAsync(s, a, Level("Castle run", "Mira"));
        var second = await UploadAsync(s, b, Level("Ice 100%_hall", "Bo"));

        Assert.Equal([second, first], (await ListAsync(s, "?sort=new")).Select(r => r.GetProperty("id").GetString()));
        for (var i = 0; i < 3; i++)
            Assert.Equal(200, (await SendAsync(s, HttpMethod.Post, $"/{first}/play")).Status);
        Assert.Equal(200, (await SendAsync(s, HttpMethod.Post, $"/{first}/clear")).Status);
        var top = (await ListAsync(s, "?sort=played"))[0];
        Assert.Equal((first, 3, 1), (top.GetProperty("id").GetString(), top.GetProperty("plays").GetInt32(), top.GetProperty("clears").GetInt32()));

        // A second rating of an account replaces its first.
        Assert.Equal(200, (await SendAsync(s, HttpMethod.Post, $"/{second}/rate", "{\"stars\":5}", a)).Status);
        var (_, rated) = await SendAsync(s, HttpMethod.Post, $"/{second}/rate", "{\"stars\":2}", a);
        Assert.Equal((2.0, 1), (rated.GetProperty("rating").GetDouble(), rated.GetProperty("ratings").GetInt32()));
        (_, rated) = await SendAsync(s, HttpMethod.Post, $"/{second}/rate", "{\"stars\":5}", b);
        Assert.Equal((3.5, 2), (rated.GetProperty("rating").GetDouble(), rated.GetProperty("ratings").GetInt32()));
        Assert.Equal(200, (await SendAsync(s, HttpMethod.Post, $"/{first}/rate", "{\"stars\":3}", b)).Status);
        Assert.Equal([second, first], (await ListAsync(s, "?sort=rated")).Select(r => r.GetProperty("id").GetString()));
        Assert.Equal(400, (await SendAsync(s, HttpMethod.Post, $"/{first}/rate", "{\"stars\":6}", b)).Status);
        Assert.Equal(401, (await SendAsync(s, HttpMethod.Post, $"/{first}/rate", "{\"stars\":4}")).Status);

        Assert.Equal([first], (await ListAsync(s, "?q=MIRA")).Select(r => r.GetProperty("id").GetString()));
        Assert.Equal([second], (await ListAsync(s, "?q=hall")).Select(r => r.GetProperty("id").GetString()));
        // The wildcards of the search are plain letters.
        Assert.Equal([second], (await ListAsync(s, "?q=100%25_")).Select(r => r.GetProperty("id").GetString()));
        Assert.Empty(await ListAsync(s, "?q=%25%25"));
        Assert.Empty(await ListAsync(s, "?page=2"));
        Assert.Equal(400, (await SendAsync(s, HttpMethod.Get, "?sort=best")).Status);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_level_reported_by_several_accounts_is_hidden_until_the_operator_restores_it(string backend)
    {
        await using var s = await TestService.StartAsync(backend, o => o.Levels.ReportsToHide = 2);
        var a = await TokenAsync(s, "a@example.com");
        var b = await TokenAsync(s, "b@example.com");
        var id = await UploadAsync(s, a, Level());

        // One account reporting twice is one report.
        Assert.False((await SendAsync(s, HttpMethod.Post, $"/{id}/report", token: a)).Json.GetProperty("hidden").GetBoolean());
        Assert.False((await SendAsync(s, HttpMethod.Post, $"/{id}/report", token: a)).Json.GetProperty("hidden").GetBoolean());
        Assert.Single(await ListAsync(s));
        Assert.True((await SendAsync(s, HttpMethod.Post, $"/{id}/report", token: b)).Json.GetProperty("hidden").GetBoolean());
        Assert.Empty(await ListAsync(s));
        Assert.Equal(404, (await SendAsync(s, HttpMethod.Get, "/" + id)).Status);

        var output = new StringWriter();
        Assert.Equal(0, await LevelCommands.RunAsync(["levels", "hidden"], s.Options, output, TextWriter.Null));
        Assert.StartsWith(id, output.ToString());
        Assert.Equal(0, await LevelCommands.RunAsync(["levels", "restore", id], s.Options, TextWriter.Null, TextWriter.Null));
        Assert.Equal(1, await LevelCommands.RunAsync(["levels", "restore", "nosuchlevel1"], s.Options, TextWriter.Null, TextWriter.Null));
        Assert.Single(await ListAsync(s));
        Assert.Equal(200, (await SendAsync(s, HttpMethod.Get, "/" + id)).Status);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Uploads_are_limited_per_account_and_per_address_and_listed_names_are_cleaned(string backend)
    {
        await using var s = await TestService.StartAsync(backend, o =>
        {
            o.Levels.UploadsPerAccountPerDay = 2;
            o.Levels.UploadsPerAddressPerMinute = 4;
        });
        var a = await TokenAsync(s, "a@example.com");
        var b = await TokenAsync(s, "b@example.com");
        await UploadAsync(s, a, Level("A very long level name of 32 le", "Mira"));
        await UploadAsync(s, a, Level());
        var (status, json) = await SendAsync(s, HttpMethod.Post, "", Level(), a);
        Assert.Equal(429, status);
        Assert.Contains("today", json.GetProperty("error").GetString());
        await UploadAsync(s, b, Level());
        // The fifth upload from this address within the minute, whoever sends it.
        (status, json) = await SendAsync(s, HttpMethod.Post, "", Level(), b);
        Assert.Equal(429, status);
        Assert.Equal("TooManyRequests", json.GetProperty("error").GetString());

        Assert.Contains((await ListAsync(s)).Select(r => r.GetProperty("name").GetString()), n => n == "A very long level name o");
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task The_standalone_service_takes_an_upload_lists_it_and_serves_it_back_byte_equal(string backend)
    {
        string? schema = null;
        var connectionString = "";
        if (backend == "postgres")
            (connectionString, schema) = await TestService.NewSchemaAsync();
        var service = await StandaloneService.StartAsync(backend, connectionString);
        try
        {
            using var http = new HttpClient();
            var baseUrl = service.BaseUrl;
            using var created = await http.PostAsJsonAsync(baseUrl + "/quellbrook/auth/create", new { email = "mira@example.com", password = Password });
            var token = JsonDocument.Parse(await created.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString();

            var body = Level();
            using var anonymous = await http.PostAsync(baseUrl + LevelEndpoints.Prefix, new StringContent(body));
            Assert.Equal(401, (int)anonymous.StatusCode);
            using var bad = new HttpRequestMessage(HttpMethod.Post, baseUrl + LevelEndpoints.Prefix) { Content = new StringContent(Level().Replace(Wall, "12")) };
            bad.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var refused = await http.SendAsync(bad);
            Assert.Equal(400, (int)refused.StatusCode);
            Assert.Contains("The brick wall must be 40 cells, each a digit from 0 to 9.", await refused.Content.ReadAsStringAsync());

            using var up = new HttpRequestMessage(HttpMethod.Post, baseUrl + LevelEndpoints.Prefix) { Content = new StringContent(body) };
            up.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var sent = await http.SendAsync(up);
            Assert.Equal(201, (int)sent.StatusCode);
            var id = JsonDocument.Parse(await sent.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString()!;
            var list = JsonDocument.Parse(await http.GetStringAsync(baseUrl + LevelEndpoints.Prefix + "?sort=new&page=1")).RootElement;
            Assert.Equal(id, list.GetProperty("levels")[0].GetProperty("id").GetString());
            Assert.Equal(Encoding.UTF8.GetBytes(body), await http.GetByteArrayAsync(baseUrl + LevelEndpoints.Prefix + "/" + id));
        }
        finally
        {
            await service.DisposeAsync();
            if (schema is not null)
                await TestService.DropSchemaAsync(schema);
        }
    }
}
