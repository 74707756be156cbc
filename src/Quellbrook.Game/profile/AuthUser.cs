namespace Quellbrook.Game.Profile;

/// <summary>A signed-in account as the account service last reported it.</summary>
public sealed record AuthUser(string UserId, string DisplayName, string Email, bool IsEmailVerified);
