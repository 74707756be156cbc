namespace Quellbrook.Server.Runs;

/// <summary>What a replay document says of itself, read without playing it.</summary>
public sealed record ReplayClaim(string Version, int Seed, string Mode, int Score);

/// <summary>The game's own rules, as the service uses them: read a replay document and play it headless.</summary>
public interface IRunReplayer
{
    /// <summary>The game version whose rules this replayer plays; a replay of another version cannot be checked.</summary>
    string GameVersion { get; }

    /// <summary>The document's claim; null with a one-line reason when it is not a replay this game reads.</summary>
    ReplayClaim? Read(byte[] document, out string error);

    /// <summary>Plays the document from its seed and inputs; true when the outcome the rules give is the one it claims,
    /// with the score they give. Throws only on a fault of the rules themselves.</summary>
    bool Play(byte[] document, out int playedScore);
}
