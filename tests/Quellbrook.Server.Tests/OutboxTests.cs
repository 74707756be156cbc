namespace Quellbrook.Server.Tests;

/// <summary>Mails a kill cut short while they were written: the next start takes them out of the outbox.</summary>
public class OutboxTests
{
    [Fact]
    public async Task At_start_half_written_mails_of_ended_processes_go_and_one_being_written_stays()
    {
        var dataDir = TestFolders.New();
        var outbox = Path.Combine(dataDir, "outbox");
        Directory.CreateDirectory(outbox);
        var ended = NoSuchProcess();
        var killed = Path.Combine(outbox, $"20260101-120000-{Guid.NewGuid():N}.eml.{ended}.tmp");
        var stale = Path.Combine(outbox, $"20260101-120000-{Guid.NewGuid():N}.eml.tmp");
        // Process 1 runs as long as the machine does: its mail is still being written.
        var writing = Path.Combine(outbox, $"20260101-120000-{Guid.NewGuid():N}.eml.1.tmp");
        var sent = Path.Combine(outbox, $"20260101-120000-{Guid.NewGuid():N}.eml");
        foreach (var f in new[] { killed, stale, writing, sent })
            File.WriteAllText(f, "From: x\n\nhalf a mail");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-2));

        await using var s = await TestService.StartAsync("sqlite", dataDir: dataDir);
        Assert.Equal(new[] { sent, writing }.Order(StringComparer.Ordinal), Directory.GetFiles(outbox).Order(StringComparer.Ordinal));
    }

    private static int NoSuchProcess()
    {
        for (var pid = 4_000_000; ; pid--)
            if (!Directory.Exists($"/proc/{pid}"))
                return pid;
    }
}
