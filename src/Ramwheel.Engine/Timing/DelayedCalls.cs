/*
 * Holds delayed calls in an array in the order they were added, and runs those that have come due
 * when the frame loop calls RunDue. A null Action marks an entry as spent: cancelling and running
 * only clear it, so indexes hold while actions add or cancel calls. Compact closes the gaps at the
 * end of RunDue.
 */
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Timing;

/// <summary>Named operations to run after a delay in scaled time; each can be cancelled by its owner and name.</summary>
internal sealed class DelayedCalls(GameTime time)
{
    private struct Entry
    {
        public Component Owner;
        public string Name;
        public float Due;
        public Action? Action;
    }

    private Entry[] _entries = new Entry[16];
    private int _count;

    public void Add(Component owner, string name, float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _count * 2);
        }

        // A negative delay counts as zero: at time 2, a delay of 0.5 is due at 2.5, and -1 at 2. A
        // repeated owner and name adds a second call beside the first.
        _entries[_count++] = new Entry { Owner = owner, Name = name, Due = time.Time + Math.Max(0, delay), Action = action };
    }

    /// <summary>
    /// A null name cancels all the owner's calls.
    /// </summary>
    public void Cancel(Component owner, string? name)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (e.Owner == owner && (name == null || e.Name == name))
            {
                e.Action = null;
            }
        }
    }

    public bool IsPending(Component owner, string name)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (e.Action != null && e.Owner == owner && e.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    public void RunDue()
    {
        // Calls added by a running action lie past this count and wait for the next RunDue, even
        // with no delay.
        var count = _count;
        for (var i = 0; i < count; i++)
        {
            ref var e = ref _entries[i];
            if (e.Action == null)
            {
                continue;
            }

            if (e.Owner.IsDestroyed)
            {
                e.Action = null;
                continue;
            }

            if (time.Time < e.Due)
            {
                continue;
            }

            // Copied out and cleared before the call, because the action may make Add resize the
            // array, leaving e in the old one.
            var action = e.Action;
            var owner = e.Owner;
            var name = e.Name;
            e.Action = null;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Delayed call {name} on {owner.Owner.Name}");
            }
        }

        Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            if (_entries[read].Action != null)
            {
                _entries[write++] = _entries[read];
            }
        }

        // With live, spent, live, write ends at 2; clearing slot 2 drops its leftover references
        // to owner and delegate.
        Array.Clear(_entries, write, _count - write);
        _count = write;
    }
}
