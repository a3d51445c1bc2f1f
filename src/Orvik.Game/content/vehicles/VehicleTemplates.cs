/*
 * Builds the three rideable vehicles as entity trees and sets one of each down for free play.
 * Register binds each path to its builder, and PlaceVehicles later loads the templates through
 * those same paths, so a vehicle that is not registered by then is skipped. Each builder starts
 * with Root, which makes the entity, its vehicle component and its body. It then adds colliders,
 * model, drive and wheels, and finally the marker points, the seated hero and the engine sound.
 * Level sets the height of each wheel, and the meshes are kept in static fields that all builds
 * share.
 */
using Orvik.Game.Content.World;
using Orvik.Game.Foundation;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.Game.Content.Vehicles;

using Vehicles = Orvik.Game.Hero.Vehicles;

/// <summary>
/// The templates of the three vehicles ("Vehicles/Scoorer", "Vehicles/Truck", "Vehicles/AirPlane") and their
/// places in free play: the scooter and the truck beside the start, the aeroplane at the head of a flat strip.
/// Each vehicle is one body on the "Vehicle" layer with box colliders, its drive with ray-cast wheels, the
/// drawn model, turning wheels, an engine loop, the camera point, the label point and the seated hero.
/// </summary>
public static class VehicleTemplates
{
    public const string ScoorerPath = "Vehicles/Scoorer";
    public const string TruckPath = "Vehicles/Truck";
    public const string AirPlanePath = "Vehicles/AirPlane";

    /// <summary>Names of the child nodes the vehicles' fields point at.</summary>
    public const string CameraPosName = "CameraPos", LetGoPosName = "LetGoPos", RidingName = "RidingOrvik",
        LoadSpaceName = "LoadSpace", TakePosName = "TakePos", ModelName = "Model", PropellerName = "Propeller";

    /// <summary>
    /// Filled by the first build that needs them and reused afterwards, so changing one of these
    /// meshes in place would show on each vehicle already using it.
    /// </summary>
    static Mesh? scooterMesh, truckMesh, planeMesh, propMesh, scooterWheel, truckWheel, planeWheel, noseWheel;

    internal static void Register()
    {
        // A lambda rather than the bare method name, because BuildScooter has an optional
        // parameter and would not convert to a delegate without parameters.
        Resources.RegisterTemplate(ScoorerPath, () => BuildScooter());
        Resources.RegisterTemplate(TruckPath, () => BuildTruck());
        Resources.RegisterTemplate(AirPlanePath, () => BuildAirPlane());
    }

    // ---------------------------------------------------------------- the scooter

