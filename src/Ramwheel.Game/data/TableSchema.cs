namespace Ramwheel.Game;

/// <summary>
/// The public fields of a record type, in declaration order, as the table reader needs them:
/// built once per type with one call per field, each with a non-capturing setter.
/// </summary>
public sealed class TableSchema<T>
    where T : class
{
    public delegate bool Parser<TValue>(string text, out TValue value);

    private readonly List<TableField<T>> _fields = [];
    private readonly Func<T> _create;

    public TableSchema(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        _create = create;
    }

    public IReadOnlyList<TableField<T>> Fields => _fields;

    /// <summary>A new record with its default values.</summary>
    public T Create() => _create();

    /// <summary>The first field named exactly <paramref name="name"/>, or null.</summary>
    public TableField<T>? Find(string name)
    {
        foreach (var field in _fields)
        {
            if (string.Equals(field.Name, name, StringComparison.Ordinal))
            {
                return field;
            }
        }

        return null;
    }

    public TableSchema<T> Int(string name, Action<T, int> set) => Scalar(name, "Int32", TableCell.TryParseInt, set);

    public TableSchema<T> Long(string name, Action<T, long> set) => Scalar(name, "Int64", TableCell.TryParseLong, set);

    public TableSchema<T> Float(string name, Action<T, float> set) => Scalar(name, "Single", TableCell.TryParseFloat, set);

    public TableSchema<T> Double(string name, Action<T, double> set) => Scalar(name, "Double", TableCell.TryParseDouble, set);

    public TableSchema<T> Bool(string name, Action<T, bool> set) => Scalar(name, "Boolean", TableCell.TryParseBool, set);

    public TableSchema<T> Text(string name, Action<T, string> set) => Scalar(name, "String", TableCell.TryParseText, set);

    /// <summary>A composite field holding one record; its name must begin with an upper-case letter.</summary>
    public TableSchema<T> Object<TElem>(string name, Action<T, TElem> set)
        where TElem : class, ITableRecord<TElem> => Add(new ObjectField<T, TElem>(name, set), composite: true);

    /// <summary>A composite field holding a list of records; its name must begin with an upper-case letter.</summary>
    public TableSchema<T> List<TElem>(string name, Action<T, List<TElem>> set)
        where TElem : class, ITableRecord<TElem> => Add(new ListField<T, TElem>(name, set), composite: true);

    private TableSchema<T> Scalar<TValue>(string name, string typeName, Parser<TValue> parse, Action<T, TValue> set) =>
        Add(new ScalarField<T, TValue>(name, typeName, parse, set), composite: false);

    // The reader tells the two kinds apart by the first letter of the name, so a schema that
    // disagrees with its own names is a programming error, caught when the type is first used.
    private TableSchema<T> Add(TableField<T> field, bool composite)
    {
        if (field.IsComposite != composite)
        {
            throw new ArgumentException(composite
                ? $"Composite field {field.Name} of {typeof(T).Name} must begin with an upper-case letter"
                : $"Scalar field {field.Name} of {typeof(T).Name} must not begin with an upper-case letter");
        }

        _fields.Add(field);
        return this;
    }
}
