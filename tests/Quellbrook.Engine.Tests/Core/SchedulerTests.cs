/*
 * Times delayed calls and coroutines against the host's frame clock, where one frame is 1/60 s.
 * Both belong to a component: they end when its object is destroyed, and routines also end when it
 * is deactivated. Probe stamps its calls with the frame number, which lets the tests compare exact
 * frames. The last test stops the running time and checks that waiting work keeps the time it had
 * left.
 */
using System.Collections;
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.Core;

public class SchedulerTests
{
    /// <summary>
    /// The probe's hooks also fill its list, so tests look for "ping" and "pong" entries and not at
    /// the whole list.
    /// </summary>
    private static (GameHost Host, Probe Probe) NewHost()
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        var probe = host.CreateObject("probe").AddComponent<Probe>();
        return (host, probe);
    }

    [Fact]
    public void Delayed_calls_run_in_due_order_and_twice_when_scheduled_twice()
    {
        var (host, probe) = NewHost();
        // Scheduled first but due last, so the expected order can come only from the due times.
        // This call is given by name and the others by method; both forms must work.
        probe.Invoke(nameof(Probe.Pong), 0.5f);
        probe.Invoke(probe.Ping, 0.25f);
        probe.Invoke(probe.Ping, 0.25f);
        host.RunSeconds(1);
        var timed = probe.Calls.Where(c => c.Contains('@')).ToList();
        // 0.25 s is frame 15 at 60 Hz, 0.5 s frame 30.
        Assert.Equal(["ping@15", "ping@15", "pong@30"], timed);
    }

    [Fact]
    public void Cancelling_one_call_by_name_keeps_the_others()
    {
        var (host, probe) = NewHost();
        probe.Invoke(probe.Ping, 0.1f);
        probe.Invoke(probe.Pong, 0.1f);
        probe.CancelInvoke(nameof(Probe.Ping));
        Assert.True(probe.IsInvoking(nameof(Probe.Pong)));
        host.RunSeconds(0.5);
        Assert.DoesNotContain(probe.Calls, c => c.StartsWith("ping"));
        Assert.Contains(probe.Calls, c => c.StartsWith("pong"));
        probe.Invoke(probe.Ping, 0.1f);
        // Without a name, all of the component's waiting calls are cancelled.
        probe.CancelInvoke();
        host.RunSeconds(0.5);
        Assert.DoesNotContain(probe.Calls, c => c.StartsWith("ping"));
    }

    [Fact]
    public void Calls_and_routines_are_dropped_with_their_component()
    {
        var (host, probe) = NewHost();
        var resumed = false;
        probe.Invoke(probe.Ping, 0.5f);
        probe.StartCoroutine(Wait(1f, () => resumed = true));
        // Neither the call at 0.5 s nor the routine at 1 s is due yet, so both are still waiting
        // when the object goes.
        host.RunSeconds(0.2);
        host.Destroy(probe.GameObject);
        host.RunSeconds(2);
        Assert.DoesNotContain(probe.Calls, c => c.StartsWith("ping"));
        Assert.False(resumed);
        // Not running is not enough: the scheduler must also let go of the entries, or they would
        // pile up as objects come and go.
        Assert.Equal(0, host.Scheduler.PendingCallCount);
        Assert.Equal(0, host.Scheduler.RunningRoutineCount);
    }

    /// <summary>
    /// Runs the action after the given running time; an action that never runs shows that the
    /// routine was stopped on the way.
    /// </summary>
    private static IEnumerator Wait(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    [Fact]
    public void Routines_resume_after_a_frame_after_seconds_and_after_a_task()
    {
        var (host, probe) = NewHost();
        var log = new List<string>();
        var tcs = new TaskCompletionSource<string>();
        IEnumerator Body()
        {
            log.Add($"begin@{host.Time.FrameCount}");
            yield return null;
            log.Add($"frame@{host.Time.FrameCount}");
            yield return new WaitForSeconds(1f);
            log.Add($"seconds@{host.Time.FrameCount}");
            yield return tcs.Task;
            log.Add($"task:{tcs.Task.Result}@{host.Time.FrameCount}");
        }
        host.Step();
        // The body runs up to its first yield inside this call, so "begin" carries frame 1, the
        // one just stepped. A null yield resumes in frame 2, and one second, or 60 frames, later
        // it is frame 62.
        probe.StartCoroutine(Body());
        host.RunFrames(100);
        Assert.Equal(["begin@1", "frame@2", "seconds@62"], log);
        // By now 101 frames have run and the routine is held by the unfinished task; once that has
        // a result, the next step, frame 102, resumes it.
        tcs.SetResult("done");
        host.Step();
        Assert.Equal("task:done@102", log[^1]);
    }

    [Fact]
    public void A_call_that_reschedules_itself_without_delay_runs_once_per_frame()
    {
        var host = new GameHost();
        var looper = host.CreateObject("l").AddComponent<Looper>();
        // Each run schedules the next with no delay. If that were taken up in the same frame, the
        // loop would never end, so five frames must give exactly five runs.
        looper.Invoke(looper.Again, 0f);
        host.RunFrames(5);
        Assert.Equal(5, looper.Count);
    }

    private sealed class Looper : Component
    {
        public int Count;

        public void Again()
        {
            Count++;
            Invoke(Again, 0f);
        }
    }

    [Fact]
    public void Deactivating_an_object_stops_its_routines_but_not_its_delayed_calls()
    {
        var (host, probe) = NewHost();
        var resumed = false;
        probe.StartCoroutine(Wait(0.5f, () => resumed = true));
        probe.Invoke(probe.Ping, 0.5f);
        // Both are due at 0.5 s, so the only difference between them is how the scheduler treats
        // an inactive object.
        probe.GameObject.SetActive(false);
        host.RunSeconds(1);
        Assert.False(resumed);
        Assert.Contains(probe.Calls, c => c.StartsWith("ping"));
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_frame_goes_on()
    {
        var (host, probe) = NewHost();
        var other = host.CreateObject("other").AddComponent<Probe>();
        // Thrown in all three frames, so it must be logged three times, while the other object's
        // updates go on as usual.
        probe.OnUpdate = _ => throw new InvalidOperationException("boom");
        host.RunFrames(3);
        Assert.Equal(3, other.Calls.Count(c => c == "update"));
        Assert.Equal(3, host.ErrorCount);
        Assert.Contains(host.Log.Errors, e => e.Contains("boom"));
    }
    [Fact]
    public void At_time_scale_zero_calls_routines_and_timed_destroys_wait_and_then_keep_what_was_left()
    {
        var (host, probe) = NewHost();
        var resumed = false;
        var doomed = host.CreateObject("doomed");
        probe.Invoke(probe.Ping, 0.5f);
        probe.StartCoroutine(Wait(0.5f, () => resumed = true));
        host.Destroy(doomed, 0.5f);
        // A quarter of a second passes here, which leaves 0.25 s, or 15 frames, on the call, the
        // routine and the timed destroy.
        host.RunSeconds(0.25);
        host.Time.timeScale = 0;
        var clock = host.Time.TimeAsDouble;
        // Seconds of frames still pass while the running time stands.
        host.RunSeconds(10);
        Assert.Equal(clock, host.Time.TimeAsDouble);
        Assert.Equal(0f, host.Time.deltaTime);
        // The unscaled clock has gone on through the ten seconds; the margin of 0.1 s allows for
        // rounding.
        Assert.True(host.Time.UnscaledTimeAsDouble > clock + 9.9);
        Assert.DoesNotContain(probe.Calls, c => c.StartsWith("ping"));
        Assert.False(resumed);
        Assert.True(doomed.IsAlive);

        host.Time.timeScale = 1;
        // With 15 frames left, 14 are too few and 16 are enough. Had the waiting work started over
        // at its full 0.5 s, it would need 30; had the pause counted, it would run in the first
        // frame.
        host.RunFrames(14);
        Assert.DoesNotContain(probe.Calls, c => c.StartsWith("ping"));
        host.RunFrames(2);
        Assert.Contains(probe.Calls, c => c.StartsWith("ping"));
        Assert.True(resumed);
        Assert.False(doomed.IsAlive);
    }
}
