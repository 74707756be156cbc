using Quellbrook.Contracts.Levels;

namespace Quellbrook.Game.Catalogue;

/// <summary>
/// Resource paths, without extension and relative to assets/, of every file the game loads.
/// The content generator writes exactly these names, so this table is the one place they are spelled.
/// </summary>
/// <remarks>
/// Texture coordinates have their origin at the lower-left corner of an image, y upwards; the generator
/// therefore draws row 0 of every atlas at the BOTTOM of the PNG.
/// <list type="bullet">
/// <item>Monster sheets: three frames side by side (0 and 1 idle, 2 hurt), each frame 64 px per footprint
/// cell (a 2 × 2 species is 128 × 128, its sheet 384 × 128); frame i starts at u = i / 3. Monsters face left.</item>
/// <item>Item atlas (384 × 320): three column pairs of two 64 px frames, five 64 px rows. Item index
/// i = kind − 5000 sits in pair i / 5, row i % 5 (row 0 at the bottom); frame f of it starts at
/// u = pair / 3 + f / 6, v = row / 5.</item>
/// <item>Goods atlas (640 × 640): 5 × 5 cells of 128 px; kind k sits at column (k − 1) / 5,
/// row (k − 1) % 5, row 0 at the bottom.</item>
/// <item>Brick atlas (128 × 1280): a vertical strip of ten square 128 px rows, one per brick kind; kind k is
/// the row starting at v = 0.1 × k, so kind 0 (blank) is the bottom row of the image and kind 9 (tombs) the
/// top row. Sampled with tiling (1, 0.1) and offset (0, 0.1 × k), every face of a brick shows one whole row.</item>
/// <item>Mascot strip (960 × 200): eight 120 × 200 frames left to right (front, aside, swinging, disco ×2,
/// dance ×2, embarrassed); frame i starts at u = 0.125 × i.</item>
/// <item>Inline sprites (256 × 64): four 64 px cells in a row, jewel, ball, monster, smash.</item>
/// <item>Switch (128 × 128): the switched-on look in the upper half, the switched-off look in the lower half.</item>
/// <item>Ball models are unit-less UV spheres whose radius is 0.5 divided by the model scale the ball applies, so
/// every model fills the ball's collider; the equirectangular picture of the same name lies beside the OBJ.</item>
/// </list>
/// </remarks>
public static class AssetPaths
{
    public const int DungeonCount = 3;
    public const int FloorCount = 66;
    public const int StageCount = 4;
    public const int BattleCount = 3;
    public const int HuntCount = 60;
    public const string DifficultyLetters = "enh";
    public const string ElementLetters = "nfwg";
    public const string BoxSides = "blrtf";

    /// <summary>The species that have sheets: every row of the shipped species catalogue, by number.</summary>
    public static IReadOnlyList<int> MonsterSpecies { get; } = SpeciesCatalogue.Shipped.Rows.Select(r => r.Number).ToArray();

    /// <summary>A species' sheet of one element, as its catalogue row names it ("Monsters/7_f").</summary>
    public static string MonsterSheet(int species, char element) => SpeciesCatalogue.Shipped.SheetFor(species, element);

    public const string ItemAtlas = "Textures/items";
    public const string GoodsAtlas = "UI/goods";

    public static string BrickAtlas(int dungeon) => $"Textures/{dungeon}/bricks";

    /// <summary>Box textures: 'b' floor, 'l' and 'r' walls, 't' ceiling, 'f' the far-end picture.</summary>
    public static string BoxTexture(int dungeon, char side) => $"Textures/{dungeon}/texture_{side}";

    /// <summary>Models of the ball kinds that carry one; the rubber ball shows the template's own sphere.</summary>
    public static IReadOnlyList<string> BallModels { get; } =
    [
        "prop_tennisball_a", "prop_golfball_a", "prop_baseBall",
        "prop_football_a", "prop_football_d", "prop_football_e",
        "prop_basketball_a", "prop_basketball_b", "prop_basketball_c",
        "prop_volleyball_b", "prop_volleyball_e", "prop_bomb",
    ];

    public static string BallModel(string name) => $"Balls/{name}";

