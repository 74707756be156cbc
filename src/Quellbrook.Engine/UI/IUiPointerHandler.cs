using System.Numerics;

namespace Quellbrook.Engine;

/// <summary>
/// A component that takes the pointer on its element itself (a painting surface): the press, every move while it is
/// held, and the release, of either button. Events come one by one in the order they happened, so a press and a
/// release inside one frame are still both seen, and a drag is seen sample by sample rather than once a frame.
/// </summary>
public interface IUiPointerHandler
{
    void OnUiPointerDown(Vector2 screen, PointerButton button);

    /// <summary>The pointer moved from one sample to the next while the press lasts (it may be outside the element).</summary>
    void OnUiPointerDrag(Vector2 from, Vector2 to);

    void OnUiPointerUp(Vector2 screen);
}
