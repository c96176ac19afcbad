namespace Ramwheel.Game;

/// <summary>
/// The language table: text key to display text (the English column). Loaded once, by the game
/// manager or, when something asks for a text before that, on that first lookup. Main thread only.
/// </summary>
public static class LanguageC
{
    /// <summary>The table that a first lookup loads when nothing has loaded one yet.</summary>
    public const string DefaultForm = "language";

    /// <summary>The rows as the table reader returned them; emptied once they are indexed.</summary>
    public static readonly Dictionary<int, LanguageData> mTempLanguages = [];

    /// <summary>Text key to row; the first row of a key wins.</summary>
    public static readonly Dictionary<string, LanguageData> mLanguages = new(StringComparer.Ordinal);

    /// <summary>The row found by the last successful lookup.</summary>
    public static LanguageData? mData { get; private set; }

    private static bool _loaded;

    /// <summary>Adds the rows of table <paramref name="formName"/> whose keys are not empty and not yet known.</summary>
    public static void ReadForm(string formName)
    {
        _loaded = true;
        mTempLanguages.Clear();
        var rows = ReadTable.ReadFormData<LanguageData>(formName);
        if (rows != null)
        {
            foreach (var (index, row) in rows)
            {
                mTempLanguages[index] = row;
            }
        }

        // The reader hands rows back in table order, so the first row of a repeated key wins.
        foreach (var row in mTempLanguages.Values)
        {
            if (!string.IsNullOrEmpty(row.key))
            {
                mLanguages.TryAdd(row.key, row);
            }
        }

        mTempLanguages.Clear();
    }

    /// <summary>The English text of <paramref name="key"/>, or the key itself when the table has no such row.</summary>
    public static string GetLanguageText(string key)
    {
        if (key == null)
        {
            return "";
        }

        if (!_loaded)
        {
            ReadForm(DefaultForm);
        }

        if (mLanguages.TryGetValue(key, out var row))
        {
            mData = row;
            return row.english ?? "";
        }

        return key;
    }

    /// <summary>Forgets the loaded table, so the next lookup or <see cref="ReadForm"/> starts afresh (tests).</summary>
    internal static void Reset()
    {
        _loaded = false;
        mLanguages.Clear();
        mTempLanguages.Clear();
        mData = null;
    }
}
