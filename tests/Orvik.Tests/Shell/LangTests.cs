/*
 * Checks the tab-separated table that turns Japanese keys into the device's language, from reading
 * its text to the words the game ships with. Most tests hand Lang a small table and a device
 * language through Rebuild and then ask for a key; one lets Lang load the shipped table and read
 * the language by itself at the first look-up. LangText is tested on a stepped headless host, as
 * it acts at its first frame. The last part compares the embedded table with the lists of keys
 * below, so a new text needs both a row there and an entry in one of those lists.
 */
using System.Text;
using System.Text.RegularExpressions;
using Orvik.Game;
using Orvik.Game.Foundation;

namespace Orvik.Tests.Shell;

/// <summary>The text table is class-wide: every test here rebuilds it and forgets it again afterwards.</summary>
public sealed class LangTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test and every theory row and disposes it afterwards,
    /// so no table or device language carries over into the next case.
    /// </summary>
    public void Dispose() => Lang.Reset();

    const SystemLanguage Ja = SystemLanguage.Japanese;
    const SystemLanguage En = SystemLanguage.English;
    const SystemLanguage Fr = SystemLanguage.French;

    // ------------------------------------------------------------------ reading the table

    public static TheoryData<string, string, SystemLanguage, string, string> TableRules => new()
    {
        { "plain row", "origin\tja\ten\nりんご\tりんご\tApple\n", En, "りんご", "Apple" },
        { "windows line ends read as plain ones", "origin\tja\ten\r\nりんご\tりんご\tApple\r\n", En, "りんご", "Apple" },
        { "stray carriage returns inside a line go too", "ori\rgin\tja\ten\nりんご\tりんご\tApp\rle\n", En, "りんご", "Apple" },
        { "empty lines before the header and between rows", "\n\norigin\tja\ten\n\n\nりんご\tりんご\tApple\n\n", En, "りんご", "Apple" },
        { "no final line feed", "origin\tja\ten\nりんご\tりんご\tApple", En, "りんご", "Apple" },
        { "codes are exact: EN is not English", "origin\tja\tEN\nりんご\tりんご\tApple\n", En, "りんご", "りんご" },
        { "codes are exact: de is not German", "origin\tja\tde\nりんご\tりんご\tApfel\n", SystemLanguage.German, "りんご", "りんご" },
        { "unknown codes are the placeholder: the last one replaces the key", "origin\tja\txx\tyy\nりんご\tりんご\tX\tY\n", SystemLanguage.Afrikaans, "りんご", "Y" },
        { "the placeholder device sees the key", "origin\tja\ten\nりんご\tリンゴ\tApple\n", SystemLanguage.Afrikaans, "りんご", "りんご" },
        { "a short row lacks the later languages", "origin\tja\ten\tfr\nりんご\tリンゴ\n", Fr, "りんご", "りんご" },
        { "a short row keeps its earlier languages", "origin\tja\ten\tfr\nりんご\tリンゴ\n", Ja, "りんご", "リンゴ" },
        { "a later row with the same key wins", "origin\tja\ten\nりんご\tりんご\tApple\nりんご\tリンゴ\tPomme\n", En, "りんご", "Pomme" },
        { "nothing of the earlier row survives", "origin\tja\ten\nりんご\tりんご\tApple\nりんご\tリンゴ\n", En, "りんご", "りんご" },
        { "a repeated language: the later column wins", "origin\ten\ten\nりんご\tApple\tPomme\n", En, "りんご", "Pomme" },
        { "cells are verbatim", "origin\tja\ten\nりんご\tりんご\t  Apple \n", En, "りんご", "  Apple " },
        { "cells beyond the header are dropped", "origin\tja\ten\nりんご\tりんご\tApple\tExtra\tMore\n", En, "りんご", "Apple" },
    };

    /// <summary>
    /// Where the Japanese cell is リンゴ and the key りんご, the answer tells whether the cell or the key
    /// was used. With the header code "EN", Apple goes to the placeholder, yet an English device
    /// still gets りんご: the last fallback is the key that was asked for, not the placeholder's cell.
    /// Only a device set to the placeholder language, Afrikaans, reads that cell, as the "xx", "yy"
    /// case shows with Y.
    /// </summary>
    [Theory]
    [MemberData(nameof(TableRules))]
    public void Table_is_read_by_its_rules(string rule, string table, SystemLanguage device, string key, string expected)
    {
        Lang.Rebuild(table, device);
        Assert.True(expected == Lang.GetLang(key), $"{rule}: got \"{Lang.GetLang(key)}\"");
    }

    [Fact]
    public void ReadCsvToDic_reads_a_text_resource_into_rows_by_language()
    {
        // The table comes from a registered function, so the test needs no file. Its blank line
        // must not become a row, and its second row stops after the Japanese cell.
        Resources.RegisterText("Tests/Lang/Fruit", () => "origin\tja\ten\tfr\nりんご\tリンゴ\tApple\n\nみかん\tミカン\n");
        var rows = Lang.ReadCsvToDic("Tests/Lang/Fruit");

        Assert.Equal(2, rows.Count);
        var apple = rows["りんご"];
        Assert.Equal(3, apple.Count); // no French cell: the language is absent, not empty
        // The "origin" column is stored like a language, under Placeholder, so the key is also a
        // cell of its own row.
        Assert.Equal("りんご", apple[Lang.Placeholder]);
        Assert.Equal("リンゴ", apple[Ja]);
        Assert.Equal("Apple", apple[En]);
        Assert.Equal(new[] { Lang.Placeholder, Ja }, rows["みかん"].Keys.OrderBy(l => l));
    }

    public static TheoryData<string, string?, int> BrokenTables => new()
    {
        { "missing resource", null, 1 },
        { "empty resource", "", 1 },
        { "only line ends", "\r\n\n\r\n", 1 },
        { "a data row where the header belongs", "りんご\tリンゴ\tApple\nみかん\tミカン\tOrange\n", 1 },
        { "rows longer than the header", "origin\tja\nりんご\tりんご\tApple\nみかん\tみかん\tOrange\n", 1 },
        { "sound table", "origin\tja\ten\nみかん\tみかん\tOrange\n", 0 },
        { "sound table behind a byte-order mark", "\uFEFForigin\tja\ten\nみかん\tみかん\tOrange\n", 0 },
    };

    /// <summary>
    /// In the sound tables りんご has no row, so they show that a missing key is answered with itself
    /// and not logged. In the table with overlong rows two rows are at fault, yet one line is
    /// expected: the log speaks of the table, not of each row.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_table_still_answers_with_keys_and_says_so_once(string what, string? table, int logLines)
    {
        var lines = new List<string>();
        void Capture(string l) { if (l.StartsWith("Lang:")) lines.Add(l); }
        // Lang logs through the current engine, so a host has to exist before the table is
        // rebuilt.
        using var host = new HeadlessHost();
        host.Engine.LogLine += Capture;
        try
        {
            Lang.Rebuild(table, En);
            // Asking again and again must not log again; the lines are counted only after these
            // look-ups and the one in French.
            for (int i = 0; i < 3; i++) Assert.Equal("りんご", Lang.GetLang("りんご"));
            Assert.Equal("りんご", Lang.GetLang("りんご", Fr));
            Assert.True(logLines == lines.Count, $"{what}: {string.Join(" / ", lines)}");
        }
        finally { host.Engine.LogLine -= Capture; }
    }

    // ------------------------------------------------------------------ look-up fallbacks

    const string FallbackTable =
        "origin\tja\ten\tfr\tde-de\n" +
        "両方\t両方\tBoth\tLes deux\tBeide\n" +
        "英語だけ\t英語だけ\tEnglish only\n" +
        "日本語だけ\t日本語だけ\n" +
        "空のフランス語\t空のフランス語\tEmpty French\t\tLeeres Französisch\n";

    /// <summary>
    /// The order is the asked language's cell, then the English cell, then the key. An empty cell
    /// counts as present, so the French 空のフランス語 gives "" and not "Empty French". Korean has no
    /// column here and so reads the English one. 日本語だけ has no English cell either and ends at its
    /// key.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.French, "両方", "Les deux")]
    [InlineData(SystemLanguage.French, "英語だけ", "English only")]
    [InlineData(SystemLanguage.French, "日本語だけ", "日本語だけ")]
    [InlineData(SystemLanguage.French, "空のフランス語", "")]
    [InlineData(SystemLanguage.French, "表にない", "表にない")]
    [InlineData(SystemLanguage.Unknown, "両方", "Both")]
    [InlineData(SystemLanguage.Unknown, "日本語だけ", "日本語だけ")]
    [InlineData(SystemLanguage.Korean, "両方", "Both")]
    [InlineData(SystemLanguage.Afrikaans, "両方", "両方")]
    [InlineData(SystemLanguage.Japanese, "英語だけ", "英語だけ")]
    public void Look_up_falls_back_to_English_then_to_the_key(SystemLanguage device, string key, string expected)
    {
        Lang.Rebuild(FallbackTable, device);
        Assert.Equal(expected, Lang.GetLang(key));
        // The three forms have to agree when the language passed in is the device's own.
        Assert.Equal(expected, Lang.GetLang(key, device));
        Assert.Equal(expected, Lang.GetLangBase(key, device));
    }

    [Fact]
    public void The_explicit_language_form_ignores_the_device_language()
    {
        Lang.Rebuild(FallbackTable, SystemLanguage.German);
        Assert.Equal("Beide", Lang.GetLang("両方"));
        Assert.Equal("Les deux", Lang.GetLang("両方", Fr));
        // Italian has no column, so this falls back to English and not to the German of the
        // device.
        Assert.Equal("Both", Lang.GetLang("両方", SystemLanguage.Italian));
    }

    [Fact]
    public void The_device_language_is_read_once_from_the_engine_at_first_use()
    {
        // Without this registration the shipped table could not be loaded by its path at the first
        // look-up.
        OrvikGame.RegisterContent();
        var host = new HeadlessHost(services: new PlatformServices { Language = Fr });
        // Forgets whatever was read before, so that the next look-up takes its language from the
        // host just made.
        Lang.Reset();

        Assert.Equal("Batte à clous", Lang.GetLang("釘バット"));
        Assert.Equal(Fr, Lang.currentLang);

        // The language was stored at the first look-up, so a later change on the engine has no
        // effect until Lang is reset.
        host.Engine.Services.Language = SystemLanguage.German;
        Assert.Equal("Batte à clous", Lang.GetLang("釘バット"));
    }

    [Fact]
    public void The_header_codes_map_to_seventeen_distinct_languages()
    {
        Lang.Rebuild("origin\tja\n", Ja);
        // The 17 codes are "origin" and 16 real languages. As the values are distinct too, no two
        // columns of a full header can overwrite each other.
        Assert.Equal(17, Lang.TransTable.Count);
        Assert.Equal(17, Lang.TransTable.Values.Distinct().Count());
        Assert.Equal(Lang.Placeholder, Lang.TransTable["origin"]);
        Assert.Equal(SystemLanguage.ChineseTraditional, Lang.TransTable["zh-cht"]);
        Assert.Equal(SystemLanguage.Portuguese, Lang.TransTable["pt-br"]);
        // Unknown belongs to no column, so a device that reports it goes on to the English
        // fallback.
        Assert.DoesNotContain(SystemLanguage.Unknown, Lang.TransTable.Values);
    }

    // ------------------------------------------------------------------ LangText

    [Fact]
    public void LangText_translates_its_label_once_at_its_first_frame_unless_initialized()
    {
        Lang.Rebuild("origin\tja\ten\n次へ\t次へ\tNext\nミッションクリア!\tミッションクリア!\tMission Complete!\n", En);
        // The entities below are made without naming an engine, so the host must come first.
        var host = new HeadlessHost();

        var plain = new Entity("plain");
        var plainLabel = plain.AddComponent<UIText>();
        plainLabel.Text = "次へ";
        var plainLang = plain.AddComponent<LangText>();
        plainLang.origin = "次へ";

        var written = new Entity("written");
        var writtenLabel = written.AddComponent<UIText>();
        var writtenLang = written.AddComponent<LangText>();
        writtenLang.origin = "ミッションクリア!";
        writtenLabel.Text = "Written by code";
        // Called before the first frame, this tells LangText to leave the label alone. Its text
        // field stays null because it never looks the label up.
        writtenLang.Initialize();

        // An entity without a UIText: the first frame must pass without an exception and leave the
        // field null.
        var bare = new Entity("bare");
        var bareLang = bare.AddComponent<LangText>();
        bareLang.origin = "次へ";

        host.Step();
        Assert.Equal("Next", plainLabel.Text);
        Assert.Same(plainLabel, plainLang.text);
        Assert.Equal("Written by code", writtenLabel.Text);
        Assert.Null(writtenLang.text);
        Assert.Null(bareLang.text);

        // If LangText translated on every frame, "Next" would be back after the three frames
        // below.
        plainLabel.Text = "changed later";
        host.Frames(3);
        Assert.Equal("changed later", plainLabel.Text);
    }

    // ------------------------------------------------------------------ the shipped table

    static readonly string[] Codes =
        { "origin", "ja", "ko", "zh-chs", "zh-cht", "en", "fr", "de-de", "it", "nl", "ru", "es-es", "pt-br", "id", "vi", "th", "tr" };

    /// <summary>Every key the game's code passes to the table: names of items, creatures and vehicles, mission
    /// titles, head-up words, result and loading texts.</summary>
    public static readonly string[] CodeKeys =
    {
        "あなた",
        "釘バット", "バール", "ゴルフクラブ", "刀",
        "リボルバー", "ハンドガン", "ショットガン", "アサルトライフル", "スナイパーライフル", "特別スナイパーライフル",
        "ロケットランチャー", "ロケット弾", "グレネードランチャー", "グレネード", "遠隔グレネード",
        "火炎放射器", "電気ショッカー", "デバッグ用",
        "バッファロー", "ラクダ", "チーター", "ガゼル", "キリン", "ゴリラ", "ハイエナ", "マッチョ", "ゾンビ",
        "ゴリラスクーター", "恐竜", "岩の上のゴリラ",
        "スクーター", "トラック",
        "120秒以内にゴリラのスクーターを奪え！",
        "スクーターでマッチョから60秒間にげきれ！",
        "100秒以内にゾンビを10体やっつけろ！",
        "スクーターでチーターから60秒間逃げきれ！",
        "60秒以内にゾンビを20体ひき殺せ！",
        "100秒以内にゾンビを15体やっつけろ！",
        "120秒以内にトラックにゾンビの死体を5体積み込め！",
        "60秒以内にゾンビを18体狙撃しろ！",
        "20秒以内に岩の上のゴリラを3体狙撃しろ！",
        "恐竜をやっつけろ！",
        "ミッション", "残り時間", "秒", "クリアまで", "体", "距離",
        "ミッションクリア!", "次へ", "ミッション失敗!", "やり直す",
        "読み込み中",
        // The title's line about stored preferences that could not be used as they were.
        PrefNotice.KeptAside, PrefNotice.Held, PrefNotice.Refused,
        // The window's replays: its toasts and its mark.
        "リプレイを保存しました", "リプレイを保存できませんでした", "まだ記録がありません", "リプレイ",
        "リプレイ終了：ここから操作できます（保存されません）",
    };

    /// <summary>The labels our scenes carry: title screen, mission list, result and settings panels, buttons.</summary>
    public static readonly string[] SceneKeys =
    {
        "スタート", "戻る", "ミッション選択", "プレイ", "他のゲーム", "タイトルへ",
        "設定", "閉じる", "ミッションをやり直す", "影", "高画質の海", "霧", "文字の縁取り", "砂ぼこり",
        "解像度", "高", "中", "低", "敵の名前を表示",
        "振り向く", "降りる", "構える", "投げる", "攻撃", "撃つ", "アクセル", "ブレーキ", "停止",
        // The title's extras, free play, and the settings panel's desktop part with its controls page.
        "島の大乱闘", "終了", "フリープレイ", "島を自由に歩き回る", "最初から", "一時停止中", "画質", "ゲーム", "60FPS",
        "音量", "ミュート", "画面の大きさ", "全画面", "言語", "システムの言語", "操作設定", "キー", "パッド",
        "キーを押してください", "ボタンを押してください", "初期設定に戻す", "欄を押してから新しいキーかボタンを押す (Escでやめる)",
        "やられた!", "もう一度遊ぶ",
        "視点の感度", "視点の上下反転",
        // Mouse-and-keyboard play: the hint strip, the controls page's further rows and its clash question.
        "取る", "前進", "後退", "左に移動", "右に移動", "上を見る", "下を見る", "左を見る", "右を見る",
        "操作方法", "自動", "マウスとキーボード", "タッチ", "離れたら一時停止", "入れ替える", "やめる",
        "すでに使われています:", "キーかマウスボタンを押してください", "スティック", "徒歩", "乗り物", "移動と視点",
        "リプレイを保存",
        // The clear panel's lines, the compass and the map.
        "タイム", "ベスト", "ベスト更新!", "倒した数", "積んだ死体", "残り体力", "北", "東", "南", "西", "地図", "目標",
    };

    /// <summary>Keys the game follows directly with a number ("あなた" + hit points, "恐竜" + durability).</summary>
    static readonly string[] NumberPrefixes = { "あなた", "恐竜" };

    /// <summary>
    /// Registers the content on each call, because the tests run in no fixed order and none may
    /// rely on another having done it.
    /// </summary>
    static string ShippedText()
    {
        OrvikGame.RegisterContent();
        var text = Resources.LoadText(Lang.TablePath);
        Assert.NotNull(text);
        return text!;
    }

    /// <summary>
    /// Splits the text without Lang's help, because Lang accepts short rows, overlong rows and
    /// doubled keys that the tests below have to notice. Empty lines are skipped and cells are left
    /// untrimmed.
    /// </summary>
    static List<string[]> ShippedLines() =>
        ShippedText().Split('\n').Where(l => l.Length > 0).Select(l => l.Split('\t')).ToList();

    [Fact]
    public void Shipped_table_is_embedded_as_utf8_without_bom_with_lf_line_ends()
    {
        var asm = typeof(Lang).Assembly;
        Assert.Contains("TextData/MultiLang.txt", asm.GetManifestResourceNames());
        // Reads the raw bytes and not the loaded text, since decoding or table reading may drop a
        // byte-order mark or carriage returns before they could be seen.
        using var s = asm.GetManifestResourceStream("TextData/MultiLang.txt")!;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        var bytes = ms.ToArray();

        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "byte-order mark");
        Assert.DoesNotContain((byte)'\r', bytes);
        Assert.Equal((byte)'\n', bytes[^1]);
        // A default decoder would put replacement characters in place of bad bytes; this one
        // throws, so the test fails on them.
        var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
        Assert.DoesNotContain("\n\n", strict.GetString(bytes));
    }

    [Fact]
    public void Shipped_table_has_every_code_and_a_full_row_of_cells_per_key()
    {
        var lines = ShippedLines();
        // The header must match in order as well as in content, because the tests here use
        // Codes[i] as the name of cell i.
        Assert.Equal(Codes, lines[0]);

        var seen = new HashSet<string>();
        foreach (var cells in lines.Skip(1))
        {
            Assert.True(cells.Length == Codes.Length, $"{cells[0]}: {cells.Length} cells");
            // Lang would let the later of two rows win without a word, so a doubled key has to be
            // caught here.
            Assert.True(seen.Add(cells[0]), $"{cells[0]}: a second row");
            Assert.True(cells[1] == cells[0], $"{cells[0]}: the Japanese cell differs from the key");
            // A cell of blanks alone fails too. Look-up returns an empty cell as it is, so the
            // player would see nothing in place of the English text.
            for (int i = 0; i < cells.Length; i++)
                Assert.True(cells[i].Trim().Length > 0, $"{cells[0]}: empty {Codes[i]} cell");
        }
    }

    [Fact]
    public void Shipped_table_has_a_row_for_every_key_the_game_uses()
    {
        Lang.Rebuild(ShippedText(), En);
        var missing = CodeKeys.Concat(SceneKeys).Where(k => !Lang.MultiLang.ContainsKey(k)).ToList();
        Assert.Empty(missing);
        // All listed keys are in the table by now, so with no key listed twice an equal count
        // means that the table has no row the lists leave out.
        Assert.Equal(CodeKeys.Length + SceneKeys.Length, Lang.MultiLang.Count);
    }

    [Fact]
    public void Shipped_translations_keep_the_numbers_of_their_keys()
    {
        // Joins the runs of digits in sorted order, so a translation may move its numbers about. A
        // key with 120 seconds and 5 bodies gives "120,5" whichever number comes first. A key
        // without digits gives an empty text, so its translations may not contain any either.
        static string Digits(string s) => string.Join(",", Regex.Matches(s, "[0-9]+").Select(m => m.Value).Order());
        foreach (var cells in ShippedLines().Skip(1))
            for (int i = 2; i < cells.Length; i++)
                Assert.True(Digits(cells[0]) == Digits(cells[i]), $"{cells[0]} [{Codes[i]}]: \"{cells[i]}\"");
    }

    [Fact]
    public void Shipped_names_followed_by_a_number_end_with_a_blank_where_words_are_spaced()
    {
        // The codes whose cells must not end with a blank. Korean is not among them and needs one.
        var unspaced = new HashSet<string> { "origin", "ja", "zh-chs", "zh-cht" };
        var rows = ShippedLines().Skip(1).ToDictionary(c => c[0]);
        foreach (var key in NumberPrefixes)
            for (int i = 0; i < Codes.Length; i++)
            {
                bool blank = rows[key][i].EndsWith(' ');
                // The two sides must differ: a blank for a code outside the set, none for a code
                // inside it. A missing blank and a surplus one both fail.
                Assert.True(blank != unspaced.Contains(Codes[i]), $"{key} [{Codes[i]}]: \"{rows[key][i]}\"");
            }
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, "残り時間:59.3秒クリアまで:7体")]
    [InlineData(SystemLanguage.English, "Time left:59.3s | To clear:7 more")]
    [InlineData(SystemLanguage.Korean, "남은 시간:59.3초 | 클리어까지:7마리")]
    public void Shipped_head_up_words_compose_into_a_readable_line(SystemLanguage device, string expected)
    {
        Lang.Rebuild(ShippedText(), device);
        // Only the two colons and the numbers are added here, so the " | " in the English line
        // comes from the table's cells. The invariant culture keeps the decimal point in 59.3 on
        // machines that would write a comma.
        string line = Lang.GetLang("残り時間") + ":" + 59.3f.ToString("f1", System.Globalization.CultureInfo.InvariantCulture)
            + Lang.GetLang("秒") + Lang.GetLang("クリアまで") + ":" + 7 + Lang.GetLang("体");
        Assert.Equal(expected, line);
    }
}
