using Orvik.Platform;

namespace Orvik.Desktop.Text;

/// <summary>
/// Picks the interface language the installed fonts can show. The texts a language needs are its column of
/// the game's text table (when the table is there) plus a sample of its script; when some of their
/// characters have no glyph in any installed font, the interface falls back to English and the log says why.
/// </summary>
static class LanguageFonts
{
    const string TablePath = "TextData/MultiLang";

    /// <summary>The header codes of the text table's columns.</summary>
    static readonly Dictionary<SystemLanguage, string> columnCodes = new()
    {
        [SystemLanguage.Japanese] = "ja", [SystemLanguage.Korean] = "ko", [SystemLanguage.ChineseSimplified] = "zh-chs",
        [SystemLanguage.ChineseTraditional] = "zh-cht", [SystemLanguage.English] = "en", [SystemLanguage.French] = "fr",
        [SystemLanguage.German] = "de-de", [SystemLanguage.Italian] = "it", [SystemLanguage.Dutch] = "nl",
        [SystemLanguage.Russian] = "ru", [SystemLanguage.Spanish] = "es-es", [SystemLanguage.Portuguese] = "pt-br",
        [SystemLanguage.Indonesian] = "id", [SystemLanguage.Vietnamese] = "vi", [SystemLanguage.Thai] = "th",
        [SystemLanguage.Turkish] = "tr",
    };

    /// <summary>A few words of each language in its own script, enough to tell whether a font can show it.</summary>
    public static string Sample(SystemLanguage l) => l switch
    {
        SystemLanguage.Japanese => "日本語 ゲームを始める ミッション クリア 失敗",
        SystemLanguage.Korean => "한국어 게임 시작 미션 클리어",
        SystemLanguage.ChineseSimplified => "简体中文 开始游戏 任务完成",
        SystemLanguage.ChineseTraditional => "繁體中文 開始遊戲 任務完成",
        SystemLanguage.Russian => "Русский Начать игру Миссия выполнена",
        SystemLanguage.Thai => "ภาษาไทย เริ่มเกม ภารกิจสำเร็จ",
        SystemLanguage.Vietnamese => "Tiếng Việt Bắt đầu trò chơi Nhiệm vụ",
        SystemLanguage.Turkish => "Türkçe Oyunu başlat Görev ğüşöçİı",
        SystemLanguage.French => "Français Commencer Mission réussie éèêàçœ",
        SystemLanguage.German => "Deutsch Spiel starten Mission erfüllt äöüß",
        SystemLanguage.Spanish => "Español Empezar Misión cumplida ñáéíóú¿¡",
        SystemLanguage.Portuguese => "Português Começar Missão cumprida ãõçáé",
        _ => "English Start game Mission clear",
    };

    /// <summary>The texts of a language's column of the game's text table, or none when the table is missing.</summary>
    public static string TableColumn(SystemLanguage l)
    {
        var text = Resources.LoadText(TablePath);
        if (text is null || !columnCodes.TryGetValue(l, out var code)) return "";
        var lines = text.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0) return "";
        int col = Array.IndexOf(lines[0].TrimStart('\uFEFF').Split('\t'), code);
        if (col < 0) return "";
        var sb = new System.Text.StringBuilder();
        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split('\t');
            if (col < cells.Length) sb.Append(cells[col]).Append(' ');
        }
        return sb.ToString();
    }

    /// <summary>
    /// The language the interface will use (<paramref name="wanted"/>, or English when no font shows it) and the
    /// text drawer for it, its glyphs for the language's texts loaded ahead.
    /// </summary>
    public static SystemLanguage Choose(FontFinder finder, SystemLanguage wanted, out TextDrawer drawer)
    {
        drawer = new TextDrawer(finder, wanted);
        string needed = Sample(wanted) + " " + TableColumn(wanted);
        var missing = drawer.Uncovered(needed);
        if (missing.Count > 0 && wanted != SystemLanguage.English)
        {
            var list = string.Join(", ", missing.Take(8).Select(c => $"U+{c:X4}"));
            Log.Write($"No installed font shows {wanted}: {missing.Count} characters have no glyph (first {list}); " +
                      "the interface falls back to English. Installing fonts-noto-cjk and fonts-thai-tlwg gives every language its glyphs.");
            drawer.Dispose();
            wanted = SystemLanguage.English;
            drawer = new TextDrawer(finder, wanted);
            needed = Sample(wanted) + " " + TableColumn(wanted);
        }
        drawer.Language = wanted;
        drawer.Require(needed);
        drawer.Require("0123456789 .,:;!?%+-×/()[]'\"");
        return wanted;
    }

    /// <summary>Loads the glyphs of another language's texts ahead (the language the player chose over the system's).</summary>
    public static void Preload(TextDrawer drawer, SystemLanguage l)
    {
        var missing = drawer.Uncovered(Sample(l) + " " + TableColumn(l));
        if (missing.Count > 0)
            Log.Write($"No installed font shows all of {l}: {missing.Count} characters have no glyph; they are left out. " +
                      "Installing fonts-noto-cjk and fonts-thai-tlwg gives every language its glyphs.");
        drawer.Require(Sample(l) + " " + TableColumn(l));
    }
}
