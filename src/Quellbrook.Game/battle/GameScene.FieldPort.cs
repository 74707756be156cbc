using Quellbrook.Engine;
using Quellbrook.Game.Field;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Battle;

// What the field's pieces see of this screen: the clips, pictures and grids kept as fields here, and the bomb a
// new ball takes.
public partial class GameScene
{
    AudioClip? IFieldScene.audio_out => audio_out;
    AudioClip? IFieldScene.audio_shrink => audio_shrink;
    AudioClip? IFieldScene.audio_enlarge => audio_enlarge;
    AudioClip? IFieldScene.audio_hit_item => audio_hit_item;
    AudioClip? IFieldScene.audio_hit_marble => audio_hit_marble;
    AudioClip? IFieldScene.audio_hit_steel => audio_hit_steel;
    AudioClip? IFieldScene.audio_hit_monster => audio_hit_monster;
    AudioClip? IFieldScene.audio_bump_heavy => audio_bump_heavy;
    Texture? IFieldScene.texture_brick => texture_brick;
    Texture? IFieldScene.texture_items => texture_items;
    int[] IFieldScene._targetMap => _targetMap;
    int[] IFieldScene._zMap => _zMap;

    bool IFieldScene.TakeBomb()
    {
        if (GetEffect(GoodsCategory.ball_consume) is not { } consumable || consumable.GetGoodsKind() != GoodsKind.Bomb)
            return false;
        consumable.Consume(1);
        return true;
    }
}
