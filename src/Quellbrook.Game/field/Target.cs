/*
 * Keeps one battlefield piece's picture, collider, bar and hit points in step with its TargetInfo.
 * Awake collects the child objects, and SetTarget must follow it to fill in the record, size and
 * hit points. A collision goes through OnCollisionEnter to OnMarbleHit, where an item is used up
 * at once, while a monster only loses hit points and shows its hurt frame. Half a second later
 * ResetShock reads current_hp and either slides the bar or frees the cells, pays the reward and
 * spawns any successors. Pieces with species 56 also share their hit points through
 * Battle.angolmois_hp.
 */
using System.Collections;
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Profile;

namespace Quellbrook.Game.Field;

/// <summary>
/// A monster, a pick-up item or the vanishing picture of an expired item on the battle field: sets itself up from
/// its record, takes hits by element, shows its hit points, dies and pays, and acts once a second.
/// </summary>
public partial class Target : FieldPiece, ICollisionEnterHandler
{
    /// <summary>
    /// The same object as image; this reference is used for texture calls, the other for scale and
    /// position.
    /// </summary>
    public GameObject? image_material;
    public GameObject? box;
    public GameObject? image;
    public GameObject? hpBar;
    public GameObject? tm_boss;
    public GameObject? hpBar_inner;
    public BoxCollider? boxCollider;
    public TargetInfo info = new();
    /// <summary>
    /// Set to 10 for items and to -1, meaning no countdown, for other kinds.
    /// </summary>
    public int vanishCount = -1;
    public int actionCount = -1;
    public bool _isActive;
    /// <summary>
    /// The real hit points, lowered at once by a hit and possibly below zero until ResetShock runs.
    /// </summary>
    public float current_hp;
    /// <summary>
    /// The hit points the bar last settled on, from which the next slide starts.
    /// </summary>
    public float old_hp;
    /// <summary>
    /// Footprint in cells; one cell is 20 units wide and high.
    /// </summary>
    public int size_x;
    public int size_y;
    public int _texture_x;
    public int _texture_y;
    /// <summary>
    /// Number of idle frames. The frame with this index, the one after them, is the hurt picture.
    /// </summary>
    public int _total_frame = 2;
    public int image_index;

    /// <summary>
    /// Rows are the hitting marble's type, columns the target's element, so the row order must
    /// match the numeric values of Marble.Type.
    /// </summary>
    private static readonly float[,] ElementFactor =
    {
        // 'n'   'f'   'w'   'g'
        { 1.0f, 0.8f, 0.8f, 0.8f }, // None
        { 1.2f, 1.0f, 0.7f, 1.5f }, // Fire
        { 1.2f, 1.5f, 1.0f, 0.7f }, // Water
        { 1.2f, 0.7f, 1.5f, 1.0f }, // Grass
    };

    /// <summary>
    /// Looks up the damage multiplier: Fire on 'g' reads row 1, column 3 and gives 1.5, while Fire
    /// on 'w' gives 0.7. An unknown element letter counts as 'n'.
    /// </summary>
    public static float GetElementFactor(Marble.Type hitting, char element)
    {
        var row = (int)hitting;
        // Marble types beyond the four table rows, whatever the target's element, do plain damage
        // instead of indexing outside the table.
        if (row is < 0 or > 3)
            return 1f;
        var col = element switch
        {
            'f' => 1,
            'w' => 2,
            'g' => 3,
            _ => 0,
        };
        return ElementFactor[row, col];
    }

    private int Difficulty => Battle.Setup.Difficulty;

    protected override void Awake()
    {
        vanishCount = -1;
        actionCount = -1;
        image = GameObject.Find("Image");
        image_material = image;
        box = GameObject.Find("Box");
        hpBar = GameObject.Find("HpBar");
        hpBar_inner = hpBar?.Find("Inner");
        tm_boss = GameObject.Find("Boss");
        boxCollider = GetComponent<BoxCollider>();
        // The bar stays hidden until ShowHpBar is called.
        hpBar?.SetActive(false);
    }

