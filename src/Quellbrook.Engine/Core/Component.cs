using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Quellbrook.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The host calls <see cref="Awake"/> when the component is
/// attached, <see cref="Start"/> before its first update, <see cref="Update"/> every frame while it is enabled
/// and its object active, and <see cref="OnDestroy"/> when it is removed at the end of a frame.
/// </summary>
// Delayed calls and animation events name a component's operations as text: every component keeps its methods
// through trimming so that they resolve by name in the native build too.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public GameHost Host => GameObject.Host;
    public string Name => GameObject.Name;
    public bool IsDestroyed { get; internal set; }
    internal bool Started { get; set; }
    internal long Order { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>True when the component takes part in the frame: enabled, on an active object, not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject != null && _gameObject.ActiveInHierarchy;

    public Vector3 Position
    {
        get => GameObject.Position;
        set => GameObject.Position = value;
    }

    public TimeService Time => Host.Time;

    internal bool IsAttached => _gameObject != null;

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal void InvokeAwake() => Awake();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeOnDestroy() => OnDestroy();

    protected virtual void Awake() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void OnDestroy() { }

    /// <summary>Called when the object (or an ancestor) is deactivated: its routines end, as they would when destroyed.</summary>
    internal void OnObjectDeactivated()
    {
        Host.Scheduler.StopRoutines(this);
        OnDisable();
    }

    protected virtual void OnDisable() { }

    // ---- delayed calls ----

    /// <summary>Calls the named parameterless operation of this component after <paramref name="seconds"/>.</summary>
    public void Invoke(string methodName, float seconds)
    {
        var method = ResolveMethod(methodName);
        Host.Scheduler.ScheduleCall(this, methodName, () => method.Invoke(this, null), seconds);
    }

    /// <summary>Calls one of this component's own operations after <paramref name="seconds"/>; cancel it by its name.</summary>
    public void Invoke(Action operation, float seconds)
    {
        if (operation.Target != this)
            throw new ArgumentException("Only the component's own operations can be delayed.", nameof(operation));
        Host.Scheduler.ScheduleCall(this, operation.Method.Name, operation, seconds);
    }

    public void CancelInvoke(string methodName) => Host.Scheduler.CancelCalls(this, methodName);

    public void CancelInvoke(Action operation) => Host.Scheduler.CancelCalls(this, operation.Method.Name);

    public void CancelInvoke() => Host.Scheduler.CancelCalls(this, null);

    public bool IsInvoking(string methodName) => Host.Scheduler.HasCall(this, methodName);

    public bool IsInvoking() => Host.Scheduler.HasCall(this, null);

    private static readonly Dictionary<(Type, string), MethodInfo> MethodCache = new();

    private MethodInfo ResolveMethod(string name)
    {
        var key = (GetType(), name);
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue(key, out var method))
            {
                method = GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                    ?? throw new MissingMethodException(GetType().Name, name);
                MethodCache[key] = method;
            }
            return method;
        }
    }

    /// <summary>Calls this component's parameterless operation of that name, when it has one (animation events).</summary>
    internal void ReceiveMessage(string name) =>
        GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.Invoke(this, null);

    // ---- routines ----

    /// <summary>Runs a routine that yields null (next frame), <see cref="WaitForSeconds"/>, a <see cref="Task"/>,
    /// <see cref="WaitUntil"/> or another routine.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Host.Scheduler.StartRoutine(this, routine);

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null)
            Host.Scheduler.StopRoutine(routine);
    }

    public void StopAllCoroutines() => Host.Scheduler.StopRoutines(this);

    // ---- lookups ----

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public GameObject? FindChild(string path) => GameObject.Find(path);

    public void Destroy(GameObject target) => Host.Destroy(target);

    public void Destroy(GameObject target, float seconds) => Host.Destroy(target, seconds);

    public void Destroy(Component target) => Host.DestroyComponent(target);
}
