namespace Quellbrook.Contracts.Service;

/// <summary>The action codes of the game service's protocol (the "a" of a request).</summary>
public static class ServiceAction
{
    public const string NewUser = "n";
    public const string CheckIn = "c";
    public const string ChangeEmail = "ce";
    public const string ChangeName = "cn";
    public const string ChangeCountry = "cc";
    public const string ChallengeScore = "sc";
    public const string Rankings = "r";
    public const string StarTotal = "ss";
}
