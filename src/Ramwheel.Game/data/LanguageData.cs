namespace Ramwheel.Game;

/// <summary>One row of the language table: a text key with its Chinese and English texts.</summary>
public sealed class LanguageData : ITableRecord<LanguageData>
{
    public int index;
    public string? key;
    public string? chinese;
    public string? english;

    public static TableSchema<LanguageData> Schema { get; } = new TableSchema<LanguageData>(static () => new LanguageData())
        .Int("index", static (r, v) => r.index = v)
        .Text("key", static (r, v) => r.key = v)
        .Text("chinese", static (r, v) => r.chinese = v)
        .Text("english", static (r, v) => r.english = v);
}
