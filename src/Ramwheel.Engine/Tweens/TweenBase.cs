using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Tweens;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>
/// What tweens and sequences share: delay, duration, easing, loops, the completion callback, and
/// playback driven either by the scene's <see cref="TweenRunner"/> or by an enclosing sequence.
/// Durations are in scaled time unless <see cref="SetUpdateUnscaled"/> is asked for. Main thread only.
/// <para>
/// The runner recycles a tween once it has completed or been killed (a sequence's members together
/// with their sequence), so the object a call returns is meant for setting it up; to refer to a tween
/// later, keep its <see cref="Handle"/>, which stops working when the tween ends instead of reaching
/// whatever tween the object has become since.
/// </para>
/// </summary>
public abstract class TweenBase
{
    private float _elapsed;
    private bool _begun;
    private int _loopsDone;

    /// <summary>Goes up every time the object is recycled, so handles to an earlier use refuse to act.</summary>
    internal int Version { get; private set; }

    /// <summary>A reference to this use of the tween that stays safe after the object is recycled.</summary>
    public TweenHandle Handle => new(this, Version);

    /// <summary>What the tween animates; <see cref="TweenRunner.Kill"/> cancels by it.</summary>
    public object? Target { get; protected set; }

    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.Default;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public bool IgnoreTimeScale { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    internal Sequence? Parent { get; set; }

    internal Action? CompleteCallback { get; private set; }

    /// <summary>The sequence-relative start time, when the tween belongs to a sequence.</summary>
    internal float StartInParent { get; set; }

    /// <summary>Length of the tween including its loops (not its delay); infinite loops count once.</summary>
    public float TotalDuration => Duration * Math.Max(1, Loops);

    public TweenBase SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public TweenBase SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    public TweenBase SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : Math.Max(-1, loops);
        LoopType = type;
        return this;
    }

    public TweenBase SetUpdateUnscaled(bool unscaled = true)
    {
        IgnoreTimeScale = unscaled;
        return this;
    }

    public TweenBase SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> once when the tween completes (not when it is killed without completing).</summary>
    public TweenBase OnComplete(Action callback)
    {
        CompleteCallback = callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end value and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            GotoEnd();
        }

        IsActive = false;
    }

    /// <summary>
    /// Puts every setting and all playback state back to a new tween's for the next use of the object,
    /// which <see cref="Reuse"/> begins; idle in between, so a call through an old reference changes nothing that lasts.
    /// </summary>
    internal virtual void Recycle()
    {
        Version++;
        _elapsed = 0;
        _begun = false;
        _loopsDone = 0;
        Target = null;
        Duration = 0;
        Delay = 0;
        Ease = Ease.Default;
        Loops = 1;
        LoopType = LoopType.Restart;
        IgnoreTimeScale = false;
        IsActive = false;
        IsComplete = false;
        Parent = null;
        CompleteCallback = null;
        StartInParent = 0;
    }

    /// <summary>Begins the next use of a recycled object.</summary>
    internal void Reuse()
    {
        Recycle();
        IsActive = true;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; false once the tween has finished.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive)
        {
            return false;
        }

        if (IsTargetGone())
        {
            IsActive = false;
            return false;
        }

        _elapsed += dt;
        var local = _elapsed - Delay;
        if (local < 0)
        {
            return true;
        }

        if (Loops > 0 && local >= TotalDuration)
        {
            GotoEnd();
            IsActive = false;
            return false;
        }

        Render(local);
        return true;
    }

    /// <summary>
    /// Places the tween at <paramref name="local"/> seconds after its delay; used by sequences, which
    /// may seek back when they loop, so a member stays usable after it has reached its end.
    /// </summary>
    internal void Seek(float local)
    {
        if (!IsActive || local < 0)
        {
            return;
        }

        if (Loops > 0 && local >= TotalDuration)
        {
            GotoEnd();
            return;
        }

        Render(local);
    }

    private void Render(float local)
    {
        EnsureBegun();
        if (Duration <= 0)
        {
            Apply(1);
            return;
        }

        var loop = (int)(local / Duration);
        var t = (local - (loop * Duration)) / Duration;
        if (loop != _loopsDone)
        {
            _loopsDone = loop;
            OnLoop();
        }

        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            t = 1 - t;
        }

        Apply(Easing.Evaluate(Ease, t));
    }

    private void GotoEnd()
    {
        EnsureBegun();
        var endsBackwards = LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0;
        Apply(endsBackwards ? 0 : 1);
        if (IsComplete)
        {
            return;
        }

        IsComplete = true;
        if (CompleteCallback != null)
        {
            try
            {
                CompleteCallback();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Tween completion on {TargetName}");
            }
        }
    }

    private void EnsureBegun()
    {
        if (_begun)
        {
            return;
        }

        _begun = true;
        Begin();
    }

    private string TargetName => Target switch
    {
        Scene.Transform t => t.Owner.Name,
        null => "(no target)",
        _ => Target.ToString() ?? "",
    };

    /// <summary>Captures the start value; runs when the tween first takes effect (after its delay).</summary>
    protected virtual void Begin()
    {
    }

    /// <summary>Called when a new loop begins.</summary>
    protected virtual void OnLoop()
    {
    }

    /// <summary>Sets the animated value for eased progress <paramref name="eased"/>.</summary>
    protected abstract void Apply(float eased);

    private bool IsTargetGone() => Target is Scene.Transform t && t.Owner.IsDestroyed;
}
