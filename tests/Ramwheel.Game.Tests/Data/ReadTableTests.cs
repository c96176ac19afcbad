/*
 * Checks the tab-separated readers against good, odd and damaged text. `ReadTable` turns rows into
 * objects keyed by the integer in the first column, or into plain string pairs, while
 * `LcSerialize` writes and reads a single object and `ReadBase` reads lists that carry their own
 * member names. Bad input is not thrown back at the caller: the readers log it and return what
 * they had, so most tests compare both the result and the captured log. `ReadTable.Source` is
 * static, so the constructor swaps in a private `Resources` and `Dispose` restores the old one.
 */
using CsCheck;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game.Tests.Data;

[Collection("Game")]
public sealed class ReadTableTests : IDisposable
{
    private readonly Resources _originalSource = ReadTable.Source;
    private readonly Resources _resources = new();

    public ReadTableTests() => ReadTable.Source = _resources;

    public void Dispose() => ReadTable.Source = _originalSource;

    /// <summary>
    /// The closing line end matters, since rows are ended by carriage returns and not merely
    /// separated by them.
    /// </summary>
    private static string Rows(params string[] rows) => string.Join("\r\n", rows) + "\r\n";

    /// <summary>
    /// Mirrors the reader's fault message character for character, spaces included. The id is the
    /// last key that was read as an integer.
    /// </summary>
    private static string Failed(string table, string field, int id) => $"表名： {table}      读{field} 列       ID：   {id}      数据出错！";

    [Theory]
    [InlineData("\r\n", 2)]
    [InlineData("\r", 2)]
    [InlineData("\n", 0)]
    public void Rows_end_at_carriage_returns(string lineEnd, int records)
    {
        // With "\n" alone the whole text counts as one heading row, so no records come out and a
        // warning is logged.
        _resources.RegisterText("Form/ends", string.Join(lineEnd, "id\tname", "1\tAce", "2\tBee", ""));
        using var log = Log.Capture();

        var map = ReadTable.ReadFormData<Racer>("ends")!;

        Assert.Equal(records, map.Count);
        if (records > 0)
        {
            Assert.Equal(["Ace", "Bee"], map.Values.Select(r => r.name));
        }

        Assert.Equal(lineEnd == "\n", log.Contains("no carriage-return line ends"));
    }

    [Fact]
    public void Blank_and_tab_led_rows_are_dropped_comments_skipped_and_columns_matched_by_name()
    {
        // The first row starts with a tab and is dropped, so the second becomes the heading. The
        // blank row, the "#" row and the tab-led "7" row give nothing, and the "unknown" column is
        // ignored.
        var map = ReadTable.ReadFormDataTxt<Racer>(Rows(
            "\tignored heading row",
            "name\tid\tunknown\tspeed\ton\tscore",
            "",
            " 5 \t5\tzzz\t-1.25\ttrue\t9000000000",
            "#a comment\t99",
            "\t7\tstray",
            "+6\t6\t\t\tFALSE\t"))!;

        Assert.Equal([5, 6], map.Keys);
        var five = map[5];
        // The key " 5 " is read as 5 while the text field keeps its spaces. The score is too large
        // for an int and shows that the long is read in full.
        Assert.Equal((" 5 ", 5, -1.25f, true, 9_000_000_000L), (five.name, five.id, five.speed, five.on, five.score));
        var six = map[6];
        // Empty cells leave the default values, and "FALSE" is accepted in capitals.
        Assert.Equal(("+6", 6, 0f, false, 0L), (six.name, six.id, six.speed, six.on, six.score));
    }

    [Fact]
    public void A_key_that_is_no_integer_is_reported_and_read_under_zero_keeping_the_last_id_for_messages()
    {
        using var log = Log.Capture();
        // The key comes from the first column, not from `id`. "oops" is stored under 0. "again"
        // would be 0 as well, but its speed cannot be read, so the read ends before Cat is stored
        // or row 4 is reached. The "#note" row is skipped without a report.
        var map = ReadTable.ReadFormDataTxt<Racer>(Rows(
            "key\tname\tspeed\tid",
            "3\tAce\t1\t3",
            "#note\tx\t1",
            "oops\tBee\t2",
            "again\tCat\tfast",
            "4\tDee\t4"))!;

        Assert.Equal([3, 0], map.Keys);
        Assert.Equal("Bee", map[0].name);
        Assert.Equal(0, map[0].id);
        Assert.Equal(2, log.Lines.Count(l => l == "数据表的首列 必须为 int 类型 并保持唯一性！"));
        // Names ID 3, as neither "oops" nor "again" replaced the last good id.
        Assert.Contains(Failed(ReadTable.mfileName, "speed", 3), log.Lines);
    }

