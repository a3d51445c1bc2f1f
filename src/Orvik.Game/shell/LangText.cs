using Orvik.Platform;

namespace Orvik.Game.Shell;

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
        if (Exists(text)) text!.Text = Lang.GetLang(origin);
    }

    public void Initialize() => Initialized = true;

    /// <summary>Shows every label of the loaded scenes that still carries its own key in the current language.</summary>
    public static void RefreshAll()
    {
        var engine = Engine.Current;
        if (engine is null) return;
        foreach (var l in engine.Scenes.FindAll<LangText>())
        {
            if (l.Initialized || l.origin.Length == 0) continue;
            var t = l.text ?? l.GetComponent<UIText>();
            if (Exists(t)) t!.Text = Lang.GetLang(l.origin);
        }
    }
}
