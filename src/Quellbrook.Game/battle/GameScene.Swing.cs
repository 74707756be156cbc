using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Field;
using Quellbrook.Game.UI;
using static Quellbrook.Game.Catalogue.Goods;

namespace Quellbrook.Game.Battle;

// One touch on the box: a launch when no ball is in play, otherwise a swing at the balls within reach.
public partial class GameScene
{
    /// <summary>Screen position of the touch being handled (set by the box's press callback).</summary>
    public Vector2 TouchPosition { get; set; }

    /// <summary>The world point where the camera's ray through a screen point meets the plane z = <paramref name="depth"/>.</summary>
    public bool TryBoxPoint(Vector2 screen, float depth, out Vector3 point)
    {
        point = Vector3.Zero;
        var camera = Host.MainCamera;
        if (camera == null)
            return false;
        var ray = camera.ScreenPointToRay(screen);
        var t = ray.DistanceToPlaneZ(depth);
        if (t == null)
            return false;
        point = ray.GetPoint(t.Value);
        return true;
    }

    public void OnPaddleDown()
    {
        if (LaunchMarble(true))
            return;
        if (smashesRemain <= 0)
            return;
        double d = battleState.touchableLine;
        foreach (var m in marbles)
        {
            var z = m.GetDepth();
            if (z > battleState.endLine)
                d = Math.Min(d, z);
        }
        if (d > battleState.touchableLine - 0.001)
            return;
        _hitDirection = new Vector3(TouchPosition, 0);
        var met = TryBoxPoint(TouchPosition, (float)d, out _smashPoint);
        if (met && efx_hand != null)
        {
            var angle = MathF.Atan2(-_smashPoint.X, _smashPoint.Y);
            efx_hand.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            efx_hand.Position = _smashPoint;
            efx_hand.SetActive(true);
            Look.Play(efx_hand, "Fade");
        }
        if (mole != null)
        {
            if (_smashPoint.X < 0)
                mole.SmashLeft();
            else
                mole.SmashRight();
        }
        if (marbles.Count == 0)
            return;
        var hit = false;
        foreach (var m in marbles.ToArray())
            if (m.isInRange && m.SmashMarble(_smashPoint))
                hit = true;
        if (!hit)
            return;
        PlaySound(audio_hit_marble);
        AddSmashes(-1, false);
        if (totalSmashes % 10 == 0)
            CreateRandomItem();
        battleState.CountSmash();
        GameEvents.Emit("ball_smashed", ("totalSmashes", totalSmashes), ("smashesRemain", smashesRemain));
        if (IsPractice)
            CountPracticeReturn();
    }

    public bool LaunchMarble(bool aimAtTouch)
    {
        if (battleState.isCleared && battleState.isPlaying)
        {
            ShowResultPanel();
            return false;
        }
        if (!battleState.isPlaying || marbles.Count > 0)
            return false;
        if (!battleState.PayForLaunch(GetEffect(GoodsCategory.ball_consume) != null, out var free))
            return false;
        if (IsPractice)
            RefillPracticeStock();
        if (prefab_marble == null)
            return false;
        var ball = Host.Instantiate(prefab_marble, null, LaunchPoint);
        var marble = ball.GetComponent<Marble>()!;
        AddMagicToMarble(marble);
        marble.SetVelocity(LaunchDirection(aimAtTouch ? TouchPosition : null));
        marbles.Add(marble);
        SetPlaying(true);
        battleState.BallLaunched();
        mole?.ResetMole();
        if (battleState.isStarMode)
            BGMManager.Instance?.PlayStarBGM();
        else
            BGMManager.Instance?.PlayGameBGM();
        GameEvents.Emit("ball_launched", ("free", free), ("marblesRemain", marblesRemain), ("smashesRemain", smashesRemain));
        return true;
    }

    /// <summary>Where a launched ball starts: the middle of the near end.</summary>
    public Vector3 LaunchPoint => new(0, 50, battleState.endLine);

    /// <summary>
    /// The direction a launch sends the ball: towards the touch's point on the wall plane (the wall's middle without a
    /// touch, or when the ray misses the plane) raised by 100, so that gravity brings it down on its way.
    /// </summary>
    public Vector3 LaunchDirection(Vector2? touch)
    {
        var aim = Vector3.Zero;
        if (touch is { } t && TryBoxPoint(t, 0, out var onWall))
            aim = onWall;
        return new Vector3(aim.X, aim.Y + 100, aim.Z) - LaunchPoint;
    }

    public void CreateMarble(Vector3 pos)
    {
        if (prefab_marble == null)
            return;
        var ball = Host.Instantiate(prefab_marble, null, pos);
        var marble = ball.GetComponent<Marble>()!;
        var a = Host.Random.Range(0, 100);
        var b = Host.Random.Range(0, 100);
        marble.SetVelocity(new Vector3(a - 50, b - 50, -40));
        marbles.Add(marble);
    }

    public void RemoveMarble(Marble marble, bool byFault)
    {
        if (!marbles.Remove(marble))
            return;
        GameEvents.Emit("ball_lost", ("byFault", byFault), ("inPlay", marbles.Count));
        if (marbles.Count > 0 || !battleState.isPlaying)
            return;
        battleState.BallsGone();
        // The battle is lost before the mascot reacts, so its pause does not hand play back after "Game Over!".
        var lost = marblesRemain <= 0 && !IsPractice;
        if (lost)
            battleState.SetGameOver(true);
        if (byFault)
        {
            RemoveAllEffects();
            mole?.Embarrassed();
            Invoke(StartEmbarrassedScene, 1.2f);
            SetPlaying(false);
        }
        if (lost)
            GameOver();
    }

    public void SetMinSpeed()
    {
        foreach (var m in marbles)
            m.SetMinSpeed();
    }

    public void SetMaxSpeed()
    {
        foreach (var m in marbles)
            m.SetMaxSpeed();
    }

    public void EndSwing()
    {
        var direction = new Vector3(TouchPosition, 0) - _hitDirection;
        foreach (var m in marbles.ToArray())
            if (m.isInRange)
                m.SmashMarbleToDirection(_smashPoint, direction);
    }

    public static void ModifyPaddlePosition(ref Vector3 pos)
    {
        pos.X = Math.Clamp(pos.X, -40f, 40f);
        pos.Y = Math.Clamp(pos.Y, 10f, 90f);
    }
}