    public void SetTarget(TargetInfo info)
    {
        this.info = new TargetInfo(info);
        _total_frame = 2;
        tm_boss?.SetActive(this.info.isBoss);
        vanishCount = IsItem(this.info.targetKind) ? 10 : -1;
        actionCount = this.info.act > 0 ? this.info.act : -1;
        GameObject.Position = Battle.GetPositionFromTargetIndex(this.info.x, this.info.y, this.info.z);
        // A vanishing picture stays inactive, so OnCollisionEnter ignores contacts with it.
        _isActive = this.info.targetKind != TargetKind.efx_vanish;
        var scene = Scene;
        // Items share one sheet held by the scene; other kinds load a sheet chosen by species and
        // element.
        Texture? sheet = IsItem(this.info.targetKind)
            ? scene?.texture_items
            : Host.Resources.LoadTexture(SpeciesTable.SheetFor(Species(this.info.targetKind), this.info.type));
        if (image_material != null)
            FieldLook.SetMainTexture(image_material, sheet);
        // Must precede the next call, which ends by drawing the frame that image_index names.
        image_index = 0;
        ResetTargetTextureOrigin();
        current_hp = old_hp = this.info.hp;
        if (Species(this.info.targetKind) == 56)
        {
            // Only current_hp takes the shared value; old_hp keeps the full record value, so a bar
            // shown here slides down from full.
            current_hp = Battle.angolmois_hp;
            if (Battle.angolmois_hp < 75)
                ShowHpBar();
        }
        if (!IsItem(this.info.targetKind))
            EfxPop();
    }

    /// <summary>
    /// Recomputes everything that depends on kind and footprint: texture cell, collider, box,
    /// picture, bar and boss label. Children that were not found are skipped.
    /// </summary>
    public void ResetTargetTextureOrigin()
    {
        size_x = GetTargetWidth(info.targetKind);
        size_y = GetTargetHeight(info.targetKind);
        if (IsItem(info.targetKind))
        {
            // Item kinds count from 5000, five to a column. Kind 5007 gives i = 7, so _texture_x
            // is 1 and _texture_y is 2.
            var i = (int)info.targetKind - 5000;
            _texture_x = i / 5;
            _texture_y = i % 5;
            if (image_material != null)
                FieldLook.SetTextureScale(image_material, new Vector2(0.1667f, 0.2f));
            SetDirection(true);
        }
        else
        {
            _texture_y = 0;
            if (image_material != null)
                FieldLook.SetTextureScale(image_material, new Vector2(0.3333f, 1f));
        }
        // A footprint of 2 by 1 cells gives 40 by 20 by 5. The centre lies at half of that because
        // the object's position is a corner of the footprint, not its middle.
        var colliderSize = new Vector3(20 * size_x, 20 * size_y, 5);
        if (boxCollider != null)
        {
            boxCollider.size = colliderSize;
            boxCollider.center = new Vector3(colliderSize.X / 2, colliderSize.Y / 2, -colliderSize.Z / 2); // face in front of the brick behind, like the picture
        }
        if (box != null)
        {
            box.LocalScale = colliderSize;
            box.LocalPosition = boxCollider?.center ?? colliderSize / 2;
        }
        if (image != null)
        {
            // The picture covers the footprint, just in front of the box.
            var facing = image.LocalScale.X < 0 ? -1 : 1;
            // The sign of the previous X scale is carried over, so a mirrored picture stays
            // mirrored when it is resized.
            image.LocalScale = new Vector3(facing * 20 * size_x, 20 * size_y, 1);
            image.LocalPosition = new Vector3(10 * size_x, 10 * size_y, -5.5f);
        }
        if (hpBar != null)
        {
            // Under the footprint, just in front of the picture: a frame as wide as the footprint, the fill inside.
            hpBar.LocalPosition = new Vector3(10 * size_x, -3, -7);
            var frame = hpBar.Find("Frame");
            if (frame != null)
                frame.LocalScale = new Vector3(20 * size_x + 2, 6, 1);
            // The fill's width depends on size_x, so the current fraction is applied again.
            SetBar(BarFraction);
        }
        if (tm_boss != null)
            tm_boss.LocalPosition = new Vector3(10 * size_x, 20 * size_y + 5, -5);
        RefreshTargetTexture();
    }

