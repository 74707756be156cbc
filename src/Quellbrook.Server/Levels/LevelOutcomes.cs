/*
 * Tells callers how an upload, rating or report ended; NotFound also covers hidden, refused or
 * still-checking levels.
 */
namespace Quellbrook.Server.Levels;

public enum UploadOutcome
{
    Added,
    NoAuthorName,
    DailyLimit,
}

public enum RateOutcome
{
    Rated,
    NotFound,
    OwnLevel,
    NotCleared,
}

public enum ReportOutcome
{
    Reported,
    NotFound,
    OwnLevel,
}
