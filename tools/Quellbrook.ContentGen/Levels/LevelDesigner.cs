namespace Quellbrook.ContentGen.Levels;

/// <summary>Turns the progression into the battles of the campaign. Same arguments, same battle.</summary>
internal static class LevelDesigner
{
    public static Battle Design(int floor, int stage, int battle, int difficulty)
    {
        var band = 1000 * (difficulty + 1);
        var board = new Board();
        var targets = new List<Placement>();

        if (stage == 4 && battle == 3)
        {
            var boss = Progression.Boss(floor);
            var w = Species.Width(boss);
            var h = Species.Height(boss);
            var bx = (BrickPatterns.Width - w) / 2;
            var by = Math.Min(1, BrickPatterns.Height - h);
            var hp = Progression.BossHp(boss, floor, difficulty);
            board.Take(bx, by, w, h, 0);
            targets.Add(new Placement(bx, by, 0, band + boss, hp, hp == 0 ? 0 : Progression.Reward(hp) + 2,
                Progression.BossAct(boss, floor, difficulty), true, true));
        }

        // The order of species and places does not depend on the difficulty: a harder variant adds to an easier one.
        var rng = Rng.For(floor, stage, battle, 5);
        var pool = Progression.Pool(floor);
        var newcomer = Progression.Newcomer(floor);
        var wanted = Progression.MonsterCount(floor, stage, battle, difficulty) - targets.Count;
        var maxWanted = Progression.MonsterCount(floor, stage, battle, 2);
        var near = new bool[BrickPatterns.Width, BrickPatterns.Height];
        var under = new bool[BrickPatterns.Width, BrickPatterns.Height];
        var tight = new bool[BrickPatterns.Width, BrickPatterns.Height];
        foreach (var t in targets)
        {
            Surround(near, t.X, t.Y, Species.Width(t.TargetKind % 1000), Species.Height(t.TargetKind % 1000));
            Surround(tight, t.X, t.Y, Species.Width(t.TargetKind % 1000), Species.Height(t.TargetKind % 1000), 1);
        }

        for (var i = 0; i < maxWanted; i++)
        {
            var species = newcomer is int n && stage <= 2 && i == 0 ? n : PickSpecies(pool, rng);
            var w = Species.Width(species);
            var h = Species.Height(species);
            var (x, y, z) = board.Place(w, h, rng);
            // The first two monsters stand from the start, so the first launches go at them.
            if (x >= 0 && i < 2)
            {
                Surround(near, x, y, w, h);
                Surround(tight, x, y, w, h, 1);
            }

            // A thorn behind a monster's place is hidden while the monster stands there, and swings at it go there.
            if (x >= 0 && i < 4)
            {
                Surround(under, x, y, w, h, 0, 0);
            }

            if (i >= wanted)
            {
                continue;
            }

            var hp = Progression.MonsterHp(species, floor, difficulty);
            targets.Add(new Placement(x, y, z, band + species, hp, Progression.Reward(hp), 0, targets.Count < 2, false));
        }

        // Thorns keep off the cells around the monsters that stand from the start (the same in every variant, so the
        // variants share their wall): the first launch, aimed at one of them, must not end on thorns next to it.
        // Normal's floors 11–20 and hard's 1–10 keep off only the ring, one row nearer than elsewhere; hard's also keep
        // off the places of the first four monsters (see Progression).
        var ring = Progression.ThornRingBelow(floor, difficulty) == 1 ? tight : near;
        var hidden = Progression.ThornsOffMonsterPlaces(floor, difficulty);
        var bricks = BrickPatterns.Wall(floor, stage, battle, difficulty, (cx, cy) => ring[cx, cy] || hidden && under[cx, cy]);
        return new Battle(bricks, targets);
    }

    /// <summary>Marks a footprint, the ring of cells around it and by default a second row below (a ball aimed at it falls as it flies).</summary>
    private static void Surround(bool[,] near, int x, int y, int w, int h, int below = 2, int ring = 1)
    {
        for (var i = Math.Max(0, x - ring); i <= Math.Min(BrickPatterns.Width - 1, x + w - 1 + ring); i++)
        {
            for (var j = Math.Max(0, y - below); j <= Math.Min(BrickPatterns.Height - 1, y + h - 1 + ring); j++)
            {
                near[i, j] = true;
            }
        }
    }

    /// <summary>Newer arrivals are likelier, so each floor tastes of the species it brings.</summary>
    private static int PickSpecies(IReadOnlyList<int> pool, Rng rng)
    {
        var total = pool.Count * (pool.Count + 1) / 2;
        var r = rng.Next(0, total);
        for (var i = 0; i < pool.Count; i++)
        {
            r -= i + 1;
            if (r < 0)
            {
                return pool[i];
            }
        }

        return pool[^1];
    }
}

/// <summary>Cells taken per depth slot, so given places never overlap within a slot.</summary>
internal sealed class Board
{
    private readonly bool[,,] _taken = new bool[10, BrickPatterns.Width, BrickPatterns.Height];

    public bool IsFree(int x, int y, int w, int h, int z)
    {
        for (var i = x; i < x + w; i++)
        {
            for (var j = y; j < y + h; j++)
            {
                if (_taken[z, i, j])
                {
                    return false;
                }
            }
        }

        return true;
    }

    public void Take(int x, int y, int w, int h, int z)
    {
        for (var i = x; i < x + w; i++)
        {
            for (var j = y; j < y + h; j++)
            {
                _taken[z, i, j] = true;
            }
        }
    }

    /// <summary>Prefers a free place in the front slot; otherwise the lowest slot where the drawn place is free.</summary>
    public (int X, int Y, int Z) Place(int w, int h, Rng rng)
    {
        for (var attempt = 0; attempt < 12; attempt++)
        {
            var x = rng.Next(0, BrickPatterns.Width - w + 1);
            var y = rng.Next(0, BrickPatterns.Height - h + 1);
            if (IsFree(x, y, w, h, 0))
            {
                Take(x, y, w, h, 0);
                return (x, y, 0);
            }
        }

        var fx = rng.Next(0, BrickPatterns.Width - w + 1);
        var fy = rng.Next(0, BrickPatterns.Height - h + 1);
        for (var z = 1; z < 10; z++)
        {
            if (IsFree(fx, fy, w, h, z))
            {
                Take(fx, fy, w, h, z);
                return (fx, fy, z);
            }
        }

        return (-1, -1, 9);
    }
}
