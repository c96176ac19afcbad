/*
 * Turns a table cell into a new TElem through ReadBase.GetTClasee and hands it to the set
 * delegate, even when the cell is empty.
 */
namespace Ramwheel.Game;

/// <summary>A composite field holding one record read from the cell.</summary>
internal sealed class ObjectField<T, TElem>(string name, Action<T, TElem> set) : TableField<T>(name, typeof(TElem).Name)
    where T : class
    where TElem : class, ITableRecord<TElem>
{
    /// <summary>
    /// Always refuses, so a record nested in another composite cell is reported and left unset.
    /// </summary>
    internal override bool TrySet(T record, string text, out string? failure)
    {
        failure = $"\"{text}\" cannot fill {Name}, which holds a {TypeName} record";
        return false;
    }

    internal override void ReadObjectCell(T record, string cell, string context) => set(record, ReadBase.GetTClasee<TElem>(cell, context));
}
