using Quellbrook.Engine;

namespace Quellbrook.Game.Field;

/// <summary>A monster, a pick-up item or the vanishing picture of an expired item on the battle field.</summary>
public partial class Target : Component
{
}
