using System.Collections;
using Orvik.Game.Arms;
using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Game.Controls;

/// <summary>Where one button sits when shown and when hidden, in its canvas's layout units.</summary>
public sealed class UIPos
{
    public Node transform = null!;
    public Vec3 showPos;
    public Vec3 hidePos;
}

/// <summary>
/// Slides the nine on-screen buttons between their shown places and their hidden places off the screen's
/// edge, to match what the hero holds or rides. A button's "local position" is its layout position in the
/// canvas (the anchored position of its rectangle), z kept apart.
/// </summary>
public sealed class InputUIManager : SingletonComponent<InputUIManager>
{
    public Node? Turn, GetOff, Aim, Throw, Attack, Fire, Accel, Brake, Stop;
    public Dictionary<Node, UIPos> uiPos = new();
    public Queue<Sequence> cQ = new();
    public bool Initialized;

    /// <summary>The controls' canvas (pads and buttons) and the look pad's, wired with the buttons.</summary>
    public Entity? controlsCanvas, lookCanvas;

    /// <summary>
    /// Whether the controls are put away: while a panel that ends play shows (the free-play death panel, a
    /// mission's result), neither the on-screen controls nor the keys, the gamepad or mouse look reach the game.
    /// </summary>
    public bool ControlsHidden { get; private set; }

    /// <summary>
    /// Whether the on-screen pads and buttons are out of sight for mouse-and-keyboard play. The layout goes on
    /// as before (the keys press only what it shows); only the drawing and the touches stop.
    /// </summary>
    public bool TouchHidden { get; private set; }

    /// <summary>A layout asked for before the deferred set-up ran; the set-up applies it.</summary>
    UIType? requested;
    /// <summary>The layout applied last, or none before the set-up.</summary>
    UIType? current;

    /// <summary>The layout applied last, or none before the set-up.</summary>
    public UIType? Current => current;

    // Which buttons each layout shows, in the order Turn, GetOff, Aim, Throw, Attack, Fire, Accel, Brake, Stop.
    static readonly bool[][] Layouts =
    {
        /* NoArm        */ new[] { true,  false, false, false, true,  false, false, false, false },
        /* ThrowArm     */ new[] { true,  false, false, true,  true,  false, false, false, false },
        /* AttackArm    */ new[] { true,  false, false, true,  true,  false, false, false, false },
        /* FireArm      */ new[] { false, false, true,  true,  true,  true,  false, false, false },
        /* NoAimFireArm */ new[] { true,  false, false, true,  true,  true,  false, false, false },
        /* Sniper       */ new[] { false, false, true,  false, false, true,  false, false, false },
        /* Car          */ new[] { false, true,  false, false, false, false, true,  true,  true  },
        /* AirPlane     */ new[] { false, true,  false, false, false, false, false, false, false },
    };

    const int ButtonCount = 9;

    /// <summary>The nine buttons in the order of the layout table.</summary>
    Node? ButtonAt(int i) => i switch
    {
        0 => Turn, 1 => GetOff, 2 => Aim, 3 => Throw, 4 => Attack, 5 => Fire, 6 => Accel, 7 => Brake, _ => Stop,
    };

    protected override void SubAwake() => StartSequence(DelayInitialize(UIType.NoArm));

    /// <summary>
    /// Clears the proxy and puts the first layout in place at once, without a slide: the scene is complete by
    /// now, so the places are known, and the first frame drawn shows only the buttons of that layout.
    /// </summary>
    public override void Setup()
    {
        InputProxy.Ins?.Clear();
        if (Initialized) { ChangeUIType(UIType.NoArm); return; }
        RecordPlaces();
        Initialized = true;
        var layout = requested ?? UIType.NoArm;
        requested = null;
        ApplyAtOnce(layout);
    }

    /// <summary>Puts every button straight onto its place in layout <paramref name="t"/>.</summary>
    void ApplyAtOnce(UIType t)
    {
        StopAllSequences();
        int k = (int)t;
        if (k < 0 || k >= Layouts.Length) return;
        current = t;
        var row = Layouts[k];
        for (int i = 0; i < ButtonCount; i++)
        {
            var b = ButtonAt(i);
            if (!Alive(b) || !uiPos.TryGetValue(b!, out var ui)) continue;
            var to = row[i] ? ui.showPos : ui.hidePos;
            SetLocalPos(b!, new Vec3(to.X, to.Y, LocalPos(b!).Z));
        }
    }

