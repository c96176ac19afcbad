using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Engine.Tweens;

/// <summary>
/// Plays a scene's tweens, once per frame after the delayed calls. Creating a tween starts it; a
/// tween placed in a sequence is played by the sequence instead. Main thread only.
/// </summary>
public sealed class TweenRunner(GameTime time)
{
    private readonly List<TweenBase> _active = new(64);
    private readonly List<TweenBase> _added = new(16);

    /// <summary>Tweens playing on their own (sequence members not counted).</summary>
    public int Count => _active.Count + _added.Count;

    public Tween Move(Transform transform, Vector3 to, float duration) => Add(new Tween(transform, TweenProperty.Position, to, duration));

    public Tween MoveLocal(Transform transform, Vector3 to, float duration) => Add(new Tween(transform, TweenProperty.LocalPosition, to, duration));

    /// <summary>Turns to the Euler angles <paramref name="toEuler"/> (degrees) the shortest way.</summary>
    public Tween Rotate(Transform transform, Vector3 toEuler, float duration) => Add(new Tween(transform, TweenProperty.Rotation, toEuler, duration));

    public Tween RotateLocal(Transform transform, Vector3 toEuler, float duration) => Add(new Tween(transform, TweenProperty.LocalRotation, toEuler, duration));

    public Tween Scale(Transform transform, Vector3 to, float duration) => Add(new Tween(transform, TweenProperty.LocalScale, to, duration));

    /// <summary>Animates a float through <paramref name="setter"/>, starting from what <paramref name="getter"/> reads when it takes effect.</summary>
    public Tween Float(object? target, Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Tween(target, getter, setter, to, duration));
    }

    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Stops every tween (and sequence) whose target is <paramref name="target"/>; with <paramref name="complete"/> they jump to their end first.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = Kill(_active, target, complete);
        return killed + Kill(_added, target, complete);
    }

    private static int Kill(List<TweenBase> list, object target, bool complete)
    {
        var killed = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.IsActive && (ReferenceEquals(t.Target, target) || (t is Sequence s && Contains(s, target))))
            {
                t.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    private static bool Contains(Sequence sequence, object target)
    {
        // Indexed: a foreach over the read-only list interface would box its enumerator on every kill.
        var members = sequence.Members;
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (ReferenceEquals(m.Target, target) || (m is Sequence inner && Contains(inner, target)))
            {
                return true;
            }
        }

        return false;
    }

    public void KillAll()
    {
        foreach (var t in _active)
        {
            t.Kill();
        }

        foreach (var t in _added)
        {
            t.Kill();
        }
    }

    private T Add<T>(T tween)
        where T : TweenBase
    {
        _added.Add(tween);
        return tween;
    }

    /// <summary>Advances every playing tween by this frame's time; called by the frame loop.</summary>
    internal void Advance()
    {
        if (_added.Count > 0)
        {
            _active.AddRange(_added);
            _added.Clear();
        }

        var write = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            var keep = t.Parent == null && t.Advance(t.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime);
            if (keep)
            {
                _active[write++] = t;
            }
        }

        _active.RemoveRange(write, _active.Count - write);
    }
}
