/*
 * StartJump measures the way from the object's current position to a grid cell and starts the
 * JumpMovement coroutine, which flies the arc frame by frame, tries to create a spider there and
 * destroys its own object whether or not that worked.
 */
using System.Collections;
using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.Field;

/// <summary>The hop of a thrown spider egg onto a grid cell, where it hatches a spider.</summary>
public class Jump : FieldPiece
{
    public Vector3 _startPosition;
    public Vector3 _vectorToMove;
    public Vector3 _jumpHeight;
    public float _duration;
    public float _time;
    public int _targetMapIndex;

    public void StartJump(int targetMapIndex, float height, float duration)
    {
        StopAllCoroutines();
        var s0 = GameObject.Position;
        _targetMapIndex = targetMapIndex;
        var end = Battle.GetPositionFromTargetIndex(targetMapIndex % Battle.bricksWidth, targetMapIndex / Battle.bricksWidth, 0);
        // The offsets here balance the parabola in JumpMovement: at s = 0 it takes off 0.25 * 4 *
        // height, so the flight begins at s0 + (20, 10, 0), and at s = 1 it reaches end + (10, 10,
        // 0).
        _vectorToMove = end - s0 - new Vector3(10, 0, 0);
        _startPosition = s0 + new Vector3(20, height + 10, 0);
        _jumpHeight = new Vector3(0, 4 * height, 0);
        _duration = duration;
        _time = 0;
        StartCoroutine(JumpMovement());
    }

    public IEnumerator JumpMovement()
    {
        while (_time < _duration)
        {
            _time += Time.deltaTime;
            var s = _time / _duration;
            GameObject.Position = _startPosition + s * _vectorToMove - (s - 0.5f) * (s - 0.5f) * _jumpHeight;
            yield return null;
        }
        var scene = Scene;
        if (scene != null)
        {
            // -1 is the value Warp accepts as a free cell; the mission grows only when
            // CreateTarget returns a target.
            scene._targetMap[_targetMapIndex] = -1;
            var info = new Target.TargetInfo(_targetMapIndex % Battle.bricksWidth, _targetMapIndex / Battle.bricksWidth,
                Host.Random.Range(0, 3), Target.TargetKind.monster_spider_e, 0, 0, 0, false, false, 'n');
            if (scene.CreateTarget(info) != null)
                scene.AddMission(1);
        }
        Destroy(GameObject);
    }
}
