namespace Quellbrook.Server.Levels;

public enum OwnLevelState
{
    /// <summary>Waiting for the service's autoplayer check.</summary>
    Checking,
    Listed,

    /// <summary>Hidden by reports until an operator looks at it.</summary>
    UnderReview,

    /// <summary>The check found no clear; <see cref="OwnLevelRow.Verdict"/> says so.</summary>
    Refused,
}

/// <summary>One of an uploader's own levels, in whatever state it is.</summary>
public sealed record OwnLevelRow(SharedLevelRow Level, OwnLevelState State, string Verdict);
