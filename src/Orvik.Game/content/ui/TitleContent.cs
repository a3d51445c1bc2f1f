using System.Collections;
using Orvik.Game.Foundation;
using Orvik.Game.Missions;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Game.Content.UI;

/// <summary>What the title scene holds, for tests and the scenario runner.</summary>
public sealed class TitleParts
{
    public TitleManager Manager = null!;
    public UIButton Start = null!, Back = null!, OtherGames = null!, Settings = null!;
    public UIButton? Quit;
    /// <summary>The line about preferences that could not be used as they were, or none.</summary>
    public UIText? Notice;
}

/// <summary>
/// The title scene: an island at sunset drawn in flat shapes, the game's name, the start, more-games and
/// (on a desktop) quit buttons, and the mission select panel waiting off screen to the right.
/// </summary>
public static class TitleContent
{
    public const string Name = "TitleScene";
    public const string EntryTemplatePath = "Title/MissionEntry";

    /// <summary>Size of one entry of the list, in layout units.</summary>
    public static readonly Vec2 EntrySize = new(560f, 80f);

    /// <summary>Where the select panel waits while hidden.</summary>
    public static readonly Vec2 PanelHidden = new(1400f, 0f);

    internal static void Register()
    {
        SceneManager.Register(Name, Build);
        Resources.RegisterTemplate(EntryTemplatePath, BuildEntry);
    }

    static IEnumerable Build(Scene scene)
    {
        scene.Background = new Rgba(0.1f, 0.12f, 0.2f);
        var parts = BuildTitle();
        // The settings panel over the title: sound, window, language, look and controls before the first game.
        var settings = SettingsContent.Build(scene, onTitle: true);
        parts.Settings.Clicked += settings.OpenSetting;
        yield return 0.9f;
    }

    public static TitleParts BuildTitle()
    {
        var p = new TitleParts();
        var engine = Engine.Current!;
        var canvas = UiKit.Canvas("TitleCanvas", 0);
        // The mission list covers nearly the whole reference area: a larger interface size must not push it off the window.
        canvas.FitsScreen = true;
        var root = canvas.Node;
        Backdrop(root);

        var logo = UiKit.Label(root, "Logo", "ORVIK", 140f, new Vec2(0.5f, 1f), new Vec2(900f, 170f), new Vec2(0f, -120f),
            new Rgba(1f, 0.8f, 0.3f), bold: true, outline: false);
        logo.AddOutline(new Rgba(0.35f, 0.12f, 0.05f, 0.9f), 4f);
        UiKit.Label(root, "Tagline", "島の大乱闘", 34f, new Vec2(0.5f, 1f), new Vec2(900f, 50f), new Vec2(0f, -222f),
            new Rgba(1f, 0.97f, 0.9f), bold: true);

        var manager = new Entity("TitleManager").AddComponent<TitleManager>();
        p.Manager = manager;
        (p.Start, _) = UiKit.Button(root, "StartButton", "スタート", new Vec2(0.5f, 0f), new Vec2(360f, 84f), new Vec2(0f, 290f),
            manager.TapStart, new Rgba(1f, 0.78f, 0.25f), fontSize: 38f);
        (p.Settings, _) = UiKit.Button(root, "TitleSettingsButton", "設定", new Vec2(0.5f, 0f), new Vec2(260f, 56f), new Vec2(0f, 208f),
            null, fontSize: 24f);
        (p.OtherGames, _) = UiKit.Button(root, "OtherGamesButton", "他のゲーム", new Vec2(0.5f, 0f), new Vec2(260f, 56f), new Vec2(0f, 146f),
            null, fontSize: 24f);
        var other = p.OtherGames.Entity.AddComponent<OtherGame>();
        p.OtherGames.Clicked += other.TapOtherGames;
        // A build with no page of other games shows no button for it; "Quit" takes its place.
        bool moreGames = OtherGame.HasPage(engine.Services);
        p.OtherGames.Entity.SetActive(moreGames);
        if (engine.Services.Kind is PlatformKind.Desktop or PlatformKind.Headless)
            (p.Quit, _) = UiKit.Button(root, "QuitButton", "終了", new Vec2(0.5f, 0f), new Vec2(260f, 56f), new Vec2(0f, moreGames ? 84f : 146f),
                manager.TapQuit, fontSize: 24f);

        // A line at the foot when the stored preferences could not be used as they were.
        if (PrefNotice.Key(engine) is { } notice)
        {
            var card = UiKit.Element("PrefsNotice", root, new Vec2(0.5f, 0f), new Vec2(1240f, 46f), new Vec2(0f, 28f));
            UiKit.Image(card, new Rgba(0.08f, 0.05f, 0.04f, 0.78f), ImageShape.RoundedRectangle, 10f);
            p.Notice = UiKit.Text(UiKit.Fill("Text", card.Node, 6f), notice, 17f, new Rgba(1f, 0.86f, 0.55f), bold: true, outline: false);
        }

        // The mission select panel: a full-screen card that slides in from the right.
        var panel = UiKit.Element("MissionSelectPanel", root, new Vec2(0.5f, 0.5f), new Vec2(1240f, 696f), PanelHidden);
        var back = UiKit.Image(panel, new Rgba(0.07f, 0.09f, 0.13f, 0.97f), ImageShape.RoundedRectangle, 22f, takesTouches: true);
        UiKit.Label(panel.Node, "Header", "ミッション選択", 40f, new Vec2(0.5f, 1f), new Vec2(700f, 64f), new Vec2(0f, -44f), UiKit.Accent, bold: true);
        (p.Back, _) = UiKit.Button(panel.Node, "BackButton", "戻る", new Vec2(0f, 1f), new Vec2(150f, 54f), new Vec2(100f, -44f), manager.TapBack, fontSize: 24f);
        var list = UiKit.Element("MissionList", panel.Node, new Vec2(0.5f, 1f), new Vec2(EntrySize.X * 2f + 40f, 0f), new Vec2(0f, -140f));

        manager.missionSelectPanel = back;
        manager.missionP = Resources.LoadTemplate(EntryTemplatePath);
        manager.missionList = list.Node;
        return p;
    }

