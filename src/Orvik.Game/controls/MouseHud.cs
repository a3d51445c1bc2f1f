using System.Text;
using Orvik.Game.Arms;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Controls;

/// <summary>
/// What mouse-and-keyboard play shows in place of the on-screen controls: a small crosshair at the middle
/// of the view (where the take target and the shots go) and a thin strip of key hints along the bottom,
/// naming the controls of what the hero can do now (the gamepad's when it was used last).
/// </summary>
public sealed class MouseHud : SingletonComponent<MouseHud>
{
    public Entity? crosshair, strip;
    public UIText? hints;

    /// <summary>The hint text as last built, and what it was built from.</summary>
    public string HintText { get; private set; } = "";
    (UIType?, InputDevice, int, SystemLanguage, IKeyboardLayout?, int) builtFrom;
    readonly StringBuilder sb = new();

    static readonly (InputAction action, string word)[] Entries =
    {
        (InputAction.Fire, "撃つ"), (InputAction.Aim, "構える"), (InputAction.Attack, "攻撃"), (InputAction.Throw, "投げる"),
        (InputAction.Turn, "振り向く"), (InputAction.GetOff, "降りる"), (InputAction.Accelerator, "アクセル"),
        (InputAction.Brake, "ブレーキ"), (InputAction.Stop, "停止"),
    };

    public override void FrameUpdate()
    {
        var engine = OwnerEngine ?? Engine.Current;
        if (engine is null) return;
        var input = engine.GetSystem<InputSystem>();
        var layout = InputUIManager.Ins;
        bool mouse = input.Mode == InputMode.MouseKeyboard && layout is { ControlsHidden: false }
            && ShellViews.Settings is not { IsOpen: true } && OrvikController.Ins is { Dead: false };
        bool riding = layout?.Current is UIType.Car or UIType.AirPlane;
        bool scoped = SniperMask.Ins is { A: { } a } && Exists(a) && a.IsActiveAndEnabled && a.Color.A > 0.05f;
        Show(crosshair, mouse && !riding && !scoped);
        Show(strip, mouse);
        if (mouse) Refresh(engine, input, layout!);
    }

    static void Show(Entity? e, bool on)
    {
        if (Exists(e) && e.ActiveSelf != on) e.SetActive(on);
    }

    void Refresh(Engine engine, InputSystem input, InputUIManager layout)
    {
        var key = (layout.Current, input.State.LastDevice, input.Bindings.Version, Lang.currentLang, engine.Services.KeyboardLayout, layout.BlankVersion);
        if (key == builtFrom && HintText.Length > 0) return;
        builtFrom = key;
        HintText = Build(input.Bindings, layout, input.State.LastDevice, engine.Services.KeyboardLayout);
        if (Exists(hints)) hints.Text = HintText;
    }

    /// <summary>The hints of the buttons the layout shows, then taking (on foot) and the settings.</summary>
    public static string Build(Bindings b, InputUIManager layout, InputDevice device, IKeyboardLayout? keyboard)
    {
        var sb = new StringBuilder();
        bool fireArm = layout.IsShown(layout.Fire);
        foreach (var (action, word) in Entries)
        {
            if (!layout.IsShown(ButtonOf(layout, action))) continue;
            // With a firearm the left button fires: the attack's prompt then shows its key.
            bool mouse = !(fireArm && action == InputAction.Attack);
            Add(sb, KeyNames.Prompt(b, action, device, mouse, keyboard, fireByMouse: fireArm), word);
        }
        if (layout.Current is not (UIType.Car or UIType.AirPlane))
            Add(sb, KeyNames.Prompt(b, InputAction.Take, device, true, keyboard), "取る");
        Add(sb, KeyNames.Prompt(b, InputAction.Settings, device, true, keyboard), "設定");
        return sb.ToString();
    }

    static void Add(StringBuilder sb, string? control, string word)
    {
        if (control is null) return;
        if (sb.Length > 0) sb.Append("    ");
        sb.Append('[').Append(control).Append("] ").Append(Lang.GetLang(word));
    }

    static Node? ButtonOf(InputUIManager l, InputAction a) => a switch
    {
        InputAction.Attack => l.Attack, InputAction.Fire => l.Fire, InputAction.Aim => l.Aim, InputAction.Throw => l.Throw,
        InputAction.Turn => l.Turn, InputAction.GetOff => l.GetOff, InputAction.Accelerator => l.Accel,
        InputAction.Brake => l.Brake, InputAction.Stop => l.Stop, _ => null,
    };
}
