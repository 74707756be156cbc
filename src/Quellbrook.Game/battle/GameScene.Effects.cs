/*
 * Starts, stacks and ends the temporary effects of a battle. Star mode and ball size live in
 * battleState and are pushed to the balls in marbles, while the remaining time or count lives in
 * widgets under effectPanel, which GetEffect searches. Timed effects enter through
 * StartTimeLimitEffect and are undone in OnEffectEnd; counted ones enter through
 * StartCountableEffect and are used up ball by ball in AddMagicToMarble. The size in the state
 * must change before ResetMarbleSize, which reads it.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using Quellbrook.Game.UI;
using static Quellbrook.Game.Catalogue.Goods;
using static Quellbrook.Game.Field.Target;

namespace Quellbrook.Game.Battle;

// Timed and counted effects: the row of widgets is the record of what is running.
public partial class GameScene
{
    /// <summary>
    /// Without a panel the row is empty. A destroyed widget still attached to the panel does not
    /// count as running.
    /// </summary>
    private IEnumerable<EffectRemain> Effects =>
        effectPanel == null
            ? []
            : effectPanel.Children.Where(c => c.IsAlive).Select(c => c.GetComponent<EffectRemain>()).OfType<EffectRemain>();

    public EffectRemain? GetEffect(TargetKind effectKind) => Effects.FirstOrDefault(e => e.targetKind == effectKind);

    public EffectRemain? GetEffect(GoodsKind effectKind) => Effects.FirstOrDefault(e => e.goodsKind == effectKind);

    /// <summary>
    /// Searches from the end of the row, so the last of several widgets in a category is returned.
    /// </summary>
    public EffectRemain? GetEffect(GoodsCategory category) =>
        Effects.Reverse().FirstOrDefault(e => GetItemCategory(e.goodsKind) == category);

    private EffectRemain? NewEffectWidget()
    {
        if (effectPanel == null || prefab_effectRemain == null)
            return null;
        return Host.Instantiate(prefab_effectRemain, effectPanel).GetComponent<EffectRemain>();
    }

    /// <summary>
    /// The effect is applied before the row is searched, so a repeated size item asks for another
    /// step even though its widget already runs. That widget only restarts its time; timeLimit
    /// serves new widgets alone.
    /// </summary>
    public void StartTimeLimitEffect(TargetKind effect_index, float timeLimit)
    {
        switch (effect_index)
        {
            case TargetKind.item_starMarble:
                battleState.SetStarMode(true);
                foreach (var m in marbles)
                    m.SetTrail(true);
                BGMManager.Instance?.PlayStarBGM();
                break;
            case TargetKind.item_bigMarble:
                battleState.ResizeMarble(1);
                ResetMarbleSize();
                break;
            case TargetKind.item_small:
                battleState.ResizeMarble(-1);
                ResetMarbleSize();
                break;
        }
        GameEvents.Emit("effect_started", ("kind", effect_index.ToString()));
        var existing = GetEffect(effect_index);
        if (existing == null)
        {
            var widget = NewEffectWidget();
            widget?.SetEffect(effect_index);
            widget?.SetTimeLimit(timeLimit);
            return;
        }
        // Size 2 is magnification 1, so a size effect that lands there has nothing left to time:
        // item_bigMarble taken at size 1 gives 2 and ends its own running widget.
        if (effect_index is TargetKind.item_bigMarble or TargetKind.item_small && marbleSize == 2)
            existing.DestroySelf();
        existing.ResetTime();
    }

    /// <summary>
    /// A running glove widget is reused: the same kind adds to its count, another kind takes it
    /// over. With 4 uses left, 10 more of the same make 14, while a different glove drops the 4 and
    /// starts at 10.
    /// </summary>
    public void StartCountableEffect(GoodsKind effect_index, int amount)
    {
        GameEvents.Emit("effect_started", ("kind", effect_index.ToString()));
        var glove = GetEffect(GoodsCategory.glove);
        if (glove == null)
        {
            var widget = NewEffectWidget();
            widget?.SetEffect(effect_index);
            widget?.SetRemain(amount);
            return;
        }
        if (glove.goodsKind == effect_index)
        {
            glove.Add(amount);
            return;
        }
        glove.SetEffect(effect_index);
        glove.SetRemain(amount);
    }

    public void OnEffectEnd(TargetKind effect_index)
    {
        GameEvents.Emit("effect_ended", ("kind", effect_index.ToString()));
        switch (effect_index)
        {
            case TargetKind.item_starMarble:
                battleState.SetStarMode(false);
                foreach (var m in marbles)
                    m.SetTrail(false);
                BGMManager.Instance?.PlayGameBGM();
                break;
            case TargetKind.item_bigMarble or TargetKind.item_small:
                battleState.ResetMarbleSize();
                ResetMarbleSize();
                break;
        }
    }

    public void AddSmashes(int add, bool increaseMax) => battleState.AddSmashes(add, increaseMax);

    // The mascot laughs at an empty counter and cheers up when it fills from nothing.
    private void OnSmashesChanged(int remain, int added)
    {
        // An added amount equal to the remainder means the counter stood at 0: 10 added with 10
        // remaining cheers, with 13 remaining it does not.
        if (remain <= 0)
            mole?.Hoho();
        else if (remain == added)
            mole?.ResetMole();
        SetText(tm_smashesRemain, $"<sprite=3>{remain}");
    }

    /// <summary>
    /// A glove goes before a bomb: while a glove widget runs, the method returns before looking for
    /// a bomb, so none is consumed here.
    /// </summary>
    public void AddMagicToMarble(Marble marble)
    {
        var glove = GetEffect(GoodsCategory.glove);
        if (glove != null)
        {
            switch (glove.goodsKind)
            {
                case GoodsKind.Hellfire_Glove:
                    marble.SetType(Marble.Type.Fire);
                    glove.Consume(1);
                    break;
                case GoodsKind.Poseidon_Glove:
                    marble.SetType(Marble.Type.Water);
                    glove.Consume(1);
                    break;
                case GoodsKind.Grass_Glove:
                    marble.SetType(Marble.Type.Grass);
                    glove.Consume(1);
                    break;
                default:
                    marble.SetType(Marble.Type.None);
                    break;
            }
            return;
        }
        var consumable = GetEffect(GoodsCategory.ball_consume);
        if (consumable != null && consumable.goodsKind == GoodsKind.Bomb)
        {
            marble.SetMarble(GoodsKind.Bomb);
            consumable.Consume(1);
            return;
        }
        marble.SetType(Marble.Type.None);
    }

    public void AddMarbleSize(int size)
    {
        battleState.ResizeMarble(size);
        ResetMarbleSize();
    }

    public static float MagnificationOf(int size) => size switch
    {
        1 => 0.5f,
        2 => 1f,
        3 => 2f,
        4 => 3f,
        _ => 1f,
    };

    public void ResetMarbleSize()
    {
        var m = MagnificationOf(marbleSize);
        foreach (var marble in marbles)
            marble.SetMagnification(m);
    }

    public void RemoveAllEffects()
    {
        // The copy keeps the loop valid while DestroySelf alters the row. Goods numbered 1 to 6
        // and 8 keep their widgets.
        foreach (var widget in Effects.Reverse().ToArray())
        {
            var g = (int)widget.goodsKind;
            if (g is (>= 1 and <= 6) or 8)
                continue;
            widget.DestroySelf();
        }
        // Reset directly, so the state does not depend on a widget having stood for it.
        battleState.SetStarMode(false);
        battleState.ResetMarbleSize();
    }
}
