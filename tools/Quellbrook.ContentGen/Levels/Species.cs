/*
 * Looks up a species number's footprint, default hit points and boss status through separate
 * switches with no shared table, so a species that needs more than the fallback value has to be
 * entered in each switch it differs in.
 */
namespace Quellbrook.ContentGen.Levels;

/// <summary>Footprints and default hit points of the monster species, as the field sizes them.</summary>
internal static class Species
{
    public static int Width(int species) => species switch
    {
        51 or 52 or 53 or 55 or 56 => 4,
        4 or 12 or 101 => 3,
        (>= 1 and <= 3) or (>= 5 and <= 11) or 13 or 14 or 54 or 100 => 2,
        _ => 1,
    };

    /// <summary>
    /// Not tied to the width: species 11 is 2 wide and 4 high, species 52 is 4 wide and 3 high.
    /// </summary>
    public static int Height(int species) => species switch
    {
        11 or 51 or 53 or 55 or 56 => 4,
        4 or 6 or 12 or 52 or 54 => 3,
        1 or 2 or 3 or 5 or 7 or 13 or 14 or 101 => 2,
        _ => 1,
    };

    public static int DefaultHp(int species) => species switch
    {
        4 or 6 or 11 or 12 or 14 => 15,
        15 => 5,
        >= 51 and <= 55 => 50,
        56 => 75,
        101 => 16,
        _ => 10,
    };

    public static bool IsBoss(int species) => species is >= 51 and <= 56;
}
