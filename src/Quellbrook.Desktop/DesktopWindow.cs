using System.Numerics;
using Quellbrook.Engine;
using Raylib_cs;

namespace Quellbrook.Desktop;

/// <summary>
/// The window and its loop: the 9 : 16 play area letterboxed in a resizable window, mouse and keyboard into the
/// host's input, and one drawn frame per loop at 60 frames per second. The game advances in whole steps of 1/60 s:
/// as many as the real time since the last frame owes (zero, one or several, at most <see cref="MaxStepsPerFrame"/>
/// after a stall), so a battle played by hand is the same battle a replay plays headless. With --fixed-step every
/// frame is one step, however long it took.
/// </summary>
internal sealed class DesktopWindow
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The smallest window, and so the smallest play area, whose text can still be read.</summary>
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    /// <summary>raylib's messages from this level up reach the terminal.</summary>
    internal const TraceLogLevel LogLevel = TraceLogLevel.Warning;

    private readonly GameHost _host;
    private readonly DesktopOptions _options;
    private readonly ScriptedInput? _script;
    private readonly WindowEvents _events = new();
    private Vector2 _lastMouse = new(float.NaN);
    private X11Events? _windowEvents;
    private bool _cursorInside;
    private readonly KeyboardPointer _keysAndPad = new();
    private WindowPlacement? _placement;
    private ReplayViewer? _viewer;
    private readonly Random _jitter = new();

    /// <summary>One step of the game: 1/60 s.</summary>
    public const double StepSeconds = 1.0 / 60.0;

    /// <summary>Steps one frame may catch up; time owed beyond them (a stall, a dragged window) is let go.</summary>
    public const int MaxStepsPerFrame = 6;

    /// <summary>A replay watched from the start (--replay): leaving it ends the run.</summary>
    public Quellbrook.Contracts.Replays.ReplayDocument? StartReplay { get; init; }

    /// <summary>The player's stage a watched replay plays, looked up where the game keeps them.</summary>
    public Func<Quellbrook.Contracts.Replays.ReplayDocument, Quellbrook.Contracts.Levels.CustomLevel?>? LevelOf { get; init; }

    public DesktopWindow(GameHost host, DesktopOptions options, ScriptedInput? script)
    {
        _host = host;
        _options = options;
        _script = script;
    }

    /// <summary>The time from process start to the first drawn frame, once there was one.</summary>
    public TimeSpan? FirstFrameAt { get; private set; }

    /// <summary>Runs once, after the window opened and before the first step (the game service's hand-over).</summary>
    public Action? BeforeFirstFrame { get; init; }

    /// <summary>Frames per second the loop is held to; 0 runs as fast as it can (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Told each frame's time in milliseconds, from reading input to the end of drawing.</summary>
    public Action<double>? FrameTimed { get; init; }

    /// <summary>Frames of the start (fonts, textures, the first shaders) left out of the longest frame.</summary>
    private const int SettledFrames = 60;

    /// <summary>Told each frame's breakdown (benchmarks): where the frame's time went.</summary>
    public Action<FramePhases>? PhasesTimed { get; init; }

    /// <summary>Told every <see cref="CountFrames"/> frames what the game holds (the memory log).</summary>
    public Action<GameCounts>? CountsTaken { get; init; }

    private const int CountFrames = 600;

    // The picture of the task bar and the window switcher under X11 (Wayland desktops take the desktop entry's).
    private unsafe void SetIcon()
    {
        if (_host.Resources.FindFile(IconPath, [".png"]) is not { } file)
            return;
        var image = Raylib.LoadImage(file);
        if (image.Data == null)
            return;
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    private const string IconPath = "Icons/quellbrook_64";

    /// <summary>Benchmarks only: the renderer's pass timing (see <see cref="RaylibRenderer.PassOf"/>).</summary>
    public Func<Component, string>? PassOf { get; init; }

    public Action<string, double>? PassTimed { get; init; }

    /// <summary>Asked now and then whether another copy wants this window in front.</summary>
    public Func<bool>? RaiseRequested { get; init; }

    /// <summary>Frames between two looks at <see cref="RaiseRequested"/>.</summary>
    private const int RaiseCheckFrames = 30;

    public int Run()
    {
        NativeMemory.Tune();
        NativeMemory.CapRasteriserThreads();
        Raylib.SetTraceLogLevel(LogLevel);
        // No multisampling: the scene is drawn unsampled anyway, and a 4× window only made presenting slower and bigger.
        // Always running: raylib otherwise waits for events while the window is minimised, and a signal, the
        // window manager's close or another copy's request would go unanswered until it is restored.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        _placement = new WindowPlacement(Quellbrook.Game.Profile.PlayerProfile.Of(_host), _options);
        var (width, height) = _placement.OpeningSize(_options);
        Raylib.InitWindow(width, height, "Quellbrook");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("quellbrook: the window could not be opened (no display or no OpenGL 3.3).");
            return 1;
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        _placement.Restore();
        SetIcon();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(TargetFps);
        _windowEvents = X11Events.Open(_events, out var eventsFailure);
        if (_windowEvents == null)
            _host.Log.Warn($"window events unavailable ({eventsFailure}): the mouse and keys are polled once per frame");
        _host.Input.ClipboardReader = () => Raylib.GetClipboardText_() ?? "";
        var fonts = new RaylibFonts(_host.Log, _host.GetService<ITextMetrics>() as TrueTypeMetrics);
        _host.SetService<ITextMetrics>(fonts);
        var audio = RaylibAudio.TryOpen(_host.Log);
        _host.Audio = audio;
        var renderer = new RaylibRenderer(_host, fonts) { PassOf = PassOf, PassTimed = PassTimed };
        RenderTexture2D target = default;
        var frame = 0;
        BeforeFirstFrame?.Invoke();
        if (StartReplay != null)
            _viewer = new ReplayViewer(StartReplay, fonts, LevelOf?.Invoke(StartReplay), Translations.Of(_host).Language);
        try
        {
            var watch = new System.Diagnostics.Stopwatch();
            var realTime = System.Diagnostics.Stopwatch.StartNew();
            var lastTime = 0.0;
            var owed = StepSeconds;
            var framesStill = 0;
            // The longest frame once the start is behind: a frame that takes long is a window that stopped drawing.
            var longest = (Ms: 0.0, Frame: 0);
            var lastDirect = false;
            while (!Raylib.WindowShouldClose() && !_host.QuitRequested)
            {
                watch.Restart();
                var area = PlayArea();
                _host.Screen.Width = (int)area.Width;
                _host.Screen.Height = (int)area.Height;
                if (_viewer != null)
                    ReadViewerInput(area);
                else
                    ReadInput(area, _host.Input);
                _placement.Follow();
                var steps = 1;
                if (!_options.FixedStep)
                {
                    var now = realTime.Elapsed.TotalSeconds;
                    owed += now - lastTime;
                    lastTime = now;
                    steps = (int)Math.Floor(owed / StepSeconds + 1e-9);
                    owed -= steps * StepSeconds;
                    if (steps > MaxStepsPerFrame)
                    {
                        steps = MaxStepsPerFrame;
                        owed = 0;
                    }
                }
                var stepStart = watch.Elapsed.TotalMilliseconds;
                if (_viewer != null)
                {
                    _viewer.Advance(steps);
                    _host.MakeCurrent();
                }
                else
                {
                    for (var s = 0; s < steps && !_host.QuitRequested; s++)
                    {
                        _script?.Feed((int)_host.Time.FrameCount, _host);
                        _host.Step();
                    }
                }
                FollowReplays(fonts);
                audio?.Update();
                var drawStart = watch.Elapsed.TotalMilliseconds;
                double presentStart;
                if (_viewer != null)
                {
                    DrawViewer(ref target, area);
                    presentStart = watch.Elapsed.TotalMilliseconds;
                    framesStill = 0;
                    lastDirect = false;
                }
                else
                {
                    var direct = _options.ScreenshotPath == null && area.X == 0 && area.Y == 0
                        && (int)area.Width == Raylib.GetScreenWidth() && (int)area.Height == Raylib.GetScreenHeight();
                    // A frame that would look exactly as the one on screen is not drawn again; the screen is still
                    // refreshed now and then, in case the window system lost what it showed.
                    var still = renderer.Prepare((int)area.Width, (int)area.Height) && direct == lastDirect && framesStill < RefreshFrames;
                    lastDirect = direct;
                    if (still)
                    {
                        framesStill++;
                        renderer.Skip();
                        presentStart = watch.Elapsed.TotalMilliseconds;
                        Raylib.PollInputEvents();
                        WaitForNextFrame(watch);
                    }
                    // When the play area fills the window, draw straight into it: an off-screen pass and its copy cost
                    // as much as the scene. Letterboxed windows and screenshot runs keep the off-screen target.
                    else if (direct)
                    {
                        framesStill = 0;
                        Raylib.BeginDrawing();
                        renderer.Draw((int)area.Width, (int)area.Height);
                        presentStart = watch.Elapsed.TotalMilliseconds;
                        Raylib.EndDrawing();
                    }
                    else
                    {
                        if (target.Texture.Width != (int)area.Width || target.Texture.Height != (int)area.Height)
                        {
                            if (target.Id != 0)
                                Raylib.UnloadRenderTexture(target);
                            target = Raylib.LoadRenderTexture((int)area.Width, (int)area.Height);
                            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                        }
                        framesStill = 0;
                        Raylib.BeginTextureMode(target);
                        renderer.Draw((int)area.Width, (int)area.Height);
                        Raylib.EndTextureMode();
                        presentStart = watch.Elapsed.TotalMilliseconds;
                        Raylib.BeginDrawing();
                        Raylib.ClearBackground(Raylib_cs.Color.Black);
                        // Copied, not blended: blending into the target left its alpha below 1 wherever something
                        // translucent was drawn (every glyph's edge), and blending that over black drew dark rims round
                        // text in every letterboxed or resized window.
                        Rlgl.DisableColorBlend();
                        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), area, Vector2.Zero, 0,
                            Raylib_cs.Color.White);
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.EnableColorBlend();
                        Raylib.EndDrawing();
                    }
                }
                if (_options.FrameJitterMs > 0)
                    Thread.Sleep(_jitter.Next(_options.FrameJitterMs + 1));
                CollectYoung();
                var total = watch.Elapsed.TotalMilliseconds;
                FrameTimed?.Invoke(total);
                if (frame >= SettledFrames && total > longest.Ms)
                    longest = (total, frame);
                PhasesTimed?.Invoke(new FramePhases(total, stepStart, drawStart - stepStart, renderer.Times, total - presentStart));
                if (FirstFrameAt == null)
                {
                    FirstFrameAt = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                    _host.Log.Info($"first frame {FirstFrameAt.Value.TotalMilliseconds:0} ms after process start");
                }
                if (RaiseRequested != null && frame % RaiseCheckFrames == 0 && RaiseRequested())
                    BringForward();
                if (CountsTaken != null && frame % CountFrames == 0)
                    CountsTaken(Count(renderer, fonts));
                frame++;
                if (_options.Frames is { } n && frame >= n)
                    break;
            }
            if (frame > SettledFrames)
                _host.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"longest frame {longest.Ms:0.0} ms (frame {longest.Frame} of {frame})"));
            if (_options.ScreenshotPath != null)
                SaveScreenshot(target, _options.ScreenshotPath);
            _host.Log.Info($"window: {frame} frames shown, {_host.Time.FrameCount} steps of the game");
        }
        finally
        {
            _viewer?.Dispose();
            _viewer = null;
            _host.MakeCurrent();
            _placement.Keep();
            renderer.Dispose();
            fonts.Dispose();
            if (target.Id != 0)
                Raylib.UnloadRenderTexture(target);
            audio?.Dispose();
            _host.Audio = null;
            _host.SetService<ITextMetrics>(HeadlessTextMetrics.Instance);
            _windowEvents?.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    private void BringForward()
    {
        _host.Log.Info("another copy was started on this profile: the window comes forward");
        if (Raylib.IsWindowMinimized())
            Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    private GameCounts Count(RaylibRenderer renderer, RaylibFonts fonts)
    {
        var objects = 0;
        var particles = 0;
        var stack = new Stack<GameObject>(_host.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            objects++;
            foreach (var c in o.Components)
                if (c is ParticleSystem ps)
                    particles += ps.particleCount;
            foreach (var child in o.Children)
                stack.Push(child);
        }
        var (textures, models, items) = renderer.Held;
        return new GameCounts(_host.Scenes.CurrentScene ?? "", objects, particles, items, textures, fonts.LoadedSizes.Count, fonts.AtlasBytes() / 1048576.0, models);
    }

    /// <summary>Bytes the game may allocate before the young generation is collected.</summary>
    private const long YoungBudget = 2 * 1024 * 1024;

    private long _collectedAt;

    /// <summary>Frames between trims of the C heap when the game allocates too little to reach the budget.</summary>
    private const int TrimFrames = 600;

    private int _framesSinceTrim;

    /// <summary>
    /// Collects the young generation once the frames have allocated <see cref="YoungBudget"/>. The runtime's own
    /// budget grows with the processor's cache and let a battle's few kilobytes a frame pile up to tens of megabytes
    /// before the first collection; with almost nothing surviving, a collection this small takes well under a
    /// millisecond. The C heap is trimmed at the same moments.
    /// </summary>
    private void CollectYoung()
    {
        var allocated = GC.GetTotalAllocatedBytes();
        if (allocated - _collectedAt < YoungBudget)
        {
            // A steady battle now allocates a few hundred bytes a frame, minutes per budget; what the driver freed
            // (a busier field's draw lists, a shader compiled for a first effect) is still handed back every ten seconds.
            if (++_framesSinceTrim >= TrimFrames)
            {
                _framesSinceTrim = 0;
                NativeMemory.Trim();
            }
            return;
        }
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        _collectedAt = GC.GetTotalAllocatedBytes();
        _framesSinceTrim = 0;
        NativeMemory.Trim();
    }

    /// <summary>Frames a still screen may go without being drawn again.</summary>
    private const int RefreshFrames = 30;

    /// <summary>Holds the loop to its frame rate when a frame was not drawn (drawing's end does it otherwise).</summary>
    private void WaitForNextFrame(System.Diagnostics.Stopwatch watch)
    {
        if (TargetFps <= 0)
            return;
        var left = 1.0 / TargetFps - watch.Elapsed.TotalSeconds;
        if (left > 0)
            Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>The largest 9 : 16 rectangle centred in the window.</summary>
    private static Rectangle PlayArea()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var aw = MathF.Min(w, MathF.Floor(h * 9f / 16f));
        var ah = MathF.Min(h, MathF.Floor(aw * 16f / 9f));
        return new Rectangle(MathF.Floor((w - aw) / 2), MathF.Floor((h - ah) / 2), Math.Max(1, aw), Math.Max(1, ah));
    }

    /// <summary>Opens a replay the game asked for, and closes the one watched when its bar's Leave was pressed.</summary>
    private void FollowReplays(RaylibFonts fonts)
    {
        if (_viewer is { LeaveRequested: true })
        {
            _viewer.Dispose();
            _viewer = null;
            _host.MakeCurrent();
            _lastMouse = new Vector2(float.NaN);
            if (StartReplay != null)
                _host.Quit();
            return;
        }
        if (_viewer == null && Quellbrook.Game.Replays.ReplayWatch.Take(_host) is { } doc)
        {
            try
            {
                _viewer = new ReplayViewer(doc, fonts, LevelOf?.Invoke(doc), Translations.Of(_host).Language);
            }
            catch (Quellbrook.Contracts.Replays.ReplayFormatException e)
            {
                _host.Log.Warn($"the replay cannot be watched: {e.Message}");
            }
            _host.MakeCurrent();
        }
    }

    /// <summary>
    /// Input while a replay is watched: the window's mouse and keys reach only the replay bar, never the replay's
    /// battle, which plays its recorded inputs alone.
    /// </summary>
    private void ReadViewerInput(Rectangle area)
    {
        var viewer = _viewer!;
        var scratch = new InputService();
        var target = new Vector2(viewer.Host.Screen.Width, viewer.Host.Screen.Height);
        var scale = new Vector2(target.X / area.Width, target.Y / area.Height);
        scratch.Queued += e =>
        {
            if (e.Type == PointerEventType.Down)
                viewer.Press(e.Position * scale, new Rectangle(0, 0, target.X, target.Y));
        };
        scratch.KeyQueued += viewer.Key;
        ReadInput(area, scratch, followFocus: false);
        _viewerMouse = (Raylib.GetMousePosition() - new Vector2(area.X, area.Y)) * scale;
    }

    private Vector2 _viewerMouse;

    /// <summary>The replay's host drawn at its own play area's size, the bar over it, then letterboxed into the window.</summary>
    private void DrawViewer(ref RenderTexture2D target, Rectangle area)
    {
        var viewer = _viewer!;
        var host = viewer.Host;
        int w = host.Screen.Width, h = host.Screen.Height;
        if (target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0)
                Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        host.MakeCurrent();
        viewer.Renderer.Prepare(w, h);
        Raylib.BeginTextureMode(target);
        viewer.Renderer.Draw(w, h);
        viewer.DrawOverlay(new Rectangle(0, 0, w, h), _viewerMouse);
        Raylib.EndTextureMode();
        _host.MakeCurrent();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), area, Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
    }

    private void ReadInput(Rectangle area, InputService input, bool followFocus = true)
    {
        var origin = new Vector2(area.X, area.Y);
        var mouse = Raylib.GetMousePosition() - origin;
        if (_windowEvents != null)
        {
            _windowEvents.Read(Raylib.GetMousePosition());
            // Read before the drain, which starts collecting afresh and forgets it.
            var toggle = _events.FullScreenToggled;
            _events.Drain(input, origin);
            if (toggle)
                Raylib.ToggleBorderlessWindowed();
        }
        if (mouse != _lastMouse && !float.IsNaN(_lastMouse.X))
            input.Move(mouse);
        _lastMouse = _keysAndPad.Read(input, origin, new Vector2(area.Width, area.Height), mouse, Raylib.GetFrameTime());
        var inside = Raylib.IsCursorOnScreen();
        if (_cursorInside && !inside)
            input.Leave();
        _cursorInside = inside;
        if (_windowEvents == null)
            PollButtonsAndKeys(input, mouse);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
            input.Wheel(mouse, wheel);
        PollEditingInput(input, mouse, polledButtons: _windowEvents == null);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            input.TypeText(char.ConvertFromUtf32(c));
        // A script or the autoplayer drives the game, not the person at the screen: a window left in the
        // background must not pause their battle (and a scripted run stays the same as its headless replay).
        if (_script != null || _options.Autoplay || !followFocus)
            return;
        // A minimised window keeps running but is away like an unfocused one: its battle pauses.
        var focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (focused != _host.HasFocus)
            _host.SetApplicationFocus(focused);
    }

    /// <summary>
    /// What the level editor takes beyond presses: the right button (polled only without window events, which keep
    /// a quick right click's press and release apart), undo and redo, files dropped on the window.
    /// </summary>
    private static void PollEditingInput(InputService input, Vector2 mouse, bool polledButtons)
    {
        if (polledButtons && Raylib.IsMouseButtonPressed(MouseButton.Right))
            input.PressSecondary(mouse);
        if (polledButtons && Raylib.IsMouseButtonReleased(MouseButton.Right))
            input.ReleaseSecondary(mouse);
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.Z))
            input.PressKey(shift ? Key.Redo : Key.Undo);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.Y))
            input.PressKey(Key.Redo);
        if (Raylib.IsFileDropped())
            input.DropFiles(Raylib.GetDroppedFiles());
    }

    /// <summary>The fallback without window events: a press and release within one frame are lost here.</summary>
    private void PollButtonsAndKeys(InputService input, Vector2 mouse)
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            input.Press(mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            input.Release(mouse);
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
            input.PressKey(Key.Paste);
        Map(KeyboardKey.Escape, Key.Escape);
        Map(KeyboardKey.Enter, Key.Enter);
        Map(KeyboardKey.KpEnter, Key.Enter);
        Map(KeyboardKey.Backspace, Key.Backspace, repeat: true);
        Map(KeyboardKey.Delete, Key.Delete, repeat: true);
        Map(KeyboardKey.Left, Key.Left, repeat: true);
        Map(KeyboardKey.Right, Key.Right, repeat: true);
        Map(KeyboardKey.Home, Key.Home);
        Map(KeyboardKey.End, Key.End);
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            input.PressKey(Key.F11);
            Raylib.ToggleBorderlessWindowed();
        }
    }

    private void Map(KeyboardKey from, Key to, bool repeat = false)
    {
        if (Raylib.IsKeyPressed(from) || (repeat && Raylib.IsKeyPressedRepeat(from)))
            _host.Input.PressKey(to);
    }

    private void SaveScreenshot(RenderTexture2D target, string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        // The screen has no alpha; the target's is only a by-product of blending.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        if (!Raylib.ExportImage(image, full))
            _host.Log.Error($"screenshot {full} could not be written");
        else
            _host.Log.Info($"screenshot written to {full}");
        Raylib.UnloadImage(image);
    }
}

/// <summary>One frame's time in milliseconds: input, host step, the renderer's parts, and presenting (swap).</summary>
internal readonly record struct FramePhases(double Total, double Input, double Step, RendererTimes Draw, double Present);
