/*
 * Checks when and where the handler passed to scene.Jobs.Run is called: on the thread that runs
 * the frames, in a later frame than the one that started the job, with either a value or an
 * exception. The tests run frames by hand and sleep briefly between them, until the handlers have
 * run or a frame limit is reached. A disposed scene must refuse the job and only log it.
 */
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Engine.Tests.Timing;

public class JobRunnerTests
{
    [Fact]
    public void A_job_hands_its_value_or_its_failure_to_a_main_thread_handler_in_a_later_frame()
    {
        using var scene = TestScene.Create();
        var mainThread = Environment.CurrentManagedThreadId;
        var results = new List<(int Frame, int Thread, JobResult<int> Result)>();
        var started = scene.Time.FrameCount;
        scene.Jobs.Run(() => 42, r => results.Add((scene.Time.FrameCount, Environment.CurrentManagedThreadId, r)));
        // The type argument is needed because a lambda that only throws gives the compiler nothing
        // to infer it from.
        scene.Jobs.Run<int>(() => throw new InvalidOperationException("offline"), r => results.Add((scene.Time.FrameCount, Environment.CurrentManagedThreadId, r)));

        // The limit of 500 frames turns a lost result into a failed count below instead of a test
        // that hangs.
        for (var i = 0; i < 500 && results.Count < 2; i++)
        {
            FrameLoop.RunFrame(scene, TestScene.Frame);
            Thread.Sleep(1);
        }

        Assert.Equal(2, results.Count);
        Assert.All(results, r => Assert.Equal(mainThread, r.Thread));
        Assert.All(results, r => Assert.True(r.Frame > started));
        var ok = results.Single(r => r.Result.Succeeded).Result;
        Assert.Equal(42, ok.Value);
        var failed = results.Single(r => !r.Result.Succeeded).Result;
        Assert.IsType<InvalidOperationException>(failed.Exception);
        Assert.Equal(0, scene.Jobs.Pending);
    }

    [Fact]
    public void A_job_started_in_a_frame_never_finishes_in_that_same_frame()
    {
        using var scene = TestScene.Create();
        var starter = scene.CreateObject("starter").AddComponent<Starter>();
        // A busy thread pool can hold the job back for a while; the rule is about frames, not time.
        for (var i = 0; i < 400 && starter.HandledIn < 0; i++)
        {
            scene.Run(1);
            Thread.Sleep(5);
        }

        Assert.True(starter.StartedIn > 0);
        Assert.True(starter.HandledIn > starter.StartedIn, $"started in {starter.StartedIn}, handled in {starter.HandledIn}");
    }

    [Fact]
    public void A_job_asked_of_a_shut_down_scene_is_not_started_and_does_not_throw()
    {
        var scene = TestScene.Create();
        scene.Dispose();
        using var log = Log.Capture();
        var handled = false;
        scene.Jobs.Run(() => 1, _ => handled = true);
        Assert.False(handled);
        Assert.Equal(0, scene.Jobs.Pending);
        Assert.True(log.Contains("Job not started: its scene has shut down"));
    }

    private sealed class Starter : Ramwheel.Engine.Scene.Component
    {
        /// <summary>
        /// Zero means no job has been started, so OnUpdate starts just one: after that the field
        /// holds a frame number above zero.
        /// </summary>
        public int StartedIn;
        /// <summary>
        /// Stays at -1 until the handler runs, which is what the test loop waits on.
        /// </summary>
        public int HandledIn = -1;

        protected override void OnUpdate()
        {
            if (StartedIn == 0)
            {
                StartedIn = Time.FrameCount;
                Scene.Jobs.Run(() => 1, _ => HandledIn = Time.FrameCount);
            }
        }

        // Gives the job time to finish before this frame's continuations run.
        protected override void OnLateUpdate()
        {
            if (Time.FrameCount == StartedIn)
            {
                // The condition is never true, so this waits the full 50 ms, and the frame check
                // limits that to the starting frame. A runner that handed over finished jobs in
                // the same frame would then be caught.
                SpinWait.SpinUntil(() => false, 50);
            }
        }
    }
}