    /// <summary>The scooter. <paramref name="withRider"/> false leaves out the hero's seated figure (a creature's scooter).</summary>
    public static Entity BuildScooter(bool withRider = true)
    {
        var root = Root<Scoorer>("Scoorer", mass: 140f, out var body, out var vehicle);
        body.CenterOfMass = new Vec3(0f, 0.32f, -0.05f);
        AddBox(root, new Vec3(0f, 0.6f, -0.2f), new Vec3(0.46f, 0.6f, 1.2f));
        AddBox(root, new Vec3(0f, 0.85f, 0.55f), new Vec3(0.6f, 0.5f, 0.25f));
        // The mesh is made only if the field is still null; the renderer and material are new for
        // each vehicle.
        Model(root, scooterMesh ??= VehicleModels.Scooter());

        var drive = root.AddComponent<WheeledDrive>();
        drive.TopSpeed = 15f;
        drive.EngineAcceleration = 5f;
        drive.LeanIntoTurns = 12f;
        drive.BrakeDeceleration = 10f;
        // Backing out of a tree or a rock gets going at once.
        drive.ReverseAcceleration = 8f;
        drive.MaxSteerAngle = 30f;
        drive.SteerAtTopSpeed = 0.35f;
        drive.AntiRoll = 20f;
        drive.UprightStiffness = 30f;
        drive.UprightDamping = 8f;
        drive.TyreForceHeight = 0.8f;
        // One radius serves both the drawn wheel and the rays; changing only one would make the
        // tyre float or sink.
        const float r = 0.24f;
        var wheel = scooterWheel ??= VehicleModels.Wheel(r, 0.12f);
        // Two rays a hand apart under each of the two wheels keep the narrow scooter standing.
        var front = WheelVisual(root, wheel, "FrontWheel");
        var rear = WheelVisual(root, wheel, "RearWheel");
        // The left ray of each pair carries the drawn wheel, with a shift that brings it to the
        // centre line: -0.14 + 0.14 = 0. The right ray gets no visual, so two wheels are drawn for
        // four rays.
        AddWheel(drive, new Vec3(-0.14f, 0f, 0.62f), r, steers: true, driven: false, front, new Vec3(0.14f, 0f, 0f));
        AddWheel(drive, new Vec3(0.14f, 0f, 0.62f), r, steers: true, driven: false, null, default);
        AddWheel(drive, new Vec3(-0.14f, 0f, -0.6f), r, steers: false, driven: true, rear, new Vec3(0.14f, 0f, 0f));
        AddWheel(drive, new Vec3(0.14f, 0f, -0.6f), r, steers: false, driven: true, null, default);

        Point(root, CameraPosName, new Vec3(0f, 0.2f, -0.6f));
        // Looks the point up by name, so it has to follow the Point call that creates it.
        vehicle.CameraPos = root.Node.Find(CameraPosName);
        vehicle.TakePos = Point(root, TakePosName, new Vec3(0f, 1.5f, 0f)).Node;
        // The figure is built switched off. Without a rider, RidingOrvik is not assigned here,
        // which leaves the seat free for the gorilla that GorillaScooterTemplate puts on it.
        if (withRider) vehicle.RidingOrvik = RidingFigures.Scooter(root.Node);
        // The top speed is passed as a plain number, so it must be set on the drive before this
        // call; changing the drive's TopSpeed later does not reach the sound.
        Engine(root, VehicleSounds.Scooter, drive.TopSpeed, 0.8f, 2.0f, null);
        return root;
    }

    // ---------------------------------------------------------------- the truck

    public static Entity BuildTruck()
    {
        var root = Root<Truck>("Truck", mass: 1800f, out var body, out var vehicle);
        body.CenterOfMass = new Vec3(0f, 0.75f, 0.3f);
        AddBox(root, new Vec3(0f, 0.75f, 0.05f), new Vec3(2.0f, 0.4f, 5.2f));       // chassis
        AddBox(root, new Vec3(0f, 1.55f, 1.6f), new Vec3(2.0f, 1.5f, 2.0f));        // cab
        // The bed is made of separate floor, side and tailgate boxes, with the cab box closing its
        // front. A single box would fill the space where cargo has to lie.
        AddBox(root, new Vec3(0f, 0.95f, -0.9f), new Vec3(2.0f, 0.16f, 3.2f));      // bed floor
        AddBox(root, new Vec3(-0.97f, 1.3f, -0.9f), new Vec3(0.08f, 0.56f, 3.2f));  // sides
        AddBox(root, new Vec3(0.97f, 1.3f, -0.9f), new Vec3(0.08f, 0.56f, 3.2f));
        AddBox(root, new Vec3(0f, 1.3f, -2.47f), new Vec3(2.0f, 0.56f, 0.08f));     // tailgate
        // The load space: what lies inside the bed (missions count bodies in it); it weighs and blocks nothing.
        var load = new Entity(LoadSpaceName, root.Node) { Layer = Layers.Vehicle };
        load.Node.LocalPosition = new Vec3(0f, 1.55f, -0.9f);
        var loadBox = load.AddComponent<BoxCollider>();
        // The width is the gap between the side boxes: their inner faces lie at 0.97 - 0.04 = 0.93
        // either way, giving 1.86. In height it runs from 1.0, just under the floor's top at 1.03,
        // to 2.1, so cargo piled above the sides still counts.
        loadBox.Size = new Vec3(1.86f, 1.1f, 3.05f);
        loadBox.IsTrigger = true;
        Model(root, truckMesh ??= VehicleModels.Truck());

        var drive = root.AddComponent<WheeledDrive>();
        drive.TopSpeed = 20f;
        drive.EngineAcceleration = 4.5f;
        drive.BrakeDeceleration = 9f;
        drive.ReverseTopSpeed = 6f;
        drive.ReverseAcceleration = 7f;
        drive.MaxSteerAngle = 34f;
        drive.SteerAtTopSpeed = 0.3f;
        drive.AntiRoll = 40f;
        drive.UprightStiffness = 6f;
        drive.UprightDamping = 3f;
        drive.TyreForceHeight = 0.55f;
        const float r = 0.45f;
        var wheel = truckWheel ??= VehicleModels.Wheel(r, 0.32f);
        // The front pair steers and the rear pair drives. Each ray has its own drawn wheel, so no
        // shift is needed, and the sign of x picks the L or R in its name.
        foreach (var (x, z, front) in new[] { (-0.85f, 1.65f, true), (0.85f, 1.65f, true), (-0.85f, -1.55f, false), (0.85f, -1.55f, false) })
        {
            var visual = WheelVisual(root, wheel, (front ? "Front" : "Rear") + (x < 0 ? "L" : "R"));
            AddWheel(drive, new Vec3(x, 0f, z), r, steers: front, driven: !front, visual, default, travel: 0.3f);
        }

        Point(root, CameraPosName, new Vec3(0f, 0.7f, -3.2f));
        vehicle.CameraPos = root.Node.Find(CameraPosName);
        vehicle.LetGoPos = Point(root, LetGoPosName, new Vec3(0f, 1.8f, -0.9f)).Node;
        vehicle.TakePos = Point(root, TakePosName, new Vec3(0f, 3.0f, 0.5f)).Node;
        vehicle.RidingOrvik = RidingFigures.Truck(root.Node);
        Engine(root, VehicleSounds.Truck, drive.TopSpeed, 0.6f, 1.6f, null);
        return root;
    }

