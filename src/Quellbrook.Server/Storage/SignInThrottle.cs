namespace Quellbrook.Server.Storage;

/// <summary>
/// How many sign-ins an account takes before its password must wait. Every sign-in is counted before its password is
/// checked and forgiven when it was right, so any number of guesses at once is held to the allowance.
/// Per (account, remote address): <see cref="FreeTries"/> wrong passwords in a row, then a lock of
/// <see cref="FirstLock"/> that doubles with each further wrong one up to <see cref="LongestLock"/>; the count is
/// forgotten after <see cref="Forget"/> without a wrong password from there, and a right one clears it.
/// Per account, from every address together: at most <see cref="AccountCeiling"/> counted sign-ins in a run with
/// less than <see cref="AccountRun"/> between them; far above what one address can reach, so the owner elsewhere
/// still gets in while one guesser is locked out.
/// </summary>
public sealed record SignInThrottle(int FreeTries, TimeSpan FirstLock, TimeSpan LongestLock, TimeSpan Forget, int AccountCeiling, TimeSpan AccountRun)
{
    public static SignInThrottle Default { get; } =
        new(20, TimeSpan.FromMinutes(15), TimeSpan.FromHours(24), TimeSpan.FromHours(24), 100, TimeSpan.FromHours(1));

    /// <summary>Milliseconds the pair must wait after its <paramref name="failures"/>-th counted sign-in.</summary>
    public long LockAfter(int failures)
    {
        if (failures < FreeTries)
            return 0;
        var doublings = Math.Min(failures - FreeTries, 30);
        var ms = FirstLock.TotalMilliseconds * Math.Pow(2, doublings);
        return (long)Math.Min(ms, LongestLock.TotalMilliseconds);
    }
}
