/*
 * Lays out the floor map and fills the fields through which StageSelectScene drives it. Build
 * makes the difficulty switch and the map, then adds to the map four doors, the hexagon round the
 * boss door, the star bar with its reward button, and the stairs. The map's children are placed
 * from its edges or bottom middle, and the hexagon is computed from the boss door's place and
 * size, so moving that door moves its lines too. Presses on the switch, reward and stairs call the
 * screen, while a door's click is handled by its StageButton.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>The floor map: four doors climbing a winding path to the boss door, the star bar on the left, the stairs on the right.</summary>
internal static class StageSelectLayout
{
    // Door centres on the map, from the bottom of the body (x from its centre).
    private static readonly Vector2[] DoorPlaces = [new(-120, 110), new(200, 400), new(-170, 690), new(150, 1010)];
    private static readonly Vector2 DoorSize = new(256, 320);
    private static readonly Vector2 BossSize = new(304, 380);

    public static void Build(StageSelectScene screen)
    {
        var host = screen.Host;
        var body = screen.Body;
        // The dungeon is needed here just to pick the picture of the ordinary doors.
        var dungeon = CampaignKit.IntParam("dungeon", 1, 1, DungeonSelectScene.DungeonCount);

        var top = CampaignKit.At(body, "Top", new Vector2(0.5f, 1), new Vector2(1000, 140), Vector2.Zero);
        Widgets.MakeRow(top);
        var difficulty = DifficultySwitch.Create(top, "Difficulty", 1000, 120);
        difficulty.onChanged.AddListener(screen.SelectDifficulty);
        for (var i = 0; i < 3; i++)
            screen.btn_difficulty[i] = difficulty.segments[i];

        // Starts 160 units below the body's top: 140 for the difficulty row and a gap of 20. Its
        // bottom is the body's bottom, from which the doors are measured.
        var map = Widgets.Fill(body, "Map", 0, 0, 160, 0);
        var floorLook = Ui.Stretch(map, "Ground");
        Ui.Panel(floorLook, host.Resources.LoadTexture(AssetPaths.PanelDark), new Color(0.85f, 0.8f, 0.9f, 0.8f), Theme.PanelBorder);

        // Stages count from 1 and the arrays from 0, so stage 4, the boss, is at index 3 of both
        // stageButtons and DoorPlaces.
        for (var s = 1; s <= 4; s++)
            screen.stageButtons[s - 1] = Door(host, map, s, dungeon);
        Shining(map, screen);
        StarBar(host, map, screen);
        Stairs(host, map, screen);

        // The source is only given its clip here; playing it is left to the screen.
        var fire = host.CreateObject("sound_fire", map);
        screen.sound_fire = fire.AddComponent<AudioSource>();
        screen.sound_fire.clip = host.Resources.LoadAudioClip(AssetPaths.Torch);
    }

    private static StageButton Door(GameHost host, GameObject map, int stage, int dungeon)
    {
        var boss = stage == 4;
        var size = boss ? BossSize : DoorSize;
        var obj = CampaignKit.At(map, $"btn_stage{stage}", new Vector2(0.5f, 0), size, DoorPlaces[stage - 1]);
        // Each dungeon's doors are of its own stone; the boss door is the same in every dungeon.
        var arch = Ui.Picture(obj, host.Resources.LoadTexture(boss ? AssetPaths.BossDoor : AssetPaths.Door(dungeon)), Color.White, raycast: true);
        // Comes before StageButton is added, because that component's Awake looks for a Button on
        // the same object to hook its click to, and does nothing if there is none.
        var button = Widgets.Pressable(obj, arch);

        var unlit = host.Resources.LoadTexture(AssetPaths.TorchUnlit);
        var lit = host.Resources.LoadTexture(AssetPaths.TorchLit);
        // Builds an unlit torch with the lit picture over it and returns the lit one alone.
        // StageButton.SetOpen switches what it is given, so a locked door still shows its unlit
        // torches. The sign of x picks the side: -50 hangs the torch 50 units out from the left
        // edge, 50 does the same on the right, and 30 of its 80 units overlap the door.
        GameObject Torch(string name, float x)
        {
            var baseObj = CampaignKit.At(obj, name + "_base", new Vector2(x < 0 ? 0 : 1, 0.5f), new Vector2(80, 140), new Vector2(x, 20));
            Ui.Picture(baseObj, unlit);
            var flame = Ui.Stretch(baseObj, name);
            Ui.Picture(flame, lit);
            return flame;
        }

        var door = obj.AddComponent<StageButton>();
        door.stage = stage;
        door.stageKind = boss ? StageButton.StageKind.boss : StageButton.StageKind.normal;
        door.torch1 = Torch("torch1", -50);
        door.torch2 = Torch("torch2", 50);
        var caption = CampaignKit.At(obj, "text_desc", new Vector2(0.5f, 0.5f), new Vector2(size.X, 90), new Vector2(0, -10));
        Ui.Label(caption, boss ? Tr.T("BOSS") : Tr.F("Stage {0}", stage), boss ? Theme.HeadingSize : Theme.BodySize, boss ? Theme.Gold : Theme.Ink, TextAnchor.MiddleCenter, bold: true);
        door.text_desc = caption;
        var lk = CampaignKit.At(obj, "lockImage", new Vector2(0.5f, 0.5f), new Vector2(130, 130), new Vector2(0, 10));
        Ui.Picture(lk, host.Resources.LoadTexture(AssetPaths.Lock));
        door.lockImage = lk;
        // Hung from the door's bottom edge and 70 units down, so with a height of 76 the stars lie
        // almost wholly below the door.
        var stars = Stars.Create(obj, "Stars", 240, 76);
        stars.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(240, 76), new Vector2(0, -70));
        door.stars = stars;
        return door;
    }

    /// <summary>Six lines drawing a hexagon round the boss door, one after another.</summary>
    private static void Shining(GameObject map, StageSelectScene screen)
    {
        // A door's place is the middle of its bottom edge, so half the boss door's height is added
        // to reach its centre: (150, 1010) becomes (150, 1200).
        var centre = DoorPlaces[3] + new Vector2(0, BossSize.Y / 2);
        const float radius = 240;
        // Lines are built 600 long and scaled by 240 / 600 = 0.4 to 240, which is the side of a
        // hexagon whose corners lie 240 from the centre.
        var scale = radius / 600f;
        for (var i = 0; i < 6; i++)
        {
            // The direction of this side's middle: 120 degrees for the first line, then 60 more
            // for each one after it.
            var mid = (90 + 60 * i + 30) * MathF.PI / 180;
            // The middle of a side is nearer than a corner, by a factor of cos 30 degrees: about
            // 207.8 instead of 240. The first line is therefore centred about 104 left of and 180
            // above the door's centre.
            var at = centre + new Vector2(MathF.Cos(mid), MathF.Sin(mid)) * radius * MathF.Cos(MathF.PI / 6);
            var obj = CampaignKit.At(map, $"ShiningLine{i}", new Vector2(0.5f, 0), new Vector2(600, 100), at);
            // With the pivot in the middle, the line is centred on the computed point and turns
            // about it; a pivot on an edge would shift the sides out of the hexagon.
            obj.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
            obj.LocalScale = new Vector3(scale, scale, 1);
            // A right angle added to the middle's direction lays the line along the side. The
            // first is turned by 210 degrees, so it runs from the top corner anticlockwise, and
            // each line ends where the next begins.
            obj.LocalEulerAngles = new Vector3(0, 0, 90 + 60 * i + 30 + 90);
            // Starts with no width and is held at its left end, so as it widens it grows from the
            // side's first corner towards the second.
            var line = CampaignKit.At(obj, "Line", new Vector2(0, 0.5f), new Vector2(0, 100), Vector2.Zero);
            Ui.Picture(line, Texture.White, new Color(1f, 0.85f, 0.35f, 0.9f));
            line.LocalScale = new Vector3(1, 0.16f, 1);
            var tip = CampaignKit.At(obj, "Tip", new Vector2(0.5f, 0.5f), new Vector2(90, 90), Vector2.Zero);
            Ui.Picture(tip, obj.Host.Resources.LoadTexture(AssetPaths.Particle("tex_spark")), new Color(1f, 0.95f, 0.7f));
            screen.shiningLines[i] = obj.AddComponent<ShiningLine>();
        }
    }

    private static void StarBar(GameHost host, GameObject map, StageSelectScene screen)
    {
        var frameObj = CampaignKit.At(map, "StarBarFrame", new Vector2(0, 0), new Vector2(110, 690), new Vector2(35, 260));
        Ui.Panel(frameObj, host.Resources.LoadTexture(AssetPaths.PanelDark), Color.White, 30);
        // The bar has no height yet and is held at its bottom, 20 units into the frame, so a
        // greater height makes it rise. The notches start from the same 20.
        var bar = CampaignKit.At(frameObj, "starBar", new Vector2(0.5f, 0), new Vector2(80, 0), new Vector2(0, 20));
        Ui.Picture(bar, Texture.White, new Color(1f, 0.8f, 0.2f));
        screen.starBar = bar.GetComponent<RectTransform>();
        // A notch at every four points: each one reached pays once.
        for (var points = 4; points <= 36; points += 4)
        {
            // Every 32 points take 578 units, so 4 points sit at 72 and 36 at 650, plus the 20
            // below. Multiplying before the whole-number division keeps the error under one unit.
            // The fill has to use the same scale to meet the notches.
            var notch = CampaignKit.At(frameObj, $"Notch{points}", new Vector2(0.5f, 0), new Vector2(96, 5), new Vector2(0, 20 + points * 578 / 32));
            Ui.Picture(notch, Texture.White, new Color(1f, 1f, 1f, 0.5f));
        }
        var star = CampaignKit.At(frameObj, "Star", new Vector2(0.5f, 1), new Vector2(100, 100), new Vector2(0, 60));
        Ui.Picture(star, host.Resources.LoadTexture(AssetPaths.StarFilled));

        StageSelectScene s = screen;
        var reward = Widgets.Button(map, "btn_starReward", "<sprite=0>", Theme.Accent, 190, 150, () => s.GiveFloorPointReward(), Theme.BodySize);
        reward.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(190, 150), new Vector2(12, 80));
        reward.GameObject.AddComponent<Bounce>();
        screen.btn_starReward = reward;

        // The paid jewels rise in the open space right of the path, clear of the stairs and the doors.
        var holder = CampaignKit.At(map, "RewardText", new Vector2(1, 0), new Vector2(300, 120), new Vector2(-40, 800));
        // The holder fixes the place on the map, and the animated text is centred inside it, so
        // the two can be changed separately.
        var text = CampaignKit.At(holder, "TM_reward", new Vector2(0.5f, 0.5f), new Vector2(300, 120), Vector2.Zero);
        text.GetComponent<RectTransform>()!.anchorMin = text.GetComponent<RectTransform>()!.anchorMax = new Vector2(0.5f, 0.5f);
        screen.TM_reward = Ui.Label(text, "", Theme.HeadingSize, Theme.Gold, TextAnchor.MiddleRight, bold: true);
        text.AddComponent<Animator>().AddClip(Clips.Jump());
    }

    private static void Stairs(GameHost host, GameObject map, StageSelectScene screen)
    {
        StageSelectScene s = screen;
        // Floors are numbered downwards: the stairs down ask for the floor one higher, the stairs
        // up for the one before.
        screen.btn_downstair = StairsButton(map, "btn_downstair", AssetPaths.StairsDown, Tr.T("Next floor"), new Vector2(0, 0), new Vector2(30, 1150), () => s.GoOtherStair(+1));
        screen.btn_upstair = StairsButton(map, "btn_upstair", AssetPaths.StairsUp, Tr.T("Floor above"), new Vector2(1, 0), new Vector2(-30, 40), () => s.GoOtherStair(-1));
    }

    /// <summary>
    /// Returns the whole object, picture and caption together, so the screen can show or hide them
    /// as one. The offset is taken from the given corner: -30 from the right edge means 30 inwards.
    /// </summary>
    private static GameObject StairsButton(GameObject map, string name, string picture, string caption, Vector2 anchor, Vector2 at, Action onClick)
    {
        var obj = CampaignKit.At(map, name, anchor, new Vector2(190, 240), at);
        var image = Ui.Picture(CampaignKit.At(obj, "Picture", new Vector2(0.5f, 1), new Vector2(190, 190), Vector2.Zero),
            map.Host.Resources.LoadTexture(picture), Color.White, raycast: true);
        var button = Widgets.Pressable(obj, image, onClick);
        var label = CampaignKit.At(obj, "Label", new Vector2(0.5f, 0), new Vector2(240, 50), Vector2.Zero);
        Ui.Label(label, caption, Theme.SmallSize * 0.9f, Theme.Ink, TextAnchor.MiddleCenter, bold: true);
        return obj;
    }
}
