/*
 * Builds a small campaign of battle files in a temporary directory, opens the entrance of its
 * first stage and checks the monster cards made from them. The texts are compared first, then
 * hovering and pressing are played through the host's input.
 */
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.Screens;

namespace Quellbrook.Game.Tests.Screens;

public class MonsterCardTests
{
    /// <summary>
    /// Writes a battle without bricks. The targets stand in the top row, and x starts again at 0
    /// after eight of them.
    /// </summary>
    private static string Battle(params (int Kind, char Type, int Hp)[] targets) =>
        "{\"bricks\":\"0000000000000000000000000000000000000000\",\"targetsInfo\":["
        + string.Join(",", targets.Select((t, i) => $"{{\"x\":{i % 8},\"y\":0,\"targetKind\":{t.Kind},\"hp\":{t.Hp},\"type\":\"{t.Type}\"}}")) + "]}";

    [Fact]
    public void A_card_shows_name_element_and_hit_points_on_hover_and_stays_when_pressed()
    {
        var root = Directory.CreateTempSubdirectory("qb-cards-").FullName;
        try
        {
            var battles = Path.Combine(root, "Battles");
            Directory.CreateDirectory(battles);
            // Three battles of the same stage. Kinds 1010 and 2010 share the card 10_f, so its hit
            // points span both: 12-30.
            File.WriteAllText(Path.Combine(battles, "1_1_1_1_e.json"), Battle((1010, 'f', 12), (1001, 'n', 0)));
            File.WriteAllText(Path.Combine(battles, "1_1_1_2_e.json"), Battle((2010, 'f', 30)));
            File.WriteAllText(Path.Combine(battles, "1_1_1_3_e.json"), Battle((1025, 'g', 5)));
            using var c = new CampaignHost(root);
            c.Open(SceneNames.StageEntranceScene, new() { ["dungeon"] = "1", ["floor"] = "1", ["stage"] = "1" });
            var panel = c.Screen<StageEntranceScene>().monsterPanel!;
            MonsterCard Card(string key) => panel.Find(key)!.GetComponent<MonsterCard>()!;
            Assert.Equal("Rabbit Bat\nFire, weak to water\n12-30 HP", Card("10_f").Describe());
            // With 0 hit points in the file the card shows what RegulateHP makes of it, so the
            // expected text asks the same method.
            Assert.Equal("Yeonburi\nNo element\n" + Target.RegulateHP((Target.TargetKind)1001, 0) + " HP", Card("1_n").Describe());
            Assert.Equal("Little Rat\nGrass, weak to fire\n5 HP", Card("25_g").Describe());

            var card = Card("10_f");
            Assert.False(card.IsShown);
            var centre = card.GetComponent<RectTransform>()!.GetScreenRect().center;
            c.Host.Input.Move(centre);
            c.Steps(1);
            Assert.True(card.IsShown);
            Assert.Equal(card.Describe(), card.text!.text);
            Assert.False(Card("1_n").IsShown);

            c.Host.Input.Click(centre);
            c.Steps(1);
            // A corner far from the cards: with the pointer gone, only the earlier press can keep
            // the card open.
            c.Host.Input.Move(new Vector2(5, c.Host.Screen.Height - 5));
            c.Steps(1);
            Assert.True(card.IsShown, "a pressed card keeps its details");
            // The second click lets go of the card, and it closes once the pointer has left.
            // Neither click may start the stage.
            c.Host.Input.Click(centre);
            c.Host.Input.Move(new Vector2(5, c.Host.Screen.Height - 5));
            c.Steps(2);
            Assert.False(card.IsShown);
            Assert.Equal(SceneNames.StageEntranceScene, c.Scene);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
