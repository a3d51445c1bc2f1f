using Orvik.Game.Content.Missions;
using Orvik.Game.Content.UI;
using Orvik.Platform;

namespace Orvik.Game.Content;

/// <summary>
/// The shell's content: the start-up scene (scene changer, game manager, advertising, probe, desktop
/// preferences), the title scene, the mission scene and the mission templates, and the world's settings
/// panel and free-play manager.
/// </summary>
public static class ShellContent
{
    public const int SettingsOrder = 1;
    public const int FreePlayOrder = 35;

    internal static void Register()
    {
        OrvikGame.StartupBuilder = StartupContent.Build;
        TitleContent.Register();
        MissionContent.Register();
        WorldPopulation.Add(SettingsOrder, "Settings", scene => SettingsContent.Build(scene));
        WorldPopulation.Add(FreePlayOrder, "FreePlay", _ => FreePlayContent.Build());
    }
}
