/*
 * Tests how OnlineSetup chooses between a service of its own and a configured address. Begin
 * prepares the choice, Apply connects it to a game host, after which OnlineSettings.Current holds
 * the addresses, and Stop ends an embedded service. OnlineSettings.Current is static and shared by
 * both tests, so each reads it only after its own Apply.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Profile;

namespace Quellbrook.Desktop.Tests;

public class OnlineSetupTests
{
    [Fact]
    public void With_no_address_the_service_starts_inside_the_game_and_keeps_its_port_for_the_next_run()
    {
        var data = Directory.CreateTempSubdirectory("qb-embedded-").FullName;
        try
        {
            int port;
            {
                var log = new Logger();
                var online = OnlineSetup.Begin(new GameSettings("", 3, 7, true), data, log);
                var host = new GameHost(new HostOptions { DataDirectory = data, Log = log });
                online.Apply(host);
                Assert.NotNull(online.Embedded);
                Assert.StartsWith("http://127.0.0.1:", OnlineSettings.Current.GetPath);
                Assert.EndsWith("/quellbrook/get.php", OnlineSettings.Current.GetPath);
                // A real request shows that the service already answers once Apply has returned.
                Assert.StartsWith("scs:1|", Get(OnlineSettings.Current.GetPath + "?a=n&c=de"));
                Assert.True(File.Exists(Path.Combine(data, "service", "quellbrook.db")));
                port = new Uri(online.Embedded!.BaseUrl).Port;
                // The first service must end before the second run can take the same port.
                online.Stop();
            }
            var again = OnlineSetup.Begin(new GameSettings("", 3, 7, true), data, new Logger());
            again.Apply(new GameHost(new HostOptions { DataDirectory = data }));
            // The two runs share nothing but the data folder, so the port has to be remembered
            // there.
            Assert.Equal(port, new Uri(again.Embedded!.BaseUrl).Port);
            again.Stop();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string Get(string url)
    {
        using var http = new HttpClient();
        return http.GetStringAsync(url).GetAwaiter().GetResult();
    }

    [Fact]
    public void A_configured_address_starts_nothing()
    {
        // The data folder does not exist, which must not matter when no service is started.
        var online = OnlineSetup.Begin(new GameSettings("https://scores.example/", 4, 9, false), "/nonexistent", new Logger());
        online.Apply(new GameHost());
        Assert.Null(online.Embedded);
        Assert.Equal("https://scores.example/quellbrook/get.php", OnlineSettings.Current.GetPath);
        Assert.Equal("https://scores.example/quellbrook/auth", OnlineSettings.Current.AccountsUrl);
        // These values differ from those of the other test, so settings left over from it would
        // not pass.
        Assert.Equal((4, 9, false), (OnlineSettings.Current.KeyPasswordOffset, OnlineSettings.Current.KeyDigestOffset, OnlineSettings.Current.AdsEnabled));
    }
}
