namespace Quellbrook.Contracts.Service;

/// <summary>
/// Why the shared levels' API refused a request: the "code" of its JSON answer, beside an "error" sentence for the
/// player. The game branches on the code (to offer a sign-in, a mail, a name), so a name never changes.
/// </summary>
public enum LevelError
{
    None,
    InvalidRequest,

    /// <summary>The request needs a session of an account (401).</summary>
    NotSignedIn,

    /// <summary>The account has not confirmed its e-mail address yet (403).</summary>
    EmailNotConfirmed,

    /// <summary>The account has no name to share under yet (409).</summary>
    NoAuthorName,

    /// <summary>Another account shares under that name (409).</summary>
    NameTaken,

    /// <summary>The name is empty once invisible and control characters are taken out (400).</summary>
    InvalidName,

    /// <summary>The file is no valid level, or larger than a level may be (400, 413).</summary>
    InvalidLevel,

    /// <summary>The account has shared as many levels as it may in a day (429).</summary>
    DailyLimit,

    /// <summary>Nobody rates or reports a level of their own (403).</summary>
    OwnLevel,

    /// <summary>A rating needs a clear of the level by the same account (403).</summary>
    NotCleared,

    InvalidRating,

    /// <summary>No such level, or not shown (404).</summary>
    NotFound,

    /// <summary>The service's store failed or did not answer in time (503).</summary>
    ServiceUnavailable,
}