    /// <summary>
    /// In order: text in a number column, one cell more than the heading, a repeated key, and a
    /// decimal comma. In each case the message names the last column, even where the key is what is
    /// wrong.
    /// </summary>
    [Theory]
    [InlineData("1\tAce\t1.5", "2\tBee\tfast", "speed", 2)]
    [InlineData("1\tAce\t1.5", "2\tBee\t2\textra", "speed", 2)]
    [InlineData("7\tAce\t1", "7\tBee\t2", "speed", 7)]
    [InlineData("1\tAce\t1", "2\tBee\t1,5", "speed", 2)]
    public void A_bad_cell_a_long_row_or_a_repeated_key_ends_the_read_with_the_rows_before_it(string good, string bad, string field, int id)
    {
        _resources.RegisterText("Form/broken", Rows("id\tname\tspeed", good, bad, "9\tLate\t9"));
        using var log = Log.Capture();

        var map = ReadTable.ReadFormData<Racer>("broken")!;

        Assert.Equal("Ace", Assert.Single(map.Values).name);
        // The fault itself is logged first and the line naming table, column and id after it. The
        // good "9" row behind the fault is not read.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.Equal(Failed("broken", field, id), log.Lines[^1]);
    }

    [Fact]
    public void A_damaged_table_keeps_what_reads_before_the_damage()
    {
        var huge = new string('x', 1_000_000);
        // The decoder turns the broken last byte into U+FFFD, which the reader then treats as an
        // ordinary character.
        var latin1 = System.Text.Encoding.UTF8.GetString([.. "Jos"u8, 0xE9]);
        using var log = Log.Capture();

        // Row 3 has an empty name and "Cat" under speed, and that ends the read. The huge cell and
        // the replaced character before it are kept as they are.
        var map = ReadTable.ReadFormDataTxt<Racer>(Rows("id\tname\tspeed", $"1\t{huge}\t1", $"2\t{latin1}\t2", "3\t\tCat\t", "4\tDee\t4"))!;

        Assert.Equal([1, 2], map.Keys);
        Assert.Equal(huge.Length, map[1].name!.Length);
        Assert.Equal("Jos\uFFFD", map[2].name);
        Assert.Equal(Failed(ReadTable.mfileName, "speed", 3), log.Lines[^1]);
    }

    [Fact]
    public void A_missing_table_is_reported_and_gives_nothing()
    {
        using var log = Log.Capture();
        Assert.Null(ReadTable.ReadFormData<Racer>("nothing"));
        Assert.Equal("查无此表：  Form/nothing", log.Lines[^1]);
        // The name is recorded before the table is found, so messages can refer to a table that is
        // missing.
        Assert.Equal("nothing", ReadTable.mfileName);
        Assert.Null(ReadTable.ReadFormDataTxt<Racer>(null));
    }

    [Fact]
    public void Composite_cells_read_lists_and_objects_and_log_bad_values_without_stopping()
    {
        using var log = Log.Capture();
        // Semicolons part the objects of a list, commas part the members of one object, and quotes
        // around a value are removed.
        var map = ReadTable.ReadFormDataTxt<Racer>(Rows(
            "id\tPoints\tOrigin",
            "1\t1,2;3,4\t\"5\",\"6\"",
            "2\t1,x;3,4\t7",
            "3\t1,2\t8,9,10",
            "4\t1,2;\t",
            "5\t1,2;3,4,5;6,7\t1,2"))!;

        Assert.Equal(5, map.Count);
        Assert.Equal("(1,2) (3,4)|(5,6)", Show(map[1]));
        // A value that cannot be read leaves 0 in its member, and the members and objects after it
        // are still read.
        Assert.Equal("(1,0) (3,4)|(7,0)", Show(map[2]));
        // A list cell without a semicolon gives no objects, and a third value for the two-member
        // object is dropped.
        Assert.Equal("|(8,9)", Show(map[3]));
        // The trailing semicolon adds an object of zeros, and an empty cell likewise gives a zero
        // object.
        Assert.Equal("(1,2) (0,0)|(0,0)", Show(map[4]));
        // Inside a list, an object with too many values ends that list, so (6,7) is lost as well.
        Assert.Equal("(1,2)|(1,2)", Show(map[5]));

        // Group and position are counted from 1: the "x" is the second value of the first object.
        var listFailure = Assert.Single(log.Lines, l => l.Contains("ID：2\t 列:Points", StringComparison.Ordinal));
        Assert.EndsWith($"表名：{ReadTable.mfileName}\tID：2\t 列:Points\t  第1组，第2个数据，应为Int32", listFailure);
        var objectFailure = log.Lines.ToList().IndexOf($"表名：{ReadTable.mfileName}\tID：4\t 列:Origin\t  第1个数据，应为Int32");
        // The reason is logged on the line just before the one that gives the place.
        Assert.Equal("\"\" is not a valid Int32", log.Lines[objectFailure - 1]);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);

