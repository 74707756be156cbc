/*
 * Drives a running service with query strings and compares the exact status and text of its
 * replies, so a change to the wire format shows up here. Each test starts its own service through
 * TestService.StartAsync, makes its players there and adds their credentials to requests with
 * Auth. Where a reply can't show the result, as with the password hash and the email, the test
 * reads the service's store directly. Tests that depend on time pass in a ManualClock that moves
 * only when told to, so the order of clock steps and requests is part of what they check.
 */
namespace Quellbrook.Server.Tests;

/// <summary>The game's GET protocol over loopback, on both backends.</summary>
public sealed class ProtocolTests
{
    public static TheoryData<string> Backends() => TestService.Backends();

    [Theory, MemberData(nameof(Backends))]
    public async Task New_user_gets_a_number_and_a_long_random_password_that_signs_in(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        var a = await s.NewPlayerAsync("de");
        var b = await s.NewPlayerAsync("fr");
        Assert.True(a.Id > 0);
        Assert.NotEqual(a.Id, b.Id);
        Assert.True(a.Password.Length >= 16);
        Assert.NotEqual(a.Password, b.Password);
        // ASCII letters and digits need no escaping in a query string, where the password travels.
        Assert.All(a.Password, ch => Assert.True(char.IsAsciiLetterOrDigit(ch)));

        // No name yet: one field, so the game keeps the name it has.
        Assert.Equal("de", await s.OkAsync("?a=c" + s.Auth(a)));
        // Only a hash is stored.
        var stored = await s.Service.Store.FindUserAsync(a.Id);
        Assert.NotNull(stored);
        // Searching inside the stored text, instead of comparing for equality, also catches a
        // password kept next to its hash.
        Assert.DoesNotContain(a.Password, stored.PasswordHash, StringComparison.Ordinal);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Name_country_and_email_changes_reach_the_check_in(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        var p = await s.NewPlayerAsync();
        // These characters have meanings of their own in a query string: sent raw, the & would end
        // the name at "A". The reply matches only if escaping and decoding undo each other
        // exactly.
        Assert.Equal("A&b=c#d+e f", await s.OkAsync($"?a=cn{s.Auth(p)}&n={TestService.E("A&b=c#d+e f")}"));
        // The country comes back in lower case, whatever case was sent.
        Assert.Equal("jp", await s.OkAsync($"?a=cc{s.Auth(p)}&c=JP"));
        // The reply to an email change is empty, so the stored address is read from the store
        // below. Unlike the country, it keeps its case.
        Assert.Equal("", await s.OkAsync($"?a=ce{s.Auth(p)}&e={TestService.E("Some.One@Example.org")}"));
        Assert.Equal("jp|A&b=c#d+e f", await s.OkAsync("?a=c" + s.Auth(p)));
        Assert.Equal("Some.One@Example.org", (await s.Service.Store.FindUserAsync(p.Id))!.Email);
    }

    [Theory]
    [InlineData("Bob|1|999", "Bob1999")]
    [InlineData("Line\nbreak\r\n", "Linebreak")]
    [InlineData("Tab\tand\u0001bell\u0007", "Tabandbell")]
    [InlineData("Para\u2028graph\u2029", "Paragraph")]
    [InlineData("  spaced  ", "spaced")]
    [InlineData("Admin\u200B", "Admin")]
    [InlineData("\u202Enimd\u2066A\u2069", "nimdA")]
    [InlineData("\uFEFFS\u00ADo\u180Ef\u200Dt\U000E0041", "Soft")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ0123", "ABCDEFGHIJKLMNOPQRSTUVWX")]
    [InlineData("Ünïcödé 名前 😀😀", "Ünïcödé 名前 😀😀")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    public async Task Names_lose_separators_and_control_characters_and_are_capped(string name, string stored)
    {
        await using var s = await TestService.StartAsync("sqlite");
        var p = await s.NewPlayerAsync();
        Assert.Equal(stored, await s.OkAsync($"?a=cn{s.Auth(p)}&n={TestService.E(name)}"));
        // Only players with stars are listed. Without this the reply would have two lines, not the
        // header, the player's own row and one list row.
        await s.SetStarsAsync(p, 5);
        // The ranking reply keeps its line and field structure.
        var lines = (await s.OkAsync($"?a=r{s.Auth(p)}&m=0&b=0&s=1")).Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.Equal($"1|us|{stored}|5", lines[1]);
        Assert.Equal($"us|{stored}|5", lines[2]);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Star_ranking_lists_the_top_100_highest_first_ties_by_who_reached_them_first(string backend)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 5, 10, 12, 0, 0, TimeSpan.Zero));
        await using var s = await TestService.StartAsync(backend, o => o.Clock = clock);
        var players = new List<Player>();
        for (var i = 0; i < 105; i++)
        {
            var p = await s.NewPlayerAsync(i % 2 == 0 ? "us" : "kr");
            await s.NameAsync(p, "P" + i);
            players.Add(p);
        }
        // P0..P104 get 1000 - i stars, except P7 and P3 who tie at the top with 2000: P7 reaches it first.
        for (var i = 0; i < players.Count; i++)
        {
            // Leaving these two out leaves 997 and 993 unused, which is why the expected rows
            // below go from 998 to 996.
            if (i is 3 or 7)
                continue;
            await s.SetStarsAsync(players[i], 1000 - i);
            // Gives each total a time of its own, since time decides the order among equal totals.
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        // P3 was created before P7 but gets here later, so a list that broke ties by creation
        // order would fail.
        await s.SetStarsAsync(players[7], 2000);
        clock.Advance(TimeSpan.FromSeconds(1));
        await s.SetStarsAsync(players[3], 2000);
        // Sending the same total again does not move P7 behind P3.
        clock.Advance(TimeSpan.FromSeconds(1));
        await s.SetStarsAsync(players[7], 2000);

        // Months back mean nothing for stars: b=4 is sent, and the header still has 0 in that
        // field.
        var lines = (await s.OkAsync($"?a=r{s.Auth(players[3])}&m=0&b=4&s=1")).Split('\n');
        Assert.Equal("0|0|1", lines[0]);
        // P3 is second in the list but has rank 1, because a rank counts only players with
        // strictly more stars. Time orders the list and leaves ranks alone.
        Assert.Equal("1|kr|P3|2000", lines[1]);
        var rows = lines.Skip(2).ToList();
        Assert.Equal(100, rows.Count);
        Assert.Equal(["kr|P7|2000", "kr|P3|2000", "us|P0|1000", "kr|P1|999", "us|P2|998", "us|P4|996"], rows.Take(6));
        var scores = rows.Select(r => int.Parse(r.Split('|')[2])).ToList();
        Assert.Equal(scores.OrderByDescending(x => x), scores);

        // A player below the top 100 still gets own row and rank.
        var last = (await s.OkAsync($"?a=r{s.Auth(players[104])}&m=0&b=0&s=1")).Split('\n');
        // 1000 - 104 = 896. Ahead are the two players at 2000 and the 102 others from P0 to P103,
        // 104 in all, hence rank 105.
        Assert.Equal("105|us|P104|896", last[1]);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_star_total_overtaken_by_a_higher_one_does_not_lower_it(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        var p = await s.NewPlayerAsync();
        await s.SetStarsAsync(p, 5);
        await s.SetStarsAsync(p, 3);
        Assert.Equal("1|us||5", (await s.OkAsync($"?a=r{s.Auth(p)}&m=0&b=0&s=1")).Split('\n')[1]);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Star_ranking_gives_an_unranked_player_rank_0_and_shares_ranks_on_ties(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        var a = await s.NewPlayerAsync();
        var b = await s.NewPlayerAsync();
        var c = await s.NewPlayerAsync();
        var none = await s.NewPlayerAsync();
        await s.SetStarsAsync(a, 50);
        await s.SetStarsAsync(b, 30);
        await s.SetStarsAsync(c, 30);
        Assert.Equal("0|us||0", (await s.OkAsync($"?a=r{s.Auth(none)}&m=0&b=0&s=1")).Split('\n')[1]);
        // One player is above 30, so both holders of 30 have rank 2, and c is not pushed to 3 by
        // its later time.
        Assert.Equal("2|us||30", (await s.OkAsync($"?a=r{s.Auth(c)}&m=0&b=0&s=1")).Split('\n')[1]);
        // Header, own row and three list rows: the player without stars is not listed.
        Assert.Equal(5, (await s.OkAsync($"?a=r{s.Auth(c)}&m=0&b=0&s=1")).Split('\n').Length);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Challenge_ranking_keeps_each_players_best_per_utc_month_and_looks_back_b_months(string backend)
    {
        // 23:30 on 31 January UTC: still January, whatever the machine's zone.
        var clock = new ManualClock(new DateTimeOffset(2026, 1, 31, 23, 30, 0, TimeSpan.Zero));
        await using var s = await TestService.StartAsync(backend, o => o.Clock = clock);
        var a = await s.NewPlayerAsync("us");
        var b = await s.NewPlayerAsync("br");
        await s.NameAsync(a, "Ann");
        await s.NameAsync(b, "Ben");
        Assert.Equal("us", await s.OkAsync($"?a=sc{s.Auth(a)}&s=400&k={s.Key(a, 400)}"));
        await s.ScoreAsync(a, 300); // lower: kept at 400
        clock.Advance(TimeSpan.FromMinutes(1));
        await s.ScoreAsync(b, 400); // equal, later: after Ann

        // Only 39 minutes after the clock's last position, but a new month with an empty board.
        // Ben's 50 starts February and must leave his 400 in January alone.
        clock.Set(new DateTimeOffset(2026, 2, 1, 0, 10, 0, TimeSpan.Zero)); // February
        await s.ScoreAsync(b, 50);

        // The header repeats m and b, then gives the month they lead to and s. Ann has no February
        // score, so her own row shows rank 0 and score 0 and the list leaves her out.
        Assert.Equal("1|0|2026-02|1\n0|us|Ann|0\nbr|Ben|50", await s.OkAsync($"?a=r{s.Auth(a)}&m=1&b=0&s=1"));
        // Ben shares rank 1 with Ann but is listed after her, as he reached 400 a minute later.
        Assert.Equal("1|1|2026-01|1\n1|br|Ben|400\nus|Ann|400\nbr|Ben|400", await s.OkAsync($"?a=r{s.Auth(b)}&m=1&b=1&s=1"));
        // Across a year boundary and into months nobody played.
        Assert.Equal("1|13|2025-01|1\n0|us|Ann|0", await s.OkAsync($"?a=r{s.Auth(a)}&m=1&b=13&s=1"));
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Records_survive_a_restart_and_the_schema_migrates_once(string backend)
    {
        // Not held by await using, because RestartAsync hands over to a second instance that is
        // disposed instead. Until then, a failure has to dispose this one in the catch.
        var s = await TestService.StartAsync(backend);
        Player p;
        try
        {
            p = await s.NewPlayerAsync("nz");
            await s.NameAsync(p, "Kiwi");
            await s.SetStarsAsync(p, 12);
        }
        catch
        {
            await s.DisposeAsync();
            throw;
        }
        await using var again = await s.RestartAsync();
        Assert.Equal("nz|Kiwi", await again.OkAsync("?a=c" + again.Auth(p)));
        Assert.Equal("1|nz|Kiwi|12", (await again.OkAsync($"?a=r{again.Auth(p)}&m=0&b=0&s=1")).Split('\n')[1]);
        // Migrating a store that is already up to date must succeed and leave its records
        // readable.
        await again.Service.Store.MigrateAsync();
        Assert.Equal("nz|Kiwi", await again.OkAsync("?a=c" + again.Auth(p)));
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Concurrent_new_users_and_score_updates_all_land(string backend)
    {
        await using var s = await TestService.StartAsync(backend);
        // All 40 requests are started before any is awaited. Two users given the same number would
        // lower the distinct count.
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => s.NewPlayerAsync()));
        Assert.Equal(40, players.Select(p => p.Id).Distinct().Count());
        // Totals run from 1 to 40 without repeats. A lost update would leave its player at 0 stars
        // and so out of the list, making it shorter than 40 rows.
        await Task.WhenAll(players.Select((p, i) => s.SetStarsAsync(p, i + 1)));
        var rows = (await s.OkAsync($"?a=r{s.Auth(players[0])}&m=0&b=0&s=1")).Split('\n').Skip(2).ToList();
        Assert.Equal(40, rows.Count);
        Assert.EndsWith("|40", rows[0]);
    }
    [Theory, MemberData(nameof(Backends))]
    public async Task Wrong_game_passwords_for_one_user_are_held_back_while_its_owner_plays_on(string backend)
    {
        // Time stands still until the test advances it, so no allowance comes back while the
        // guesses are made.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 15, 8, 0, 0, TimeSpan.Zero));
        await using var s = await TestService.StartAsync(backend, o => o.Clock = clock);
        var owner = await s.NewPlayerAsync();
        var bystander = await s.NewPlayerAsync("fi");
        // Each guess has to differ, as repeating a known wrong one is answered without using the
        // allowance, which guess0 shows below.
        for (var i = 0; i < WrongPasswordGuard.Burst; i++)
            Assert.Equal((403, "err:denied"), await s.GetAsync($"?a=c&i={owner.Id}&p=guess{i}"));
        // The allowance of new guesses is spent; a guess already found wrong is still refused as such, and the
        // owner and everyone else carry on.
        Assert.Equal((429, "err:busy"), await s.GetAsync($"?a=c&i={owner.Id}&p=guess-new"));
        Assert.Equal((403, "err:denied"), await s.GetAsync($"?a=c&i={owner.Id}&p=guess0"));
        Assert.Equal("us", await s.OkAsync("?a=c" + s.Auth(owner)));
        Assert.Equal("fi", await s.OkAsync("?a=c" + s.Auth(bystander)));
        // The allowance is kept per user: guess0 is judged and denied for the bystander, not held
        // back, though the owner's allowance is spent.
        Assert.Equal((403, "err:denied"), await s.GetAsync($"?a=c&i={bystander.Id}&p=guess0"));

        // One refill period buys one new guess. The guess held back earlier is now judged and
        // denied, and the next new one is held back again.
        clock.Advance(WrongPasswordGuard.Refill);
        Assert.Equal((403, "err:denied"), await s.GetAsync($"?a=c&i={owner.Id}&p=guess-new"));
        Assert.Equal((429, "err:busy"), await s.GetAsync($"?a=c&i={owner.Id}&p=guess-newer"));
    }
}