    /// <summary>One entry: a card with the mission's line on the left and its play button on the right.</summary>
    static Entity BuildEntry()
    {
        var e = new Entity("MissionEntry") { Layer = Layers.UI };
        e.AddComponent<UIRect>().Anchor(new Vec2(0.5f, 1f), EntrySize);
        UiKit.Image(e, UiKit.CardLight, ImageShape.RoundedRectangle, 14f);
        var mp = e.AddComponent<MissionPanel>();
        var info = UiKit.Element("InfoText", e.Node, new Vec2(0f, 0.5f), new Vec2(EntrySize.X - 190f, EntrySize.Y - 8f), new Vec2(18f, 0f));
        info.GetComponent<UIRect>()!.Pivot = new Vec2(0f, 0.5f);
        mp.InfoText = UiKit.Text(info, "", 21f, align: TextAlign.MiddleLeft);
        (mp.PlayButton, _) = UiKit.Button(e.Node, "PlayButton", "プレイ", new Vec2(1f, 0.5f), new Vec2(130f, 56f), new Vec2(-81f, 0f),
            face: new Rgba(0.45f, 0.85f, 0.45f), fontSize: 24f);

        // A padlock beside the play button, shown on locked entries.
        var lockMark = UiKit.Element("Lock", e.Node, new Vec2(1f, 0.5f), new Vec2(30f, 36f), new Vec2(-178f, -3f));
        var shackle = UiKit.Element("Shackle", lockMark.Node, new Vec2(0.5f, 1f), new Vec2(20f, 24f), new Vec2(0f, -8f));
        var ring = UiKit.Image(shackle, new Rgba(0.85f, 0.85f, 0.85f), ImageShape.Ring);
        ring.Thickness = 4f;
        var body = UiKit.Element("Body", lockMark.Node, new Vec2(0.5f, 0f), new Vec2(30f, 22f), new Vec2(0f, 11f));
        UiKit.Image(body, new Rgba(0.85f, 0.85f, 0.85f), ImageShape.RoundedRectangle, 4f);
        lockMark.SetActive(false);
        return e;
    }

