using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// One public field of a record type as the table reader sees it. A field whose name begins with
/// an upper-case letter is composite (one record or a list of records read from the cell); any
/// other field is scalar and takes the cell's text converted to its type.
/// </summary>
public abstract class TableField<T>
    where T : class
{
    private protected TableField(string name, string typeName)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        TypeName = typeName;
        IsComposite = char.IsUpper(name[0]);
    }

    public string Name { get; }

    /// <summary>The type's name as the reader's messages show it ("Int32", "String", "List`1").</summary>
    public string TypeName { get; }

    public bool IsComposite { get; }

    public virtual bool IsList => false;

    /// <summary>Converts <paramref name="text"/> to the field's type and stores it; false, with the reason, when it does not convert.</summary>
    internal abstract bool TrySet(T record, string text, out string? failure);

    /// <summary>Fills a composite field from a cell without ";".</summary>
    internal virtual void ReadObjectCell(T record, string cell, string context)
    {
    }

    /// <summary>Fills a list field from a cell cut at ";".</summary>
    internal virtual void ReadListCell(T record, string cell, string context)
    {
    }

    /// <summary>Fills a list field from a cell in the header-list form; false, with the reason, when the field takes no list.</summary>
    internal virtual bool TryReadHeadList(T record, string cell, out string? failure)
    {
        failure = $"{Name} is not a list field";
        return false;
    }
}

internal sealed class ScalarField<T, TValue>(string name, string typeName, TableSchema<T>.Parser<TValue> parse, Action<T, TValue> set)
    : TableField<T>(name, typeName)
    where T : class
{
    internal override bool TrySet(T record, string text, out string? failure)
    {
        if (!parse(text, out var value))
        {
            failure = TableCell.NotA(text, TypeName);
            return false;
        }

        set(record, value);
        failure = null;
        return true;
    }
}

internal sealed class ObjectField<T, TElem>(string name, Action<T, TElem> set) : TableField<T>(name, typeof(TElem).Name)
    where T : class
    where TElem : class, ITableRecord<TElem>
{
    internal override bool TrySet(T record, string text, out string? failure)
    {
        failure = $"\"{text}\" cannot fill {Name}, which holds a {TypeName} record";
        return false;
    }

    internal override void ReadObjectCell(T record, string cell, string context) => set(record, ReadBase.GetTClasee<TElem>(cell, context));
}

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
