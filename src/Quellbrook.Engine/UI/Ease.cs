namespace Quellbrook.Engine;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutBack,
    /// <summary>Holds the first value until the key's end: switches, activity.</summary>
    Step,
}
