using Orvik.Platform;

namespace Orvik.Game;

/// <summary>
/// The shell's managers that the world reads every frame: the graphics switches (labels read the outline
/// switch, creatures the name switch). The settings panel that edits them lives on this same entity.
/// </summary>
public static class ShellContent
{
    public const int SettingsOrder = 1;

    internal static void Register() => WorldPopulation.Add(SettingsOrder, "Settings", _ => BuildSettings());

    static Entity BuildSettings()
    {
        var e = new Entity("SettingManager");
        e.AddComponent<SettingManager>();
        return e;
    }
}
