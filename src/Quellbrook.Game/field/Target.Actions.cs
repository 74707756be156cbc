/*
 * AnimateOneStep drives the routine behaviour: when the frame number changes it counts down
 * vanishCount and actionCount, may fire a skill or turn the target, then lets a monster move.
 * Moves change the record in info first and the visible object follows, gliding in a coroutine for
 * a slide and jumping at once for a warp. Effects are attached and removed by name, so both sides
 * must use the same one. Skill_AngolmoisDivide is not reached from the step; it replaces the
 * target with four pieces.
 */
using System.Collections;
using System.Numerics;
using Quellbrook.Contracts.Levels;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;

namespace Quellbrook.Game.Field;

// What a target does on its own, once per animation step: idle frames, turning, sliding, warping, skills, vanishing.
public partial class Target
{
    /// <summary>True when the picture faces left, its sheet's natural orientation.</summary>
    public bool FacesLeft => image == null || image.LocalScale.X >= 0;

    public void AnimateOneStep()
    {
        if (!GameObject.IsAlive)
            return;
        if (image_index == _total_frame)
            return;
        // Time is cut to whole seconds: with 4 frames, 9.7 s gives frame 1. However often the
        // method is called, the rest runs only when this number changes.
        var f = (int)Time.time % _total_frame;
        if (f == image_index)
            return;
        image_index = f;
        vanishCount -= 1;
        // Only the step that lands exactly on 0 acts. A count already at 0 or below just keeps
        // falling until something such as Skill_Darken sets it again.
        if (vanishCount == 0)
        {
            if (!IsItem(info.targetKind))
            {
                // A darkened monster loses its darkness and lives on; returning here also skips
                // its skill count and move for this step.
                if (RemoveEfx("efx_dark"))
                    return;
                EfxPop();
                Destroy();
                return;
            }
            info.targetKind = TargetKind.efx_vanish;
            ResetTargetTextureOrigin();
            image_index = 0;
        }
        else
        {
            RefreshTargetTexture();
        }

        // A negative count keeps skills off. Once refilled from an info.act of 3, the count fires
        // on the third counted step; from 0, it fires on the next.
        if (actionCount >= 0 && Battle.isStarted)
        {
            actionCount -= 1;
            if (actionCount <= 0)
            {
                UseSkill();
                actionCount = info.act;
            }
        }

        if (!IsItem(info.targetKind) && Host.Random.Range(0, 5) == 0)
            SetDirection(Host.Random.Range(0, 2) == 0);

        if (info.targetKind == TargetKind.efx_vanish)
        {
            // An item turns into efx_vanish at 0 and is destroyed two steps later.
            if (vanishCount == -2)
                Destroy();
            return;
        }
        if (IsItem(info.targetKind))
            return;
        Move();
    }

    private void Move()
    {
        var d = Difficulty;
        // The species' row says how it moves; a species without one stands still.
        if (Row(info.targetKind)?.Moves is not { } moves || !WantToMove(moves.Chance, moves.ChancePerDifficulty))
            return;
        if (moves.Warps)
            Warp();
        else
            SlideBrick(moves.StepX + moves.StepPerDifficulty * d, moves.StepY + moves.StepPerDifficulty * d);
    }

    private void UseSkill()
    {
        var species = Species(info.targetKind);
        var skill = Row(info.targetKind)?.Skill ?? SpeciesSkill.None;
        // Sent before the skill runs, so the event names the choice made on the health before a
        // drain raises it. The FinalBoss limits here must stay equal to those in the switch below.
        GameEvents.Emit("skill_used", ("species", species), ("skill", skill switch
        {
            SpeciesSkill.Barrier => "barrier",
            SpeciesSkill.Summon => "summon",
            SpeciesSkill.Drain => "drain",
            SpeciesSkill.Darken => "darken",
            SpeciesSkill.FinalBoss when current_hp < 25 => "drain",
            SpeciesSkill.FinalBoss when current_hp < 50 => "barrier",
            _ => "none",
        }));
        switch (skill)
        {
            case SpeciesSkill.Barrier:
                Skill_Barrier();
                break;
            case SpeciesSkill.Summon:
                Skill_SummonRandomMonster();
                break;
            case SpeciesSkill.Drain:
                Skill_Drain();
                break;
            case SpeciesSkill.Darken:
                Skill_Darken();
                break;
            case SpeciesSkill.FinalBoss:
                if (current_hp < 25)
                    Skill_Drain();
                else if (current_hp < 50)
                    Skill_Barrier();
                break;
        }
    }

    public void SetDirection(bool isLeft)
    {
        if (image == null)
            return;
        var s = image.LocalScale;
        image.LocalScale = new Vector3(MathF.Abs(s.X) * (isLeft ? 1 : -1), s.Y, s.Z);
    }

    /// <summary>
    /// The chance is in percent: a minimum of 20 with an increase of 5 gives 35 at difficulty 3.
    /// </summary>
    public bool WantToMove(int minimumFrequency, int increasement) =>
        Host.Random.Range(0, 100) < minimumFrequency + increasement * Difficulty;

    public int MaxGoDn(int max) => info.y <= 0 ? 0 : Math.Min(info.y, max);

    /// <summary>
    /// Counts the target's own height, so its top row stays on the grid: with 10 rows, y = 7 and
    /// size_y = 2, only one step up is left.
    /// </summary>
    public int MaxGoUp(int max) => info.y + size_y > Battle.bricksHeight - 1 ? 0 : Math.Min(Battle.bricksHeight - info.y - size_y, max);

    public int MaxGoLeft(int max) => info.x <= 0 ? 0 : Math.Min(info.x, max);

