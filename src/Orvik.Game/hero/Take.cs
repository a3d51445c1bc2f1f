using System.Collections.Concurrent;
using System.Globalization;
using Orvik.Game.Arms;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Game.Hero;

/// <summary>The floating label of a thing: name, durability, and a tap target when the hero is near.</summary>
public sealed class Take : Component
{
    /// <summary>Name of the scene entity whose canvas the labels live on.</summary>
    internal const string InfoCanvasName = "InfoCanvas";

    /// <summary>A label shows only while its anchor is less than this many degrees off the view.</summary>
    internal const float ViewAngle = 80f;

    public Rgba currentColor = Rgba.White;
    public VisibleRendrerProxy? vrp;
    public UIText? text;
    public UIImage? imgae;
    public Canvas? InfoCanvas;
    public Thing? thing;
    public Node? Takepos;
    public bool Show = true;
    public float ShowTextDistance = 10f;
    public float ShowCircleDistance = 5f;
    public bool HideEnemyLabel;
    public bool OutLined;
    public bool Initialized;
    public bool ForceShow;

    // The name and the formatted value the text was last built from, so that an unchanged value builds no new string.
    string? shownName;
    readonly char[] shownValue = new char[32];
    int shownValueLength = -1;
    readonly List<UIOutline> outlines = new();

    // What the frame's label layout (LabelLayout) decided: the text's own size, the place it took last
    // (an index of its places, -1 for none), its shift from the thing's point and its rank among the labels.
    internal float baseFontSize = 18f;
    internal int layoutStep = -1;
    internal int layoutOrder;
    internal float layoutScale = 1f;
    /// <summary>How far the layout moved the label from its thing's point this frame, in screen pixels.</summary>
    public Vec2 layoutOffset;
    /// <summary>
    /// What the label itself decided this frame (its text, its tap target), before the layout: the layout may
    /// still hide it (its thing off the screen, or no free place).
    /// </summary>
    public (bool text, bool circle) Decided { get; private set; }

    /// <summary>Binds the label to its thing, puts it on the information canvas and shows full durability.</summary>
    public void Initialize(Thing _thing, Node? _Takepos)
    {
        thing = _thing;
        if (Exists(text)) text.Text = thing.Name;
        // The canvas's manager, rather than a search of the whole scene for its name at every label made.
        var canvasEntity = Foundation.InfoCanvas.Ins is { } marker && marker.Entity.ActiveInHierarchy ? marker.Entity : null;
        InfoCanvas = canvasEntity?.GetComponent<Canvas>();
        if (Exists(InfoCanvas))
        {
            Node.SetParent(InfoCanvas.Node, false);
            Node.LocalScale = Vec3.One;
        }
        Takepos = _Takepos ?? thing.Node;
        if (Exists(text)) baseFontSize = text.FontSize;
        labelTarget = Exists(InfoCanvas) ? InfoCanvas.GetComponent<LabelTarget>() : null;
        // Items lying about glint while their label shows.
        if (thing is Arm && Exists(thing.Entity) && thing.GetComponent<ItemGlint>() is null)
            thing.Entity.AddComponent<ItemGlint>().take = this;
        UpdateDurability(100f);
        // Whether the outline effects are on: as the template made them, so that the first sync can switch them off.
        outlines.Clear();
        Entity.GetComponentsInChildren(outlines, includeInactive: false);
        OutLined = false;
        foreach (var o in outlines) OutLined |= o.Enabled;
        outlines.Clear();
        Initialized = true;
    }

    /// <summary>The translated name followed by " (", the durability with one decimal, and "%)".</summary>
    public void UpdateDurability(float d)
    {
        if (!Exists(text) || !Exists(thing)) return;
        var name = Lang.GetLang(thing.OriginName);
        Span<char> value = stackalloc char[32];
        if (!d.TryFormat(value, out int length, "f1", CultureInfo.InvariantCulture)) length = 0;
        value = value[..length];
        if (shownValueLength >= 0 && ReferenceEquals(name, shownName) && value.SequenceEqual(shownValue.AsSpan(0, shownValueLength)))
            return;
        shownName = name;
        value.CopyTo(shownValue);
        shownValueLength = length;
        text.Text = LabelTexts.For(name, value);
    }

    /// <summary>The tap target was tapped: the thing does what taking means for it.</summary>
    public void TapThis()
    {
        if (Exists(thing)) thing.TapTakeImg();
    }

    /// <summary>Decides every frame whether the label shows, with or without its tap target, and where.</summary>
    public void ShowTake()
    {
        var hero = OrvikController.Ins;
        Decided = (false, false);
        if ((!ForceShow && (!Show || HideEnemyLabel)) || !Exists(vrp) || !Exists(hero) || Takepos is null || !Exists(Takepos.Entity))
        {
            Hide();
            return;
        }
        var anchor = Takepos.Position;
        // Measured from the hero, or from the aeroplane he flies (his hidden node waits where he boarded).
        var from = Exists(hero.currentVehicle) ? hero.currentVehicle.Node.Position : hero.Node.Position;
        float d = Vec3.Distance(from, anchor);
        if (d > ShowTextDistance)
        {
            Hide();
            return;
        }
        var cam = ViewCamera();
        if (!Exists(cam) || !InAngle(anchor))
        {
            Hide();
            return;
        }
        var screen = cam.WorldToScreenPoint(anchor);
        if (Exists(text))
        {
            MyLib.EnableChagne(text, true);
            var rect = text.Rect;
            var at = new Vec2(screen.X, screen.Y);
            if (rect.ScreenPosition != at) rect.ScreenPosition = at;
        }
        bool reach = d < ShowCircleDistance;
        MyLib.EnableChagne(imgae, reach);
        Decided = (true, reach);
        if (reach && Exists(labelTarget)) labelTarget.Offer(this, new Vec2(screen.X, screen.Y));
        ShowTargeted();
        // The frame's layout moves it clear of the other labels and of the controls, or hides it; the label the
        // player looks at comes first.
        if (Exists(text))
            LabelLayout.Of((OwnerEngine ?? Engine.Current)!).Add(this, new Vec2(screen.X, screen.Y), d, Exists(labelTarget) && labelTarget.Target == this);
        SyncOutlines();
    }

