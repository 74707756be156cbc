namespace Quellbrook.Contracts.Service;

/// <summary>
/// The account service's error kinds. The service answers with a kind's name and the game branches on it and shows
/// it to the player as it is, so a name never changes.
/// </summary>
public enum AccountError
{
    None,
    InvalidRequest,
    InvalidEmail,
    MissingPassword,
    WeakPassword,
    EmailAlreadyInUse,
    UserNotFound,
    WrongPassword,
    TooManyRequests,
    NotSignedIn,
    MailSendFailed,

    /// <summary>The game could not use the service's answer, or no service is configured (never sent by the service).</summary>
    ServiceUnavailable,

    /// <summary>The identity provider of a credential has no sign-in on this platform (never sent by the service).</summary>
    ProviderNotAvailable,
}
