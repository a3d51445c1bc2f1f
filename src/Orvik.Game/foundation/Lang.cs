using Orvik.Platform;

namespace Orvik.Game.Foundation;

/// <summary>
/// The multi-language text table. Every text the player sees is written in Japanese in the game and its
/// scenes; that Japanese text is the key of its row. The table is the tab-separated text resource
/// "TextData/MultiLang", read once, on first use, together with the device language of that moment.
/// </summary>
public static class Lang
{
    /// <summary>Resource path of the shipped table.</summary>
    public const string TablePath = "TextData/MultiLang";

    /// <summary>The language of the key column and of every header code the table does not know.</summary>
    public const SystemLanguage Placeholder = SystemLanguage.Afrikaans;

    /// <summary>Everything the first use builds; published in one piece and never changed afterwards.</summary>
    sealed class Tables(
        Dictionary<string, IReadOnlyDictionary<SystemLanguage, string>> multiLang,
        Dictionary<string, SystemLanguage> transTable,
        SystemLanguage language)
    {
        public readonly Dictionary<string, IReadOnlyDictionary<SystemLanguage, string>> MultiLang = multiLang;
        public readonly Dictionary<string, SystemLanguage> TransTable = transTable;
        public readonly SystemLanguage Language = language;
        /// <summary>The keys in table order (for the reverse look-ups).</summary>
        public readonly List<string> Keys = new(multiLang.Keys);
        /// <summary>Per language, its texts back to their keys; built on first use.</summary>
        public readonly Dictionary<SystemLanguage, Dictionary<string, string>> Reverse = new();
    }

    // Each engine reads its own table in its own language (code outside any engine shares one).
    sealed class State
    {
        public volatile Tables? Tables;
    }

    static State Scope => Engine.CurrentLocal<State>();

    static Tables Current => Scope.Tables ?? Build(null, null);

    /// <summary>Key text to its row; a row maps a language to its text.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyDictionary<SystemLanguage, string>> MultiLang => Current.MultiLang;

    /// <summary>Header code to language.</summary>
    public static IReadOnlyDictionary<string, SystemLanguage> TransTable => Current.TransTable;

    /// <summary>The device language, read once when the table was first used.</summary>
    public static SystemLanguage currentLang => Current.Language;

    /// <summary>The text in the device language (see <see cref="GetLangBase"/>).</summary>
    public static string GetLang(string text) => GetLangBase(text, Current.Language);

    /// <summary>The text in language <paramref name="l"/>.</summary>
    public static string GetLang(string text, SystemLanguage l) => GetLangBase(text, l);

    /// <summary>
    /// The row's cell for <paramref name="l"/> (also when that cell is empty); else its English cell; else the
    /// text itself. A text without a row is returned unchanged.
    /// </summary>
    public static string GetLangBase(string text, SystemLanguage l)
    {
        if (text is null) return string.Empty;
        if (!Current.MultiLang.TryGetValue(text, out var row)) return text;
        if (row.TryGetValue(l, out var cell)) return cell;
        if (row.TryGetValue(SystemLanguage.English, out var english)) return english;
        return text;
    }

    /// <summary>Reads the table at a text-resource path into a new map of rows.</summary>
    public static Dictionary<string, IReadOnlyDictionary<SystemLanguage, string>> ReadCsvToDic(string path) =>
        Parse(Resources.LoadText(path), path, Current.TransTable);

    /// <summary>
    /// Builds the table from <paramref name="tableText"/> (null: a missing resource) for a device in
    /// <paramref name="language"/>, replacing what the first use built. The table belongs to the current
    /// engine, so tests that need a table of their own go through here and call <see cref="Reset"/> when done.
    /// </summary>
    internal static void Rebuild(string? tableText, SystemLanguage language) =>
        Build(new TableSource(tableText), language);

    /// <summary>
    /// Shows the texts in <paramref name="language"/> from now on (the desktop's language choice): the table is
    /// read again, the mission titles are translated again, and the labels that carry their own key show it
    /// in the new language at once; texts built earlier from several keys change with their next build.
    /// </summary>
    public static void SetLanguage(SystemLanguage language)
    {
        var from = currentLang;
        Build(new TableSource(Resources.LoadText(TablePath)), language);
        MissionSetting.Reset();
        LangText.RefreshAll(from);
    }

