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

    /// <summary>Monsters in one battle: two on the first floors, four late; battle 3 holds one more, stage 3 one more from floor 7, normal and hard one more from floor 4.</summary>
    public static int MonsterCount(int floor, int stage, int battle, int difficulty)
    {
        var n = 2 + (floor - 1) / 22 + (battle == 3 ? 1 : 0) + (stage == 3 && floor > 6 ? 1 : 0);
        if (floor >= 4 && difficulty >= 1)
        {
            n += 1;
        }

        return Math.Min(n, 8);
    }

    public static double DifficultyFactor(int difficulty) => difficulty switch
    {
        0 => 1.0,
        1 => 1.8,
        _ => 2.2,
    };

    /// <summary>How fast ordinary monsters toughen per floor. Normal and hard start tougher and grow slower, so the gap to easy
    /// stays about the same all the way down and easy's late stages stay within three-star reach.</summary>
    public static double HpGrowth(int difficulty) => difficulty switch
    {
        0 => 0.02,
        1 => 0.016,
        _ => 0.012,
    };

    /// <summary>Floor 1 monsters fall to one hit on easy and two on normal and hard; by floor 66 they take two to seven.</summary>
    public static int MonsterHp(int species, int floor, int difficulty)
    {
        var scale = (0.7 + HpGrowth(difficulty) * (floor - 1)) * HpBoost(floor, difficulty);
        return Math.Max(MinimumHp(difficulty), (int)Math.Round(Species.DefaultHp(species) * scale * DifficultyFactor(difficulty)));
    }

    /// <summary>On normal and hard even the first monsters take two hits of the rubber ball (10 each).</summary>
    public static int MinimumHp(int difficulty) => difficulty == 0 ? 4 : 12 + 4 * (difficulty - 1);

    /// <summary>0 leaves the final boss at the battle's own starting hit points.</summary>
    public static int BossHp(int species, int floor, int difficulty) =>
        species == 56 ? 0 : (int)Math.Round((40 + 0.8 * floor) * (1 + 0.2 * difficulty));

    public static int Reward(int hp) => Math.Max(1, (hp + 9) / 10);

    /// <summary>Skill period of a boss in animation steps: slower on easy, quicker deeper down.</summary>
    public static int BossAct(int species, int floor, int difficulty) =>
        species == 56 ? 6 : Math.Max(4, 9 - difficulty - floor / 22);

    /// <summary>Strength of the stronger bricks of a pattern, 1 to 5.</summary>
    public static int BrickStrength(int floor, int difficulty) =>
        Math.Clamp(1 + (floor + 4) / 14 + (difficulty == 2 ? 1 : 0), 1, 5);

    public static int ItemSpots(int floor, int difficulty) => floor <= 10 ? 2 : floor <= 40 ? 1 + (difficulty == 0 ? 1 : 0) : 1;

    /// <summary>Holes let the ball through the wall: none until floor 15, but two on normal's floors 11–20.</summary>
    public static int Holes(int floor, int difficulty) =>
        SecondBandNormal(floor, difficulty) ? 2 : floor < 15 ? 0 : Math.Min(2, (floor - 15) / 24 + difficulty);

    /// <summary>
    /// Floors 11–20 on normal: the skilled player loses almost nothing there but to thorns, so with the thorn rules of
    /// the deeper floors normal came within two points of easy. Its monsters are a quarter tougher (hard's too, so
    /// hard's never fall below normal's), it has two holes from floor 11, and its thorns may stand one row nearer the
    /// first monsters, but never three in a line.
    /// </summary>
    private static bool SecondBandNormal(int floor, int difficulty) => difficulty == 1 && floor is > 10 and <= 20;

    /// <summary>Hit points × 1.25 on floors 11–20 of normal and hard.</summary>
    private static double HpBoost(int floor, int difficulty) => difficulty >= 1 && floor is > 10 and <= 20 ? 1.25 : 1;

    /// <summary>
    /// Hard's thorns on floors 1–10 and from floor 21 keep off the places of a battle's first four monsters. A thorn
    /// behind a monster cannot be seen, and every swing at that monster aims at it: such thorns took most of hard's
    /// lost balls and made single floors lose a third of their runs against the floor before.
    /// </summary>
    public static bool ThornsOffMonsterPlaces(int floor, int difficulty) => difficulty == 2 && floor is <= 10 or > 20;

    /// <summary>
    /// Rows below the first monsters that thorns keep off: two, but one on normal's floors 11–20 and on hard's floors
    /// 1–10, which with their thorns off the monsters' places were easier than normal's.
    /// </summary>
    public static int ThornRingBelow(int floor, int difficulty) =>
        SecondBandNormal(floor, difficulty) || difficulty == 2 && floor <= 10 ? 1 : 2;

    /// <summary>
    /// Most thorns in one row or column. A line of them is a curtain that takes every ball sent through it (one of seven
    /// on normal's floor 17 took most runs of its stage), so where the thorns stand nearest the play, two at most.
    /// </summary>
    public static int ThornsInARow(int floor, int difficulty) =>
        SecondBandNormal(floor, difficulty) || ThornsOffMonsterPlaces(floor, difficulty) ? 2 : BrickPatterns.Width;

    public static int Unbreakables(int floor, int difficulty) => floor < 6 ? 0 : Math.Min(8, (floor - 6) / 8 + difficulty);

    /// <summary>
    /// Thorns take the ball, so they set the pace of normal and hard: four pairs from floor 2, growing by one thorn
    /// every twelve (normal, at most eleven) or ten floors (hard) as long as the wall has room for them. Easy meets a
    /// single thorn from floor 36. The wall decides where they may stand (see <see cref="BrickPatterns"/>).
    /// </summary>
    public static int Thorns(int floor, int difficulty) => difficulty switch
    {
        0 => floor < 36 ? 0 : 1,
        1 => floor < 2 ? 0 : floor <= 10 ? 8 : Math.Min(11, 8 + (floor - 1) / 12),
        _ => floor < 2 ? 0 : 8 + (floor - 1) / 10,
    };

    /// <summary>Each hit on a tomb raises a monster, so tombs stay few: one from floor 50 on easy and from 30 on normal and hard.</summary>
    public static int Tombs(int floor, int difficulty) => difficulty switch
    {
        0 => floor < 50 ? 0 : 1,
        _ => floor < 30 ? 0 : 1,
    };
}