    /// <summary>The picture wrapped on the ball template's own sphere (the rubber ball).</summary>
    public const string RubberBall = "Balls/rubber_ball";

    public static IReadOnlyList<string> ParticleTemplates { get; } =
    [
        "PS_fire", "PS_ice", "PS_grass", "PS_dark", "PS_dark2", "PS_barrier",
        "PS_suction", "PS_star", "PS_crush", "PS_pop", "PS_explode",
    ];

    public static IReadOnlyList<string> ParticleTextures { get; } =
        ["tex_spark", "tex_smoke", "tex_flake", "tex_leaf", "tex_ring", "tex_star", "tex_shard"];

    public static string Particle(string name) => $"Particles/{name}";

    public const string Sprites = "UI/sprites";
    public const string Mascot = "UI/mascot";
    public const int EffectSceneCount = 5;
    public const int TutorialPages = 4;

    public static string EffectScene(int index) => $"UI/effectscene{index}";
    public static string Tutorial(int page) => $"UI/tutorial{page}";

    public const string StarFilled = "UI/star_on";
    public const string StarEmpty = "UI/star_off";
    public const string Lock = "UI/lock";
    public const string TorchLit = "UI/torch_on";
    public const string TorchUnlit = "UI/torch_off";
    public const string Panel = "UI/panel";
    public const string PanelDark = "UI/panel_dark";
    public const string JewelHeader = "UI/jewel_header";
    public const string HandMarker = "UI/hand";
    public const string BounceRing = "UI/bounce_ring";
    public const string HpBarFrame = "UI/hpbar_frame";
    public const string HpBarFill = "UI/hpbar_fill";
    public const string BossMarker = "UI/boss_marker";
    public const string ShockwaveRing = "UI/shockwave";
    public const string Switch = "UI/switch";
    public const string ToastFrame = "UI/toast";
    public const string MenuBackground = "UI/menu_bg";

    /// <summary>Icons of the hub's buttons and settings (96 px square, white-rimmed so they read on every button colour).</summary>
    public static IReadOnlyList<string> IconNames { get; } =
        ["play", "hunt", "challenge", "shop", "ranking", "setting", "tutorial", "email", "account", "quit", "music", "sound", "edit", "logout", "language"];

    public static string Icon(string name) => $"UI/icon_{name}";

    /// <summary>A stage door on a dungeon's floor map (256 × 320).</summary>
    public static string Door(int dungeon) => $"UI/door_{dungeon}";

    public const string BossDoor = "UI/door_boss";
    public const string StairsDown = "UI/stairs_down";
    public const string StairsUp = "UI/stairs_up";

    /// <summary>Rounded 9-slice panels: 96 px square, 32 px corners.</summary>
    public static IReadOnlyList<string> ButtonColours { get; } = ["blue", "green", "red", "yellow", "grey"];

    public static string Button(string colour) => $"UI/button_{colour}";

    /// <summary>"un" is the neutral flag of a player without a country.</summary>
    public static IReadOnlyList<string> FlagCodes { get; } =
    [
        "un", "ar", "at", "au", "be", "br", "ca", "ch", "cl", "cn", "co", "cz", "de", "dk", "eg", "es",
        "fi", "fr", "gb", "gr", "hu", "id", "ie", "in", "it", "jp", "kr", "mx", "my", "ng", "nl", "no",
        "nz", "pe", "ph", "pl", "pt", "ro", "ru", "se", "sg", "th", "tr", "ua", "us", "vn", "za",
    ];

    public static string Flag(string code) => $"Flags/{code}";

    /// <summary>The house interstitials: each full-screen picture promotes a part of the game.</summary>
    public static IReadOnlyList<string> HouseAds { get; } = ["hunts", "challenge", "shop", "rankings"];

    public static string HouseAd(string name) => $"UI/house_{name}";

    /// <summary>The battle's effect clips, named after its sound fields without the audio_ prefix.</summary>
    public static IReadOnlyList<string> BattleClips { get; } =
    [
        "bump", "sliding", "bump_heavy", "hit_marble", "hit_steel", "hit_monster", "hit_item", "boink",
        "enlarge", "shrink", "out", "embarrassed", "explode", "fire", "clear",
    ];

