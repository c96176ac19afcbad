namespace Ramwheel.Engine.Scene;

/// <summary>
/// The components that take part in one per-step phase, in registration order. Removal leaves a hole
/// that <see cref="Compact"/> closes at the end of the frame, so a phase can be walked by index while
/// callbacks add and remove components, without allocating.
/// </summary>
internal sealed class ComponentList(ComponentHooks phase)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    // The lowest slot emptied since the last compaction: the slots before it need no moving.
    private int _firstHole = int.MaxValue;

    public int Count => _count;

    public Component? this[int index] => _items[index];

    public void Add(Component component)
    {
        if (Slot(component) >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        SetSlot(component, _count);
        _items[_count++] = component;
    }

    public void Remove(Component component)
    {
        var slot = Slot(component);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        SetSlot(component, -1);
        _holes++;
        _firstHole = Math.Min(_firstHole, slot);
    }

    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var write = _firstHole;
        for (var read = _firstHole; read < _count; read++)
        {
            var c = _items[read];
            if (c == null)
            {
                continue;
            }

            _items[write] = c;
            SetSlot(c, write);
            write++;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
        _firstHole = int.MaxValue;
    }

    private int Slot(Component c) => phase switch
    {
        ComponentHooks.Update => c.UpdateSlot,
        ComponentHooks.FixedUpdate => c.FixedSlot,
        ComponentHooks.UndrawnLateUpdate => c.UndrawnLateSlot,
        _ => c.LateSlot,
    };

    private void SetSlot(Component c, int slot)
    {
        switch (phase)
        {
            case ComponentHooks.Update:
                c.UpdateSlot = slot;
                break;
            case ComponentHooks.FixedUpdate:
                c.FixedSlot = slot;
                break;
            case ComponentHooks.UndrawnLateUpdate:
                c.UndrawnLateSlot = slot;
                break;
            default:
                c.LateSlot = slot;
                break;
        }
    }
}
