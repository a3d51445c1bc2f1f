using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Content.UI;

/// <summary>What the input canvas holds, for wiring it to the input proxy and the control layout.</summary>
public sealed class InputCanvasParts
{
    public Canvas Canvas = null!;
    /// <summary>The look pad's own canvas, beneath the take labels.</summary>
    public Canvas LookCanvas = null!;
    public MoveInput Move = null!;
    public RotateInput Rotate = null!;
    public UseInput Use = null!;
    public UseInput Throw = null!;
    public Node TurnButton = null!, GetOffButton = null!, AimButton = null!, ThrowButton = null!, AttackButton = null!;
    public Node FireButton = null!, AccelButton = null!, BrakeButton = null!, StopButton = null!;

    /// <summary>Gives the input proxy its pads and the control layout its buttons.</summary>
    public void Wire(InputProxy proxy, InputUIManager layout)
    {
        proxy.moveInput = Move;
        proxy.rotateInput = Rotate;
        proxy.useInput = Use;
        proxy.ThrowInput = Throw;
        layout.Turn = TurnButton;
        layout.GetOff = GetOffButton;
        layout.Aim = AimButton;
        layout.Throw = ThrowButton;
        layout.Attack = AttackButton;
        layout.Fire = FireButton;
        layout.Accel = AccelButton;
        layout.Brake = BrakeButton;
        layout.Stop = StopButton;
        layout.controlsCanvas = Canvas.Entity;
        layout.lookCanvas = LookCanvas.Entity;
    }
}

/// <summary>
/// The on-screen controls: the move pad over the lower left of the screen, the look pad over the middle and
/// the lower right (beneath the take labels), and the nine buttons. The aim, fire, throw and attack buttons stand at their shown places; the
/// control layout computes every other place from them (the turn and get-off buttons share the aim
/// button's place in the upper left, the accelerator takes the attack button's, the brake sits to its
/// left, stop takes the throw button's). Dragging on the fire button swipes the aim (the use pad),
/// dragging on the throw button swipes the throw's aim (the throw pad).
/// </summary>
public static class InputCanvas
{
    public const string CenterImagePath = "InputCenterImg";
    public const string OutsideImagePath = "InputOutsideImg";
    public const string EntityName = "InputCanvas";
    public const string LookCanvasName = "LookCanvas";
    /// <summary>The controls' canvas lies over the take labels' (<see cref="InfoCanvasContent.SortOrder"/>), the look pad's beneath them.</summary>
    public const int SortOrder = 10, LookSortOrder = 0;

    /// <summary>The look pad covers the screen up to this height (a share of it); above, the view is free.</summary>
    public const float PadTop = 0.78f;
    /// <summary>Where the move pad ends and the look pad begins (a share of the width).</summary>
    public const float PadSplit = 0.21f;
    /// <summary>The move pad covers the lower left up to this height: where the left thumb goes, clear of the labels ahead of the hero.</summary>
    public const float MoveTop = 0.66f;

    static readonly Vec2 LowerRight = new(1f, 0f), UpperLeft = new(0f, 1f);

    /// <summary>Registers the two pad image templates.</summary>
    internal static void Register()
    {
        Resources.RegisterTemplate(CenterImagePath, BuildKnob);
        Resources.RegisterTemplate(OutsideImagePath, BuildRing);
    }

    /// <summary>The stick's knob: a bright disc under the finger.</summary>
    static Entity BuildKnob()
    {
        var e = new Entity(CenterImagePath);
        var r = e.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = Vec2.Zero;
        r.Pivot = new Vec2(0.5f, 0.5f);
        r.SizeDelta = new Vec2(96f, 96f);
        var img = e.AddComponent<UIImage>();
        img.Shape = ImageShape.Circle;
        img.Color = new Rgba(1f, 1f, 1f, 0.55f);
        // Drawn only: a second finger landing on it reaches the pad or button beneath.
        img.RaycastTarget = false;
        return e;
    }

    /// <summary>The stick's ring: its rim marks full deflection (150 layout units from the centre).</summary>
    static Entity BuildRing()
    {
        var e = new Entity(OutsideImagePath);
        var r = e.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = Vec2.Zero;
        r.Pivot = new Vec2(0.5f, 0.5f);
        r.SizeDelta = new Vec2(2f * BaseInputDrag.Radius, 2f * BaseInputDrag.Radius);
        var img = e.AddComponent<UIImage>();
        img.Shape = ImageShape.Ring;
        img.Thickness = 7f;
        img.Color = new Rgba(1f, 1f, 1f, 0.5f);
        // The ring reaches 150 units round the finger, over the look pad and the buttons: it takes no touch.
        img.RaycastTarget = false;
        return e;
    }

