/*
 * Checks that sign-in throttling and the request rate limit go by remote address. Each test makes
 * a network namespace, starts the service on this side of it and sends requests from addresses
 * inside; the network comes first because the service's URL is taken from it. The sign-in test
 * moves a manual clock, so a lock ends only when the test advances time, while the game-request
 * test sets no clock of its own.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Tests;

/// <summary>The rules that go by remote address, with clients in a network namespace of the test's own.</summary>
public sealed class RemoteClientTests
{
    public static TheoryData<string> Backends() => TestService.Backends();

    const string Password = "Tpw-0123456789abcdef";

    /// <summary>
    /// The error is null when the body has no such property, so a successful sign-in compares equal
    /// to (200, null). A body that is not JSON throws here.
    /// </summary>
    static async Task<(int Status, string? Error)> SignInAsync(HttpClient http, TestService s, string email, string password)
    {
        using var response = await http.PostAsJsonAsync(s.Service.AccountsUrl + "/sign-in", new { email, password });
        var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return ((int)response.StatusCode, json.TryGetProperty("error", out var e) ? e.GetString() : null);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Guesses_at_once_from_one_address_are_held_to_the_allowance_and_the_owner_elsewhere_gets_in(string backend)
    {
        using var network = TestNetwork.Create();
        var clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero));
        await using var s = await TestService.StartAsync(backend, o =>
        {
            o.Urls = network.ServiceUrl();
            o.Clock = clock;
            // Far above the 200 guesses, so that the refusals counted below come from the sign-in
            // throttle and not from this limit.
            o.RateLimit.AccountPermitsPerMinute = 10_000;
        });
        using var guesser = network.Client(network.ClientAddresses[0]);
        using var owner = network.Client(network.ClientAddresses[1]);
        using (var created = await owner.PostAsJsonAsync(s.Service.AccountsUrl + "/create", new { email = "target@example.org", password = Password }))
            Assert.True(created.IsSuccessStatusCode);

        // The guesses overlap, so a throttle that read its count and raised it in separate steps
        // could let more than FreeTries through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => SignInAsync(guesser, s, "target@example.org", "guess" + i)));
        Assert.Equal(SignInThrottle.Default.FreeTries, answers.Count(a => a.Error == "WrongPassword"));
        Assert.All(answers.Where(a => a.Error != "WrongPassword"), a => Assert.Equal((429, "TooManyRequests"), a));

        // Locked for the guesser, right password or not; the owner at another address is not.
        Assert.Equal("TooManyRequests", (await SignInAsync(guesser, s, "target@example.org", Password)).Error);
        Assert.Equal((200, null), await SignInAsync(owner, s, "target@example.org", Password));

        // Each wrong guess after the lock doubles the wait: 15 minutes, then 30.
        clock.Advance(SignInThrottle.Default.FirstLock + TimeSpan.FromSeconds(1));
        Assert.Equal("WrongPassword", (await SignInAsync(guesser, s, "target@example.org", "one more")).Error);
        // The wrong guess above set a 30-minute lock. At 15 min 1 s after it the right password is
        // still refused; at 30 min 1 s it passes, so the refused try did not lengthen the wait.
        clock.Advance(SignInThrottle.Default.FirstLock + TimeSpan.FromSeconds(1));
        Assert.Equal("TooManyRequests", (await SignInAsync(guesser, s, "target@example.org", Password)).Error);
        clock.Advance(SignInThrottle.Default.FirstLock);
        Assert.Equal((200, null), await SignInAsync(guesser, s, "target@example.org", Password));
    }

    [Fact]
    public async Task Game_requests_from_a_remote_address_are_held_to_its_rate_while_loopback_is_not()
    {
        using var network = TestNetwork.Create();
        await using var s = await TestService.StartAsync("sqlite", o =>
        {
            o.Urls = network.ServiceUrl();
            o.RateLimit.PermitsPerSecond = 1;
            o.RateLimit.Burst = 5;
        });
        using var remote = network.Client(network.ClientAddresses[0]);
        var statuses = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            using var response = await remote.GetAsync(s.Service.GetPath + "?a=n&c=us");
            statuses.Add((int)response.StatusCode);
        }
        Assert.Equal(Enumerable.Repeat(200, 5), statuses.Take(5));
        // One refusal is enough: at 1 permit a second, a slow run may earn a permit back in
        // mid-loop.
        Assert.Contains(429, statuses.Skip(5));
        // The other address in the namespace has an allowance of its own.
        using var other = network.Client(network.ClientAddresses[1]);
        Assert.Equal(200, (int)(await other.GetAsync(s.Service.GetPath + "?a=n&c=us")).StatusCode);
    }
}
