using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Game.Controls;

/// <summary>
/// Which way the player plays (<see cref="InputSystem.Mode"/>): mouse and keyboard on a desktop, the
/// on-screen controls elsewhere, unless the settings fix one. Left to choose itself, the game follows the
/// player: a finger on the screen brings the touch layout back, and on a desktop the movement keys go back
/// to mouse play.
/// </summary>
public static class InputModes
{
    /// <summary>The stored choices: follow the player, or one mode for good.</summary>
    public const string Auto = InputChoices.Auto, MouseKeyboard = InputChoices.MouseKeyboard, Touch = InputChoices.Touch;

    /// <summary>The mode a choice starts in.</summary>
    public static InputMode Initial(Engine engine, string choice) => choice switch
    {
        MouseKeyboard => InputMode.MouseKeyboard,
        Touch => InputMode.Touch,
        _ => engine.Services.Kind == PlatformKind.Desktop ? InputMode.MouseKeyboard : InputMode.Touch,
    };

    /// <summary>The next choice in the settings' order (Auto, mouse and keyboard, touch).</summary>
    public static string Step(string choice, int step)
    {
        string[] order = { Auto, MouseKeyboard, Touch };
        int i = Math.Max(0, Array.IndexOf(order, choice ?? Auto));
        return order[((i + step) % order.Length + order.Length) % order.Length];
    }

    /// <summary>Follows the player's hands while the choice is left to the game (once a frame, in play).</summary>
    public static void Follow(Engine engine, Bindings b)
    {
        if (engine.Services.Kind is not (PlatformKind.Desktop or PlatformKind.Headless)) return;
        if (DesktopSettings.Current.InputMode != Auto) return;
        var input = engine.GetSystem<InputSystem>();
        var s = input.State;
        if (input.Mode == InputMode.MouseKeyboard && s.LastDevice == InputDevice.Touch) input.Mode = InputMode.Touch;
        else if (input.Mode == InputMode.Touch && engine.Services.Kind == PlatformKind.Desktop
            && s.LastDevice == InputDevice.KeyboardMouse && b.MoveKeys(s) != Vec2.Zero)
            input.Mode = InputMode.MouseKeyboard;
    }
}
