using System.Text;
using System.Text.Json;
using Quellbrook.Contracts.Service;
using Quellbrook.Engine;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Screens.Editor;

/// <summary>The game service's shared levels, as the game asks for them.</summary>
public static class SharedLevels
{
    public sealed record Row(string Id, string Name, string Author, double Rating, int Ratings, int Plays, int Clears);

    /// <summary>One of the player's own levels: "checking", "listed", "review" or "refused" (with the reason).</summary>
    public sealed record OwnRow(Row Level, string State, string Reason);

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

    /// <summary>The player's own levels of a reply to "mine"; empty for anything that is not one.</summary>
    public static List<OwnRow> ParseMine(string body)
    {
        var rows = new List<OwnRow>();
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (!doc.RootElement.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
                return rows;
            var listed = ParseList(body);
            var i = 0;
            foreach (var l in levels.EnumerateArray())
                rows.Add(new OwnRow(listed[i++], Text(l, "state"), Text(l, "reason")));
        }
        catch (JsonException)
        {
        }
        return rows;
    }

    /// <summary>What a state means to the player who shared the level.</summary>
    public static string StateText(OwnRow r) => r.State switch
    {
        "checking" => Tr.T("Being checked: the game service plays it before it is listed."),
        "review" => Tr.T("Under review: players reported it. It is hidden until the game service's operator has looked at it."),
        "refused" => Tr.F("Not listed: {0}.", r.Reason),
        _ => Tr.T("Listed."),
    };

    /// <summary>The body of a name to share under.</summary>
    public static string NameJson(string name)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The service's code for a refusal; <see cref="LevelError.None"/> for a success or an answer without one.</summary>
    public static LevelError CodeOf(WebReply reply)
    {
        if (reply.IsSuccessStatus || reply.NetworkError)
            return LevelError.None;
        if (reply.Status == 401)
            return LevelError.NotSignedIn;
        try
        {
            using var doc = JsonDocument.Parse(reply.Body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String
                && Enum.TryParse<LevelError>(c.GetString(), out var code))
                return code;
        }
        catch (JsonException)
        {
        }
        return LevelError.None;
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
