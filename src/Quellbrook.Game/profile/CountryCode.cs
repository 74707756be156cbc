namespace Quellbrook.Game.Profile;

/// <summary>
/// What a country code from outside (the game service's replies) must look like before the profile keeps it: two
/// letters a–z, the name of a flag picture. Anything else ("../../x", "DE", "") would name no flag, or a path.
/// </summary>
public static class CountryCode
{
    public static bool IsCountryCode(string? code) =>
        code is { Length: 2 } && code[0] is >= 'a' and <= 'z' && code[1] is >= 'a' and <= 'z';
}
