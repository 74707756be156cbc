/*
 * Supplies the scene parts shared by the physics tests, and the recorder they read results from.
 * NewHost comes first, since the other builders create their objects in the host it returns. Box
 * and Ball put a ContactLog on each object, which Log fetches later, while Body suits only objects
 * that have a Rigidbody. Nothing here steps the host; the tests do that themselves.
 */
using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.Physics;

/// <summary>Builds physics scenes on a headless host: the battle's box, balls, boxes and volumes.</summary>
public static class PhysicsKit
{
    public static readonly Vector3 BattleGravity = new(0f, -98f, 0f);
    /// <summary>
    /// Full bounce and no friction: a hit reverses the speed along the normal and leaves the rest
    /// alone. Boxes and balls share this one instance, so changing it would affect them all.
    /// </summary>
    public static readonly PhysicMaterial Elastic = new(bounciness: 1f, friction: 0f);

    // Inside of the closed battle box.
    public const float MinX = -90f, MaxX = 90f, Floor = -10f, Ceiling = 110f, Near = -280f, Far = 0f;
    public const float WallThickness = 10f;

    /// <summary>
    /// The fixed clock and seed make runs repeatable. Leaving gravity out means BattleGravity, so a
    /// scene without gravity has to pass Vector3.Zero.
    /// </summary>
    public static GameHost NewHost(Vector3? gravity = null)
    {
        var host = new GameHost(new HostOptions { Clock = new FixedClock(), Seed = 1 });
        PhysicsWorld.Of(host).gravity = gravity ?? BattleGravity;
        return host;
    }

    public static GameObject Box(GameHost host, string name, Vector3 center, Vector3 size, bool trigger = false, bool kinematic = false)
    {
        var obj = host.CreateObject(name);
        obj.Position = center;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        box.material = Elastic;
        // Other boxes get no Rigidbody and stand still, so Body must not be used on them.
        if (kinematic)
            obj.AddComponent<Rigidbody>().isKinematic = true;
        obj.AddComponent<ContactLog>();
        return obj;
    }

    /// <summary>The floor, ceiling, side walls and both ends, all fully elastic.</summary>
    public static List<GameObject> ClosedBox(GameHost host)
    {
        const float t = WallThickness;
        var cx = (MinX + MaxX) / 2f;
        var cy = (Floor + Ceiling) / 2f;
        var cz = (Near + Far) / 2f;
        // Each slab is longer than the inside by one thickness at both ends, so neighbours overlap
        // and leave no gap at the corners: w = 180 + 20 = 200, h = 140, d = 300. Their centres lie
        // half a thickness outside, which puts the inner faces on the constants: the floor's
        // centre is at -15 and its top at -10.
        const float w = MaxX - MinX + 2 * t, h = Ceiling - Floor + 2 * t, d = Far - Near + 2 * t;
        return new List<GameObject>
        {
            Box(host, "Floor", new(cx, Floor - t / 2, cz), new(w, t, d)),
            Box(host, "Ceiling", new(cx, Ceiling + t / 2, cz), new(w, t, d)),
            Box(host, "WallLeft", new(MinX - t / 2, cy, cz), new(t, h, d)),
            Box(host, "WallRight", new(MaxX + t / 2, cy, cz), new(t, h, d)),
            Box(host, "FarEnd", new(cx, cy, Far + t / 2), new(w, h, t)),
            Box(host, "NearEnd", new(cx, cy, Near - t / 2), new(w, h, t)),
        };
    }

    /// <summary>A ball as the battle makes one: a unit sphere scaled to its diameter.</summary>
    public static GameObject Ball(GameHost host, Vector3 position, float diameter, Vector3 velocity, bool useGravity = true)
    {
        var obj = host.CreateObject("Ball");
        obj.Position = position;
        obj.LocalScale = new Vector3(diameter);
        var sphere = obj.AddComponent<SphereCollider>();
        // The scale multiplies this, so a diameter of 7 gives a radius of 3.5 in the world, and
        // changing LocalScale later resizes the ball.
        sphere.radius = 0.5f;
        sphere.material = Elastic;
        var rb = obj.AddComponent<Rigidbody>();
        rb.useGravity = useGravity;
        rb.velocity = velocity;
        obj.AddComponent<ContactLog>();
        return obj;
    }

    /// <summary>
    /// The ! only quiets the compiler. An object without a Rigidbody yields null, and the caller
    /// fails on first use.
    /// </summary>
    public static Rigidbody Body(this GameObject obj) => obj.GetComponent<Rigidbody>()!;

    public static ContactLog Log(this GameObject obj) => obj.GetComponent<ContactLog>()!;
}

/// <summary>Records every physics callback its object hears; optional hooks act on them.</summary>
public sealed class ContactLog : Component, ICollisionEnterHandler, ICollisionExitHandler, ITriggerEnterHandler, ITriggerExitHandler
{
    public List<Collision> Enters { get; } = new();
    public List<Collision> Exits { get; } = new();
    public List<Collider> TriggerEnters { get; } = new();
    public List<Collider> TriggerExits { get; } = new();
    /// <summary>
    /// Called for solid contacts and trigger entries alike, with the other object as second
    /// argument; exits do not call it.
    /// </summary>
    public Action<ContactLog, GameObject>? OnEnter { get; set; }

    public void OnCollisionEnter(Collision collision)
    {
        // Recorded before the hook runs, so the entry is kept even when the hook destroys one of
        // the objects.
        Enters.Add(collision);
        OnEnter?.Invoke(this, collision.gameObject);
    }

    public void OnCollisionExit(Collision collision) => Exits.Add(collision);

    public void OnTriggerEnter(Collider other)
    {
        TriggerEnters.Add(other);
        OnEnter?.Invoke(this, other.GameObject);
    }

    public void OnTriggerExit(Collider other) => TriggerExits.Add(other);

    /// <summary>
    /// Empties the four lists but leaves OnEnter set, so one ball can serve many throws.
    /// </summary>
    public void Clear()
    {
        Enters.Clear();
        Exits.Clear();
        TriggerEnters.Clear();
        TriggerExits.Clear();
    }
}
