using System.Globalization;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Missions;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.Game.Shell;

/// <summary>What a mark of the compass, the map or the view's edge stands for.</summary>
public enum MapMarkKind { Target, Vehicle, Aeroplane }

/// <summary>
/// Finding the way: the compass strip at the top (the view's heading, with the directions of the vehicles and
/// of the running mission's targets), the small map of the island under the settings button (its shape and
/// roads, the hero as an arrow, the vehicles and the targets), and a mark at the edge of the view for each of
/// the nearest targets off the screen, with its distance. M shows and hides the map; it starts shown in
/// mouse-and-keyboard play and hidden in touch play, and keeps clear of the on-screen buttons.
/// </summary>
public sealed class MapHud : SingletonComponent<MapHud>
{
    /// <summary>Degrees of heading the compass strip spans from edge to edge.</summary>
    public const float CompassSpan = 180f;
    /// <summary>The map's side in layout units when nothing limits it, and the smallest it is drawn.</summary>
    public const float MapSize = 190f, MinMapSize = 110f;
    /// <summary>Targets marked at the view's edge at most.</summary>
    public const int EdgeMarks = 3;

    public UIRect? compass;
    /// <summary>The four directions' letters and the ticks between them, in that order: N, E, S, W, then NE, SE, SW, NW.</summary>
    public readonly List<UIRect> compassMarks = new();
    /// <summary>The compass's marks of vehicles and targets (a pool, shown as needed).</summary>
    public readonly List<UIImage> compassPins = new();
    public UIRect? map;
    public UIImage? hero;
    /// <summary>The map's marks of vehicles and targets (a pool).</summary>
    public readonly List<UIImage> mapPins = new();
    /// <summary>The marks at the view's edge: an arrow and its distance (a pool).</summary>
    public readonly List<(UIImage arrow, UIText distance)> edgePins = new();
    /// <summary>The world's half extent the map shows, centred on the island's middle.</summary>
    public float WorldHalf = 320f;

    bool? shown;
    /// <summary>Whether the map shows (M switches it).</summary>
    public bool MapShown
    {
        get => shown ?? DefaultShown;
        set => shown = value;
    }

    bool DefaultShown => (OwnerEngine ?? Engine.Current)?.GetSystem<InputSystem>().Mode == InputMode.MouseKeyboard;

    /// <summary>The marks of this frame: kind, world position, and the name the dump gives them.</summary>
    public readonly List<(MapMarkKind kind, Vec3 position, string name)> Marks = new();
    /// <summary>The view's heading in degrees (0 north, 90 east).</summary>
    public float Heading { get; private set; }
    /// <summary>How many targets are marked at the view's edge this frame.</summary>
    public int EdgeShown { get; private set; }

    readonly List<Vehicle> vehicles = new();
    readonly List<Node> targets = new();
    readonly List<(float distance, Vec3 position)> offScreen = new();
    double nextVehicleSearch;
    /// <summary>The mission scene's manager, looked up with the vehicles (free play has none, and asking for a missing manager is logged).</summary>
    MissionManager? missions;
    readonly int[] shownMetres = new int[EdgeMarks];

    public override void FrameUpdate()
    {
        var engine = OwnerEngine ?? Engine.Current;
        if (engine is null) return;
        if (engine.GetSystem<InputState>().WasPressed(Key.M) && !(SettingManager.Ins is { IsOpen: true })) MapShown = !MapShown;
        var view = LerpCamera.Ins?.thisCamera;
        var heroNode = OrvikController.Ins is { } h && Exists(h) ? (Exists(h.currentVehicle) ? h.currentVehicle.Node : h.Node) : null;
        Gather(engine, heroNode);
        if (Exists(view))
        {
            var f = view.Node.Forward;
            Heading = Norm(MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg);
        }
        LayCompass(heroNode);
        LayMap(engine, heroNode, view);
        LayEdge(engine, heroNode, view);
    }

    static float Norm(float deg) => ((deg % 360f) + 360f) % 360f;

