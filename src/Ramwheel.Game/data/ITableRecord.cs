namespace Ramwheel.Game;

/// <summary>
/// A record type that the table reader can fill. It describes its public fields, in declaration
/// order, with a typed setter for each, so a read costs one delegate call per cell, needs no
/// reflection and survives trimming.
/// </summary>
public interface ITableRecord<TSelf>
    where TSelf : class, ITableRecord<TSelf>
{
    static abstract TableSchema<TSelf> Schema { get; }
}
