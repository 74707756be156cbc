using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

/// <summary>
/// Names the counter under the pointer: the counters are icons with numbers, and a newcomer cannot tell the ball
/// stock from the smashes. The name shows below the counter while the pointer rests on it; it takes no presses.
/// </summary>
public sealed class HudNames : Component
{
    public const string JewelsName = "Jewels";
    public const string BallsName = "Balls left";
    public const string MonstersName = "Monsters left";
    public const string SmashesName = "Smashes left";

    /// <summary>The smash counter before a stage's first throw: its 0 would otherwise read as "you cannot swing".</summary>
    public const string SmashesBeforeThrowName = "Smashes left 0: your first throw brings 30";

    /// <summary>The tip's least width; a longer name widens it.</summary>
    public const float TipWidth = 300;

    public GameObject? tip;
    public Text? tipText;

    private readonly List<(RectTransform Rect, Func<string> Name)> _counters = new();

    /// <summary>The name shown now, or null.</summary>
    public string? Shown => tip is { ActiveSelf: true } ? tipText?.text : null;

    public static HudNames Build(GameObject canvas, GameScene scene)
    {
        var names = canvas.AddComponent<HudNames>();
        void Add(GameObject? label, Func<string> name)
        {
            // The pill around the label is what the player sees as the counter.
            var pill = label?.Parent?.GetComponent<RectTransform>();
            if (pill != null)
                names._counters.Add((pill, name));
        }
        Add(scene.tm_jewel, () => Tr.Mark(JewelsName));
        Add(scene.tm_marblesRemain, () => Tr.Mark(BallsName));
        Add(scene.tm_targetsRemain, () => Tr.Mark(MonstersName));
        Add(scene.tm_smashesRemain, () =>
            scene.smashesRemain == 0 && !scene.battleState.thrownThisStage ? Tr.Mark(SmashesBeforeThrowName) : Tr.Mark(SmashesName));
        var tip = Ui.Node(canvas, "hudName", new Vector2(0, 1), new Vector2(TipWidth, 70), Vector2.Zero);
        Ui.Panel(tip, Texture.White, new Color(0.05f, 0.03f, 0.08f, 0.9f), 0);
        var label = Ui.Stretch(tip, "Text", 6);
        names.tipText = Ui.Label(label, "", 40, new Color(1f, 0.95f, 0.8f), TextAnchor.MiddleCenter, bold: true);
        tip.SetActive(false);
        names.tip = tip;
        return names;
    }

    protected override void Update()
    {
        var input = Host.Input;
        (RectTransform Rect, Func<string> Name)? over = null;
        if (input.PointerInside)
            foreach (var c in _counters)
                if (c.Rect.GameObject.ActiveInHierarchy && c.Rect.ContainsScreenPoint(input.PointerPosition))
                    over = c;
        if (over == null || tip == null)
        {
            if (tip is { ActiveSelf: true })
                tip.SetActive(false);
            return;
        }
        var rect = tip.GetComponent<RectTransform>()!;
        var tipWidth = TipWidth;
        if (tipText != null)
        {
            tipText.text = Tr.T(over.Value.Name());
            tipWidth = MathF.Max(TipWidth, tipText.preferredWidth + 40);
        }
        rect.sizeDelta = new Vector2(tipWidth, rect.sizeDelta.Y);
        var screen = over.Value.Rect.GetScreenRect();
        // Under the counter, in the canvas's units from its top-left corner.
        var canvas = rect.canvas;
        var f = canvas is { scaleFactor: > 0 } ? canvas.scaleFactor : 1f;
        var width = canvas?.size.X ?? 1080f;
        var centreX = (screen.x + screen.width / 2) / f;
        var bottom = (screen.y + screen.height) / f;
        rect.anchoredPosition = new Vector2(Math.Clamp(centreX - tipWidth / 2, 10, MathF.Max(10, width - tipWidth - 10)), -bottom - 10);
        if (!tip.ActiveSelf)
            tip.SetActive(true);
    }
}
