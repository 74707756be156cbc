namespace Quellbrook.Engine;

/// <summary>Asked first about every pointer event (the interface toolkit); returning true consumes the event.</summary>
public interface IPointerConsumer
{
    bool HandlePointer(PointerEvent e);
}
