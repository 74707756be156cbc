namespace Quellbrook.Game.Battle;

/// <summary>
/// The scene parameter "mode" and the <see cref="BattleMode"/> it names: parsed once where a parameter comes in
/// (a screen starting, the command line, the level checker) and written where a screen opens the battle.
/// </summary>
public static class BattleModes
{
    /// <summary>The scene parameter's key.</summary>
    public const string Key = "mode";

    public const string HuntParameter = "chal_hunt";
    public const string UnlimitedParameter = "chal_unlimited";
    public const string PracticeParameter = "practice";

    /// <summary>"chal_hunt" a hunt, "chal_unlimited" the unlimited challenge, "practice" the practice room, anything else the stage campaign.</summary>
    public static BattleMode Parse(string? parameter) => parameter switch
    {
        HuntParameter => BattleMode.Hunt,
        UnlimitedParameter => BattleMode.Unlimited,
        PracticeParameter => BattleMode.Practice,
        _ => BattleMode.Stage,
    };

    /// <summary>True for a value the game names: the two challenge values, the practice room's and the empty one of the campaign.</summary>
    public static bool IsKnown(string parameter) => parameter is HuntParameter or UnlimitedParameter or PracticeParameter or "";

    /// <summary>The parameter value that opens <paramref name="mode"/>; the campaign's is empty.</summary>
    public static string ToParameter(BattleMode mode) => mode switch
    {
        BattleMode.Hunt => HuntParameter,
        BattleMode.Unlimited => UnlimitedParameter,
        BattleMode.Practice => PracticeParameter,
        _ => "",
    };

    /// <summary>The mode the current scene parameters name.</summary>
    public static BattleMode FromScene() => Parse(Catalogue.Scenes.getParam(Key));
}