    // ---------------------------------------------------------------- the aeroplane

    public static Entity BuildAirPlane()
    {
        var root = Root<AirPlane>("AirPlane", mass: 900f, out var body, out var vehicle);
        body.CenterOfMass = new Vec3(0f, 1.5f, 0.5f);
        // Replaces the 0.2 that Root has just set, so it must stay after the Root call.
        body.AngularDrag = 0.3f;
        AddBox(root, new Vec3(0f, 1.52f, 0.3f), new Vec3(1.05f, 0.95f, 5.0f));   // fuselage
        AddBox(root, new Vec3(0f, 1.65f, -2.4f), new Vec3(0.55f, 0.55f, 1.8f));  // tail boom
        AddBox(root, new Vec3(0f, 2.3f, 0.4f), new Vec3(9.0f, 0.14f, 1.5f));     // wing
        AddBox(root, new Vec3(0f, 1.75f, -3.15f), new Vec3(3.2f, 0.1f, 0.8f));   // tailplane
        AddBox(root, new Vec3(0f, 2.3f, -3.2f), new Vec3(0.1f, 1.1f, 0.9f));     // fin
        Model(root, planeMesh ??= VehicleModels.AirPlane());
        var prop = new Entity(PropellerName, root.Node) { Layer = Layers.Vehicle };
        // Just ahead of the cowling, whose front face is at 2.4 + 0.6 = 3.0. The blades reach 1.0
        // from the hub, which leaves 0.5 between their tips and the ground.
        prop.Node.LocalPosition = new Vec3(0f, 1.5f, 3.05f);
        var pr = prop.AddComponent<MeshRenderer>();
        pr.Mesh = propMesh ??= VehicleModels.Propeller();
        pr.Material = new Material { Name = "Propeller", Flat = true };

        var drive = root.AddComponent<FlightDrive>();
        var main = planeWheel ??= VehicleModels.Wheel(0.36f, 0.18f);
        var nose = noseWheel ??= VehicleModels.Wheel(0.28f, 0.14f);
        // Made without AddWheel, which takes a WheeledDrive and turns the hand brake on. The mount
        // height of 0 is only a start: Level works out the real one.
        var nw = new RayWheel(new Vec3(0f, 0f, 2.55f), 0.28f, steers: true, driven: false)
            { Visual = WheelVisual(root, nose, "NoseWheel").Node, Grip = 0.9f, HandBraked = false };
        drive.Wheels.Add(Level(nw, 0.3f, 0.25f));
        // The main wheels sit behind the centre of mass (z 0.5) and the nose wheel ahead of it, so
        // the plane rests on all three. By leverage the nose carries about 0.55 / 2.6, or 21
        // percent, of the weight.
        foreach (float x in new[] { -1.15f, 1.15f })
        {
            var w = new RayWheel(new Vec3(x, 0f, -0.05f), 0.36f, steers: false, driven: false)
                { Visual = WheelVisual(root, main, x < 0 ? "MainL" : "MainR").Node, Grip = 0.9f, HandBraked = false };
            drive.Wheels.Add(Level(w, 0.3f, 0.375f));
        }

        Point(root, CameraPosName, new Vec3(0f, 2.0f, -5.0f));
        vehicle.CameraPos = root.Node.Find(CameraPosName);
        vehicle.TakePos = Point(root, TakePosName, new Vec3(0f, 3.6f, 0f)).Node;
        vehicle.RidingOrvik = RidingFigures.AirPlane(root.Node);
        // The speed is given as a number here, where the other two pass their drive's TopSpeed.
        // The propeller's node goes along as well.
        Engine(root, VehicleSounds.Propeller, 45f, 0.7f, 1.7f, prop.Node);
        return root;
    }

