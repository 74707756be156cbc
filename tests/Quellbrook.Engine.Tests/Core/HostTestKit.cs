/*
 * Keeps one list of hook calls, so that tests can check both their number and their order. An
 * entry is added before the test's own action runs, so it stays even if that action throws or
 * destroys the object.
 */
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.Core;

/// <summary>A component whose hooks record what the host did to it.</summary>
public sealed class Probe : Component
{
    public List<string> Calls { get; } = new();
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnUpdate { get; set; }

    protected override void Awake() => Calls.Add("awake");

    protected override void Start()
    {
        Calls.Add("start");
        OnStart?.Invoke(this);
    }

    protected override void Update()
    {
        Calls.Add("update");
        OnUpdate?.Invoke(this);
    }

    protected override void OnDestroy() => Calls.Add("destroy");

    /// <summary>
    /// The frame number after the @ shows when a delayed call ran.
    /// </summary>
    public void Ping() => Calls.Add($"ping@{Host.Time.FrameCount}");

    public void Pong() => Calls.Add($"pong@{Host.Time.FrameCount}");
}
