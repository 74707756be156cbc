using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;
using static Quellbrook.Game.Field.Target;

namespace Quellbrook.Game.Battle;

// The 8 × 5 grid in front of the wall with its ten depth slots: bricks, targets, the spawn queue and random spawns.
public partial class GameScene
{
    // Successors whose place was taken: the mission already counts them, so they are placed as soon as a slot frees.
    private readonly List<TargetInfo> _pendingPlacements = new();

    /// <summary>Targets that could not be placed yet and are retried every second.</summary>
    public int PendingPlacementCount => _pendingPlacements.Count;

    private bool BattleOver => battleState.isCleared || battleState.isGameOver;

    /// <summary>The world point of grid cell (x, y) at depth slot z of a fresh battle.</summary>
    public static Vector3 GetPositionFromTargetIndex(int x, int y, int z) => new(20 * x - 80, 20 * y, -z * BattleState.DefaultZDepth - 2.5f);

    public void CreateBrick(int x, int y, int z, char brickKind)
    {
        if (brickKind is < '1' or > '9' || prefab_brick == null)
            return;
        var kind = (Brick.BrickKind)(brickKind - '0');
        var hits = kind <= Brick.BrickKind.brick_5 ? (int)kind : 9999;
        var obj = Host.Instantiate(prefab_brick, null);
        var brick = obj.GetComponent<Brick>()!;
        brick.SetBrick(x, y, z, kind, hits);
        bricks.Add(brick);
    }

    /// <summary>
    /// Targets the field holds at most, summons, successors and items included, in every mode. A hunt puts every target
    /// in one depth slot, so without this its summoners could fill the field without end. It is above the entries a
    /// level may hold, so every battle's own targets always fit.
    /// </summary>
    public const int MaxFieldTargets = 24;

    /// <summary>True when the field can take one more target.</summary>
    public bool FieldHasRoom => targets.Count < MaxFieldTargets;

    /// <summary>Places and creates a target; none when the field is full or no depth slot is free.</summary>
    public GameObject? CreateTarget(TargetInfo info)
    {
        if (!FieldHasRoom)
            return null;
        var row = Row(info.targetKind);
        if (row is { AlwaysPlain: true })
            info.type = 'n';
        var w = GetTargetWidth(info.targetKind);
        var h = GetTargetHeight(info.targetKind);
        if (info.x < 0)
            info.x = Host.Random.Range(0, battleState.bricksWidth - w + 1);
        if (info.y < 0)
            info.y = Host.Random.Range(0, battleState.bricksHeight - h + 1);
        if (info.x > battleState.bricksWidth - w)
            info.x = battleState.bricksWidth - w;
        if (info.y > battleState.bricksHeight - h)
            info.y = battleState.bricksHeight - h;

        int slot;
        if (battleState.mode == BattleMode.Hunt)
        {
            slot = 1;
        }
        else if (row is { FrontSlot: true })
        {
            slot = 9;
            for (var z = 0; z <= 8; z++)
            {
                if (_zMap[z] == 0)
                {
                    slot = z;
                    break;
                }
            }
        }
        else
        {
            var free = Enumerable.Range(0, 10).Where(z => _zMap[z] == 0).ToList();
            if (free.Count == 0)
                return null;
            slot = free[Host.Random.Range(0, free.Count)];
        }
        info.z = slot;
        _zMap[slot] = 1;
        if (prefab_target == null)
            return null;
        var obj = Host.Instantiate(prefab_target, null);
        var target = obj.GetComponent<Target>()!;
        target.SetTarget(info);
        targets.Add(target);
        GameEvents.Emit("target_spawned", ("kind", (int)info.targetKind), ("x", info.x), ("y", info.y), ("z", info.z), ("hp", target.info.hp));
        return obj;
    }

    /// <summary>
    /// Places a target that the mission (or the final boss's division) already counts. When no depth slot is free it
    /// is placed later, as soon as one is, so the battle can always be finished.
    /// </summary>
    public GameObject? CreateTargetOrRetry(TargetInfo info)
    {
        var copy = new TargetInfo(info);
        var placed = CreateTarget(info);
        if (placed == null && !BattleOver)
        {
            _pendingPlacements.Add(copy);
            if (!IsInvoking(nameof(RetryPendingPlacements)))
                Invoke(RetryPendingPlacements, 1f);
        }
        return placed;
    }

