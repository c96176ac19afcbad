namespace Ramwheel.Game;

/// <summary>
/// Events an ad SDK owes its caller, each due at a time (unscaled seconds) and never delivered in the
/// frame it was queued in. Pre-sized; delivering allocates nothing.
/// </summary>
public sealed class AdEventQueue
{
    public struct Entry
    {
        public float due;
        public int frame;
        public int kind;
        public string unit;
        public string? code;
    }

    private Entry[] entries = new Entry[32];

    private int count;

    public int pending => count;

    public void Add(float now, int frame, float delay, int kind, string unit, string? code = null)
    {
        if (count == entries.Length)
        {
            Array.Resize(ref entries, count * 2);
        }

        entries[count++] = new Entry { due = now + MathF.Max(0, delay), frame = frame, kind = kind, unit = unit, code = code };
    }

    /// <summary>Takes the oldest entry that is due at <paramref name="now"/> and was queued before <paramref name="frame"/>.</summary>
    public bool TryTake(float now, int frame, out Entry entry)
    {
        for (var i = 0; i < count; i++)
        {
            if (entries[i].due <= now && entries[i].frame < frame)
            {
                entry = entries[i];
                Array.Copy(entries, i + 1, entries, i, count - i - 1);
                entries[--count] = default;
                return true;
            }
        }

        entry = default;
        return false;
    }

    /// <summary>Drops the entries of one kind for one unit (a load overtaken by an expiry, say).</summary>
    public void Remove(int kind, string unit)
    {
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            if (entries[i].kind != kind || entries[i].unit != unit)
            {
                entries[kept++] = entries[i];
            }
        }

        Array.Clear(entries, kept, count - kept);
        count = kept;
    }

    public void Clear()
    {
        Array.Clear(entries, 0, count);
        count = 0;
    }
}