    /// <summary>
    /// A text shown in <paramref name="from"/> in the current language: the current cell of the row whose text
    /// in <paramref name="from"/> it is (the first such row in table order), or the text itself when no row gives it.
    /// </summary>
    public static string Retranslate(string text, SystemLanguage from)
    {
        var t = Current;
        Dictionary<string, string> reverse;
        lock (t.Reverse)
        {
            if (!t.Reverse.TryGetValue(from, out reverse!))
            {
                reverse = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var key in t.Keys) reverse.TryAdd(GetLangBase(key, from), key);
                t.Reverse[from] = reverse;
            }
        }
        return reverse.TryGetValue(text, out var k) ? GetLangBase(k, t.Language) : text;
    }

    /// <summary>Forgets the table; the next use builds it again from the resource and the device language.</summary>
    internal static void Reset()
    {
        var scope = Scope;
        lock (scope) scope.Tables = null;
    }

    sealed record TableSource(string? Text);

    static Tables Build(TableSource? source, SystemLanguage? language)
    {
        var scope = Scope;
        lock (scope)
        {
            if (source is null && scope.Tables is { } tables) return tables;
            var transTable = NewTransTable();
            var lang = language ?? DeviceLanguage();
            string? text = source is null ? Resources.LoadText(TablePath) : source.Text;
            var built = new Tables(Parse(text, TablePath, transTable), transTable, lang);
            scope.Tables = built;
            return built;
        }
    }

    static SystemLanguage DeviceLanguage() =>
        Engine.Current?.Services.Language ?? SystemLanguages.FromEnvironment();

    static Dictionary<string, SystemLanguage> NewTransTable() => new(StringComparer.Ordinal)
    {
        ["origin"] = Placeholder,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["zh-chs"] = SystemLanguage.ChineseSimplified,
        ["zh-cht"] = SystemLanguage.ChineseTraditional,
        ["en"] = SystemLanguage.English,
        ["fr"] = SystemLanguage.French,
        ["de-de"] = SystemLanguage.German,
        ["it"] = SystemLanguage.Italian,
        ["nl"] = SystemLanguage.Dutch,
        ["ru"] = SystemLanguage.Russian,
        ["es-es"] = SystemLanguage.Spanish,
        ["pt-br"] = SystemLanguage.Portuguese,
        ["id"] = SystemLanguage.Indonesian,
        ["vi"] = SystemLanguage.Vietnamese,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
    };

    /// <summary>
    /// The table's rules: carriage returns are dropped, lines are cut at line feeds and empty ones skipped;
    /// the first line is the header of language codes (unknown codes read as the placeholder); each further
    /// line is a row whose cell 0 is the key and whose cell i is the text of header column i. A later row
    /// with the same key replaces the earlier one whole; a later cell of a repeated language replaces the
    /// earlier cell. Cells are verbatim. A missing or empty resource gives an empty map, and cells beyond the
    /// header are dropped; either is written once to the diagnostic log.
    /// </summary>
    static Dictionary<string, IReadOnlyDictionary<SystemLanguage, string>> Parse(
        string? text, string path, IReadOnlyDictionary<string, SystemLanguage> transTable)
    {
        var rows = new Dictionary<string, IReadOnlyDictionary<SystemLanguage, string>>(StringComparer.Ordinal);
        if (text is null)
        {
            Log.Write($"Lang: the text table {path} is missing; texts show their keys");
            return rows;
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);

        var columns = new List<SystemLanguage>();
        bool headerPending = true;
        int longRows = 0;
        foreach (var line in text.Replace("\r", "").Split('\n'))
        {
            if (line.Length == 0) continue;
            var cells = line.Split('\t');
            if (headerPending)
            {
                foreach (var code in cells)
                    columns.Add(transTable.TryGetValue(code, out var l) ? l : Placeholder);
                headerPending = false;
                if (cells[0] != "origin")
                    Log.Write($"Lang: the header of the text table {path} does not start with \"origin\"");
                continue;
            }
            var row = new Dictionary<SystemLanguage, string>();
            int n = cells.Length;
            if (n > columns.Count) { longRows++; n = columns.Count; }
            for (int i = 0; i < n; i++) row[columns[i]] = cells[i];
            rows[cells[0]] = row;
        }

        if (headerPending) Log.Write($"Lang: the text table {path} is empty; texts show their keys");
        if (longRows > 0)
            Log.Write($"Lang: {longRows} rows of the text table {path} have more cells than its header; the extra cells are ignored");
        return rows;
    }
}
