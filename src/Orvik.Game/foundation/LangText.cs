using Orvik.Platform;

namespace Orvik.Game.Foundation;

/// <summary>
/// Translates the text label on its own entity from a fixed key, once, at the label's first frame.
/// Code that writes such a label itself calls <see cref="Initialize"/> before that frame, and the label
/// keeps the code's text.
/// </summary>
public class LangText : Component
{
    /// <summary>When true, the component leaves its label alone.</summary>
    public bool Initialized;

    /// <summary>The key to show (its Japanese text); set in the scene.</summary>
    public string origin = "";

    /// <summary>The label on the same entity, found at <see cref="Setup"/>.</summary>
    public UIText? text;

    public override void Setup()
    {
        if (Initialized) return;
        text = GetComponent<UIText>();
        if (Exists(text)) text.Text = Lang.GetLang(origin);
    }

    public void Initialize() => Initialized = true;

    /// <summary>
    /// After a change of language: every label of the loaded scenes that carries its own key shows it in the
    /// new language, hidden ones too (a button put away while a panel is open comes back in the new language),
    /// and everything that builds its texts in code builds them again (<see cref="ILanguageFollower"/>).
    /// </summary>
    public static void RefreshAll(SystemLanguage from)
    {
        var engine = Engine.Current;
        if (engine is null) return;
        var labels = new List<LangText>();
        var followers = new List<ILanguageFollower>();
        foreach (var scene in engine.Scenes.Loaded)
            foreach (var root in scene.Roots)
            {
                root.GetComponentsInChildren(labels, includeInactive: true);
                root.GetComponentsInChildren(followers, includeInactive: true);
            }
        foreach (var l in labels)
        {
            if (l.Initialized || l.origin.Length == 0) continue;
            var t = l.text ?? l.GetComponent<UIText>();
            if (Exists(t)) t.Text = Lang.GetLang(l.origin);
        }
        foreach (var f in followers)
            if (f is not Component c || Exists(c)) f.LanguageChanged(from);
    }
}

/// <summary>
/// A component that builds texts in code from keys of the text table: told when the language changes, it
/// builds them again in the new one at once.
/// </summary>
public interface ILanguageFollower
{
    /// <summary>The language changed from <paramref name="from"/> to <see cref="Lang.currentLang"/>.</summary>
    void LanguageChanged(SystemLanguage from);
}

/// <summary>Translates the texts of the loaded scenes' labels, as each scene's manager does when it starts.</summary>
public static class TextLabels
{
    public static void TranslateAll()
    {
        var engine = Engine.Current;
        if (engine is null) return;
        foreach (var t in engine.Scenes.FindAll<UIText>())
            if (t.IsActiveAndEnabled && t.Text.Length > 0) t.Text = Lang.GetLang(t.Text);
    }
}
