namespace Quellbrook.Contracts.Levels;

/// <summary>How many grid cells a target of a kind covers, across and up. Items cover one cell.</summary>
public static class Footprint
{
    public static int Width(int kind)
    {
        if (kind >= 5000)
            return 1;
        return (kind % 1000) switch
        {
            51 or 52 or 53 or 55 or 56 => 4,
            4 or 12 or 101 => 3,
            (>= 1 and <= 3) or (>= 5 and <= 11) or 13 or 14 or 54 or 100 => 2,
            _ => 1,
        };
    }

    public static int Height(int kind)
    {
        if (kind >= 5000)
            return 1;
        return (kind % 1000) switch
        {
            11 or 51 or 53 or 55 or 56 => 4,
            4 or 6 or 12 or 52 or 54 => 3,
            1 or 2 or 3 or 5 or 7 or 13 or 14 or 101 => 2,
            _ => 1,
        };
    }
}
