using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Core;
using Quellbrook.Game.Field;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Battle;

/// <summary>
/// Builds the battle screen: the box and its camera and lights, the counters and panels, the templates and the
/// animation states the battle plays by name.
/// </summary>
/// <remarks>
/// The camera sits high behind the open near end and looks down the box, so the box reads as a lane running up the
/// portrait screen: the wall and its monsters in the upper half, the reach zone (where the ball glows and can be
/// swung at) in the lower half, wide enough that a ball anywhere across the box stays on screen.
/// </remarks>
public static partial class GameSceneLayout
{
    /// <summary>
    /// From y 260 the camera stands well above the ceiling at y 100. It drops 248 units over the
    /// 330 to its target, a downward tilt of about 37 degrees. It also stands inside the length of
    /// the side walls, which run on to z -640.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0, 260, -480);
    public static readonly Vector3 CameraTarget = new(0, 12, -150);
    public const float CameraFieldOfView = 55f;

    /// <summary>The inner faces of the box's floor, walls and ceiling; the wall of bricks stands at z 0.</summary>
    public const float PlayHalfWidth = FieldBox.HalfWidth;
    public const float PlayHeight = FieldBox.Height;

    /// <summary>How much larger than its footprint the mascot's picture is drawn.</summary>
    public const float MolePictureScale = 2f;

    private static readonly Color Ink = new(1f, 0.97f, 0.9f);
    private static readonly Color Gold = new(1f, 0.85f, 0.3f);

    public static void Build(GameHost host)
    {
        var manager = GameManager.Create(host);
        BGMManager.Create(host);
        var res = host.Resources;
        var root = host.CreateObject(SceneNames.GameScene);
        var scene = root.AddComponent<GameScene>();
        // One battle, made from what the screen was opened with, handed to all it builds.
        BattleWiring.Bind(scene, manager);
        if (RunSwitches.Autoplay)
            root.AddComponent(scene.Piece(new Autoplayer()));

        BuildWorld(host, scene);
        BuildTemplates(host, scene);
        BuildInterface(host, scene);

        scene.audio_bump = root.AddComponent<AudioSource>();
        scene.audio_bump.clip = res.LoadAudioClip("Sound/bump");
        scene.audio_sliding = res.LoadAudioClip("Sound/sliding");
        scene.audio_bump_heavy = res.LoadAudioClip("Sound/bump_heavy");
        scene.audio_hit_marble = res.LoadAudioClip("Sound/hit_marble");
        scene.audio_hit_steel = res.LoadAudioClip("Sound/hit_steel");
        scene.audio_hit_monster = res.LoadAudioClip("Sound/hit_monster");
        scene.audio_hit_item = res.LoadAudioClip("Sound/hit_item");
        scene.audio_boink = res.LoadAudioClip("Sound/boink");
        scene.audio_enlarge = res.LoadAudioClip("Sound/enlarge");
        scene.audio_shrink = res.LoadAudioClip("Sound/shrink");
        scene.audio_out = res.LoadAudioClip("Sound/out");
        scene.audio_embarrassed = res.LoadAudioClip("Sound/embarrassed");
        scene.audio_explode = res.LoadAudioClip("Sound/explode");
        scene.audio_fire = res.LoadAudioClip("Sound/fire");
        scene.audio_clear = res.LoadAudioClip("Sound/clear");
        scene.texture_items = res.LoadTexture(AssetPaths.ItemAtlas);
    }

    // ---- the box, camera, lights and world-space effects ----

