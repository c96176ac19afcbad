namespace Ramwheel.Engine.Timing;

/// <summary>
/// The clock of one scene. The frame loop advances it; code reads it. Inside a physics step
/// <see cref="DeltaTime"/> reads the fixed step, so the same code can run in either phase.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;
    private float _frameDelta;

    // The clocks add up in double precision. Summed in float they stalled on a long run: past 2^19 s
    // (six days at 60 frames a second, an hour of headless soak) a 1/60 s frame is less than half a
    // float's step and adding it changes nothing, so every wait and timer stopped for good.
    private double _time;
    private double _unscaledTime;

    /// <summary>Scaled seconds since the start of the run, as of the current frame.</summary>
    public float Time => (float)_time;

    /// <summary>Real seconds since the start of the run, as of the current frame.</summary>
    public float UnscaledTime => (float)_unscaledTime;

    /// <summary><see cref="Time"/> at full precision.</summary>
    public double TimeAsDouble => _time;

    /// <summary>Scaled seconds of the current frame (the fixed step while a physics step runs).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Real seconds of the current frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Most physics steps one frame may run; time beyond that is dropped, so a long stall cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Multiplies frame time: 0 pauses the game, 1 is normal speed.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 1f;
    }

    /// <summary>Frames per second the window host aims for; -1 means as fast as vsync allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Number of the current frame, starting at 1 for the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>True while physics steps run.</summary>
    public bool InFixedStep { get; internal set; }

    internal float FixedAccumulator { get; set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0)
        {
            unscaledDelta = 0;
        }

        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        _frameDelta = unscaledDelta * _timeScale;
        _time += _frameDelta;
        _unscaledTime += unscaledDelta;
        FixedAccumulator += _frameDelta;
    }
}
