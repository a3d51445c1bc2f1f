using Orvik.Game.Arms;
using Orvik.Game.Content.Creatures;
using Orvik.Game.Content.Figures;
using Orvik.Game.Content.Items;
using Orvik.Game.Content.Vehicles;
using Orvik.Game.Content.World;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Missions;
using Orvik.Platform;

namespace Orvik.Game.Content.Missions;

/// <summary>
/// The templates of missions 1, 2, 4, 5, 7, 8, 9 and 10: the mission on the root and what the mission reads
/// or the player needs beside the start (the island is the same every run, so places are worked out from it):
/// the escape scooters the hero is seated on, a truck for the run-overs, the truck whose bed is the load
/// space, a sniper rifle with a lookout tower for the zombie sniping, three gorillas on the rock tops nearest
/// the start with a rifle, and the dinosaur with the special rifle.
/// </summary>
public static class MissionTemplatesMore
{
    internal static void Register()
    {
        Add(1, () =>
        {
            var e = Root<MissionGorillaScooter>("MissionGorillaScooter", out var m);
            m.gorillaScooter = Resources.LoadTemplate(CreatureTemplates.PathOf(EnemyType.GorillaScooter));
            return e;
        });
        Add(2, () => Escape<MissionRunAwayMacho>("MissionRunAwayMacho"));
        Add(4, () => Escape<MissionRunAwayCheetah>("MissionRunAwayCheetah"));
        Add(5, () =>
        {
            var e = Root<MissionRunOverZombie>("MissionRunOverZombie", out _);
            Vehicle(e, VehicleTemplates.BuildTruck(), Ahead(TruckRight, 6f));
            Horde(e, RunOverHorde);
            return e;
        });
        Add(7, () =>
        {
            var e = Root<MissionTruckZombie>("MissionTruckZombie", out var m);
            var truck = VehicleTemplates.BuildTruck();
            Vehicle(e, truck, Ahead(5f, 5f));
            m.Load = truck.Node.Find(VehicleTemplates.LoadSpaceName)?.Entity.GetComponent<BoxCollider>();
            return e;
        });
        Add(8, () =>
        {
            var e = Root<MissionSnipeZombie>("MissionSnipeZombie", out _);
            var (top, _) = Lookout.Build(e.Node, SnipeLookoutAt, Lookout.Height);
            // A rifle fires five shots on a full durability: six lie ready on the deck for the eighteen.
            for (int i = 0; i < SnipeRifles; i++)
                Item(e, FireArmTemplates.SniperRiflePath, top + WorldLayout.StartRotation.Rotate(new Vec3(-1.5f + 0.6f * i, 0.15f, 0.8f)), WorldLayout.StartYaw + 90f);
            return e;
        });
        Add(9, () =>
        {
            var e = Root<MissionSnipeGorillaOnWall>("MissionSnipeGorillaOnWall", out _);
            var template = Resources.LoadTemplate(CreatureTemplates.PathOf(EnemyType.GorillaOnWall));
            var start = WorldLayout.StartPosition;
            foreach (var top in NearestRockTops(start, 3))
            {
                if (template is null) break;
                var to = start - top;
                float yaw = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
                var g = Orvik.Platform.Engine.Current!.Instantiate(template, top, MathX.Euler(0f, yaw, 0f));
                g.Node.SetParent(e.Node, true);
            }
            Item(e, FireArmTemplates.SniperRiflePath, Ahead(1.2f, 1.5f) + new Vec3(0f, 0.15f, 0f), WorldLayout.StartYaw + 90f);
            return e;
        });
        Add(10, () =>
        {
            var e = Root<MissionFinal>("MissionFinal", out var m);
            // A tall lookout the dinosaur cannot reach into, the special rifle on its deck.
            var (top, _) = Lookout.Build(e.Node, FinalLookoutAt, FinalLookoutHeight);
            var rifle = Item(e, FireArmTemplates.SniperRiflePath, top + WorldLayout.StartRotation.Rotate(new Vec3(0f, 0.15f, 0.6f)), WorldLayout.StartYaw + 90f);
            m.LastSniper = rifle?.GetComponent<SniperRifle>();
            var trexTemplate = Resources.LoadTemplate(CreatureTemplates.PathOf(EnemyType.Trex));
            if (trexTemplate is not null)
            {
                var at = TrexPlace;
                var t = Orvik.Platform.Engine.Current!.Instantiate(trexTemplate, at, MathX.Euler(0f, WorldLayout.StartYaw + 180f, 0f));
                t.Node.SetParent(e.Node, true);
                m.trex = t.GetComponent<Trex>();
            }
            return e;
        });
    }

