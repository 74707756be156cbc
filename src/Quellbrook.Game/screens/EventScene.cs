using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>The ending shown after the last boss of a dungeon: the ending music, a message, and a tap to the main menu.</summary>
public class EventScene : Component
{
    public const string SceneName = SceneNames.EventScene;

    public static void Build(GameHost host)
    {
        Profile.GameManager.Create(host);
        BGMManager.Create(host);
        var root = host.CreateObject("EventScene");
        var screen = root.AddComponent<EventScene>();
        var cam = host.CreateObject("Main Camera");
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.02f, 0.02f, 0.06f);
        var canvas = Canvas.Create(host).GameObject;
        var bg = Ui.Stretch(canvas, "Background");
        Ui.Picture(bg, host.Resources.LoadTexture(AssetPaths.EffectScene(1)), new Color(1, 1, 1, 0.35f), raycast: true);
        bg.AddComponent<Button>().onClick.AddListener(screen.Leave);
        var title = Ui.Node(canvas, "Title", new Vector2(0.5f, 0.5f), new Vector2(1000, 300), new Vector2(0, 200));
        Ui.Label(title, "Congratulations!", 110, new Color(1f, 0.85f, 0.3f), TextAnchor.MiddleCenter, bold: true);
        var text = Ui.Node(canvas, "Message", new Vector2(0.5f, 0.5f), new Vector2(960, 400), new Vector2(0, -80));
        Ui.Label(text, "The dungeon's last boss has fallen.\nA new path opens…", 60, Color.White);
        var hint = Ui.Node(canvas, "Hint", new Vector2(0.5f, 0), new Vector2(900, 120), new Vector2(0, 160));
        Ui.Label(hint, "Tap to continue", 52, new Color(0.8f, 0.8f, 0.9f));
    }

    protected override void Start() => BGMManager.Instance?.PlayFinalEnding();

    public void Leave() => Scenes.Load(SceneNames.MainMenuScene);
}
