/*
 * Shows one large button per dungeon and passes the chosen number to the floor screen. Build
 * creates the buttons, progress labels and locks and stores them in arrays; Start fills them from
 * the player's profile and GameManager, skipping entries that are null. A press goes through
 * SelectDungeon, which checks the open flags again and loads the floor screen with a "dungeon"
 * parameter. Dungeons are numbered from 1, while the arrays start at 0.
 */
using System.Collections.Immutable;
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>The three dungeons with their progress; dungeons 2 and 3 stay locked until the battle opens them.</summary>
public class DungeonSelectScene : MenuScreen
{
    public const int DungeonCount = 3;

    /// <summary>The names the main menu announces the dungeons by.</summary>
    public static readonly ImmutableArray<string> DungeonNames = [Tr.Mark("Earth cave"), Tr.Mark("Volcano cave"), Tr.Mark("Ice tundra")];

    /// <summary>
    /// Only dungeons 2 and 3 have a lock, so dungeon d sits at index d - 2 here, against d - 1 in
    /// the other arrays.
    /// </summary>
    public GameObject?[] lockImage = new GameObject?[2];
    /// <summary>
    /// Dungeon 1 is open from the start and Start never touches its flag. AttractMode picks the
    /// last true entry as the dungeon to enter.
    /// </summary>
    public bool[] isDungeonOpen = [true, false, false];
    public Text?[] TM_progress = new Text?[DungeonCount];
    public Button?[] btn_dungeon = new Button?[DungeonCount];

    protected override string Title => Tr.T("Dungeons");
    protected override TextAnchor BodyAlignment => TextAnchor.MiddleCenter;

    protected override void Start()
    {
        base.Start();
        var gm = GameManager.Instance;
        for (var d = 2; d <= DungeonCount; d++)
        {
            isDungeonOpen[d - 1] = PlayerProfile.Of(Host).GetDungeonOpen(d) > 0;
            lockImage[d - 2]?.SetActive(!isDungeonOpen[d - 1]);
            // A locked dungeon looks locked: its picture greys and the button no longer reacts to the pointer.
            if (btn_dungeon[d - 1] is { } b)
                b.interactable = isDungeonOpen[d - 1];
        }
        for (var d = 1; d <= DungeonCount; d++)
        {
            // Adds the highest floors of the three difficulties, so the full score is 3 × 66 =
            // 198. Floors 40, 10 and 0 give "50/198". Without a GameManager the sum is 0.
            var sum = gm == null ? 0 : gm.GetMaxFloor(d, 0) + gm.GetMaxFloor(d, 1) + gm.GetMaxFloor(d, 2);
            if (TM_progress[d - 1] != null)
                TM_progress[d - 1]!.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/198", sum);
        }
    }

    public void SelectDungeon(int dungeon)
    {
        // The range is tested before the array is read, so a number outside 1 to 3 returns instead
        // of throwing.
        if (dungeon < 1 || dungeon > DungeonCount || !isDungeonOpen[dungeon - 1])
            return;
        Scenes.Load(SceneNames.FloorSelectScene, "dungeon", CampaignKit.Num(dungeon));
    }

    protected override void Build()
    {
        var host = Host;
        var screen = this;
        var list = Body;
        var lockTexture = host.Resources.LoadTexture(AssetPaths.Lock);
        for (var d = 1; d <= DungeonCount; d++)
        {
            // The lambda below needs its own copy: a for loop has a single d, which is 4 once the
            // loop ends, and every button would then ask for dungeon 4.
            var dungeon = d;
            var obj = Widgets.Box(list, $"btn_dungeon{d}", 1000, 500);
            var frameImage = Widgets.Panel(obj, dark: true);
            var button = Widgets.Pressable(obj, frameImage, () => screen.SelectDungeon(dungeon));
            screen.btn_dungeon[d - 1] = button;

            // Each dungeon shows its own far wall: the earthy cave, the volcano, the ice.
            var picture = Ui.Stretch(obj, "Picture", 22);
            Ui.Picture(picture, host.Resources.LoadTexture(AssetPaths.BoxTexture(d, 'f')));
            var shade = Ui.Node(obj, "Shade", new Vector2(0.5f, 0), new Vector2(956, 150), new Vector2(0, 22));
            Ui.Picture(shade, Texture.White, new Color(0, 0, 0, 0.55f));
            var name = Ui.Node(shade, "Text_name", new Vector2(0, 0.5f), new Vector2(600, 140), new Vector2(30, 0));
            Ui.Label(name, $"{d}. {Tr.T(DungeonNames[d - 1])}", Theme.HeadingSize, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
            var progress = Ui.Node(shade, "TM_progress", new Vector2(1, 0.5f), new Vector2(280, 140), new Vector2(-30, 0));
            screen.TM_progress[d - 1] = Ui.Label(progress, "0/198", Theme.HeadingSize, Theme.Ink, TextAnchor.MiddleRight, bold: true);
            // The dark cover has the button's full 1000 by 500 size. It is created for dungeons 2
            // and 3 whatever the profile says, and Start hides it when the dungeon is open.
            if (d >= 2)
            {
                var lk = Ui.Node(obj, "lockImage", new Vector2(0.5f, 0.5f), new Vector2(1000, 500), Vector2.Zero);
                Ui.Picture(lk, Texture.White, new Color(0, 0, 0, 0.55f));
                var icon = Ui.Node(lk, "Lock", new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(0, 60));
                Ui.Picture(icon, lockTexture);
                screen.lockImage[d - 2] = lk;
            }
        }
    }
}
