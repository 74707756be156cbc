namespace Quellbrook.ContentGen.Levels;

/// <summary>
/// The hunts: single battles whose monsters all stand on the field from the start and share one depth slot,
/// so every footprint gets its own cells. Each hunt is a theme (a cast and a wall) at a strength that rises with its number.
/// </summary>
internal static class HuntDesigner
{
    private sealed record Theme(string Name, int[] Cast, string Wall);

    // Walls are written top row first for legibility and reversed into the bottom-first brick string.
    private static readonly Theme[] Themes =
    [
        new("slime meadow", [1, 2, 3, 15], "11111111/11711711/11111111/11111111/11111111"),
        new("eye swarm", [15, 16, 15, 16, 15, 16], "22222222/21111112/21177112/21111112/22222222"),
        new("rat run", [5, 25, 25, 5], "33333333/30000003/31111113/31111113/33333333"),
        new("bat roost", [9, 10, 9, 10], "66666666/61111116/61171116/61111116/66666666"),
        new("spider nest", [7, 27, 27, 7, 27], "22822822/22222222/72222227/22222222/11111111"),
        new("ghost house", [13, 14, 13], "99666699/96111169/61111116/61111116/66666666"),
        new("fortress", [4, 6, 16], "66666666/65555556/65777756/65555556/66666666"),
        new("graveyard", [11, 12, 5], "99199199/11111111/22222222/33333333/44444444"),
        new("thorn garden", [8, 9, 15, 16], "88888888/11111111/71111117/11111111/22222222"),
        new("devil court", [6, 6, 14, 13], "55555555/48444484/33333333/27222272/11111111"),
        new("lair of the golem", [51, 15, 16], "66666666/64444446/64777746/64444446/66666666"),
        new("bat lord's hall", [52, 9], "88688688/11111111/22222222/33333333/66666666"),
        new("summoner's crypt", [53, 25, 27], "99699699/33333333/33733733/33333333/66666666"),
        new("drain chamber", [54, 13, 14, 15], "66666666/85555558/55577555/55555555/66666666"),
        new("shadow throne", [55, 16, 16, 16], "96666669/65555556/65788756/65555556/66666666"),
    ];

    public static Battle Design(int hunt)
    {
        var theme = Themes[(hunt - 1) % Themes.Length];
        var round = (hunt - 1) / Themes.Length; // 0 to 3: the same theme returns tougher
        var rng = Rng.For(hunt, 31);
        var band = 1000 * Math.Min(3, 1 + round);
        var board = new Board();
        var targets = new List<Placement>();
        var cast = theme.Cast.Concat(Enumerable.Repeat(theme.Cast[^1], round)).ToArray();
        foreach (var species in cast.OrderByDescending(s => Species.Width(s) * Species.Height(s)))
        {
            var w = Species.Width(species);
            var h = Species.Height(species);
            var spot = FreeSpot(board, w, h, rng);
            if (spot is not var (x, y))
            {
                continue;
            }

            board.Take(x, y, w, h, 0);
            var boss = Species.IsBoss(species);
            var hp = boss ? Progression.BossHp(species, 10 + 15 * round, round >= 2 ? 1 : 0)
                : Progression.MonsterHp(species, 4 + 16 * round, round >= 3 ? 1 : 0);
            targets.Add(new Placement(x, y, 1, band + species, hp, Progression.Reward(hp),
                boss ? Progression.BossAct(species, 10 + 15 * round, 0) : 0, true, boss));
        }

        return new Battle(Bricks(theme.Wall, round, hunt), targets);
    }

    private static (int, int)? FreeSpot(Board board, int w, int h, Rng rng)
    {
        var spots = new List<(int, int)>();
        for (var y = 0; y + h <= BrickPatterns.Height; y++)
        {
            for (var x = 0; x + w <= BrickPatterns.Width; x++)
            {
                if (board.IsFree(x, y, w, h, 0))
                {
                    spots.Add((x, y));
                }
            }
        }

        return spots.Count == 0 ? null : spots[rng.Next(0, spots.Count)];
    }

    /// <summary>
    /// Later rounds of a theme strengthen its numbered bricks, turn the wall upside down every other round and
    /// add a pair of thorns (round 2 on) and of tombs (round 3).
    /// </summary>
    private static string Bricks(string topFirst, int round, int hunt)
    {
        var rows = topFirst.Split('/');
        var bottomFirst = round % 2 == 1 ? rows : rows.Reverse();
        var cells = string.Concat(bottomFirst).Select(c => c is >= '1' and <= '5' ? (char)Math.Min('5', c + round) : c).ToArray();
        if (round >= 2)
        {
            BrickPatterns.Place(cells, '8', 2, Rng.For(hunt, 41), rowMin: 2);
        }

        if (round >= 3)
        {
            BrickPatterns.Place(cells, '9', 2, Rng.For(hunt, 42), rowMin: 0);
        }

        return new string(cells);
    }
}