    public void RefreshTargetTexture()
    {
        if (image_material == null)
            return;
        // Each item owns two neighbouring columns of a sixth, hence a third per _texture_x plus a
        // sixth per frame. Other sheets hold three frames in a row, the third being the hurt one.
        var offset = IsItem(info.targetKind)
            ? new Vector2(0.3333f * _texture_x + 0.1667f * image_index, 0.2f * _texture_y)
            : new Vector2(0.3333f * image_index, 0);
        FieldLook.SetTextureOffset(image_material, offset);
    }

    public Vector3 CenterPosition() => GameObject.Position + new Vector3(10 * size_x, 10 * size_y, 0);

    public Vector3 CenterTopPosition() => GameObject.Position + new Vector3(10 * size_x, 20 * size_y, 0);

    public void EfxPop() => Scene?.EfxPop(CenterPosition());

    public bool RemoveEfx(string efx_name)
    {
        var child = GameObject.Find(efx_name);
        if (child == null)
            return false;
        // Renaming first means a later search for this effect cannot match the child again, even
        // if it is still attached.
        child.Name = efx_name + " (removed)";
        Destroy(child);
        return true;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (!_isActive || !GameObject.IsAlive)
            return;
        var p = collision.point;
        var ball = collision.gameObject.GetComponent<Marble>();
        var blast = collision.gameObject.GetComponent<Shockwave>();
        if (ball != null)
        {
            var (impactSize, impactColor) = Marble.Impact(Battle, ball);
            var scene = Scene;
            scene?.EfxBounce(new Vector3(p.X, p.Y, p.Z - 5), impactSize, false, impactColor);
            // A strong impact with a charged marble releases the shockwave instead of a direct
            // hit. The charge is cleared first so it is spent only once, and the return skips this
            // marble's own damage.
            if (impactSize > 1 && ball.hasShockwave)
            {
                ball.hasShockwave = false;
                scene?.EfxShockwave(ball.GameObject.Position, ball, impactSize);
                if (ball.type == Marble.Type.Bomb)
                {
                    scene?.EfxExplode(ball.GameObject.Position);
                    Battle.SetBallRecovered(true);
                    ball.DestroyMarble(false);
                }
                return;
            }
            OnMarbleHit(ball.GameObject, ball.type, ball.GetAttackPoint());
        }
        else if (blast != null)
        {
            OnMarbleHit(blast.GameObject, blast.type, blast.attackPoint);
        }
    }

    /// <summary>
    /// Applies one hit from a marble or a shockwave. For a shockwave the Marble lookup finds
    /// nothing, so the steps on ball are skipped.
    /// </summary>
    public void OnMarbleHit(GameObject? marble, Marble.Type marbleType, float attackPoint)
    {
        var scene = Scene;
        // A barrier absorbs one whole hit and is used up by it; no damage, event or item use
        // follows.
        if (RemoveEfx("efx_barrier"))
        {
            scene?.PlaySound(scene.audio_hit_steel);
            return;
        }
        var ball = marble?.GetComponent<Marble>();
        // Darkens the marble for later hits; this one still uses the marbleType passed in.
        if (ball != null && GameObject.Find("efx_dark") != null)
            ball.SetType(Marble.Type.Dark);
        var damage = attackPoint * GetElementFactor(marbleType, info.type);
        current_hp -= damage;
        GameEvents.Emit("target_hit", ("kind", (int)info.targetKind), ("damage", damage), ("hp", current_hp));
        if (damage > 0)
            ball?.MadeProgress();
        // A monster never dies here, even at zero or less: Shock schedules ResetShock, which
        // decides.
        if (!IsItem(info.targetKind))
        {
            Shock(damage);
            scene?.PlaySound(scene.audio_hit_monster);
            return;
        }
        // Any hit that gets past the barrier uses an item, whatever the damage.
        current_hp = 0;
        UseItem(scene);
    }