    /// <summary>The sunset over the sea, the sun going down, and an island with its hills and palms, all in flat shapes.</summary>
    static void Backdrop(Node root)
    {
        const float horizon = 0.34f;
        var sky = UiKit.Fill("Backdrop", root);
        const int bands = 48;
        var top = new Rgba(0.16f, 0.26f, 0.55f);
        var mid = new Rgba(0.62f, 0.45f, 0.62f);
        var low = new Rgba(1f, 0.68f, 0.42f);
        for (int i = 0; i < bands; i++)
        {
            float t0 = i / (float)bands, t1 = (i + 1) / (float)bands;
            var band = new Entity("Sky" + i, sky.Node) { Layer = Layers.UI };
            var r = band.AddComponent<UIRect>();
            r.AnchorMin = new Vec2(0f, horizon + (1f - horizon) * (1f - t1));
            r.AnchorMax = new Vec2(1f, horizon + (1f - horizon) * (1f - t0) + 0.003f);
            r.SizeDelta = Vec2.Zero;
            var c = t0 < 0.55f ? Rgba.Lerp(top, mid, t0 / 0.55f) : Rgba.Lerp(mid, low, (t0 - 0.55f) / 0.45f);
            UiKit.Image(band, c);
        }
        var halo = UiKit.Element("SunHalo", sky.Node, new Vec2(0.76f, horizon + 0.07f), new Vec2(360f, 360f));
        UiKit.Image(halo, new Rgba(1f, 0.85f, 0.5f, 0.28f), ImageShape.Circle);
        var sun = UiKit.Element("Sun", sky.Node, new Vec2(0.76f, horizon + 0.07f), new Vec2(210f, 210f));
        UiKit.Image(sun, new Rgba(1f, 0.92f, 0.62f), ImageShape.Circle);

        // The island's hills rise from the horizon; the sea drawn over them hides their lower halves.
        Blob(sky.Node, "HillBack", new Vec2(0.17f, horizon), new Vec2(380f, 330f), new Rgba(0.17f, 0.36f, 0.3f));
        Blob(sky.Node, "HillLeft", new Vec2(0.07f, horizon), new Vec2(300f, 170f), new Rgba(0.22f, 0.47f, 0.3f));
        Blob(sky.Node, "Hill", new Vec2(0.27f, horizon), new Vec2(480f, 190f), new Rgba(0.26f, 0.53f, 0.31f));

        var sea = new Entity("Sea", sky.Node) { Layer = Layers.UI };
        var sr = sea.AddComponent<UIRect>();
        sr.AnchorMin = Vec2.Zero;
        sr.AnchorMax = new Vec2(1f, horizon);
        sr.SizeDelta = Vec2.Zero;
        UiKit.Image(sea, new Rgba(0.13f, 0.29f, 0.48f));
        var deep = new Entity("Deep", sea.Node) { Layer = Layers.UI };
        var dr = deep.AddComponent<UIRect>();
        dr.AnchorMin = Vec2.Zero;
        dr.AnchorMax = new Vec2(1f, 0.55f);
        dr.SizeDelta = Vec2.Zero;
        UiKit.Image(deep, new Rgba(0.08f, 0.2f, 0.38f));
        for (int i = 0; i < 7; i++)
        {
            var glint = UiKit.Element("Glint" + i, sea.Node, new Vec2(0.76f, 0.95f - i * 0.12f), new Vec2(250f - i * 22f, 6f), new Vec2(i % 2 == 0 ? -12f : 16f, 0f));
            UiKit.Image(glint, new Rgba(1f, 0.84f, 0.55f, 0.6f - i * 0.07f), ImageShape.RoundedRectangle, 3f);
        }
        Blob(sky.Node, "Beach", new Vec2(0.19f, horizon), new Vec2(640f, 34f), new Rgba(0.95f, 0.82f, 0.56f));
        Blob(sky.Node, "Surf", new Vec2(0.19f, horizon - 0.012f), new Vec2(700f, 14f), new Rgba(1f, 1f, 1f, 0.35f));
        Palm(sky.Node, "Palm0", new Vec2(0.06f, horizon + 0.01f), 170f, -10f);
        Palm(sky.Node, "Palm1", new Vec2(0.31f, horizon + 0.01f), 200f, 12f);
        Palm(sky.Node, "Palm2", new Vec2(0.36f, horizon + 0.005f), 130f, 6f);
        var shade = UiKit.Fill("Shade", root);
        UiKit.Image(shade, new Rgba(0.03f, 0.03f, 0.08f, 0.12f));
    }

    static void Blob(Node parent, string name, Vec2 anchor, Vec2 size, Rgba color)
        => UiKit.Image(UiKit.Element(name, parent, anchor, size), color, ImageShape.Circle);

    static void Palm(Node parent, string name, Vec2 anchor, float height, float lean)
    {
        var palm = UiKit.Element(name, parent, anchor, new Vec2(20f, height));
        palm.GetComponent<UIRect>()!.Pivot = new Vec2(0.5f, 0f);
        var trunkColor = new Rgba(0.36f, 0.24f, 0.14f);
        const int parts = 6;
        for (int i = 0; i < parts; i++)
        {
            float t = i / (float)parts;
            var seg = UiKit.Element("Trunk" + i, palm.Node, new Vec2(0.5f, t), new Vec2(16f - i, height / parts + 2f), new Vec2(lean * t * t * 3f, 0f));
            seg.GetComponent<UIRect>()!.Pivot = new Vec2(0.5f, 0f);
            UiKit.Image(seg, trunkColor, ImageShape.RoundedRectangle, 5f);
        }
        var crown = new Vec2(lean * 3f, 0f);
        var leaf = new Rgba(0.16f, 0.4f, 0.2f);
        foreach (var (dx, dy, w) in new[] { (-48f, -8f, 110f), (48f, -8f, 110f), (-30f, 10f, 90f), (30f, 10f, 90f), (0f, 16f, 70f) })
        {
            var l = UiKit.Element("Leaf", palm.Node, new Vec2(0.5f, 1f), new Vec2(w, 26f), crown + new Vec2(dx, dy));
            l.GetComponent<UIRect>()!.Pivot = new Vec2(0.5f, 0.5f);
            UiKit.Image(l, leaf, ImageShape.Circle);
        }
    }
}