    public void RetryPendingPlacements()
    {
        if (BattleOver)
        {
            _pendingPlacements.Clear();
            return;
        }
        for (var i = 0; i < _pendingPlacements.Count;)
        {
            if (CreateTarget(new TargetInfo(_pendingPlacements[i])) != null)
                _pendingPlacements.RemoveAt(i);
            else
                i++;
        }
        if (_pendingPlacements.Count > 0)
            Invoke(RetryPendingPlacements, 1f);
    }

    public void CreateMonsterInQueue()
    {
        if (BattleOver)
            return;
        if (!battleState.isPlaying)
        {
            // Skipping it for good would leave the mission counting a monster that never comes (a ball lost just
            // before a queued spawn); it comes once play resumes instead.
            Invoke(CreateMonsterInQueue, 0.5f);
            return;
        }
        if (flow.TakeQueued(CurrentBattle) is not { } entry)
            return;
        if (battleState.mode == BattleMode.Unlimited)
        {
            entry.x = Host.Random.Range(0, battleState.bricksWidth - GetTargetWidth(entry.targetKind) + 1);
            entry.y = Host.Random.Range(0, battleState.bricksHeight - GetTargetHeight(entry.targetKind) + 1);
        }
        if (CreateTarget(entry) == null && (int)entry.targetKind <= 5013)
        {
            flow.ReturnQueued();
            Invoke(CreateMonsterInQueue, 1f);
        }
    }

    public void CreateMonsterAfter(float delay)
    {
        if (!BattleOver)
            Invoke(CreateMonsterInQueue, delay);
    }

    // A tomb raises the mission before its monster exists; such a monster must appear even when the field is full.
    private int _owedRandomMonsters;

    /// <summary>Random monsters the mission already counts (raised by tombs) that are still to appear.</summary>
    public int OwedRandomMonsters => _owedRandomMonsters;

    /// <summary>A tomb's monster: the mission counts it at once, and it is retried until it stands on the field.</summary>
    public void CreateOwedRandomMonster()
    {
        _owedRandomMonsters++;
        CreateRandomMonster();
    }

    public void CreateRandomMonster()
    {
        if (!battleState.isPlaying || BattleOver)
        {
            if (_owedRandomMonsters > 0 && !BattleOver && !IsInvoking(nameof(CreateRandomMonster)))
                Invoke(CreateRandomMonster, 0.5f);
            return;
        }
        var list = CurrentBattle.targetsInfo;
        if (list.Count == 0)
            return;
        var copy = new TargetInfo(list[Host.Random.Range(0, list.Count)]);
        if (battleState.mode == BattleMode.Unlimited)
        {
            // Items count towards the limit, but a field of items alone must not stop the monsters for good: the
            // next one is asked for only when one dies, so the challenge could then only be lost.
            if (targets.Count > 2 && targets.Any(t => (int)t.info.targetKind <= 4999))
                return;
            var common = SpeciesTable.Common;
            var rare = SpeciesTable.Rare;
            if (Host.Random.Range(0, 10) < 9)
            {
                copy.targetKind = (TargetKind)(1000 + common[Host.Random.Range(0, common.Count)]);
                copy.type = allType[Host.Random.Range(0, 4)];
            }
            else
            {
                copy.targetKind = (TargetKind)(1000 + rare[Host.Random.Range(0, rare.Count)]);
                copy.type = 'n';
            }
            copy.hp = RegulateHP(copy.targetKind, 0, battleState.Setup.Difficulty);
            copy.reward = RegulateReward(copy.targetKind, 0);
            copy.act = 8;
        }
        var w = GetTargetWidth(copy.targetKind);
        var h = GetTargetHeight(copy.targetKind);
        var candidates = new List<int>();
        for (var i = 0; i < (battleState.bricksHeight - h + 1) * battleState.bricksWidth; i++)
            if (_targetMap[i] == -1 && i % battleState.bricksWidth < battleState.bricksWidth - w + 1)
                candidates.Add(i);
        if (candidates.Count == 0)
        {
            if (_owedRandomMonsters > 0)
                CreateRandomMonsterAfter(0.5f);
            return;
        }
        var cell = candidates[Host.Random.Range(0, candidates.Count)];
        copy.x = cell % battleState.bricksWidth;
        copy.y = cell / battleState.bricksWidth;
        copy.z = Host.Random.Range(0, 3);
        if (CreateTarget(copy) == null)
            CreateRandomMonsterAfter(0.5f);
        else if (_owedRandomMonsters > 0)
            _owedRandomMonsters--;
        if (battleState.mode == BattleMode.Unlimited && targets.Count <= 1)
            CreateRandomMonsterAfter(0.5f);
    }

