namespace Quellbrook.Engine;

/// <summary>A component that wants clicks on its element (a press and a release over it) without being a button.</summary>
public interface IUiClickHandler
{
    void OnUiClick();
}
