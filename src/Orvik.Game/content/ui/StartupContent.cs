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
    /// <summary>The menus' focus ring is drawn over every panel, beneath the scene change's mask.</summary>
    public const int FocusSortOrder = 900;

    /// <summary>The focus of the menus and its ring: a bright rounded frame four pixels wide.</summary>
    static void BuildMenuFocus()
    {
        var focus = new Entity("MenuFocus").AddComponent<MenuFocus>();
        var canvas = UiKit.Canvas("FocusCanvas", FocusSortOrder, focus.Node);
        var ring = UiKit.Element("FocusRing", canvas.Node, Vec2.Zero, new Vec2(100f, 50f));
        var color = new Rgba(1f, 0.86f, 0.25f, 0.95f);
        foreach (var (min, max, size) in new[]
        {
            (new Vec2(0f, 1f), new Vec2(1f, 1f), new Vec2(0f, 4f)), (new Vec2(0f, 0f), new Vec2(1f, 0f), new Vec2(0f, 4f)),
            (new Vec2(0f, 0f), new Vec2(0f, 1f), new Vec2(4f, 0f)), (new Vec2(1f, 0f), new Vec2(1f, 1f), new Vec2(4f, 0f)),
        })
        {
            var edge = new Entity("Edge", ring.Node) { Layer = Layers.UI };
            var r = edge.AddComponent<UIRect>();
            r.AnchorMin = min;
            r.AnchorMax = max;
            r.Pivot = new Vec2(0.5f, 0.5f);
            r.SizeDelta = size;
            UiKit.Image(edge, color);
        }
        focus.ring = ring.GetComponent<UIRect>();
        focus.canvas = canvas;
        ring.SetActive(false);
    }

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
        BuildMenuFocus();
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
