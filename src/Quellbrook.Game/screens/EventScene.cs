using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>
/// The ending shown after the last boss of a dungeon: a black cover fades away to the ending picture and message,
/// the ending music plays, and after two seconds a tap returns to the main menu.
/// </summary>
public class EventScene : Component
{
    public const string SceneName = SceneNames.EventScene;
    public const float QuitDelay = 2f;
    public const float FadeSeconds = 1.6f;

    public GameObject? blackCover;
    public GameObject? hint;
    public bool quitEnabled;

    public static void Build(GameHost host)
    {
        Profile.GameManager.Create(host);
        BGMManager.Create(host);
        var root = host.CreateObject(SceneNames.EventScene);
        var screen = root.AddComponent<EventScene>();
        var cam = host.CreateObject("Main Camera");
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.02f, 0.02f, 0.06f);
        var canvas = Canvas.Create(host).GameObject;
        var bg = Ui.Stretch(canvas, "Background");
        Ui.Picture(bg, host.Resources.LoadTexture(AssetPaths.MenuBackground), new Color(0.75f, 0.72f, 0.8f), raycast: true);
        bg.AddComponent<Button>().onClick.AddListener(screen.OnClick);
        var title = Ui.Node(canvas, "Title", new Vector2(0.5f, 0.5f), new Vector2(1000, 200), new Vector2(0, 560));
        Ui.Label(title, Tr.T("Congratulations!"), 110, Theme.Gold, TextAnchor.MiddleCenter, bold: true);
        // The celebrating mascot, framed at its own proportions.
        var frame = Ui.Node(canvas, "Picture", new Vector2(0.5f, 0.5f), new Vector2(980, 510), new Vector2(0, 130));
        Ui.Panel(frame, host.Resources.LoadTexture(AssetPaths.PanelDark), Color.White, Theme.PanelBorder);
        Ui.Picture(Ui.Stretch(frame, "CutIn", 18), host.Resources.LoadTexture(AssetPaths.EffectScene(4)));
        var text = Ui.Node(canvas, "Message", new Vector2(0.5f, 0.5f), new Vector2(960, 260), new Vector2(0, -300));
        Ui.Label(text, Tr.T("The dungeon's last boss has fallen.\nA new path opens…"), 60, Color.White);
        var hint = Ui.Node(canvas, "Hint", new Vector2(0.5f, 0), new Vector2(900, 120), new Vector2(0, 160));
        Ui.Label(hint, Tr.T("Tap to continue"), 52, new Color(0.8f, 0.8f, 0.9f));
        hint.AddComponent<Animator>().AddClip(new AnimationClip("Pulse", 1.4f) { Loop = true }
            .Tween(AnimatedProperty.Alpha, new Vector4(1), new Vector4(0.35f), 0, 0.7f, Ease.InOutQuad)
            .Tween(AnimatedProperty.Alpha, new Vector4(0.35f), new Vector4(1), 0.7f, 1.4f, Ease.InOutQuad));
        hint.SetActive(false);
        screen.hint = hint;

        // Over everything, and never in the way of the tap.
        var cover = Ui.Stretch(canvas, "blackCover");
        Ui.Picture(cover, Texture.White, Color.Black);
        cover.AddComponent<Animator>().AddClip(new AnimationClip("FadeOut", FadeSeconds)
            .Tween(AnimatedProperty.Alpha, new Vector4(1), new Vector4(0), 0, FadeSeconds, Ease.InOutQuad));
        screen.blackCover = cover;
    }

    protected override void Start()
    {
        quitEnabled = false;
        if (blackCover != null)
            Look.Play(blackCover, "FadeOut", () => blackCover.SetActive(false));
        BGMManager.Instance?.PlayFinalEnding();
        Invoke(nameof(EnableQuit), QuitDelay);
    }

    public void EnableQuit()
    {
        quitEnabled = true;
        if (hint != null)
        {
            hint.SetActive(true);
            Look.Play(hint, "Pulse");
        }
    }

    // Escape is the desktop's way on, as the tap is.
    protected override void Update()
    {
        if (Host.Input.KeyPressed(Key.Escape))
            OnClick();
    }

    /// <summary>The full-screen button: the main menu, once the first two seconds are over.</summary>
    public void OnClick()
    {
        if (quitEnabled)
            Scenes.Load(SceneNames.MainMenuScene);
    }
}
