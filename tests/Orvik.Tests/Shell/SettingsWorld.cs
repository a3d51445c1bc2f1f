using Orvik.Game;
using Orvik.Game.Content.UI;
using Orvik.Game.Content.World;
using Orvik.Game.Controls;

namespace Orvik.Tests.Shell;

/// <summary>A small world for the settings panel: the sun, the two seas, the dust and the desktop controls.</summary>
static class SettingsWorld
{
    public const string SceneName = "Test.SettingsWorld";

    /// <summary>Registers the game's content and the little world's scene.</summary>
    public static void Register()
    {
        OrvikGame.RegisterContent();
        SceneManager.Register(SceneName, Build);
    }

    static System.Collections.IEnumerable Build(Scene scene)
    {
        var root = new Entity("Landscape");
        new Entity(WorldScene.SunName, root.Node).AddComponent<Light>().Shadows = LightShadows.Soft;
        new Entity(WorldScene.DustName, root.Node);
        new Entity(WorldScene.SeaSimpleName, root.Node);
        new Entity(WorldScene.SeaDetailName, root.Node, active: false);
        // The world's desktop controls: the look the panel sets is theirs.
        new Entity("InputProxy").AddComponent<DesktopControls>();
        SettingsContent.Build(scene);
        yield return 0.9f;
    }
}
