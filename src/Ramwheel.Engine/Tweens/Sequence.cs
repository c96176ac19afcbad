namespace Ramwheel.Engine.Tweens;

/// <summary>
/// Tweens and callbacks laid out on one time line: <see cref="Append"/> places after everything so
/// far (the sequence's length), <see cref="Insert"/> at a given time. The sequence drives its members; they no longer run on
/// their own. Its duration is the end of its last member.
/// </summary>
public sealed class Sequence : TweenBase
{
    private readonly List<TweenBase> _members = [];
    private readonly List<(float Time, Action Callback)> _callbacks = [];
    private int _callbacksRun;

    // A sequence plays its time line evenly; its members carry their own curves.
    internal Sequence() => SetEase(Ease.Linear);

    public IReadOnlyList<TweenBase> Members => _members;

    internal List<TweenBase> MemberList => _members;

    internal override void Recycle()
    {
        base.Recycle();
        _members.Clear();
        _callbacks.Clear();
        _callbacksRun = 0;
        SetEase(Ease.Linear);
    }

    public Sequence Append(TweenBase tween)
    {
        return Insert(Duration, tween);
    }

    public Sequence Insert(float time, TweenBase tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Parent != null || tween == this)
        {
            throw new InvalidOperationException("A tween can belong to one sequence only");
        }

        tween.Parent = this;
        tween.StartInParent = Math.Max(0, time);
        _members.Add(tween);
        Duration = Math.Max(Duration, tween.StartInParent + tween.Delay + tween.TotalDuration);
        Target ??= tween.Target;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        time = Math.Max(0, time);
        var i = _callbacks.Count;
        while (i > 0 && _callbacks[i - 1].Time > time)
        {
            i--;
        }

        _callbacks.Insert(i, (time, callback));
        Duration = Math.Max(Duration, time);
        return this;
    }

    /// <summary>
    /// Whether a member after <paramref name="index"/> that plays at <paramref name="now"/> sets the same
    /// property of the same transform as that member: an ended member would only put its end value back for
    /// the later one to overwrite in the same pass (a bounce's grow and shrink on one scale), so it is left out.
    /// </summary>
    private bool SetAgainLater(int index, float now)
    {
        if (_members[index] is not Tween ended || !ended.DrivesTransform)
        {
            return false;
        }

        for (var j = index + 1; j < _members.Count; j++)
        {
            var later = _members[j];
            if (later.IsActive && now - later.StartInParent - later.Delay >= 0 && later is Tween t && t.DrivesSameAs(ended))
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnLoop()
    {
        // A new loop replays the members from their start values.
        _callbacksRun = 0;
    }

    protected override void Apply(float eased)
    {
        var now = eased * Duration;
        for (var i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            var local = now - m.StartInParent - m.Delay;
            if (local >= 0 && !(m.IsComplete && SetAgainLater(i, now)))
            {
                m.Seek(eased >= 1 ? float.PositiveInfinity : local);
            }
        }

        while (_callbacksRun < _callbacks.Count && _callbacks[_callbacksRun].Time <= now)
        {
            var callback = _callbacks[_callbacksRun++].Callback;
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Storage.Log.Exception(e, "Sequence callback");
            }
        }
    }
}
