/*
 * Starts the service through StandaloneService on each backend, with one setting passed as a
 * variable, and drives it over plain HTTP. A new player is registered, then a star update is sent
 * with a wrong key and with a right one, and the files in the data folder are checked against the
 * backend.
 */
using System.Globalization;
using Quellbrook.Contracts.Service;

namespace Quellbrook.Server.Tests;

/// <summary>The service as its own process: settings from QUELLBROOK_ variables, --urls and --data-dir.</summary>
public sealed class StandaloneTests
{
    public static TheoryData<string> Backends() => TestService.Backends();

    [Theory, MemberData(nameof(Backends))]
    public async Task Runs_with_settings_from_the_environment_and_the_command_line(string backend)
    {
        string? schema = null;
        var connectionString = "";
        if (backend == "postgres")
            (connectionString, schema) = await TestService.NewSchemaAsync();
        var service = await StandaloneService.StartAsync(backend, connectionString, new Dictionary<string, string> { ["KeyDigestOffset"] = "11" });
        try
        {
            using var http = new HttpClient();
            var get = service.GetPath;
            // Drops the four characters of "scs:", so "scs:12|pw" yields id 12 and password "pw".
            var fields = (await http.GetStringAsync(get + "?a=n&c=at"))[4..].Split('|');
            var (id, password) = (int.Parse(fields[0], CultureInfo.InvariantCulture), fields[1]);

            // The key takes its 10 characters at offset 11, as the variable says.
            var auth = $"&i={id}&p={Uri.EscapeDataString(password)}";
            // Only the digest offset differs from the accepted request below, so err:key can come
            // only from the setting.
            using (var wrong = await http.GetAsync($"{get}?a=ss{auth}&sp=77&k={new RequestKey(3, 7).For(password, id, 77)}"))
                Assert.Equal("err:key", await wrong.Content.ReadAsStringAsync());
            using var ok = await http.GetAsync($"{get}?a=ss{auth}&sp=77&k={new RequestKey(3, 11).For(password, id, 77)}");
            Assert.Equal("scs:", await ok.Content.ReadAsStringAsync());
            // Checks both ways: with postgres the SQLite file must be absent.
            Assert.Equal(backend == "sqlite", File.Exists(Path.Combine(service.DataDir, "quellbrook.db")));
            if (backend == "sqlite" && !OperatingSystem.IsWindows())
            {
                Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(service.DataDir));
                Assert.Equal(OwnerOnly.FilesMode, File.GetUnixFileMode(Path.Combine(service.DataDir, "quellbrook.db")));
            }
        }
        finally
        {
            await service.DisposeAsync();
            // The schema goes only after the service using it is disposed; it stays null for
            // SQLite.
            if (schema is not null)
                await TestService.DropSchemaAsync(schema);
        }
        Assert.DoesNotContain("scs:", service.Output);
    }
}
