/*
 * Covers what routines wait for and what ends them, along with delayed calls and the fixed physics
 * step. StartRoutine runs a routine up to its first wait at once, and later parts run only while
 * the test runs frames, so the checks sit between those runs. Steps writes to a log list that
 * routines in a test may share, which shows how far they got and in what order.
 */
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Engine.Tests.Timing;

public class RoutineTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// The caller owns the scene and must dispose it, which the tests do through a using on the
    /// returned value.
    /// </summary>
    private static (Scene.Scene Scene, Host Host) Setup()
    {
        var scene = TestScene.Create();
        var host = scene.CreateObject("host").AddComponent<Host>();
        return (scene, host);
    }

    /// <summary>
    /// Each label is logged before its wait is yielded, so a label shows that the wait before it is
    /// over. "end" appears once the last wait has passed.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> log, params (string Label, Wait Wait)[] steps)
    {
        foreach (var (label, wait) in steps)
        {
            log.Add(label);
            yield return wait;
        }

        log.Add("end");
    }

    [Fact]
    public void Starting_runs_to_the_first_wait_and_seconds_count_scaled_time()
    {
        var (scene, host) = Setup();
        using var _ = scene;
        var log = new List<string>();
        scene.Time.TimeScale = 0.5f;
        var routine = host.StartRoutine(Steps(log, ("a", Wait.Seconds(1)), ("b", Wait.NextFrame)));
        Assert.Equal(["a"], log);

        // One scaled second at half speed takes two real seconds.
        scene.RunFor(1.9f);
        Assert.Equal(["a"], log);
        // Rounding in the summed frame times can move the due moment by a frame, so this goes one
        // frame at a time and stops as soon as "b" is logged. Running further could let "end" in
        // and hide the next-frame rule.
        for (var i = 0; i < 10 && log.Count == 1; i++)
        {
            scene.Run(1);
        }

        // A next-frame wait resumes in the following frame, not the same one.
        Assert.Equal(["a", "b"], log);
        Assert.Equal(2f, scene.Time.UnscaledTime, 1);
        scene.Run(1);
        Assert.Equal(["a", "b", "end"], log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Time_scale_zero_holds_scaled_waits_but_not_real_ones()
    {
        var (scene, host) = Setup();
        using var _ = scene;
        var log = new List<string>();
        scene.Time.TimeScale = 0;
        host.StartRoutine(Steps(log, ("scaled", Wait.Seconds(0.1f))));
        host.StartRoutine(Steps(log, ("real", Wait.RealSeconds(0.1f))));
        scene.RunFor(0.5f);
        // Both routines would log "end", so a single one after "real" shows that the scaled wait
        // is still held.
        Assert.Equal(["scaled", "real", "end"], log);
        Assert.Equal(0, scene.Time.Time);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine_and_for_a_condition()
    {
        var (scene, host) = Setup();
        using var _ = scene;
        var log = new List<string>();
        var flag = false;
        var inner = host.StartRoutine(Steps(log, ("inner", Wait.Seconds(0.5f))));
        host.StartRoutine(Steps(log, ("outer", Wait.For(inner)), ("waiting", Wait.Until(() => flag))));
        scene.RunFor(0.6f);
        // The inner routine logs its "end" at about 0.5 s. Only then does the outer one go on to
        // "waiting", where the false flag holds it.
        Assert.Equal(["inner", "outer", "end", "waiting"], log);
        scene.Run(5);
        Assert.Equal(4, log.Count);
        flag = true;
        scene.Run(1);
        Assert.Equal("end", log[^1]);
    }

    [Fact]
    public void Routines_stop_by_handle_by_name_and_with_their_object()
    {
        var (scene, host) = Setup();
        using var _ = scene;
        static IEnumerator<Wait> Forever(int[] counter)
        {
            while (true)
            {
                counter[0]++;
                yield return Wait.NextFrame;
            }
        }

        // An iterator cannot take ref parameters, so one-element arrays carry the counts out to
        // the test.
        int[] a = [0], b = [0], c = [0];
        var byHandle = host.StartRoutine(Forever(a));
        host.StartRoutine(Forever(b), "named");
        host.StartRoutine(Forever(c));
        scene.Run(2);
        // One count comes from the start itself and two from the frames.
        Assert.Equal([3, 3, 3], new[] { a[0], b[0], c[0] });

        host.StopRoutine(byHandle);
        host.StopRoutine("named");
        scene.Run(2);
        Assert.Equal([3, 3, 5], new[] { a[0], b[0], c[0] });

        host.Owner.SetActive(false);
        scene.Run(2);
        host.Owner.SetActive(true);
        scene.Run(2);
        // Deactivating the object ends its routines rather than pausing them, so the count stays
        // at 5 after the object is active again.
        Assert.Equal(5, c[0]);
        Assert.Equal(0, scene.RoutineCount);
    }

    [Fact]
    public void Delayed_calls_run_once_when_due_and_can_be_cancelled()
    {
        var (scene, host) = Setup();
        using var _ = scene;
        var fired = new List<string>();
        host.Invoke("Soon", 0.25f, () => fired.Add("soon"));
        host.Invoke("Cancelled", 0.25f, () => fired.Add("cancelled"));
        Assert.True(host.IsInvoking("Cancelled"));
        host.CancelInvoke("Cancelled");
        Assert.False(host.IsInvoking("Cancelled"));

        // 0.2 s is short of the 0.25 s delay and the next 0.1 s passes it. The further second
        // shows that the call does not repeat.
        scene.RunFor(0.2f);
        Assert.Empty(fired);
        scene.RunFor(0.1f);
        Assert.Equal(["soon"], fired);
        scene.RunFor(1);
        Assert.Equal(["soon"], fired);
    }

    [Fact]
    public void Physics_steps_are_fixed_and_capped_after_a_stall()
    {
        using var scene = TestScene.Create();
        var counter = scene.CreateObject("c").AddComponent<FixedCounter>();
        // 50 frames of 0.01 s make 0.5 s, which is 25 steps of 0.02 s.
        scene.Run(50, 0.01f);
        Assert.Equal(25, counter.Steps);

        // A two-second stall runs at most five steps, and the lost time is not replayed afterwards.
        scene.Run(1, 2f);
        Assert.Equal(30, counter.Steps);
        // Two seconds would be 100 steps, of which five ran. One more 0.02 s frame adds exactly
        // one, so none of the rest was kept.
        scene.Run(1, 0.02f);
        Assert.Equal(31, counter.Steps);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;

        protected override void OnFixedUpdate()
        {
            // Both checks come before the count, so a failed one also leaves Steps short.
            Assert.True(Time.InFixedStep);
            Assert.Equal(0.02f, Time.DeltaTime);
            Steps++;
        }
    }
}
