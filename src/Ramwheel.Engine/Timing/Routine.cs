using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Timing;

/// <summary>
/// A handle to one run of a sequential routine (see <see cref="Component.StartRoutine"/>). The engine
/// recycles a routine's state once it has ended, so a handle remembers which run it was given for:
/// after that run it reports the routine as not running and <see cref="Stop"/> does nothing, whatever
/// the state is used for next. The default handle is a routine that never ran.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineState? _state;
    private readonly int _version;

    internal Routine(RoutineState state)
    {
        _state = state;
        _version = state.Version;
    }

    /// <summary>The name the routine was started under; null once its state has gone to another run.</summary>
    public string? Name => IsCurrent ? _state!.Name : null;

    /// <summary>The component running the routine; null once its state has gone to another run.</summary>
    public Component? Owner => IsCurrent ? _state!.Owner : null;

    /// <summary>True until the routine finishes, throws, or is stopped.</summary>
    public bool IsRunning => IsCurrent && _state!.IsRunning;

    private bool IsCurrent => _state != null && _state.Version == _version;

    /// <summary>Stops the routine; it is not resumed again. Safe to call more than once, and after the routine ended.</summary>
    public void Stop()
    {
        if (IsCurrent)
        {
            _state!.Stop();
        }
    }

    public bool Equals(Routine other) => ReferenceEquals(_state, other._state) && _version == other._version;

    public override bool Equals(object? obj) => obj is Routine other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_state, _version);

    public static bool operator ==(Routine left, Routine right) => left.Equals(right);

    public static bool operator !=(Routine left, Routine right) => !left.Equals(right);
}