    /// <summary>The vehicles (looked up twice a second) and the running mission's targets of this frame.</summary>
    void Gather(Engine engine, Node? heroNode)
    {
        if (engine.Time.UnscaledNow >= nextVehicleSearch)
        {
            nextVehicleSearch = engine.Time.UnscaledNow + 0.5;
            missions = engine.Scenes.FindFirst<MissionManager>();
            vehicles.Clear();
            var loaded = engine.Scenes.Loaded;
            for (int i = 0; i < loaded.Count; i++)
            {
                var roots = loaded[i].Roots;
                for (int k = 0; k < roots.Count; k++) roots[k].GetComponentsInChildren(vehicles, includeInactive: false);
            }
        }
        Marks.Clear();
        var ridden = OrvikController.Ins?.currentVehicle;
        foreach (var v in vehicles)
        {
            if (!Exists(v) || v == ridden || !v.IsActiveAndEnabled) continue;
            Marks.Add((v is AirPlane ? MapMarkKind.Aeroplane : MapMarkKind.Vehicle, v.Node.Position, v.Name));
        }
        targets.Clear();
        if (Exists(missions) && missions.currentMission is { } m && Exists(m) && m.Initialized && !m.Done) m.MapTargets(targets);
        foreach (var t in targets)
            if (t is not null && Exists(t.Entity) && t.Entity.ActiveInHierarchy) Marks.Add((MapMarkKind.Target, t.Position, t.Entity.Name));
    }

    static Rgba ColorOf(MapMarkKind k) => k switch
    {
        MapMarkKind.Target => new Rgba(1f, 0.25f, 0.2f),
        MapMarkKind.Aeroplane => new Rgba(0.3f, 0.85f, 1f),
        _ => new Rgba(1f, 0.85f, 0.3f),
    };

    void LayCompass(Node? heroNode)
    {
        if (!Exists(compass)) return;
        float width = compass.Size.X, half = CompassSpan * 0.5f;
        for (int i = 0; i < compassMarks.Count; i++)
        {
            float angle = i < 4 ? i * 90f : 45f + (i - 4) * 90f;
            Place(compassMarks[i], MathX.DeltaAngle(Heading, angle), half, width);
        }
        int used = 0;
        if (heroNode is not null)
        {
            var from = heroNode.Position;
            foreach (var (kind, position, _) in Marks)
            {
                if (used >= compassPins.Count) break;
                var d = position - from;
                if (d.X * d.X + d.Z * d.Z < 1f) continue;
                float delta = MathX.DeltaAngle(Heading, MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg);
                if (MathF.Abs(delta) > half) continue;
                var pin = compassPins[used++];
                pin.Color = ColorOf(kind);
                pin.Rect.AnchoredPosition = new Vec2(delta / half * width * 0.5f, pin.Rect.AnchoredPosition.Y);
                MyLib.EnableChagne(pin, true);
            }
        }
        for (int i = used; i < compassPins.Count; i++) MyLib.EnableChagne(compassPins[i], false);
    }

    static void Place(UIRect mark, float delta, float half, float width)
    {
        bool on = MathF.Abs(delta) <= half * 0.96f;
        if (mark.Entity.ActiveSelf != on) mark.Entity.SetActive(on);
        if (on) mark.AnchoredPosition = new Vec2(delta / half * width * 0.5f, mark.AnchoredPosition.Y);
    }

    /// <summary>The map's size this frame: as large as it is meant to be, or as the room above the on-screen buttons allows.</summary>
    float RoomForMap(Engine engine)
    {
        if (!Exists(map) || map.Canvas is not { } canvas) return MapSize;
        float top = -map.AnchoredPosition.Y;
        float room = canvas.LayoutSize.Y - top - 8f;
        var layout = InputUIManager.Ins;
        if (Exists(layout) && !layout.ControlsHidden && engine.GetSystem<InputSystem>().Mode == InputMode.Touch)
        {
            // The highest button of the right-hand column (the throw button's place) stands this far above the bottom.
            room = canvas.LayoutSize.Y - RightColumnTop - top - 10f;
        }
        return Math.Clamp(room, MinMapSize, MapSize);
    }

    /// <summary>The top of the on-screen buttons on the right, in layout units above the screen's bottom.</summary>
    public const float RightColumnTop = 415f;