    /// <summary>
    /// Builds the canvas. <paramref name="keyHints"/> (for a keyboard) adds the key of each button under its
    /// word, from <paramref name="bindings"/>.
    /// </summary>
    public static InputCanvasParts Build(bool keyHints = false, Bindings? bindings = null)
    {
        var p = new InputCanvasParts();
        var e = new Entity(EntityName) { Layer = Layers.UI };
        p.Canvas = e.AddComponent<Canvas>();
        p.Canvas.ReferenceResolution = new Vec2(1280f, 720f);
        p.Canvas.Match = CanvasMatch.MatchWidthOrHeight;
        p.Canvas.MatchWeight = 0.5f;
        // Over the take labels: a press on the move pad or a button is theirs, never a label's behind them,
        // and the buttons are drawn over the labels.
        p.Canvas.SortOrder = SortOrder;
        UiKit.FitHud(p.Canvas);
        e.AddComponent<UIRect>();
        // The floating labels keep clear of the buttons and of the move pad (a press there is theirs).
        e.AddComponent<LabelObstacle>();

        p.Move = Pad<MoveInput>(e.Node, "MovePad", Vec2.Zero, new Vec2(PadSplit, MoveTop), p.Canvas);
        Hint(p.Move.Node, new Vec2(0.5f, 0.42f));
        // The look pad covers the middle and right of the view, where the labels float: it lies on a canvas of
        // its own beneath them, so a tap on a label's ring there takes the thing, and a drag anywhere else looks.
        var look = new Entity(LookCanvasName) { Layer = Layers.UI };
        p.LookCanvas = look.AddComponent<Canvas>();
        p.LookCanvas.ReferenceResolution = p.Canvas.ReferenceResolution;
        p.LookCanvas.Match = p.Canvas.Match;
        p.LookCanvas.MatchWeight = p.Canvas.MatchWeight;
        p.LookCanvas.SortOrder = LookSortOrder;
        UiKit.FitHud(p.LookCanvas);
        look.AddComponent<UIRect>();
        p.Rotate = Pad<RotateInput>(look.Node, "RotatePad", new Vec2(PadSplit, 0f), new Vec2(1f, PadTop), p.LookCanvas);

        var keys = keyHints ? bindings ?? Bindings.Default() : null;
        // The shown places of the four buttons that fix every other place.
        p.AttackButton = Button(e.Node, "Attack", "攻撃", LowerRight, new Vec2(-125f, 145f), 176f, new Rgba(0.95f, 0.35f, 0.3f), keys, InputAction.Attack);
        p.ThrowButton = Button(e.Node, "Throw", "投げる", LowerRight, new Vec2(-125f, 345f), 140f, new Rgba(0.4f, 0.85f, 0.45f), keys, InputAction.Throw);
        p.FireButton = Button(e.Node, "Fire", "撃つ", LowerRight, new Vec2(-320f, 105f), 150f, new Rgba(1f, 0.62f, 0.2f), keys, InputAction.Fire);
        p.AimButton = Button(e.Node, "Aim", "構える", UpperLeft, new Vec2(120f, -170f), 140f, new Rgba(0.35f, 0.65f, 1f), keys, InputAction.Aim);
        // The rest start anywhere: the layout sends them to their places at its first change.
        p.TurnButton = Button(e.Node, "Turn", "振り向く", UpperLeft, new Vec2(120f, -170f), 140f, new Rgba(0.92f, 0.92f, 0.95f), keys, InputAction.Turn);
        p.GetOffButton = Button(e.Node, "GetOff", "降りる", UpperLeft, new Vec2(-280f, -170f), 140f, new Rgba(1f, 0.85f, 0.3f), keys, InputAction.GetOff);
        p.AccelButton = Button(e.Node, "Accel", "アクセル", LowerRight, new Vec2(-125f, -455f), 176f, new Rgba(0.4f, 0.9f, 0.5f), keys, InputAction.Accelerator);
        p.BrakeButton = Button(e.Node, "Brake", "ブレーキ", LowerRight, new Vec2(-525f, -455f), 160f, new Rgba(0.95f, 0.35f, 0.3f), keys, InputAction.Brake);
        p.StopButton = Button(e.Node, "Stop", "停止", LowerRight, new Vec2(325f, 345f), 140f, new Rgba(0.75f, 0.75f, 0.8f), keys, InputAction.Stop);

        p.Use = p.FireButton.Entity.AddComponent<UseInput>();
        p.Use.InputCanvas = p.Canvas;
        p.Throw = p.ThrowButton.Entity.AddComponent<UseInput>();
        p.Throw.InputCanvas = p.Canvas;

        WireButtons(p);
        return p;
    }

