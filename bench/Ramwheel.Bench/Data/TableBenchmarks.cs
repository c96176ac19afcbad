using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Ramwheel.Engine.Scene;
using Ramwheel.Game;

namespace Ramwheel.Bench.Data;

/// <summary>
/// The table reader turning a table into keyed records, against reading the same text with
/// File.ReadAllLines and splitting every line at its tabs. Two tables: the shipped language table
/// (read from the game's embedded resources) and a 5,000-row table built from its rows (read from
/// a file). Goal: the reader within 3 times the plain read and split.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TableBenchmarks
{
    private const int LargeRows = 5000;
    private readonly Resources _builtIn = GameResources.Create();
    private readonly Resources _large = new();
    private string _folder = "";
    private string _languageFile = "";
    private string _largeFile = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("ramwheel-bench-").FullName;
        var language = _builtIn.LoadText("Form/language")!;
        _languageFile = Path.Combine(_folder, "language.txt");
        File.WriteAllText(_languageFile, language, new UTF8Encoding(false));

        var rows = language.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var large = new StringBuilder(rows[0]).Append("\r\n");
        for (var i = 1; i <= LargeRows; i++)
        {
            var cells = rows[1 + (i % (rows.Length - 1))].Split('\t');
            large.Append(i).Append('\t').Append(cells[1]).Append('_').Append(i).Append('\t').Append(cells[2]).Append('\t').Append(cells[3]).Append("\r\n");
        }

        _largeFile = Path.Combine(_folder, "large.txt");
        File.WriteAllText(_largeFile, large.ToString(), new UTF8Encoding(false));
        _large.RegisterText("Form/large", () => File.ReadAllText(_largeFile, Encoding.UTF8));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true), BenchmarkCategory("Language")]
    public int LanguageReadAllLinesAndSplit() => ReadAndSplit(_languageFile);

    [Benchmark, BenchmarkCategory("Language")]
    public int LanguageTableReader()
    {
        ReadTable.Source = _builtIn;
        return ReadTable.ReadFormData<LanguageData>("language")!.Count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Large")]
    public int LargeReadAllLinesAndSplit() => ReadAndSplit(_largeFile);

    [Benchmark, BenchmarkCategory("Large")]
    public int LargeTableReader()
    {
        ReadTable.Source = _large;
        return ReadTable.ReadFormData<LanguageData>("large")!.Count;
    }

    private static int ReadAndSplit(string path)
    {
        var cells = 0;
        foreach (var line in File.ReadAllLines(path, Encoding.UTF8))
        {
            cells += line.Split('\t').Length;
        }

        return cells;
    }
}
