using System.Diagnostics;
using System.Numerics;
using Quellbrook.Engine;
using Raylib_cs;
using Camera = Quellbrook.Engine.Camera;
using Color = Quellbrook.Engine.Color;
using Material = Raylib_cs.Material;
using Texture = Quellbrook.Engine.Texture;

namespace Quellbrook.Desktop;

/// <summary>
/// Draws the host's scene and interface into the current render target. It only reads: the 3D scene through
/// <see cref="RenderList"/>, the interface through <see cref="UiSystem.BuildDrawList"/>. GPU resources are made
/// on first use, keyed by file.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private const int MaxLights = 8;

    // Lighting is worked out per vertex and blended across each face: a software rasteriser pays for every
    // fragment, and a light loop there cost five times the rest of the frame. Large boxes get meshes split into
    // cells (see BoxMeshes) so that the lamps' fall-off still reads across floor and walls.
    private const string Lighting = """
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int unlit;
        uniform int lightCount;
        uniform vec3 lightPos[8];
        uniform vec3 lightColor[8];
        uniform float lightRange[8];
        uniform float backShare;
        vec3 lit(vec3 p, vec3 n) {
            vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
            for (int i = 0; i < lightCount; i++) {
                vec3 d = lightPos[i] - p;
                float dist = length(d);
                float att = clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
                light += lightColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
            }
            return light;
        }
        vec3 lighting(vec3 p, vec3 n) {
            return unlit == 1 ? vec3(1.0) : lit(p, n);
        }
        // A see-through box drawn as its near faces only also shows, by this share, the far faces behind them.
        vec3 seen(vec3 p, vec3 n) {
            vec3 front = lighting(p, n);
            return backShare > 0.0 ? mix(front, lighting(p, -n), backShare) : front;
        }
        // The glass pane over the field, folded into what lies behind it instead of blended over it in a pass of its
        // own (see FoldGlass): where the eye's ray to p crosses the pane's face, its lit colour times its opacity
        // (rgb) and its opacity (a).
        uniform int glassOn;
        uniform vec3 eye;
        uniform vec3 glassCenter;
        uniform vec3 glassNormal;
        uniform vec3 glassU;
        uniform vec3 glassV;
        uniform vec4 glassColor;
        uniform float glassShare;
        uniform int glassUnlit;
        vec4 glass(vec3 p) {
            if (glassOn == 0) return vec4(0.0);
            vec3 d = p - eye;
            float dn = dot(d, glassNormal);
            if (abs(dn) < 1e-6) return vec4(0.0);
            float t = dot(glassCenter - eye, glassNormal) / dn;
            if (t <= 0.0 || t > 1.0001) return vec4(0.0);
            vec3 q = eye + d * t;
            vec3 r = q - glassCenter;
            if (abs(dot(r, glassU)) > 1.0001 || abs(dot(r, glassV)) > 1.0001) return vec4(0.0);
            vec3 l = glassUnlit == 1 ? vec3(1.0) : mix(lit(q, glassNormal), lit(q, -glassNormal), glassShare);
            return vec4(glassColor.rgb * l * glassColor.a, glassColor.a);
        }

        """;

    internal const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec3 fragLight;
        out vec4 fragGlass;

        """ + Lighting + """
        void main() {
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            // Tiling and offset work with v upwards from the picture's lower-left corner.
            vec2 uv = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y) * uvTransform.xy + uvTransform.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragLight = seen(p, normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
            fragGlass = glass(p);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Boxes, spheres and quads sharing a look are drawn in one call. Each instance's uv transform rides in its
    // matrix's bottom row (0, 0, 0, 1 for any world matrix), which the shader takes out again.
    private const string InstancedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragLight;
        out vec4 fragGlass;

        """ + Lighting + """
        void main() {
            vec4 uvTransform = vec4(instanceTransform[0][3], instanceTransform[1][3], instanceTransform[2][3], instanceTransform[3][3]);
            mat4 model = instanceTransform;
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            vec3 p = vec3(model * vec4(vertexPosition, 1.0));
            vec2 uv = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y) * uvTransform.xy + uvTransform.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            // The normal matrix of a rotation times a scale, without a per-vertex inverse: the model's columns are
            // the rotated axes times their scales, so dividing by each scale squared leaves the axes over the scales.
            mat3 m = mat3(model);
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragLight = lighting(p, normalize(m * (vertexNormal / scale2)));
            fragGlass = glass(p);
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragLight;
        in vec4 fragGlass;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float glassAdd;
        out vec4 finalColor;
        void main() {
            vec4 tex = texture(texture0, fragTexCoord) * colDiffuse;
            // Clamped first, as the frame stored it before the pane was blended over it. An additive draw adds
            // light: the pane in front dims it, and its own colour is already there.
            finalColor = vec4(min(tex.rgb * fragLight, 1.0) * (1.0 - fragGlass.a) + fragGlass.rgb * (1.0 - glassAdd), tex.a);
        }
        """;

    // raylib's own shader for sprites, particles and the batched quads, with the glass folded in.
    private const string SpriteVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragGlass;

        """ + Lighting + """
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragGlass = glass(vertexPosition);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string SpriteFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragGlass;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float glassAdd;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(min(c.rgb, 1.0) * (1.0 - fragGlass.a) + fragGlass.rgb * (1.0 - glassAdd), c.a);
        }
        """;

    // A see-through pane drawn as a colour alone: its picture is folded into that colour (see DrawSeeThroughBox).
    private const string FlatFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragLight;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            finalColor = vec4(colDiffuse.rgb * fragLight, colDiffuse.a);
        }
        """;

    // The square lies in x–z in raylib's mesh; turned to face −z in the engine's frame.
    private static readonly Matrix4x4 QuadFix = Matrix4x4.CreateRotationX(-MathF.PI / 2f);

    private readonly GameHost _host;
    private readonly RaylibFonts _fonts;
    private readonly Logger _log;
    private readonly Dictionary<string, Texture2D> _textures = new();
    private readonly Dictionary<string, long> _textureUsed = new();
    private readonly List<string> _unused = new();
    private long _frame;
    private int _keptVersion = -1, _keptNext;

    /// <summary>
    /// Frames a picture may go undrawn before it is let go (a minute), unless the scene keeps it
    /// (<see cref="KeptTextures"/>): screens that come and go each bring pictures of their own, and kept for good
    /// they added up to tens of megabytes over an evening.
    /// </summary>
    private const int UnusedTextureFrames = 3600;
    private readonly Dictionary<uint, TextureWrap> _wrap = new();
    private readonly Dictionary<string, Model?> _models = new();
    private readonly RenderList _list = new();
    private readonly List<UiDrawCommand> _ui = new();
    private readonly List<UiDrawCommand> _drawnUi = new();
    private readonly List<UiDrawCommand> _uiLast = new();
    private readonly List<Rect> _uiRegions = new();
    private RenderTexture2D _uiCache;
    private bool _uiKept;
    private int _uiSameFrames, _uiKeptWidth, _uiKeptHeight;
    private Camera? _camera;
    private double _collectMs, _layoutMs;
    private bool _drawnStill;
    private Color _drawnBackground;
    private int _drawnWidth, _drawnHeight;
    private readonly Shader _shader;
    private readonly Shader _instanced;
    private Material _material;
    private Material _instancedMaterial;
    private readonly Mesh _cube;
    private readonly Mesh _sphere;
    private readonly Mesh _quad;
    private readonly BoxMeshes _boxes = new();
    // Instanced draws get meshes of their own, so the instance attributes they leave on a mesh's vertex array
    // never meet the single-draw shader.
    private readonly Mesh[] _instancedMeshes;
    private readonly int _locUv;
    private readonly LitUniforms _lit;
    private readonly LitUniforms _instLit;
    private readonly Shader _flat;
    private Material _flatMaterial;
    private readonly LitUniforms _flatLit;
    private readonly int _locFlatBackShare;
    private readonly Shader _sprite;
    private readonly LitUniforms _spriteLit;
    private readonly GlassUniforms _glassLit;
    private readonly GlassUniforms _glassInstanced;
    private readonly GlassUniforms _glassSprite;
    private readonly Dictionary<string, Vector3> _meanColours = new();
    private Vector4 _lastUv;
    private int _lastUnlit;
    private Texture? _lastTexture;
    private TextureWrap _lastWrap;
    private Texture2D _lastTex;
    private OpaqueDraw[] _opaque = new OpaqueDraw[64];
    private Matrix4x4[] _transforms = new Matrix4x4[64];

    public RaylibRenderer(GameHost host, RaylibFonts fonts)
    {
        _host = host;
        _fonts = fonts;
        _log = host.Log;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locUv = Raylib.GetShaderLocation(_shader, "uvTransform");
        _lit = new LitUniforms(_shader);
        _cube = Raylib.GenMeshCube(1, 1, 1);
        _sphere = Raylib.GenMeshSphere(0.5f, 24, 32);
        _quad = Raylib.GenMeshPlane(1, 1, 1, 1);
        _flat = Raylib.LoadShaderFromMemory(VertexShader, FlatFragmentShader);
        _flatMaterial = Raylib.LoadMaterialDefault();
        _flatMaterial.Shader = _flat;
        _flatLit = new LitUniforms(_flat);
        _locFlatBackShare = Raylib.GetShaderLocation(_flat, "backShare");
        _instanced = Raylib.LoadShaderFromMemory(InstancedVertexShader, FragmentShader);
        // raylib 5.5 sends instance matrices to the attribute at the model matrix's location.
        _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instanced, "instanceTransform");
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = _instanced;
        _instLit = new LitUniforms(_instanced);
        _instancedMeshes = [Raylib.GenMeshCube(1, 1, 1), Raylib.GenMeshSphere(0.5f, 24, 32), Raylib.GenMeshPlane(1, 1, 1, 1)];
        _sprite = Raylib.LoadShaderFromMemory(SpriteVertexShader, SpriteFragmentShader);
        _spriteLit = new LitUniforms(_sprite);
        _glassLit = new GlassUniforms(_shader);
        _glassInstanced = new GlassUniforms(_instanced);
        _glassSprite = new GlassUniforms(_sprite);
    }

    /// <summary>
    /// Benchmarks only: names the pass a renderer's draw belongs to. When set, every pass is finished by the GL
    /// before the next starts (much slower), and <see cref="PassTimed"/> is told how long each took.
    /// </summary>
    public Func<Component, string>? PassOf { get; set; }

    /// <summary>Told each finished pass's name and milliseconds, while <see cref="PassOf"/> is set.</summary>
    public Action<string, double>? PassTimed { get; set; }

    private string? _pass;
    private long _passStart;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    /// <summary>Closes the running pass (the GL finishes its work) and opens the next.</summary>
    private void Pass(string? next)
    {
        if (PassOf == null || next == _pass)
            return;
        Rlgl.DrawRenderBatchActive();
        GlFinish();
        var now = Stopwatch.GetTimestamp();
        if (_pass != null)
            PassTimed?.Invoke(_pass, Ms(_passStart, now));
        _pass = next;
        _passStart = now;
    }

    private void Pass(Component renderer)
    {
        if (PassOf != null)
            Pass(PassOf(renderer));
    }

    /// <summary>Pictures and models loaded now, and the scene's items gathered for the last frame (the memory log's counts).</summary>
    public (int Textures, int Models, int Items) Held => (_textures.Count, _models.Count, _list.Opaque.Count + _list.Transparent.Count);

    /// <summary>How long the last frame's parts took (benchmarks read it).</summary>
    public RendererTimes Times { get; private set; }

    /// <summary>
    /// Gathers the next frame's scene and interface and tells whether it would look exactly as the last one drawn:
    /// no 3D content, the same background, the same interface commands, the same size. A menu standing still then
    /// costs no drawing and no copy to the screen.
    /// </summary>
    public bool Prepare(int width, int height)
    {
        var t0 = Stopwatch.GetTimestamp();
        _fonts.BeginFrame();
        // Every picture's first use in a frame goes through the lookup, which notes it as used.
        _frame++;
        _lastTexture = null;
        LoadKeptTextures();
        if (_frame % 60 == 0)
            LetUnusedTexturesGo();
        _camera = _host.MainCamera;
        if (_camera != null)
            RenderList.Collect(_host, _camera, _list);
        else
        {
            _list.Opaque.Clear();
            _list.Transparent.Clear();
            _list.Lights.Clear();
        }
        _collectMs = Ms(t0, Stopwatch.GetTimestamp());
        var t1 = Stopwatch.GetTimestamp();
        UiSystem.For(_host).BuildDrawList(_ui);
        KeepInterface(width, height);
        _layoutMs = Ms(t1, Stopwatch.GetTimestamp());
        var background = _camera?.BackgroundColor ?? Color.Black;
        var still = Flat && _drawnStill
            && background == _drawnBackground && width == _drawnWidth && height == _drawnHeight
            && _ui.Count == _drawnUi.Count && System.Linq.Enumerable.SequenceEqual(_ui, _drawnUi);
        return still;
    }

    /// <summary>Draws the prepared frame into the current target, which is the play area (host.Screen) in size.</summary>
    public void Draw(int width, int height)
    {
        var t0 = Stopwatch.GetTimestamp();
        var camera = _camera;
        var background = camera?.BackgroundColor ?? Color.Black;
        Pass("clear");
        Raylib.ClearBackground(SceneBridge.ToRaylib(background));
        long t1 = t0;
        if (camera != null && !Flat)
        {
            Draw3D(camera);
            Rlgl.DrawRenderBatchActive();
        }
        t1 = Stopwatch.GetTimestamp();
        Pass("interface");
        if (_uiKept)
            DrawKeptInterface();
        else
            DrawInterface();
        Rlgl.DrawRenderBatchActive();
        Pass((string?)null);
        var t2 = Stopwatch.GetTimestamp();
        Times = new RendererTimes(_collectMs, Ms(t0, t1), _layoutMs, Ms(t1, t2));
        _drawnStill = Flat;
        _drawnBackground = background;
        _drawnWidth = width;
        _drawnHeight = height;
        _drawnUi.Clear();
        _drawnUi.AddRange(_ui);
    }

    private bool Flat => _list.Opaque.Count == 0 && _list.Transparent.Count == 0 && _list.Lights.Count == 0;

    /// <summary>Notes a frame left as it was (benchmarks read the times).</summary>
    public void Skip() => Times = new RendererTimes(_collectMs, 0, _layoutMs, 0);

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    // ---- 3D ----

    private void Draw3D(Camera camera)
    {
        SetLights();
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(SceneBridge.ToRaylib(camera));
        // The mirror turns front faces round, so the faces to cull are the ones GL now calls front.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        var glass = FoldGlass(camera);
        DrawOpaque();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (glass >= 0)
            Raylib.BeginShaderMode(_sprite);
        var transparent = _list.Transparent;
        var onTop = false;
        for (var i = 0; i < transparent.Count; i++)
        {
            var item = transparent[i];
            if (!onTop && item.Renderer is SpriteRenderer { onTop: true })
            {
                // The markers come last: from here on nothing nearer hides them.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                onTop = true;
            }
            Pass(item.Renderer);
            if (i == glass)
            {
                // Everything from here on is drawn over the pane, as it was when the pane was drawn.
                Rlgl.DrawRenderBatchActive();
                Raylib.EndShaderMode();
                SetGlass(false);
                continue;
            }
            switch (item.Renderer)
            {
                case MeshRenderer m:
                    Raylib.BeginBlendMode(m.material.additive ? BlendMode.Additive : BlendMode.Alpha);
                    if (IsPane(m, item.World, camera))
                        DrawSeeThroughBox(m, item.World);
                    else
                    {
                        if (m.material.additive && i < glass)
                            _glassLit.SetAdditive(true);
                        DrawMesh(m, item.World);
                        if (m.material.additive && i < glass)
                            _glassLit.SetAdditive(false);
                    }
                    Raylib.EndBlendMode();
                    break;
                case SpriteRenderer s:
                    DrawSprite(s, item.World);
                    break;
                case ParticleSystem p:
                    DrawParticles(p, camera, additiveUnderGlass: i < glass && p.template is { Additive: true });
                    break;
            }
        }
        if (onTop)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }
        Pass("halos");
        DrawHalos(camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    private void SetLights()
    {
        var settings = RenderSettings.For(_host);
        var sunDir = settings.sunDirection;
        var sun = settings.sunColor;
        var pos = stackalloc Vector3[MaxLights];
        var col = stackalloc Vector3[MaxLights];
        var range = stackalloc float[MaxLights];
        var n = 0;
        foreach (var l in _list.Lights)
        {
            if (l.type == LightType.Directional)
            {
                sunDir = Vector3.Transform(Vector3.UnitZ, l.GameObject.Rotation);
                sun = new Color(l.color.R * l.intensity, l.color.G * l.intensity, l.color.B * l.intensity);
                continue;
            }
            if (n == MaxLights)
                continue;
            pos[n] = SceneBridge.ToRaylib(l.GameObject.Position);
            col[n] = new Vector3(l.color.R, l.color.G, l.color.B) * l.intensity;
            range[n] = Math.Max(0.001f, l.range);
            n++;
        }
        var amb = new Vector3(settings.ambientLight.R, settings.ambientLight.G, settings.ambientLight.B);
        var dir = Vector3.Normalize(SceneBridge.ToRaylib(sunDir));
        var sunV = new Vector3(sun.R, sun.G, sun.B);
        _lit.SetLighting(amb, dir, sunV, pos, col, range, n);
        _instLit.SetLighting(amb, dir, sunV, pos, col, range, n);
        _flatLit.SetLighting(amb, dir, sunV, pos, col, range, n);
        _spriteLit.SetLighting(amb, dir, sunV, pos, col, range, n);
        // A new frame starts the single-draw shader's cache afresh.
        _lastUv = new Vector4(float.NaN);
        _lastUnlit = -1;
    }

    private struct OpaqueDraw
    {
        public int Mesh; // index into _instancedMeshes, or −1 for a model drawn on its own
        public uint TextureId;
        public Raylib_cs.Color Color;
        public int Unlit;
        public int Index;
    }

    /// <summary>
    /// Opaque meshes, sorted so that boxes, spheres and quads of one texture, colour and lighting follow each other,
    /// each run drawn in one instanced call. Models keep a call each.
    /// </summary>
    private void DrawOpaque()
    {
        var items = _list.Opaque;
        if (_opaque.Length < items.Count)
            Array.Resize(ref _opaque, Math.Max(items.Count, _opaque.Length * 2));
        var n = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var r = (MeshRenderer)items[i].Renderer;
            var m = r.material;
            var mesh = r.mesh switch
            {
                PrimitiveMesh.Sphere => 1,
                PrimitiveMesh.Quad => 2,
                PrimitiveMesh.Model when ModelFor(r.ModelFile) != null => -1,
                // Large boxes are drawn on their own from a mesh split to their size.
                _ when BoxMeshes.SegmentsFor(ScaleOf(items[i].World)) != (1, 1, 1) => -1,
                _ => 0,
            };
            if (mesh < 0)
            {
                Pass(r);
                DrawMesh(r, items[i].World);
                continue;
            }
            _opaque[n++] = new OpaqueDraw
            {
                Mesh = mesh,
                TextureId = TextureFor(m.mainTexture ?? Texture.White, TextureWrap.Repeat).Id,
                Color = SceneBridge.ToRaylib(m.color),
                Unlit = m.unlit ? 1 : 0,
                Index = i,
            };
        }
        if (n == 0)
            return;
        var draws = _opaque.AsSpan(0, n);
        draws.Sort(static (a, b) =>
        {
            var c = a.Mesh.CompareTo(b.Mesh);
            if (c == 0) c = a.TextureId.CompareTo(b.TextureId);
            if (c == 0) c = a.Unlit.CompareTo(b.Unlit);
            if (c == 0) c = PackColor(a.Color).CompareTo(PackColor(b.Color));
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        if (_transforms.Length < n)
            Array.Resize(ref _transforms, Math.Max(n, _transforms.Length * 2));
        for (var start = 0; start < n;)
        {
            var first = draws[start];
            var end = start;
            while (end < n && draws[end].Mesh == first.Mesh && draws[end].TextureId == first.TextureId && draws[end].Unlit == first.Unlit
                   && PackColor(draws[end].Color) == PackColor(first.Color))
            {
                var item = items[draws[end].Index];
                var r = (MeshRenderer)item.Renderer;
                var world = r.mesh == PrimitiveMesh.Quad ? QuadFix * item.World : item.World;
                var t = SceneBridge.ToRaylib(world);
                var uv = UvTransform(r);
                t.M41 = uv.X;
                t.M42 = uv.Y;
                t.M43 = uv.Z;
                t.M44 = uv.W;
                _transforms[end - start] = t;
                end++;
            }
            Pass(items[first.Index].Renderer);
            var tex = TextureFor(items[first.Index].Renderer is MeshRenderer { material.mainTexture: { } mt } ? mt : Texture.White, TextureWrap.Repeat);
            _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = first.Color;
            var unlit = first.Unlit;
            Raylib.SetShaderValue(_instanced, _instLit.Unlit, &unlit, ShaderUniformDataType.Int);
            fixed (Matrix4x4* p = _transforms)
                Raylib.DrawMeshInstanced(_instancedMeshes[first.Mesh], _instancedMaterial, p, end - start);
            start = end;
        }
    }

    private static uint PackColor(Raylib_cs.Color c) => (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A;

    /// <summary>
    /// The cube's, the sphere's and model files' faces come out turned half round (their v runs up and the world
    /// mirror turns u), so both axes are turned back for them: u' = 1 − u, v' = 1 − v before tiling and offset.
    /// The stood-up plane of a quad has its v running down the world, so only v is turned back for it: pictures on
    /// quads (monsters, items, the mascot) stand the right way up.
    /// </summary>
    private static Vector4 UvTransform(MeshRenderer r)
    {
        var sc = r.material.mainTextureScale;
        var of = r.material.mainTextureOffset;
        return r.mesh == PrimitiveMesh.Quad
            ? new Vector4(sc.X, -sc.Y, of.X, sc.Y + of.Y)
            : new Vector4(-sc.X, -sc.Y, sc.X + of.X, sc.Y + of.Y);
    }

    /// <summary>A large see-through box seen from outside (the glass ceiling): drawn as one layer.</summary>
    private static bool IsPane(MeshRenderer m, in Matrix4x4 world, Camera camera) =>
        // Only large panes: a small box (a shadow among the bricks) often has its far faces hidden.
        m.mesh == PrimitiveMesh.Box && !m.material.additive && BoxMeshes.SegmentsFor(ScaleOf(world)) != (1, 1, 1)
        && Outside(camera.GameObject.Position, world);

    /// <summary>
    /// The glass ceiling covers most of the screen, and blending it over the frame in a pass of its own cost a
    /// one-thread frame a sixth of its time. When the camera sees one face of the first pane in the list, that face
    /// is folded into every draw before it instead: each vertex behind the face (its ray to the eye crosses it)
    /// takes c·(1 − a) + g·a, with g the face's lit colour where the ray crosses, which is what blending the face
    /// over it gave. Draws after the pane in the list are drawn over it, as before. Returns the pane's index in the
    /// transparent list, or −1 when the pane is drawn as before (or there is none).
    /// </summary>
    private int FoldGlass(Camera camera)
    {
        var transparent = _list.Transparent;
        var eye = camera.GameObject.Position;
        for (var i = 0; i < transparent.Count; i++)
        {
            if (transparent[i].Renderer is not MeshRenderer m || !IsPane(m, transparent[i].World, camera))
                continue;
            var world = transparent[i].World;
            if (!Matrix4x4.Invert(world, out var inverse))
                return -1;
            var local = Vector3.Transform(eye, inverse);
            var outside = (MathF.Abs(local.X) > 0.5f ? 1 : 0) + (MathF.Abs(local.Y) > 0.5f ? 1 : 0) + (MathF.Abs(local.Z) > 0.5f ? 1 : 0);
            if (outside != 1)
                return -1;
            // The near face: its centre, its two half-extent axes and its normal towards the eye, in the world.
            Vector3 axis, u, v;
            if (MathF.Abs(local.X) > 0.5f)
                (axis, u, v) = (new Vector3(MathF.Sign(local.X) * 0.5f, 0, 0), new Vector3(0, 0.5f, 0), new Vector3(0, 0, 0.5f));
            else if (MathF.Abs(local.Y) > 0.5f)
                (axis, u, v) = (new Vector3(0, MathF.Sign(local.Y) * 0.5f, 0), new Vector3(0.5f, 0, 0), new Vector3(0, 0, 0.5f));
            else
                (axis, u, v) = (new Vector3(0, 0, MathF.Sign(local.Z) * 0.5f), new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0));
            var center = Vector3.Transform(axis, world);
            var wu = Vector3.TransformNormal(u, world);
            var wv = Vector3.TransformNormal(v, world);
            var normal = Vector3.Normalize(Vector3.Cross(wu, wv));
            if (Vector3.Dot(normal, eye - center) < 0)
                normal = -normal;
            var c = m.material.color;
            var a = Math.Clamp(c.A, 0f, 1f);
            var mean = MeanColour(m.material.mainTexture ?? Texture.White);
            // The colour as the pane's own draw had it (in bytes): its picture's average, at the opacity of two layers.
            var colour = SceneBridge.ToRaylib(new Color(c.R * mean.X, c.G * mean.Y, c.B * mean.Z, a * (2f - a)));
            var face = new GlassFace(
                SceneBridge.ToRaylib(eye), SceneBridge.ToRaylib(center), SceneBridge.ToRaylib(normal),
                SceneBridge.ToRaylib(wu / wu.LengthSquared()), SceneBridge.ToRaylib(wv / wv.LengthSquared()),
                new Vector4(colour.R, colour.G, colour.B, colour.A) / 255f,
                (1f - a) / (2f - a), m.material.unlit ? 1 : 0);
            _glassLit.Set(face);
            _glassInstanced.Set(face);
            _glassSprite.Set(face);
            return i;
        }
        return -1;
    }

    private void SetGlass(bool on)
    {
        _glassLit.SetOn(on);
        _glassInstanced.SetOn(on);
        _glassSprite.SetOn(on);
    }

    private static bool Outside(Vector3 point, in Matrix4x4 world)
    {
        if (!Matrix4x4.Invert(world, out var inverse))
            return false;
        var local = Vector3.Transform(point, inverse);
        return MathF.Abs(local.X) > 0.5f || MathF.Abs(local.Y) > 0.5f || MathF.Abs(local.Z) > 0.5f;
    }

    /// <summary>
    /// A large see-through box seen from outside with nothing inside it (the glass ceiling), as one layer instead of
    /// two: its near faces alone, with the far faces' part folded in. Two layers of opacity a let 1 − (1 − a)² through, so the one layer gets that opacity, and a
    /// share (1 − a) / (2 − a) of its light is the far faces' (lit from the other side). On a software rasteriser
    /// the glass ceiling's second layer cost as much as the whole lit box.
    /// The pane's picture is drawn as its average colour: at the pane's faint opacity its pattern moved the pixels
    /// under it by about one level in 255, and sampling it over most of the screen was a third of a one-thread
    /// frame. Its lighting stays per vertex.
    /// </summary>
    private void DrawSeeThroughBox(MeshRenderer r, Matrix4x4 world)
    {
        var c = r.material.color;
        var a = Math.Clamp(c.A, 0f, 1f);
        var share = (1f - a) / (2f - a);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.SetShaderValue(_flat, _locFlatBackShare, &share, ShaderUniformDataType.Float);
        var unlit = r.material.unlit ? 1 : 0;
        Raylib.SetShaderValue(_flat, _flatLit.Unlit, &unlit, ShaderUniformDataType.Int);
        var mean = MeanColour(r.material.mainTexture ?? Texture.White);
        _flatMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = SceneBridge.ToRaylib(new Color(c.R * mean.X, c.G * mean.Y, c.B * mean.Z, a * (2f - a)));
        Raylib.DrawMesh(_boxes.Get(BoxMeshes.SegmentsFor(ScaleOf(world))), _flatMaterial, SceneBridge.ToRaylib(world));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    private void DrawMesh(MeshRenderer r, Matrix4x4 world, Color? color = null)
    {
        var m = r.material;
        var tex = TextureFor(m.mainTexture ?? Texture.White, TextureWrap.Repeat);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = SceneBridge.ToRaylib(color ?? m.color);
        var uv = UvTransform(r);
        var unlit = m.unlit ? 1 : 0;
        // The shader keeps its uniforms between draws; uploading unchanged ones costs the driver a state change.
        if (uv != _lastUv)
        {
            Raylib.SetShaderValue(_shader, _locUv, &uv, ShaderUniformDataType.Vec4);
            _lastUv = uv;
        }
        if (unlit != _lastUnlit)
        {
            Raylib.SetShaderValue(_shader, _lit.Unlit, &unlit, ShaderUniformDataType.Int);
            _lastUnlit = unlit;
        }
        switch (r.mesh)
        {
            case PrimitiveMesh.Sphere:
                Raylib.DrawMesh(_sphere, _material, SceneBridge.ToRaylib(world));
                break;
            case PrimitiveMesh.Quad:
                Raylib.DrawMesh(_quad, _material, SceneBridge.ToRaylib(QuadFix * world));
                break;
            case PrimitiveMesh.Model when ModelFor(r.ModelFile) is { } model:
                for (var i = 0; i < model.MeshCount; i++)
                    Raylib.DrawMesh(model.Meshes[i], _material, SceneBridge.ToRaylib(world));
                break;
            default:
                var segments = BoxMeshes.SegmentsFor(ScaleOf(world));
                Raylib.DrawMesh(segments == (1, 1, 1) ? _cube : _boxes.Get(segments), _material, SceneBridge.ToRaylib(world));
                break;
        }
    }

    private static Vector3 ScaleOf(in Matrix4x4 m) =>
        new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());

    private Model? ModelFor(string? file)
    {
        if (file == null)
            return null;
        if (!_models.TryGetValue(file, out var model))
        {
            var loaded = ObjModel.Handles(file) ? ObjModel.Load(file) : Raylib.LoadModel(file);
            model = Raylib.IsModelValid(loaded) ? loaded : null;
            if (model == null)
                _log.Warn($"model {file} could not be loaded; drawn as a box");
            _models[file] = model;
        }
        return model;
    }

    private void DrawSprite(SpriteRenderer s, Matrix4x4 world)
    {
        if (s.texture == null)
            return;
        var tex = TextureFor(s.texture, TextureWrap.Clamp);
        var size = s.WorldSize * 0.5f;
        var uv = s.uvRect;
        float u0 = uv.xMin, u1 = uv.xMax, v0 = uv.yMin, v1 = uv.yMax;
        if (s.flipX)
            (u0, u1) = (u1, u0);
        if (s.flipY)
            (v0, v1) = (v1, v0);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Quad3D(tex, SceneBridge.ToRaylib(Vector3.Transform(new Vector3(-size.X, size.Y, 0), world)),
            SceneBridge.ToRaylib(Vector3.Transform(new Vector3(-size.X, -size.Y, 0), world)),
            SceneBridge.ToRaylib(Vector3.Transform(new Vector3(size.X, -size.Y, 0), world)),
            SceneBridge.ToRaylib(Vector3.Transform(new Vector3(size.X, size.Y, 0), world)),
            u0, v0, u1, v1, SceneBridge.ToRaylib(s.color));
        Raylib.EndBlendMode();
    }

    private void DrawParticles(ParticleSystem p, Camera camera, bool additiveUnderGlass = false)
    {
        var tex = TextureFor(p.Texture, TextureWrap.Clamp);
        var right = camera.Right;
        var up = camera.Up;
        Raylib.BeginBlendMode(p.template is { Additive: true } ? BlendMode.Additive : BlendMode.Alpha);
        if (additiveUnderGlass)
        {
            Rlgl.DrawRenderBatchActive();
            _glassSprite.SetAdditive(true);
        }
        foreach (ref readonly var particle in p.Particles)
        {
            var c = p.WorldPosition(particle);
            var h = p.SizeOf(particle) * 0.5f;
            var color = SceneBridge.ToRaylib(p.ColorOf(particle));
            Quad3D(tex, SceneBridge.ToRaylib(c - right * h + up * h), SceneBridge.ToRaylib(c - right * h - up * h),
                SceneBridge.ToRaylib(c + right * h - up * h), SceneBridge.ToRaylib(c + right * h + up * h), 0, 0, 1, 1, color);
        }
        if (additiveUnderGlass)
        {
            Rlgl.DrawRenderBatchActive();
            _glassSprite.SetAdditive(false);
        }
        Raylib.EndBlendMode();
    }

    private void DrawHalos(Camera camera)
    {
        var tex = TextureFor(BuiltinTextures.Glow, TextureWrap.Clamp);
        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var l in _list.Lights)
        {
            if (!l.halo || l.type != LightType.Point)
                continue;
            var c = l.GameObject.Position;
            var h = l.range * 0.2f;
            var right = camera.Right * h;
            var up = camera.Up * h;
            var color = SceneBridge.ToRaylib(new Color(l.color.R, l.color.G, l.color.B, Math.Clamp(0.6f * l.intensity, 0f, 1f)));
            Quad3D(tex, SceneBridge.ToRaylib(c - right + up), SceneBridge.ToRaylib(c - right - up), SceneBridge.ToRaylib(c + right - up),
                SceneBridge.ToRaylib(c + right + up), 0, 0, 1, 1, color);
        }
        Raylib.EndBlendMode();
    }

    private static void Quad3D(Texture2D tex, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, float u0, float v0, float u1, float v1, Raylib_cs.Color c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- interface ----

    /// <summary>
    /// An interface left as it was for two frames is drawn once into a picture of its own and copied from there
    /// until it changes. On a software rasteriser the battle's few counters and buttons, drawn quad by quad and glyph
    /// by glyph every frame, cost a sixth of a one-thread frame; the copy of the regions they cover costs a fraction.
    /// Called before the frame is drawn (a picture cannot be drawn into while the frame's target is bound).
    /// </summary>
    private void KeepInterface(int width, int height)
    {
        if (_ui.Count > 0 && width == _uiKeptWidth && height == _uiKeptHeight && _ui.Count == _uiLast.Count
            && System.Linq.Enumerable.SequenceEqual(_ui, _uiLast))
        {
            if (++_uiSameFrames == 2 && !_uiKept)
                _uiKept = DrawIntoKept(width, height);
            return;
        }
        _uiSameFrames = 0;
        _uiKept = false;
        _uiKeptWidth = width;
        _uiKeptHeight = height;
        _uiLast.Clear();
        _uiLast.AddRange(_ui);
    }

    private bool DrawIntoKept(int width, int height)
    {
        if (!KeptRegions(width, height))
            return false;
        if (_uiCache.Id == 0 || _uiCache.Texture.Width != width || _uiCache.Texture.Height != height)
        {
            if (_uiCache.Id != 0)
                Raylib.UnloadRenderTexture(_uiCache);
            _uiCache = ColourTarget(width, height);
            if (_uiCache.Id == 0)
                return false;
        }
        Raylib.BeginTextureMode(_uiCache);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colour blended as on screen, coverage added up: the picture holds the interface premultiplied, and
        // copying it with "one, one minus alpha" gives what drawing it there would have.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawInterface();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>A target with a colour picture only: the interface needs no depth, and a depth buffer the size of the
    /// screen is two megabytes more for the whole run.</summary>
    private static RenderTexture2D ColourTarget(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (fbo == 0 || tex == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            if (tex != 0)
                Rlgl.UnloadTexture(tex);
            if (fbo != 0)
                Rlgl.UnloadFramebuffer(fbo);
            return default;
        }
        var texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return new RenderTexture2D { Id = fbo, Texture = texture };
    }

    /// <summary>
    /// The screen regions the interface covers: its commands' bounds, those near one another merged. False when they
    /// cover so much of the screen that copying them would cost as much as drawing.
    /// </summary>
    private bool KeptRegions(int width, int height)
    {
        _uiRegions.Clear();
        foreach (var cmd in _ui)
        {
            var x0 = MathF.Min(MathF.Min(cmd.TopLeft.X, cmd.BottomLeft.X), MathF.Min(cmd.TopRight.X, cmd.BottomRight.X));
            var x1 = MathF.Max(MathF.Max(cmd.TopLeft.X, cmd.BottomLeft.X), MathF.Max(cmd.TopRight.X, cmd.BottomRight.X));
            var y0 = MathF.Min(MathF.Min(cmd.TopLeft.Y, cmd.BottomLeft.Y), MathF.Min(cmd.TopRight.Y, cmd.BottomRight.Y));
            var y1 = MathF.Max(MathF.Max(cmd.TopLeft.Y, cmd.BottomLeft.Y), MathF.Max(cmd.TopRight.Y, cmd.BottomRight.Y));
            if (cmd.Kind == UiDrawKind.Glyph)
            {
                // A glyph's quad is its cell; bold draws it again a little to the right.
                x1 = MathF.Max(x1, x0 + cmd.PixelSize * (1f + TextLayout.BoldExtra));
                y1 = MathF.Max(y1, y0 + cmd.PixelSize * 1.5f);
            }
            var left = Math.Max(0, MathF.Floor(x0) - 2);
            var top = Math.Max(0, MathF.Floor(y0) - 2);
            var right = Math.Min(width, MathF.Ceiling(x1) + 2);
            var bottom = Math.Min(height, MathF.Ceiling(y1) + 2);
            if (right > left && bottom > top)
                AddRegion(new Rect(left, top, right - left, bottom - top));
        }
        var area = 0f;
        foreach (var r in _uiRegions)
            area += r.width * r.height;
        return area < 0.25f * width * height;
    }

    private void AddRegion(Rect r)
    {
        const float Near = 12;
        for (var i = 0; i < _uiRegions.Count; i++)
        {
            var o = _uiRegions[i];
            if (r.x > o.x + o.width + Near || o.x > r.x + r.width + Near || r.y > o.y + o.height + Near || o.y > r.y + r.height + Near)
                continue;
            _uiRegions.RemoveAt(i);
            var x = Math.Min(r.x, o.x);
            var y = Math.Min(r.y, o.y);
            AddRegion(new Rect(x, y, Math.Max(r.x + r.width, o.x + o.width) - x, Math.Max(r.y + r.height, o.y + o.height) - y));
            return;
        }
        _uiRegions.Add(r);
    }

    private void DrawKeptInterface()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var h = _uiCache.Texture.Height;
        foreach (var r in _uiRegions)
            Raylib.DrawTexturePro(_uiCache.Texture, new Rectangle(r.x, h - r.y - r.height, r.width, -r.height),
                new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    private void DrawInterface()
    {
        foreach (var cmd in _ui)
            if (cmd.Kind == UiDrawKind.Glyph)
                _fonts.Need(cmd.PixelSize, cmd.Codepoint);
        Rect? clip = null;
        foreach (var cmd in _ui)
        {
            if (cmd.Clip != clip)
            {
                if (clip != null)
                    Raylib.EndScissorMode();
                clip = cmd.Clip;
                if (clip is { } r)
                    Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
            }
            var color = SceneBridge.ToRaylib(cmd.Color);
            if (cmd.Kind == UiDrawKind.Glyph)
            {
                var font = _fonts.At(cmd.PixelSize, cmd.Codepoint);
                Raylib.DrawTextCodepoint(font, cmd.Codepoint, cmd.TopLeft, cmd.PixelSize, color);
                if (cmd.Bold)
                    Raylib.DrawTextCodepoint(font, cmd.Codepoint, cmd.TopLeft + new Vector2(cmd.PixelSize * TextLayout.BoldExtra, 0), cmd.PixelSize, color);
                continue;
            }
            var tex = TextureFor(cmd.Texture ?? Texture.White, TextureWrap.Clamp);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.Normal3f(0, 0, 1);
            Rlgl.TexCoord2f(cmd.Uv0.X, cmd.Uv0.Y);
            Rlgl.Vertex2f(cmd.TopLeft.X, cmd.TopLeft.Y);
            Rlgl.TexCoord2f(cmd.Uv0.X, cmd.Uv1.Y);
            Rlgl.Vertex2f(cmd.BottomLeft.X, cmd.BottomLeft.Y);
            Rlgl.TexCoord2f(cmd.Uv1.X, cmd.Uv1.Y);
            Rlgl.Vertex2f(cmd.BottomRight.X, cmd.BottomRight.Y);
            Rlgl.TexCoord2f(cmd.Uv1.X, cmd.Uv0.Y);
            Rlgl.Vertex2f(cmd.TopRight.X, cmd.TopRight.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (clip != null)
            Raylib.EndScissorMode();
    }

    // ---- textures ----

    private Texture2D TextureFor(Texture t, TextureWrap wrap)
    {
        // Runs of the same picture (the boxes, the glyph-less interface quads) skip the lookups.
        if (ReferenceEquals(t, _lastTexture) && wrap == _lastWrap)
            return _lastTex;
        var tex = Lookup(t, wrap);
        _lastTexture = t;
        _lastWrap = wrap;
        _lastTex = tex;
        return tex;
    }

    private Texture2D Lookup(Texture t, TextureWrap wrap)
    {
        var key = t.File ?? t.Path;
        var tex = Loaded(t, key);
        if (!_wrap.TryGetValue(tex.Id, out var current) || current != wrap)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.SetTextureWrap(tex, wrap);
            _wrap[tex.Id] = wrap;
        }
        return tex;
    }

    private Texture2D Loaded(Texture t, string key)
    {
        if (!_textures.TryGetValue(key, out var tex))
        {
            tex = Load(t);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            _textures[key] = tex;
        }
        _textureUsed[key] = _frame;
        return tex;
    }

    /// <summary>
    /// Loads the pictures the scene keeps (<see cref="KeptTextures"/>), one a frame so that a battle's start does not
    /// stall on decoding them all at once.
    /// </summary>
    private void LoadKeptTextures()
    {
        if (_host.GetService<KeptTextures>() is not { } kept)
            return;
        if (kept.Version != _keptVersion)
        {
            _keptVersion = kept.Version;
            _keptNext = 0;
        }
        if (_keptNext < kept.Items.Count)
        {
            var t = kept.Items[_keptNext++];
            Loaded(t, t.File ?? t.Path);
        }
    }

    private void LetUnusedTexturesGo()
    {
        if (_host.GetService<KeptTextures>() is { } kept)
            for (var i = 0; i < kept.Items.Count; i++)
            {
                var key = kept.Items[i].File ?? kept.Items[i].Path;
                if (_textureUsed.ContainsKey(key))
                    _textureUsed[key] = _frame;
            }
        _unused.Clear();
        foreach (var (key, used) in _textureUsed)
            if (_frame - used > UnusedTextureFrames)
                _unused.Add(key);
        foreach (var key in _unused)
        {
            var tex = _textures[key];
            _wrap.Remove(tex.Id);
            Raylib.UnloadTexture(tex);
            _textures.Remove(key);
            _textureUsed.Remove(key);
        }
    }

    /// <summary>A picture's average colour (white for the built-in ones), worked out once per file.</summary>
    private Vector3 MeanColour(Texture t)
    {
        var key = t.File ?? t.Path;
        if (_meanColours.TryGetValue(key, out var mean))
            return mean;
        mean = Vector3.One;
        if (t.File != null)
        {
            var image = Raylib.LoadImage(t.File);
            if (image.Width > 0 && image.Height > 0)
            {
                var colours = Raylib.LoadImageColors(image);
                var n = image.Width * image.Height;
                var sum = Vector3.Zero;
                for (var i = 0; i < n; i++)
                    sum += new Vector3(colours[i].R, colours[i].G, colours[i].B);
                Raylib.UnloadImageColors(colours);
                mean = sum / (n * 255f);
            }
            Raylib.UnloadImage(image);
        }
        _meanColours[key] = mean;
        return mean;
    }

    private Texture2D Load(Texture t)
    {
        if (t.File != null)
        {
            var loaded = Raylib.LoadTexture(t.File);
            if (Raylib.IsTextureValid(loaded))
                return loaded;
            _log.Warn($"texture {t.File} could not be loaded; drawn white");
        }
        Raylib_cs.Image img;
        if (t.Path == BuiltinTextures.Checker.Path)
            img = Raylib.GenImageChecked(64, 64, 8, 8, new Raylib_cs.Color(235, 225, 200, 255), new Raylib_cs.Color(150, 110, 80, 255));
        else if (t.Path == BuiltinTextures.Glow.Path)
            img = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        else
            img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            Raylib.UnloadTexture(t);
        _textures.Clear();
        foreach (var m in _models.Values)
            if (m is { } model)
                Raylib.UnloadModel(model);
        _models.Clear();
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_quad);
        _boxes.Dispose();
        foreach (var m in _instancedMeshes)
            Raylib.UnloadMesh(m);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_instanced);
        Raylib.UnloadShader(_flat);
        Raylib.UnloadShader(_sprite);
        if (_uiCache.Id != 0)
            Raylib.UnloadRenderTexture(_uiCache);
    }

    /// <summary>The lighting uniforms both lit shaders share, looked up once and set together each frame.</summary>
    private readonly struct LitUniforms(Shader shader)
    {
        private readonly Shader _shader = shader;
        private readonly int _ambient = Raylib.GetShaderLocation(shader, "ambient");
        private readonly int _sunDir = Raylib.GetShaderLocation(shader, "sunDir");
        private readonly int _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        private readonly int _lightCount = Raylib.GetShaderLocation(shader, "lightCount");
        private readonly int _lightPos = Raylib.GetShaderLocation(shader, "lightPos");
        private readonly int _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        private readonly int _lightRange = Raylib.GetShaderLocation(shader, "lightRange");

        public int Unlit { get; } = Raylib.GetShaderLocation(shader, "unlit");

        public void SetLighting(Vector3 ambient, Vector3 sunDir, Vector3 sunColor, Vector3* pos, Vector3* col, float* range, int count)
        {
            Raylib.SetShaderValue(_shader, _ambient, &ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _sunDir, &sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _sunColor, &sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _lightCount, &count, ShaderUniformDataType.Int);
            if (count == 0)
                return;
            Raylib.SetShaderValueV(_shader, _lightPos, pos, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValueV(_shader, _lightColor, col, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValueV(_shader, _lightRange, range, ShaderUniformDataType.Float, count);
        }
    }

    /// <summary>A shader's glass uniforms.</summary>
    private readonly struct GlassUniforms(Shader shader)
    {
        private readonly Shader _shader = shader;
        private readonly int _on = Raylib.GetShaderLocation(shader, "glassOn");
        private readonly int _eye = Raylib.GetShaderLocation(shader, "eye");
        private readonly int _center = Raylib.GetShaderLocation(shader, "glassCenter");
        private readonly int _normal = Raylib.GetShaderLocation(shader, "glassNormal");
        private readonly int _u = Raylib.GetShaderLocation(shader, "glassU");
        private readonly int _v = Raylib.GetShaderLocation(shader, "glassV");
        private readonly int _color = Raylib.GetShaderLocation(shader, "glassColor");
        private readonly int _share = Raylib.GetShaderLocation(shader, "glassShare");
        private readonly int _unlit = Raylib.GetShaderLocation(shader, "glassUnlit");
        private readonly int _add = Raylib.GetShaderLocation(shader, "glassAdd");

        /// <summary>Sets the face and turns the glass on.</summary>
        public void Set(in GlassFace f)
        {
            var eye = f.Eye;
            var center = f.Center;
            var normal = f.Normal;
            var u = f.U;
            var v = f.V;
            var color = f.Color;
            var share = f.Share;
            var unlit = f.Unlit;
            Raylib.SetShaderValue(_shader, _eye, &eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _center, &center, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _normal, &normal, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _u, &u, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _v, &v, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _color, &color, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _share, &share, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _unlit, &unlit, ShaderUniformDataType.Int);
            SetOn(true);
        }

        public void SetOn(bool on)
        {
            var value = on ? 1 : 0;
            Raylib.SetShaderValue(_shader, _on, &value, ShaderUniformDataType.Int);
        }

        /// <summary>An additive draw under the glass is dimmed by it and takes none of its colour.</summary>
        public void SetAdditive(bool additive)
        {
            var value = additive ? 1f : 0f;
            Raylib.SetShaderValue(_shader, _add, &value, ShaderUniformDataType.Float);
        }
    }
}

/// <summary>The face of the glass pane folded into a shader's draws (see the shaders' glass()).</summary>
internal readonly record struct GlassFace(Vector3 Eye, Vector3 Center, Vector3 Normal, Vector3 U, Vector3 V, Vector4 Color, float Share, int Unlit);

/// <summary>Milliseconds of one frame's drawing: collecting the scene, drawing it, laying out the interface, drawing it.</summary>
internal readonly record struct RendererTimes(double Collect, double Scene, double UiLayout, double UiDraw);
