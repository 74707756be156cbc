namespace Quellbrook.Engine;

/// <summary>The account service's error kinds; their names are shown to the player as they are.</summary>
public enum AuthError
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
    ServiceUnavailable,

    /// <summary>The identity provider of a credential has no sign-in on this platform.</summary>
    ProviderNotAvailable,
}
