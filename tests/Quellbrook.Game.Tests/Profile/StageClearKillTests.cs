/*
 * Checks that the stored star total equals the sum of the stage points, after a process dies
 * during a stage clear and after loading a profile whose total is too low. A child process does
 * the clears and ends at the save it is told; Read then looks at the JSON itself, because loading
 * the profile would repair the total and hide a loss.
 */
using System.Diagnostics;
using System.Text.Json;
using Quellbrook.Engine;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Tests.Profile;

public class StageClearKillTests
{
    private static string Child => Path.Combine(AppContext.BaseDirectory, "Quellbrook.SaveStress.dll");

    /// <summary>totalStar and the sum of the stage points, as the file on disk holds them (before any repair).</summary>
    private static (int Total, int Sum) Read(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, PreferenceStore.FileName)));
        var ints = doc.RootElement.GetProperty("ints");
        // A total not yet written counts as 0.
        var total = ints.TryGetProperty("totalStar", out var t) ? t.GetInt32() : 0;
        // Negative points count as 0, so 3, 2, -1 and -1 add up to 5.
        var sum = ints.EnumerateObject().Where(p => p.Name.StartsWith("sp_", StringComparison.Ordinal)).Sum(p => Math.Max(0, p.Value.GetInt32()));
        return (total, sum);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void A_kill_right_after_any_save_of_a_stage_clear_keeps_the_star_total_whole(int killAt)
    {
        var dir = Directory.CreateTempSubdirectory("qb-clear-kill-").FullName;
        try
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet", [Child, "clears", dir, killAt.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            {
                RedirectStandardOutput = true,
            })!;
            using var end = new EndsChild(child);
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Assert.True(child.WaitForExit(30_000));
            // A non-zero exit code shows that the child was cut off and did not simply finish.
            Assert.NotEqual(0, child.ExitCode);
            var (total, sum) = Read(dir);
            // Without any saved points the comparison below would pass as 0 against 0.
            Assert.True(sum > 0);
            Assert.Equal(sum, total);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_profile_short_of_stars_is_repaired_on_load()
    {
        using var fx = new GameFixture(persistent: true);
        Directory.CreateDirectory(fx.Data);
        File.WriteAllText(Path.Combine(fx.Data, PreferenceStore.FileName),
            """{"version":1,"ints":{"sp_0_1_1_1":3,"sp_0_1_1_2":2,"sp_1_1_1_1":-1,"sp_0_1_1_3":-1,"totalStar":2},"strings":{"userCountry":"un"}}""");
        var host = new GameHost(new HostOptions { DataDirectory = fx.Data, Seed = 1 });
        var gm = GameManager.Create(host);
        Assert.Equal(5, host.Prefs.GetInt("totalStar"));
        // The repair is on disk as soon as the manager exists, not only in memory.
        Assert.Equal((5, 5), Read(fx.Data));
        // This stage held -1, which counted as 0, so one point raises the total by one, from 5 to
        // 6, and not by two.
        gm.SetStagePoint(0, 1, 1, 3, 1);
        Assert.Equal((6, 6), Read(fx.Data));
    }
}
