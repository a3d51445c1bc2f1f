using Orvik.Platform;

namespace Orvik.Game.Content.Vehicles;

/// <summary>
/// Low-poly bodies of the three vehicles, each in its own frame: +Z forward, origin on the ground midway
/// between the axles. Wheels and the propeller are separate meshes (they turn).
/// </summary>
public static class VehicleModels
{
    static Rgba C(int r, int g, int b) => Rgba.FromBytes((byte)r, (byte)g, (byte)b);

    static readonly Rgba ScooterRed = C(214, 58, 44);
    static readonly Rgba ScooterCream = C(238, 226, 196);
    static readonly Rgba Black = C(30, 30, 34);
    static readonly Rgba Chrome = C(196, 200, 208);
    static readonly Rgba Lamp = C(255, 244, 190);
    static readonly Rgba TailLamp = C(200, 30, 30);
    static readonly Rgba SeatBrown = C(70, 44, 30);
    static readonly Rgba TruckYellow = C(236, 178, 34);
    static readonly Rgba TruckDark = C(60, 62, 68);
    static readonly Rgba BedWood = C(150, 108, 66);
    static readonly Rgba BedWoodDark = C(112, 78, 46);
    static readonly Rgba Glass = C(70, 100, 128);
    static readonly Rgba Tyre = C(36, 36, 38);
    static readonly Rgba Hub = C(170, 172, 178);
    static readonly Rgba PlaneWhite = C(236, 238, 240);
    static readonly Rgba PlaneBlue = C(34, 86, 178);
    static readonly Rgba PlaneOrange = C(238, 116, 36);
    static readonly Rgba PropWood = C(120, 82, 48);

