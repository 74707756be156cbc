using System.Globalization;
using Quellbrook.Contracts.Service;

namespace Quellbrook.Server.Tests;

/// <summary>Two service processes on one PostgreSQL database: writes through either, ranks and ratings through
/// either, all exact.</summary>
public sealed class TwoProcessTests
{
    [Fact]
    public async Task Two_processes_on_one_database_answer_the_same_exact_ranks()
    {
        var (connectionString, schema) = await TestService.NewSchemaAsync();
        var services = new List<StandaloneService>();
        try
        {
            for (var i = 0; i < 2; i++)
                services.Add(await StandaloneService.StartAsync("postgres", connectionString));
            var key = RequestKey.Default;
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var players = new List<Player>();
            for (var i = 0; i < 30; i++)
            {
                var f = (await http.GetStringAsync(services[i % 2].GetPath + "?a=n&c=us"))[4..].Split('|');
                players.Add(new Player(int.Parse(f[0], CultureInfo.InvariantCulture), f[1]));
            }
            string Auth(Player p) => $"&i={p.Id}&p={Uri.EscapeDataString(p.Password)}";
            var rng = new Random(7);
            var stars = new Dictionary<int, int>();
            var scores = new Dictionary<int, int>();
            var writes = new List<string>();
            foreach (var p in players)
            {
                // Several totals and scores per player, sent at once through both processes; the best one counts.
                var mine = Enumerable.Range(0, 4).Select(_ => rng.Next(1, 40)).ToList();
                stars[p.Id] = mine.Max();
                writes.AddRange(mine.Select(s => $"?a=ss{Auth(p)}&sp={s}&k={key.For(p.Password, p.Id, s)}"));
                if (rng.Next(3) == 0)
                    continue;
                var tries = Enumerable.Range(0, 3).Select(_ => rng.Next(0, 30)).ToList();
                scores[p.Id] = tries.Max();
                writes.AddRange(tries.Select(s => $"?a=sc{Auth(p)}&s={s}&k={key.For(p.Password, p.Id, s)}"));
            }
            // Each write is followed by a ranking through the other process, so both keep lists while the writes land.
            var reader = players[0];
            await Parallel.ForEachAsync(writes.Select((w, i) => (w, i)), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (x, _) =>
            {
                Assert.StartsWith("scs:", await http.GetStringAsync(services[x.i % 2].GetPath + x.w));
                Assert.StartsWith("scs:", await http.GetStringAsync($"{services[(x.i + 1) % 2].GetPath}?a=r{Auth(reader)}&m={(x.w.StartsWith("?a=ss", StringComparison.Ordinal) ? 0 : 1)}&b=0&s=1"));
            });

            foreach (var (service, p) in services.SelectMany(s => players.Select(p => (s, p))))
            {
                var star = (await http.GetStringAsync($"{service.GetPath}?a=r{Auth(p)}&m=0&b=0&s=1")).Split('\n')[1].Split('|');
                Assert.Equal((1 + stars.Values.Count(v => v > stars[p.Id])).ToString(CultureInfo.InvariantCulture), star[0]);
                var starLines = (await http.GetStringAsync($"{service.GetPath}?a=r{Auth(p)}&m=0&b=0&s=1")).Split('\n');
                Assert.Equal(stars.Values.OrderByDescending(v => v), starLines.Skip(2).Select(l => int.Parse(l.Split('|')[2], CultureInfo.InvariantCulture)));
                var challengeLines = (await http.GetStringAsync($"{service.GetPath}?a=r{Auth(p)}&m=1&b=0&s=1")).Split('\n');
                Assert.Equal(scores.Values.OrderByDescending(v => v), challengeLines.Skip(2).Select(l => int.Parse(l.Split('|')[2], CultureInfo.InvariantCulture)));
                var challenge = challengeLines[1].Split('|');
                var expected = scores.TryGetValue(p.Id, out var own) ? 1 + scores.Values.Count(v => v > own) : 0;
                Assert.Equal((expected.ToString(CultureInfo.InvariantCulture), own.ToString(CultureInfo.InvariantCulture)), (challenge[0], challenge[3]));
            }
        }
        finally
        {
            foreach (var service in services)
                await service.DisposeAsync();
            await TestService.DropSchemaAsync(schema);
        }
    }

    [Fact]
    public async Task Ratings_sent_at_once_through_two_processes_give_every_level_its_exact_total_and_count()
    {
        var (connectionString, schema) = await TestService.NewSchemaAsync();
        var services = new List<StandaloneService>();
        try
        {
            var settings = new Dictionary<string, string>
            {
                ["RateLimit__AccountPermitsPerMinute"] = "100000",
                ["Levels__UploadsPerAddressPerMinute"] = "100",
                ["StoreTimeoutSeconds"] = "30",
            };
            for (var i = 0; i < 2; i++)
                services.Add(await StandaloneService.StartAsync("postgres", TestService.SmallPool(connectionString), settings));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            var apis = services.Select(s => new LevelClient(http, s.BaseUrl, Path.Combine(s.DataDir, "outbox"))).ToArray();
            var maker = await apis[0].AuthorAsync("maker@example.com", "Maker");
            var levels = new List<string>();
            for (var i = 0; i < 4; i++)
                levels.Add(await apis[i % 2].ShareAsync(maker, LevelClient.Level($"Level {i}")));
            var raters = new string[50];
            await Parallel.ForEachAsync(Enumerable.Range(0, raters.Length), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
            {
                raters[i] = await apis[i % 2].ConfirmedAccountAsync($"rater{i}@example.com");
                foreach (var level in levels)
                    Assert.Equal(200, (await apis[(i + 1) % 2].PostAsync($"/{level}/clear", token: raters[i])).Status);
            });

            // 200 ratings at once, each level's spread over both processes.
            var rng = new Random(11);
            var ratings = raters.SelectMany((token, i) => levels.Select((level, j) => (Api: apis[(i + j) % 2], Token: token, Level: level, Stars: rng.Next(1, 6)))).ToList();
            var answers = await Task.WhenAll(ratings.Select(r => r.Api.PostAsync($"/{r.Level}/rate", $"{{\"stars\":{r.Stars}}}", r.Token)));
            Assert.All(answers, a => Assert.Equal(200, a.Status));

            foreach (var api in apis)
            {
                var rows = (await api.ListAsync()).ToDictionary(r => r.GetProperty("id").GetString()!);
                foreach (var level in levels)
                {
                    var mine = ratings.Where(r => r.Level == level).ToList();
                    var expected = Math.Round((double)mine.Sum(r => r.Stars) / mine.Count, 2);
                    Assert.Equal((level, 50, expected), (level, rows[level].GetProperty("ratings").GetInt32(), rows[level].GetProperty("rating").GetDouble()));
                }
            }
        }
        finally
        {
            foreach (var service in services)
                await service.DisposeAsync();
            await TestService.DropSchemaAsync(schema);
        }
    }
}
