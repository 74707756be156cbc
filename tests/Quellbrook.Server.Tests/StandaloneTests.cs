using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Quellbrook.Server.Tests;

/// <summary>The service as its own process: settings from QUELLBROOK_ variables, --urls and --data-dir.</summary>
public sealed partial class StandaloneTests
{
    public static TheoryData<string> Backends() => TestService.Backends();

    [GeneratedRegex(@"Quellbrook service on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Started();

    [Theory, MemberData(nameof(Backends))]
    public async Task Runs_with_settings_from_the_environment_and_the_command_line(string backend)
    {
        var dataDir = TestFolders.New();
        string? schema = null;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Quellbrook.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDir })
            start.ArgumentList.Add(arg);
        start.Environment["QUELLBROOK_KeyDigestOffset"] = "11";
        start.Environment["QUELLBROOK_PasswordHashIterations"] = "1000";
        start.Environment["QUELLBROOK_Storage"] = backend;
        if (backend == "postgres")
        {
            string connectionString;
            (connectionString, schema) = await TestService.NewSchemaAsync();
            start.Environment["QUELLBROOK_ConnectionString"] = connectionString;
        }
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (output)
                output.AppendLine(e.Data);
            var m = Started().Match(e.Data);
            if (m.Success)
                address.TrySetResult(m.Groups[1].Value);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
                output.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var finished = await Task.WhenAny(address.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
            Assert.True(finished == address.Task, "the service did not start:\n" + output);
            using var http = new HttpClient();
            var get = await address.Task + "/quellbrook/get.php";
            var fields = (await http.GetStringAsync(get + "?a=n&c=at"))[4..].Split('|');
            var (id, password) = (int.Parse(fields[0], CultureInfo.InvariantCulture), fields[1]);

            // The key takes its 10 characters at offset 11, as the variable says.
            var hex = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(password.Substring(3, 3) + id + "77")));
            var auth = $"&i={id}&p={Uri.EscapeDataString(password)}";
            using (var wrong = await http.GetAsync($"{get}?a=ss{auth}&sp=77&k={hex.Substring(7, 10)}"))
                Assert.Equal("err:key", await wrong.Content.ReadAsStringAsync());
            using var ok = await http.GetAsync($"{get}?a=ss{auth}&sp=77&k={hex.Substring(11, 10)}");
            Assert.Equal("scs:", await ok.Content.ReadAsStringAsync());
            Assert.Equal(backend == "sqlite", File.Exists(Path.Combine(dataDir, "quellbrook.db")));
            if (backend == "sqlite" && !OperatingSystem.IsWindows())
            {
                Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(dataDir));
                Assert.Equal(OwnerOnly.FilesMode, File.GetUnixFileMode(Path.Combine(dataDir, "quellbrook.db")));
            }
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
            await process.WaitForExitAsync();
            if (schema is not null)
                await TestService.DropSchemaAsync(schema);
            if (Directory.Exists(dataDir))
                Directory.Delete(dataDir, true);
        }
        Assert.DoesNotContain("scs:", output.ToString());
    }
}
