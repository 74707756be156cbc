using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

/// <summary>
/// The battle screen's marks of Assist (beside the place label and on the result panel) and the practice room's
/// ready ribbon with its way to the first stage.
/// </summary>
internal static class BattleAidsLayout
{
    private static readonly Color Gold = new(1f, 0.85f, 0.3f);

    /// <summary>Built after the result panel and before the pause panel, whose dim goes over the ribbon.</summary>
    public static void Build(GameObject canvas, GameScene scene)
    {
        // Just above the place label, so a slowed run says so where the stage is named.
        var assist = Ui.Node(canvas, "tm_assist", new Vector2(0, 0), new Vector2(460, 60), new Vector2(190, 165));
        Ui.Label(assist, "", 40, Gold, TextAnchor.MiddleLeft, bold: true);
        scene.tm_assist = assist;

        var result = scene.resultPanel;
        if (result != null)
        {
            // Between the jewels earned and the buttons.
            var note = Ui.Node(result, "tm_rp_assist", new Vector2(0.5f, 1), new Vector2(780, 56), new Vector2(0, -838));
            Ui.Label(note, "", 40, new Color(0.55f, 0.3f, 0.1f), TextAnchor.MiddleCenter, bold: true);
            scene.tm_rp_assist = note;
        }

        // The ribbon sits in the dark band under the counters, like the hints, and takes presses only on its buttons.
        var ready = Ui.Node(canvas, "practiceReady", new Vector2(0.5f, 1), new Vector2(1040, 290), new Vector2(0, -146));
        Ui.Panel(ready, Texture.White, new Color(0.06f, 0.04f, 0.1f, 0.92f), 0);
        var words = Ui.Node(ready, "Text", new Vector2(0.5f, 1), new Vector2(1000, 110), new Vector2(0, -16));
        Ui.Label(words, Tr.T(GameScene.PracticeReadyText), 48, Gold, TextAnchor.MiddleCenter, bold: true);
        var buttons = Ui.Node(ready, "Buttons", new Vector2(0.5f, 0), new Vector2(1000, 130), new Vector2(0, 20));
        Widgets.MakeRow(buttons, 40);
        Widgets.Button(buttons, "btn_practiceGo", Tr.T(GameScene.PracticeGoCaption), Theme.Primary, 440, 130, scene.GoToFirstStage, 52);
        Widgets.Button(buttons, "btn_practiceStay", Tr.T(GameScene.PracticeStayCaption), Theme.Quiet, 440, 130, scene.KeepPractising, 52);
        ready.SetActive(false);
        scene.practiceReady = ready;
    }
}
