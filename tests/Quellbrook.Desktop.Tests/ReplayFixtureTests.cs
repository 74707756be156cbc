namespace Quellbrook.Desktop.Tests;

/// <summary>
/// Battles recorded with --record (Replays/record.sh made them: real mouse and key events in a window, and the
/// autoplayer's presses) replay headless from their recordings to the event logs written when they were played,
/// line for line: the game's rules and their order of events are what they were.
/// </summary>
public class ReplayFixtureTests
{
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "Replays");

    public static TheoryData<string> Recordings()
    {
        var names = new TheoryData<string>();
        foreach (var args in Directory.GetFiles(Folder, "*.args").Order(StringComparer.Ordinal))
            names.Add(Path.GetFileNameWithoutExtension(args));
        return names;
    }

    [Fact]
    public void The_recordings_are_there() => Assert.True(Recordings().Count >= 5);

    [Theory]
    [MemberData(nameof(Recordings))]
    public void A_recorded_battle_replays_to_the_event_log_it_was_recorded_with(string name)
    {
        var root = Directory.CreateTempSubdirectory("qb-replay-").FullName;
        try
        {
            var events = Path.Combine(root, "events.jsonl");
            var args = File.ReadAllText(Path.Combine(Folder, name + ".args")).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var code = Program.Main([.. args, "--headless", "--input", Path.Combine(Folder, name + ".input.jsonl"),
                "--events", events, "--data-dir", Path.Combine(root, "data")]);
            Assert.Equal(0, code);
            var expected = File.ReadAllLines(Path.Combine(Folder, name + ".events.jsonl"));
            var replayed = File.ReadAllLines(events);
            var firstDifference = Enumerable.Range(0, Math.Min(expected.Length, replayed.Length)).FirstOrDefault(i => expected[i] != replayed[i], -1);
            Assert.True(firstDifference < 0 && expected.Length == replayed.Length,
                firstDifference < 0
                    ? $"{name}: {replayed.Length} events replayed, {expected.Length} recorded"
                    : $"{name}: event {firstDifference + 1} differs:\n recorded {expected[firstDifference]}\n replayed {replayed[firstDifference]}");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
