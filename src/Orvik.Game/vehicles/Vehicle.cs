using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Vehicles;

/// <summary>
/// Base of the rideable vehicles. Tapping a vehicle's label seats the hero (the hero controller does the
/// riding); the vehicle itself names itself, finds its drive, and holds itself still while nobody rides it.
/// </summary>
public class Vehicle : Thing
{
    /// <summary>The cargo point: while the hero rides, an item whose label he taps is put here. May be absent.</summary>
    public Node? LetGoPos;
    /// <summary>The hero's seated figure, shown only while he rides. May be absent.</summary>
    public Entity? RidingOrvik;
    public WheeledDrive? carController;
    public FlightDrive? airController;
    /// <summary>The node the camera rig follows while the hero rides.</summary>
    public Node? CameraPos;
    public Body? rigid;

    public override void Initialize() => base.Initialize();

    public override void TapTakeImg() { }

    Vec3 outlineMin, outlineMax;
    bool outlineKnown;

    /// <summary>
    /// How far <paramref name="p"/> lies from the vehicle's outline along the ground: from the box its solid
    /// colliders fill, in the vehicle's own frame (0 over or inside it).
    /// </summary>
    public float FlatDistanceTo(Vec3 p)
    {
        if (!outlineKnown) FindOutline();
        var local = Node.InverseTransformPoint(p);
        float dx = MathF.Max(MathF.Max(outlineMin.X - local.X, local.X - outlineMax.X), 0f);
        float dz = MathF.Max(MathF.Max(outlineMin.Z - local.Z, local.Z - outlineMax.Z), 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Height above a vehicle's base that a rider sitting on it reaches (the top of his head).</summary>
    public const float RiderTop = 1.8f;

    /// <summary>
    /// Whether <paramref name="p"/> lies over the vehicle's ground plan (widened by <paramref name="margin"/>)
    /// lower than <paramref name="above"/> over the room it and its rider fill: the box of its solid colliders,
    /// raised to the rider's head where he sits out in the open. A view from there would look into the vehicle,
    /// the rider's back or a load bed.
    /// </summary>
    public bool OverPlan(Vec3 p, float margin, float above)
    {
        if (!outlineKnown) FindOutline();
        var local = Node.InverseTransformPoint(p);
        return local.X > outlineMin.X - margin && local.X < outlineMax.X + margin
            && local.Z > outlineMin.Z - margin && local.Z < outlineMax.Z + margin
            && local.Y > outlineMin.Y - margin && local.Y < RoomTop + above;
    }

    /// <summary>The point <paramref name="above"/> over that room's top, over its middle or <paramref name="ahead"/> forward of it.</summary>
    public Vec3 OverTop(float above, float ahead = 0f)
    {
        if (!outlineKnown) FindOutline();
        var middle = 0.5f * (outlineMin + outlineMax);
        return Node.TransformPoint(new Vec3(middle.X, RoomTop + above, middle.Z + ahead));
    }

    /// <summary>The top of the room the vehicle and its rider fill, in its own frame.</summary>
    float RoomTop => Exists(RidingOrvik) ? MathF.Max(outlineMax.Y, RiderTop) : outlineMax.Y;

    void FindOutline()
    {
        outlineKnown = true;
        outlineMin = outlineMax = Vec3.Zero;
        bool any = false;
        foreach (var box in GetComponentsInChildren<BoxCollider>())
        {
            if (box.IsTrigger) continue;
            var c = Node.InverseTransformPoint(box.Node.Position) + box.Center;
            var half = box.Size * 0.5f;
            outlineMin = any ? Vec3.Min(outlineMin, c - half) : c - half;
            outlineMax = any ? Vec3.Max(outlineMax, c + half) : c + half;
            any = true;
        }
    }

    /// <summary>Seconds of travel ahead in which a creature in the way is pushed aside.</summary>
    public const float ShoveLook = 0.15f;

    /// <summary>
    /// A wheeled vehicle moving slower than <paramref name="runOverSpeed"/> pushes the creatures in its way
    /// aside, out past its flank, as a heavy machine would, instead of stopping dead against them (their
    /// bodies are moved by their own legs and would not give way). Called every physics step, before it.
    /// </summary>
    protected void ShoveCreatures(float runOverSpeed)
    {
        if (!Exists(rigid) || !Exists(carController)) return;
        var manager = EnemyManager.Ins;
        if (!Exists(manager)) return;
        var forward = Node.Forward;
        float along = Vec3.Dot(rigid!.Velocity, forward);
        float speed = MathF.Abs(along);
        if (speed < 0.3f || speed >= runOverSpeed) return;
        if (!outlineKnown) FindOutline();
        float look = speed * ShoveLook + 0.1f;
        var size = outlineMax - outlineMin;
        float reach = 0.5f * MathF.Sqrt(size.X * size.X + size.Z * size.Z) + look + 3f;
        var right = Node.Right;
        right.Y = 0f;
        if (right.LengthSquared() < 1e-6f) return;
        right = Vec3.Normalize(right);
        float middle = 0.5f * (outlineMin.X + outlineMax.X);
        float rate = (3f + 2f * speed) * GameTime.FixedStep;
        foreach (var e in manager!.enemys)
        {
            if (!Exists(e) || e.Dead || e.enemyType is EnemyType.Trex or EnemyType.GorillaScooter or EnemyType.GorillaOnWall) continue;
            var to = e.Node.Position - Node.Position;
            if (to.X * to.X + to.Z * to.Z > reach * reach) continue;
            float r = Exists(e.nma) ? e.nma!.Radius : 0.4f;
            var local = Node.InverseTransformPoint(e.Node.Position);
            if (local.Y < outlineMin.Y - 1.5f || local.Y > outlineMax.Y + 0.5f) continue;
            if (local.X < outlineMin.X - r || local.X > outlineMax.X + r) continue;
            float back = outlineMin.Z - r - (along < 0f ? look : 0f), front = outlineMax.Z + r + (along > 0f ? look : 0f);
            if (local.Z < back || local.Z > front) continue;
            float side = local.X >= middle ? 1f : -1f;
            float clear = side > 0f ? outlineMax.X + r + 0.05f : outlineMin.X - r - 0.05f;
            float step = MathF.Min(MathF.Abs(clear - local.X), rate);
            e.Shove(right * (side * step));
        }
    }

    /// <summary>Whether the hero rides this vehicle now.</summary>
    protected bool Ridden
    {
        get
        {
            var hero = OrvikController.Ins;
            return Exists(hero) && hero.currentVehicle == this;
        }
    }
}

/// <summary>The scooter: a parked one holds its handbrake.</summary>
public class Scoorer : Vehicle
{
    public override void Setup()
    {
        carController = GetComponent<WheeledDrive>();
        OriginName = "スクーター";
        Name = Lang.GetLang(OriginName);
        base.Initialize();
    }

    public override void TapTakeImg() => OrvikController.Ins?.SetVehicle(this);

    public override void FrameUpdate()
    {
        if (Initialized && !Ridden && Exists(carController)) carController.Move(0f, 0f, 0f, 1f);
    }

    /// <summary>A scooter runs nothing over: whatever stands in its way is pushed aside.</summary>
    public override void PhysicsUpdate() => ShoveCreatures(float.PositiveInfinity);
}

/// <summary>
/// The truck: a parked one holds its handbrake, and at speed it runs over the creatures it hits, keeping its
/// own speed through a kill and through the body it throws. Its open load bed is the load space (<see cref="Vehicle.LetGoPos"/> lies in it).
/// </summary>
public class Truck : Vehicle
{
    /// <summary>Impact speed from which a creature is run over.</summary>
    public const float RunOverSpeed = 7f;

    /// <summary>The truck's velocity as of its last physics step.</summary>
    public Vec3 beforV;

    public override void Setup()
    {
        carController = GetComponent<WheeledDrive>();
        OriginName = "トラック";
        Name = Lang.GetLang(OriginName);
        base.Initialize();
    }

    public override void TapTakeImg() => OrvikController.Ins?.SetVehicle(this);

    public override void FrameUpdate()
    {
        if (Initialized && !Ridden && Exists(carController)) carController.Move(0f, 0f, 1f, 1f);
    }

    public override void PhysicsUpdate()
    {
        if (Exists(rigid)) beforV = rigid!.Velocity;
        ShoveCreatures(RunOverSpeed);
    }

    public override void OnContact(Contact contact) => Collision(contact);

    /// <summary>
    /// Runs over the creature whose body part it struck at 7 or more: it throws it forward and up in
    /// proportion to the impact, lifts it a unit, and when the creature dies keeps its own velocity.
    /// The dinosaur and the dead are left alone.
    /// </summary>
    public override void Collision(Contact contact)
    {
        float m = contact.RelativeVelocity.Length();
        if (m < RunOverSpeed) return;
        var hc = contact.Other.GetComponent<HitCollider>();
        if (!Exists(hc)) return;
        var e = hc.e;
        if (!Exists(e) || e.Dead || IsDinosaur(e)) return;
        var f = Node.Forward;
        var v = new Vec3(f.X, f.Y + 1f, f.Z) * m;
        e.Node.Position += MathX.Up;
        if (hc.RunOver(v) && Exists(rigid))
        {
            rigid!.Velocity = beforV;
            PassThrough(e);
        }
    }

    readonly List<Body> thrown = new();

    /// <summary>
    /// The truck keeps its speed through the body it has run over: it no longer meets the limbs it has just
    /// thrown forward (hit again as they come down ahead of it, a row of them would stop it in the row). The
    /// body, once it is an item, meets it again.
    /// </summary>
    void PassThrough(Enemy e)
    {
        if (!Exists(e.Rag)) return;
        thrown.Clear();
        e.Rag!.GetComponentsInChildren(thrown, includeInactive: true);
        // The limbs only: the body as an item (on the ragdoll's own entity) is to lie on the load bed when taken.
        foreach (var b in thrown)
            if (Exists(b) && !ReferenceEquals(b.Entity, e.Rag)) Physics.IgnoreCollision(rigid!, b);
        thrown.Clear();
    }

    /// <summary>The dinosaur is never run over.</summary>
    static bool IsDinosaur(Enemy e) => e.GetComponent<Trex>() is not null;
}

/// <summary>The aeroplane: flown by its flight controller; nothing of its own per frame.</summary>
public class AirPlane : Vehicle
{
    /// <summary>The aeroplane's name, the same in every language.</summary>
    public const string DisplayName = "AirPlane";

    public override void Setup()
    {
        airController = GetComponent<FlightDrive>();
        Name = DisplayName;
        // The label writes its name from the origin name: left empty, it would read " (100.0%)".
        OriginName = Name;
        Initialize();
    }

    public override void TapTakeImg() => OrvikController.Ins?.SetVehicle(this);

    public override void FrameUpdate() { }
}
