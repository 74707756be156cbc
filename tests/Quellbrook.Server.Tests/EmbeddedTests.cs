using System.Net;
using System.Net.Sockets;

namespace Quellbrook.Server.Tests;

/// <summary>The service as the desktop game starts it.</summary>
public sealed class EmbeddedTests
{
    [Fact]
    public async Task Starts_on_loopback_with_sqlite_in_the_folder_and_keeps_its_port_across_restarts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qb-server-tests", Guid.NewGuid().ToString("N"));
        using var http = new HttpClient();
        try
        {
            string first;
            string user;
            await using (var service = await EmbeddedService.StartAsync(dir))
            {
                first = service.BaseUrl;
                Assert.StartsWith("http://127.0.0.1:", first);
                Assert.Equal(first + "/quellbrook/get.php", service.GetPath);
                user = await http.GetStringAsync(service.GetPath + "?a=n&c=ca");
                Assert.StartsWith("scs:", user);
                Assert.True(File.Exists(Path.Combine(dir, "quellbrook.db")));
            }
            var fields = user[4..].Split('|');
            await using (var again = await EmbeddedService.StartAsync(dir))
            {
                Assert.Equal(first, again.BaseUrl);
                Assert.Equal("scs:ca", await http.GetStringAsync($"{again.GetPath}?a=c&i={fields[0]}&p={fields[1]}"));
            }

            // Another program holds the port: a new one, with the same records.
            using var squatter = new TcpListener(IPAddress.Loopback, new Uri(first).Port);
            // Connections of the last run may linger in TIME_WAIT on that port; they must not stop the squatter.
            squatter.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            squatter.Start();
            await using var moved = await EmbeddedService.StartAsync(dir);
            Assert.NotEqual(first, moved.BaseUrl);
            Assert.Equal("scs:ca", await http.GetStringAsync($"{moved.GetPath}?a=c&i={fields[0]}&p={fields[1]}"));
            Assert.Equal(new Uri(moved.BaseUrl).Port.ToString(), File.ReadAllText(Path.Combine(dir, EmbeddedService.PortFile)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
