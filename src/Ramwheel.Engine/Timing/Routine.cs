using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Timing;

/// <summary>A running sequential routine: a C# iterator of <see cref="Wait"/>s resumed once per frame.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    public string? Name { get; }

    public Component Owner { get; }

    /// <summary>True until the routine finishes, throws, or is stopped.</summary>
    public bool IsRunning { get; private set; }

    internal IEnumerator<Wait> Body { get; }

    internal Wait Current { get; set; }

    internal float ResumeAt { get; set; }

    internal int LastStepFrame { get; set; }

    internal void MarkRunning() => IsRunning = true;

    /// <summary>Stops the routine; it is not resumed again. Safe to call more than once.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        Owner.ForgetRoutine(this);
        (Body as IDisposable)?.Dispose();
    }

    internal void Finish()
    {
        IsRunning = false;
        Owner.ForgetRoutine(this);
    }
}
