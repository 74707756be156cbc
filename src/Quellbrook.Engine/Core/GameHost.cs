using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// The frame loop and its services. One frame, in this order:
/// 1. input: a press is offered to the interface toolkit first; otherwise the main camera's ray finds the pressed collider;
/// 2. physics in fixed sub-steps, with first-contact and trigger callbacks on both sides;
/// 3. updates of active components (Start runs before a component's first update);
/// 4. delayed calls that are due, then routines that are due to resume;
/// 5. objects destroyed during the frame are removed (their pending calls and routines go with them);
/// 6. <see cref="FrameEnded"/>: the desktop renderer draws; drawing changes no state.
/// A scene change asked for during a frame takes place at the start of the next one.
/// </summary>
public sealed class GameHost
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<(GameObject Target, double Due)> _timedDestroys = new();
    private readonly Dictionary<Type, object> _services = new();
    private long _nextObjectId;
    private long _componentOrder;
    private bool _hasFocus = true;

    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Clock = options.Clock;
        WallClock = options.WallClock;
        Log = options.Log ?? new Logger();
        Random = new GameRandom(options.Seed);
        Scheduler = new Scheduler(Time, ReportError);
        Resources = new ResourceService(options.AssetsRoot ?? ResourceService.LocateAssets(), Log);
        DataDirectory = options.DataDirectory == null ? null : DataPaths.Resolve(options.DataDirectory);
        if (DataDirectory != null)
        {
            Prefs = new PreferenceStore(DataDirectory, Log);
            Credentials = new CredentialStore(DataDirectory, Log);
        }
        else
        {
            Prefs = new PreferenceStore(Log);
            Credentials = new CredentialStore(Log);
        }
        Current = this;
    }

    [ThreadStatic]
    private static GameHost? _current;

    /// <summary>
    /// The host whose frame runs on this thread. The game's static accessors read their state through it, so two
    /// hosts (two tests in parallel, the game and a replay) never share a thing. Set by the constructor and by
    /// every <see cref="Step"/>; code driving two hosts on one thread switches with <see cref="MakeCurrent"/>.
    /// </summary>
    public static GameHost? Current
    {
        get => _current;
        set => _current = value;
    }

    /// <summary>Makes this host the current one on this thread.</summary>
    public GameHost MakeCurrent()
    {
        _current = this;
        return this;
    }

    public IClock Clock { get; }
    public IWallClock WallClock { get; }
    public Logger Log { get; }
    public TimeService Time { get; } = new();
    public GameRandom Random { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; } = new();
    public ResourceService Resources { get; }
    public PreferenceStore Prefs { get; }
    public CredentialStore Credentials { get; }
    public InputService Input { get; } = new();
    public ScreenService Screen { get; } = new();
    public string? DataDirectory { get; }
    public IPhysicsSystem? Physics { get; set; }
    public IAudioBackend? Audio { get; set; }
    public List<IPointerConsumer> PointerConsumers { get; } = new();
    public bool HasFocus => _hasFocus;
    // Set from a signal handler's thread too.
    private volatile bool _quitRequested;

    public bool QuitRequested => _quitRequested;
    public int ErrorCount { get; private set; }

    /// <summary>Raised when the window gains or loses focus, before the components hear of it.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised at the end of every frame, after destroyed objects are gone.</summary>
    public event Action? FrameEnded;

    public IReadOnlyList<GameObject> Roots => _roots;

    public Camera? MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled)
                    continue;
                if (c.GameObject.Tag == "MainCamera")
                    return c;
                any ??= c;
            }
            return any;
        }
    }

    public IReadOnlyList<Camera> Cameras => _cameras;

    // ---- services (platform bridges added by later layers) ----

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The host's one instance of <typeparamref name="T"/>, made on first use: state that belongs to this host.</summary>
    public T State<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s))
            return (T)s;
        var made = new T();
        _services[typeof(T)] = made;
        return made;
    }

    // ---- objects ----

    internal long NextObjectId() => ++_nextObjectId;

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var obj = new GameObject(this, name);
        if (parent != null)
            obj.SetParent(parent);
        else
            _roots.Add(obj);
        return obj;
    }

    /// <summary>Copies a template under <paramref name="parent"/> at local scale 1 and the local origin.</summary>
    public GameObject Instantiate(Prefab prefab, GameObject? parent = null)
    {
        var obj = CreateObject(prefab.Name, parent);
        prefab.Build(obj);
        obj.LocalScale = Vector3.One;
        return obj;
    }

    public GameObject Instantiate(Prefab prefab, GameObject? parent, Vector3 localPosition)
    {
        var obj = Instantiate(prefab, parent);
        obj.LocalPosition = localPosition;
        return obj;
    }

    internal void AddRoot(GameObject obj)
    {
        if (!_roots.Contains(obj))
            _roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    /// <summary>Finds an active object by name (or slash path from a root) anywhere in the scene.</summary>
    public GameObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash > 0)
        {
            var rootName = nameOrPath[..slash];
            foreach (var r in _roots)
                if (r.Name == rootName && !r.DestroyRequested)
                {
                    var found = r.Find(nameOrPath[(slash + 1)..]);
                    if (found != null)
                        return found;
                }
            return null;
        }
        foreach (var r in _roots)
        {
            if (r.DestroyRequested)
                continue;
            if (r.Name == nameOrPath)
                return r;
            var found = r.FindDeep(nameOrPath);
            if (found != null)
                return found;
        }
        return null;
    }

    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var c in _components.ToArray())
            if (c is T t && !c.IsDestroyed)
                yield return t;
    }

    public T? FindFirst<T>() where T : class => FindAll<T>().FirstOrDefault();

    /// <summary>The object (a root) and its children stay when the scene changes.</summary>
    public void KeepAcrossScenes(GameObject obj)
    {
        var root = obj;
        while (root.Parent != null)
            root = root.Parent;
        root.SurvivesSceneChange = true;
    }

    /// <summary>Removes the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject? target)
    {
        if (target == null || target.IsDestroyed)
            return;
        target.DestroyRequested = true;
        _destroyRequested = true;
        foreach (var d in target.Descendants())
            d.DestroyRequested = true;
    }

    public void Destroy(GameObject? target, float seconds)
    {
        if (target == null)
            return;
        if (seconds <= 0f)
            Destroy(target);
        else
            _timedDestroys.Add((target, Time.TimeAsDouble + seconds));
    }

    public void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
            return;
        RemoveComponentNow(component);
        component.GameObject.RemoveComponent(component);
    }

    internal void RegisterComponent(Component c)
    {
        c.Order = ++_componentOrder;
        _components.Add(c);
    }

    internal void RegisterCamera(Camera c) => _cameras.Add(c);

    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);

    private void RemoveComponentNow(Component c)
    {
        c.IsDestroyed = true;
        Scheduler.DropOwner(c);
        try
        {
            c.InvokeOnDestroy();
        }
        catch (Exception e)
        {
            ReportError(e, $"{c.GetType().Name}.OnDestroy");
        }
        _components.Remove(c);
    }

    private void DestroyNow(GameObject obj)
    {
        foreach (var child in obj.Children.ToArray())
            DestroyNow(child);
        foreach (var c in obj.Components.ToArray())
            if (!c.IsDestroyed)
                RemoveComponentNow(c);
        obj.IsDestroyed = true;
        obj.DestroyRequested = true;
    }

    private bool _destroyRequested;

    private void RemoveDestroyed()
    {
        var now = Time.TimeAsDouble;
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].Due <= now + 1e-9)
            {
                Destroy(_timedDestroys[i].Target);
                _timedDestroys.RemoveAt(i);
            }
        }
        // Most frames destroy nothing: walking (and copying) every object's children then found nothing to sweep.
        if (!_destroyRequested)
            return;
        _destroyRequested = false;
        foreach (var root in _roots.ToArray())
            Sweep(root);
        _timedDestroys.RemoveAll(t => t.Target.IsDestroyed);
    }

    private void Sweep(GameObject obj)
    {
        if (obj.DestroyRequested)
        {
            DestroyNow(obj);
            if (obj.Parent != null)
                obj.Parent.DetachChild(obj);
            else
                _roots.Remove(obj);
            return;
        }
        foreach (var child in obj.Children.ToArray())
            Sweep(child);
    }

    // ---- the frame ----

    public void Step()
    {
        Current = this;
        OpenPendingScene();
        Time.Advance(Clock.NextFrameSeconds());
        HandleInput();
        if (Physics != null)
        {
            try
            {
                Physics.Step(Time.deltaTime);
            }
            catch (Exception e)
            {
                ReportError(e, "physics step");
            }
        }
        UpdateComponents();
        RunPosted();
        Scheduler.RunDue();
        RemoveDestroyed();
        FrameEnded?.Invoke();
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !QuitRequested; i++)
            Step();
    }

    /// <summary>Steps for this many seconds of frames (clock time, so a paused game does not hold it up forever).</summary>
    public void RunSeconds(double seconds)
    {
        var end = Time.UnscaledTimeAsDouble + seconds - 1e-9;
        while (Time.UnscaledTimeAsDouble < end && !QuitRequested)
            Step();
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    public void Quit() => _quitRequested = true;

    private bool _shutDown;

    /// <summary>
    /// The app is ending (the window closed, a signal, the last frame of a run): every live component that asked is
    /// told once, so what it holds in memory is saved as it would be on the way out through the game.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown)
            return;
        _shutDown = true;
        _quitRequested = true;
        foreach (var c in _components.ToArray())
        {
            if (c is IApplicationQuitHandler handler && !c.IsDestroyed)
            {
                try
                {
                    handler.OnApplicationQuit();
                }
                catch (Exception e)
                {
                    ReportError(e, $"{c.GetType().Name}.OnApplicationQuit");
                }
            }
        }
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();

    /// <summary>
    /// Hands work from another thread (a finished web request, a platform notification) to the frame loop: it
    /// runs in step 4 of the next frame, before delayed calls and routines.
    /// </summary>
    public void Post(Action action) => _posted.Enqueue(action);

    private void RunPosted()
    {
        var count = _posted.Count;
        while (count-- > 0 && _posted.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                ReportError(e, "posted work");
            }
        }
    }

    private void OpenPendingScene()
    {
        var build = Scenes.TakePending(out var name);
        if (build == null)
            return;
        foreach (var root in _roots.ToArray())
        {
            if (root.SurvivesSceneChange)
                continue;
            DestroyNow(root);
            _roots.Remove(root);
        }
        _timedDestroys.RemoveAll(t => t.Target.IsDestroyed);
        GetService<KeptTextures>()?.Clear();
        Scenes.CurrentScene = name;
        try
        {
            build(this);
        }
        catch (Exception e)
        {
            ReportError(e, $"building scene {name}");
        }
        Scenes.RaiseOpened(name);
    }

    private void HandleInput()
    {
        Input.BeginFrame();
        while (Input.NextPointer(out var e))
        {
            var consumed = false;
            foreach (var consumer in PointerConsumers.ToArray())
            {
                try
                {
                    if (consumer.HandlePointer(e))
                    {
                        consumed = true;
                        break;
                    }
                }
                catch (Exception ex)
                {
                    ReportError(ex, "interface pointer handling");
                    consumed = true;
                    break;
                }
            }
            Input.Settle(e, consumed);
            if (consumed || e.Type != PointerEventType.Down || e.Button != PointerButton.Primary)
                continue;
            var camera = MainCamera;
            if (camera == null || Physics == null)
                continue;
            var ray = camera.ScreenPointToRay(e.Position);
            if (!Physics.Raycast(ray, camera.FarClip, out var hit))
                continue;
            if (!hit.Target.ActiveInHierarchy || hit.Target.DestroyRequested)
                continue;
            foreach (var handler in hit.Target.GetComponents<IPointerDownHandler>().ToArray())
            {
                if (handler is Component { IsActiveAndEnabled: false })
                    continue;
                try
                {
                    handler.OnPointerDown(new PointerHit(e.Position, ray, hit.Point, hit.Target));
                }
                catch (Exception ex)
                {
                    ReportError(ex, $"{handler.GetType().Name}.OnPointerDown");
                }
            }
        }
        // Keys after the pointer: a click and a key in one frame act in the order a player made them.
        try
        {
            GetService<UiSystem>()?.HandleKeys();
        }
        catch (Exception ex)
        {
            ReportError(ex, "interface key handling");
        }
    }

    // Reused each frame: a fresh copy of the component list every frame was most of what a battle allocated.
    private Component[] _updating = [];

    private void UpdateComponents()
    {
        var count = _components.Count;
        if (_updating.Length < count)
            _updating = new Component[Math.Max(count, _updating.Length * 2)];
        _components.CopyTo(_updating);
        for (var i = 0; i < count; i++)
        {
            var c = _updating[i];
            if (!c.IsActiveAndEnabled || c.GameObject.DestroyRequested)
                continue;
            try
            {
                if (!c.Started)
                {
                    c.Started = true;
                    c.InvokeStart();
                    if (!c.IsActiveAndEnabled)
                        continue;
                }
                c.InvokeUpdate();
            }
            catch (Exception e)
            {
                ReportError(e, $"{c.GetType().Name} on '{c.GameObject.Name}'");
            }
        }
        Array.Clear(_updating, 0, count);
    }

    /// <summary>Tells the components that asked that the window gained or lost focus.</summary>
    public void SetApplicationFocus(bool hasFocus)
    {
        if (_hasFocus == hasFocus)
            return;
        _hasFocus = hasFocus;
        FocusChanged?.Invoke(hasFocus);
        foreach (var c in _components.ToArray())
        {
            if (c is IApplicationFocusHandler handler && !c.IsDestroyed)
            {
                try
                {
                    handler.OnApplicationFocus(hasFocus);
                }
                catch (Exception e)
                {
                    ReportError(e, $"{c.GetType().Name}.OnApplicationFocus");
                }
            }
        }
    }

    /// <summary>A failure inside one component is logged and the frame goes on: one broken widget must not stop the game.</summary>
    public void ReportError(Exception e, string where)
    {
        ErrorCount++;
        Log.Error($"{where}: {e}");
    }
}
