using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;

namespace Ramwheel.Engine.Physics;

/// <summary>
/// Keeps the broad phase's table of potential pairs sized to the pairs it holds. Jitter2 walks every slot
/// of that open-addressing table in each step's narrow phase and never lets it shrink below 16,384 slots,
/// which costs about 23 µs a step on an empty world, more than the arenas' contacts themselves. The table
/// offers no public capacity setting, so this goes through its private members: it starts the table at
/// <see cref="MinimumSlots"/> and, after each step, halves it back down (by Jitter2's own rehash) once it is
/// less than an eighth full. Jitter2 still grows the table itself whenever it is half full. Which pairs the
/// table holds, and so every contact, stays the same; only the order the narrow phase visits them changes,
/// and that order already differs from process to process (the table hashes with the per-process seed of
/// <see cref="HashCode"/>), which the bridge and the deterministic solver do not depend on.
/// Should the members not be there (another Jitter2 version), the table is left as Jitter2 sizes it.
/// </summary>
internal sealed class PairTable
{
    /// <summary>The least slots kept: 8 KB, a few hundred pairs before Jitter2 grows it.</summary>
    public const int MinimumSlots = 1024;

    private const string PairSetType = "Jitter2.Collision.PairHashSet, Jitter2";

    private static readonly Accessors? Members = Accessors.Find();
    private static int _warned;

    private readonly DynamicTree _tree;

    private PairTable(DynamicTree tree) => _tree = tree;

    /// <summary>Whether the table can be sized in this process.</summary>
    public static bool Supported => Members != null;

    /// <summary>Slots in the table now (0 when unsupported).</summary>
    public int Slots => Members is { } m ? m.SlotCount(m.PairSet(_tree)) : 0;

    /// <summary>Pairs in the table now (0 when unsupported).</summary>
    public int Count => Members is { } m ? PairCount(m.PairSet(_tree)) : 0;

    /// <summary>The sizer of <paramref name="world"/>'s table, which it trims at once.</summary>
    public static PairTable For(World world)
    {
        var table = new PairTable(world.DynamicTree);
        table.Trim();
        return table;
    }

    /// <summary>Shrinks the table when it is less than an eighth full, to twice or four times the pairs it holds.</summary>
    public void Trim()
    {
        if (Members is not { } m)
        {
            return;
        }

        // The tree reports the table's size and fill itself; the private members are reached only to resize it.
        var (slots, count) = _tree.HashSetInfo;
        if (slots <= MinimumSlots || count * 8 >= slots)
        {
            return;
        }

        Resize(m.PairSet(_tree), Math.Max(MinimumSlots, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, count * 4))));
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_Count")]
    private static extern int PairCount([UnsafeAccessorType(PairSetType)] object set);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
    private static extern void Resize([UnsafeAccessorType(PairSetType)] object set, int size);

    /// <summary>
    /// Readers of the tree's pair set and of the length of its slot array, found once. Plain reflection
    /// reads (tens of nanoseconds, once a step) rather than compiled expressions, which would load the
    /// expression compiler (milliseconds and megabytes at start-up) for two field reads.
    /// </summary>
    private sealed class Accessors
    {
        private readonly FieldInfo _pairs;
        private readonly FieldInfo _slots;

        private Accessors(FieldInfo pairs, FieldInfo slots) => (_pairs, _slots) = (pairs, slots);

        public object PairSet(DynamicTree tree) => _pairs.GetValue(tree)!;

        public int SlotCount(object set) => ((Array)_slots.GetValue(set)!).Length;

        public static Accessors? Find()
        {
            try
            {
                var setType = typeof(DynamicTree).Assembly.GetType("Jitter2.Collision.PairHashSet", throwOnError: true)!;
                var pairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic)
                    ?? throw new MissingFieldException(nameof(DynamicTree), "potentialPairs");
                var slotsField = setType.GetField("Slots", BindingFlags.Instance | BindingFlags.Public)
                    ?? throw new MissingFieldException(setType.Name, "Slots");
                if (pairsField.FieldType != setType || !slotsField.FieldType.IsArray)
                {
                    throw new MissingFieldException($"{setType.Name} does not have the expected shape");
                }

                // Touch every member once, so that a missing one shows here rather than in a step.
                var accessors = new Accessors(pairsField, slotsField);
                var probe = accessors.PairSet(new DynamicTree(static (_, _) => true));
                Resize(probe, accessors.SlotCount(probe));
                _ = PairCount(probe);
                return accessors;
            }
            catch (Exception e) when (e is MemberAccessException or TypeLoadException or ArgumentException or InvalidOperationException or NotSupportedException)
            {
                if (Interlocked.Exchange(ref _warned, 1) == 0)
                {
                    Storage.Log.Warning($"Physics: Jitter2's pair table is left at its own size ({e.GetType().Name}: {e.Message})");
                }

                return null;
            }
        }
    }
}
