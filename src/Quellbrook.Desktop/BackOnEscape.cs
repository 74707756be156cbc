using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Desktop;

/// <summary>Escape leaves the demo screen the way every screen is left: back, and so to the main menu.</summary>
internal sealed class BackOnEscape : Component
{
    protected override void Update()
    {
        if (Host.Input.KeyPressed(Key.Escape) && Host.Scenes.IsRegistered(SceneNames.MainMenuScene))
            Scenes.BackOr(SceneNames.MainMenuScene);
    }
}
