using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>Writes one object as a names row and a values row, and reads such rows back into one record.</summary>
public sealed class LcSerialize : ReadBase
{
    private LcSerialize()
    {
    }

    /// <summary>
    /// The names of <typeparamref name="T"/>'s public instance fields and readable properties, each
    /// followed by a tab, a carriage return, then their values' texts in the same order, each
    /// followed by a tab. Not for per-frame use: it reads the members by reflection.
    /// </summary>
    public static StringBuilder WriteObject<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties)] T>(T value)
    {
        var type = typeof(T);
        var names = new StringBuilder();
        var values = new StringBuilder();
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            names.Append(field.Name).Append('\t');
            values.Append(value == null ? "" : TextOf(field.GetValue(value))).Append('\t');
        }

        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetMethod is not { IsPublic: true } || property.GetIndexParameters().Length != 0)
            {
                continue;
            }

            names.Append(property.Name).Append('\t');
            values.Append(value == null ? "" : TextOf(ValueOf(property, value))).Append('\t');
        }

        names.Append('\r').Append(values);
        Log.Info(TableMessages.Serialized + names);
        return names;
    }

    private static object? ValueOf(PropertyInfo property, object target)
    {
        try
        {
            return property.GetValue(target);
        }
        catch (TargetInvocationException e)
        {
            Log.Warning($"{property.DeclaringType?.Name}.{property.Name} cannot be read ({e.InnerException?.Message}); written as empty");
            return null;
        }
    }

    private static string TextOf(object? value) => value switch
    {
        null => "",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Reads the rows of <paramref name="text"/> (row 0 the names) into one record.</summary>
    public static T ReadStringData<T>(string? text)
        where T : class, ITableRecord<T>
    {
        mlsData.Clear();
        if (text == null)
        {
            return T.Schema.Create();
        }

        SplitRows(text, mlsData);
        return DeserializeStringToObject<T>(mlsData);
    }

    /// <summary>
    /// Fills one record from every data row (later rows overwrite earlier ones). Composite fields
    /// read the header-list form. A failure is reported and the record is returned as filled so far.
    /// </summary>
    public static T DeserializeStringToObject<T>(List<string[]> rows)
        where T : class, ITableRecord<T>
    {
        ArgumentNullException.ThrowIfNull(rows);
        var schema = T.Schema;
        var record = schema.Create();
        if (rows.Count == 0)
        {
            return record;
        }

        var header = rows[0];
        for (var r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            for (var j = 0; j < row.Length; j++)
            {
                if (j >= header.Length)
                {
                    Log.Error($"The row has {row.Length} cells but the header has {header.Length}");
                    return record;
                }

                var field = schema.Find(header[j]);
                if (field == null)
                {
                    continue;
                }

                string? failure;
                var ok = field.IsComposite ? field.TryReadHeadList(record, row[j], out failure) : field.TrySet(record, row[j], out failure);
                if (!ok)
                {
                    Log.Error(failure!);
                    return record;
                }
            }
        }

        return record;
    }
}
