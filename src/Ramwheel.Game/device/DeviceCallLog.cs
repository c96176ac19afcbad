using System.Collections;

namespace Ramwheel.Game;

/// <summary>
/// The latest device calls, oldest first, in a ring of fixed size: once full, a new call takes the
/// oldest one's place, so keeping a call never shifts the others (the player's car vibrates at every
/// ram and fall for as long as a run lasts).
/// </summary>
internal sealed class DeviceCallLog(int capacity) : IReadOnlyList<DeviceCall>
{
    private readonly DeviceCall[] ring = new DeviceCall[capacity];

    /// <summary>Where the oldest call kept lies in <see cref="ring"/>.</summary>
    private int first;

    public int Count { get; private set; }

    public DeviceCall this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            var i = first + index;
            return ring[i >= ring.Length ? i - ring.Length : i];
        }
    }

    public void Add(DeviceCall call)
    {
        var i = first + Count;
        ring[i >= ring.Length ? i - ring.Length : i] = call;
        if (Count < ring.Length)
        {
            Count++;
        }
        else
        {
            first = first + 1 == ring.Length ? 0 : first + 1;
        }
    }

    public void Clear()
    {
        Array.Clear(ring);
        first = 0;
        Count = 0;
    }

    public IEnumerator<DeviceCall> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
