using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Shell;

/// <summary>
/// Menus without a mouse: while a menu is up (the title and its mission list, the settings panel, a result
/// or the free-play death panel) one of its buttons or switches has the focus, drawn with a ring. The arrow
/// keys, the d-pad and the left stick move it to the nearest element that way; Tab and the right bumper
/// step to the next in reading order (Shift+Tab and the left bumper back); Return, Space and the pad's
/// South press it. The focus starts on the element nearest the middle of the screen (on the mission list, on
/// the next mission to play: <see cref="TitleManager.FirstFocus"/>). Only what a tap could
/// reach takes the focus: an element a panel covers does not.
/// Going back a level (Escape, the pad's East) belongs to the panels themselves.
/// </summary>
public sealed class MenuFocus : SingletonComponent<MenuFocus>
{
    /// <summary>The ring drawn round the focused element.</summary>
    public UIRect? ring;
    public Canvas? canvas;

    /// <summary>The element with the focus, or none.</summary>
    public UISelectable? Focused { get; private set; }

    /// <summary>Stick travel that moves the focus, and the seconds between steps while it is held over.</summary>
    public const float StickStep = 0.5f, StickRepeat = 0.28f;

    readonly List<UISelectable> candidates = new();
    /// <summary>Whether the game chose the focus (the player has not moved it yet), and when it looks again.</summary>
    bool chosenByGame;
    double chooseAgain;
    const double ChooseAgain = 0.25;
    double stickNext;
    bool stickHeld;


    public override void FrameUpdate()
    {
        var engine = OwnerEngine ?? Engine.Current;
        if (engine is null) return;
        if (!MenuUp(engine))
        {
            Focused = null;
            ShowRing(engine);
            return;
        }
        var s = engine.GetSystem<InputState>();
        if (Focused is not null && !Reachable(engine, Focused)) Focused = null;

        var step = Direction(s, engine.Time.UnscaledNow);
        int tab = s.WasPressed(Key.Tab) ? (s.IsDown(Key.LeftShift) || s.IsDown(Key.RightShift) ? -1 : 1)
            : s.WasPressed(GamepadButton.RightBumper) ? 1 : s.WasPressed(GamepadButton.LeftBumper) ? -1 : 0;
        bool press = s.WasPressed(Key.Enter) || s.WasPressed(Key.KpEnter) || s.WasPressed(Key.Space) || s.WasPressed(GamepadButton.South);

        if (Focused is null && (step != Vec2.Zero || tab != 0 || press || s.LastDevice != InputDevice.Touch))
        {
            Gather(engine);
            Focused = First(engine);
            chosenByGame = true;
            chooseAgain = engine.Time.UnscaledNow + ChooseAgain;
            if (step != Vec2.Zero || tab != 0) { step = Vec2.Zero; tab = 0; } // the first step shows where the focus is
        }
        else if (Focused is not null && chosenByGame && step == Vec2.Zero && tab == 0 && !press && engine.Time.UnscaledNow >= chooseAgain)
        {
            // A panel may still be sliding in: until the player moves the focus, it follows the middle of the screen.
            Gather(engine);
            Focused = First(engine) ?? Focused;
            chooseAgain = engine.Time.UnscaledNow + ChooseAgain;
        }
        if (Focused is not null)
        {
            if (step != Vec2.Zero) { Move(engine, step); chosenByGame = false; }
            else if (tab != 0) { Tab(engine, tab); chosenByGame = false; }
            else if (press) Press(Focused);
        }
        ShowRing(engine);
    }

    /// <summary>Whether a menu is up: no hero (the title), or a panel over the game; never during a change of scene.</summary>
    bool MenuUp(Engine engine)
    {
        if (SceneChanger.Ins is { Changing: true }) return false;
        FindScene(engine);
        if (settings is { IsOpen: true }) return true;
        // A hero in the world means play, unless a panel that ends it has put the controls away.
        return hero is null || layout is { ControlsHidden: true };
    }

    // What the loaded scenes hold that decides whether a menu is up, looked up again (quietly, at most twice a
    // second) while something is missing: the title has no hero, a look check no settings.
    SettingManager? settings;
    OrvikController? hero;
    InputUIManager? layout;
    TitleManager? title;
    double lookAgain;

    void FindScene(Engine engine)
    {
        if (Exists(settings) && Exists(hero) && Exists(layout)) return;
        if (engine.Time.UnscaledNow < lookAgain && !SceneChangedSince()) return;
        lookAgain = engine.Time.UnscaledNow + 0.5;
        scenesSeen = engine.Scenes.Loaded.Count;
        settings = engine.Scenes.FindFirst<SettingManager>();
        hero = engine.Scenes.FindFirst<OrvikController>();
        layout = engine.Scenes.FindFirst<InputUIManager>();
        title = engine.Scenes.FindFirst<TitleManager>();

        bool SceneChangedSince() => engine.Scenes.Loaded.Count != scenesSeen;
    }
    int scenesSeen = -1;

    /// <summary>The way the arrows, the d-pad or the stick ask to go (screen pixels: y runs down), or none.</summary>
    Vec2 Direction(InputState s, double now)
    {
        if (s.WasPressed(Key.Up) || s.WasPressed(GamepadButton.DPadUp)) return new Vec2(0f, -1f);
        if (s.WasPressed(Key.Down) || s.WasPressed(GamepadButton.DPadDown)) return new Vec2(0f, 1f);
        if (s.WasPressed(Key.Left) || s.WasPressed(GamepadButton.DPadLeft)) return new Vec2(-1f, 0f);
        if (s.WasPressed(Key.Right) || s.WasPressed(GamepadButton.DPadRight)) return new Vec2(1f, 0f);
        var stick = s.LeftStick;
        if (stick.Length() < StickStep) { stickHeld = false; return Vec2.Zero; }
        if (stickHeld && now < stickNext) return Vec2.Zero;
        stickNext = now + (stickHeld ? StickRepeat : StickRepeat * 1.6f);
        stickHeld = true;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vec2(MathF.Sign(stick.X), 0f) : new Vec2(0f, -MathF.Sign(stick.Y));
    }

