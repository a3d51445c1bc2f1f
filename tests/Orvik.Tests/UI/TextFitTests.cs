using Orvik.Game.Content.UI;
using Orvik.Game.Foundation;
using Orvik.Game.Shell;

namespace Orvik.Tests.UI;

/// <summary>
/// Lines break between words (and at the allowed places of Chinese, Japanese and Thai), never inside one; a
/// text too long for its box is drawn smaller instead.
/// </summary>
public sealed class TextFitTests : IDisposable
{
    const string SceneName = Shell.SettingsWorld.SceneName;

    static TextFitTests() => Shell.SettingsWorld.Register();

    public void Dispose()
    {
        Lang.Reset();
        MissionSetting.Reset();
    }

    static readonly EstimatedTextMeasure Measure = EstimatedTextMeasure.Instance;

    /// <summary>Every line the layout makes, as the text between its start and end.</summary>
    static string[] Lines(string text, float size, float width)
    {
        var layout = new TextLayout();
        layout.Layout(text, size, width, Measure);
        return layout.Lines.Select(l => text[l.start..l.end]).ToArray();
    }

    public static TheoryData<string, float, string[]> Breaks => new()
    {
        // Between words only; a word wider than the box stays whole on its line.
        { "Разрешение экрана", 7f, new[] { "Разрешение", "экрана" } },
        { "Résolution", 3f, new[] { "Résolution" } },
        { "Gemiddeld Hoog", 6f, new[] { "Gemiddeld", "Hoog" } },
        { "Çözünürlük", 2f, new[] { "Çözünürlük" } },
        // Japanese between characters, but never before small kana, the long-vowel mark or closing punctuation.
        { "ミッションクリア!", 4.5f, new[] { "ミッショ", "ンクリア!" } },
        { "ミッションクリア!", 4.2f, new[] { "ミッショ", "ンクリ", "ア!" } },
        { "（設定）を開く", 4.1f, new[] { "（設定）", "を開く" } },
        { "（設定）を開く", 3.1f, new[] { "（設", "定）を", "開く" } },
        // Thai: before a leading vowel and after a closing sign only; a syllable's marks stay with it.
        { "ความไวของมุมมอง", 3f, new[] { "ความ", "ไวของมุมมอง" } },
        { "ทำงานเร็ว", 2f, new[] { "ทำ", "งาน", "เร็ว" } },
        { "ภาษาของระบบ", 2f, new[] { "ภาษาของระ", "บบ" } },
        { "ภาษาไทย", 1f, new[] { "ภาษา", "ไทย" } },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Lines_break_only_where_a_line_may_begin(string text, float widthEm, string[] expected)
        => Assert.Equal(expected, Lines(text, 20f, widthEm * 20f));

    [Fact]
    public void A_word_too_wide_for_its_box_shrinks_the_text_instead_of_being_cut()
    {
        var layout = new TextLayout();
        float size = layout.FitSize("Разрешение", 24f, 100f, 40f, wrap: true, 1f, Measure);
        Assert.True(size < 24f);
        Assert.Single(layout.Lines);
        Assert.True(layout.Widest <= 100.01f);

        // What fits keeps its size; two lines that would overflow the box's height shrink until they fit.
        Assert.Equal(24f, layout.FitSize("Volume", 24f, 200f, 40f, wrap: true, 1f, Measure));
        float two = layout.FitSize("Show Enemy Names", 24f, 150f, 50f, wrap: true, 1f, Measure);
        Assert.True(TextLayout.LinesHeight(layout.Lines.Count, two, 1f) <= 50.01f && layout.Widest <= 150.01f);
    }

    /// <summary>
    /// The places the words of a language allow a line to end: at a blank for the languages written with
    /// blanks; for Japanese and Chinese anywhere but before closing punctuation and small kana; for Thai at a
    /// blank, before a leading vowel or after a sign that closes a syllable.
    /// </summary>
    static bool WordEdge(string text, int at, SystemLanguage l)
    {
        if (at <= 0 || at >= text.Length) return true;
        char before = text[at - 1], after = text[at];
        if (before == ' ' || after == ' ') return true;
        switch (l)
        {
            case SystemLanguage.Japanese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional:
                return !"、。」）!！?？ーッャュョァィゥェォっゃゅょ%:".Contains(after);
            case SystemLanguage.Thai:
                return after is >= '\u0E40' and <= '\u0E44' || before is '\u0E30' or '\u0E33' or '\u0E4C' or '\u0E46' or '\u0E2F';
            default:
                return false;
        }
    }

    public static TheoryData<SystemLanguage> Languages
    {
        get
        {
            var d = new TheoryData<SystemLanguage>();
            foreach (var l in DesktopSettings.Languages) d.Add(l);
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void No_label_of_the_settings_panel_breaks_inside_a_word(SystemLanguage language)
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        Lang.Rebuild(Resources.LoadText(Lang.TablePath), language);
        host.Engine.Scenes.LoadNow(SceneName);
        host.Step();
        var m = SettingManager.Ins!;
        m.OpenSetting();
        host.Run(1.2f);
        var ui = host.Engine.GetSystem<UISystem>();
        int checkedTexts = 0;
        foreach (var page in new[] { false, true })
        {
            m.desktop!.ShowControls(page);
            host.Step();
            var items = new List<UIDrawItem>();
            ui.BuildDrawList(items);
            foreach (var it in items)
            {
                if (it.Kind != UIDrawKind.Text || it.IsOutline || it.Canvas.Entity.Name != SettingsContent.CanvasName) continue;
                var layout = new TextLayout();
                layout.Layout(it.Text!, it.FontSize, it.Wrap ? it.Rect.Width : float.PositiveInfinity, Measure);
                string where = $"\"{it.Text}\" ({it.Source.Entity.Name} of {it.Source.Entity.Node.Parent?.Entity.Name})";
                Assert.True(layout.Widest <= it.Rect.Width + 0.5f, $"{where} is wider than its box: {layout.Widest} > {it.Rect.Width}");
                for (int k = 1; k < layout.Lines.Count; k++)
                {
                    int at = layout.Lines[k].start;
                    if (it.Text![at - 1] == '\n') continue;
                    Assert.True(WordEdge(it.Text, at, language), $"{where} breaks inside a word at {at}");
                }
                checkedTexts++;
            }
        }
        Assert.True(checkedTexts > 40, $"only {checkedTexts} texts were drawn");
    }
}