    private static void BuildWorld(GameHost host, GameScene scene)
    {
        var settings = RenderSettings.For(host);
        settings.ambientLight = new Color(0.55f, 0.52f, 0.5f);
        settings.sunDirection = Vector3.Normalize(new Vector3(0.2f, -1f, 0.5f));
        settings.sunColor = new Color(0.65f, 0.62f, 0.58f);

        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Position = CameraPosition;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = CameraFieldOfView;
        camera.FarClip = 3000;
        camera.BackgroundColor = new Color(0.04f, 0.03f, 0.05f);
        camera.LookAt(CameraTarget, Vector3.UnitY);

        var box = host.CreateObject("Box");
        var elastic = new PhysicMaterial(1f, 0f);
        // Floor, walls and ceiling are ten unit thick slabs whose inner faces bound the play space:
        // x −80…80, y 0…100, from the wall (z 0) well past the near end, around the camera.
        const float w = PlayHalfWidth, h = PlayHeight;
        scene.stage_base = Slab(host, scene, box, "stage_base", new Vector3(0, -5, -320), new Vector3(2 * w + 10, 10, 640), elastic, pressable: true);
        scene.stage_left = Slab(host, scene, box, "stage_left", new Vector3(-w - 5, h / 2, -320), new Vector3(10, h + 20, 640), elastic, pressable: true);
        scene.stage_right = Slab(host, scene, box, "stage_right", new Vector3(w + 5, h / 2, -320), new Vector3(10, h + 20, 640), elastic, pressable: true);
        scene.stage_top = Slab(host, scene, box, "stage_top", new Vector3(0, h + 5, -320), new Vector3(2 * w + 10, 10, 640), elastic, pressable: true);

        // Painted lines on the floor: where the ball comes within reach, and the near end where it is lost.
        FloorLine(host, box, "reach_line", scene.battleState.touchableLine, new Color(1f, 0.95f, 0.55f, 0.8f));
        FloorLine(host, box, "end_line", scene.battleState.endLine, new Color(1f, 0.35f, 0.3f, 0.6f));
        // The camera looks in from above the open top: the ceiling is a faint glass pane, felt by the ball but
        // not in the way of the player's view.
        var ceiling = scene.stage_top.GetComponent<MeshRenderer>()!;
        ceiling.material.transparent = true;
        ceiling.material.color = new Color(1f, 1f, 1f, 0.12f);
        var back = Slab(host, scene, box, "stage_back", new Vector3(0, 50, 5), new Vector3(170, 120, 10), elastic, pressable: true);
        back.GetComponent<MeshRenderer>()!.Enabled = false;

        // The far-end picture hangs just behind the bricks.
        var arch = host.CreateObject("stage_arch", box);
        arch.Position = new Vector3(0, 50, 0.5f);
        arch.LocalScale = new Vector3(160, 100, 1);
        var archRenderer = arch.AddComponent<MeshRenderer>();
        archRenderer.mesh = PrimitiveMesh.Quad;
        archRenderer.material.unlit = true;
        scene.stage_arch = arch;

        // Behind the gap between the picture's top and the glass, a backdrop in the background's colour: seen
        // through the glass it takes the glass's tint like the rest of the box, which bare background does not. It
        // stays just inside what the glass covers (the renderer tints per vertex).
        var backdrop = host.CreateObject("stage_backdrop", box);
        backdrop.Position = new Vector3(0, 102.35f, 0.75f);
        backdrop.LocalScale = new Vector3(2 * w, 14.7f, 1);
        var backdropRenderer = backdrop.AddComponent<MeshRenderer>();
        backdropRenderer.mesh = PrimitiveMesh.Quad;
        backdropRenderer.material.unlit = true;
        backdropRenderer.material.color = camera.BackgroundColor;

        var lamp = host.CreateObject("Lamp");
        lamp.Position = new Vector3(0, 90, -120);
        var light = lamp.AddComponent<Light>();
        light.range = 320;
        light.intensity = 0.9f;
        light.color = new Color(1f, 0.9f, 0.75f);

        scene.efxSlot_Bounce = host.CreateObject("efxSlot_Bounce");

        var hand = host.CreateObject("efx_hand");
        hand.LocalScale = new Vector3(26, 26, 1);
        var handSprite = hand.AddComponent<SpriteRenderer>();
        handSprite.texture = host.Resources.LoadTexture(AssetPaths.HandMarker);
        handSprite.size = Vector2.One;
        var handAnim = hand.AddComponent<Animator>();
        handAnim.AddClip(Clips.Fade(0.6f));
        hand.SetActive(false);
        scene.efx_hand = hand;

        var aim = host.CreateObject("efx_aim");
        var launchAim = aim.AddComponent(scene.Piece(new LaunchAim()));
        launchAim.markerTexture = host.Resources.LoadTexture(AssetPaths.BounceRing);
        launchAim.dotTexture = BuiltinTextures.Glow;

        var catchAt = host.CreateObject("efx_catch");
        var catchMarker = catchAt.AddComponent(scene.Piece(new CatchMarker()));
        catchMarker.ringTexture = host.Resources.LoadTexture(AssetPaths.BounceRing);
        catchMarker.spotTexture = BuiltinTextures.Glow;

        var guide = host.CreateObject("efx_swingGuide");
        var swingGuide = guide.AddComponent(scene.Piece(new SwingGuide()));
        swingGuide.ringTexture = host.Resources.LoadTexture(AssetPaths.BounceRing);
        swingGuide.dotTexture = BuiltinTextures.Glow;
        swingGuide.catchMarker = catchMarker;

        var disco = host.CreateObject("discoBall");
        disco.Position = new Vector3(0, 92, -60);
        disco.LocalScale = new Vector3(14, 14, 14);
        var discoRenderer = disco.AddComponent<MeshRenderer>();
        discoRenderer.mesh = PrimitiveMesh.Sphere;
        discoRenderer.material.color = new Color(0.85f, 0.9f, 1f);
        discoRenderer.material.mainTexture = BuiltinTextures.Checker;
        var discoLight = disco.AddComponent<Light>();
        discoLight.range = 260;
        discoLight.color = new Color(1f, 0.4f, 0.9f);
        discoLight.intensity = 1.2f;
        var spin = disco.AddComponent<Animator>();
        spin.AddClip(new AnimationClip("Spin", 2f) { Loop = true }.Tween(AnimatedProperty.Rotation, Vector4.Zero, new Vector4(0, 360, 0, 0), 0, 2));
        spin.defaultClip = "Spin";
        disco.SetActive(false);
        scene.discoBall = disco;

        var mole = host.CreateObject("mole");
        mole.Position = Mole.HomePosition;
        mole.LocalScale = new Vector3(12, 20, 1);
        // The picture is twice the mascot's footprint, feet on the floor: at 12 × 20 units, seen from the camera
        // across the box, it was a blot some 25 pixels tall that read as a ring rather than a mole.
        var picture = host.CreateObject("Picture", mole);
        picture.LocalScale = new Vector3(MolePictureScale, MolePictureScale, 1);
        picture.LocalPosition = new Vector3(0, 0.5f * (MolePictureScale - 1), 0);
        var moleRenderer = picture.AddComponent<MeshRenderer>();
        moleRenderer.mesh = PrimitiveMesh.Quad;
        moleRenderer.material.mainTexture = host.Resources.LoadTexture(AssetPaths.Mascot);
        moleRenderer.material.mainTextureScale = new Vector2(Mole.textureWidth, 1);
        moleRenderer.material.transparent = true;
        var moleAnim = mole.AddComponent<Animator>();
        moleAnim.AddClip(Clips.March());
        moleAnim.AddClip(Clips.Big("Big", 1));
        moleAnim.AddClip(Clips.Big("Big_f", -1));
        scene.mole = mole.AddComponent(scene.Piece(new Mole()));
        scene.mole.mr = picture;
    }