    private void UseItem(IFieldScene? scene)
    {
        var kind = info.targetKind;
        // Compares numeric enum values, so reordering the item kinds changes which of them play
        // this common sound.
        if (kind is >= TargetKind.item_jewel and <= TargetKind.item_slow)
            scene?.PlaySound(scene.audio_hit_item);
        GameEvents.Emit("item_used", ("kind", kind.ToString()));
        switch (kind)
        {
            case TargetKind.item_jewel:
                Destroy();
                scene?.AddJewel(1);
                break;
            case TargetKind.item_treasureBox:
                Destroy();
                scene?.OpenTreasure();
                break;
            case TargetKind.item_bonusBall:
                scene?.AddMarble(1);
                Destroy();
                break;
            case TargetKind.item_doubleBall:
                // The position is read before the item is destroyed, because the new marble starts
                // there, 5 units nearer in Z.
                var p = GameObject.Position;
                Destroy();
                scene?.CreateMarble(new Vector3(p.X, p.Y, p.Z - 5));
                break;
            case TargetKind.item_starMarble:
                Destroy();
                scene?.StartTimeLimitEffect(TargetKind.item_starMarble, 10);
                break;
            case TargetKind.item_potion:
                scene?.AddSmashes(10, false);
                Destroy();
                break;
            case TargetKind.item_fast:
                Destroy();
                scene?.SetMaxSpeed();
                break;
            case TargetKind.item_slow:
                Destroy();
                scene?.SetMinSpeed();
                break;
            case TargetKind.item_bigMarble:
                scene?.PlaySound(scene.audio_enlarge);
                scene?.StartTimeLimitEffect(TargetKind.item_bigMarble, 15);
                Destroy();
                break;
            case TargetKind.item_small:
                scene?.PlaySound(scene.audio_shrink);
                scene?.StartTimeLimitEffect(TargetKind.item_small, 15);
                Destroy();
                break;
            default:
                Destroy();
                break;
        }
    }

    public void Shock(float damage)
    {
        // Index 2 selects the hurt frame, which stays until ResetShock picks an idle one.
        image_index = _total_frame;
        RefreshTargetTexture();
        // The number shown is cut to a whole one: 12.8 damage appears as 12.
        Scene?.EfxShowNumber(CenterTopPosition(), (int)damage, Color.Red, -1);
        Invoke(ResetShock, 0.5f);
    }

    /// <summary>
    /// Ends the hurt picture and settles the hit's outcome from current_hp, which may include
    /// further hits taken since.
    /// </summary>
    public void ResetShock()
    {
        var scene = Scene;
        var species = Species(info.targetKind);
        if (current_hp > 0)
        {
            // The frame follows the parity of the whole second, so at 7.9 seconds it is frame 1.
            image_index = (int)Time.time % _total_frame;
            RefreshTargetTexture();
            if (!IsItem(info.targetKind))
                ShowHpBar();
            // Divides when this piece drops past 50 or 25 while the shared value is still above
            // that mark: shared 60 and current 45 qualifies.
            if (species == 56 && ((Battle.angolmois_hp > 25 && current_hp < 25) || (Battle.angolmois_hp > 50 && current_hp < 50)))
                Skill_AngolmoisDivide();
            else if (species == 14)
                Warp();
            return;
        }
        // Items were already handled in UseItem, and a destroyed target must not pay twice when
        // several hits each scheduled this call.
        if (IsItem(info.targetKind) || !GameObject.IsAlive)
            return;
        // The footprint is given back before the cases below ask for new targets.
        if (scene != null)
            scene.FreeCells(info.x, info.y, size_x, size_y);
        EfxPop();
        scene?.AddJewel(info.reward);
        scene?.EfxShowNumberText(CenterTopPosition() + new Vector3(0, 20, 0), $"<sprite=0>x{info.reward}", new Color(0.5f, 0.5f, 1f));
        // The score is the starting hit points from the record, not what the last hit left.
        GameEvents.Emit("target_died", ("kind", (int)info.targetKind), ("reward", info.reward), ("score", info.hp));
        switch (species)
        {
            case 102:
                Battle.LastBossPieceSlain();
                if (Battle.angolmois_s_count <= 0)
                    scene?.CreateTargetOrRetry(new TargetInfo(-1, -1, 0, TargetKind.monster_angolmois_e, 0, 0, 6, false, false, 'n'));
                Destroy();
                break;
            case 101:
                Destroy();
                // One target goes and two come, so the mission grows by one and is not reduced for
                // this death.
                scene?.AddMission(1);
                for (var i = 0; i < 2; i++)
                    scene?.CreateTargetOrRetry(new TargetInfo(-1, -1, 0, TargetKind.monster_bat_t, 1, 0, 0, false, false, 'n'));
                break;
            case 52:
                Destroy();
                // At Difficulty 1 three successors appear and the mission grows by two, since one
                // of them takes the dead target's place.
                var count = 2 + Difficulty;
                for (var i = 0; i < count; i++)
                    scene?.CreateTargetOrRetry(new TargetInfo(-1, -1, 0, TargetKind.monster_boss2_t, 0, 0, 0, false, false, 'n'));
                scene?.AddMission(count - 1);
                break;
            default:
                Destroy();
                scene?.ReduceMissionWithScore(info.hp);
                break;
        }
    }

