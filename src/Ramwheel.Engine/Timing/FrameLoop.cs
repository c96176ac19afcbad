using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Timing;

/// <summary>
/// Runs one frame of a scene, in the one order every host shares:
/// fixed physics steps; input; start steps; per-frame steps; routines; delayed calls; tweens;
/// late per-frame steps; background-job continuations; render; end-of-frame destruction.
/// </summary>
public static class FrameLoop
{
    /// <summary>
    /// Advances <paramref name="scene"/> by <paramref name="unscaledDelta"/> real seconds and draws it
    /// with <paramref name="render"/> (null in the headless host). Main thread only.
    /// </summary>
    public static void RunFrame(Scene.Scene scene, float unscaledDelta, Action<Scene.Scene>? render = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var time = scene.Time;
        time.BeginFrame(unscaledDelta);
        scene.BeginFrame(drawn: render != null);

        // Objects made since the last frame start before their first physics step.
        scene.Lifecycle.RunStarts();
        FixedSteps(scene);
        scene.Input?.DispatchInput();
        scene.Lifecycle.RunStarts();
        Lifecycle.RunPhase(scene.Lifecycle.Updates, ComponentHooks.Update);
        scene.Routines.ResumeAll();
        scene.DelayedCalls.RunDue();
        scene.Tweens.Advance();
        var lifecycle = scene.Lifecycle;
        Lifecycle.RunPhase(render != null ? lifecycle.LateUpdates : lifecycle.UndrawnLateUpdates, ComponentHooks.LateUpdate);
        scene.Jobs.RunContinuations();
        render?.Invoke(scene);
        scene.ProcessDestruction();
    }

    /// <summary>
    /// Runs the start steps that open the next frame (both of them, so objects made by a start step start
    /// too) ahead of it, for a host that has the scene ready before it can run frames: a window host
    /// starts a freshly built scene on a worker thread while the window opens. Nothing else may use the
    /// scene meanwhile; the scene's time stays before its first frame.
    /// </summary>
    public static void RunStartSteps(Scene.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Lifecycle.RunStarts();
        scene.Lifecycle.RunStarts();
    }

    private static void FixedSteps(Scene.Scene scene)
    {
        var time = scene.Time;
        var step = time.FixedDeltaTime;
        var steps = 0;
        time.InFixedStep = true;
        try
        {
            while (time.FixedAccumulator >= step && steps < time.MaxFixedStepsPerFrame)
            {
                time.FixedAccumulator -= step;
                steps++;
                Lifecycle.RunPhase(scene.Lifecycle.FixedUpdates, ComponentHooks.FixedUpdate);
                scene.Physics.Step(step);
                scene.Physics.DispatchEvents();
            }
        }
        finally
        {
            time.InFixedStep = false;
        }

        if (time.FixedAccumulator >= step)
        {
            // After a stall, the time the cap left over is dropped rather than replayed next frame.
            time.FixedAccumulator %= step;
        }
    }
}
