/*
 * Plays one complete online session in a temporary installation and then searches what it left on
 * disk and in the service log for credentials. The session registers an address, verifies it
 * through the mailed link, sends requests that carry keys, and closes both logs. The secrets are
 * then gathered from the live manager, the credentials file, the mail and the sent URLs, and
 * looked for in four texts. The helpers of SignInTests drive the screen.
 */
using System.Text.Json;
using System.Web;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Tests.Online;

public class SecretsTests
{
    [Fact]
    public void After_a_full_sign_in_run_no_password_key_or_token_is_in_the_preferences_or_any_log()
    {
        using var fx = new OnlineFixture();
        var data = Path.Combine(fx.Root, "install");
        Directory.CreateDirectory(Path.Combine(data, "logs"));
        var host = fx.NewGame(data);
        host.Log.OpenFile(Path.Combine(data, "logs", "quellbrook.log"));
        GameEvents.OpenFile(Path.Combine(data, "events.jsonl"));
        GameSetup.RegisterScenes(host);
        var sent = new List<string>();
        // Subscribed before the first settle, so start-up requests are captured as well.
        host.State<WebRequests>().Sending += sent.Add;
        var g = new SignInTests.Game { Host = host, Gm = GameManager.Instance!, Toasts = new ToastWatcher(host), Sent = sent };
        OnlineFixture.Settle(host);

        var screen = SignInTests.OpenLogin(g);
        screen.input_email.text = "eve@example.com";
        SignInTests.Press(g, screen.CreateEmailAccount);
        // Single fails unless exactly one mail is in the outbox, so the token taken from it later
        // belongs to this address.
        var mail = File.ReadAllText(Directory.GetFiles(fx.OutboxDir, "*.eml").Single());
        SignInTests.Verify(fx, "eve@example.com");
        SignInTests.Press(g, screen.CreateEmailAccount);
        Assert.Equal("eve@example.com", g.Gm.user_email);
        // Requests that carry the password and keys.
        g.Gm.SendSP(12);
        g.Gm.RegisterChallengeScore(345);
        g.Gm.RequestRankings(1, 0);
        g.Gm.ChangeName("Eve");
        OnlineFixture.Settle(host);
        GameEvents.Emit("probe");
        // Both files are closed before they are read below, so the searched text is complete.
        GameEvents.Close();
        host.Log.Close();

        var credentials = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(data, CredentialStore.FileName)))!;
        var password = g.Gm.user_tpw;
        var token = credentials[AuthService.TokenKey];
        Assert.Equal(password, credentials[GameManager.CredentialKey]);
        // Only URLs with a query are parsed, and OfType drops the nulls of requests that have no k
        // parameter.
        var keys = sent.Where(u => u.Contains('?')).Select(u => HttpUtility.ParseQueryString(u[u.IndexOf('?')..])["k"]).OfType<string>().ToList();
        Assert.Equal(2, keys.Count);
        var linkToken = System.Text.RegularExpressions.Regex.Match(mail, @"token=([A-Za-z0-9_\-]+)").Groups[1].Value;
        // The password is also searched in two URL-encoded spellings, since a logged URL would not
        // hold it in plain form.
        string[] secrets = [password, HttpUtility.UrlEncode(password), Uri.EscapeDataString(password), token, linkToken, .. keys];
        // An unmatched link token would be an empty string, which every text contains; short
        // values could also match by chance.
        Assert.All(secrets, s => Assert.True(s.Length >= 10, "a secret too short to look for"));

        var places = new Dictionary<string, string>
        {
            ["prefs.json"] = File.ReadAllText(Path.Combine(data, "prefs.json")),
            ["game log"] = File.ReadAllText(Path.Combine(data, "logs", "quellbrook.log")),
            ["event log"] = File.ReadAllText(Path.Combine(data, "events.jsonl")),
            ["service log"] = string.Join("\n", fx.ServiceLog),
        };
        // These four known entries prove that the texts were really written, so finding no secret
        // in them means something.
        Assert.Contains("eve@example.com", places["prefs.json"]);
        Assert.Contains("User signed in successfully", places["game log"]);
        Assert.Contains("probe", places["event log"]);
        Assert.Contains("Signed in account", places["service log"]);
        foreach (var (place, text) in places)
            foreach (var secret in secrets)
                Assert.False(text.Contains(secret, StringComparison.Ordinal), $"a secret appears in the {place}");
    }
}
