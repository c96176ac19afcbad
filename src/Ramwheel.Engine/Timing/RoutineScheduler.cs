using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Timing;

/// <summary>
/// Resumes the live routines of a scene, once per frame each, in the order they were started. A
/// routine's state is recycled once the routine has ended and left the list, so starting routines
/// during play allocates nothing but what the caller's body needs.
/// </summary>
internal sealed class RoutineScheduler(GameTime time)
{
    /// <summary>Most idle states kept.</summary>
    private const int KeptIdle = 256;

    private readonly List<RoutineState> _routines = [];
    private readonly Stack<RoutineState> _idle = new();
    private readonly Stack<List<RoutineState>> _idleLists = new();

    public int Count => _routines.Count;

    /// <summary>A state for a new run, not yet running.</summary>
    public RoutineState Rent(Component owner, IEnumerator<Wait> body, string? name)
    {
        var state = _idle.Count > 0 ? _idle.Pop() : new RoutineState();
        state.Begin(owner, body, name);
        return state;
    }

    /// <summary>
    /// An empty list for a component's own routines: the lists of destroyed components are kept for
    /// the next, so the cars of a new round take their predecessors' lists at their first routine.
    /// </summary>
    public List<RoutineState> RentList() => _idleLists.Count > 0 ? _idleLists.Pop() : new List<RoutineState>(4);

    /// <summary>Takes back the routine list of a destroyed component.</summary>
    public void ReturnList(List<RoutineState> list)
    {
        list.Clear();
        if (_idleLists.Count < KeptIdle)
        {
            _idleLists.Push(list);
        }
    }

    public void Start(RoutineState routine)
    {
        routine.MarkRunning();
        routine.LastStepFrame = time.FrameCount;
        if (Step(routine))
        {
            _routines.Add(routine);
        }
        else
        {
            Recycle(routine);
        }
    }

    private void Recycle(RoutineState routine)
    {
        if (routine.IsRunning)
        {
            return;
        }

        routine.Clear();
        if (_idle.Count < KeptIdle)
        {
            _idle.Push(routine);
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
            var write = 0;
            for (var i = 0; i < _routines.Count; i++)
            {
                var r = _routines[i];
                if (r.IsRunning)
                {
                    _routines[write++] = r;
                }
                else
                {
                    Recycle(r);
                }
            }

            _routines.RemoveRange(write, _routines.Count - write);
        }
    }

    private bool IsOver(RoutineState r)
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
                return !wait.Other.IsRunning;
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
    private bool Step(RoutineState r)
    {
        // A reusable body is called through its class: the interface call, with bodies of many kinds at
        // this one site, goes through the runtime's slow dispatch.
        var reusable = r.Reusable;
        bool more;
        try
        {
            more = reusable != null ? reusable.MoveNext() : r.Body.MoveNext();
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

        var wait = reusable != null ? reusable.Current : r.Body.Current;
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
