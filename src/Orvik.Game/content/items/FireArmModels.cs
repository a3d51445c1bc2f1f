using System.Numerics;
using Orvik.Platform;

namespace Orvik.Game.Content.Items;

/// <summary>
/// Low-poly meshes of the firing items, the launchers' ammunition and the grenades. A gun lies with its barrel
/// along +Z and its grip hanging down (-Y) behind the trigger; <see cref="Points"/> tells where its palm, its
/// fore-grip and its muzzle are, in the model's own units.
/// </summary>
public static class FireArmModels
{
    static Rgba C(int r, int g, int b) => Rgba.FromBytes((byte)r, (byte)g, (byte)b);

    static readonly Rgba Steel = C(176, 180, 190);
    static readonly Rgba SteelDark = C(70, 72, 80);
    static readonly Rgba Blued = C(38, 40, 48);
    static readonly Rgba Black = C(26, 26, 30);
    static readonly Rgba Polymer = C(44, 46, 50);
    static readonly Rgba Tan = C(176, 150, 104);
    static readonly Rgba Walnut = C(128, 74, 38);
    static readonly Rgba WalnutLight = C(170, 104, 54);
    static readonly Rgba Olive = C(92, 104, 58);
    static readonly Rgba OliveDark = C(62, 72, 40);
    static readonly Rgba Sand = C(196, 172, 120);
    static readonly Rgba Red = C(196, 38, 30);
    static readonly Rgba RedDark = C(130, 24, 22);
    static readonly Rgba Yellow = C(236, 196, 30);
    static readonly Rgba Glass = C(90, 150, 200);
    static readonly Rgba Brass = C(204, 164, 70);
    static readonly Rgba White = C(232, 232, 226);
    static readonly Rgba Led = C(255, 40, 30);

    /// <summary>A gun's palm point, fore-grip (none for a one-handed item) and muzzle, in model units.</summary>
    public readonly record struct GunPoints(Vec3 Grip, Vec3? ForeGrip, Vec3 Muzzle, Vec3 Extent, Vec3 Centre);

    public static class Points
    {
        public static readonly GunPoints Revolver = new(new(0f, -0.05f, -0.03f), null, new(0f, 0.035f, 0.23f), new(0.05f, 0.15f, 0.32f), new(0f, -0.01f, 0.07f));
        public static readonly GunPoints Handgun = new(new(0f, -0.05f, -0.02f), null, new(0f, 0.03f, 0.19f), new(0.04f, 0.14f, 0.25f), new(0f, -0.01f, 0.07f));
        public static readonly GunPoints Shotgun = new(new(0f, -0.05f, -0.02f), new(0f, -0.01f, 0.36f), new(0f, 0.035f, 0.72f), new(0.07f, 0.2f, 1.08f), new(0f, -0.01f, 0.18f));
        public static readonly GunPoints Rifle = new(new(0f, -0.06f, -0.02f), new(0f, 0f, 0.26f), new(0f, 0.035f, 0.6f), new(0.07f, 0.28f, 0.95f), new(0f, -0.02f, 0.13f));
        public static readonly GunPoints Sniper = new(new(0f, -0.06f, -0.02f), new(0f, 0f, 0.3f), new(0f, 0.03f, 0.86f), new(0.08f, 0.26f, 1.25f), new(0f, 0f, 0.24f));
        public static readonly GunPoints RocketLauncher = new(new(0f, -0.1f, -0.02f), new(0f, -0.09f, 0.28f), new(0f, 0f, 0.62f), new(0.16f, 0.28f, 1.15f), new(0f, 0f, 0.1f));
        public static readonly GunPoints GrenadeLauncher = new(new(0f, -0.06f, -0.02f), new(0f, -0.02f, 0.3f), new(0f, 0.03f, 0.48f), new(0.16f, 0.22f, 0.78f), new(0f, 0f, 0.12f));
        public static readonly GunPoints FlameThrower = new(new(0f, -0.06f, -0.02f), new(0f, -0.03f, 0.34f), new(0f, 0.02f, 0.74f), new(0.2f, 0.26f, 0.98f), new(0f, 0f, 0.2f));
        public static readonly GunPoints Taser = new(new(0f, -0.05f, -0.02f), null, new(0f, 0.03f, 0.17f), new(0.05f, 0.15f, 0.24f), new(0f, -0.01f, 0.06f));
        /// <summary>Throwables: held about their middle.</summary>
        public static readonly GunPoints Rocket = new(new(0f, 0f, -0.05f), null, new(0f, 0f, -0.28f), new(0.12f, 0.12f, 0.6f), Vec3.Zero);
        public static readonly GunPoints Grenade = new(new(0f, -0.02f, 0f), null, Vec3.Zero, new(0.09f, 0.12f, 0.09f), Vec3.Zero);
        public static readonly GunPoints RemoteGrenade = new(new(0f, -0.01f, 0f), null, Vec3.Zero, new(0.12f, 0.06f, 0.12f), Vec3.Zero);
    }

