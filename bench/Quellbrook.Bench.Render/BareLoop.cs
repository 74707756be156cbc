/*
 * Draws a fixed scene through direct raylib calls and measures where each frame's time goes. Run
 * opens a window, loads resources and sets the constant shader values once; each frame then
 * updates the sparks, draws the opaque meshes, the additive glows and the optional interface, and
 * presents. Readings of one stopwatch split the frame into those parts. Floor repeats the loop
 * with nothing but a clear, as a baseline. Both pass their frame times, and the time from process
 * start to the end of the first frame, to the summarise callback and close their window before
 * returning.
 */
using System.Diagnostics;
using System.Numerics;
using Quellbrook.Desktop;
using Quellbrook.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

/// <summary>
/// The demo screen's work written straight against raylib: the same lit shader, box, sphere, lamp halo, load boxes
/// and particle fountain, and (optionally) the screen's panels and texts in the same TrueType font at the same
/// pixel sizes. One DrawMesh per box, as a plain raylib loop does it.
/// </summary>
internal static unsafe class BareLoop
{
    /// <summary>
    /// A spark is removed once Age reaches one second, so Age also serves as the fraction of life
    /// used when drawing it.
    /// </summary>
    private struct Spark
    {
        public Vector3 Position, Velocity;
        public float Age;
    }

    public static Dictionary<string, double> Run(int frames, int boxes, int particles, bool withText, Func<List<double>, double, Dictionary<string, double>> summarise)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bare");
        // Zero removes raylib's frame cap, so EndDrawing does not sleep to hold a rate.
        Raylib.SetTargetFPS(0);
        // The uniform names looked up below have to match these shader sources; for an unknown
        // name raylib returns location -1 and the value is not set.
        var shader = Raylib.LoadShaderFromMemory(RaylibRenderer.VertexShader, RaylibRenderer.FragmentShader);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // One white pixel leaves the material colour unchanged, so it serves the plain sphere and
        // also replaces textures that cannot be found.
        var white = Raylib.LoadTextureFromImage(Raylib.GenImageColor(1, 1, Color.White));
        var assets = ResourceService.LocateAssets();
        Texture2D Load(string path) => assets != null && File.Exists(Path.Combine(assets, path)) ? Raylib.LoadTexture(Path.Combine(assets, path)) : white;
        var bricks = Load("Textures/1/bricks.png");
        Raylib.SetTextureWrap(bricks, TextureWrap.Repeat);
        Raylib.SetTextureFilter(bricks, TextureFilter.Bilinear);
        var panel = Load("UI/panel.png");
        var button = Load("UI/button_blue.png");
        var sprites = Load("UI/sprites.png");
        var glowImage = Raylib.GenImageGradientRadial(64, 64, 0, Color.White, Color.Blank);
        var glow = Raylib.LoadTextureFromImage(glowImage);
        Raylib.UnloadImage(glowImage);
        var cube = Raylib.GenMeshCube(1, 1, 1);
        var sphere = Raylib.GenMeshSphere(0.5f, 24, 32);