    void LayMap(Engine engine, Node? heroNode, Camera? view)
    {
        if (!Exists(map)) return;
        bool show = MapShown;
        if (map.Entity.ActiveSelf != show) map.Entity.SetActive(show);
        if (!show) return;
        float size = RoomForMap(engine);
        if (map.SizeDelta.X != size) map.SizeDelta = new Vec2(size, size);
        if (Exists(hero))
        {
            bool on = heroNode is not null;
            MyLib.EnableChagne(hero, on);
            if (on)
            {
                hero!.Rect.AnchoredPosition = OnMap(heroNode!.Position, size);
                hero.Rotation = Heading;
            }
        }
        int used = 0;
        foreach (var (kind, position, _) in Marks)
        {
            if (used >= mapPins.Count) break;
            var pin = mapPins[used++];
            pin.Color = ColorOf(kind);
            pin.Rect.AnchoredPosition = OnMap(position, size);
            MyLib.EnableChagne(pin, true);
        }
        for (int i = used; i < mapPins.Count; i++) MyLib.EnableChagne(mapPins[i], false);
    }

    /// <summary>A world point on the map, in layout units from the map's middle (north up).</summary>
    public Vec2 OnMap(Vec3 world, float size)
    {
        float x = Math.Clamp(world.X / WorldHalf, -1f, 1f), z = Math.Clamp(world.Z / WorldHalf, -1f, 1f);
        return new Vec2(x * size * 0.5f, z * size * 0.5f);
    }

    void LayEdge(Engine engine, Node? heroNode, Camera? view)
    {
        offScreen.Clear();
        if (heroNode is not null && Exists(view))
        {
            float w = engine.Screen.Width, hgt = engine.Screen.Height;
            foreach (var (kind, position, _) in Marks)
            {
                if (kind != MapMarkKind.Target) continue;
                var p = view.WorldToScreenPoint(position + Vec3.UnitY);
                bool ahead = Vec3.Dot(view.Node.Forward, position - view.Node.Position) > 0f;
                if (ahead && p.X >= 0 && p.Y >= 0 && p.X < w && p.Y < hgt) continue;
                offScreen.Add((Vec3.Distance(heroNode.Position, position), position));
            }
            offScreen.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        }
        EdgeShown = 0;
        for (int i = 0; i < edgePins.Count; i++)
        {
            var (arrow, distance) = edgePins[i];
            bool on = i < offScreen.Count;
            MyLib.EnableChagne(arrow, on);
            MyLib.EnableChagne(distance, on);
            if (!on) continue;
            EdgeShown++;
            PlaceAtEdge(engine, view!, offScreen[i].position, arrow, distance, i);
        }
    }

    /// <summary>Puts an arrow at the edge of the view on the way to <paramref name="target"/>, turned to point at it.</summary>
    void PlaceAtEdge(Engine engine, Camera view, Vec3 target, UIImage arrow, UIText distance, int index)
    {
        // The direction to the target in the view's own frame, flattened to the screen (right, up).
        var n = view.Node;
        var d = target - n.Position;
        float x = Vec3.Dot(d, n.Right), y = Vec3.Dot(d, n.Up), z = Vec3.Dot(d, n.Forward);
        var dir = new Vec2(x, y);
        if (z < 0f && dir.Length() < 1e-3f) dir = new Vec2(0f, -1f);
        if (dir.Length() < 1e-4f) dir = new Vec2(0f, 1f);
        dir = Vec2.Normalize(dir);
        var rect = arrow.Rect;
        if (rect.Canvas is not { } canvas) return;
        var size = canvas.LayoutSize;
        // Clear of the head-up lines at the top and of the screen's bottom edge.
        float mx = size.X * 0.5f - 70f, my = dir.Y > 0f ? size.Y * 0.5f - 210f : size.Y * 0.5f - 70f;
        float t = MathF.Min(mx / MathF.Max(1e-4f, MathF.Abs(dir.X)), my / MathF.Max(1e-4f, MathF.Abs(dir.Y)));
        var at = dir * t;
        rect.AnchoredPosition = at;
        arrow.Rotation = MathF.Atan2(dir.X, dir.Y) * MathX.Rad2Deg;
        distance.Rect.AnchoredPosition = at - dir * 42f;
        int metres = (int)MathF.Round(d.Length());
        if (shownMetres[index] != metres || distance.Text.Length == 0)
        {
            shownMetres[index] = metres;
            distance.Text = metres.ToString(CultureInfo.InvariantCulture) + "m";
        }
    }
}
