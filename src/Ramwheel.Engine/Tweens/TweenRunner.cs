using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Engine.Tweens;

/// <summary>
/// Plays a scene's tweens, once per frame after the delayed calls. Creating a tween starts it; a
/// tween placed in a sequence is played by the sequence instead. Tweens and sequences that have
/// completed or been killed go back to the runner's pools (a sequence with its members) and are
/// handed out again by later calls, so tweening during play allocates nothing once the pools are
/// warm. Main thread only.
/// </summary>
public sealed class TweenRunner(GameTime time)
{
    /// <summary>Most idle objects kept per kind; more than a busy frame ever releases.</summary>
    private const int KeptIdle = 256;

    private readonly List<Entry> _active = new(64);
    private readonly List<Entry> _added = new(16);
    private readonly List<TweenBase> _ended = new(16);
    private readonly Stack<Tween> _idleTweens = new();
    private readonly Stack<Sequence> _idleSequences = new();

    /// <summary>A tween the runner plays, with the use of the object it was added for: an entry whose tween was recycled since is dropped.</summary>
    private readonly record struct Entry(TweenBase Tween, int Version)
    {
        public bool IsCurrent => Tween.Version == Version;
    }

    /// <summary>Tweens playing on their own (sequence members not counted).</summary>
    public int Count => _active.Count + _added.Count;

    /// <summary>Idle tweens and sequences waiting to be handed out again, for diagnostics and tests.</summary>
    public int IdleCount => _idleTweens.Count + _idleSequences.Count;

    public Tween Move(Transform transform, Vector3 to, float duration) => Add(NewTween().Set(transform, TweenProperty.Position, to, duration));

    public Tween MoveLocal(Transform transform, Vector3 to, float duration) => Add(NewTween().Set(transform, TweenProperty.LocalPosition, to, duration));

    /// <summary>Turns to the Euler angles <paramref name="toEuler"/> (degrees) the shortest way.</summary>
    public Tween Rotate(Transform transform, Vector3 toEuler, float duration) => Add(NewTween().Set(transform, TweenProperty.Rotation, toEuler, duration));

    public Tween RotateLocal(Transform transform, Vector3 toEuler, float duration) => Add(NewTween().Set(transform, TweenProperty.LocalRotation, toEuler, duration));

    public Tween Scale(Transform transform, Vector3 to, float duration) => Add(NewTween().Set(transform, TweenProperty.LocalScale, to, duration));

    /// <summary>Animates a float through <paramref name="setter"/>, starting from what <paramref name="getter"/> reads when it takes effect.</summary>
    public Tween Float(object? target, Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(NewTween().Set(target, getter, setter, to, duration));
    }

    public Sequence Sequence() => Add(_idleSequences.Count > 0 ? Reused(_idleSequences.Pop()) : new Sequence());

    private Tween NewTween() => _idleTweens.Count > 0 ? Reused(_idleTweens.Pop()) : new Tween();

    private static T Reused<T>(T tween)
        where T : TweenBase
    {
        tween.Reuse();
        return tween;
    }

    /// <summary>Stops every tween (and sequence) whose target is <paramref name="target"/>; with <paramref name="complete"/> they jump to their end first.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = Kill(_active, target, complete);
        return killed + Kill(_added, target, complete);
    }

    private static int Kill(List<Entry> list, object target, bool complete)
    {
        var killed = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            var t = entry.Tween;
            if (entry.IsCurrent && t.IsActive && (ReferenceEquals(t.Target, target) || (t is Sequence s && Contains(s, target))))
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
        var members = sequence.MemberList;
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
        foreach (var entry in _active)
        {
            if (entry.IsCurrent)
            {
                entry.Tween.Kill();
            }
        }

        foreach (var entry in _added)
        {
            if (entry.IsCurrent)
            {
                entry.Tween.Kill();
            }
        }
    }

    private T Add<T>(T tween)
        where T : TweenBase
    {
        _added.Add(new Entry(tween, tween.Version));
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
            var entry = _active[i];
            var t = entry.Tween;
            if (!entry.IsCurrent || t.Parent != null)
            {
                // Recycled meanwhile, or played by its sequence from now on.
                continue;
            }

            if (t.Advance(t.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime))
            {
                _active[write++] = entry;
            }
            else
            {
                _ended.Add(t);
            }
        }

        _active.RemoveRange(write, _active.Count - write);

        // Recycled only now: completion callbacks above may still have looked at an ended tween.
        for (var i = 0; i < _ended.Count; i++)
        {
            Release(_ended[i]);
        }

        _ended.Clear();
    }

    private void Release(TweenBase tween)
    {
        if (tween is Sequence sequence)
        {
            var members = sequence.MemberList;
            for (var i = 0; i < members.Count; i++)
            {
                // A member belongs to this sequence alone, so it ends with it.
                if (ReferenceEquals(members[i].Parent, sequence))
                {
                    Release(members[i]);
                }
            }

            sequence.Recycle();
            if (_idleSequences.Count < KeptIdle)
            {
                _idleSequences.Push(sequence);
            }

            return;
        }

        tween.Recycle();
        if (tween is Tween plain && _idleTweens.Count < KeptIdle)
        {
            _idleTweens.Push(plain);
        }
    }
}
