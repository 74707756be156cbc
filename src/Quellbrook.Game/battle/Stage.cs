using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

/// <summary>The box's touch surface: a press that no interface element took becomes the battle's one gesture.</summary>
public class Stage : BattlePiece, IPointerDownHandler
{
    public void OnPointerDown(PointerHit hit)
    {
        var scene = Scene;
        if (scene == null || Util.IsPointerOverUIObject(hit.ScreenPoint))
            return;
        scene.TouchPosition = hit.ScreenPoint;
        scene.OnPaddleDown();
    }
}
