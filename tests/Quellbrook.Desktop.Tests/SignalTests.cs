/*
 * Checks that a headless battle stopped by a signal still writes its earnings to the profile. The
 * test seeds prefs.json with 14 jewels, starts the game as its own process and polls the event log
 * until a monster has died. Only then does it send the signal, wait for the exit and read the
 * jewels back from the same file.
 */
using System.Text.Json;

namespace Quellbrook.Desktop.Tests;

public sealed class SignalTests : IDisposable
{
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
        File.WriteAllText(prefs, """{"version":1,"ints":{"jewel":14},"strings":{"userCountry":"un"}}""");
        var events = Path.Combine(_dir, "events.jsonl");
        // Disposing the run ends the game if an assertion fails before it exits.
        using var game = GameRun.Start(
        [
            "--headless", "--autoplay", "--frames", "100000000", "--seed", "3",
            "--scene", "GameScene", "--param", "dungeon=1", "--param", "floor=1", "--param", "stage=1", "--data-dir", data, "--events", events,
        ]);
        Assert.True(game.WaitUntil(() => Killed(events), TimeSpan.FromSeconds(60)), "no monster was slain in time");
        // Without this check, a run that had already finished by itself could pass as one ended by
        // the signal.
        Assert.False(game.HasExited, "the run ended before the signal");
        game.Signal(signal);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the run did not end on the signal");
        Assert.Equal(0, game.ExitCode);
        var jewels = JsonDocument.Parse(File.ReadAllText(prefs)).RootElement.GetProperty("ints").GetProperty("jewel").GetInt32();
        // Only growth is checked, so the test does not depend on how much a monster pays.
        Assert.True(jewels > 14, $"jewels {jewels}");
    }

    private static bool Killed(string events) => GameRun.ReadShared(events).Contains("\"target_died\"", StringComparison.Ordinal);
}
