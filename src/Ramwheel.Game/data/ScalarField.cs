namespace Ramwheel.Game;

/// <summary>A scalar field: the cell text converted to the field's type.</summary>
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
