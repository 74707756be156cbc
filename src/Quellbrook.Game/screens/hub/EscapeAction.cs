using Quellbrook.Engine;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>Escape closes the popup on top, or else does what the screen's back button does.</summary>
internal sealed class EscapeAction : Component
{
    public Action? action;

    protected override void Update()
    {
        if (!Host.Input.KeyPressed(Key.Escape))
            return;
        var top = ModalPopup.Top(Host);
        if (top != null)
            top.Cancel();
        else
            action?.Invoke();
    }
}