        // The demo's lighting: ambient, sun, the lamp (mirrored into raylib's right-handed frame).
        var settings = new RenderSettings();
        var amb = new Vector3(settings.ambientLight.R, settings.ambientLight.G, settings.ambientLight.B);
        var sunDir = Vector3.Normalize(SceneBridge.ToRaylib(settings.sunDirection));
        var sunColor = new Vector3(settings.sunColor.R, settings.sunColor.G, settings.sunColor.B);
        var lampPos = new Vector3(-8, 8, -5);
        var lampColor = new Vector3(1f, 0.8f, 0.4f) * 1.6f;
        var lampRange = 14f;
        // SetShaderValue takes an address, so even these constants need a local variable of the
        // uniform's type.
        var one = 1;
        var zero = 0;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), &amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunDir"), &sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunColor"), &sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightCount"), &one, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightPos"), &lampPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), &lampColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightRange"), &lampRange, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "unlit"), &zero, ShaderUniformDataType.Int);
        // Kept because this uniform changes twice within each frame, while the others are set
        // once.
        var locUv = Raylib.GetShaderLocation(shader, "uvTransform");

        // The interface's font at the pixel sizes the demo draws at in a 540 × 960 window (half the reference sizes).
        var fontFile = FontLocator.Find();
        // Range takes a start and a count, so these are code points 32 to 126 and 160 to 383, plus
        // the ellipsis used in the name field. A character outside the list would have no glyph in
        // the loaded font.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224)).Append(0x2026).Append(0x00D7).ToArray();
        var fonts = new Dictionary<int, Font>();
        // Loads a font the first time a pixel size is asked for and reuses it afterwards. Sizes
        // first met while drawing are therefore paid for in the first frame, which the medians
        // leave out. Without a font file, raylib's default font is used.
        Font FontAt(int px)
        {
            if (!fonts.TryGetValue(px, out var f))
            {
                f = fontFile != null ? Raylib.LoadFontEx(fontFile, px, codepoints, codepoints.Length) : Raylib.GetFontDefault();
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                fonts[px] = f;
            }
            return f;
        }
        if (withText)
            FontAt(64);

        var camera = new Camera3D(new Vector3(0, 0, -30), new Vector3(0, 0, -29), Vector3.UnitY, 60, CameraProjection.Perspective);
        var rng = new Random(1);
        // The live sparks fill the first count entries; anything beyond them is stale.
        var sparks = new Spark[particles];
        var count = 0;
        var carry = 0f;
        // Adds up to n sparks and stops when the array is full. Drawing the cosine evenly between
        // 0.5 and 1 spreads directions evenly over a 60 degree cone around +y, where an even angle
        // would crowd the axis. A draw of 0.5 gives cosine 0.75, about 41 degrees. Speeds run from
        // 4 up to 9.
        void Emit(int n)
        {
            for (var i = 0; i < n && count < particles; i++)
            {
                var cos = 1f - rng.NextSingle() * (1f - MathF.Cos(60 * MathF.PI / 180));
                var sin = MathF.Sqrt(1 - cos * cos);
                var phi = rng.NextSingle() * MathF.Tau;
                var dir = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
                sparks[count++] = new Spark { Position = new Vector3(0, 1, -2), Velocity = dir * (4 + rng.NextSingle() * 5) };
            }
        }
        // Fills the pool at once, so the first frame already carries the full particle load.
        Emit(particles);

        var times = new List<double>(frames);
        var scene = new List<double>(frames);
        var text = new List<double>(frames);
        double first = 0;
        var sw = new Stopwatch();
        const float dt = 1f / 60f;
        for (var f = 0; f < frames; f++)
        {
            sw.Restart();
            // Carries the fraction of a spark over to the next frame. With 100 particles each
            // frame adds 1.67: the first emits 1 and keeps 0.67, the next reaches 2.33 and emits
            // 2.
            carry += particles * dt;
            Emit((int)carry);
            carry -= (int)carry;
            for (var i = 0; i < count;)
            {
                ref var s = ref sparks[i];
                s.Age += dt;
                if (s.Age >= 1f)
                {
                    // The last live spark takes the dead one's place, and i stays put so that the
                    // moved spark is updated too.
                    sparks[i] = sparks[--count];
                    continue;
                }
                s.Velocity += new Vector3(0, -7, 0) * dt;
                s.Position += s.Velocity * dt;
                i++;
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(20, 23, 41, 255));
            Raylib.BeginMode3D(camera);
            // rlgl collects draws into a batch, so pending ones are flushed before the cull state
            // changes under them. Face 0 means front faces are culled; the end of the 3D part sets
            // it back to 1.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(0);
            material.Maps[0].Texture = bricks;
            material.Maps[0].Color = Color.White;
            var uv = new Vector4(1, -0.25f, -1, 0.25f);
            Raylib.SetShaderValue(shader, locUv, &uv, ShaderUniformDataType.Vec4);
            // The angle comes from the frame number and not the clock, so each run draws the same
            // poses: 35 degrees of yaw at frame 60.
            var spin = Matrix4x4.CreateFromYawPitchRoll(f * dt * 35 * MathF.PI / 180, f * dt * 20 * MathF.PI / 180, 0);
            // System.Numerics multiplies row vectors, so this scales, spins and then moves; raylib
            // expects the translation in the last column, hence the transpose.
            Raylib.DrawMesh(cube, material, Matrix4x4.Transpose(Matrix4x4.CreateScale(5) * spin * Matrix4x4.CreateTranslation(4.5f, 4, 0)));
            uv = new Vector4(-1, -1, 1, 1);
            Raylib.SetShaderValue(shader, locUv, &uv, ShaderUniformDataType.Vec4);
            for (var i = 0; i < boxes; i++)
            {
                // Lays the boxes out in rows of 25. Box 26 is column 1 of row 1: x = 9 - 0.75 =
                // 8.25, y = -12 + 0.6 = -11.4 and z = 10 + 5 = 15.
                var m = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateFromYawPitchRoll(i * 13 % 90 * MathF.PI / 180, i * 7 % 90 * MathF.PI / 180, 0)
                    * Matrix4x4.CreateTranslation(9 - i % 25 * 0.75f, -12 + i / 25 * 0.6f, 10 + i % 7);
                Raylib.DrawMesh(cube, material, Matrix4x4.Transpose(m));
            }
            material.Maps[0].Texture = white;
            material.Maps[0].Color = new Color(140, 191, 255, 255);
            Raylib.DrawMesh(sphere, material, Matrix4x4.Transpose(Matrix4x4.CreateScale(5) * Matrix4x4.CreateTranslation(-4.5f, 4, 0)));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            // With depth writes off, the glows are still hidden by the solid meshes drawn before
            // them but cannot cut holes into each other.
            Rlgl.DisableDepthMask();
            Raylib.BeginBlendMode(BlendMode.Additive);
            for (var i = 0; i < count; i++)
            {
                var life = sparks[i].Age;
                var size = 1.1f + (0.2f - 1.1f) * life;
                // Fades from yellow to red and to nothing. At life 0.5 the size is 0.65 and the
                // colour is (255, 134, 51, 127).
                var c = new Color((byte)255, (byte)(217 - 166 * life), (byte)(77 - 51 * life), (byte)(255 - 255 * life));
                // The sparks are simulated in unmirrored coordinates, so x is negated here;
                // lampPos below is already mirrored and is used as it is.
                Raylib.DrawBillboard(camera, glow, sparks[i].Position * new Vector3(-1, 1, 1), size, c);
            }
            Raylib.DrawBillboard(camera, glow, lampPos, lampRange * 0.4f, new Color(255, 204, 102, 153));
            Raylib.EndBlendMode();
            // Billboards are batched, so they have to be flushed before depth writes and culling
            // are restored, or they would be drawn with the wrong state.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            // Taken after the flush, so the scene's submission counts here; work the driver defers
            // shows up later in the frame.
            var sceneDone = sw.Elapsed.TotalMilliseconds;
            if (withText)
                DrawInterface(FontAt, panel, button, sprites);
            Rlgl.DrawRenderBatchActive();
            var textDone = sw.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            times.Add(sw.Elapsed.TotalMilliseconds);
            scene.Add(sceneDone);
            text.Add(textDone - sceneDone);
            if (f == 0)
                first = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        // Presenting is what remains of the frame after the scene and interface parts.
        var present = times.Zip(scene, text).Select(t => t.First - t.Second - t.Third).ToList();
        var result = summarise(times, first);
        // The first 30 frames carry loading and first uploads. A run of 30 frames or fewer leaves
        // nothing to measure and reports 0.
        result["sceneMs"] = Median(scene.Skip(30));
        result["uiDrawMs"] = Median(text.Skip(30));
        result["presentMs"] = Median(present.Skip(30));
        Raylib.CloseWindow();
        return result;
    }

    /// <summary>The demo screen's panels, icons and texts where the demo puts them (540 × 960 pixels).</summary>
    private static void DrawInterface(Func<int, Font> font, Texture2D panel, Texture2D button, Texture2D sprites)
    {
        var ink = Color.White;
        // The font is loaded at the size it is drawn at, so glyphs are not rescaled.
        void Line(string s, int px, float x, float y, Color c) => Raylib.DrawTextEx(font(px), s, new Vector2(x, y), px, 0, c);
        // The sheet is one row of four equal cells; cell 2 starts at half its width.
        void Icon(int cell, float x, float y, float size) =>
            Raylib.DrawTexturePro(sprites, new Rectangle(cell * sprites.Width / 4f, 0, sprites.Width / 4f, sprites.Height), new Rectangle(x, y, size, size), Vector2.Zero, 0, ink);
        Line("Quellbrook host demo", 32, 108, 24, ink);
        Icon(0, 110, 74, 22);
        Line("1,250 jewels", 22, 137, 74, ink);
        Icon(1, 272, 74, 22);
        Line("×3 balls   gold", 22, 299, 74, ink);
        Icon(2, 172, 110, 48);
        Line("7", 48, 220, 110, new Color(255, 112, 112, 255));
        Icon(3, 272, 110, 48);
        Line("30", 48, 320, 110, new Color(112, 200, 255, 255));
        Line("broken <tags are shown as text", 18, 148, 168, ink);
        // The 24 pixel borders keep their size while the middle stretches, so the corners stay
        // undistorted at 240 × 65.
        var nine = new NPatchInfo { Source = new Rectangle(0, 0, button.Width, button.Height), Left = 24, Top = 24, Right = 24, Bottom = 24, Layout = NPatchLayout.NinePatch };
        Raylib.DrawTextureNPatch(button, nine, new Rectangle(20, 545, 240, 65), Vector2.Zero, 0, ink);
        Line("Clicks: 0", 26, 95, 562, ink);
        nine = nine with { Source = new Rectangle(0, 0, panel.Width, panel.Height), Left = 20, Top = 20, Right = 20, Bottom = 20 };
        Raylib.DrawTextureNPatch(panel, nine, new Rectangle(280, 545, 240, 65), Vector2.Zero, 0, new Color(242, 242, 255, 255));
        Line("Your name…", 22, 294, 564, new Color(89, 89, 115, 204));
        Raylib.DrawRectangle(20, 630, 500, 310, new Color(31, 33, 56, 235));
        // Row 7 spans y 912 to 954 but the list ends at 940, so the clip cuts off its last 14
        // pixels.
        Raylib.BeginScissorMode(20, 630, 500, 310);
        for (var i = 1; i <= 7; i++)
        {
            var y = 636 + (i - 1) * 46;
            Raylib.DrawRectangle(26, y, 488, 42, i % 2 == 0 ? new Color(64, 77, 128, 255) : new Color(51, 56, 97, 255));
            Line($"Row {i}", 20, 38, y + 10, ink);
            Icon(0, 108, y + 11, 20);
            Line($"{i * 10}   +{i}", 20, 132, y + 10, new Color(160, 255, 160, 255));
        }
        Raylib.EndScissorMode();
    }

    /// <summary>An empty window cleared every frame: the runtime's and the GL driver's share of memory and start-up.</summary>
    public static Dictionary<string, double> Floor(int frames, Func<List<double>, double, Dictionary<string, double>> summarise)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "floor");
        // Uncapped like Run, so the two sets of frame times can be compared.
        Raylib.SetTargetFPS(0);
        var times = new List<double>(frames);
        double first = 0;
        var sw = new Stopwatch();
        for (var f = 0; f < frames; f++)
        {
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.EndDrawing();
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (f == 0)
                first = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        var result = summarise(times, first);
        Raylib.CloseWindow();
        return result;
    }

    private static double Median(IEnumerable<double> values)
    {
        // An even count takes the upper of the two middle values: 1, 2, 3, 4 gives 3.
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : Math.Round(sorted[sorted.Count / 2], 3);
    }
}