    public int MaxGoRight(int max) => info.x + size_x > Battle.bricksWidth - 1 ? 0 : Math.Min(Battle.bricksWidth - info.x - size_x, max);

    public void SlideBrick(int move_x, int move_y)
    {
        // The upper bound is exclusive, hence the + 1; 0 is a possible draw, so a slide may leave
        // the target in place.
        if (move_y > 0)
            info.y += Host.Random.Range(-MaxGoDn(move_y), MaxGoUp(move_y) + 1);
        if (move_x > 0)
        {
            var c = Host.Random.Range(-MaxGoLeft(move_x), MaxGoRight(move_x) + 1);
            var column = info.x + c;
            if (column < info.x)
                SetDirection(true);
            else if (column > info.x)
                SetDirection(false);
            info.x = column;
        }
        StartCoroutine(SmoothMovement(Battle.GetPositionFromTargetIndex(info.x, info.y, info.z)));
    }

    public IEnumerator SmoothMovement(Vector3 end)
    {
        var remaining = Vector3.DistanceSquared(GameObject.Position, end);
        // The speed is fixed at the start from the squared distance, so longer slides take less
        // time: 20 units go at 28 per second, 40 units at 112.
        var speed = 0.07f * remaining / slideTime;
        while (remaining > 0)
        {
            // A target whose hit points run out on the way is put at its destination at once,
            // which ends the loop.
            if (current_hp <= 0)
            {
                GameObject.Position = end;
                remaining = 0;
            }
            else
            {
                GameObject.Position = MathUtil.MoveTowards(GameObject.Position, end, speed * Time.deltaTime);
                remaining = Vector3.DistanceSquared(GameObject.Position, end);
            }
            yield return null;
        }
    }

    public bool Warp()
    {
        var scene = Scene;
        if (scene == null)
            return false;
        var a = Host.Random.Range(0, Battle.bricksWidth - size_x + 1);
        var b = Host.Random.Range(0, Battle.bricksHeight - size_y + 1);
        // One random place is tried per call. The old cells are freed only after the whole new
        // footprint has passed, so a refusal leaves the map unchanged, and cells still marked for
        // this target count as taken.
        for (var x = a; x < a + size_x; x++)
            for (var y = b; y < b + size_y; y++)
                if (scene._targetMap[x + y * Battle.bricksWidth] != -1)
                    return false;
        scene.FreeCells(info.x, info.y, size_x, size_y);
        for (var x = a; x < a + size_x; x++)
            for (var y = b; y < b + size_y; y++)
                scene._targetMap[x + y * Battle.bricksWidth] = (int)info.targetKind;
        info.x = a;
        info.y = b;
        info.z = Host.Random.Range(1, 4);
        EfxPop();
        GameObject.Position = Battle.GetPositionFromTargetIndex(a, b, info.z);
        return true;
    }

    private GameObject AttachEfx(string path, string name, float z)
    {
        var efx = FieldLook.CreateParticles(GameObject, path, new Vector3(10 * size_x, 10 * size_y, z));
        efx.Name = name;
        return efx;
    }

    public void Skill_Barrier()
    {
        RemoveEfx("efx_barrier");
        AttachEfx("Particles/PS_barrier", "efx_barrier", -10);
    }

    public void Skill_SummonRandomMonster()
    {
        var scene = Scene;
        if (scene == null)
            return;
        var x = Host.Random.Range(0, Battle.bricksWidth);
        var y = Host.Random.Range(0, Battle.bricksHeight);
        var z = Host.Random.Range(3, 8);
        var pool = SpeciesTable.Summonable;
        if (pool.Count == 0)
            return;
        var species = pool[Host.Random.Range(0, pool.Count)];
        // Hit points of 1 are kept as given, while the reward of 0 makes RegulateReward derive one
        // from the species' default hit points. The mission grows only if the target was created.
        if (scene.CreateTarget(new TargetInfo(x, y, z, (TargetKind)(1000 + species), 1, 0, 0, false, false, 'n')) != null)
            scene.AddMission(1);
    }

    public void Skill_Drain()
    {
        if (current_hp >= info.hp)
            return;
        var scene = Scene;
        scene?.PlaySound(scene.audio_shrink);
        // Healing stops at the record's hit points: 95 of 100 becomes 103, is cut to 100, and the
        // bar is hidden again.
        current_hp += 8;
        ShowHpBar();
        AttachEfx("Particles/PS_suction", "efx_suction", -10);
        if (current_hp >= info.hp)
        {
            current_hp = info.hp;
            HideHpBar();
        }
    }

    public void Skill_Darken()
    {
        RemoveEfx("efx_dark");
        AttachEfx("Particles/PS_dark2", "efx_dark", -5);
        // Four steps later AnimateOneStep finds efx_dark and removes it instead of destroying the
        // monster. Darkening again before then restarts the count.
        vanishCount = 4;
    }

    public void Skill_AngolmoisDivide()
    {
        var scene = Scene;
        var pieces = new (int Dx, int Dy, char Type)[] { (1, 2, 'n'), (0, 1, 'f'), (1, 0, 'w'), (2, 1, 'g') };
        foreach (var (dx, dy, type) in pieces)
        {
            // The initializer sets type after the constructor has stored 'n', giving each piece
            // its own element; the four offsets surround the cell at (1, 1).
            var piece = new TargetInfo(info.x + dx, info.y + dy, 5, TargetKind.monster_angolmois_s, 5, 0, 0, false, false, 'n') { type = type };
            scene?.CreateTargetOrRetry(piece);
        }
        Battle.DivideLastBoss(current_hp);
        Destroy();
    }
}
