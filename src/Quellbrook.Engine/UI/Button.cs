namespace Quellbrook.Engine;

/// <summary>A press and a release over the button call <see cref="onClick"/>; nothing happens while it is not interactable.</summary>
public sealed class Button : Selectable
{
    public UiEvent onClick { get; } = new();

    internal override void OnClick() => onClick.Invoke();
}
