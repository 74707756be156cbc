using Quellbrook.Contracts.Service;

namespace Quellbrook.Game.Profile;

/// <summary>A failure reported by the account service, with its error kind; <see cref="HasErrorCode"/> is false when
/// the service could not be reached or answered something unreadable.</summary>
public sealed class AuthException(AccountError error, string message) : Exception(message)
{
    public AccountError ErrorCode { get; } = error;

    public bool HasErrorCode => ErrorCode != AccountError.None;
}