    /// <summary>
    /// Paints a see-through stripe across the full width of the box, centred on the given z. It has
    /// no collider, so the ball rolls over it unhindered.
    /// </summary>
    private static void FloorLine(GameHost host, GameObject parent, string name, float z, Color color)
    {
        var line = host.CreateObject(name, parent);
        // Raised a little above the floor's face at y 0; at the same height the two surfaces would
        // flicker through each other.
        line.Position = new Vector3(0, 0.15f, z);
        // A quad stands upright, so a quarter turn about the x axis lays it flat. Its height then
        // runs along z: the 2.5 below becomes the depth of the stripe, 1.25 to either side of the
        // line.
        line.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        line.LocalScale = new Vector3(160, 2.5f, 1);
        var mr = line.AddComponent<MeshRenderer>();
        mr.mesh = PrimitiveMesh.Quad;
        mr.material.transparent = true;
        mr.material.unlit = true;
        mr.material.color = color;
    }

    /// <summary>
    /// Makes one solid, visible box from a centre and a full size. The caller gets the object back
    /// and can change its look, as BuildWorld does for the ceiling and the back wall.
    /// </summary>
    private static GameObject Slab(GameHost host, GameScene scene, GameObject parent, string name, Vector3 position, Vector3 size, PhysicMaterial material, bool pressable)
    {
        var slab = host.CreateObject(name, parent);
        slab.Position = position;
        slab.LocalScale = size;
        var renderer = slab.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMesh.Box;
        var collider = slab.AddComponent<BoxCollider>();
        // The collider is measured in the object's own scale, so one unit already matches the
        // drawn box. Giving it the real size would apply the scale twice, turning a thickness of
        // 10 into 100.
        collider.size = Vector3.One;
        collider.material = material;
        // The Stage component is what lets a press on the slab count as a touch on the field.
        if (pressable)
            slab.AddComponent(scene.Piece(new Stage()));
        return slab;
    }

