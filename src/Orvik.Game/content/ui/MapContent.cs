using Orvik.Game.Content.World;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Game.Content.UI;

/// <summary>
/// The compass strip at the top of the view, the small map of the island under the settings button and the
/// marks at the view's edge, on the information canvas; the island's picture is drawn from its height map and
/// roads once per run.
/// </summary>
public static class MapContent
{
    public const string IslandPicturePath = "Map/Island", ArrowPicturePath = "Map/Arrow";
    /// <summary>Pixels across the island's picture.</summary>
    public const int PictureSize = 192;
    public static readonly Vec2 CompassSize = new(420f, 30f);

    static readonly object gate = new();
    static Picture? island, arrow;
    static float extent = IslandMap.Half;

    static readonly Rgba Ink = new(1f, 0.97f, 0.9f);

    /// <summary>The half extent of the square the map shows round the island's middle: the farthest coast and a margin.</summary>
    public static float Extent(IslandMap map)
    {
        float r = 0f;
        for (int i = 0; i < 72; i++)
        {
            float a = i * MathF.PI / 36f;
            r = MathF.Max(r, map.CoastRadius(MathF.Cos(a), MathF.Sin(a)));
        }
        return MathF.Min(IslandMap.Half, r + 24f);
    }

    /// <summary>Builds the compass, the map and the edge marks under <paramref name="canvas"/> with the manager that lays them out.</summary>
    public static MapHud Build(Node canvas)
    {
        RegisterPictures();
        var hud = new Entity("MapHud", canvas) { Layer = Layers.UI }.AddComponent<MapHud>();
        hud.WorldHalf = extent;
        hud.Entity.AddComponent<UIRect>().Stretch();

        // The compass: a dark strip with the directions sliding along it and a notch marking the heading.
        var strip = UiKit.Element("Compass", hud.Node, new Vec2(0.5f, 1f), CompassSize, new Vec2(0f, -6f));
        strip.GetComponent<UIRect>()!.Pivot = new Vec2(0.5f, 1f);
        strip.AddComponent<LabelObstacle>();
        UiKit.Image(strip, new Rgba(0f, 0f, 0f, 0.42f), ImageShape.RoundedRectangle, 10f);
        hud.compass = strip.GetComponent<UIRect>();
        string[] letters = { "北", "東", "南", "西" };
        foreach (var l in letters)
        {
            var e = UiKit.Element("Dir", strip.Node, new Vec2(0.5f, 0.5f), new Vec2(60f, 28f));
            UiKit.Text(e, l, 20f, l == "北" ? UiKit.Accent : Ink, bold: true);
            hud.compassMarks.Add(e.GetComponent<UIRect>()!);
        }
        for (int i = 0; i < 4; i++)
        {
            var e = UiKit.Element("Tick", strip.Node, new Vec2(0.5f, 0.5f), new Vec2(3f, 12f));
            UiKit.Image(e, new Rgba(1f, 1f, 1f, 0.55f));
            hud.compassMarks.Add(e.GetComponent<UIRect>()!);
        }
        for (int i = 0; i < 10; i++)
        {
            var e = UiKit.Element("Pin", strip.Node, new Vec2(0.5f, 0f), new Vec2(10f, 10f), new Vec2(0f, 3f));
            var pin = UiKit.Image(e, Ink, ImageShape.Circle);
            pin.Enabled = false;
            hud.compassPins.Add(pin);
        }
        var notch = UiKit.Element("Heading", strip.Node, new Vec2(0.5f, 1f), new Vec2(4f, 8f), new Vec2(0f, -4f));
        UiKit.Image(notch, UiKit.Accent);

        // The map, north up: the island's picture in a frame, the marks, the hero's arrow, the key that hides it.
        var map = UiKit.Element("Map", hud.Node, new Vec2(1f, 1f), new Vec2(MapHud.MapSize, MapHud.MapSize), new Vec2(-20f, -80f));
        var mr = map.GetComponent<UIRect>()!;
        mr.Pivot = new Vec2(1f, 1f);
        map.AddComponent<LabelObstacle>();
        hud.map = mr;
        var frame = UiKit.Fill("Frame", map.Node, -4f);
        UiKit.Image(frame, new Rgba(0.05f, 0.07f, 0.1f, 0.8f), ImageShape.RoundedRectangle, 10f);
        var picture = UiKit.Image(UiKit.Fill("Island", map.Node), Rgba.White);
        picture.Texture = IslandPicturePath;
        for (int i = 0; i < 14; i++)
        {
            var e = UiKit.Element("Pin", map.Node, new Vec2(0.5f, 0.5f), new Vec2(9f, 9f));
            var pin = UiKit.Image(e, Ink, ImageShape.Circle);
            pin.AddOutlineRing();
            pin.Enabled = false;
            hud.mapPins.Add(pin);
        }
        var heroMark = UiKit.Image(UiKit.Element("Hero", map.Node, new Vec2(0.5f, 0.5f), new Vec2(16f, 16f)), Rgba.White);
        heroMark.Texture = ArrowPicturePath;
        hud.hero = heroMark;
        UiKit.Label(map.Node, "Key", "地図", 14f, new Vec2(0.5f, 0f), new Vec2(MapHud.MapSize, 20f), new Vec2(0f, -14f), new Rgba(1f, 1f, 1f, 0.75f))
            .Entity.AddComponent<MapKeyHint>();

        // The marks at the view's edge: a red arrow and the distance.
        for (int i = 0; i < MapHud.EdgeMarks; i++)
        {
            var a = UiKit.Image(UiKit.Element("Edge", hud.Node, new Vec2(0.5f, 0.5f), new Vec2(34f, 34f)), new Rgba(1f, 0.3f, 0.22f));
            a.Texture = ArrowPicturePath;
            a.Enabled = false;
            var d = UiKit.Text(UiKit.Element("EdgeDistance", hud.Node, new Vec2(0.5f, 0.5f), new Vec2(90f, 24f)), "", 18f, Ink, bold: true);
            d.Enabled = false;
            hud.edgePins.Add((a, d));
        }
        return hud;
    }

