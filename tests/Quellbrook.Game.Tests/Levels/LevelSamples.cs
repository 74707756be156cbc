using System.Text.Json.Nodes;

namespace Quellbrook.Game.Tests.Levels;

/// <summary>Level files for the tests, built from the shipped campaign battles.</summary>
public static class LevelSamples
{
    public static string AssetsRoot => Quellbrook.Engine.ResourceService.LocateAssets() ?? throw new InvalidOperationException("no assets folder");

    public static JsonObject CampaignBattle(int floor, int stage, int battle) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AssetsRoot, "Battles", $"1_{floor}_{stage}_{battle}_e.json")))!.AsObject();

    /// <summary>Floor 1 stage 1's three battles, as a level file's text; <paramref name="change"/> edits it first.</summary>
    public static string Stage(Action<JsonObject>? change = null, string name = "First try")
    {
        var level = new JsonObject
        {
            ["name"] = name,
            ["author"] = "Tester",
            ["version"] = 1,
            ["created"] = "2026-12-25T12:00:00Z",
            ["battles"] = new JsonArray(CampaignBattle(1, 1, 1), CampaignBattle(1, 1, 2), CampaignBattle(1, 1, 3)),
        };
        change?.Invoke(level);
        return level.ToJsonString();
    }

    public static JsonObject Battle(string bricks, params string[] targets) =>
        JsonNode.Parse($"{{\"bricks\":\"{bricks}\",\"targetsInfo\":[{string.Join(",", targets)}]}}")!.AsObject();
}