    /// <summary>A silver revolver with a fluted drum, a top rib and a walnut grip.</summary>
    public static Mesh Revolver()
    {
        var b = new MeshBuilder();
        Tube(b, new(0f, 0.035f, 0.04f), new(0f, 0.035f, 0.23f), 0.013f, 0.013f, 10, Steel);       // barrel
        b.AddBox(new(0f, 0.052f, 0.135f), new(0.01f, 0.012f, 0.19f), Steel, null);              // rib
        b.AddBox(new(0f, 0.061f, 0.222f), new(0.004f, 0.012f, 0.012f), SteelDark, null);        // front sight
        Tube(b, new(0f, 0.03f, -0.015f), new(0f, 0.03f, 0.045f), 0.032f, 0.032f, 6, Steel);       // drum
        for (int i = 0; i < 6; i++)                                                              // flutes and chambers
        {
            float a = MathF.Tau * (i + 0.5f) / 6f;
            var d = new Vec3(MathF.Cos(a), MathF.Sin(a), 0f);
            b.AddBox(new Vec3(0f, 0.03f, 0.015f) + d * 0.03f, new(0.008f, 0.008f, 0.05f), SteelDark, MathX.FromToRotation(MathX.Up, d));
            Tube(b, new Vec3(0f, 0.03f, 0.045f) + d * 0.018f, new Vec3(0f, 0.03f, 0.047f) + d * 0.018f, 0.006f, 0.006f, 6, Brass);
        }
        b.AddBox(new(0f, 0.018f, -0.045f), new(0.026f, 0.05f, 0.05f), Steel, null);             // frame behind the drum
        b.AddBox(new(0f, 0.056f, -0.068f), new(0.01f, 0.022f, 0.02f), SteelDark, MathX.Euler(-30f, 0f, 0f)); // hammer
        b.AddBox(new(0f, -0.012f, 0.01f), new(0.024f, 0.018f, 0.09f), Steel, null);             // frame under the drum
        TriggerGuard(b, new(0f, -0.03f, 0.0f), 0.022f, Steel);
        b.AddBox(new(0f, -0.025f, 0.0f), new(0.004f, 0.02f, 0.006f), SteelDark, MathX.Euler(15f, 0f, 0f)); // trigger
        b.AddBox(new(0f, -0.06f, -0.058f), new(0.03f, 0.1f, 0.04f), Walnut, MathX.Euler(18f, 0f, 0f));    // grip
        b.AddBox(new(0f, -0.062f, -0.06f), new(0.032f, 0.07f, 0.028f), WalnutLight, MathX.Euler(18f, 0f, 0f));
        return b.Build("Revolver");
    }

