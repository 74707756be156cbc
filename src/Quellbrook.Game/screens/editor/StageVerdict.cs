namespace Quellbrook.Game.Screens.Editor;

/// <summary>What the background check found: how many runs the autoplayer cleared, and that said in words.</summary>
public readonly record struct StageVerdict(int Cleared, string Text);
