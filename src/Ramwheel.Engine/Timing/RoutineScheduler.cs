using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Timing;

/// <summary>Resumes the live routines of a scene, once per frame each, in the order they were started.</summary>
internal sealed class RoutineScheduler(GameTime time)
{
    private readonly List<Routine> _routines = [];

    public int Count => _routines.Count;

    public void Start(Routine routine)
    {
        routine.MarkRunning();
        routine.LastStepFrame = time.FrameCount;
        if (Step(routine))
        {
            _routines.Add(routine);
        }
    }

    public void ResumeAll()
    {
        var frame = time.FrameCount;
        var count = _routines.Count;
        var anyDone = false;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning)
            {
                anyDone = true;
                continue;
            }

            if (r.LastStepFrame == frame || !IsOver(r))
            {
                continue;
            }

            r.LastStepFrame = frame;
            if (!Step(r))
            {
                anyDone = true;
            }
        }

        if (anyDone)
        {
            _routines.RemoveAll(static r => !r.IsRunning);
        }
    }

    private bool IsOver(Routine r)
    {
        var wait = r.Current;
        switch (wait.WaitKind)
        {
            case Wait.Kind.NextFrame:
                return true;
            case Wait.Kind.Seconds:
                return time.Time >= r.ResumeAt;
            case Wait.Kind.RealSeconds:
                return time.UnscaledTime >= r.ResumeAt;
            case Wait.Kind.Routine:
                return wait.Other == null || !wait.Other.IsRunning;
            default:
                try
                {
                    return wait.Condition == null || wait.Condition();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"Routine {r.Name ?? "(unnamed)"} condition on {r.Owner.Owner.Name}");
                    r.Stop();
                    return false;
                }
        }
    }

    /// <summary>Runs the routine to its next wait; false when it has ended.</summary>
    private bool Step(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Routine {r.Name ?? "(unnamed)"} on {r.Owner.Owner.Name}");
            r.Stop();
            return false;
        }

        if (!r.IsRunning)
        {
            // The routine stopped itself (or its object) while it ran.
            return false;
        }

        if (!more)
        {
            r.Finish();
            return false;
        }

        var wait = r.Body.Current;
        r.Current = wait;
        r.ResumeAt = wait.WaitKind switch
        {
            Wait.Kind.Seconds => time.Time + wait.Duration,
            Wait.Kind.RealSeconds => time.UnscaledTime + wait.Duration,
            _ => 0,
        };
        return true;
    }
}