    /// <summary>
    /// Where the focus starts: on the mission list the next mission to play; elsewhere the element nearest
    /// the middle of the screen (the panel's own, not a corner button), the first in reading order of those
    /// about as near.
    /// </summary>
    UISelectable? First(Engine engine)
    {
        if (candidates.Count == 0) return null;
        if (title is { PanelShown: true, FirstFocus: { } next } && Exists(title) && candidates.Contains(next)) return next;
        var mid = new Vec2(engine.Screen.Width * 0.5f, engine.Screen.Height * 0.5f);
        float nearest = float.MaxValue;
        foreach (var c in candidates) nearest = MathF.Min(nearest, Vec2.Distance(Centre(c), mid));
        foreach (var c in candidates)
            if (Vec2.Distance(Centre(c), mid) <= nearest * 1.15f + 8f) return c;
        return candidates[0];
    }

    /// <summary>Gives the focus to <paramref name="e"/> (tests, and a panel that opens on a chosen element).</summary>
    public void Focus(UISelectable? e)
    {
        Focused = e;
        chosenByGame = false;
    }

    /// <summary>Every element that can take the focus now, in reading order (rows from the top, then left to right).</summary>
    public IReadOnlyList<UISelectable> Candidates()
    {
        var engine = OwnerEngine ?? Engine.Current;
        if (engine is not null) Gather(engine);
        return candidates;
    }

    void Gather(Engine engine)
    {
        candidates.Clear();
        foreach (var c in engine.Scenes.FindAll<UISelectable>())
            if (Reachable(engine, c)) candidates.Add(c);
        candidates.Sort((a, b) =>
        {
            var pa = Centre(a); var pb = Centre(b);
            int rows = MathF.Round(pa.Y / 24f).CompareTo(MathF.Round(pb.Y / 24f));
            return rows != 0 ? rows : pa.X.CompareTo(pb.X);
        });
    }

    /// <summary>Whether a tap at the element's middle would reach it: shown, live, on screen and not covered.</summary>
    bool Reachable(Engine engine, UISelectable c)
    {
        if (!Exists(c) || !c.IsInteractive || c.Entity.GetComponent<UIRect>() is not { } rect) return false;
        if (OnPlayCanvas(c.Entity, layout)) return false;
        var r = rect.ScreenRect;
        var p = r.Center;
        if (r.Width < 2f || p.X < 0f || p.Y < 0f || p.X >= engine.Screen.Width || p.Y >= engine.Screen.Height) return false;
        var hit = engine.GetSystem<UISystem>().Raycast(p)?.Entity;
        for (var n = hit?.Node; n is not null; n = n.Parent)
            if (n.Entity == c.Entity) return true;
        return false;
    }

    /// <summary>Whether an element lies on a canvas of play (the touch controls, the look pad, the take labels): they hold no menu.</summary>
    static bool OnPlayCanvas(Entity e, InputUIManager? layout)
    {
        for (var n = e.Node; n is not null; n = n.Parent)
        {
            var x = n.Entity;
            if (layout is not null && (x == layout.controlsCanvas || x == layout.lookCanvas)) return true;
            if (x.GetComponent<InfoCanvas>() is not null) return true;
        }
        return false;
    }

    static Vec2 Centre(UISelectable c) => c.Entity.GetComponent<UIRect>()!.ScreenRect.Center;

    /// <summary>To the nearest element that lies that way, favouring those straight ahead; none that way: it stays.</summary>
    void Move(Engine engine, Vec2 dir)
    {
        Gather(engine);
        var from = Centre(Focused!);
        UISelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == Focused) continue;
            var d = Centre(c) - from;
            float along = Vec2.Dot(d, dir);
            if (along <= 4f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best is not null) Focused = best;
    }

    void Tab(Engine engine, int step)
    {
        Gather(engine);
        if (candidates.Count == 0) return;
        int i = candidates.IndexOf(Focused!);
        Focused = candidates[((i < 0 ? 0 : i + step) % candidates.Count + candidates.Count) % candidates.Count];
    }

    /// <summary>Presses the focused element as a tap would: a button clicks, a switch flips.</summary>
    static void Press(UISelectable c)
    {
        switch (c)
        {
            case UIButton b: b.Click(); break;
            case UIToggle t when t.IsInteractive: t.Toggle(); break;
        }
    }

    /// <summary>The words on an element (its first text), for the dump and tests.</summary>
    public static string? TextOf(UISelectable? c)
        => c is not null && Exists(c) ? c.Entity.GetComponentInChildren<UIText>()?.Text : null;

    void ShowRing(Engine engine)
    {
        if (!Exists(ring)) return;
        bool show = Focused is not null;
        if (ring!.Entity.ActiveSelf != show) ring.Entity.SetActive(show);
        if (!show) return;
        var r = Focused!.Entity.GetComponent<UIRect>()!.ScreenRect;
        float scale = Exists(canvas) ? MathF.Max(canvas!.ScaleFactor, 1e-3f) : 1f;
        ring.SizeDelta = new Vec2(r.Width + 12f, r.Height + 12f) / scale;
        ring.ScreenPosition = r.Center;
    }
}
