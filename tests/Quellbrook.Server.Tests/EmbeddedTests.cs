/*
 * Starts the embedded service on temporary folders and checks what it keeps there: its port, its
 * database records and the access rights of its files. Both tests run the service repeatedly on
 * one folder, disposing of each run before the next starts, so that a later run meets what an
 * earlier one left. Requests go over real HTTP to the addresses the running service reports.
 */
using System.Net;
using System.Net.Sockets;

namespace Quellbrook.Server.Tests;

/// <summary>The service as the desktop game starts it.</summary>
public sealed class EmbeddedTests
{
    [Fact]
    public async Task Starts_on_loopback_with_sqlite_in_the_folder_and_keeps_its_port_across_restarts()
    {
        var dir = TestFolders.New();
        using var http = new HttpClient();
        try
        {
            // Declared outside the block because the address and the new user's reply must outlive
            // the first run to be compared with later ones.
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
            // Skips the four characters of "scs:". The first two fields of the rest are sent back
            // as i and p to show that a later run still knows this user.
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
            // Disposed at the end of the try block, so the service has stopped before the finally
            // block deletes its folder.
            await using var moved = await EmbeddedService.StartAsync(dir);
            Assert.NotEqual(first, moved.BaseUrl);
            Assert.Equal("scs:ca", await http.GetStringAsync($"{moved.GetPath}?a=c&i={fields[0]}&p={fields[1]}"));
            // The port file must now name the new port, since it is where the port is kept between
            // runs.
            Assert.Equal(new Uri(moved.BaseUrl).Port.ToString(), File.ReadAllText(Path.Combine(dir, EmbeddedService.PortFile)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Its_folder_database_and_mail_are_owner_only_also_when_an_older_run_left_them_open()
    {
        // The subfolder does not exist yet, so the first run also shows which rights the service
        // gives a folder it creates.
        var dir = Path.Combine(TestFolders.New(), "service");
        // Read and write for the owner, read only for group and others (octal 644).
        const UnixFileMode open = (UnixFileMode)0b110_100_100;
        using var http = new HttpClient();
        try
        {
            // The first run checks newly created files; the second checks that the rights loosened
            // at the end of the first are tightened again.
            for (var run = 0; run < 2; run++)
            {
                await using (var service = await EmbeddedService.StartAsync(dir, o => o.PasswordHashIterations = 1000))
                {
                    // The address carries the run number because both runs share one database,
                    // where the first run's account is still present.
                    using var created = await http.PostAsync(service.AccountsUrl + "/create",
                        new StringContent($$"""{"email":"own{{run}}@example.org","password":"secret-{{run}}"}""", System.Text.Encoding.UTF8, "application/json"));
                    var token = System.Text.Json.JsonDocument.Parse(await created.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString();
                    using var send = new HttpRequestMessage(HttpMethod.Post, service.AccountsUrl + "/send-verification");
                    // The token from the account just created identifies the sender; the mail this
                    // request causes goes to the outbox checked below.
                    send.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                    Assert.True((await http.SendAsync(send)).IsSuccessStatusCode);

                    Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(dir));
                    Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(service.OutboxDir));
                    // The -wal and -shm files are SQLite's side files, normally removed when the
                    // last connection closes, so they are checked while the service runs. Pairing
                    // the mode with the file name makes a failure say which file it was.
                    foreach (var file in new[] { "quellbrook.db", "quellbrook.db-wal", "quellbrook.db-shm" })
                        Assert.Equal((file, OwnerOnly.FilesMode), (file, File.GetUnixFileMode(Path.Combine(dir, file))));
                    Assert.All(Directory.GetFiles(service.OutboxDir), f => Assert.Equal(OwnerOnly.FilesMode, File.GetUnixFileMode(f)));
                }
                // As an older version left them: readable by everyone.
                File.SetUnixFileMode(dir, open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
                File.SetUnixFileMode(Path.Combine(dir, "quellbrook.db"), open);
                // Folders also get the execute bit for everyone, without which their contents
                // could not be reached; plain files do not need it.
                File.SetUnixFileMode(Path.Combine(dir, "outbox"), open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
                foreach (var mail in Directory.GetFiles(Path.Combine(dir, "outbox")))
                    File.SetUnixFileMode(mail, open);
            }
        }
        finally
        {
            // Deletes the parent, which is the temporary folder itself, and the service folder
            // with it.
            Directory.Delete(Path.GetDirectoryName(dir)!, true);
        }
    }
}
