using System.Text.Json;
using Quellbrook.Engine;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>The game service's shared levels, as the game asks for them.</summary>
public static class SharedLevels
{
    public sealed record Row(string Id, string Name, string Author, double Rating, int Ratings, int Plays, int Clears);

    /// <summary>"…/quellbrook/levels", beside the account API; empty when the game has no service.</summary>
    public static string LevelsUrl => OnlineSettings.Current.LevelsUrl;

    /// <summary>The list of a reply; empty for anything that is not one.</summary>
    public static List<Row> ParseList(string body)
    {
        var rows = new List<Row>();
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (!doc.RootElement.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
                return rows;
            foreach (var l in levels.EnumerateArray())
            {
                rows.Add(new Row(Text(l, "id"), Text(l, "name"), Text(l, "author"),
                    l.TryGetProperty("rating", out var r) && r.TryGetDouble(out var rating) ? rating : 0,
                    Int(l, "ratings"), Int(l, "plays"), Int(l, "clears")));
            }
        }
        catch (JsonException)
        {
        }
        return rows;
    }

    private static string Text(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private static int Int(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.TryGetInt32(out var n) ? n : 0;

    /// <summary>The service's reason for a refusal, or what went wrong on the way.</summary>
    public static string ErrorOf(WebReply reply)
    {
        if (reply.NetworkError)
            return Tr.T("the game service cannot be reached");
        try
        {
            using var doc = JsonDocument.Parse(reply.Body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
                return e.GetString()!;
        }
        catch (JsonException)
        {
        }
        return Tr.F("the game service answered {0}", reply.Status);
    }
}