    /// <summary>The scooter: a red step-through with a cream leg shield, a round lamp, a brown seat.</summary>
    public static Mesh Scooter()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vec3(0f, 0.3f, -0.05f), new Vec3(0.36f, 0.1f, 0.95f), Black);                 // floorboard
        b.AddBox(new Vec3(0f, 0.55f, -0.45f), new Vec3(0.46f, 0.42f, 0.7f), ScooterRed);           // rear body over the engine
        b.AddBox(new Vec3(0f, 0.52f, -0.78f), new Vec3(0.4f, 0.3f, 0.18f), ScooterRed, MathX.Euler(-25f, 0f, 0f));
        b.AddBox(new Vec3(0f, 0.82f, -0.42f), new Vec3(0.34f, 0.12f, 0.62f), SeatBrown);           // seat
        b.AddBox(new Vec3(0f, 0.6f, 0.42f), new Vec3(0.42f, 0.66f, 0.1f), ScooterCream, MathX.Euler(-12f, 0f, 0f)); // leg shield
        b.AddBox(new Vec3(0f, 0.55f, 0.5f), new Vec3(0.2f, 0.7f, 0.12f), ScooterRed, MathX.Euler(-15f, 0f, 0f));   // steering column
        b.AddBox(new Vec3(0f, 0.3f, 0.6f), new Vec3(0.12f, 0.2f, 0.36f), ScooterRed);             // front fender
        b.AddBox(new Vec3(0f, 1.02f, 0.56f), new Vec3(0.66f, 0.05f, 0.06f), Chrome);               // handlebar
        b.AddBox(new Vec3(-0.33f, 1.02f, 0.56f), new Vec3(0.08f, 0.07f, 0.08f), Black);
        b.AddBox(new Vec3(0.33f, 1.02f, 0.56f), new Vec3(0.08f, 0.07f, 0.08f), Black);
        b.AddBox(new Vec3(0f, 1.0f, 0.62f), new Vec3(0.26f, 0.18f, 0.14f), ScooterCream);          // headset
        b.AddCylinder(new Vec3(0f, 1.0f, 0.7f), 0.08f, 0.05f, Lamp, MathX.Euler(90f, 0f, 0f), 10); // lamp
        b.AddBox(new Vec3(0f, 0.6f, -0.84f), new Vec3(0.16f, 0.06f, 0.04f), TailLamp);
        b.AddBox(new Vec3(-0.22f, 0.92f, 0.5f), new Vec3(0.02f, 0.16f, 0.02f), Chrome);            // mirrors
        b.AddBox(new Vec3(0.22f, 0.92f, 0.5f), new Vec3(0.02f, 0.16f, 0.02f), Chrome);
        return b.Build("Scooter");
    }

    /// <summary>
    /// The truck: a yellow cab with a roof on pillars (the driver shows), a dark chassis, and an open wooden
    /// load bed with low sides and a tailgate.
    /// </summary>
    public static Mesh Truck()
    {
        var b = new MeshBuilder();
        // Chassis and bumpers.
        b.AddBox(new Vec3(0f, 0.72f, 0.05f), new Vec3(1.9f, 0.3f, 5.0f), TruckDark);
        b.AddBox(new Vec3(0f, 0.62f, 2.62f), new Vec3(2.1f, 0.22f, 0.18f), Chrome);
        b.AddBox(new Vec3(0f, 0.62f, -2.52f), new Vec3(2.1f, 0.2f, 0.14f), TruckDark);
        // Cab: bonnet, lower body, dashboard, pillars and roof.
        b.AddBox(new Vec3(0f, 1.2f, 2.05f), new Vec3(2.0f, 0.7f, 1.0f), TruckYellow);
        b.AddBox(new Vec3(0f, 1.15f, 1.15f), new Vec3(2.0f, 0.6f, 0.9f), TruckYellow);
        b.AddBox(new Vec3(0f, 1.62f, 1.5f), new Vec3(1.9f, 0.2f, 0.2f), TruckDark);
        b.AddBox(new Vec3(0f, 1.58f, 1.56f), new Vec3(1.9f, 0.5f, 0.04f), Glass, MathX.Euler(-20f, 0f, 0f)); // windscreen's lower half
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            b.AddBox(new Vec3(x, 1.9f, 1.6f), new Vec3(0.08f, 0.8f, 0.08f), TruckYellow, MathX.Euler(-20f, 0f, 0f));
            b.AddBox(new Vec3(x, 1.9f, 0.75f), new Vec3(0.08f, 0.8f, 0.08f), TruckYellow);
        }
        b.AddBox(new Vec3(0f, 2.32f, 1.15f), new Vec3(2.0f, 0.08f, 1.05f), TruckYellow);
        b.AddBox(new Vec3(0f, 1.7f, 0.7f), new Vec3(2.0f, 1.3f, 0.08f), TruckYellow);            // cab's back wall
        b.AddBox(new Vec3(0f, 1.55f, 2.57f), new Vec3(1.4f, 0.35f, 0.06f), TruckDark);           // grille
        b.AddBox(new Vec3(-0.75f, 1.3f, 2.57f), new Vec3(0.28f, 0.18f, 0.06f), Lamp);
        b.AddBox(new Vec3(0.75f, 1.3f, 2.57f), new Vec3(0.28f, 0.18f, 0.06f), Lamp);
        // Seats in the cab.
        b.AddBox(new Vec3(-0.45f, 1.3f, 0.95f), new Vec3(0.6f, 0.18f, 0.5f), Black);
        b.AddBox(new Vec3(0.45f, 1.3f, 0.95f), new Vec3(0.6f, 0.18f, 0.5f), Black);
        b.AddBox(new Vec3(0f, 1.62f, 2.0f), new Vec3(0.34f, 0.34f, 0.05f), Black, MathX.Euler(-50f, 0f, 0f)); // wheel
        // The load bed: floor, sides, front wall and tailgate.
        b.AddBox(new Vec3(0f, 0.95f, -0.9f), new Vec3(2.0f, 0.16f, 3.2f), BedWood);
        for (int i = 0; i < 4; i++)
            b.AddBox(new Vec3(0f, 1.035f, -2.3f + i * 0.95f), new Vec3(2.0f, 0.02f, 0.08f), BedWoodDark);
        b.AddBox(new Vec3(-0.97f, 1.3f, -0.9f), new Vec3(0.07f, 0.55f, 3.2f), BedWood);
        b.AddBox(new Vec3(0.97f, 1.3f, -0.9f), new Vec3(0.07f, 0.55f, 3.2f), BedWood);
        b.AddBox(new Vec3(0f, 1.3f, -2.47f), new Vec3(2.0f, 0.55f, 0.07f), BedWoodDark);
        b.AddBox(new Vec3(-0.97f, 1.58f, -0.9f), new Vec3(0.1f, 0.05f, 3.22f), TruckDark);
        b.AddBox(new Vec3(0.97f, 1.58f, -0.9f), new Vec3(0.1f, 0.05f, 3.22f), TruckDark);
        b.AddBox(new Vec3(-0.8f, 1.0f, -2.52f), new Vec3(0.22f, 0.12f, 0.04f), TailLamp);
        b.AddBox(new Vec3(0.8f, 1.0f, -2.52f), new Vec3(0.22f, 0.12f, 0.04f), TailLamp);
        // Mudguards over the wheels.
        foreach (float z in new[] { 1.65f, -1.55f })
            foreach (float x in new[] { -0.98f, 0.98f })
                b.AddBox(new Vec3(x, 1.02f, z), new Vec3(0.3f, 0.06f, 1.05f), TruckDark);
        return b.Build("Truck");
    }

    /// <summary>
    /// The aeroplane: a white high-wing monoplane with blue trim and orange wing tips, an open cockpit,
    /// a tailplane and fin, and fixed wheels on struts.
    /// </summary>
    public static Mesh AirPlane()
    {
        var b = new MeshBuilder();
        // Fuselage: tapering boxes from the engine cowling back to the tail.
        b.AddBox(new Vec3(0f, 1.5f, 2.4f), new Vec3(1.0f, 0.95f, 1.2f), PlaneBlue);               // cowling
        b.AddBox(new Vec3(0f, 1.5f, 1.1f), new Vec3(1.1f, 1.05f, 1.5f), PlaneWhite);
        b.AddBox(new Vec3(0f, 1.55f, -0.6f), new Vec3(0.95f, 0.9f, 2.0f), PlaneWhite);
        b.AddBox(new Vec3(0f, 1.65f, -2.4f), new Vec3(0.55f, 0.55f, 1.8f), PlaneWhite);
        b.AddBox(new Vec3(0f, 1.25f, -0.6f), new Vec3(0.97f, 0.12f, 2.0f), PlaneBlue);           // trim stripe
        b.AddBox(new Vec3(0f, 2.06f, 0.55f), new Vec3(0.8f, 0.22f, 0.06f), Glass, MathX.Euler(-30f, 0f, 0f)); // windscreen
        b.AddBox(new Vec3(0f, 2.0f, 0.2f), new Vec3(0.72f, 0.04f, 0.7f), Black);                 // cockpit opening
        // Wing on top, struts down to the fuselage.
        b.AddBox(new Vec3(0f, 2.3f, 0.4f), new Vec3(9.0f, 0.14f, 1.5f), PlaneWhite);
        b.AddBox(new Vec3(-4.3f, 2.3f, 0.4f), new Vec3(0.45f, 0.16f, 1.52f), PlaneOrange);
        b.AddBox(new Vec3(4.3f, 2.3f, 0.4f), new Vec3(0.45f, 0.16f, 1.52f), PlaneOrange);
        b.AddBox(new Vec3(-1.6f, 1.8f, 0.4f), new Vec3(0.06f, 0.9f, 0.06f), Chrome, MathX.Euler(0f, 0f, -55f));
        b.AddBox(new Vec3(1.6f, 1.8f, 0.4f), new Vec3(0.06f, 0.9f, 0.06f), Chrome, MathX.Euler(0f, 0f, 55f));
        // Tailplane and fin.
        b.AddBox(new Vec3(0f, 1.75f, -3.15f), new Vec3(3.2f, 0.08f, 0.8f), PlaneWhite);
        b.AddBox(new Vec3(0f, 2.3f, -3.2f), new Vec3(0.08f, 1.1f, 0.9f), PlaneBlue);
        b.AddBox(new Vec3(0f, 2.8f, -3.35f), new Vec3(0.1f, 0.2f, 0.5f), PlaneOrange);
        // Undercarriage struts.
        b.AddBox(new Vec3(-0.75f, 0.75f, 0.0f), new Vec3(0.08f, 0.9f, 0.08f), Chrome, MathX.Euler(0f, 0f, -30f));
        b.AddBox(new Vec3(0.75f, 0.75f, 0.0f), new Vec3(0.08f, 0.9f, 0.08f), Chrome, MathX.Euler(0f, 0f, 30f));
        b.AddBox(new Vec3(0f, 0.75f, 2.5f), new Vec3(0.08f, 0.85f, 0.08f), Chrome);
        b.AddCone(new Vec3(0f, 1.5f, 3.1f), 0.2f, 0.3f, Chrome, MathX.Euler(90f, 0f, 0f), 10);     // spinner
        return b.Build("AirPlane");
    }

    /// <summary>A two-bladed wooden propeller turning about +Z.</summary>
    public static Mesh Propeller()
    {
        var b = new MeshBuilder();
        b.AddBox(Vec3.Zero, new Vec3(2.0f, 0.16f, 0.05f), PropWood);
        b.AddBox(new Vec3(0.92f, 0f, 0f), new Vec3(0.16f, 0.17f, 0.06f), PlaneOrange);
        b.AddBox(new Vec3(-0.92f, 0f, 0f), new Vec3(0.16f, 0.17f, 0.06f), PlaneOrange);
        return b.Build("Propeller");
    }

    /// <summary>A wheel on the X axis: tyre, hub and a spoke bar so its turning shows.</summary>
    public static Mesh Wheel(float radius, float width)
    {
        var b = new MeshBuilder();
        var axle = MathX.Euler(0f, 0f, 90f);
        b.AddCylinder(Vec3.Zero, radius, width, Tyre, axle, 14);
        b.AddCylinder(Vec3.Zero, radius * 0.55f, width * 1.08f, Hub, axle, 10);
        b.AddBox(Vec3.Zero, new Vec3(width * 1.16f, radius * 1.0f, radius * 0.16f), TruckDark);
        return b.Build("Wheel");
    }
}
