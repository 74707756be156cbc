namespace Quellbrook.Contracts.Levels;

/// <summary>One broken rule: the battle (0-based; -1 for the level as a whole), the target it is about (-1 for
/// the wall or the battle as a whole) and what is wrong, in words a player can act on.</summary>
public readonly record struct ContentProblem(int Battle, int Target, string Text);