        static string Show(Racer r) => string.Join(" ", r.Points ?? []) + "|" + r.Origin;
    }

    [Fact]
    public void A_list_cell_for_a_single_object_field_ends_the_read()
    {
        using var log = Log.Capture();
        // `Origin` holds one object, so the semicolon in row 2 is a fault of the whole read,
        // unlike the bad values above. Row 3 is not reached.
        var map = ReadTable.ReadFormDataTxt<Racer>(Rows("id\tOrigin", "1\t1,2", "2\t1,2;3,4", "3\t5,6"))!;
        Assert.Equal([1], map.Keys);
        Assert.Equal(Failed(ReadTable.mfileName, "Origin", 2), log.Lines[^1]);
    }

    [Fact]
    public void The_key_value_variant_reads_every_kept_row_and_skips_broken_ones()
    {
        // This reader takes no heading and knows no comments, so the "name" and "#hash" rows are
        // kept as pairs.
        _resources.RegisterText("Form/pairs", Rows("name\tvalue", "speed\t5", "lonely", "speed\t6", "#hash\tkept"));
        var map = new Dictionary<string, string> { ["before"] = "x" };
        using var log = Log.Capture();

        ReadTable.ReadFormConstData("pairs", map);
        ReadTable.ReadFormConstData("absent", map);

        Assert.Equal(new Dictionary<string, string> { ["before"] = "x", ["name"] = "value", ["speed"] = "5", ["#hash"] = "kept" }, map);
        // One error each for the row with a single cell, the repeated "speed", whose first value
        // stays, and the absent table.
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.Contains("查无此表：  Form/absent", log.Lines);
    }

    [Fact]
    public void One_object_is_written_as_two_rows_and_read_back()
    {
        var text = LcSerialize.WriteObject(new Flat { a = 1, b = "x" }).ToString();
        // A tab follows each cell, the last one included, and a lone carriage return parts the two
        // rows.
        Assert.Equal("a\tb\t\r1\tx\t", text);
        var back = LcSerialize.ReadStringData<Flat>(text);
        Assert.Equal((1, "x"), (back.a, back.b));

        // A null string is written as an empty cell, just as an empty one is.
        Assert.Equal("grade\tid\ticon\taiprobability\tupgrade\tfont\toutline\t\r\t0\t0\t0.5\t0\t\t\t",
            LcSerialize.WriteObject(new CarLevelItem { grade = null!, aiprobability = 0.5f }).ToString());
        Assert.StartsWith("Name\tCountry\tisPlayer\tlastUpdateKillTime\tkilled\t\r", LcSerialize.WriteObject(new CarInfoItem()).ToString());
    }

    [Fact]
    public void The_one_object_reader_takes_the_last_row_and_header_lists()
    {
        // Later rows overwrite the object cell by cell: the short second row replaces id and name
        // but leaves the points of the first. In the list, "b,a" names the members, so 1,2 is read
        // as a = 2, b = 1.
        var one = LcSerialize.ReadStringData<Racer>(Rows("id\tname\tPoints", "1\tfirst\tb,a;1,2;3,4", "2\tsecond"));
        Assert.Equal((2, "second"), (one.id, one.name));
        Assert.Equal("(2,1) (4,3)", string.Join(" ", one.Points!));

        // The empty value in ",3" ends the list, so 5,6 is not read.
        Assert.Equal("(1,2)", string.Join(" ", ReadBase.GetTListHead<Pair>("a,b;1,2;,3;5,6")));
        // "zz" matches no member, so the 9 is dropped and only b is set.
        Assert.Equal("(0,1)", string.Join(" ", ReadBase.GetTListHead<Pair>("zz,b;9,1")));
        using var log = Log.Capture();
        // Two values for one named member give no object at all.
        Assert.Empty(ReadBase.GetTListHead<Pair>("a;1,2"));
        Assert.Equal("(1,0)", string.Join(" ", ReadBase.GetTListHead<Pair>("a;1;x;3")));
        // One line for the surplus value and one for the "x"; the two calls before the capture are
        // not counted.
        Assert.Equal(2, log.Lines.Count);

        // An empty number cell stops this reader, so the name after it stays null, while the table
        // reader takes such a cell as 0.
        var stopped = LcSerialize.ReadStringData<Racer>(Rows("id\tspeed\tname", "3\t\tlost"));
        Assert.Equal((3, null), (stopped.id, stopped.name));
    }

    [Fact]
    public void No_text_makes_the_reader_throw()
    {
        // Mostly separators, quotes, comment marks and digits, so that random text often hits the
        // parser's branches. The second generator mixes in arbitrary strings.
        var cell = Gen.OneOf('\t', '\r', '\n', ';', ',', '"', '#', '-', '1', '7', 'a', ' ', '\uFFFD', '表').Array[0, 12].Select(c => new string(c));
        var text = Gen.OneOf(cell, Gen.String).Array[0, 30].Select(parts => string.Concat(parts));
        var headers = Gen.OneOf("id\tname\tspeed\tPoints\tOrigin\r\n", "Points\tid\r", "", "Origin\ton\tscore\r");
        using var log = Log.Capture();
        // Nothing is asserted, because an exception from either reader already fails the sample.
        // One thread is used since the readers share static state such as `mfileName`.
        Gen.Select(headers, text).Sample((header, body) =>
        {
            ReadTable.ReadFormDataTxt<Racer>(header + body);
            LcSerialize.ReadStringData<Racer>(header + body);
        }, iter: 2000, threads: 1);
    }
}
