using System.Net.Http.Headers;
using System.Text.Json;
using Quellbrook.Contracts.Replays;
using Quellbrook.Engine;
using Quellbrook.Game;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Replays;
using Quellbrook.Game.Screens.Online;
using Quellbrook.Server.Runs;

namespace Quellbrook.Server.Tests;

/// <summary>The game's rankings screen against the real service: a verified challenge run gets "Watch", which downloads it and plays it.</summary>
public sealed class WatchTests
{
    private static async Task<JsonElement> PostAsync(TestService s, string pathAndQuery, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/gzip");
        using var response = await s.Http.PostAsync(new Uri(s.Service.BaseUrl + pathAndQuery), content);
        Assert.True(response.IsSuccessStatusCode, $"{pathAndQuery}: {(int)response.StatusCode}");
        var text = await response.Content.ReadAsStringAsync();
        return JsonDocument.Parse(text.Length > 0 ? text : "{}").RootElement.Clone();
    }

    [Theory, MemberData(nameof(TestService.Backends), MemberType = typeof(TestService))]
    public async Task A_verified_run_on_the_rankings_is_watched_as_it_was_played(string backend)
    {
        await using var s = await TestService.StartAsync(backend, o => o.Runs.InProcessWorkers = 0);
        var p = await s.NewPlayerAsync();
        await s.NameAsync(p, "Checked");
        string Proof(long value) => $"i={p.Id}&p={TestService.E(p.Password)}&k={s.Key(p, value)}";
        var ticket = await PostAsync(s, $"{RunEndpoints.Prefix}?{Proof(0)}&v={TestService.E(GameReplayer.Version)}&m={ReplayDocument.ModeUnlimited}", []);
        var runId = ticket.GetProperty("runId").GetString()!;
        var seed = ticket.GetProperty("seed").GetInt32();
        var replay = ReplayMaker.Unlimited(seed, p.Id, 900);
        var claimed = ReplayDocument.Parse(replay).Outcome;
        await s.ScoreAsync(p, claimed.Score);
        // The upload's key is made over the ticket's seed.
        await PostAsync(s, $"{RunEndpoints.Prefix}/{runId}/replay?{Proof(seed)}", replay);
        await using (var store = RunStore.For(s.Options))
        {
            var worker = new RunVerifier(store, GameReplayer.Create(), s.Options.Runs, TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
            while (await worker.RunOneAsync())
            {
            }
        }

        var previous = GameHost.Current;
        var data = Directory.CreateTempSubdirectory("qb-watch-").FullName;
        var host = new GameHost(new HostOptions { Seed = 1, DataDirectory = data });
        try
        {
            OnlineSettings.Current.GetPath = s.Service.GetPath;
            OnlineSettings.Current.AccountsUrl = s.Service.AccountsUrl;
            GameSetup.RegisterScenes(host);
            GameSetup.OpenFirstScene(host, SceneNames.RankingScene, null);
            host.Step();
            // A new game gets its user number first; then the challenge list is asked for.
            Assert.True(Until(host, () => GameManager.Instance?.user_id > 0), "the game got no user");
            var scene = host.FindFirst<RankingScene>()!;
            scene.SelectMode(1);
            scene.RequestRanking(1, 0);
            GameObject? watch = null;
            Assert.True(Until(host, () => (watch = host.Find("btn_watch")) != null),
                "no row got Watch: " + string.Join(" | ", host.FindAll<Quellbrook.Engine.Text>().Select(t => t.text)));
            host.Input.Click(watch!.GetComponent<RectTransform>()!.GetScreenRect().center);
            ReplayDocument? wanted = null;
            Assert.True(Until(host, () => (wanted = ReplayWatch.Take(host)) != null), "Watch played nothing");
            Assert.Equal(claimed, wanted!.Outcome);
            Assert.Equal(claimed, ReplayCheck.Run(wanted));

            // A shared level nobody cleared with a checked run has nothing to watch, and says so.
            var said = new List<string>();
            scene.StartCoroutine(ReplayDownloads.Watch(host, ReplayDownloads.LevelClearUrl(OnlineSettings.Current.LevelsUrl, "nolevel"), said.Add, "shared_nolevel"));
            Assert.True(Until(host, () => said.Count >= 2), string.Join(" / ", said));
            Assert.Equal("No checked run to watch here yet.", said[^1]);
            Assert.Null(ReplayWatch.Take(host));
        }
        finally
        {
            host.Log.Close();
            GameHost.Current = previous;
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Steps the host, in real time, until the condition holds (web replies come back on other threads).</summary>
    private static bool Until(GameHost host, Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end)
        {
            host.Step();
            if (condition())
                return true;
            Thread.Sleep(5);
        }
        return false;
    }
}
