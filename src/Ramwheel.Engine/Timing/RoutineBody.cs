using System.Collections;

namespace Ramwheel.Engine.Timing;

/// <summary>
/// A routine body that can be started again and again without allocating, for a routine a component
/// starts often (a C# iterator method makes a new object at every call). Write the routine as a state
/// machine: <see cref="Step"/> runs from one wait to the next. Keep one instance per component and
/// pass it to <see cref="Scene.Component.StartRoutine"/> each time; every start runs it from step 0,
/// and starting it while it is still running stops the earlier run first.
/// </summary>
public abstract class RoutineBody : IEnumerator<Wait>
{
    private int _step;
    private RoutineState? _runningIn;

    public Wait Current { get; private set; }

    object IEnumerator.Current => Current;

    /// <summary>
    /// Runs step <paramref name="step"/>: step 0 from the start, step n after the n-th wait. Returns
    /// true with what to wait for before the next step, or false when the routine has ended.
    /// </summary>
    protected abstract bool Step(int step, out Wait wait);

    public bool MoveNext()
    {
        if (!Step(_step, out var wait))
        {
            Current = default;
            return false;
        }

        _step++;
        Current = wait;
        return true;
    }

    /// <summary>Back to step 0.</summary>
    public void Reset()
    {
        _step = 0;
        Current = default;
    }

    /// <summary>Nothing to release: the body is kept for its next start.</summary>
    public void Dispose() => GC.SuppressFinalize(this);

    internal void StartIn(RoutineState state)
    {
        if (_runningIn != null && _runningIn != state)
        {
            // One body drives one run at a time: the earlier run ends here.
            _runningIn.Stop();
        }

        _runningIn = state;
        Reset();
    }

    internal void EndIn(RoutineState state)
    {
        if (_runningIn == state)
        {
            _runningIn = null;
        }
    }
}