    /// <summary>
    /// Has the window hold every monster picture this battle can bring from its start: the battle's own list, and in
    /// the unlimited challenge every species and kind it draws from. A few megabytes at most, loaded once.
    /// </summary>
    private void KeepMonsterPictures(LevelManager.Battle record)
    {
        var kept = KeptTextures.For(Host);
        foreach (var t in record.targetsInfo)
            if (!IsItem(t.targetKind))
                kept.Keep(Host.Resources.LoadTexture(SpeciesTable.SheetFor(Species(t.targetKind), t.type)));
        if (battleState.mode != BattleMode.Unlimited)
            return;
        foreach (var species in SpeciesTable.Common)
            foreach (var type in allType)
                kept.Keep(Host.Resources.LoadTexture(SpeciesTable.SheetFor(species, type)));
        foreach (var species in SpeciesTable.Rare)
            kept.Keep(Host.Resources.LoadTexture(SpeciesTable.SheetFor(species, 'n')));
    }

    public void CreateRandomMonsterAfter(float delay)
    {
        if (!BattleOver)
            Invoke(CreateRandomMonster, delay);
    }

    private List<int> FreeCellIndices()
    {
        var free = new List<int>();
        for (var i = 0; i < _targetMap.Length; i++)
            if (_targetMap[i] == -1)
                free.Add(i);
        return free;
    }

    public void CreateRandomItem()
    {
        if (BattleOver)
            return;
        int kind;
        do
            kind = Host.Random.Range(5002, 5010);
        while (kind == 5005);
        var free = FreeCellIndices();
        if (free.Count == 0)
            return;
        var cell = free[Host.Random.Range(0, free.Count)];
        CreateTarget(new TargetInfo(cell % battleState.bricksWidth, cell / battleState.bricksWidth, 0, (TargetKind)kind, 1, 0, 0, false, false, 'n'));
    }

    public void OpenTreasure()
    {
        var free = FreeCellIndices();
        if (free.Count == 0)
            return;
        for (var k = 0; k < free.Count; k++)
        {
            var j = Host.Random.Range(k, free.Count);
            (free[k], free[j]) = (free[j], free[k]);
        }
        foreach (var cell in free.Take(5))
            CreateTarget(new TargetInfo(cell % battleState.bricksWidth, cell / battleState.bricksWidth, Host.Random.Range(1, 4), TargetKind.item_jewel, 1, 1, 0, false, false, 'n'));
    }

    public void CreateBat(Target target)
    {
        if (prefab_target == null || !FieldHasRoom)
            return;
        var info = new TargetInfo(
            target.info.x + Host.Random.Range(0, target.size_x),
            target.info.y + Host.Random.Range(0, target.size_y),
            Host.Random.Range(2, 10),
            TargetKind.monster_bat_t, 10, 0, 0, false, false, 'n');
        _zMap[info.z] = 1;
        var obj = Host.Instantiate(prefab_target, target.GameObject);
        var bat = obj.GetComponent<Target>()!;
        bat.SetTarget(info);
        bat.vanishCount = 6;
        targets.Add(bat);
    }

    public void CreateSpider(Vector3 spawnPosition)
    {
        if (!battleState.isPlaying || BattleOver || marbles.Count == 0 || prefab_egg == null)
            return;
        var cell = Host.Random.Range(0, 40);
        var egg = Host.Instantiate(prefab_egg, null, spawnPosition);
        egg.GetComponent<Jump>()?.StartJump(cell, 30, 1);
    }

    public void AnimateTargets()
    {
        for (var i = 0; i < targets.Count; i++)
            targets[i].AnimateOneStep();
        Invoke(AnimateTargets, 1f);
    }

    public void RemoveTarget(Target t) => targets.Remove(t);

    public void RemoveBrick(Brick b) => bricks.Remove(b);

    public void RemoveAllTargets()
    {
        foreach (var t in targets.ToArray())
            if (t.GameObject.IsAlive)
                Destroy(t.GameObject);
        Array.Fill(_zMap, 0);
        targets.Clear();
    }

    /// <summary>Marks the cells of a footprint free in the target map.</summary>
    public void FreeCells(int x, int y, int width, int height)
    {
        for (var cx = x; cx < x + width; cx++)
            for (var cy = y; cy < y + height; cy++)
                if (cx is >= 0 and < 8 && cy is >= 0 and < 5)
                    _targetMap[cx + cy * battleState.bricksWidth] = -1;
    }
}
