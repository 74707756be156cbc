using Quellbrook.Engine;

namespace Quellbrook.Game.Profile;

/// <summary>
/// The interface's language from the player's setting (<see cref="PlayerProfile.Language"/>): a language they chose,
/// or, while the setting is "automatic", the best one the session's locale asks for that the game has a catalogue for.
/// </summary>
public static class GameLanguage
{
    /// <summary>The setting that follows the locale.</summary>
    public const string Automatic = "";

    /// <summary>Speaks the language the profile's setting names; the screens built from now on show it.</summary>
    public static void Apply(GameHost host)
    {
        var setting = PlayerProfile.Of(host).Language;
        var language = Translations.Choose(host, setting);
        Translations.Of(host).Use(host, language);
        host.Log.Info($"language: {Translations.Of(host).Language} ({(setting == Automatic ? "automatic" : "chosen")})");
    }

    /// <summary>Keeps a new setting in the profile and speaks it.</summary>
    public static void Set(GameHost host, string setting)
    {
        PlayerProfile.Of(host).Language = setting;
        Apply(host);
    }

    /// <summary>The language the locale alone would give: what "automatic" means on this machine.</summary>
    public static string FromLocale(GameHost host) => Translations.Choose(host, Automatic);
}