    /// <summary>Waits one frame, then records the places and applies the layout (once).</summary>
    public IEnumerator DelayInitialize(UIType t)
    {
        yield return null;
        if (Initialized) yield break;
        RecordPlaces();
        Initialized = true;
        var layout = requested ?? t;
        requested = null;
        ChangeUIType(layout);
    }

    void RecordPlaces()
    {
        uiPos.Clear();
        var aim = Alive(Aim) ? LocalPos(Aim!) : Vec3.Zero;
        var attack = Alive(Attack) ? LocalPos(Attack!) : Vec3.Zero;
        var fire = Alive(Fire) ? LocalPos(Fire!) : Vec3.Zero;
        var thr = Alive(Throw) ? LocalPos(Throw!) : Vec3.Zero;
        var aimHide = aim + new Vec3(-400f, 0f, 0f);
        var thrHide = thr + new Vec3(450f, 0f, 0f);
        Record(Aim, aim, aimHide);
        Record(Turn, aim, aimHide);
        Record(GetOff, aim, aimHide);
        Record(Fire, fire, fire + new Vec3(0f, -450f, 0f));
        Record(Throw, thr, thrHide);
        Record(Attack, attack, attack + new Vec3(450f, 0f, 0f));
        Record(Accel, attack, attack + new Vec3(0f, -600f, 0f));
        var brake = attack + new Vec3(-400f, 0f, 0f);
        Record(Brake, brake, brake + new Vec3(0f, -600f, 0f));
        Record(Stop, thr, thrHide);
    }

    void Record(Node? button, Vec3 show, Vec3 hide)
    {
        if (!Alive(button)) return;
        uiPos[button!] = new UIPos { transform = button!, showPos = show, hidePos = hide };
    }

    public void ChangeUIType(UIType t)
    {
        if (!Initialized)
        {
            // Keep the request: the deferred set-up applies the latest one instead of the no-arm layout.
            requested = t;
            StartSequence(DelayInitialize(UIType.NoArm));
            return;
        }
        StopAllSequences();
        int k = (int)t;
        if (k < 0 || k >= Layouts.Length) return;
        current = t;
        var row = Layouts[k];
        for (int i = 0; i < ButtonCount; i++)
        {
            var b = ButtonAt(i);
            if (Alive(b) && uiPos.TryGetValue(b!, out var ui)) MoveCorutine(ui, row[i]);
        }
    }

    /// <summary>
    /// Puts the controls away (or back): every press and drag on them ends as a release would, the proxy
    /// lets go of every button, the pads rest, and both canvases go, so a click reaches only the panel.
    /// </summary>
    public void HideControls(bool hide)
    {
        if (hide == ControlsHidden) return;
        ControlsHidden = hide;
        if (hide)
        {
            ReleasePointers();
            if (InputProxy.Ins is { } proxy)
            {
                proxy.Clear();
                foreach (var pad in new BaseInputDrag?[] { proxy.moveInput, proxy.rotateInput, proxy.useInput, proxy.ThrowInput })
                    if (Exists(pad)) pad.currentDir = Vec3.Zero;
            }
        }
        ShowCanvases();
    }

    /// <summary>Puts the on-screen pads and buttons out of sight (mouse play) or back.</summary>
    public void HideTouchControls(bool hide)
    {
        if (hide == TouchHidden) return;
        TouchHidden = hide;
        if (hide) ReleasePointers();
        ShowCanvases();
    }

    void ShowCanvases()
    {
        bool show = !ControlsHidden && !TouchHidden;
        if (Exists(controlsCanvas) && controlsCanvas.ActiveSelf != show) controlsCanvas.SetActive(show);
        if (Exists(lookCanvas) && lookCanvas.ActiveSelf != show) lookCanvas.SetActive(show);
    }

