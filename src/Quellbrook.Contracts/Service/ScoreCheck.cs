namespace Quellbrook.Contracts.Service;

/// <summary>What the service found when it played a challenge score's replay. On a rankings line of a request with
/// "v=1" it follows the score as one letter, then the verified run's id (empty unless verified).</summary>
public enum ScoreCheck
{
    /// <summary>No replay of this score has been played (none was sent, or it waits for a worker).</summary>
    Unchecked,
    Verified,
    /// <summary>A replay claimed this score and played to another.</summary>
    Mismatched,
}

public static class ScoreChecks
{
    public static string Letter(ScoreCheck check) => check switch
    {
        ScoreCheck.Verified => "v",
        ScoreCheck.Mismatched => "x",
        _ => "u",
    };

    /// <summary>The check of a line's fields from <paramref name="at"/> (letter, run id); null when the line has none.</summary>
    public static (ScoreCheck Check, string RunId)? Read(string[] fields, int at)
    {
        if (fields.Length <= at)
            return null;
        var check = fields[at] switch
        {
            "v" => ScoreCheck.Verified,
            "x" => ScoreCheck.Mismatched,
            _ => ScoreCheck.Unchecked,
        };
        var run = fields.Length > at + 1 && check == ScoreCheck.Verified ? fields[at + 1] : "";
        return (check, run);
    }
}
