using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using MimeKit;
using Quellbrook.Server.Levels;

namespace Quellbrook.Server.Tests;

/// <summary>
/// The shared levels' API as a player's client uses it, against one service (in the test's process or on its own):
/// accounts made and confirmed through the mailed link, a name to share under, uploads that wait for the service's
/// check, and every other call with its status and JSON answer. It uses no fixture of the service's tests: the
/// game's tests link this file too.
/// </summary>
public sealed partial class LevelClient(HttpClient http, string baseUrl, string outboxDir)
{
    public const string Password = "Tpw-0123456789abcdef";
    const string Wall = "1111111111177111111111111111111111111111";

    public HttpClient Http => http;

    /// <summary>A valid level file with the odd spacing a hand-edited file has, so that a download that was
    /// re-encoded would show. The autoplayer clears it in about 30 game seconds; with <paramref name="hp"/> 1000 on
    /// its monsters it clears none of its runs.</summary>
    public static string Level(string name = "Castle run", string author = "Mira", string extraTarget = "", int hp = 4)
    {
        var battle = $"{{ \"bricks\": \"{Wall}\",\n  \"targetsInfo\": [ {{\"x\":1,\"y\":4,\"z\":0,\"targetKind\":1015,\"hp\":{hp}}} {extraTarget} ] }}";
        return $"{{\"name\": \"{name}\", \"author\": \"{author}\", \"version\": 1, \"created\": \"2026-12-25T12:00:00Z\",\n\"battles\": [{battle},\n {battle}, {battle}]}}\n";
    }

    public string Url(string path = "") => baseUrl + LevelEndpoints.Prefix + path;

    public async Task<(int Status, JsonElement Json)> SendAsync(HttpMethod method, string path, string? body = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, Url(path));
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True((int)response.StatusCode < 500, text);
        return ((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    public Task<(int Status, JsonElement Json)> PostAsync(string path, string? body = null, string? token = null) => SendAsync(HttpMethod.Post, path, body ?? "{}", token);

    /// <summary>A new account, signed in; its address is not confirmed.</summary>
    public async Task<string> AccountAsync(string email)
    {
        using var response = await http.PostAsJsonAsync(baseUrl + "/quellbrook/auth/create", new { email, password = Password });
        var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.True(json.GetProperty("ok").GetBoolean(), json.ToString());
        return json.GetProperty("token").GetString()!;
    }

    /// <summary>A new account whose address is confirmed through the link the service mailed to it.</summary>
    public async Task<string> ConfirmedAccountAsync(string email)
    {
        var token = await AccountAsync(email);
        await ConfirmAsync(email, token);
        return token;
    }

    /// <summary>Has the service mail the account its link and opens it, as its owner would.</summary>
    public async Task ConfirmAsync(string email, string token)
    {
        using var send = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/quellbrook/auth/send-verification") { Content = new StringContent("{}") };
        send.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using (var sent = await http.SendAsync(send))
            Assert.True(sent.IsSuccessStatusCode, await sent.Content.ReadAsStringAsync());
        string? link = null;
        foreach (var file in Directory.GetFiles(outboxDir, "*.eml"))
        {
            var message = await MimeMessage.LoadAsync(file);
            if (message.To.Mailboxes.Any(m => m.Address == email))
                link = LinkPattern().Match(message.TextBody ?? "").Value;
        }
        Assert.False(string.IsNullOrEmpty(link), $"no verification mail to {email}");
        using var opened = await http.GetAsync(link);
        Assert.Equal(200, (int)opened.StatusCode);
    }

    [GeneratedRegex(@"http://\S+/quellbrook/auth/verify\?token=[A-Za-z0-9_-]+")]
    private static partial Regex LinkPattern();

    /// <summary>A confirmed account that shares under <paramref name="name"/>.</summary>
    public async Task<string> AuthorAsync(string email, string name)
    {
        var token = await ConfirmedAccountAsync(email);
        var (status, json) = await PostAsync("/author", JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = name }), token);
        Assert.True(status == 200, json.ToString());
        return token;
    }

    /// <summary>Uploads a level; its id once the service took it (to check).</summary>
    public async Task<string> UploadAsync(string token, string body)
    {
        var (status, json) = await PostAsync("", body, token);
        Assert.True(status == 202, json.ToString());
        Assert.Equal("checking", json.GetProperty("state").GetString());
        return json.GetProperty("id").GetString()!;
    }

    /// <summary>The account's own levels, newest first.</summary>
    public async Task<JsonElement[]> MineAsync(string token)
    {
        var (status, json) = await SendAsync(HttpMethod.Get, "/mine", token: token);
        Assert.Equal(200, status);
        return json.GetProperty("levels").EnumerateArray().ToArray();
    }

    /// <summary>The level's row in its uploader's list once the service's check has decided.</summary>
    public async Task<JsonElement> CheckedAsync(string token, string id)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            var row = (await MineAsync(token)).Single(r => r.GetProperty("id").GetString() == id);
            if (row.GetProperty("state").GetString() != "checking")
                return row;
            Assert.True(DateTime.UtcNow < until, $"level {id} was never checked");
            await Task.Delay(50);
        }
    }

    /// <summary>Uploads a level the autoplayer clears and waits until it is listed.</summary>
    public async Task<string> ShareAsync(string token, string body)
    {
        var id = await UploadAsync(token, body);
        var row = await CheckedAsync(token, id);
        Assert.True(row.GetProperty("state").GetString() == "listed", row.ToString());
        return id;
    }

    public async Task<JsonElement[]> ListAsync(string query = "")
    {
        var (status, json) = await SendAsync(HttpMethod.Get, query);
        Assert.Equal(200, status);
        return json.GetProperty("levels").EnumerateArray().ToArray();
    }

    public static string Code((int Status, JsonElement Json) answer) =>
        answer.Json.TryGetProperty("code", out var c) ? $"{answer.Status} {c.GetString()}" : $"{answer.Status}";
}