    /// <summary>Zombies the run-over mission puts on the open meadow ahead of its truck, before its spawner brings more.</summary>
    public const int RunOverHorde = 15;

    /// <summary>
    /// <paramref name="count"/> zombies in a column three abreast straight ahead of the truck, no wider than
    /// it, from 18 units ahead of the start to about 25, well short of the trees (none stands within 30 units
    /// of the start): once they see the hero they come down the column towards him, and the truck driven
    /// straight at them meets them at speed one after another, with room left to turn before the trees.
    /// </summary>
    static void Horde(Entity root, int count)
    {
        var template = Resources.LoadTemplate(CreatureTemplates.PathOf(EnemyType.Zombie));
        if (template is null) return;
        for (int i = 0; i < count; i++)
        {
            // A fixed column: the same meadow every run, as a level is laid out.
            int row = i / 3, col = i % 3;
            var at = Ahead(TruckRight + (col - 1) * 0.8f, 18f + row * 1.6f);
            var z = Orvik.Platform.Engine.Current!.Instantiate(template, at, MathX.Euler(0f, WorldLayout.StartYaw + 180f, 0f));
            z.Node.SetParent(root.Node, true);
        }
    }

    /// <summary>How far right of the start the run-over mission's truck stands.</summary>
    const float TruckRight = 4f;

    /// <summary>Rifles on the zombie-sniping lookout.</summary>
    public const int SnipeRifles = 6;
    /// <summary>The final mission's lookout: its deck is higher than the dinosaur's reach.</summary>
    public const float FinalLookoutHeight = 15f, FinalLookoutAhead = 50f;

    /// <summary>The ground under the middle of the zombie-sniping lookout's deck (left of the start).</summary>
    public static Vec3 SnipeLookoutAt => Ahead(-6f, 4f);

    /// <summary>The ground under the middle of the final mission's tall lookout (ahead of the start).</summary>
    public static Vec3 FinalLookoutAt => Ahead(0f, FinalLookoutAhead);

    /// <summary>
    /// Where the dinosaur starts: on the island's far (east) coast, where its way to the tall lookout is the
    /// longest the island has (about 280 units, 14 seconds at its speed). From nearer it would reach the hero
    /// before he is up the lookout's ramp (about 12 seconds from the start).
    /// </summary>
    public static Vec3 TrexPlace => Ahead(160f, -160f);

    /// <summary>A point on the ground <paramref name="right"/> to the side of and <paramref name="ahead"/> in front of the start.</summary>
    public static Vec3 Ahead(float right, float ahead)
    {
        var p = WorldLayout.StartPosition + WorldLayout.StartRotation.Rotate(new Vec3(right, 0f, ahead));
        return WorldLayout.Ground(p.X, p.Z);
    }

    /// <summary>The <paramref name="n"/> rock tops nearest <paramref name="from"/>, nearest first.</summary>
    public static List<Vec3> NearestRockTops(Vec3 from, int n)
    {
        var list = new List<Vec3>(WorldLayout.RockTops);
        list.Sort((a, b) => Vec3.DistanceSquared(a, from).CompareTo(Vec3.DistanceSquared(b, from)));
        if (list.Count > n) list.RemoveRange(n, list.Count - n);
        return list;
    }

    static Entity Escape<T>(string name) where T : RunAwayMission, new()
    {
        var e = Root<T>(name, out var m);
        var scooter = VehicleTemplates.BuildScooter();
        // Where the hero stands, facing his way: he starts seated on it.
        Vehicle(e, scooter, Ahead(0f, 0f));
        m.sc = scooter;
        return e;
    }

    static void Vehicle(Entity root, Entity vehicle, Vec3 at)
    {
        vehicle.Node.SetParent(root.Node, false);
        vehicle.Node.SetPositionAndRotation(at + new Vec3(0f, 0.05f, 0f), WorldLayout.StartRotation);
    }

    static Entity? Item(Entity root, string path, Vec3 at, float yaw)
    {
        var template = Resources.LoadTemplate(path);
        if (template is null) return null;
        var item = Orvik.Platform.Engine.Current!.Instantiate(template, at, MathX.Euler(0f, yaw, 0f));
        item.Node.SetParent(root.Node, true);
        return item;
    }