    // ---------------------------------------------------------------- parts

    static Entity Root<T>(string name, float mass, out Body body, out T vehicle) where T : Vehicle, new()
    {
        // The layer, drag and friction are common starting values that a builder may override
        // afterwards. The body is also linked to the vehicle here, so builders need not do it.
        var root = new Entity(name) { Layer = Layers.Vehicle };
        vehicle = root.AddComponent<T>();
        body = root.AddComponent<Body>();
        body.Mass = mass;
        body.Friction = 0.4f;
        body.AngularDrag = 0.2f;
        body.Drag = 0.02f;
        vehicle.rigid = body;
        return root;
    }

    /// <summary>
    /// Puts each box on a child node of its own, so the offset is the node's position in the
    /// vehicle's frame. The size is the full extent, not half of it: the 9.0 wing box matches the
    /// 9.0 wing drawn.
    /// </summary>
    static void AddBox(Entity root, Vec3 center, Vec3 size)
    {
        var e = new Entity("Collider", root.Node) { Layer = Layers.Vehicle };
        e.Node.LocalPosition = center;
        e.AddComponent<BoxCollider>().Size = size;
    }

    static void Model(Entity root, Mesh mesh)
    {
        var model = new Entity(ModelName, root.Node) { Layer = Layers.Vehicle };
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Takes the root's name as it is now; renaming the root later, as the gorilla's template
        // does, leaves the material's name alone.
        r.Material = new Material { Name = root.Name, Flat = true };
        model.AddComponent<VisibleRendrerProxy>();
    }

    /// <summary>
    /// Sets no position: the caller hands the node to a RayWheel as its Visual.
    /// </summary>
    static Entity WheelVisual(Entity root, Mesh mesh, string name)
    {
        var e = new Entity(name, root.Node) { Layer = Layers.Vehicle };
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material { Name = "Wheel", Flat = true };
        return e;
    }

    static Entity Point(Entity root, string name, Vec3 at)
    {
        var e = new Entity(name, root.Node);
        e.Node.LocalPosition = at;
        return e;
    }

    /// <summary>
    /// A wheel whose mount is raised so that, loaded with its share of the weight at rest, its tyre touches
    /// the ground at the vehicle's origin height.
    /// </summary>
    static void AddWheel(WheeledDrive drive, Vec3 at, float radius, bool steers, bool driven, Entity? visual, Vec3 shift, float travel = 0.25f)
    {
        // A null visual stays null here, which is how the scooter's second rays go undrawn.
        var w = new RayWheel(at, radius, steers, driven) { Visual = visual?.Node, VisualShift = shift, HandBraked = true };
        drive.Wheels.Add(Level(w, travel, radius));
    }

