/*
 * Builds a demo screen out of ordinary host objects, so one scene exercises the 3D, particle,
 * text, input and layout code together. Register files Build under the scene's name; Build creates
 * the camera and world objects, adds optional load, and ends by handing over to BuildInterface for
 * the canvas. BuildInterface makes its captions through Label and places each one itself. No
 * static field holds running state: the click count lives in the button's listener, so every build
 * starts again from zero.
 */
using System.Numerics;
using Quellbrook.Engine;
using Color = Quellbrook.Engine.Color;
using Image = Quellbrook.Engine.Image;
using Text = Quellbrook.Engine.Text;

namespace Quellbrook.Desktop;

/// <summary>
/// The host's visual test screen: a textured box and a lit sphere, a particle fountain, rich text with inline
/// sprites at two sizes, a button counting its clicks, a text input and a scroll view of 30 rows.
/// Clicks are logged ("demo button clicks: N") so scripted runs can check them.
/// </summary>
public static class HostDemoScene
{
    public const string Name = "HostDemoScene";

    /// <summary>Where the demo's button sits, in reference canvas coordinates (y down), for scripted clicks.</summary>
    public static readonly Vector2 ButtonCentre = new(280, 1920 - 765);

    /// <summary>
    /// The lambda leaves both load arguments at 0, so the registered scene has the plain fountain
    /// and no extra boxes; a benchmark has to call Build itself.
    /// </summary>
    public static void Register(GameHost host) => host.Scenes.Register(Name, h => Build(h));

    /// <summary>
    /// Each read creates a new template with new arrays, so changing one returned value does not
    /// alter the next.
    /// </summary>
    public static ParticleTemplate Fountain => new()
    {
        Duration = 1f,
        Loop = true,
        Rate = 60,
        Burst = 40,
        MaxParticles = 200,
        Lifetime = [0.8f, 1.6f],
        Speed = [4f, 9f],
        Size = [1.1f, 0.2f],
        Color = [[1f, 0.85f, 0.3f, 1f], [1f, 0.2f, 0.1f, 0f]],
        Gravity = [0, -7, 0],
        Spread = 35,
        Direction = [0, 1, 0],
        Additive = true,
    };

    /// <summary>Builds the screen; <paramref name="boxes"/> and <paramref name="particles"/> add load for the benchmark.</summary>
    public static void Build(GameHost host, int boxes = 0, int particles = 0)
    {
        var res = host.Resources;
        var camObj = host.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.LocalPosition = new Vector3(0, 0, -30);
        var cam = camObj.AddComponent<Engine.Camera>();
        cam.BackgroundColor = new Color(0.08f, 0.09f, 0.16f);

        var box = host.CreateObject("Box");
        box.LocalPosition = new Vector3(-4.5f, 4f, 0);
        box.LocalScale = new Vector3(5, 5, 5);
        var boxRenderer = box.AddComponent<MeshRenderer>();
        // The texture may be missing: a null result falls back to the built-in checker, so the
        // demo builds without the asset.
        boxRenderer.material.mainTexture = res.LoadTexture("Textures/1/bricks") ?? BuiltinTextures.Checker;
        boxRenderer.material.mainTextureScale = new Vector2(-1, 0.25f);
        box.AddComponent<Spin>().degreesPerSecond = new Vector3(20, 35, 0);
        box.AddComponent<BackOnEscape>();

        var sphere = host.CreateObject("Sphere");
        sphere.LocalPosition = new Vector3(4.5f, 4f, 0);
        sphere.LocalScale = new Vector3(5, 5, 5);
        var sphereRenderer = sphere.AddComponent<MeshRenderer>();
        sphereRenderer.mesh = PrimitiveMesh.Sphere;
        sphereRenderer.material.color = new Color(0.55f, 0.75f, 1f);

        var lamp = host.CreateObject("Lamp");
        lamp.LocalPosition = new Vector3(8f, 8f, -5f);
        var light = lamp.AddComponent<Light>();
        light.range = 14;
        light.intensity = 1.6f;
        light.color = new Color(1f, 0.8f, 0.4f);
        light.halo = true;

        var fountain = host.CreateObject("Fountain");
        fountain.LocalPosition = new Vector3(0, 1f, -2f);
        var template = Fountain;
        // Zero or less keeps the small fountain. Otherwise rate, burst and cap all become the
        // requested number and both lifetime bounds are 1, so the load doesn't vary with random
        // lifetimes; apart from a wider spread, the look is copied from Fountain.
        if (particles > 0)
            template = new ParticleTemplate
            {
                Duration = 1f,
                Loop = true,
                Rate = particles,
                Burst = particles,
                MaxParticles = particles,
                Lifetime = [1f, 1f],
                Speed = template.Speed,
                Size = template.Size,
                Color = template.Color,
                Gravity = template.Gravity,
                Spread = 60,
                Direction = template.Direction,
                Additive = true
            };
        ParticleSystem.Add(fountain, template);

        // Fetched once before the loop, so all load boxes share one texture instead of looking it
        // up each time.
        var brick = res.LoadTexture("Textures/1/bricks") ?? BuiltinTextures.Checker;
        for (var i = 0; i < boxes; i++)
        {
            var b = host.CreateObject($"Load {i}");
            // Fills rows of 25 from the bottom up; the integer division must come before the 0.6
            // factor. Box 60 is column 10, row 2, depth step 4, so it sits at (-1.5, -10.8, 14).
            // Depths run from 10 to 16, behind the main objects at 0 as seen from the camera at
            // -30.
            b.LocalPosition = new Vector3(-9 + i % 25 * 0.75f, -12 + i / 25 * 0.6f, 10 + i % 7);
            b.LocalScale = new Vector3(0.5f);
            // Angles come from the index, not from chance, so equal counts build equal scenes: box
            // 20 gets 140 % 90 = 50 and 260 % 90 = 80 degrees.
            b.LocalEulerAngles = new Vector3(i * 7 % 90, i * 13 % 90, 0);
            b.AddComponent<MeshRenderer>().material.mainTexture = brick;
        }

        BuildInterface(host);
    }

