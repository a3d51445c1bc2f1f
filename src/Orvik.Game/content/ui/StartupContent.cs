using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Game.Content.UI;

/// <summary>
/// The start-up scene, loaded for the whole run: the scene changer with its mask and loading text, the game
/// manager, the advertising manager, the connectivity probe and the desktop preferences.
/// </summary>
public static class StartupContent
{
    public const int MaskSortOrder = 1000;

    public static void Build(Scene scene)
    {
        new Entity("GameManager").AddComponent<GameManager>();
        var changerEntity = new Entity("SceneChanger");
        var changer = changerEntity.AddComponent<SceneChanger>();
        var canvas = UiKit.Canvas("MaskCanvas", MaskSortOrder, changerEntity.Node);
        var mask = UiKit.Fill("Mask", canvas.Node);
        changer.Mask = UiKit.Image(mask, new Rgba(0.03f, 0.04f, 0.07f, 0f));
        changer.LoadText = UiKit.Label(canvas.Node, "LoadText", "", 30f, new Vec2(1f, 0f), new Vec2(420f, 60f), new Vec2(-240f, 60f),
            new Rgba(1f, 0.95f, 0.85f, 0f), TextAlign.MiddleRight, bold: true, outline: false);

        new Entity("admob").AddComponent<admob>();
        new Entity("HttpLogger").AddComponent<HttpLogger>();
        new Entity("DesktopSettings").AddComponent<DesktopSettingsManager>();
    }
}

/// <summary>Applies the desktop preferences when the run starts.</summary>
public sealed class DesktopSettingsManager : SingletonComponent<DesktopSettingsManager>
{
    protected override void SubAwake()
    {
        var engine = OwnerEngine ?? Engine.Current;
        if (engine is null || engine.Services.Kind is PlatformKind.Android or PlatformKind.IPhone) return;
        DesktopSettings.Apply(engine, DesktopSettings.Current, languageToo: true);
        engine.GetSystem<InputSystem>().Mode = InputModes.Initial(engine, DesktopSettings.Current.InputMode);
    }
}
