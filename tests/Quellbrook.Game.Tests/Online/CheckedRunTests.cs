using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Replays;
using Quellbrook.Server;

namespace Quellbrook.Game.Tests.Online;

/// <summary>The unlimited challenge against the real service: a ticket's seed, the replay sent after the run and
/// verified by the service's own worker, and a replay kept in the outbox while the service is away.</summary>
public class CheckedRunTests
{
    private static ReplayRecorder Prepare(OnlineFixture fx, out GameHost host)
    {
        host = fx.NewGame();
        GameSetup.RegisterScenes(host);
        var recorder = ReplayRecorder.Install(host, ReplayLibrary.In(Path.Combine(fx.Root, "replays")), RunTickets.GameVersion);
        Assert.True(GameSetup.OpenFirstScene(host, SceneNames.ChallengeSelectScene, null));
        OnlineFixture.Settle(host);
        Assert.True(GameManager.Instance!.user_id > 0);
        return recorder;
    }

    private static void Press(GameHost host, string button) =>
        host.Input.Click(host.Find(button)!.GetComponent<RectTransform>()!.GetScreenRect().center);

    /// <summary>Starts the unlimited challenge from its button and plays two seconds of it.</summary>
    private static BattleRun StartRun(GameHost host)
    {
        Press(host, "btn_unlimited");
        Assert.True(OnlineFixture.Until(host, () => BattleRuns.Current(host) is { Ended: false }), "the battle never opened");
        host.RunFrames(120);
        return BattleRuns.Current(host)!;
    }

    /// <summary>Pauses and leaves, as a player does; the recorder keeps the run.</summary>
    private static void Leave(GameHost host, ReplayRecorder recorder)
    {
        host.Input.PressKey(Key.Escape);
        Assert.True(OnlineFixture.Until(host, () => host.Find("btn_pauseLeave") is { ActiveInHierarchy: true }), "the pause never opened");
        host.RunFrames(30);
        Press(host, "btn_pauseLeave");
        Assert.True(OnlineFixture.Until(host, () => recorder.LastKept != null), "the run was never kept");
    }

    private static (int Status, byte[] Body) Watch(string baseUrl, string runId)
    {
        using var http = new HttpClient();
        using var reply = http.GetAsync($"{baseUrl}/quellbrook/runs/{runId}/replay").GetAwaiter().GetResult();
        return ((int)reply.StatusCode, reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
    }

    [Fact]
    public void A_ticketed_run_plays_the_tickets_seed_and_the_service_verifies_its_replay()
    {
        using var fx = new OnlineFixture();
        var recorder = Prepare(fx, out var host);
        var runs = GameManager.Instance!.Runs;
        var run = StartRun(host);
        var ticket = runs.LastTicket!;
        Assert.Equal(ticket.Seed, run.Seed);

        Leave(host, recorder);
        // Sent off the main thread; the embedded service's own worker plays it.
        Assert.True(OnlineFixture.Until(host, () => Watch(fx.Service!.BaseUrl, ticket.RunId).Status == 200, 60), "the run was never verified");
        Assert.Equal(File.ReadAllBytes(recorder.LastKept!), Watch(fx.Service!.BaseUrl, ticket.RunId).Body);
        Assert.Empty(runs.Pending);
    }

    [Fact]
    public async Task A_replay_made_while_the_service_is_away_waits_in_the_outbox_and_goes_with_the_next_ticket()
    {
        using var fx = new OnlineFixture();
        var recorder = Prepare(fx, out var host);
        var runs = GameManager.Instance!.Runs;
        StartRun(host);
        var ticket = runs.LastTicket!;
        var address = fx.Service!.BaseUrl;
        await fx.Service.StopAsync();
        host.MakeCurrent();

        Leave(host, recorder);
        OnlineFixture.Settle(host);
        Assert.Equal([ticket.RunId], runs.Pending);

        // The service is back (same folder, same address); the next challenge's ticket takes the kept replay along.
        await using var again = await ServiceHost.StartAsync(new ServiceOptions { DataDir = fx.ServiceDir, Urls = address, PasswordHashIterations = 1000 });
        host.MakeCurrent();
        Scenes.Load(SceneNames.ChallengeSelectScene);
        host.RunFrames(3);
        StartRun(host);
        Assert.NotEqual(ticket.RunId, runs.LastTicket!.RunId);
        Assert.True(OnlineFixture.Until(host, () => Watch(address, ticket.RunId).Status == 200, 60), "the kept run was never verified");
        Assert.Empty(runs.Pending);
    }
}