    private static void BuildInterface(GameHost host)
    {
        var res = host.Resources;
        var canvas = Canvas.Create(host, "Canvas");
        var root = canvas.GameObject;
        var panel = res.LoadTexture("UI/panel");
        var button = res.LoadTexture("UI/button_blue");

        var title = Label(host, root, "Title", "<b>Quellbrook</b> host demo", 64, TextAnchor.MiddleCenter);
        // The three captions hang from the top edge, so offsets are negative and stack by height:
        // this one ends at -40 - 90 = -130, the next runs from -140 to -210, and the large one
        // starts at -215. Changing a height means moving those below it.
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(1000, 90), new Vector2(0, -40));
        var pulse = new AnimationClip("Pulse", 1.6f) { Loop = true };
        // The first and last keys hold the same scale, and the last falls on the clip's length of
        // 1.6, so the loop restarts without a jump.
        pulse.Track(AnimatedProperty.Scale).Key(0, Vector3.One).Key(0.8f, new Vector3(1.06f), Ease.InOutQuad).Key(1.6f, Vector3.One, Ease.InOutQuad);
        var titleAnimator = title.GameObject.AddComponent<Animator>().AddClip(pulse);
        titleAnimator.defaultClip = "Pulse";

        Label(host, root, "Small", "<sprite=0> 1,250 jewels   <sprite=1> ×3 balls   <color=#FFD040>gold</color>", 44, TextAnchor.MiddleCenter)
            .rectTransform.Place(new Vector2(0.5f, 1), new Vector2(1040, 70), new Vector2(0, -140));
        // The less-than sign before "tags" is deliberately left unclosed, to exercise the text
        // parser on malformed markup.
        Label(host, root, "Large", "<size=96><sprite=2><color=#FF7070>7</color>  <sprite=3><color=#70C8FF>30</color></size><br><size=36>broken <tags are shown as text</size>", 48,
            TextAnchor.MiddleCenter).rectTransform.Place(new Vector2(0.5f, 1), new Vector2(1040, 170), new Vector2(0, -215));

