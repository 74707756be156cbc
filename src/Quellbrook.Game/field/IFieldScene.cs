using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.Field;

/// <summary>
/// What the field's pieces ask of the battle screen that made them: its sounds and pictures, its effects, and the
/// changes a hit makes to the field and to the battle. The battle screen is the one implementation; the field never
/// sees the rest of it.
/// </summary>
public interface IFieldScene
{
    bool IsDestroyed { get; }

    // Sounds and pictures.
    AudioClip? audio_out { get; }
    AudioClip? audio_shrink { get; }
    AudioClip? audio_enlarge { get; }
    AudioClip? audio_hit_item { get; }
    AudioClip? audio_hit_marble { get; }
    AudioClip? audio_hit_steel { get; }
    AudioClip? audio_hit_monster { get; }
    AudioClip? audio_bump_heavy { get; }
    Texture? texture_brick { get; }
    Texture? texture_items { get; }
    void PlaySound(AudioClip? clip);
    void PlayBumpSound();

    // Effects drawn on the field.
    void EfxBounce(Vector3 pos, float size, bool light, Color color);
    void EfxShockwave(Vector3 pos, Marble marble, float size);
    void EfxExplode(Vector3 pos);
    void EfxCrush(Vector3 pos);
    void EfxPop(Vector3 pos);
    void EfxShowNumber(Vector3 pos, int num, Color color, int sprite);
    void EfxShowNumberText(Vector3 pos, string text, Color color);
    void ShowComboText(int combo);

    // The grid the targets stand on.
    int[] _targetMap { get; }
    int[] _zMap { get; }
    void FreeCells(int x, int y, int width, int height);

    // Targets, bricks and balls coming and going.
    GameObject? CreateTarget(Target.TargetInfo info);
    GameObject? CreateTargetOrRetry(Target.TargetInfo info);
    void CreateRandomItem();
    void CreateOwedRandomMonster();
    void RemoveTarget(Target t);
    void RemoveBrick(Brick b);
    void CreateMarble(Vector3 pos);
    void RemoveMarble(Marble marble, bool byFault);
    void AddMagicToMarble(Marble marble);
    int marbleSize { get; }

    /// <summary>Spends one bomb of the bomb effect when one is running: a new ball then starts as a bomb.</summary>
    bool TakeBomb();

    // What a hit changes in the battle.
    void AddMission(int add);
    void ReduceMissionWithScore(int addScore);
    void AddJewel(int add);
    void AddSmashes(int add, bool increaseMax);
    void AddMarble(int count);
    void SetMinSpeed();
    void SetMaxSpeed();
    void StartTimeLimitEffect(Target.TargetKind effect_index, float timeLimit);
    void OpenTreasure();
}
