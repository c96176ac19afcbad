using System.Globalization;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// Reads the tab-separated tables under "Form/" into records keyed by their first column. A read
/// never throws: a missing table yields null, a broken row ends the read with the rows before it.
/// Main thread only.
/// </summary>
public sealed class ReadTable : ReadBase
{
    private ReadTable()
    {
    }

    /// <summary>Resource folder of all tables: table N is the text resource TablePath + N.</summary>
    public static string TablePath { get; set; } = "Form/";

    /// <summary>Name of the table being read, for the messages.</summary>
    public static string mfileName { get; private set; } = "";

    /// <summary>Where tables are loaded from: the game's built-in resources unless the game hands its scene's.</summary>
    public static Resources Source { get; set; } = GameResources.Create();

    /// <summary>Reads the table <paramref name="formName"/>; null when there is no such table.</summary>
    public static Dictionary<int, T>? ReadFormData<T>(string formName)
        where T : class, ITableRecord<T>
    {
        mfileName = formName ?? "";
        mlsData.Clear();
        var text = LoadTable(mfileName);
        if (text == null)
        {
            return null;
        }

        SplitRows(text, mlsData);
        return DeserializeStringToObjects<T>(mlsData);
    }

    /// <summary>Reads a table from its text; null for no text. Leaves <see cref="mfileName"/> as it was.</summary>
    public static Dictionary<int, T>? ReadFormDataTxt<T>(string? text)
        where T : class, ITableRecord<T>
    {
        mlsData.Clear();
        if (text == null)
        {
            return null;
        }

        SplitRows(text, mlsData);
        return DeserializeStringToObjects<T>(mlsData);
    }

    /// <summary>True when the cell holds a ";", that is when it is a list of several groups.</summary>
    public static bool IsList(string cell) => cell != null && cell.Contains(';', StringComparison.Ordinal);

    /// <summary>
    /// Turns rows (row 0 the header) into records keyed by their first cell. A comment row ("#...")
    /// is skipped; a key that is not an integer is reported and read as 0. A cell that does not
    /// convert, a row longer than the header or a repeated key ends the read with two error lines;
    /// the records before that row are returned.
    /// </summary>
    public static Dictionary<int, T> DeserializeStringToObjects<T>(List<string[]> rows)
        where T : class, ITableRecord<T>
    {
        ArgumentNullException.ThrowIfNull(rows);
        var map = new Dictionary<int, T>(Math.Max(rows.Count - 1, 0));
        if (rows.Count == 0)
        {
            return map;
        }

        var schema = T.Schema;
        var header = rows[0];
        var columns = new TableField<T>?[header.Length];
        for (var j = 0; j < header.Length; j++)
        {
            columns[j] = schema.Find(header[j]);
        }

        var fieldName = "";
        var id = 0;
        for (var r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            var record = schema.Create();
            var key = 0;
            var first = row.Length > 0 ? row[0] : "";
            if (TableCell.TryParseInt(first, out var parsed))
            {
                key = parsed;
                id = parsed;
            }
            else if (first.StartsWith('#'))
            {
                continue;
            }
            else
            {
                Log.Error(TableMessages.KeyNotInt);
            }

            var failure = ReadRow(record, row, header.Length, columns, id, ref fieldName);
            if (failure == null && !map.TryAdd(key, record))
            {
                failure = $"Key {key} is already in the table";
            }

            if (failure != null)
            {
                Log.Error(failure);
                Log.Error(TableMessages.ReadFailedTable + mfileName + TableMessages.ReadFailedColumn + fieldName
                    + TableMessages.ReadFailedId + id.ToString(CultureInfo.InvariantCulture) + TableMessages.ReadFailedEnd);
                return map;
            }
        }

        return map;
    }

    private static string? ReadRow<T>(T record, string[] row, int headerLength, TableField<T>?[] columns, int id, ref string fieldName)
        where T : class
    {
        for (var j = 0; j < row.Length; j++)
        {
            if (j >= headerLength)
            {
                return $"The row has {row.Length} cells but the header has {headerLength}";
            }

            var field = columns[j];
            if (field == null)
            {
                continue;
            }

            fieldName = field.Name;
            var cell = row[j];
            if (field.IsComposite)
            {
                var context = string.Format(CultureInfo.InvariantCulture, TableMessages.CellContext, mfileName, id, fieldName);
                if (!IsList(cell))
                {
                    field.ReadObjectCell(record, cell, context);
                }
                else if (field.IsList)
                {
                    field.ReadListCell(record, cell, context);
                }
                else
                {
                    return $"\"{cell}\" is a list, but {fieldName} holds one {field.TypeName}";
                }
            }
            else if (cell.Length > 0 && !field.TrySet(record, cell, out var failure))
            {
                return failure;
            }
        }

        return null;
    }

    /// <summary>
    /// Adds every kept row of the table <paramref name="formName"/>, header included, to
    /// <paramref name="into"/>: first cell as key, second as value. A row without a second cell or
    /// with a key already present is reported and skipped; a missing table leaves the map unchanged.
    /// </summary>
    public static void ReadFormConstData(string formName, Dictionary<string, string> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        mfileName = formName ?? "";
        mlsData.Clear();
        var text = LoadTable(mfileName);
        if (text == null)
        {
            return;
        }

        SplitRows(text, mlsData);
        foreach (var row in mlsData)
        {
            if (row.Length < 2)
            {
                Log.Error($"Table {TablePath}{mfileName}: the row \"{row[0]}\" has no value cell; it is skipped");
            }
            else if (!into.TryAdd(row[0], row[1]))
            {
                Log.Error($"Table {TablePath}{mfileName}: the key \"{row[0]}\" appears again; the first value is kept");
            }
        }
    }

    private static string? LoadTable(string name)
    {
        var path = TablePath + name;
        var text = Source.HasText(path) ? Source.LoadText(path) : null;
        if (text == null)
        {
            Log.Error(TableMessages.MissingTable + path);
            return null;
        }

        // Rows end at carriage returns only: a table saved with bare line feeds reads as one header row.
        if (!text.Contains('\r', StringComparison.Ordinal) && text.Contains('\n', StringComparison.Ordinal))
        {
            Log.Warning($"Table {path} has no carriage-return line ends, so it reads as a single header row without data");
        }

        return text;
    }
}
