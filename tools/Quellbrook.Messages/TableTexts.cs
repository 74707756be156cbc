using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.Screens;

namespace Quellbrook.Messages;

/// <summary>
/// The texts the screens show from the game's tables rather than from literals: the goods' names (their
/// enumerators, as <see cref="Goods.GetName"/> spells them) and the monsters' names (as a monster card spells them).
/// </summary>
internal static class TableTexts
{
    public static IEnumerable<(string Id, string Table)> All()
    {
        foreach (var kind in Enum.GetValues<Goods.GoodsKind>())
            if (kind != Goods.GoodsKind.None)
                yield return (Goods.GetName(kind), "goods: Goods.GetName");
        var monsters = new HashSet<string>(StringComparer.Ordinal);
        foreach (var kind in Enum.GetValues<Target.TargetKind>())
            if ((int)kind / 1000 is >= 1 and <= 3 && monsters.Add(MonsterCard.NameOf(kind)))
                yield return (MonsterCard.NameOf(kind), "monsters: MonsterCard.NameOf");
    }
}