    /// <summary>A faint ring round a map mark, so that marks read over any ground.</summary>
    static void AddOutlineRing(this UIImage img)
    {
        var o = img.Entity.AddComponent<UIOutline>();
        o.Color = new Rgba(0f, 0f, 0f, 0.8f);
        o.Distance = new Vec2(1.2f, 1.2f);
    }

    /// <summary>The pictures of the map and of the arrows, made once per run.</summary>
    public static void RegisterPictures()
    {
        lock (gate)
        {
            if (island is null)
            {
                extent = Extent(WorldLayout.Map);
                island = IslandPicture(WorldLayout.Map, PictureSize, extent);
            }
            arrow ??= ArrowPicture(32);
        }
        Resources.RegisterAsset(IslandPicturePath, island);
        Resources.RegisterAsset(ArrowPicturePath, arrow);
    }

    /// <summary>The island seen from above, north up: deep and shallow sea, beach, grass by height, rock, roads.</summary>
    public static Picture IslandPicture(IslandMap map, int size, float half)
    {
        var p = new Picture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float wx = ((x + 0.5f) / size * 2f - 1f) * half;
                float wz = (1f - (y + 0.5f) / size * 2f) * half;
                float h = map.HeightAt(wx, wz);
                Rgba c;
                if (h < IslandMap.SeaLevel - 3f) c = new Rgba(0.1f, 0.3f, 0.55f, 0.92f);
                else if (h < IslandMap.SeaLevel) c = new Rgba(0.2f, 0.5f, 0.72f, 0.92f);
                else if (h < 1.2f) c = new Rgba(0.86f, 0.8f, 0.58f);
                else if (map.Slope(wx, wz) > 0.9f || h > 28f) c = new Rgba(0.55f, 0.55f, 0.52f);
                else
                {
                    float k = Math.Clamp(h / 28f, 0f, 1f);
                    c = new Rgba(0.36f - 0.12f * k, 0.62f - 0.18f * k, 0.3f - 0.08f * k);
                }
                if (h >= IslandMap.SeaLevel && map.RoadDistance(wx, wz) < 2.6f) c = new Rgba(0.72f, 0.6f, 0.42f);
                p[x, y] = c;
            }
        foreach (var rock in map.Rocks)
            Disc(p, rock.Top.X, rock.Top.Z, MathF.Max(rock.TopRadius, 3f), new Rgba(0.5f, 0.5f, 0.48f), half);
        p.MarkChanged();
        return p;
    }

    static void Disc(Picture p, float wx, float wz, float radius, Rgba c, float half)
    {
        int size = p.Width;
        float px = (wx / half + 1f) * 0.5f * size, py = (1f - (wz / half + 1f) * 0.5f) * size, pr = MathF.Max(1f, radius / (2f * half) * size);
        for (int y = (int)(py - pr); y <= (int)(py + pr); y++)
            for (int x = (int)(px - pr); x <= (int)(px + pr); x++)
                if (x >= 0 && y >= 0 && x < size && y < size && (x + 0.5f - px) * (x + 0.5f - px) + (y + 0.5f - py) * (y + 0.5f - py) <= pr * pr) p[x, y] = c;
    }

    /// <summary>An arrow pointing up, white with a dark rim, for the hero on the map and the marks at the view's edge.</summary>
    public static Picture ArrowPicture(int size)
    {
        var p = new Picture(size, size);
        return p.Fill((u, v) =>
        {
            // Inside the arrow: a triangle from the tip (top middle) to the two back corners, notched at the back.
            float x = u - 0.5f, y = v;
            float spread = y * 0.42f;
            bool inside = y > 0.08f && y < 0.92f && MathF.Abs(x) < spread && y < 0.92f - MathF.Abs(x) * 0.7f;
            float edge = MathF.Min(spread - MathF.Abs(x), 0.92f - MathF.Abs(x) * 0.7f - y);
            if (!inside) return Rgba.Clear;
            return edge < 0.07f ? new Rgba(0.05f, 0.05f, 0.08f, 1f) : Rgba.White;
        });
    }
}

/// <summary>The "Map" line under the map names its key, M, in mouse-and-keyboard play.</summary>
public sealed class MapKeyHint : Component, ILanguageFollower
{
    UIText? text;
    bool keyed;

    public override void Setup() => Show();

    public override void FrameUpdate()
    {
        bool now = (OwnerEngine ?? Engine.Current)?.GetSystem<InputSystem>().Mode == InputMode.MouseKeyboard;
        if (now != keyed) Show();
    }

    public void LanguageChanged(SystemLanguage from) => Show();

    void Show()
    {
        text ??= GetComponent<UIText>();
        if (!Exists(text)) return;
        keyed = (OwnerEngine ?? Engine.Current)?.GetSystem<InputSystem>().Mode == InputMode.MouseKeyboard;
        text.Text = keyed ? Lang.GetLang("地図") + " (M)" : Lang.GetLang("地図");
        GetComponent<LangText>()?.Initialize();
    }
}