    /// <summary>
    /// Mounts the wheel so that the settled spring puts the tyre's bottom at height 0. The spring
    /// is taken per unit of mass, so gravity compresses it by 9.81 / Spring, capped at 80 percent
    /// of the travel. With a Spring of 60, travel 0.3 and radius 0.45, rest is 0.1635 and the mount
    /// is 0.5865. Spring must be set before this call, because the mount is not worked out again.
    /// </summary>
    static RayWheel Level(RayWheel w, float travel, float radius)
    {
        w.Travel = travel;
        w.Radius = radius;
        float rest = MathF.Min(9.81f / w.Spring, travel * 0.8f);
        w.Mount = new Vec3(w.Mount.X, radius + travel - rest, w.Mount.Z);
        return w;
    }

    /// <summary>
    /// The idle and top values are pitches for the sound, not speeds. A vehicle with no propeller
    /// passes null.
    /// </summary>
    static void Engine(Entity root, AudioClip clip, float topSpeed, float idle, float top, Node? propeller)
    {
        var audio = root.AddComponent<AudioSource>();
        audio.Clip = clip;
        audio.Loop = true;
        audio.SpatialBlend = 1f;
        audio.MinDistance = 3f;
        audio.MaxDistance = 60f;
        var sound = root.AddComponent<EngineSound>();
        sound.source = audio;
        sound.TopSpeed = topSpeed;
        sound.IdlePitch = idle;
        sound.TopPitch = top;
        sound.propeller = propeller;
    }

    // ---------------------------------------------------------------- free play

    /// <summary>Where the free-play vehicles stand, worked out from the island (the same every run).</summary>
    public static (Vec3 pos, float yaw) ScooterPlace => Beside(-5.5f, 1.5f, 0f);
    public static (Vec3 pos, float yaw) TruckPlace => Beside(-10.5f, -1.5f, 0f);
    /// <summary>
    /// The first read searches the whole island for a strip; later reads return the stored result.
    /// </summary>
    public static (Vec3 pos, float yaw) AirPlanePlace => Airstrip.Start;

    /// <summary>
    /// Offsets are in the frame of the start heading, so a negative right means left of the start.
    /// Only x and z of the result are used, since Ground supplies the height. The turn changes the
    /// facing, not the position.
    /// </summary>
    static (Vec3, float) Beside(float right, float ahead, float turn)
    {
        float yaw = WorldLayout.StartYaw;
        var rot = MathX.Euler(0f, yaw, 0f);
        var p = WorldLayout.StartPosition + rot.Rotate(new Vec3(right, 0f, ahead));
        return (WorldLayout.Ground(p.X, p.Z), yaw + turn);
    }

    internal static void PlaceVehicles(Scene scene)
    {
        // Written in full because the Engine method of this class hides the platform type's short
        // name.
        var engine = Orvik.Platform.Engine.Current;
        if (engine is null || WorldPopulation.ForMission) return;
        Vehicles? group = null;
        foreach (var root in scene.Roots)
            if (root.GetComponent<Vehicles>() is { } v) { group = v; break; }
        // Reuses the first root that carries the Vehicles component, or makes one. Existing
        // vehicles are not looked for, so each call adds another set.
        var parent = group is not null ? group.Node : new Entity("Vehicles").AddComponent<Vehicles>().Node;
        Place(engine, ScoorerPath, ScooterPlace, parent);
        Place(engine, TruckPath, TruckPlace, parent);
        Place(engine, AirPlanePath, AirPlanePlace, parent);
    }

    static void Place(Orvik.Platform.Engine engine, string path, (Vec3 pos, float yaw) place, Node parent)
    {
        var template = Resources.LoadTemplate(path);
        if (template is null) return;
        // Starts 0.05 above the ground so that the wheels settle onto it. Only the yaw is applied,
        // so the vehicle starts level even on a slope.
        engine.Instantiate(template, place.pos + new Vec3(0f, 0.05f, 0f), MathX.Euler(0f, place.yaw, 0f), parent);
    }
}
