/*
 * Builds the BattleLayout scene from game objects and colliders, then steps only the host's
 * PhysicsWorld, not the host as a whole. All colliders share one elastic material; bricks are
 * triggers carrying a TurnBack component, which reverses a ball that enters. For each frame the
 * caller runs MoveMonsters and then Step. Contacts reads a static counter, so it is shared by all
 * instances.
 */
using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Bench.Physics;

/// <summary>The layout on the host's physics service, with bricks that turn balls back as the battle's do.</summary>
public sealed class OurWorld
{
    private readonly GameHost _host;
    private readonly PhysicsWorld _physics;
    private readonly List<GameObject> _monsters = new();

    public OurWorld()
    {
        _host = new GameHost(new HostOptions { Clock = new FixedClock(), Seed = 1 });
        _physics = PhysicsWorld.Of(_host);
        _physics.gravity = BattleLayout.Gravity;
        var elastic = new PhysicMaterial(1f, 0f);
        foreach (var (center, size) in BattleLayout.Walls())
            Box("Wall", center, size, elastic);
        for (var i = 0; i < 10; i++)
        {
            var monster = Box("Monster", BattleLayout.Monster(i, 0), BattleLayout.MonsterSize, elastic);
            monster.AddComponent<Rigidbody>().isKinematic = true;
            _monsters.Add(monster);
        }
        foreach (var brick in BattleLayout.Bricks())
        {
            var obj = Box("Brick", brick, BattleLayout.BrickSize, elastic);
            obj.GetComponent<BoxCollider>()!.isTrigger = true;
            obj.AddComponent<TurnBack>();
        }
        for (var i = 0; i < 4; i++)
        {
            var (position, velocity) = BattleLayout.Ball(i);
            var ball = _host.CreateObject("Ball");
            ball.Position = position;
            // The collider's own size is not set; the diameter of 7 reaches it through the
            // object's scale.
            ball.LocalScale = new Vector3(BattleLayout.BallDiameter);
            var sphere = ball.AddComponent<SphereCollider>();
            sphere.material = elastic;
            ball.AddComponent<Rigidbody>().velocity = velocity;
        }
    }

    public int Contacts => TurnBack.Count;

    /// <summary>
    /// List index i is also the layout's monster number, because the constructor added the monsters
    /// in that order.
    /// </summary>
    public void MoveMonsters(int frame)
    {
        for (var i = 0; i < _monsters.Count; i++)
            _monsters[i].GetComponent<Rigidbody>()!.MovePosition(BattleLayout.Monster(i, frame));
    }

    public void Step(float dt) => _physics.Step(dt);

    /// <summary>
    /// The query is lazy: it finds the balls by name and reads their positions when enumerated, not
    /// when called.
    /// </summary>
    public IEnumerable<Vector3> BallPositions() => _host.Roots.Where(r => r.Name == "Ball").Select(r => r.Position);

    private GameObject Box(string name, Vector3 center, Vector3 size, PhysicMaterial material)
    {
        var obj = _host.CreateObject(name);
        obj.Position = center;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.material = material;
        return obj;
    }

    private sealed class TurnBack : Component, ITriggerEnterHandler
    {
        public static int Count;

        public void OnTriggerEnter(Collider other)
        {
            // The pattern also fails on null, so colliders without a rigidbody are ignored along
            // with the kinematic monsters.
            if (other.attachedRigidbody is not { isKinematic: false } rb)
                return;
            Count++;
            var v = rb.velocity;
            // A ball entering at z speed 240 leaves at -240; one already moving towards negative z
            // is counted but keeps its velocity.
            if (v.Z > 0f)
                rb.velocity = v with { Z = -v.Z };
        }
    }
}
