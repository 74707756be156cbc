using System.Collections;
using Quellbrook.Contracts.Replays;
using Quellbrook.Engine;

namespace Quellbrook.Game.Replays;

/// <summary>
/// Replays the service keeps for all to watch: a ranking's verified run (GET …/runs/ID/replay) and a shared level's
/// first verified clear (GET …/levels/ID/clear-replay). Downloaded off the main thread, read as any replay file is,
/// and handed to the window to play in replay mode.
/// </summary>
public static class ReplayDownloads
{
    /// <summary>The address of a verified run's replay, beside the runs' address.</summary>
    public static string RunReplayUrl(string runsUrl, string runId) => $"{runsUrl}/{Uri.EscapeDataString(runId)}/replay";

    /// <summary>The address of a shared level's verified clear.</summary>
    public static string LevelClearUrl(string levelsUrl, string levelId) => $"{levelsUrl}/{Uri.EscapeDataString(levelId)}/clear-replay";

    /// <summary>
    /// Downloads the replay at <paramref name="url"/> and asks the window to play it; <paramref name="say"/> hears one
    /// line when it cannot. A player's stage is played as <paramref name="customName"/> (the copy in My levels).
    /// </summary>
    public static IEnumerator Watch(GameHost host, string url, Action<string> say, string? customName = null)
    {
        if (url.Length == 0 || url.StartsWith('/'))
        {
            say(Tr.T("There is no game service to watch runs from."));
            yield break;
        }
        // The progress line ends in "…" in every language: the rankings' toast leaves such lines out.
        say(Tr.T("Downloading the run…"));
        var task = host.State<WebRequests>().GetBytes(url, ReplayDocument.MaxBytes);
        yield return new WaitUntil(() => task.IsCompleted);
        var reply = task.Result;
        if (reply.Status == 404)
        {
            say(Tr.T("No checked run to watch here yet."));
            yield break;
        }
        if (!reply.IsSuccessStatus)
        {
            say(reply.TooLarge ? Tr.T("The run is too large to be a replay.") : reply.NetworkError ? Tr.T("The game service cannot be reached.")
                : Tr.F("The game service answered {0}.", reply.Status));
            yield break;
        }
        ReplayDocument doc;
        try
        {
            doc = ReplayDocument.Parse(reply.Body);
        }
        catch (ReplayFormatException e)
        {
            say(Tr.F("This run cannot be played: {0}", e.Message));
            yield break;
        }
        if (customName != null)
            doc = doc with { Place = doc.Place with { Custom = customName } };
        ReplayWatch.Request(host, doc);
        say("");
    }
}