    static void Add(int number, Func<Entity> build)
    {
        if (MissionSetting.PathOf(number) is { } path) Resources.RegisterTemplate(path, build);
    }

    static Entity Root<T>(string name, out T mission) where T : Mission, new()
    {
        var e = new Entity(name);
        mission = e.AddComponent<T>();
        return e;
    }
}

/// <summary>
/// A wooden lookout for the sniping: a deck on four posts, with a railing and a ramp the hero walks up.
/// Solid where it is drawn.
/// </summary>
public static class Lookout
{
    public const float Height = 5f, Deck = 4f, Slope = 18f;
    static readonly Rgba Wood = new(0.55f, 0.36f, 0.2f), DarkWood = new(0.36f, 0.22f, 0.12f);

    /// <summary>Builds the lookout with its deck centre above <paramref name="at"/>, the ramp running back towards the start; returns the deck's top and the foot of the ramp.</summary>
    public static (Vec3 top, Vec3 foot) Build(Node parent, Vec3 at, float height)
    {
        float Height = height;
        float RampLength = (height - 0.3f) / MathF.Sin(Slope * MathX.Deg2Rad);
        // On the default layer: the hero stands on it and the camera keeps clear of it, while a shot from the
        // deck passes between the planks (a rifle aimed steeply down at what stands below still hits).
        var root = new Entity("Lookout", parent) { Layer = Layers.Default };
        root.Node.Position = at;
        root.Node.Rotation = WorldLayout.StartRotation;
        var wood = Material.Lit(Wood);
        var dark = Material.Lit(DarkWood);
        Part(root, "Deck", new Vec3(0f, Height - 0.15f, 0f), new Vec3(Deck, 0.3f, Deck), Quat.Identity, wood, solid: true);
        float h = Deck * 0.5f - 0.15f;
        foreach (var (x, z) in new[] { (-h, -h), (h, -h), (-h, h), (h, h) })
            Part(root, "Post", new Vec3(x, Height * 0.5f - 0.6f, z), new Vec3(0.3f, Height + 0.6f, 0.3f), Quat.Identity, dark, solid: true);
        // A railing on three sides; the ramp comes up on the fourth (towards the start).
        Part(root, "Rail", new Vec3(0f, Height + 0.5f, h), new Vec3(Deck, 0.12f, 0.12f), Quat.Identity, dark, solid: false);
        Part(root, "Rail", new Vec3(-h, Height + 0.5f, 0f), new Vec3(0.12f, 0.12f, Deck), Quat.Identity, dark, solid: false);
        Part(root, "Rail", new Vec3(h, Height + 0.5f, 0f), new Vec3(0.12f, 0.12f, Deck), Quat.Identity, dark, solid: false);
        // The ramp: from the deck's back edge down to the ground behind it.
        float angle = MathF.Asin((Height - 0.3f) / RampLength) * MathX.Rad2Deg;
        float run = MathF.Sqrt(RampLength * RampLength - (Height - 0.3f) * (Height - 0.3f));
        var mid = new Vec3(0f, (Height - 0.3f) * 0.5f, -Deck * 0.5f - run * 0.5f);
        Part(root, "Ramp", mid, new Vec3(1.8f, 0.2f, RampLength), MathX.Euler(-angle, 0f, 0f), wood, solid: true);
        var top = root.Node.TransformPoint(new Vec3(0f, Height, 0f));
        return (top, Foot(at, height));
    }

    /// <summary>The ground just off the foot of the ramp of a lookout built at <paramref name="at"/> with its deck <paramref name="height"/> up.</summary>
    public static Vec3 Foot(Vec3 at, float height)
    {
        float rampLength = (height - 0.3f) / MathF.Sin(Slope * MathX.Deg2Rad);
        float run = MathF.Sqrt(rampLength * rampLength - (height - 0.3f) * (height - 0.3f));
        return at + WorldLayout.StartRotation.Rotate(new Vec3(0f, 0f, -Deck * 0.5f - run - 0.5f));
    }

    static void Part(Entity root, string name, Vec3 at, Vec3 size, Quat rot, Material material, bool solid)
    {
        var e = new Entity(name, root.Node) { Layer = Layers.Default };
        e.Node.LocalPosition = at;
        e.Node.LocalRotation = rot;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = FigureMeshes.Box(size);
        r.Material = material;
        if (solid) e.AddComponent<BoxCollider>().Size = size;
    }
}
