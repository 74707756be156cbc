using Quellbrook.Engine;

namespace Quellbrook.Game.Field;

/// <summary>The blast an element ball releases: for half a second it hits every target it touches once.</summary>
public class Shockwave : Component, ITriggerEnterHandler
{
    public Marble.Type type;
    public float attackPoint;
    private readonly HashSet<Target> _hit = new();

    protected override void Start() => Invoke(Destroy, 0.5f);

    public void Destroy() => Destroy(GameObject);

    public void OnTriggerEnter(Collider other)
    {
        var target = other.GameObject.GetComponent<Target>();
        if (target == null || !target.GameObject.IsAlive || !_hit.Add(target))
            return;
        target.OnMarbleHit(null, type, attackPoint);
    }
}
