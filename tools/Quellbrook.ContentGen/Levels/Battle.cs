/*
 * Carries one designed battle to the level writer and builds its JSON by hand.
 */
using System.Globalization;
using System.Text;

namespace Quellbrook.ContentGen.Levels;

/// <summary>
/// TargetKind is 1000 times a band plus the species, so 2015 is species 15 in band 2; Act stays 0
/// except for bosses.
/// </summary>
internal sealed record Placement(
    int X, int Y, int Z, int TargetKind, int Hp, int Reward, int Act, bool SpawnAtStart, bool IsBoss);

/// <summary>
/// Bricks holds one digit per cell, bottom row first, at index x + 8 * y.
/// </summary>
internal sealed record Battle(string Bricks, IReadOnlyList<Placement> Targets)
{
    /// <summary>One target per line keeps the files readable and diffable; `type` is left out so the loader draws it.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"bricks\": \"").Append(Bricks).Append("\",\n  \"targetsInfo\": [\n");
        for (var i = 0; i < Targets.Count; i++)
        {
            var t = Targets[i];
            sb.Append(CultureInfo.InvariantCulture,
                $"    {{\"x\":{t.X},\"y\":{t.Y},\"z\":{t.Z},\"targetKind\":{t.TargetKind},\"hp\":{t.Hp},\"reward\":{t.Reward},\"act\":{t.Act},");
            sb.Append("\"spawnAtStart\":").Append(t.SpawnAtStart ? "true" : "false");
            sb.Append(",\"isBoss\":").Append(t.IsBoss ? "true" : "false").Append('}');
            // JSON allows no comma after the last entry.
            sb.Append(i + 1 < Targets.Count ? ",\n" : "\n");
        }

        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}
