/*
 * Follows a text from the tab-separated language table to the screen: `LanguageC` reads the rows
 * from `ReadTable.Source`, `StrUtil.GetText` looks up a key, and `LanguageManager` puts the
 * results into labels. The source and the rows read are static, so the constructor clears the
 * rows, and `Dispose` puts the source back and clears them again. A test must set its table before
 * the first look-up, because that look-up reads the table if nothing has been read yet. The last
 * test scans the source code for Chinese characters that the built-in texts do not cover.
 */
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Game.Tests.Data;

[Collection("Game")]
public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// Each key here needs a text in both languages in the built-in table. Without a row, the
    /// player would see the key itself.
    /// </summary>
    private static readonly string[] GameKeys =
    [
        "UI_PLAY", "UI_COLOR", "UI_RANKING", "UI_NAME_TEXT", "UI_READY", "UI_DRAG_TO_MOVE", "UI_GO", "UI_KILL",
        "UI_RANK", "UI_CONTINUE", "UI_KILLEDBY", "UI_WINNINGTEXT1", "UI_WINNINGTEXT2", "UI_WINNINGTEXT3",
        "UI_WINNINGTEXT4", "UI_PLAYER_NAME", "UI_GAME_NAME", "TEXT_PUSH1", "TEXT_PUSH2", "TEXT_PUSH3",
    ];

    /// <summary>
    /// Taken when the instance is created, before a test can swap the source.
    /// </summary>
    private readonly Resources _originalSource = ReadTable.Source;

    public LanguageTests() => LanguageC.Reset();

    public void Dispose()
    {
        ReadTable.Source = _originalSource;
        LanguageC.Reset();
    }

    /// <summary>
    /// A null text leaves "Form/language" unregistered, which is the case of the missing table.
    /// </summary>
    private static void UseTable(string? text)
    {
        var resources = new Resources();
        if (text != null)
        {
            resources.RegisterText("Form/language", text);
        }

        ReadTable.Source = resources;
    }

    [Fact]
    public void The_built_in_table_reads_cleanly_and_holds_every_key_the_game_shows()
    {
        using var log = Log.Capture();
        LanguageC.ReadForm("language");

        Assert.Empty(log.Lines);
        foreach (var key in GameKeys)
        {
            // The key is passed as the failure message, so a failing run names the row to mend.
            Assert.True(LanguageC.mLanguages.TryGetValue(key, out var row), key);
            Assert.False(string.IsNullOrWhiteSpace(row.english), key);
            Assert.False(string.IsNullOrWhiteSpace(row.chinese), key);
        }

        Assert.Equal("Play", StrUtil.GetText("UI_PLAY"));
        // The rows pass through a temporary store, which must be empty once the read is done.
        Assert.Empty(LanguageC.mTempLanguages);
    }

    [Fact]
    public void Lookups_give_the_english_text_the_first_row_of_a_key_and_a_missing_key_as_itself()
    {
        // Row 2 repeats a key and loses to row 1, row 3 has no key and is left out, and row 4 has
        // a blank English text, which is shown as blank and not replaced by its key.
        UseTable("index\tkey\tchinese\tenglish\r\n1\tUI_PLAY\t开始\tPlay\r\n2\tUI_PLAY\t再来\tAgain\r\n3\t\t空\tNo key\r\n4\tUI_BLANK\t空白\t\r\n");

        Assert.Equal("Play", StrUtil.GetText("UI_PLAY"));
        Assert.Equal(1, LanguageC.mData!.index);
        Assert.Equal("UI_NOT_THERE", StrUtil.GetText("UI_NOT_THERE"));
        // `mData` holds the row found last; a look-up that finds nothing leaves it unchanged.
        Assert.Equal(1, LanguageC.mData!.index);
        Assert.Equal("", StrUtil.GetText("UI_BLANK"));
        Assert.Equal(["UI_PLAY", "UI_BLANK"], LanguageC.mLanguages.Keys);
    }

    [Fact]
    public void A_second_read_only_adds_keys_not_yet_known()
    {
        UseTable("index\tkey\tchinese\tenglish\r\n1\tUI_PLAY\t开始\tPlay\r\n");
        LanguageC.ReadForm("language");
        var more = new Resources();
        more.RegisterText("Form/more", "index\tkey\tchinese\tenglish\r\n1\tUI_PLAY\t开始\tStart\r\n2\tUI_GO\t出发\tGo!\r\n");
        ReadTable.Source = more;

        // UI_PLAY is already known, so "Start" is passed over and only UI_GO is added.
        LanguageC.ReadForm("more");

        Assert.Equal(("Play", "Go!"), (StrUtil.GetText("UI_PLAY"), StrUtil.GetText("UI_GO")));
    }

    [Fact]
    public void Without_a_table_every_key_shows_as_itself_and_the_loss_is_reported_once()
    {
        UseTable(null);
        using var log = Log.Capture();

        Assert.Equal("UI_PLAY", StrUtil.GetText("UI_PLAY"));
        Assert.Equal("UI_GO", StrUtil.GetText("UI_GO"));

        // Two look-ups but one line: after a failed read, the next look-up does not try again.
        Assert.Equal(["查无此表：  Form/language"], log.Lines);
    }

    [Fact]
    public void A_table_that_stops_early_keeps_the_rows_before_the_fault()
    {
        // The second row repeats index 1, and that ends the read. UI_KILL is lost too, although
        // its own row is sound.
        UseTable("index\tkey\tchinese\tenglish\r\n1\tUI_PLAY\t开始\tPlay\r\n1\tUI_GO\t出发\tGo!\r\n3\tUI_KILL\t击败\tKnockouts\r\n");
        using var log = Log.Capture();

        Assert.Equal(("Play", "UI_GO", "UI_KILL"), (StrUtil.GetText("UI_PLAY"), StrUtil.GetText("UI_GO"), StrUtil.GetText("UI_KILL")));
        Assert.Equal("表名： language      读english 列       ID：   1      数据出错！", log.Lines[^1]);
    }

    [Fact]
    public void The_language_manager_fills_the_labels_it_has_when_it_starts()
    {
        UseTable("index\tkey\tchinese\tenglish\r\n1\tUI_PLAY\t开始\tPlay\r\n2\tUI_RANK\t排名\tRank\r\n");
        var scene = new Scene();
        var play = new Label();
        var resultRank = new Label();
        var settingRank = new Label();
        var move = new Label();
        scene.CreateObject("Language").AddComponent(new LanguageManager
        {
            text_Waiting_Play = play,
            text_Result_Rank = resultRank,
            text_Setting_Ranking = settingRank,
            text_Readying_Move = move,
        });
        // Adding the component fills nothing yet; the labels get their texts in the first frame.
        Assert.Equal("", play.Text);

        FrameLoop.RunFrame(scene, 1f / 60);

        // Two labels share the key UI_RANK, and the move label shows its key because the table has
        // no such row.
        Assert.Equal(("Play", "Rank", "Rank", "UI_DRAG_TO_MOVE"), (play.Text, resultRank.Text, settingRank.Text, move.Text));
    }

    [Fact]
    public void The_text_helpers_format_and_share_one_builder()
    {
        Assert.Equal("Kills: 3 of 7", StrUtil.GetText("Kills: {0} of {1}", 3, 7));
        Assert.Equal("1.5", StrUtil.GetText("{0}", 1.5));
        Assert.Equal("a-b", StrUtil.StringFormat("{0}-{1}", "a", "b"));
        // The order of these calls matters: "a-b" is still in the shared builder from the call
        // before, so appending without clearing gives "a-bc". Passing true empties it first.
        Assert.Equal("a-bc", StrUtil.StringAppend("c", false).ToString());
        Assert.Equal("d", StrUtil.StringAppend("d", true).ToString());
        StrUtil.ClearSb();
        Assert.Equal(0, StrUtil.m_Sb.Length);

        using var log = Log.Capture();
        // A format that does not fit its arguments comes back unformatted with an error logged, so
        // a bad translation cannot stop the game.
        Assert.Equal("{1} broken", StrUtil.GetText("{1} broken", "only one"));
        Assert.Equal("{x}", StrUtil.StringFormat("{x}", 1));
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    private sealed class Label : ITextLabel
    {
        public string Text { get; set; } = "";
    }

    // The window loads glyphs for these characters only, so a Chinese log text added to the code
    // without its characters here would show as "?" in the log window.
    [Fact]
    public void Every_chinese_character_of_the_code_and_texts_is_among_the_texts_the_fonts_cover()
    {
        // Climbs from the test binaries to the folder holding the solution file. Run outside the
        // source tree, it ends at null and the test fails below.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Ramwheel.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        var cover = GameResources.BuiltInTexts();
        var missing = new SortedSet<char>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root.FullName, "src"), "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj is not part of the code being checked.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                continue;
            }

            foreach (var c in File.ReadAllText(file))
            {
                // From U+2E80 on come the Chinese characters and also full-width punctuation such
                // as "：". Anything below, accented Latin letters included, is not checked.
                if (c >= '\u2E80' && !cover.Contains(c, StringComparison.Ordinal))
                {
                    missing.Add(c);
                }
            }
        }

        // The characters are gathered first and checked once, so one failure lists them all.
        Assert.Empty(missing);
        Assert.Contains("准备", cover, StringComparison.Ordinal);
    }
}
