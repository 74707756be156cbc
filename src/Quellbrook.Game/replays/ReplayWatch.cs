using Quellbrook.Contracts.Levels;
using Quellbrook.Contracts.Replays;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Game.Replays;

/// <summary>
/// A screen's wish to watch a replay ("Watch again", "My runs", a ranking's "Watch"): the game asks, and the window,
/// which owns the frame loop, takes the wish after a step and plays the replay on a host of its own, so the player's
/// game is left exactly as it was.
/// </summary>
public static class ReplayWatch
{
    private sealed class InHost
    {
        public ReplayDocument? wanted;
    }

    /// <summary>Asks to watch <paramref name="doc"/>; a later ask before the window took it wins.</summary>
    public static void Request(GameHost host, ReplayDocument doc) => host.State<InHost>().wanted = doc;

    /// <summary>Asks to watch the replay in <paramref name="path"/>; false with one line when the file is no replay.</summary>
    public static bool Request(GameHost host, string path, out string error)
    {
        try
        {
            Request(host, ReplayDocument.Load(path));
            error = "";
            return true;
        }
        catch (ReplayFormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The replay asked for since the last call, if any (the window's side).</summary>
    public static ReplayDocument? Take(GameHost host)
    {
        var state = host.State<InHost>();
        var doc = state.wanted;
        state.wanted = null;
        return doc;
    }

    /// <summary>The player's stage a replay plays, read from the data folder's levels; null when it is not there.</summary>
    public static CustomLevel? LevelOf(ReplayDocument doc, string? dataDirectory, out string error)
    {
        error = "";
        if (doc.Place.Custom.Length == 0)
            return null;
        if (dataDirectory == null)
        {
            error = Tr.F("the replay plays the stage '{0}', and there is no data folder to find it in", doc.Place.Custom);
            return null;
        }
        return CustomLevels.ReadNamed(Path.Combine(dataDirectory, CustomLevels.Folder), doc.Place.Custom, out error);
    }
}
