/*
 * Turns a tap into a single use of an equipped item. SetItem gives the button its kind and slot,
 * Awake hooks Use to the click, and Use starts the effect on the battle screen, empties the slot
 * in the player's saved equipment and removes the button.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using static Quellbrook.Game.Catalogue.Goods;
using static Quellbrook.Game.Field.Target;

namespace Quellbrook.Game.Battle;

/// <summary>A button in the item row for an item equipped before the stage; a tap uses it.</summary>
public class EquipedItem : BattlePiece
{
    public Image? image;
    public GoodsKind goodsKind;
    public int slot;

    protected override void Awake()
    {
        image ??= GameObject.Find("Image")?.GetComponent<Image>() ?? GetComponent<Image>();
        GetComponent<Button>()?.onClick.AddListener(Use);
    }

    public void SetItem(GoodsKind goodsKind, int slot)
    {
        this.goodsKind = goodsKind;
        this.slot = slot;
        if (image != null)
            image.uvRect = Field.FieldLook.ToImageRegion(GetImageRect(goodsKind));
    }

    public void Use()
    {
        var scene = Scene;
        // The slot indexes _equip below, so anything outside 0 to 2 must stop here. A button that
        // never got SetItem still has kind 0 and does nothing.
        if (scene == null || Battle.isGameOver || slot is < 0 or > 2 || (int)goodsKind is < 1 or > 8)
            return;
        switch (goodsKind)
        {
            case GoodsKind.Rubber_Glove:
                scene.AddSmashes(10, true);
                break;
            case GoodsKind.Mountain_Glove:
                scene.AddSmashes(25, true);
                break;
            case GoodsKind.Firefighter_Glove:
                scene.AddSmashes(50, true);
                break;
            case GoodsKind.Hellfire_Glove or GoodsKind.Poseidon_Glove or GoodsKind.Grass_Glove:
                scene.StartCountableEffect(goodsKind, 10);
                break;
            case GoodsKind.Power_ball:
                scene.PlaySound(scene.audio_hit_item);
                scene.StartTimeLimitEffect(TargetKind.item_starMarble, 10);
                break;
            case GoodsKind.Bomb:
                scene.StartCountableEffect(GoodsKind.Bomb, 1);
                scene.PlaySound(scene.audio_hit_item);
                break;
        }
        GameEvents.Emit("item_used", ("kind", goodsKind.ToString()), ("slot", slot));
        // The slot is cleared before saving, or the used item would still be in the stored
        // equipment.
        var player = Battle.Setup.Player;
        player._equip[slot] = GoodsKind.None;
        player.SaveEquipments();
        // Leaving the parent first takes the button out of the row without relying on when Destroy
        // takes effect.
        GameObject.SetParent(null);
        Destroy(GameObject);
    }
}