    public static IReadOnlyList<string> BounceClips { get; } =
        ["bounce_tennis", "bounce_golf", "bounce_baseball", "bounce_basketball", "bounce_soccer"];

    public static string Sound(string clip) => $"Sound/{clip}";

    public const string Torch = "Sound/torch";

    public const string BgmMain = "Sound/bgm_main";
    public const string BgmBoss = "Sound/bgm_boss";
    public const string BgmStar = "Sound/bgm_star";
    public const string BgmDisco = "Sound/bgm_disco";
    public const string BgmFinalEnding = "Sound/bgm_final_ending";

    public static string BgmDungeon(int dungeon) => $"Sound/bgm_dungeon_{dungeon}";

    public static IEnumerable<string> Music()
    {
        yield return BgmMain;
        for (var d = 1; d <= DungeonCount; d++)
        {
            yield return BgmDungeon(d);
        }

        yield return BgmBoss;
        yield return BgmStar;
        yield return BgmDisco;
        yield return BgmFinalEnding;
    }

    public static string BattleFile(int floor, int stage, int battle, char difficultyLetter) =>
        $"Battles/1_{floor}_{stage}_{battle}_{difficultyLetter}";

    public static string HuntFile(int hunt) => $"Challenges/chal_{hunt}";

    public static IEnumerable<string> BattleFiles()
    {
        for (var floor = 1; floor <= FloorCount; floor++)
        {
            for (var stage = 1; stage <= StageCount; stage++)
            {
                for (var battle = 1; battle <= BattleCount; battle++)
                {
                    foreach (var letter in DifficultyLetters)
                    {
                        yield return BattleFile(floor, stage, battle, letter);
                    }
                }
            }
        }
    }

    public static IEnumerable<string> HuntFiles() => Enumerable.Range(1, HuntCount).Select(HuntFile);

    /// <summary>Every path the game can ask for.</summary>
    public static IEnumerable<string> All()
    {
        foreach (var species in MonsterSpecies)
        {
            foreach (var element in ElementLetters)
            {
                yield return MonsterSheet(species, element);
            }
        }

        yield return ItemAtlas;
        yield return GoodsAtlas;
        for (var d = 1; d <= DungeonCount; d++)
        {
            yield return BrickAtlas(d);
            foreach (var side in BoxSides)
            {
                yield return BoxTexture(d, side);
            }
        }

        foreach (var ball in BallModels)
        {
            yield return BallModel(ball);
        }

        yield return RubberBall;
        foreach (var p in ParticleTemplates.Concat(ParticleTextures))
        {
            yield return Particle(p);
        }

        yield return Sprites;
        yield return Mascot;
        for (var i = 0; i < EffectSceneCount; i++)
        {
            yield return EffectScene(i);
        }

        for (var page = 1; page <= TutorialPages; page++)
        {
            yield return Tutorial(page);
        }

        string[] pictures =
        [
            StarFilled, StarEmpty, Lock, TorchLit, TorchUnlit, Panel, PanelDark, JewelHeader, HandMarker,
            BounceRing, HpBarFrame, HpBarFill, BossMarker, ShockwaveRing, Switch, ToastFrame, MenuBackground,
            BossDoor, StairsDown, StairsUp,
        ];
        foreach (var p in pictures)
        {
            yield return p;
        }

        foreach (var colour in ButtonColours)
        {
            yield return Button(colour);
        }

        for (var d = 1; d <= DungeonCount; d++)
        {
            yield return Door(d);
        }

        foreach (var icon in IconNames)
        {
            yield return Icon(icon);
        }

        foreach (var code in FlagCodes)
        {
            yield return Flag(code);
        }

        foreach (var ad in HouseAds)
        {
            yield return HouseAd(ad);
        }

        foreach (var clip in BattleClips.Concat(BounceClips))
        {
            yield return Sound(clip);
        }

        yield return Torch;
        foreach (var m in Music())
        {
            yield return m;
        }

        foreach (var f in BattleFiles().Concat(HuntFiles()))
        {
            yield return f;
        }
    }
}