    // ---- templates ----

    private static void BuildTemplates(GameHost host, GameScene scene)
    {
        var res = host.Resources;
        var elastic = new PhysicMaterial(1f, 0f);

        scene.prefab_brick = new Prefab("Brick", o =>
        {
            var trigger = o.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.size = new Vector3(20, 20, 5);
            trigger.center = new Vector3(10, 10, 0);
            var face = host.CreateObject("Box", o);
            face.LocalPosition = new Vector3(10, 10, 0);
            face.LocalScale = new Vector3(19.6f, 19.6f, 5);
            var mr = face.AddComponent<MeshRenderer>();
            mr.mesh = PrimitiveMesh.Box;
            mr.material.mainTextureScale = new Vector2(1, Brick.brickTextureHeight);
            o.AddComponent(scene.Piece(new Brick()));
        });

        scene.marbleMaterial = elastic;
        var rubber = res.LoadTexture(AssetPaths.RubberBall);
        var reachRing = res.LoadTexture(AssetPaths.BounceRing);
        var starTrail = res.LoadParticleTemplate(AssetPaths.Particle("PS_star"));
        scene.prefab_marble = new Prefab("Marble", o =>
        {
            var mr = o.AddComponent<MeshRenderer>();
            mr.mesh = PrimitiveMesh.Sphere;
            mr.material.mainTexture = rubber;
            mr.material.color = rubber == null ? new Color(0.95f, 0.3f, 0.25f) : Color.White;
            var col = o.AddComponent<SphereCollider>();
            col.radius = 0.5f;
            col.material = elastic;
            var rb = o.AddComponent<Rigidbody>();
            rb.useGravity = true;
            var trail = host.CreateObject("PS_trail", o);
            ParticleSystem.Add(trail, starTrail, playOnAwake: false);
            var halo = host.CreateObject("Halo", o);
            var glow = halo.AddComponent<Light>();
            glow.range = 12;
            glow.halo = true;
            glow.color = new Color(1f, 1f, 1f);
            glow.intensity = 2f;
            // The light alone brightens the floor around the ball, which the eye misses on a quick return; a white
            // spot, a little in front of the ball and well wider than it, is what shows the ball can be swung at.
            var spot = host.CreateObject("Glow", halo);
            spot.LocalPosition = new Vector3(0, 0, -0.6f);
            spot.LocalScale = new Vector3(4f, 4f, 1);
            var spotSprite = spot.AddComponent<SpriteRenderer>();
            spotSprite.texture = BuiltinTextures.Glow;
            spotSprite.size = Vector2.One;
            spotSprite.color = new Color(1f, 1f, 1f, 1f);
            var pulse = spot.AddComponent<Animator>();
            pulse.AddClip(Clips.Pulse(0.6f));
            pulse.defaultClip = "Pulse";
            // How far from the ball a click still reaches it, for as long as it glows; over a dark rim, so it reads on
            // the ice floor as on the dark ones.
            var rim = host.CreateObject("ReachShade", halo);
            var rimSprite = rim.AddComponent<SpriteRenderer>();
            rimSprite.texture = reachRing;
            rimSprite.size = Vector2.One;
            rimSprite.color = new Color(0.03f, 0.02f, 0.06f, 0.75f);
            rimSprite.onTop = true;
            rim.AddComponent<ReachCircle>().widthOverReach = 1.06f;
            var reach = host.CreateObject("ReachCircle", halo);
            var reachSprite = reach.AddComponent<SpriteRenderer>();
            reachSprite.texture = reachRing;
            reachSprite.size = Vector2.One;
            reachSprite.color = new Color(1f, 1f, 1f, 0.75f);
            reachSprite.sortingOrder = 1;
            reachSprite.onTop = true;
            reach.AddComponent<ReachCircle>();
            halo.SetActive(false);
            var shadow = host.CreateObject("Shadow", o);
            var shade = shadow.AddComponent<SpriteRenderer>();
            shade.texture = BuiltinTextures.Glow;
            shade.size = Vector2.One;
            shadow.AddComponent<BallShadow>().ball = o;
            o.AddComponent(scene.Piece(new Marble()));
            // A press right on the ball is a swing like any other touch on the field.
            o.AddComponent(scene.Piece(new Stage()));
        });

        var bossMarker = res.LoadTexture(AssetPaths.BossMarker);
        var barFrame = res.LoadTexture(AssetPaths.HpBarFrame);
        var barFill = res.LoadTexture(AssetPaths.HpBarFill);
        scene.prefab_target = new Prefab("Target", o =>
        {
            o.Tag = "Target";
            var col = o.AddComponent<BoxCollider>();
            col.material = elastic;
            var rb = o.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.useGravity = false;
            var image = host.CreateObject("Image", o);
            var ir = image.AddComponent<MeshRenderer>();
            ir.mesh = PrimitiveMesh.Quad;
            ir.material.transparent = true;
            ir.material.unlit = true;
            var shadow = host.CreateObject("Box", o);
            var sr = shadow.AddComponent<MeshRenderer>();
            sr.mesh = PrimitiveMesh.Box;
            sr.material.transparent = true;
            sr.material.color = new Color(0f, 0f, 0f, 0.22f);
            var bar = host.CreateObject("HpBar", o);
            bar.LocalScale = Vector3.One;
            var frame = host.CreateObject("Frame", bar);
            frame.LocalScale = new Vector3(1, 1, 1);
            var fs = frame.AddComponent<SpriteRenderer>();
            fs.size = Vector2.One;
            fs.texture = barFrame;
            fs.color = new Color(0.1f, 0.08f, 0.08f, 0.85f);
            var inner = host.CreateObject("Inner", bar);
            var ins = inner.AddComponent<SpriteRenderer>();
            ins.size = Vector2.One;
            ins.texture = barFill;
            ins.color = new Color(0.35f, 0.95f, 0.35f);
            ins.sortingOrder = 1;
            var boss = host.CreateObject("Boss", o);
            boss.LocalScale = new Vector3(30, 15, 1);
            var bs = boss.AddComponent<SpriteRenderer>();
            bs.texture = bossMarker;
            boss.SetActive(false);
            o.AddComponent(scene.Piece(new Target()));
            o.AddComponent(scene.Piece(new Stage()));
        });

        var ring = res.LoadTexture(AssetPaths.BounceRing);
        scene.prefab_efx_bounce = new Prefab("EfxBounce", o =>
        {
            var image = host.CreateObject("Image", o);
            image.LocalScale = new Vector3(14, 14, 1);
            var sprite = image.AddComponent<SpriteRenderer>();
            sprite.texture = ring;
            var anim = image.AddComponent<Animator>();
            anim.AddClip(Clips.Expand("Expand", 1f));
            anim.AddClip(Clips.Expand("Expand_l", 1.6f));
            image.AddComponent(scene.Piece(new EfxBounce()));
        });

        var wave = res.LoadTexture(AssetPaths.ShockwaveRing);
        scene.prefab_efx_shockwave = new Prefab("Shockwave", o =>
        {
            var trigger = o.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.size = Vector3.One;
            var rb = o.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.useGravity = false;
            var look = host.CreateObject("Ring", o);
            look.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var sprite = look.AddComponent<SpriteRenderer>();
            sprite.texture = wave;
            sprite.size = Vector2.One;
            sprite.color = new Color(1f, 0.9f, 0.6f, 0.85f);
            var anim = look.AddComponent<Animator>();
            anim.AddClip(Clips.Fade(0.5f));
            anim.defaultClip = "Fade";
            o.AddComponent<Shockwave>();
        });

        scene.prefab_egg = new Prefab("Egg", o =>
        {
            o.LocalScale = new Vector3(8, 10, 8);
            var mr = o.AddComponent<MeshRenderer>();
            mr.mesh = PrimitiveMesh.Sphere;
            mr.material.color = new Color(0.92f, 0.9f, 0.8f);
            o.AddComponent(scene.Piece(new Jump()));
        });
    }
}
