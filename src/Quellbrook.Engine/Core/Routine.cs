using System.Collections;

namespace Quellbrook.Engine;

/// <summary>A running routine: a stack of enumerators, resumed by the scheduler when what it waits for is done.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    internal Component Owner { get; }
    internal Stack<IEnumerator> Stack { get; } = new();
    internal double ResumeAt { get; set; }
    internal Task? WaitingTask { get; set; }
    internal Func<bool>? WaitingCondition { get; set; }
    internal long ResumeFrame { get; set; }

    public bool IsRunning { get; internal set; } = true;
}
