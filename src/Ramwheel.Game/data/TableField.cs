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