    /// <summary>A black semi-automatic handgun: square slide, sights, a tan frame and grip.</summary>
    public static Mesh Handgun()
    {
        var b = new MeshBuilder();
        b.AddBox(new(0f, 0.03f, 0.08f), new(0.026f, 0.032f, 0.21f), Black, null);                // slide
        for (int i = 0; i < 5; i++) b.AddBox(new(0f, 0.03f, -0.01f + i * 0.009f), new(0.028f, 0.026f, 0.003f), Polymer, null); // serrations
        b.AddBox(new(0f, 0.049f, 0.175f), new(0.004f, 0.008f, 0.008f), White, null);            // front sight
        b.AddBox(new(0f, 0.049f, -0.01f), new(0.016f, 0.008f, 0.008f), Black, null);            // rear sight
        Tube(b, new(0f, 0.03f, 0.185f), new(0f, 0.03f, 0.19f), 0.007f, 0.007f, 8, SteelDark);    // muzzle
        b.AddBox(new(0f, 0.004f, 0.09f), new(0.024f, 0.02f, 0.15f), Tan, null);                  // frame with rail
        TriggerGuard(b, new(0f, -0.022f, 0.03f), 0.02f, Tan);
        b.AddBox(new(0f, -0.016f, 0.03f), new(0.004f, 0.018f, 0.006f), Black, null);            // trigger
        b.AddBox(new(0f, -0.05f, -0.03f), new(0.028f, 0.1f, 0.04f), Tan, MathX.Euler(15f, 0f, 0f)); // grip
        b.AddBox(new(0f, -0.1f, -0.043f), new(0.026f, 0.012f, 0.04f), Black, MathX.Euler(15f, 0f, 0f)); // magazine base
        return b.Build("Handgun");
    }

    /// <summary>A pump shotgun: long barrel over a magazine tube, a ribbed pump, a walnut stock.</summary>
    public static Mesh Shotgun()
    {
        var b = new MeshBuilder();
        Tube(b, new(0f, 0.035f, 0.05f), new(0f, 0.035f, 0.72f), 0.016f, 0.016f, 10, Blued);       // barrel
        Tube(b, new(0f, 0.005f, 0.05f), new(0f, 0.005f, 0.62f), 0.014f, 0.014f, 10, SteelDark);   // magazine tube
        Tube(b, new(0f, 0.005f, 0.62f), new(0f, 0.005f, 0.635f), 0.016f, 0.016f, 10, Blued);      // tube cap
        b.AddBox(new(0f, 0.054f, 0.38f), new(0.008f, 0.006f, 0.66f), Blued, null);               // vent rib
        b.AddSphere(new(0f, 0.06f, 0.715f), 0.005f, Brass, 6, 4);                                // bead sight
        for (int i = 0; i < 6; i++)                                                              // pump
            b.AddBox(new(0f, 0.0f, 0.3f + i * 0.025f), new(0.05f, 0.042f, 0.02f), i % 2 == 0 ? Walnut : WalnutLight, null);
        b.AddBox(new(0f, 0.02f, 0.0f), new(0.042f, 0.07f, 0.14f), Blued, null);                  // receiver
        b.AddBox(new(0.022f, 0.03f, 0.01f), new(0.002f, 0.02f, 0.06f), SteelDark, null);         // ejection port
        TriggerGuard(b, new(0f, -0.025f, -0.02f), 0.022f, Blued);
        b.AddBox(new(0f, -0.05f, -0.07f), new(0.034f, 0.09f, 0.04f), Walnut, MathX.Euler(22f, 0f, 0f)); // wrist
        // The stock drops and widens towards the butt.
        b.AddBox(new(0f, -0.03f, -0.2f), new(0.036f, 0.08f, 0.2f), Walnut, MathX.Euler(-7f, 0f, 0f));
        b.AddBox(new(0f, -0.045f, -0.32f), new(0.04f, 0.12f, 0.08f), WalnutLight, MathX.Euler(-7f, 0f, 0f));
        b.AddBox(new(0f, -0.048f, -0.365f), new(0.042f, 0.13f, 0.014f), Black, MathX.Euler(-7f, 0f, 0f)); // recoil pad
        return b.Build("Shotgun");
    }

