/*
 * Kills a child process at varying moments while it saves, then loads the same folder here and
 * checks that the profile is whole. The folder is kept for all rounds, so each child continues
 * from what the last kill left and jewels may never go down.
 */
using System.Diagnostics;
using Quellbrook.Engine;
using Quellbrook.Game.Profile;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Tests.Profile;

public class CrashSafeSaveTests
{
    [Fact]
    public void A_process_killed_while_saving_always_leaves_a_loadable_profile()
    {
        var dir = Directory.CreateTempSubdirectory("qb-kill-").FullName;
        var exe = Path.Combine(AppContext.BaseDirectory, "Quellbrook.SaveStress.dll");
        Assert.True(File.Exists(exe), exe);
        var rng = new Random(12345);
        var lastJewel = 0;
        try
        {
            for (var round = 0; round < 12; round++)
            {
                using var child = Process.Start(new ProcessStartInfo("dotnet", [exe, dir]) { RedirectStandardOutput = true })!;
                using var end = new EndsChild(child);
                // The delay must count from when the child is at work, not from its start-up.
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                Thread.Sleep(rng.Next(5, 120));
                child.Kill(entireProcessTree: true);
                child.WaitForExit();

                var host = new GameHost(new HostOptions { DataDirectory = dir, Seed = 1 });
                var gm = GameManager.Create(host);
                Assert.Empty(host.Log.Errors);
                Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
                Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
                // Items are saved before jewels, so a kill between the two leaves items one save ahead at most.
                var items = gm.GetItemCount(GoodsKind.Tennis_ball);
                // Eight balls with seven jewels is a kill between the two saves; seven with eight
                // would mean the order was broken.
                Assert.InRange(items - gm.Jewel, 0, 1);
                Assert.True(gm.Jewel >= lastJewel, $"profile went back from {lastJewel} to {gm.Jewel}");
                lastJewel = gm.Jewel;
                host.Destroy(gm.GameObject);
                host.Step();
            }
            // Guards against a run in which nothing was ever saved.
            Assert.True(lastJewel > 0);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
