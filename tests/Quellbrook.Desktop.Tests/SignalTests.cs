/*
 * Runs the built game as a separate headless process, waits until its event log shows a slain
 * monster, sends it a signal and then reads the jewels back from the preferences file. A child
 * process is needed because the signal must end a whole run and give an exit code. The test
 * follows the battle only through the files that the child writes in the temporary folder.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Quellbrook.Desktop.Tests;

public sealed class SignalTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the TERM and INT runs have separate
    /// folders and Dispose removes the one its case used.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_mid_battle_saves_the_jewels_earned_and_exits_0(string signal)
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        // The run starts with 14 jewels, the number the last assertion compares against.
        File.WriteAllText(prefs, """{"version":1,"ints":{"jewel":14},"strings":{"userCountry":"un"}}""");
        var events = Path.Combine(_dir, "events.jsonl");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The frame limit is set so high that the signal, not the limit, is what ends the run.
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "quellbrook.dll"), "--headless", "--autoplay", "--frames", "100000000", "--seed", "3",
            "--scene", "GameScene", "--param", "dungeon=1", "--param", "floor=1", "--param", "stage=1", "--data-dir", data, "--events", events,
        })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both redirected pipes are drained, since a child blocks on writing once a pipe is full
        // and would then stop playing.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The wait ends on a kill, an early exit or the deadline; the two assertions after it tell
        // these apart.
        while (DateTime.UtcNow < deadline && !p.HasExited && !Killed(events))
            Thread.Sleep(50);
        Assert.False(p.HasExited, "the run ended before the signal");
        Assert.True(Killed(events), "no monster was slain in time");
        using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        Assert.True(p.WaitForExit(30_000), "the run did not end on the signal");
        Assert.Equal(0, p.ExitCode);
        var jewels = JsonDocument.Parse(File.ReadAllText(prefs)).RootElement.GetProperty("ints").GetProperty("jewel").GetInt32();
        // Exactly 14 would mean that the file still holds the starting amount.
        Assert.True(jewels > 14, $"jewels {jewels}");
    }

    /// <summary>
    /// Polled while the child may not yet have created the log: a missing file raises an
    /// IOException, which counts as no kill so far.
    /// </summary>
    private static bool Killed(string events)
    {
        try
        {
            // Sharing for read and write lets the file be opened while the child still has it open
            // for writing.
            using var s = new FileStream(events, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd().Contains("\"target_died\"", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