        // The button that counts its clicks.
        var buttonObj = host.CreateObject("Counter", root);
        var buttonImage = buttonObj.AddComponent<Image>();
        buttonImage.texture = button;
        buttonImage.type = ImageType.Sliced;
        buttonImage.border = new Vector4(24, 24, 24, 24);
        // ButtonCentre is worked out from these numbers: 40 + 480 / 2 = 280 across and 700 + 130 /
        // 2 = 765 up, flipped to 1920 - 765 = 1155 down. Move or resize the button and that field
        // must change too, or scripted clicks will miss.
        buttonImage.rectTransform.Place(Vector2.Zero, new Vector2(480, 130), new Vector2(40, 700));
        var counter = buttonObj.AddComponent<Button>();
        var counterLabel = Label(host, buttonObj, "Label", "Clicks: 0", 52, TextAnchor.MiddleCenter);
        counterLabel.rectTransform.Stretch();
        var jump = new AnimationClip("Jump", 0.25f);
        jump.Track(AnimatedProperty.Scale).Key(0, Vector3.One).Key(0.1f, new Vector3(1.12f), Ease.OutQuad).Key(0.25f, Vector3.One, Ease.InQuad);
        // The animator is on the button's object, so the label, its child, scales along with it.
        // No default clip is named here, unlike the title's; the click listener plays this one.
        var buttonAnimator = buttonObj.AddComponent<Animator>().AddClip(jump);
        // Captured by the listener below, which raises it first so that the label and the log line
        // show the same number.
        var clicks = 0;
        counter.onClick.AddListener(() =>
        {
            clicks++;
            counterLabel.text = $"Clicks: {clicks}";
            buttonAnimator.Play("Jump");
            host.Log.Info($"demo button clicks: {clicks}");
        });

        // A one-line input.
        var fieldObj = host.CreateObject("Name", root);
        var fieldImage = fieldObj.AddComponent<Image>();
        fieldImage.texture = panel;
        fieldImage.type = ImageType.Sliced;
        fieldImage.border = new Vector4(20, 20, 20, 20);
        fieldImage.color = new Color(0.95f, 0.95f, 1f);
        fieldImage.rectTransform.Place(Vector2.Zero, new Vector2(480, 130), new Vector2(560, 700));
        var field = fieldObj.AddComponent<InputField>();
        field.characterLimit = 16;
        var fieldText = Label(host, fieldObj, "Text", "", 44, TextAnchor.MiddleLeft);
        fieldText.color = new Color(0.1f, 0.1f, 0.15f);
        fieldText.enableWordWrapping = false;
        fieldText.rectTransform.Stretch(28, 28, 10, 10);
        // Uses the same insets as the typed text, so the hint stands exactly where the entry will
        // appear.
        var placeholder = Label(host, fieldObj, "Placeholder", "Your name…", 44, TextAnchor.MiddleLeft);
        placeholder.color = new Color(0.35f, 0.35f, 0.45f, 0.8f);
        placeholder.rectTransform.Stretch(28, 28, 10, 10);
        field.textComponent = fieldText;
        field.placeholder = placeholder;
        field.onEndEdit.AddListener(t => host.Log.Info($"demo name entered: {t}"));

        // A scroll view of 30 rows.
        var viewObj = host.CreateObject("Scroll View", root);
        var viewImage = viewObj.AddComponent<Image>();
        viewImage.color = new Color(0.12f, 0.13f, 0.22f, 0.92f);
        // Its top edge is at 40 + 620 = 660, 40 below the button and input, and its right edge at
        // 1040 lines up with the input's.
        viewImage.rectTransform.Place(Vector2.Zero, new Vector2(1000, 620), new Vector2(40, 40));
        var scroll = viewObj.AddComponent<ScrollRect>();
        var content = host.CreateObject("Content", viewObj).AddComponent<RectTransform>();
        // Anchored along the view's whole top edge with the pivot there too: the zero size delta
        // means full width, and added height grows downwards.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.spacing = 8;
        list.padding = Padding.All(12);
        list.childControlWidth = true;
        // Sets the content's height from its rows: 30 × 84, plus 29 gaps of 8 and 24 of padding,
        // is 2776 against a view of 620, which leaves something to scroll.
        content.GameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content;
        for (var i = 1; i <= 30; i++)
        {
            var row = host.CreateObject($"Row {i}", content.GameObject);
            var rowImage = row.AddComponent<Image>();
            rowImage.color = i % 2 == 0 ? new Color(0.25f, 0.3f, 0.5f) : new Color(0.2f, 0.22f, 0.38f);
            // Width can stay 0 because the layout group controls it; the height of 84 is the row's
            // own.
            rowImage.rectTransform.sizeDelta = new Vector2(0, 84);
            Label(host, row, "Label", $"Row {i}   <sprite=0> {i * 10}   <color=#A0FFA0>+{i}</color>", 40, TextAnchor.MiddleLeft)
                .rectTransform.Stretch(24, 24, 0, 0);
        }
    }

    /// <summary>
    /// Leaves the rectangle at its defaults, so each caller must place or stretch the returned
    /// text.
    /// </summary>
    private static Text Label(GameHost host, GameObject parent, string name, string text, float size, TextAnchor alignment)
    {
        var t = host.CreateObject(name, parent).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        return t;
    }
}