    static T Pad<T>(Node canvas, string name, Vec2 min, Vec2 max, Canvas c) where T : BaseInputDrag, new()
    {
        var e = new Entity(name, canvas) { Layer = Layers.UI };
        var r = e.AddComponent<UIRect>();
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.Pivot = new Vec2(0.5f, 0.5f);
        r.SizeDelta = Vec2.Zero;
        // An invisible surface that takes the touches.
        var img = e.AddComponent<UIImage>();
        img.Color = Rgba.Clear;
        var pad = e.AddComponent<T>();
        pad.InputCanvas = c;
        return pad;
    }

    /// <summary>A faint ring where the thumb goes, so a newcomer sees that the area is a stick.</summary>
    static void Hint(Node pad, Vec2 at)
    {
        var e = new Entity("Hint", pad) { Layer = Layers.UI };
        e.AddComponent<UIRect>().Anchor(at, new Vec2(220f, 220f));
        e.GetComponent<UIRect>()!.Pivot = new Vec2(0.5f, 0.5f);
        var ring = e.AddComponent<UIImage>();
        ring.Shape = ImageShape.Ring;
        ring.Thickness = 5f;
        ring.Color = new Rgba(1f, 1f, 1f, 0.22f);
        ring.RaycastTarget = false;
        var dot = new Entity("Dot", e.Node) { Layer = Layers.UI };
        var dr = dot.AddComponent<UIRect>().Anchor(new Vec2(0.5f, 0.5f), new Vec2(70f, 70f));
        var d = dot.AddComponent<UIImage>();
        d.Shape = ImageShape.Circle;
        d.Color = new Rgba(1f, 1f, 1f, 0.16f);
        d.RaycastTarget = false;
        var hint = e.AddComponent<PadHint>();
        hint.pad = pad.Entity.GetComponent<BaseInputDrag>();
        hint.dot = dr;
    }

    /// <summary>A round button with its word (through the text table) and, on a keyboard, its key.</summary>
    static Node Button(Node canvas, string name, string word, Vec2 anchor, Vec2 place, float size, Rgba accent,
        Bindings? keys, InputAction action)
    {
        var e = new Entity(name, canvas) { Layer = Layers.UI };
        var r = e.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = new Vec2(0.5f, 0.5f);
        r.SizeDelta = new Vec2(size, size);
        r.AnchoredPosition = place;
        var disc = e.AddComponent<UIImage>();
        disc.Shape = ImageShape.Circle;
        disc.Color = new Rgba(0.08f, 0.09f, 0.12f, 0.55f);
        var button = e.AddComponent<UIButton>();
        button.TargetGraphic = disc;
        button.PressedTint = new Rgba(2.6f, 2.6f, 2.6f, 1.4f);

        var rim = new Entity("Rim", e.Node) { Layer = Layers.UI };
        rim.AddComponent<UIRect>().Stretch();
        var ring = rim.AddComponent<UIImage>();
        ring.Shape = ImageShape.Ring;
        ring.Thickness = 6f;
        ring.Color = accent.WithAlpha(0.9f);
        ring.RaycastTarget = false;

        var label = new Entity("Label", e.Node) { Layer = Layers.UI };
        var lr = label.AddComponent<UIRect>().Stretch(8f);
        // With a key under it, the word sits a little higher.
        if (keys is not null) lr.AnchoredPosition = new Vec2(0f, 7f);
        var text = label.AddComponent<UIText>();
        text.FontSize = size > 150f ? 30f : 26f;
        text.Bold = true;
        text.Color = Rgba.White;
        text.Alignment = TextAlign.MiddleCenter;
        text.AddOutline(new Rgba(0f, 0f, 0f, 0.6f), 1.5f);
        label.AddComponent<LangText>().origin = word;

        if (keys is not null)
        {
            var hint = new Entity("Key", e.Node) { Layer = Layers.UI };
            var hr = hint.AddComponent<UIRect>();
            hr.AnchorMin = hr.AnchorMax = new Vec2(0.5f, 0f);
            hr.Pivot = new Vec2(0.5f, 0f);
            hr.SizeDelta = new Vec2(size, 24f);
            hr.AnchoredPosition = new Vec2(0f, size * 0.08f);
            var kt = hint.AddComponent<UIText>();
            kt.FontSize = 16f;
            kt.Color = accent.WithAlpha(0.95f);
            kt.Alignment = TextAlign.MiddleCenter;
            var prompt = hint.AddComponent<ButtonPrompt>();
            prompt.action = action;
            prompt.text = kt;
            prompt.Show(keys, InputDevice.KeyboardMouse, Engine.Current?.Services.KeyboardLayout);
        }
        return e.Node;
    }

