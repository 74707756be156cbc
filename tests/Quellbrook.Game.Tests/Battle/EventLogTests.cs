/*
 * Checks that events can go to a file without being held in memory. No battle is opened, so the
 * constructor makes a bare host current itself; Dispose closes the log before it deletes the
 * folder the file is in.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Battle;

namespace Quellbrook.Game.Tests.Battle;

public sealed class EventLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-events-").FullName;
    private readonly GameHost _host = new(new HostOptions { Seed = 1 });

    public EventLogTests() => GameHost.Current = _host;

    public void Dispose()
    {
        GameEvents.Close();
        GameHost.Current = null;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Not_kept_in_memory_every_event_still_reaches_the_file_and_none_is_held()
    {
        var path = Path.Combine(_dir, "events.jsonl");
        GameEvents.Emit("before");
        GameEvents.OpenFile(path);
        // Switching this off must leave nothing held, not even the event emitted earlier. That
        // event came before OpenFile, so the file gets three lines, not four.
        GameEvents.KeptInMemory = false;
        Assert.Empty(GameEvents.Lines);
        for (var i = 0; i < 3; i++)
            GameEvents.Emit("probe", ("n", i));
        Assert.Empty(GameEvents.Lines);
        GameEvents.Close();
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Contains("\"event\":\"probe\"", l));

        GameEvents.KeptInMemory = true;
        GameEvents.Emit("kept");
        Assert.Equal("kept", (string?)Assert.Single(GameEvents.Lines)["event"]);
    }
}
