namespace Quellbrook.ContentGen.Levels;

/// <summary>
/// The written progression of the campaign (docs/levels.md tells the same in prose). Every number the level
/// designer uses comes from here, so tuning the game means editing this file and regenerating.
/// </summary>
internal static class Progression
{
    /// <summary>(first floor, species): a species joins the pool on its floor and stays.</summary>
    public static readonly (int Floor, int Species)[] Arrivals =
    [
        (1, 1), (1, 15), (2, 2), (4, 3), (5, 16), (7, 5), (8, 25), (10, 9), (13, 7), (14, 27),
        (17, 8), (21, 13), (25, 10), (29, 6), (34, 14), (39, 4), (45, 11), (51, 12),
    ];

    public static IReadOnlyList<int> Pool(int floor) =>
        Arrivals.Where(a => a.Floor <= floor).Select(a => a.Species).ToArray();

    /// <summary>The species that arrives on this floor, if any: it is featured in the floor's first battles.</summary>
    public static int? Newcomer(int floor) =>
        Arrivals.Where(a => a.Floor == floor).Select(a => (int?)a.Species).LastOrDefault();

    /// <summary>Bosses by floor band; the final boss waits on the last floor.</summary>
    public static int Boss(int floor) => floor switch
    {
        66 => 56,
        <= 13 => 51,
        <= 26 => 52,
        <= 39 => 53,
        <= 52 => 54,
        _ => 55,
    };

    /// <summary>Monsters in one battle: two on the first floors, up to seven late; battle 3 holds one more.</summary>
    public static int MonsterCount(int floor, int stage, int battle, int difficulty)
    {
        var n = 2 + (floor - 1) / 12 + (battle == 3 ? 1 : 0) + (stage == 3 && floor > 6 ? 1 : 0);
        if (floor >= 4)
        {
            n += difficulty == 2 ? 1 : 0;
        }

        return Math.Min(n, 8);
    }

    public static double DifficultyFactor(int difficulty) => difficulty switch
    {
        0 => 1.0,
        1 => 1.25,
        _ => 1.5,
    };

    /// <summary>Floor 1 monsters fall to a single hit; by floor 66 they take three to six.</summary>
    public static int MonsterHp(int species, int floor, int difficulty)
    {
        var scale = 0.7 + 0.045 * (floor - 1);
        return Math.Max(4, (int)Math.Round(Species.DefaultHp(species) * scale * DifficultyFactor(difficulty)));
    }

    /// <summary>0 leaves the final boss at the battle's own starting hit points.</summary>
    public static int BossHp(int species, int floor, int difficulty) =>
        species == 56 ? 0 : (int)Math.Round((50 + floor) * (1 + 0.3 * difficulty));

    public static int Reward(int hp) => Math.Max(1, (hp + 9) / 10);

    /// <summary>Skill period of a boss in animation steps: slower on easy, quicker deeper down.</summary>
    public static int BossAct(int species, int floor, int difficulty) =>
        species == 56 ? 6 : Math.Max(3, 9 - 2 * difficulty - floor / 22);

    /// <summary>Strength of the stronger bricks of a pattern, 1 to 5.</summary>
    public static int BrickStrength(int floor, int difficulty) =>
        Math.Clamp(1 + (floor + 4) / 14 + (difficulty == 2 ? 1 : 0), 1, 5);

    public static int ItemSpots(int floor, int difficulty) => floor <= 10 ? 2 : floor <= 40 ? 1 + (difficulty == 0 ? 1 : 0) : 1;

    /// <summary>Holes let the ball escape past the wall: none until floor 15.</summary>
    public static int Holes(int floor, int difficulty) => floor < 15 ? 0 : Math.Min(4, (floor - 15) / 12 + difficulty);

    public static int Unbreakables(int floor, int difficulty) => floor < 6 ? 0 : Math.Min(8, (floor - 6) / 7 + difficulty);

    public static int Thorns(int floor, int difficulty) => floor < 20 ? 0 : Math.Min(6, 1 + (floor - 20) / 10 + difficulty - 1);

    public static int Tombs(int floor, int difficulty) => floor < 30 ? 0 : Math.Min(4, 1 + (floor - 30) / 12 + (difficulty == 2 ? 1 : 0));
}
