/*
 * Lets the game play itself through Program.Main inside the test process, then judges the run by
 * what it left behind: the event log for the order of screens and the preference store for the
 * saved results. Seed and fixed step are set so that the exact route can be asserted.
 */
using System.Text.Json.Nodes;
using Quellbrook.Engine;

namespace Quellbrook.Desktop.Tests;

public class AttractModeTests
{
    [Fact]
    public void Autoplay_from_a_fresh_profile_walks_the_campaign_screens_and_clears_the_first_stages()
    {
        var root = Directory.CreateTempSubdirectory("qb-attract-").FullName;
        try
        {
            var data = Path.Combine(root, "D");
            var events = Path.Combine(root, "E.jsonl");
            var code = Program.Main(["--headless", "--autoplay", "--seed", "1", "--fixed-step", "--frames", "60000", "--data-dir", data, "--events", events]);
            Assert.Equal(0, code);

            var lines = File.ReadAllLines(events).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
            // entered and route share their indexes, so entered[8] is the stage entrance that
            // follows the first eight screens.
            var entered = lines.Where(e => (string?)e["event"] == "scene_entered").ToList();
            var route = entered.Select(e => (string)e["scene"]!).ToList();
            // The first stage: every screen on the way, the tutorial once, and back to the stage selection.
            Assert.Equal(
                ["MainMenuScene", "DungeonSelectScene", "FloorSelectScene", "StageSelectScene", "StageEntranceScene", "TutorialScene", "GameScene", "StageSelectScene"],
                route.Take(8));
            Assert.Equal(1, route.Count(r => r == "TutorialScene"));
            // The second stage is chosen on the stage selection, without the tutorial.
            Assert.Equal(["StageEntranceScene", "GameScene", "StageSelectScene"], route.Skip(8).Take(3));
            Assert.Equal("2", (string?)entered[8]["parameters"]!["stage"]);
            Assert.Equal("1", (string?)entered[2]["parameters"]!["dungeon"]);

            var prefs = new PreferenceStore(data, new Logger());
            // The default -2 lies outside 1 to 3, so a stage whose result was never saved fails
            // here.
            Assert.InRange(prefs.GetInt("sp_0_1_1_1", -2), 1, 3);
            Assert.InRange(prefs.GetInt("sp_0_1_1_2", -2), 1, 3);
            Assert.Equal(1, prefs.GetInt("TutorialShown"));
            // The run may go on to further stages within its 60000 frames, hence at least two.
            Assert.True(lines.Count(e => (string?)e["event"] == "stage_cleared") >= 2);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