    /// <summary>Whether the label's tap ring shows now.</summary>
    public bool TargetShown => Exists(imgae) && imgae.IsActiveAndEnabled;

    bool targeted;
    /// <summary>What picks the label the player looks at: it lives on the labels' canvas.</summary>
    LabelTarget? labelTarget;

    /// <summary>The label the player looks at (mouse play) is drawn in the highlight colour, with a thicker ring.</summary>
    void ShowTargeted()
    {
        bool now = Exists(labelTarget) && labelTarget.IsHighlighted(this);
        if (now == targeted) return;
        targeted = now;
        var c = now ? LabelTarget.Highlight : currentColor;
        if (Exists(text)) text.Color = c;
        if (Exists(imgae))
        {
            imgae.Color = c;
            imgae.Thickness = now ? 11f : 7f;
        }
    }

    /// <summary>True when <paramref name="pos"/> lies less than 80 degrees off the view camera's forward axis.</summary>
    public bool InAngle(Vec3 pos)
    {
        var cam = ViewCamera();
        if (!Exists(cam)) return false;
        var n = cam.Node;
        return MathX.Angle(n.Forward, pos - n.Position) < ViewAngle;
    }

    public override void FrameUpdate()
    {
        if (Initialized) ShowTake();
    }

    /// <summary>Tints the text and the tap target.</summary>
    public void ChangeColor(Rgba c)
    {
        if (Exists(text)) text.Color = c;
        if (Exists(imgae)) imgae.Color = c;
        currentColor = c;
    }

    void Hide()
    {
        if (targeted) { targeted = false; ChangeColor(currentColor); if (Exists(imgae)) imgae.Thickness = 7f; }
        MyLib.EnableChagne(text, false);
        MyLib.EnableChagne(imgae, false);
    }

    // The settings are looked up at most once per frame for all labels; while the scene has none (no settings
    // panel yet), a second passes between searches, so that a missing manager is not searched and logged per frame.
    sealed class SettingsLookup
    {
        public ISettingsView? Seen;
        public long Frame = -1;
        public double Retry;
    }

    static ISettingsView? Settings()
    {
        var engine = Engine.Current;
        if (engine is null) return null;
        var look = engine.Local<SettingsLookup>();
        if (look.Frame != engine.Time.FrameCount && (Live(look.Seen) || engine.Time.Now >= look.Retry))
        {
            look.Seen = ShellViews.Settings;
            look.Frame = engine.Time.FrameCount;
            if (!Live(look.Seen)) look.Retry = engine.Time.Now + 1.0;
        }
        return Live(look.Seen) ? look.Seen : null;
    }

    static bool Live(ISettingsView? settings) => settings is EngineObject o && Exists(o);

    static Camera? ViewCamera()
    {
        var lerp = LerpCamera.Ins;
        return Exists(lerp) ? lerp.thisCamera : null;
    }

    /// <summary>Switches the label's outline effects to the settings' outline switch when they differ.</summary>
    void SyncOutlines()
    {
        var settings = Settings();
        if (settings is null) return;
        bool want = settings.OutLines;
        if (OutLined == want) return;
        outlines.Clear();
        Entity.GetComponentsInChildren(outlines, includeInactive: false);
        foreach (var o in outlines) o.Enabled = want;
        outlines.Clear();
        OutLined = want;
    }
}

/// <summary>The on-screen line naming the item in the hand.</summary>
public sealed class HaveText : SingletonComponent<HaveText>
{
    public UIText? t;

    public void SetText(string str)
    {
        if (Exists(t)) t.Text = str;
    }
}

/// <summary>
/// The texts of labels, "NAME (DURABILITY%)", made for each name at every tenth of a percent from 0 to 100 when
/// the first label of that name asks: a durability that climbs or falls (a weapon mending, a body decaying)
/// then shows a text made already instead of a new one each time it moves. A pure table of texts, shared by
/// every engine (and thread) of the program; values beyond it are made each time they are asked for.
/// </summary>
static class LabelTexts
{
    const int Tenths = 1000;
    static readonly ConcurrentDictionary<string, string[]> byName = new();

    public static string For(string name, ReadOnlySpan<char> value)
    {
        int tenths = TenthsOf(value);
        if (tenths < 0 || tenths > Tenths) return string.Concat(name, " (", value, "%)");
        return byName.GetOrAdd(name, static n =>
        {
            var texts = new string[Tenths + 1];
            Span<char> digits = stackalloc char[8];
            for (int i = 0; i <= Tenths; i++)
            {
                (i / 10f).TryFormat(digits, out int length, "f1", CultureInfo.InvariantCulture);
                texts[i] = string.Concat(n, " (", digits[..length], "%)");
            }
            return texts;
        })[tenths];
    }

    /// <summary>The tenths a value with one decimal stands for ("99.5": 995), or -1 for any other shape.</summary>
    static int TenthsOf(ReadOnlySpan<char> value)
    {
        int dot = value.IndexOf('.');
        if (dot < 1 || dot != value.Length - 2 || (dot > 1 && value[0] == '0')) return -1;
        int n = 0;
        for (int i = 0; i < value.Length; i++)
        {
            if (i == dot) continue;
            char c = value[i];
            if (c < '0' || c > '9') return -1;
            n = n * 10 + (c - '0');
        }
        return n;
    }
}
