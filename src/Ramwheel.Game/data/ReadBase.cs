using System.Globalization;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// The row buffer shared by the table readers and the parsers of composite cells. Tables are
/// tab-separated UTF-8 text with rows ended by a carriage return; a row whose first cell is
/// empty is dropped. Main thread only: the row buffer is shared, so reads must not overlap.
/// </summary>
public abstract class ReadBase
{
    private protected ReadBase()
    {
    }

    /// <summary>The kept rows of the table read last (row 0 is the header); cleared by every read.</summary>
    public static readonly List<string[]> mlsData = [];

    /// <summary>The cells of the row split last.</summary>
    public static string[] array { get; private set; } = [];

    /// <summary>
    /// Cuts <paramref name="text"/> into rows at every carriage return, deletes every line feed,
    /// cuts each row into cells at every tab and keeps the rows whose first cell is not empty.
    /// </summary>
    internal static void SplitRows(string text, List<string[]> into)
    {
        var rest = text.AsSpan();
        while (true)
        {
            var end = rest.IndexOf('\r');
            var row = end < 0 ? rest : rest[..end];
            AddRow(row, into);
            if (end < 0)
            {
                break;
            }

            rest = rest[(end + 1)..];
        }
    }

    private static void AddRow(ReadOnlySpan<char> row, List<string[]> into)
    {
        // Rows usually carry a line feed only at their start (after a CR LF); trimming it needs no copy.
        row = row.Trim('\n');
        if (row.Contains('\n'))
        {
            var joined = row.ToString().Replace("\n", "", StringComparison.Ordinal);
            row = joined.AsSpan();
        }

        if (row.IsEmpty || row[0] == '\t')
        {
            return;
        }

        var cells = new string[row.Count('\t') + 1];
        for (var i = 0; i < cells.Length - 1; i++)
        {
            var tab = row.IndexOf('\t');
            cells[i] = row[..tab].ToString();
            row = row[(tab + 1)..];
        }

        cells[^1] = row.ToString();
        array = cells;
        into.Add(cells);
    }

    /// <summary>
    /// Reads a list cell: each group between ";" becomes one element, its values (between ",")
    /// filling the element's fields in declaration order. A value that does not convert is logged
    /// and leaves its field at the default; a group with more values than the element has fields
    /// ends the list before that group.
    /// </summary>
    public static List<TElem> GetTList<TElem>(string cell, string context)
        where TElem : class, ITableRecord<TElem>
    {
        ArgumentNullException.ThrowIfNull(cell);
        var schema = TElem.Schema;
        var fields = schema.Fields;
        var list = new List<TElem>();
        var groups = cell.Split(';');
        for (var g = 0; g < groups.Length; g++)
        {
            var values = groups[g].Replace("\"", "", StringComparison.Ordinal).Split(',');
            var element = schema.Create();
            for (var v = 0; v < values.Length; v++)
            {
                if (v >= fields.Count)
                {
                    Log.Warning($"{context}group {g + 1} has {values.Length} values but {typeof(TElem).Name} has {fields.Count} fields; the list ends here");
                    return list;
                }

                var field = fields[v];
                if (!field.TrySet(element, values[v], out var failure))
                {
                    Log.Warning(failure + context + string.Format(CultureInfo.InvariantCulture, TableMessages.ListValue, g + 1, v + 1, field.TypeName));
                }
            }

            list.Add(element);
        }

        return list;
    }

    /// <summary>
    /// Reads one record from a cell: its values (between ",") fill the record's fields in
    /// declaration order. A value that does not convert is logged and leaves its field at the
    /// default; values beyond the last field are logged and dropped.
    /// </summary>
    public static TElem GetTClasee<TElem>(string cell, string context)
        where TElem : class, ITableRecord<TElem>
    {
        ArgumentNullException.ThrowIfNull(cell);
        var schema = TElem.Schema;
        var fields = schema.Fields;
        var element = schema.Create();
        var values = cell.Replace("\"", "", StringComparison.Ordinal).Split(',');
        for (var v = 0; v < values.Length; v++)
        {
            if (v >= fields.Count)
            {
                Log.Warning($"{context}{values.Length} values but {typeof(TElem).Name} has {fields.Count} fields; the rest is dropped");
                break;
            }

            var field = fields[v];
            if (!field.TrySet(element, values[v], out var failure))
            {
                Log.Warning(failure!);
                Log.Warning(context + string.Format(CultureInfo.InvariantCulture, TableMessages.ObjectValue, v + 1, field.TypeName));
            }
        }

        return element;
    }

    /// <summary>
    /// Reads a list cell whose first group names the element fields and whose later groups are
    /// elements. An empty value ends the list before its element; a failure is logged and ends it.
    /// </summary>
    public static List<TElem> GetTListHead<TElem>(string cell)
        where TElem : class, ITableRecord<TElem>
    {
        ArgumentNullException.ThrowIfNull(cell);
        var schema = TElem.Schema;
        var list = new List<TElem>();
        var groups = cell.Split(';');
        var names = groups[0].Split(',');
        for (var g = 1; g < groups.Length; g++)
        {
            var values = groups[g].Split(',');
            var element = schema.Create();
            for (var v = 0; v < values.Length; v++)
            {
                if (v >= names.Length)
                {
                    Log.Warning($"Group {g + 1} of \"{cell}\" has {values.Length} values for {names.Length} names; the list ends here");
                    return list;
                }

                if (values[v].Length == 0)
                {
                    return list;
                }

                var field = schema.Find(names[v]);
                if (field != null && !field.TrySet(element, values[v], out var failure))
                {
                    Log.Warning($"{failure} (group {g + 1} of \"{cell}\"); the list ends here");
                    return list;
                }
            }

            list.Add(element);
        }

        return list;
    }
}
