/*
 * Checks the run queue straight through RunStore, with no service running, on each backend that
 * TestService.Backends names. A test opens a Tables, which owns one store on a fresh database and
 * can open more on the same one, then queues runs by issuing a ticket and accepting a replay for
 * it. A job goes from TakeAsync to FinishAsync under one lease name. Times are plain numbers
 * passed into the calls, so a lease runs out without waiting.
 */
using Quellbrook.Server.Runs;

namespace Quellbrook.Server.Tests;

/// <summary>The verification queue in the database: leases, single takes under contention, the bound.</summary>
public sealed class RunQueueTests
{
    /// <summary>The run tables alone, in a fresh SQLite folder or PostgreSQL schema.</summary>
    sealed class Tables : IAsyncDisposable
    {
        public required RunStore Store { get; init; }
        /// <summary>
        /// Opens a further store over the same options, and so the same tables; More keeps each one
        /// for DisposeAsync to close.
        /// </summary>
        public required Func<RunStore> Another { get; init; }
        public string? Schema { get; init; }
        public required string Folder { get; init; }
        readonly List<RunStore> _more = [];

        public static async Task<Tables> OpenAsync(string backend)
        {
            var folder = TestFolders.New();
            var options = new ServiceOptions { DataDir = folder };
            string? schema = null;
            // SQLite is set apart by the fresh folder alone, so its Schema stays null and
            // DisposeAsync has none to drop.
            if (backend == "postgres")
            {
                (options.ConnectionString, schema) = await TestService.NewSchemaAsync();
                options.Storage = "postgres";
            }
            return new Tables { Store = RunStore.For(options), Another = () => RunStore.For(options), Schema = schema, Folder = folder };
        }

        public RunStore More()
        {
            var s = Another();
            _more.Add(s);
            return s;
        }

        public async ValueTask DisposeAsync()
        {
            // The stores close first, because the schema and the folder they work on are removed
            // next.
            foreach (var s in _more)
                await s.DisposeAsync();
            await Store.DisposeAsync();
            if (Schema is not null)
                await TestService.DropSchemaAsync(Schema);
            Directory.Delete(Folder, true);
        }
    }

    static async Task<string> QueuedRunAsync(RunStore store, int n, long now)
    {
        // Padding to 13 digits makes ordinal order of the ids the order of n: 2 gives
        // run0000000000002, before run0000000000010.
        var id = $"run{n:D13}";
        await store.IssueAsync(new RunTicket(id, n, 0, 1000 + n, "1", "unlimited", now, RunState.Issued));
        Assert.Equal(UploadOutcome.Queued, await store.AcceptReplayAsync(id, [1, 2, 3], 10 * n, 24_300, now, 100));
        return id;
    }

    [Theory, MemberData(nameof(TestService.Backends), MemberType = typeof(TestService))]
    public async Task A_job_whose_worker_died_returns_after_its_lease_and_the_late_worker_records_nothing(string backend)
    {
        await using var t = await Tables.OpenAsync(backend);
        var first = await QueuedRunAsync(t.Store, 1, 0);
        var second = await QueuedRunAsync(t.Store, 2, 1);

        // Taken at 10 for 60,000, this job is held until 60,010; the second, taken at 20, until
        // 60,020.
        var dead = await t.Store.TakeAsync("dead", 10, 60_000);
        Assert.Equal(first, dead?.RunId);
        // The held job is not handed out again while its lease runs; the next one is.
        Assert.Equal(second, (await t.Store.TakeAsync("b", 20, 60_000))?.RunId);
        Assert.Null(await t.Store.TakeAsync("c", 59_000, 60_000));

        // At 60,011 only the first lease has run out, so c gets that job, on its second attempt.
        var again = await t.Store.TakeAsync("c", 60_011, 60_000);
        Assert.Equal((first, 2), (again?.RunId, again?.Attempts));
        // The job now belongs to c, so a result under the old lease name returns false and changes
        // nothing.
        Assert.False(await t.Store.FinishAsync(first, "dead", RunState.Verified, 10, 60_020));
        Assert.True(await t.Store.FinishAsync(first, "c", RunState.Mismatched, 11, 60_030));
        Assert.Equal(RunState.Mismatched, (await t.Store.FindAsync(first))?.State);
        // The second job, still held by b, counts towards the length until it is finished.
        Assert.Equal(1, await t.Store.QueueLengthAsync());
    }

    [Theory, MemberData(nameof(TestService.Backends), MemberType = typeof(TestService))]
    public async Task Workers_taking_at_once_each_get_a_job_of_their_own(string backend)
    {
        await using var t = await Tables.OpenAsync(backend);
        var ids = new List<string>();
        for (var i = 1; i <= 24; i++)
            ids.Add(await QueuedRunAsync(t.Store, i, i));
        // Six workers, each with a connection pool of its own, as processes would have.
        var workers = Enumerable.Range(0, 6).Select(w => (Store: t.More(), Lease: "w" + w)).ToArray();
        // Takes happen at 100 and finishes at 200, far inside the lease, so a job handed out twice
        // would come from contention and not from a lease that ran out.
        var taken = await Task.WhenAll(workers.Select(w => Task.Run(async () =>
        {
            var mine = new List<string>();
            while (await w.Store.TakeAsync(w.Lease, 100, 60_000) is { } job)
            {
                mine.Add(job.RunId);
                Assert.True(await w.Store.FinishAsync(job.RunId, w.Lease, RunState.Verified, 0, 200));
            }
            return mine;
        })));
        // Comparing the whole sorted list shows a lost job as well as one taken twice.
        Assert.Equal(ids, taken.SelectMany(x => x).Order(StringComparer.Ordinal));
        Assert.Equal(0, await t.Store.QueueLengthAsync());
    }

    [Theory, MemberData(nameof(TestService.Backends), MemberType = typeof(TestService))]
    public async Task A_full_queue_refuses_and_leaves_the_ticket_unused(string backend)
    {
        await using var t = await Tables.OpenAsync(backend);
        for (var i = 1; i <= 3; i++)
            await t.Store.IssueAsync(new RunTicket($"run{i:D13}", i, 0, i, "1", "unlimited", 0, RunState.Issued));
        Assert.Equal(UploadOutcome.Queued, await t.Store.AcceptReplayAsync("run0000000000001", [1], 5, 1, 1, 2));
        Assert.Equal(UploadOutcome.Queued, await t.Store.AcceptReplayAsync("run0000000000002", [1], 5, 1, 1, 2));
        // The last argument is the bound: two unfinished jobs already fill a queue of 2.
        Assert.Equal(UploadOutcome.QueueFull, await t.Store.AcceptReplayAsync("run0000000000003", [1], 5, 1, 1, 2));
        Assert.Equal(RunState.Issued, (await t.Store.FindAsync("run0000000000003"))?.State);

        var job = await t.Store.TakeAsync("w", 2, 1000);
        // Finishing one job leaves one in the queue, which makes room for the refused ticket.
        await t.Store.FinishAsync(job!.RunId, "w", RunState.Verified, 5, 3);
        Assert.Equal(UploadOutcome.Queued, await t.Store.AcceptReplayAsync("run0000000000003", [1], 5, 1, 4, 2));
        // With the bound raised to 9 the queue has room, so this refusal comes from the ticket
        // having been used.
        Assert.Equal(UploadOutcome.Used, await t.Store.AcceptReplayAsync("run0000000000003", [1], 5, 1, 5, 9));
    }
}
