namespace Quellbrook.Engine;

/// <summary>Children from left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => false;
}
