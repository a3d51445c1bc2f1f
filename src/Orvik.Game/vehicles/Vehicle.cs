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

    /// <summary>Whether the hero rides this vehicle now.</summary>
    protected bool Ridden
    {
        get
        {
            var hero = OrvikController.Ins;
            return Exists(hero) && hero!.currentVehicle == this;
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
        if (Initialized && !Ridden && Exists(carController)) carController!.Move(0f, 0f, 0f, 1f);
    }
}

/// <summary>
/// The truck: a parked one holds its handbrake, and at speed it runs over the creatures it hits, keeping its
/// own speed through a kill. Its open load bed is the load space (<see cref="Vehicle.LetGoPos"/> lies in it).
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
        if (Initialized && !Ridden && Exists(carController)) carController!.Move(0f, 0f, 1f, 1f);
    }

    public override void PhysicsUpdate()
    {
        if (Exists(rigid)) beforV = rigid!.Velocity;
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
        var e = hc!.e;
        if (!Exists(e) || e!.Dead || IsDinosaur(e)) return;
        var f = Node.Forward;
        var v = new Vec3(f.X, f.Y + 1f, f.Z) * m;
        e.Node.Position += MathX.Up;
        if (hc.RunOver(v) && Exists(rigid)) rigid!.Velocity = beforV;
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