    public void ShowHpBar()
    {
        // Drops a pending hide so that it cannot switch the bar off during the new slide.
        CancelInvoke(nameof(HideHpBar));
        hpBar?.SetActive(true);
        StartCoroutine(SmoothHpBar(current_hp));
    }

    public void HideHpBar() => hpBar?.SetActive(false);

    /// <summary>Fraction of the bar shown now (0–1); the bar's inner sprite is this wide.</summary>
    public float BarFraction { get; private set; } = 1f;

    /// <summary>
    /// Moves the bar from old_hp to toHP in 0.3 seconds. With 100 full points, 80 to 50 starts at
    /// 0.8 and changes by -1 per second, so it reads 0.65 after 0.15 seconds.
    /// </summary>
    public IEnumerator SmoothHpBar(float toHP)
    {
        // A record with zero hit points would otherwise divide by zero.
        var max = info.hp == 0 ? 1f : info.hp;
        var s0 = old_hp / max;
        var rate = (toHP - old_hp) / max / 0.3f;
        var t = 0f;
        do
        {
            t += Time.deltaTime;
            SetBar(s0 + t * rate);
            yield return null;
        }
        while (t < 0.3f);
        // The last frame can step past 0.3 seconds, so the exact end value is set here.
        SetBar(toHP / max);
        old_hp = toHP;
    }

    private void SetBar(float fraction)
    {
        // Keeps the raw fraction, which can fall below zero after a heavy hit; only the drawn fill
        // is clamped.
        BarFraction = fraction;
        if (hpBar_inner != null)
        {
            var f = Math.Clamp(fraction, 0f, 1f);
            hpBar_inner.LocalScale = new Vector3(f * 20 * size_x, 4f, 1);
            // Shifts the centre left as the fill shrinks so its left edge stays put: one cell at
            // half is 10 wide, centred at -5, and spans -10 to 0.
            hpBar_inner.LocalPosition = new Vector3(-10 * size_x * (1 - f), 0, -0.1f);
        }
    }

    /// <summary>
    /// Takes the piece out of the scene's records before destroying its object. On an object no
    /// longer alive the records are left alone, so a repeated call cannot clear a slot taken by
    /// another target.
    /// </summary>
    public void Destroy()
    {
        var scene = Scene;
        if (scene != null && GameObject.IsAlive)
        {
            // Only depths 0 to 9 have their _zMap entry cleared; other values are not used as an
            // index.
            if (info.z is >= 0 and < 10)
                scene._zMap[info.z] = 0;
            scene.RemoveTarget(this);
        }
        Destroy(GameObject);
    }
}
