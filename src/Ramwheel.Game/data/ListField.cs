using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>A composite field holding a list of records read from the cell.</summary>
internal sealed class ListField<T, TElem>(string name, Action<T, List<TElem>> set) : TableField<T>(name, typeof(List<TElem>).Name)
    where T : class
    where TElem : class, ITableRecord<TElem>
{
    public override bool IsList => true;

    internal override bool TrySet(T record, string text, out string? failure)
    {
        failure = $"\"{text}\" cannot fill {Name}, which holds a list of {typeof(TElem).Name}";
        return false;
    }

    // A list cell without ";" names no element: the field gets an empty list.
    internal override void ReadObjectCell(T record, string cell, string context)
    {
        Log.Warning($"{context}\"{cell}\" is not a list of {typeof(TElem).Name}: list elements are separated by \";\"");
        set(record, []);
    }

    internal override void ReadListCell(T record, string cell, string context) => set(record, ReadBase.GetTList<TElem>(cell, context));

    internal override bool TryReadHeadList(T record, string cell, out string? failure)
    {
        set(record, ReadBase.GetTListHead<TElem>(cell));
        failure = null;
        return true;
    }
}
