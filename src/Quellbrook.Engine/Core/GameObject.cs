/*
 * Links objects into a tree held from both ends, the child's Parent and the parent's child list;
 * SetParent updates both and moves parentless objects in and out of the host's roots. Only local
 * position, rotation and scale are stored: world values are worked out through the parents at each
 * read, so moving a parent needs no update below it. Components enter through AddComponent, which
 * attaches, lists and registers them before their awake call. Destruction shows up here as flags
 * that this class reads but does not set: name searches skip objects with DestroyRequested, and
 * component lookups skip destroyed components.
 */
using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// A node of the scene graph: a transform, a set of components and children.
/// Transform math follows the usual parent-first composition: world = local × parent.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private readonly List<GameObject> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;

    internal GameObject(GameHost host, string name)
    {
        Host = host;
        Name = name;
        Id = host.NextObjectId();
    }

    public GameHost Host { get; }
    public long Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyRequested { get; set; }

    /// <summary>Neither destroyed nor due to be removed at the end of this frame.</summary>
    public bool IsAlive => !IsDestroyed && !DestroyRequested;

    /// <summary>Survives scene changes (set on a root object).</summary>
    public bool SurvivesSceneChange { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Recomputed at each read by climbing the parents, so one switched-off ancestor makes the
    /// whole branch inactive while each child's own flag stays as it was. An object with only
    /// DestroyRequested set can still count as active.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent == null || Parent.ActiveInHierarchy);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        // Read before the flag changes, so that components hear only of a real step from active to
        // inactive. Switching off a child whose parent is already off changes its flag and
        // notifies nobody, and neither does switching an object on.
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive && !ActiveInHierarchy)
            NotifyDeactivated();
    }

    private void NotifyDeactivated()
    {
        foreach (var c in _components)
            c.OnObjectDeactivated();
        // A child with its own flag off was inactive before this change, so its branch has nothing
        // new to hear.
        foreach (var child in _children)
            if (child._activeSelf)
                child.NotifyDeactivated();
    }

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Rotation as Euler angles in degrees (X, then Y, then Z applied as yaw-pitch-roll).</summary>
    public Vector3 LocalEulerAngles
    {
        // Worked out from the quaternion, so the angles read can differ from those set while
        // meaning the same rotation: an X of -30 reads back as about 330.
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => _localRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        // The local position is expressed in the parent's space, so only the parent's matrix
        // applies; the object's own rotation and scale do not move its origin.
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null)
            {
                _localPosition = value;
                return;
            }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            _localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // Concatenate applies its first argument first: the object's own rotation, then the
        // parent's. The setter reverses this by following the wanted world rotation with the
        // parent's inverse.
        get => Parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.Rotation);
        set => _localRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>World scale, ignoring any shear a rotated parent introduces.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    // ---- hierarchy ----

    /// <summary>Re-parents the object. With <paramref name="keepWorld"/> the world position is preserved.</summary>
    public void SetParent(GameObject? parent, bool keepWorld = false)
    {
        // IsDescendantOf starts at the parent and does not count the object itself, hence the
        // separate test. A loop in the tree would leave the upward walks, such as WorldMatrix,
        // without an end.
        if (parent == this || (parent != null && parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        // Both values are derived through the old parent, so they must be read before Parent
        // changes.
        var worldPos = Position;
        var worldRot = Rotation;
        if (Parent != null)
            Parent._children.Remove(this);
        else
            Host.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
            parent._children.Add(this);
        else
            Host.AddRoot(this);
        // The two setters now convert through the new parent. Local scale is left alone, so the
        // world size can change. Without keepWorld all local values stay, and the object takes up
        // the same offset relative to its new parent.
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
    }

    public bool IsDescendantOf(GameObject other)
    {
        for (var p = Parent; p != null; p = p.Parent)
            if (p == other)
                return true;
        return false;
    }

    /// <summary>Finds a descendant by name, or by a slash-separated path of names ("Panel/Label").</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Only the first matching child at each level is followed, with no stepping back: if
            // two children are named Panel and only the second holds Label, "Panel/Label" gives
            // null.
            GameObject? next = null;
            foreach (var child in current._children)
            {
                if (!child.DestroyRequested && child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree for the first object with this name.</summary>
    public GameObject? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            // The whole branch is passed over, not just this object. Elsewhere a child's subtree
            // is searched before its next sibling, so a deep match under the first child wins over
            // a direct match on the second.
            if (child.DestroyRequested)
                continue;
            if (child.Name == name)
                return child;
            var found = child.FindDeep(name);
            if (found != null)
                return found;
        }
        return null;
    }

    public GameObject? GetChild(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    public int ChildCount => _children.Count;

    /// <summary>
    /// Walks lazily, each child before its own children, over the live lists. Adding or removing
    /// children of a list being walked makes the next step throw, so copy the result first when the
    /// loop changes the tree.
    /// </summary>
    public IEnumerable<GameObject> Descendants()
    {
        foreach (var child in _children)
        {
            yield return child;
            foreach (var d in child.Descendants())
                yield return d;
        }
    }

    /// <summary>
    /// Takes out the list entry only; the child's Parent still points here afterwards.
    /// </summary>
    internal void DetachChild(GameObject child) => _children.Remove(child);

    internal void MoveChild(GameObject child, int index)
    {
        _children.Remove(child);
        // The count is read after the removal, so the upper limit is the end of the shortened
        // list. With three children, int.MaxValue is clamped to 2 and the child lands last.
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
    }

    /// <summary>Places this object at the given position among its siblings (drawing order for interface elements).</summary>
    public void SetSiblingIndex(int index) => Parent?.MoveChild(this, index);

    public void SetAsLastSibling() => Parent?.MoveChild(this, int.MaxValue);

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component component)
    {
        if (component.IsAttached)
            throw new InvalidOperationException("A component belongs to one object only.");
        // The order matters: when awake runs, the component has been given its object, can be
        // found by GetComponent and is registered with the host, so awake code can look up
        // components added earlier as well as itself.
        component.Attach(this);
        _components.Add(component);
        Host.RegisterComponent(component);
        component.InvokeAwake();
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface, since the constraint asks only for a reference type. Components
        // are tried in the order they were added, so the earliest match wins.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object is not searched itself, but its children are still visited; they are
        // inactive too, so that walk ends in null.
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null)
                return own;
        }
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            yield break;
        foreach (var c in GetComponents<T>())
            yield return c;
        foreach (var child in _children)
            foreach (var c in child.GetComponentsInChildren<T>(includeInactive))
                yield return c;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at the object itself and ignores whether objects are active, unlike the downward
        // searches.
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => Name;
}