    /// <summary>A black assault rifle with a curved magazine, olive furniture, a carry handle and a flash hider.</summary>
    public static Mesh AssaultRifle()
    {
        var b = new MeshBuilder();
        b.AddBox(new(0f, 0.02f, 0.03f), new(0.042f, 0.06f, 0.24f), Black, null);                // receiver
        b.AddBox(new(0f, 0.02f, 0.28f), new(0.05f, 0.05f, 0.24f), Olive, null);                  // handguard
        for (int i = 0; i < 5; i++) b.AddBox(new(0f, 0.046f, 0.19f + i * 0.045f), new(0.044f, 0.006f, 0.02f), OliveDark, null); // vents
        Tube(b, new(0f, 0.035f, 0.4f), new(0f, 0.035f, 0.56f), 0.01f, 0.01f, 8, Black);           // barrel
        Tube(b, new(0f, 0.035f, 0.56f), new(0f, 0.035f, 0.6f), 0.014f, 0.013f, 6, SteelDark);     // flash hider
        b.AddBox(new(0f, 0.075f, 0.44f), new(0.008f, 0.06f, 0.012f), Black, null);               // front sight post
        b.AddBox(new(0f, 0.08f, 0.02f), new(0.014f, 0.01f, 0.16f), Black, null);                 // carry handle
        b.AddBox(new(0f, 0.065f, -0.05f), new(0.014f, 0.03f, 0.012f), Black, null);
        b.AddBox(new(0f, 0.065f, 0.09f), new(0.014f, 0.03f, 0.012f), Black, null);
        // The curved magazine: three pieces leaning further forward as they go down.
        for (int i = 0; i < 3; i++)
            b.AddBox(new(0f, -0.035f - i * 0.045f, 0.075f + i * 0.018f), new(0.026f, 0.05f, 0.05f), Polymer, MathX.Euler(-12f - i * 9f, 0f, 0f));
        TriggerGuard(b, new(0f, -0.02f, -0.005f), 0.02f, Black);
        b.AddBox(new(0f, -0.06f, -0.05f), new(0.03f, 0.09f, 0.036f), Olive, MathX.Euler(20f, 0f, 0f)); // pistol grip
        b.AddBox(new(0f, 0.0f, -0.2f), new(0.04f, 0.075f, 0.2f), Olive, MathX.Euler(-4f, 0f, 0f)); // stock
        b.AddBox(new(0f, -0.015f, -0.3f), new(0.042f, 0.11f, 0.02f), Black, null);               // butt plate
        return b.Build("AssaultRifle");
    }

    /// <summary>A long sand-coloured sniper rifle with a big scope, a bolt and a folded bipod.</summary>
    public static Mesh SniperRifle()
    {
        var b = new MeshBuilder();
        b.AddBox(new(0f, 0.01f, 0.1f), new(0.05f, 0.05f, 0.42f), Sand, null);                    // fore-end and action bed
        b.AddBox(new(0f, 0.03f, 0.02f), new(0.036f, 0.04f, 0.18f), Blued, null);                 // action
        Tube(b, new(0f, 0.035f, 0.1f), new(0f, 0.03f, 0.86f), 0.013f, 0.01f, 10, Blued);          // barrel
        Tube(b, new(0f, 0.03f, 0.8f), new(0f, 0.03f, 0.87f), 0.017f, 0.017f, 8, Black);           // muzzle brake
        b.AddBox(new(0.03f, 0.04f, -0.03f), new(0.03f, 0.008f, 0.008f), Blued, null);            // bolt handle
        b.AddSphere(new(0.046f, 0.04f, -0.03f), 0.01f, Black, 6, 4);
        // The scope: a long tube with wide bells at both ends and its turrets.
        Tube(b, new(0f, 0.1f, -0.1f), new(0f, 0.1f, 0.22f), 0.02f, 0.02f, 12, Black);
        Tube(b, new(0f, 0.1f, 0.22f), new(0f, 0.1f, 0.3f), 0.02f, 0.032f, 12, Black);              // objective bell
        Tube(b, new(0f, 0.1f, 0.3f), new(0f, 0.1f, 0.302f), 0.028f, 0.028f, 12, Glass);
        Tube(b, new(0f, 0.1f, -0.16f), new(0f, 0.1f, -0.1f), 0.026f, 0.02f, 12, Black);           // eyepiece
        Tube(b, new(0f, 0.1f, -0.162f), new(0f, 0.1f, -0.16f), 0.022f, 0.022f, 12, Glass);
        b.AddCylinder(new(0f, 0.128f, 0.05f), 0.012f, 0.02f, Black, null, 8);                    // turrets
        b.AddCylinder(new(0.028f, 0.1f, 0.05f), 0.011f, 0.02f, Black, MathX.Euler(0f, 0f, 90f), 8);
        b.AddBox(new(0f, 0.07f, -0.02f), new(0.016f, 0.03f, 0.014f), Black, null);              // rings
        b.AddBox(new(0f, 0.07f, 0.14f), new(0.016f, 0.03f, 0.014f), Black, null);
        TriggerGuard(b, new(0f, -0.025f, -0.01f), 0.02f, Blued);
        b.AddBox(new(0f, -0.06f, -0.07f), new(0.032f, 0.1f, 0.04f), Sand, MathX.Euler(18f, 0f, 0f)); // grip
        b.AddBox(new(0f, 0.0f, -0.25f), new(0.04f, 0.06f, 0.26f), Sand, null);                   // stock
        b.AddBox(new(0f, -0.05f, -0.3f), new(0.036f, 0.05f, 0.16f), Sand, MathX.Euler(-10f, 0f, 0f));
        b.AddBox(new(0f, 0.045f, -0.24f), new(0.03f, 0.02f, 0.12f), Black, null);                // cheek rest
        b.AddBox(new(0f, -0.02f, -0.385f), new(0.044f, 0.13f, 0.016f), Black, null);             // butt pad
        b.AddBox(new(0.012f, -0.03f, 0.38f), new(0.008f, 0.008f, 0.16f), Black, MathX.Euler(-4f, 0f, 0f)); // folded bipod
        b.AddBox(new(-0.012f, -0.03f, 0.38f), new(0.008f, 0.008f, 0.16f), Black, MathX.Euler(-4f, 0f, 0f));
        return b.Build("SniperRifle");
    }

