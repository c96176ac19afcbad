using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Timing;

/// <summary>
/// The running state of one routine: its body, what it waits for, its owner. Kept by the scheduler and
/// handed to the next routine started once this one has ended and left the scheduler's list.
/// </summary>
internal sealed class RoutineState
{
    public Component Owner { get; private set; } = null!;

    public IEnumerator<Wait> Body { get; private set; } = null!;

    /// <summary>The body when it is a <see cref="RoutineBody"/>: stepped through its own class, not the interface.</summary>
    public RoutineBody? Reusable { get; private set; }

    public string? Name { get; private set; }

    /// <summary>Goes up whenever the state is handed to a new run, so handles to the last run stop working.</summary>
    public int Version { get; private set; }

    public bool IsRunning { get; private set; }

    public Wait Current { get; set; }

    public float ResumeAt { get; set; }

    public int LastStepFrame { get; set; }

    public void Begin(Component owner, IEnumerator<Wait> body, string? name)
    {
        Version++;
        Owner = owner;
        Body = body;
        Reusable = body as RoutineBody;
        Name = name;
        Current = default;
        ResumeAt = 0;
        LastStepFrame = 0;
    }

    public void MarkRunning()
    {
        IsRunning = true;
        if (Body is RoutineBody reusable)
        {
            reusable.StartIn(this);
        }
    }

    /// <summary>Stops the routine; it is not resumed again. Safe to call more than once.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        End();
        Body.Dispose();
    }

    public void Finish() => End();

    /// <summary>Lets go of the owner and body before the state waits for its next run.</summary>
    public void Clear()
    {
        Version++;
        Owner = null!;
        Body = null!;
        Reusable = null;
        Name = null;
        Current = default;
    }

    private void End()
    {
        IsRunning = false;
        Owner.ForgetRoutine(this);
        if (Body is RoutineBody reusable)
        {
            reusable.EndIn(this);
        }
    }
}
