namespace Quellbrook.Game.Core;

/// <summary>The open instance of a screen controller or singleton, one per host (see <see cref="HostState"/>).</summary>
internal sealed class InstanceSlot<T> where T : Engine.Component
{
    public T? value;

    public static InstanceSlot<T> Current => HostState.Of<InstanceSlot<T>>();

    /// <summary>The instance while its object lives.</summary>
    public static T? Live => Current.value is { IsDestroyed: false } v ? v : null;

    public static void Set(T instance) => Current.value = instance;

    /// <summary>
    /// Makes <paramref name="instance"/> the single one, unless another lives: then the newcomer's object is
    /// destroyed and false returned.
    /// </summary>
    public static bool Claim(T instance)
    {
        if (Live is { } other && !ReferenceEquals(other, instance))
        {
            instance.Host.Destroy(instance.GameObject);
            return false;
        }
        Set(instance);
        return true;
    }

    /// <summary>Forgets the instance if it is still this one.</summary>
    public static void Clear(T instance)
    {
        var slot = Current;
        if (ReferenceEquals(slot.value, instance))
            slot.value = null;
    }
}