    /// <summary>Each button reaches the input proxy's handlers: press and release, or a tap for turn and get off.</summary>
    static void WireButtons(InputCanvasParts p)
    {
        Hold(p.AimButton, x => x.OnAim(), x => x.OffAim());
        Hold(p.ThrowButton, x => x.OnThrow(), x => x.OffThrow());
        Hold(p.AttackButton, x => x.OnAttack(), x => x.OffAttack());
        Hold(p.FireButton, x => x.OnFIre(), x => x.OffFIre());
        Hold(p.AccelButton, x => x.OnAccel(), x => x.OffAccel());
        Hold(p.BrakeButton, x => x.OnBrake(), x => x.OffBrake());
        Hold(p.StopButton, x => x.OnStop(), x => x.OffStop());
        Tap(p.TurnButton, x => x.Turn());
        Tap(p.GetOffButton, x => x.GetOff());
    }

    static void Hold(Node button, Action<InputProxy> on, Action<InputProxy> off)
    {
        var b = button.Entity.GetComponent<UIButton>()!;
        b.Pressed += () => { if (InputProxy.Ins is { } x) on(x); };
        b.Released += () => { if (InputProxy.Ins is { } x) off(x); };
    }

    static void Tap(Node button, Action<InputProxy> tap)
    {
        var b = button.Entity.GetComponent<UIButton>()!;
        b.Clicked += () => { if (InputProxy.Ins is { } x) tap(x); };
    }
}

/// <summary>
/// The control under an on-screen button's word: its key as the keyboard shows it, or, with a gamepad used
/// last, the pad's button; shown again whenever the bindings, the device or the keyboard layout change.
/// </summary>
public sealed class ButtonPrompt : Component
{
    public InputAction action;
    public UIText? text;
    (int, InputDevice, IKeyboardLayout?) shownFor = (-1, InputDevice.KeyboardMouse, null);

    public override void FrameUpdate()
    {
        var engine = OwnerEngine ?? Engine.Current;
        if (engine is null) return;
        var input = engine.GetSystem<InputSystem>();
        var device = input.State.LastDevice == InputDevice.Gamepad ? InputDevice.Gamepad : InputDevice.KeyboardMouse;
        if (shownFor == (input.Bindings.Version, device, engine.Services.KeyboardLayout)) return;
        Show(input.Bindings, device, engine.Services.KeyboardLayout);
    }

    public void Show(Bindings b, InputDevice device, IKeyboardLayout? layout)
    {
        shownFor = (b.Version, device, layout);
        if (Exists(text)) text!.Text = KeyNames.Prompt(b, action, device, mousePlay: false, layout) ?? "";
    }
}

/// <summary>
/// The faint ring marking the move pad: it steps aside while a finger holds the pad (the stick's own ring
/// shows then), and its dot follows the pad's output otherwise, so the keys and the gamepad show on it.
/// </summary>
public sealed class PadHint : Component
{
    public BaseInputDrag? pad;
    public UIRect? dot;
    /// <summary>How far the dot travels at full deflection, in layout units.</summary>
    public float Travel = 75f;

    public override void FrameUpdate()
    {
        if (!Exists(pad) || !Exists(dot)) return;
        bool held = pad.holding;
        var ring = GetComponent<UIImage>();
        if (ring is not null && ring.Enabled == held) ring.Enabled = !held;
        var dotImage = dot.GetComponent<UIImage>();
        if (dotImage is not null && dotImage.Enabled == held) dotImage.Enabled = !held;
        var d = held ? Vec3.Zero : pad.currentDir;
        dot.AnchoredPosition = new Vec2(d.X, d.Z) * Travel;
    }
}
