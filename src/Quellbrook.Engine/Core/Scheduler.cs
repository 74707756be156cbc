/*
 * Keeps two lists, named delayed calls and routines, with each entry tied to the component that
 * owns it. RunDue works through both; Advance drives a routine to its next wait and stores that
 * wait in the routine for RunDue to test. Cancelling only sets a flag, because callbacks may
 * cancel while a pass is looping, and RunDue sweeps out the flagged entries after each half of its
 * pass. Exceptions from callbacks go to the handler given at construction, so the remaining work
 * still runs.
 */
using System.Collections;

namespace Quellbrook.Engine;

/// <summary>
/// Delayed calls and routines of components. Both run in step 4 of the frame, calls first (in due-time order,
/// ties in the order they were scheduled), then routines. Work added while a pass runs waits for the next frame,
/// so a call that reschedules itself with no delay cannot spin the frame forever.
/// </summary>
public sealed class Scheduler
{
    private sealed class DelayedCall
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public long Seq;
        public bool Cancelled;
    }

    private readonly TimeService _time;
    private readonly Action<Exception, string> _onError;
    private readonly List<DelayedCall> _calls = new();
    private readonly List<Routine> _routines = new();
    private long _seq;
    private readonly List<DelayedCall> _due = new();
    private readonly List<Routine> _resuming = new();

    /// <summary>
    /// List.Sort may reorder equal items, so the rising Seq has to settle ties between calls with
    /// the same due time.
    /// </summary>
    private static readonly Comparison<DelayedCall> ByDueThenSeq = static (a, b) =>
        a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);

    internal Scheduler(TimeService time, Action<Exception, string> onError)
    {
        _time = time;
        _onError = onError;
    }

    public int PendingCallCount => _calls.Count(c => !c.Cancelled);
    public int RunningRoutineCount => _routines.Count(r => r.IsRunning);

    internal void ScheduleCall(Component owner, string name, Action action, float seconds)
    {
        if (owner.IsDestroyed)
            return;
        _calls.Add(new DelayedCall { Owner = owner, Name = name, Action = action, Due = _time.TimeAsDouble + Math.Max(0f, seconds), Seq = ++_seq });
    }

    internal void CancelCalls(Component owner, string? name)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (name == null || c.Name == name))
                c.Cancelled = true;
    }

    internal bool HasCall(Component owner, string? name)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name))
                return true;
        return false;
    }

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed)
        {
            routine.IsRunning = false;
            return routine;
        }
        // Listed before its first run so that StopRoutines called from inside the body can reach
        // it. Advance then runs the body up to its first wait before this method returns, so a
        // body that never waits comes back already finished.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopRoutine(Routine routine) => routine.IsRunning = false;

    internal void StopRoutines(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner)
                r.IsRunning = false;
    }

    internal void DropOwner(Component owner)
    {
        CancelCalls(owner, null);
        StopRoutines(owner);
    }

    internal void RunDue()
    {
        var now = _time.TimeAsDouble;
        var passStart = _seq;
        // Buffers kept from frame to frame: the battle runs this every frame, and queries made it allocate each time.
        var due = _due;
        // Due calls are gathered before the first one runs, so an action can add to the list
        // without breaking this loop. The 1e-9 absorbs small rounding differences in the times.
        foreach (var c in _calls)
            if (!c.Cancelled && c.Seq <= passStart && c.Due <= now + 1e-9)
                due.Add(c);
        if (due.Count > 1)
            due.Sort(ByDueThenSeq);
        foreach (var call in due)
        {
            // An earlier action in this same pass may have cancelled this call or destroyed its
            // owner.
            if (call.Cancelled || call.Owner.IsDestroyed)
                continue;
            // Marked before it runs, so HasCall no longer reports it from inside its own action,
            // and the sweep removes it even when the action throws. A call the action schedules
            // anew is a separate entry and stays.
            call.Cancelled = true;
            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                _onError(e, $"{call.Owner.GetType().Name}.{call.Name}");
            }
        }
        due.Clear();
        _calls.RemoveAll(static c => c.Cancelled || c.Owner.IsDestroyed);

        var frame = _time.FrameCount;
        var snapshot = _resuming;
        // Looping over a copy lets a resumed routine start others, which adds to the real list.
        snapshot.AddRange(_routines);
        foreach (var r in snapshot)
        {
            if (!r.IsRunning || r.Owner.IsDestroyed)
            {
                r.IsRunning = false;
                continue;
            }
            if (r.ResumeFrame > frame)
                continue;
            // IsCompleted is also true for a failed or cancelled task, so the routine resumes
            // whatever the outcome.
            if (r.WaitingTask != null && !r.WaitingTask.IsCompleted)
                continue;
            if (r.WaitingCondition != null && !SafeCondition(r))
                continue;
            if (r.WaitingTask == null && r.WaitingCondition == null && r.ResumeAt > now + 1e-9)
                continue;
            Advance(r);
        }
        snapshot.Clear();
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool SafeCondition(Routine r)
    {
        try
        {
            return r.WaitingCondition!();
        }
        catch (Exception e)
        {
            _onError(e, $"{r.Owner.GetType().Name} routine condition");
            // Ending the routine means a throwing condition is reported once instead of at every
            // pass.
            r.IsRunning = false;
            return false;
        }
    }

    private void Advance(Routine r)
    {
        // Clears the previous wait first, since a leftover task or condition would otherwise be
        // tested again alongside the next one.
        r.WaitingTask = null;
        r.WaitingCondition = null;
        r.ResumeAt = 0;
        r.ResumeFrame = 0;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _onError(e, $"{r.Owner.GetType().Name} routine");
                r.IsRunning = false;
                return;
            }
            // The body may have stopped its own routine during MoveNext; what it yielded is then
            // ignored.
            if (!r.IsRunning)
                return;
            if (!moved)
            {
                // A finished inner enumerator hands back to the one that yielded it, which carries
                // on at once, in the same frame.
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.ResumeFrame = _time.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    // Both limits must pass, so even a wait of zero seconds lasts until the next
                    // frame.
                    r.ResumeAt = _time.TimeAsDouble + w.Seconds;
                    r.ResumeFrame = _time.FrameCount + 1;
                    return;
                case Task t:
                    r.WaitingTask = t;
                    return;
                case WaitUntil u:
                    r.WaitingCondition = u.Condition;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    // Holds until the other routine ends in whatever way: finished, stopped or
                    // failed.
                    r.WaitingCondition = () => !other.IsRunning;
                    return;
                default:
                    r.ResumeFrame = _time.FrameCount + 1;
                    return;
            }
        }
        // Reached once the stack is empty; the sweep in RunDue then drops the routine.
        r.IsRunning = false;
    }
}