    /// <summary>An olive launcher tube with a flared back, a rocket's nose in its mouth, two grips and a sight.</summary>
    public static Mesh RocketLauncher()
    {
        var b = new MeshBuilder();
        Tube(b, new(0f, 0f, -0.5f), new(0f, 0f, 0.6f), 0.055f, 0.055f, 12, Olive);                // tube
        Tube(b, new(0f, 0f, -0.56f), new(0f, 0f, -0.5f), 0.075f, 0.055f, 12, OliveDark);           // flared venturi
        Tube(b, new(0f, 0f, 0.55f), new(0f, 0f, 0.6f), 0.06f, 0.06f, 12, OliveDark);               // front rim
        Tube(b, new(0f, 0f, -0.1f), new(0f, 0f, 0.0f), 0.06f, 0.06f, 12, OliveDark);               // band
        b.AddCone(new(0f, 0f, 0.66f), 0.045f, 0.12f, RedDark, MathX.Euler(90f, 0f, 0f), 10);       // warhead poking out
        b.AddBox(new(0f, -0.1f, -0.03f), new(0.03f, 0.1f, 0.04f), Black, MathX.Euler(15f, 0f, 0f)); // grip
        b.AddBox(new(0f, -0.09f, 0.28f), new(0.03f, 0.08f, 0.04f), Black, null);                 // fore-grip
        TriggerGuard(b, new(0f, -0.07f, 0.02f), 0.02f, Black);
        b.AddBox(new(-0.07f, 0.04f, 0.12f), new(0.03f, 0.06f, 0.08f), Black, null);              // sight box
        b.AddBox(new(-0.07f, 0.07f, 0.12f), new(0.02f, 0.02f, 0.02f), Glass, null);
        b.AddBox(new(0f, 0.06f, -0.2f), new(0.02f, 0.012f, 0.3f), Black, null);                  // carrying strap rail
        return b.Build("RocketLauncher");
    }

    /// <summary>A rocket: red warhead, olive body, four fins at the back. Flies along +Z.</summary>
    public static Mesh Rocket()
    {
        var b = new MeshBuilder();
        b.AddCone(new(0f, 0f, 0.22f), 0.045f, 0.14f, Red, MathX.Euler(90f, 0f, 0f), 10);         // nose
        Tube(b, new(0f, 0f, 0.08f), new(0f, 0f, 0.15f), 0.045f, 0.045f, 10, Red);
        Tube(b, new(0f, 0f, -0.24f), new(0f, 0f, 0.08f), 0.032f, 0.032f, 10, Olive);                // motor
        Tube(b, new(0f, 0f, -0.27f), new(0f, 0f, -0.24f), 0.022f, 0.028f, 8, SteelDark);           // nozzle
        for (int i = 0; i < 4; i++)
        {
            float a = i * 90f;
            var rot = MathX.Euler(0f, 0f, a);
            b.AddBox(rot.Rotate(new Vec3(0f, 0.05f, -0.2f)), new(0.004f, 0.05f, 0.08f), OliveDark, rot);
        }
        return b.Build("Rocket");
    }