    /// <summary>Cancels the pointers that hold a pad or a button of the controls (their drags end, their buttons come up).</summary>
    void ReleasePointers()
    {
        var events = (OwnerEngine ?? Engine.Current)?.GetSystem<EventSystem>();
        if (events is null) return;
        for (int i = events.ActivePointers.Count - 1; i >= 0; i--)
        {
            if (i >= events.ActivePointers.Count) continue;
            var p = events.ActivePointers[i];
            if (OnControls(p.PressTarget) || OnControls(p.DragTarget) || OnControls(p.PressElement)) events.PointerCancel(p.PointerId);
        }
    }

    bool OnControls(Entity? e)
    {
        for (var n = e?.Node; n is not null; n = n.Parent)
            if (n.Entity == controlsCanvas || n.Entity == lookCanvas) return true;
        return false;
    }

    /// <summary>The nine buttons' places in the layout table.</summary>
    public enum Slot { Turn, GetOff, Aim, Throw, Attack, Fire, Accel, Brake, Stop }

    /// <summary>Whether the layout applied last shows the button of <paramref name="slot"/> (false before the set-up, and for a blanked button).</summary>
    public bool Shows(Slot slot) => current is { } t && !ControlsHidden && Layouts[(int)t][(int)slot] && !blanked[(int)slot];

    /// <summary>Whether the layout applied last puts <paramref name="button"/> on screen (false before the set-up, and for a blanked button).</summary>
    public bool IsShown(Node? button)
    {
        if (current is not { } t || !Alive(button) || ControlsHidden) return false;
        for (int i = 0; i < ButtonCount; i++)
            if (ButtonAt(i) == button) return Layouts[(int)t][i] && !blanked[i];
        return false;
    }

    /// <summary>The buttons blanked out for the rest of the scene (an escape's stop and get-off).</summary>
    readonly bool[] blanked = new bool[ButtonCount];

    /// <summary>Counts the blankings, so what is built from the buttons shown (the key hints) knows to build again.</summary>
    public int BlankVersion { get; private set; }

    /// <summary>
    /// Blanks the button of <paramref name="slot"/> out for the rest of the scene: every image and text label under it
    /// is switched off, so it can be neither seen nor pressed, and no key hint or controls page names it.
    /// </summary>
    public void Blank(Slot slot)
    {
        blanked[(int)slot] = true;
        BlankVersion++;
        var button = ButtonAt((int)slot);
        if (button is null || !Exists(button.Entity)) return;
        foreach (var g in button.Entity.GetComponentsInChildren<UIGraphic>(includeInactive: true))
            if (g is UIImage or UIText) g.Enabled = false;
    }

    /// <summary>Every slide still running stops where it is.</summary>
    public new void StopAllSequences()
    {
        while (cQ.Count > 0) cQ.Dequeue().Stop();
    }

    public void MoveCorutine(UIPos ui, bool show)
        => cQ.Enqueue(StartSequence(Move(ui.transform, show ? ui.showPos : ui.hidePos)));

    /// <summary>
    /// Slides a button towards <paramref name="target"/>: each frame it blends from where it is by a factor
    /// that grows by twice the frame time and snaps to 1 past 0.98, so it eases out and lands exactly.
    /// </summary>
    public IEnumerator Move(Node t, Vec3 target)
    {
        float lerpT = 0f;
        while (lerpT < 1f)
        {
            lerpT += 2f * Time.FrameDelta;
            if (lerpT > 0.98f) lerpT = 1f;
            if (!Exists(t.Entity)) yield break;
            var p = LocalPos(t);
            SetLocalPos(t, new Vec3(MathX.Lerp(p.X, target.X, lerpT), MathX.Lerp(p.Y, target.Y, lerpT), p.Z));
            yield return null;
        }
    }

    static bool Alive(Node? n) => n is not null && Exists(n.Entity);

    /// <summary>A button's place in its canvas: the layout position of its rectangle (its node's when it has none).</summary>
    static Vec3 LocalPos(Node n)
    {
        var r = n.Entity.GetComponent<UIRect>();
        return r is null ? n.LocalPosition : new Vec3(r.AnchoredPosition, n.LocalPosition.Z);
    }

    static void SetLocalPos(Node n, Vec3 p)
    {
        var r = n.Entity.GetComponent<UIRect>();
        if (r is null) n.LocalPosition = p;
        else r.AnchoredPosition = new Vec2(p.X, p.Y);
    }
}
