using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Engine.Tests.Timing;

/// <summary>A scene started ahead of its first frame (as the window host does on a worker thread) runs each start step once, before the frame's updates.</summary>
public class StartStepTests
{
    [Fact]
    public async Task Start_steps_run_ahead_once_each_with_what_they_create_and_the_first_frame_only_updates()
    {
        using var scene = TestScene.Create();
        var journal = new List<string>();
        scene.CreateObject("manager").AddComponent(new Recorder("manager", journal, spawn: true));

        // Off the thread that will run the frames, as the window host does it.
        await Task.Run(() => FrameLoop.RunStartSteps(scene));
        Assert.Equal(["manager start at 0", "child start at 0"], journal);

        FrameLoop.RunFrame(scene, TestScene.Frame);
        FrameLoop.RunFrame(scene, TestScene.Frame);
        Assert.Equal(
            ["manager start at 0", "child start at 0", "manager update at 1", "child update at 1", "manager update at 2", "child update at 2"],
            journal);
    }

    private sealed class Recorder(string name, List<string> journal, bool spawn) : Component
    {
        protected override void OnStart()
        {
            journal.Add($"{name} start at {Time.FrameCount}");
            if (spawn)
            {
                Scene.CreateObject("child").AddComponent(new Recorder("child", journal, spawn: false));
            }
        }

        protected override void OnUpdate() => journal.Add($"{name} update at {Time.FrameCount}");
    }
}