    /// <summary>A grenade launcher: a fat six-round drum, a short wide barrel and a folding stock, in tan and black.</summary>
    public static Mesh GrenadeLauncher()
    {
        var b = new MeshBuilder();
        Tube(b, new(0f, 0.0f, 0.06f), new(0f, 0.0f, 0.2f), 0.075f, 0.075f, 6, Tan);               // drum
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / 6f;
            var d = new Vec3(MathF.Cos(a), MathF.Sin(a), 0f);
            Tube(b, d * 0.045f + new Vec3(0f, 0f, 0.2f), d * 0.045f + new Vec3(0f, 0f, 0.203f), 0.02f, 0.02f, 8, Black);
        }
        Tube(b, new(0f, 0.0f, 0.2f), new(0f, 0.0f, 0.26f), 0.035f, 0.035f, 10, Black);            // axle housing
        Tube(b, new(0f, 0.03f, 0.2f), new(0f, 0.03f, 0.48f), 0.03f, 0.03f, 12, Black);            // barrel
        Tube(b, new(0f, 0.03f, 0.46f), new(0f, 0.03f, 0.485f), 0.034f, 0.034f, 12, SteelDark);
        b.AddBox(new(0f, 0.065f, 0.32f), new(0.05f, 0.01f, 0.18f), Tan, null);                   // top rail
        b.AddBox(new(0f, -0.03f, 0.32f), new(0.03f, 0.06f, 0.05f), Black, null);                 // fore-grip
        b.AddBox(new(0f, 0.0f, 0.0f), new(0.04f, 0.06f, 0.12f), Black, null);                    // frame
        TriggerGuard(b, new(0f, -0.04f, 0.0f), 0.02f, Black);
        b.AddBox(new(0f, -0.07f, -0.04f), new(0.03f, 0.09f, 0.04f), Black, MathX.Euler(15f, 0f, 0f)); // grip
        b.AddBox(new(0f, 0.01f, -0.17f), new(0.012f, 0.012f, 0.22f), Black, null);               // stock struts
        b.AddBox(new(0f, -0.04f, -0.17f), new(0.012f, 0.012f, 0.22f), Black, null);
        b.AddBox(new(0f, -0.02f, -0.28f), new(0.04f, 0.1f, 0.02f), Tan, null);                   // butt
        return b.Build("GrenadeLauncher");
    }

    /// <summary>A hand grenade: a segmented olive body, the fuse head, its spoon and the ring of the pin.</summary>
    public static Mesh Grenade()
    {
        var b = new MeshBuilder();
        // The body: an egg of rings, each a band of segments.
        const int rings = 6;
        for (int r = 0; r < rings; r++)
        {
            float y0 = -0.042f + r * 0.014f, y1 = y0 + 0.014f;
            float rad0 = EggRadius(y0), rad1 = EggRadius(y1);
            TubeY(b, y0, y1, rad0, rad1, 8, r % 2 == 0 ? Olive : OliveDark);
        }
        TubeY(b, 0.042f, 0.056f, 0.014f, 0.014f, 8, SteelDark);                                   // fuse head
        b.AddBox(new(0f, 0.04f, 0.025f), new(0.012f, 0.008f, 0.05f), SteelDark, MathX.Euler(-60f, 0f, 0f)); // spoon
        // The pin's ring beside the fuse head.
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * i / 8f;
            b.AddBox(new Vec3(0.024f + 0.012f * MathF.Cos(a), 0.05f + 0.012f * MathF.Sin(a), 0f), new(0.006f, 0.006f, 0.003f), Brass, MathX.Euler(0f, 0f, a * MathX.Rad2Deg));
        }
        return b.Build("Grenade");

        static float EggRadius(float y) => 0.038f * MathF.Sqrt(MathF.Max(0.05f, 1f - MathF.Pow(y / 0.046f, 2f)));
    }

    /// <summary>A remote grenade: a flat black charge with a red cap, a red light and a short aerial.</summary>
    public static Mesh RemoteGrenade()
    {
        var b = new MeshBuilder();
        TubeY(b, -0.025f, 0.01f, 0.055f, 0.055f, 10, Black);
        TubeY(b, 0.01f, 0.022f, 0.055f, 0.045f, 10, Red);
        b.AddBox(new(0f, 0.026f, 0f), new(0.03f, 0.006f, 0.03f), RedDark, null);
        b.AddSphere(new(0.02f, 0.03f, 0.02f), 0.008f, Led, 6, 4);
        b.AddCylinder(new(-0.025f, 0.05f, -0.02f), 0.0025f, 0.05f, SteelDark, null, 5);
        b.AddSphere(new(-0.025f, 0.076f, -0.02f), 0.005f, Black, 6, 4);
        // Sticky pads under it.
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.Tau * i / 4f;
            b.AddBox(new(0.035f * MathF.Cos(a), -0.028f, 0.035f * MathF.Sin(a)), new(0.016f, 0.006f, 0.016f), Yellow, null);
        }
        return b.Build("RemoteGrenade");
    }

    /// <summary>A flamethrower: a long wand with a nozzle and pilot light, fed by a red fuel tank under it.</summary>
    public static Mesh FlameThrower()
    {
        var b = new MeshBuilder();
        Tube(b, new(0f, 0.02f, -0.05f), new(0f, 0.02f, 0.66f), 0.016f, 0.016f, 10, SteelDark);     // wand
        Tube(b, new(0f, 0.02f, 0.62f), new(0f, 0.02f, 0.74f), 0.02f, 0.03f, 10, Black);            // nozzle
        b.AddBox(new(0f, 0.05f, 0.69f), new(0.012f, 0.012f, 0.05f), Brass, null);               // pilot light
        b.AddSphere(new(0f, 0.05f, 0.72f), 0.008f, C(255, 150, 40), 6, 4);
        // The fuel tank hangs under the wand, strapped to it.
        Tube(b, new(0f, -0.09f, 0.02f), new(0f, -0.09f, 0.42f), 0.07f, 0.07f, 12, Red);
        b.AddSphere(new(0f, -0.09f, 0.02f), 0.07f, Red, 12, 6);
        b.AddSphere(new(0f, -0.09f, 0.42f), 0.07f, Red, 12, 6);
        Tube(b, new(0f, -0.09f, 0.15f), new(0f, -0.09f, 0.17f), 0.073f, 0.073f, 12, Black);       // straps
        Tube(b, new(0f, -0.09f, 0.3f), new(0f, -0.09f, 0.32f), 0.073f, 0.073f, 12, Black);
        b.AddCylinder(new(0f, -0.01f, 0.25f), 0.014f, 0.07f, Brass, null, 8);                     // valve
        b.AddBox(new(0f, -0.03f, 0.34f), new(0.03f, 0.06f, 0.04f), Black, null);                 // fore-grip
        TriggerGuard(b, new(0f, -0.01f, -0.01f), 0.02f, Black);
        b.AddBox(new(0f, -0.05f, -0.05f), new(0.03f, 0.09f, 0.04f), Black, MathX.Euler(15f, 0f, 0f)); // grip
        return b.Build("FlameThrower");
    }

    /// <summary>A chunky yellow and black stun gun with two prongs at its front.</summary>
    public static Mesh Taser()
    {
        var b = new MeshBuilder();
        b.AddBox(new(0f, 0.028f, 0.07f), new(0.036f, 0.045f, 0.18f), Yellow, null);              // body
        b.AddBox(new(0f, 0.028f, 0.165f), new(0.04f, 0.05f, 0.02f), Black, null);                // head
        b.AddBox(new(0.011f, 0.04f, 0.18f), new(0.004f, 0.004f, 0.02f), Steel, null);            // prongs
        b.AddBox(new(-0.011f, 0.04f, 0.18f), new(0.004f, 0.004f, 0.02f), Steel, null);
        b.AddBox(new(0.011f, 0.016f, 0.18f), new(0.004f, 0.004f, 0.02f), Steel, null);
        b.AddBox(new(-0.011f, 0.016f, 0.18f), new(0.004f, 0.004f, 0.02f), Steel, null);
        b.AddBox(new(0f, 0.056f, 0.05f), new(0.02f, 0.01f, 0.08f), Black, null);                 // top
        b.AddSphere(new(0f, 0.062f, 0.0f), 0.006f, Led, 6, 4);
        TriggerGuard(b, new(0f, -0.01f, 0.03f), 0.018f, Black);
        b.AddBox(new(0f, -0.04f, -0.02f), new(0.03f, 0.09f, 0.04f), Black, MathX.Euler(12f, 0f, 0f)); // grip
        for (int i = 0; i < 3; i++) b.AddBox(new(0f, -0.03f - i * 0.022f, -0.0f - i * 0.005f), new(0.032f, 0.006f, 0.03f), Yellow, MathX.Euler(12f, 0f, 0f));
        return b.Build("Taser");
    }

    /// <summary>The bright core of a muzzle's flash, shared by the flash particles' look (not a mesh).</summary>
    public static readonly Rgba FlashColor = C(255, 214, 120);

    // ---------------------------------------------------------------- helpers

    /// <summary>A trigger guard: a loop below the frame, in the gun's plane.</summary>
    static void TriggerGuard(MeshBuilder b, Vec3 centre, float radius, Rgba color)
    {
        const int pieces = 6;
        for (int i = 0; i < pieces; i++)
        {
            float a0 = MathF.PI + MathF.PI * i / pieces, a1 = MathF.PI + MathF.PI * (i + 1) / pieces;
            var p0 = centre + new Vec3(0f, MathF.Sin(a0) * radius, MathF.Cos(a0) * radius * 1.3f);
            var p1 = centre + new Vec3(0f, MathF.Sin(a1) * radius, MathF.Cos(a1) * radius * 1.3f);
            var d = p1 - p0;
            b.AddBox((p0 + p1) * 0.5f, new Vec3(0.006f, 0.004f, d.Length() + 0.003f), color, MathX.LookRotation(Vec3.Normalize(d), MathX.Right));
        }
    }

    /// <summary>A closed tapered tube from <paramref name="a"/> (radius r0) to <paramref name="b1"/> (radius r1).</summary>
    static void Tube(MeshBuilder b, Vec3 a, Vec3 b1, float r0, float r1, int segments, Rgba color)
    {
        var axis = b1 - a;
        float len = axis.Length();
        if (len < 1e-6f) len = 1e-6f;
        var dir = axis / len;
        var rot = MathX.FromToRotation(MathX.Forward, dir);
        for (int j = 0; j < segments; j++)
        {
            float t0 = MathF.Tau * j / segments, t1 = MathF.Tau * (j + 1) / segments;
            var d0 = rot.Rotate(new Vec3(MathF.Cos(t0), MathF.Sin(t0), 0f));
            var d1 = rot.Rotate(new Vec3(MathF.Cos(t1), MathF.Sin(t1), 0f));
            var p0 = a + d0 * r0;
            var p1 = a + d1 * r0;
            var q0 = b1 + d0 * r1;
            var q1 = b1 + d1 * r1;
            QuadOut(b, p0, q0, q1, p1, d0 + d1, color);
            TriOut(b, a, p0, p1, -dir, color);
            TriOut(b, b1, q0, q1, dir, color);
        }
    }

    /// <summary>An upright tube about the Y axis.</summary>
    static void TubeY(MeshBuilder b, float y0, float y1, float r0, float r1, int segments, Rgba color)
        => Tube(b, new Vec3(0f, y0, 0f), new Vec3(0f, y1, 0f), r0, r1, segments, color);

    static void QuadOut(MeshBuilder b, Vec3 p0, Vec3 p1, Vec3 p2, Vec3 p3, Vec3 outward, Rgba color)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-16f) n = Vector3.Cross(p2 - p0, p3 - p0);
        if (Vec3.Dot(n, outward) < 0f) b.AddQuad(p0, p3, p2, p1, color);
        else b.AddQuad(p0, p1, p2, p3, color);
    }

    static void TriOut(MeshBuilder b, Vec3 a, Vec3 p, Vec3 q, Vec3 outward, Rgba color)
    {
        if (Vec3.Dot(Vector3.Cross(p - a, q - a), outward) < 0f) b.AddTriangle(a, q, p, color);
        else b.AddTriangle(a, p, q, color);
    }
}
