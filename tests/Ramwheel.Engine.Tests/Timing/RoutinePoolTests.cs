/*
 * Checks that a routine's state can be used again without one run reaching another: through a
 * handle kept after its run ended, through a body object started several times, or through a
 * component made after another was destroyed. Each test starts routines on a Host, moves the scene
 * on by frames or seconds, then reads the handles, the scene's routine count or the Host's fields.
 */
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Engine.Tests.Timing;

public class RoutinePoolTests
{
    private sealed class Host : Component
    {
        /// <summary>
        /// Counts calls to Step, so a run that reaches its end adds two.
        /// </summary>
        public int Resumed;

        public bool Flag;

        /// <summary>
        /// One body is kept per host, so each start uses the same object and a restart meets a body
        /// already in use.
        /// </summary>
        private Resume? _body;

        /// <summary>Waits 0.2 s, then sets the flag: the shape of a car's resume-after-ram routine.</summary>
        public Resume Body => _body ??= new Resume(this);

        public sealed class Resume(Host host) : RoutineBody
        {
            /// <summary>
            /// Step 0 clears the flag and returns true, which asks for another call once the wait
            /// is over. The next step sets the flag and returns false, which ends the run, so its
            /// wait is only a default to satisfy the out parameter.
            /// </summary>
            protected override bool Step(int step, out Wait wait)
            {
                host.Resumed++;
                if (step == 0)
                {
                    host.Flag = false;
                    wait = Wait.Seconds(0.2f);
                    return true;
                }

                host.Flag = true;
                wait = default;
                return false;
            }
        }
    }

    /// <summary>
    /// Waits one frame per count and then ends, so Frames(1) is over within the three frames run
    /// below.
    /// </summary>
    private static IEnumerator<Wait> Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void A_stale_handle_neither_stops_nor_waits_on_the_routine_its_state_went_to()
    {
        using var scene = TestScene.Create();
        var host = scene.CreateObject("host").AddComponent<Host>();
        var first = host.StartRoutine(Frames(1), "first");
        scene.Run(3);
        Assert.False(first.IsRunning);

        var second = host.StartRoutine(Frames(10), "second");
        Assert.True(second.IsRunning);
        // A handle to an ended run gives no name and must not equal the handle of a newer run.
        Assert.Null(first.Name);
        Assert.NotEqual(first, second);

        // The old handle reaches nothing: stopping through it leaves the new run going.
        first.Stop();
        host.StopRoutine(first);
        Assert.True(second.IsRunning);

        // A wait on the ended run is over at once, even while its state serves another routine.
        var waited = false;
        host.StartRoutine(WaitFor(first, () => waited = true));
        scene.Run(2);
        Assert.True(waited);
        Assert.True(second.IsRunning);
        Assert.Equal("second", second.Name);
        // The second routine has ten frame waits and two frames have passed, so ten more are
        // enough to end it.
        scene.Run(10);
        Assert.False(second.IsRunning);
        Assert.Equal(0, scene.RoutineCount);

        static IEnumerator<Wait> WaitFor(Routine other, Action then)
        {
            yield return Wait.For(other);
            then();
        }
    }

    [Fact]
    public void A_reusable_body_runs_from_its_start_each_time_and_a_restart_replaces_the_running_one()
    {
        using var scene = TestScene.Create();
        var host = scene.CreateObject("host").AddComponent<Host>();
        var run = host.StartRoutine(host.Body, "resume");
        scene.RunFor(0.3f);
        Assert.True(host.Flag);
        Assert.False(run.IsRunning);
        Assert.Equal(2, host.Resumed);

        // Started again halfway through: the earlier run ends and the body starts over from step 0.
        var a = host.StartRoutine(host.Body, "resume");
        scene.RunFor(0.1f);
        var b = host.StartRoutine(host.Body, "resume");
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        Assert.False(host.Flag);
        // This is 0.25 s after the first start but only 0.15 s after the second, so a flag set
        // here would mean the replaced run's 0.2 s wait was still alive. The next 0.1 s takes the
        // second run past its own wait.
        scene.RunFor(0.15f);
        Assert.False(host.Flag);
        scene.RunFor(0.1f);
        Assert.True(host.Flag);
        Assert.Equal(0, scene.RoutineCount);

        // Stopped by name, it never reaches its last step.
        host.StartRoutine(host.Body, "resume");
        host.StopRoutine("resume");
        scene.RunFor(0.5f);
        // The earlier run left the flag true and step 0 cleared it again inside StartRoutine, so
        // false here shows that the last step did not run.
        Assert.False(host.Flag);
    }

    [Fact]
    public void A_component_made_after_one_was_destroyed_runs_and_stops_its_own_routines_only()
    {
        using var scene = TestScene.Create();
        var gone = scene.CreateObject("gone").AddComponent<Host>();
        gone.StartRoutine(Frames(100), "mine");
        var goneLater = gone.StartRoutine(Frames(100), "later");
        gone.Owner.Destroy();
        scene.Run(1);
        Assert.False(goneLater.IsRunning);

        var next = scene.CreateObject("next").AddComponent<Host>();
        // The name repeats one used on the destroyed host, so a stop by name that followed old
        // state would show up in the checks below.
        var mine = next.StartRoutine(Frames(100), "mine");
        var other = next.StartRoutine(Frames(100), "other");
        scene.Run(2);
        Assert.Equal(2, scene.RoutineCount);

        // Stopping by name reaches this component's routine and nothing left over from the destroyed one.
        next.StopRoutine("mine");
        scene.Run(1);
        Assert.False(mine.IsRunning);
        Assert.True(other.IsRunning);
        Assert.Equal(1, scene.RoutineCount);
        next.StopAllRoutines();
        scene.Run(1);
        Assert.Equal(0, scene.RoutineCount);
    }
}
