/*
 * Turns the ball back and counts down the brick's remaining hits. SetBrick gives it its cell, kind
 * and hit count, then slides it into place. A ball entering the trigger goes through
 * OnTriggerEnter to OnMarbleHitBrick, which either breaks the brick or applies what its kind does.
 * Hits and Explode both end in Destroy, which frees the grid cell before the object goes.
 */
using System.Collections;
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Battle;

namespace Quellbrook.Game.Field;

/// <summary>
/// One brick of the wall: a trigger volume that turns the ball back itself, wears down row by row of its atlas, and
/// may hide an item, thorns or a tomb.
/// </summary>
public class Brick : FieldPiece, ITriggerEnterHandler
{
    /// <summary>
    /// The numbers matter: each is the atlas row shown, and wear subtracts 1, so brick_1 to brick_5
    /// must stay consecutive.
    /// </summary>
    public enum BrickKind
    {
        blank = 0,
        brick_1 = 1,
        brick_2 = 2,
        brick_3 = 3,
        brick_4 = 4,
        brick_5 = 5,
        unbreakable = 6,
        itemSpot = 7,
        thorns = 8,
        tombs = 9,
    }

    public const float brickTextureHeight = 0.1f;
    public const float slideSpeed = 300f;

    public GameObject? mr;
    public int _x;
    public int _y;
    public int _z;
    public BrickKind _brickKind;
    /// <summary>
    /// Hits left, whatever the kind; the brick breaks when this reaches 0.
    /// </summary>
    public int _num;

    protected override void Awake()
    {
        mr = GameObject.Find("Box");
        if (mr != null)
            FieldLook.SetMainTexture(mr, Scene?.texture_brick);
    }

    public void SetBrick(int x, int y, int z, BrickKind brickKind, int num)
    {
        _x = x;
        _y = y;
        _z = z;
        _brickKind = brickKind;
        RefreshBrickTexture();
        GameObject.Position = Battle.GetPositionFromTargetIndex(x, y, z - 50);
        _num = num;
        StartCoroutine(SmoothMovement(Battle.GetPositionFromTargetIndex(x, y, z)));
    }

    /// <summary>
    /// The offset is a tenth of the texture per kind, so brick_3 shows at 0.3. Call it after
    /// changing _brickKind.
    /// </summary>
    public void RefreshBrickTexture()
    {
        if (mr == null)
            return;
        FieldLook.SetTextureOffset(mr, new Vector2(0, brickTextureHeight * (int)_brickKind));
    }

    /// <summary>
    /// Ends only when the distance is exactly zero, so each step must land on the end point and not
    /// overshoot it.
    /// </summary>
    public IEnumerator SmoothMovement(Vector3 end)
    {
        var remaining = Vector3.DistanceSquared(GameObject.Position, end);
        while (remaining > 0)
        {
            GameObject.Position = MathUtil.MoveTowards(GameObject.Position, end, slideSpeed * Time.deltaTime);
            remaining = Vector3.DistanceSquared(GameObject.Position, end);
            yield return null;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        var ball = other.GameObject.GetComponent<Marble>();
        if (ball == null || !ball.GameObject.IsAlive)
            return;
        var scene = Scene;
        scene?.PlayBumpSound();
        var v = ball.Velocity;
        // Only a ball moving towards +Z is reversed: 40 becomes -40. A second brick touched at
        // once sees -40 and leaves it, so the ball isn't sent back into the wall.
        if (v.Z > 0)
            ball.Velocity = new Vector3(v.X, v.Y, -v.Z);
        // Impact and position are taken before the hit is handled, since that may destroy the
        // marble.
        var (impactSize, impactColor) = Marble.Impact(Battle, ball);
        var ballPos = ball.GameObject.Position;
        scene?.EfxBounce(ballPos, impactSize, false, impactColor);
        OnMarbleHitBrick(ball);
        if (impactSize > 1 && ball.hasShockwave)
        {
            ball.hasShockwave = false;
            scene?.EfxShockwave(ballPos, ball, impactSize);
        }
    }

    public void OnMarbleHitBrick(Marble marble)
    {
        var scene = Scene;
        _num -= 1;
        GameEvents.Emit("brick_hit", ("x", _x), ("y", _y), ("kind", _brickKind.ToString()), ("num", _num));
        var ballPos = marble.GameObject.Position;
        var isBomb = marble.type == Marble.Type.Bomb;
        if (isBomb)
        {
            scene?.EfxExplode(ballPos);
            Battle.SetBallRecovered(true);
            marble.DestroyMarble(false);
        }
        // The breaking hit returns before the switch, so an itemSpot with 3 hits gives items on
        // the first two only.
        if (_num <= 0)
        {
            scene?.EfxCrush(GameObject.Position);
            Destroy();
            return;
        }
        switch (_brickKind)
        {
            case BrickKind.itemSpot:
                if (scene != null)
                {
                    scene.PlaySound(scene.audio_hit_item);
                    scene.CreateRandomItem();
                }
                break;
            case BrickKind.thorns:
                if (!isBomb && !Battle.isStarMode && marble.GameObject.IsAlive)
                {
                    scene?.EfxExplode(ballPos);
                    scene?.RemoveMarble(marble, true);
                    marble.DestroyMarble(false);
                }
                break;
            case BrickKind.tombs:
                if (scene != null)
                {
                    scene.CreateOwedRandomMonster();
                    scene.AddMission(1);
                }
                break;
            // A brick_3 with 3 hits shows brick_2, then brick_1, then breaks; with more hits it
            // wears down to blank and stays there.
            case >= BrickKind.brick_1 and <= BrickKind.brick_5:
                _brickKind -= 1;
                RefreshBrickTexture();
                break;
        }
    }

    public void Explode()
    {
        Scene?.EfxCrush(GameObject.Position);
        Destroy();
    }

    public void Destroy()
    {
        var scene = Scene;
        // The alive check keeps a repeated call from clearing the cell or reporting the break
        // twice.
        if (scene != null && GameObject.IsAlive)
        {
            scene._targetMap[_x + _y * Battle.bricksWidth] = -1;
            scene.RemoveBrick(this);
            GameEvents.Emit("brick_broken", ("x", _x), ("y", _y));
        }
        Destroy(GameObject);
    }
}
