namespace Quellbrook.Server.Storage;

public sealed record UserRecord(int Id, string PasswordHash, string Name, string Country, string Email, int Stars);

public sealed record RankingRow(string Country, string Name, int Score);

/// <summary>The caller's own row (rank 0 when unranked) and the top rows, highest first.</summary>
public sealed record Ranking(int OwnRank, int OwnScore, string OwnCountry, string OwnName, IReadOnlyList<RankingRow> Top);

public sealed record AccountRecord(int Id, string Email, string PasswordHash, bool Verified, int FailedSignIns, long LastFailedAt);

public enum VerifyOutcome
{
    Verified,
    Unknown,
    Used,
    Expired,
}

/// <summary>
/// Everything the service keeps. Times are Unix milliseconds (UTC); a challenge month is year × 12 + month − 1.
/// Implementations migrate their schema in <see cref="MigrateAsync"/> and use parameterised SQL only.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    Task MigrateAsync(CancellationToken ct = default);

    Task<int> CreateUserAsync(string passwordHash, string country, long now);
    Task<UserRecord?> FindUserAsync(int id);
    Task SetEmailAsync(int id, string email);
    Task SetNameAsync(int id, string name);
    Task SetCountryAsync(int id, string country);

    /// <summary>Raises the star total and notes when it was reached. A game's total only grows, and its requests
    /// may overtake each other on the way: a lower total than the stored one changes nothing.</summary>
    Task SetStarsAsync(int id, int stars, long now);

    /// <summary>Keeps the month's best score (an equal score keeps the earlier time); returns the user's country.</summary>
    Task<string?> SubmitChallengeScoreAsync(int id, int month, int score, long now);

    Task<Ranking?> StarRankingAsync(int userId, int top);
    Task<Ranking?> ChallengeRankingAsync(int userId, int month, int top);

    /// <summary>Null when the address (compared by its key) already has an account.</summary>
    Task<AccountRecord?> CreateAccountAsync(string email, string emailKey, string passwordHash, long now);
    Task<AccountRecord?> FindAccountAsync(string emailKey);
    Task<AccountRecord?> FindAccountAsync(int accountId);

    /// <summary>Counts a sign-in from <paramref name="address"/> before its password is checked, in one transaction
    /// with the check of <paramref name="rule"/>; false (and nothing counted) when the pair or the account must wait.</summary>
    Task<bool> TryCountSignInAsync(int accountId, string address, long now, SignInThrottle rule);

    /// <summary>Forgives a counted sign-in whose password was right and clears the pair's wrong ones.</summary>
    Task ClearSignInAsync(int accountId, string address);

    Task CreateSessionAsync(string tokenKey, int accountId, long expiresAt);
    Task<AccountRecord?> FindSessionAsync(string tokenKey, long now);
    Task DeleteSessionAsync(string tokenKey);

    Task CreateVerificationAsync(string tokenKey, int accountId, long expiresAt);

    /// <summary>Uses the link once and marks its account verified.</summary>
    Task<VerifyOutcome> UseVerificationAsync(string tokenKey, long now);

    /// <summary>Deletes sessions that expired before <paramref name="now"/> and links that expired before
    /// <paramref name="linksBefore"/> (kept a while longer, so that an old link still says it expired).</summary>
    Task PurgeExpiredAsync(long now, long linksBefore);
}
