/*
 * Supplies small record types for table tests. Each pairs plain public fields with a static
 * Schema, which holds a factory for a blank record and one setter per column name. Racer nests
 * Pair both as a list and as a single object, so its schema relies on Pair's.
 */
namespace Ramwheel.Game.Tests.Data;

/// <summary>A two-number element of composite cells.</summary>
public sealed class Pair : ITableRecord<Pair>
{
    public int a;
    public int b;

    /// <summary>
    /// The static lambdas capture nothing and get the record as an argument, so one schema serves
    /// any number of records.
    /// </summary>
    public static TableSchema<Pair> Schema { get; } = new TableSchema<Pair>(static () => new Pair())
        .Int("a", static (r, v) => r.a = v)
        .Int("b", static (r, v) => r.b = v);

    public override string ToString() => $"({a},{b})";
}

/// <summary>A record with every kind of field the tables use.</summary>
public sealed class Racer : ITableRecord<Racer>
{
    public int id;
    public string? name;
    public float speed;
    public bool on;
    public long score;
    public List<Pair>? Points;
    public Pair? Origin;

    /// <summary>
    /// The names given here are the column names, and their case differs: "Points" and "Origin" are
    /// capitalised, the others are not. A reference field whose setter is not called stays null.
    /// </summary>
    public static TableSchema<Racer> Schema { get; } = new TableSchema<Racer>(static () => new Racer())
        .Int("id", static (r, v) => r.id = v)
        .Text("name", static (r, v) => r.name = v)
        .Float("speed", static (r, v) => r.speed = v)
        .Bool("on", static (r, v) => r.on = v)
        .Long("score", static (r, v) => r.score = v)
        .List<Pair>("Points", static (r, v) => r.Points = v)
        .Object<Pair>("Origin", static (r, v) => r.Origin = v);
}

/// <summary>Plain fields only, as the one-object writer and reader exchange them.</summary>
public sealed class Flat : ITableRecord<Flat>
{
    public int a;
    public string? b;

    public static TableSchema<Flat> Schema { get; } = new TableSchema<Flat>(static () => new Flat())
        .Int("a", static (r, v) => r.a = v)
        .Text("b", static (r, v) => r.b = v);
}
