/*
 * Fixed colours are built once from byte channels and then only read, so the helpers can be called
 * in any order. The mesh builders typically blend two entries with Mix, then pass the result
 * through Shade with a hashed factor so neighbouring faces differ slightly. SeaAt works the other
 * way round, choosing the blend itself from the ground height.
 */
using Orvik.Platform;

namespace Orvik.Game.Content.World;

/// <summary>The island's colours: a warm, sunlit set shared by the ground, the roads, the rocks, the plants and the sea.</summary>
public static class IslandPalette
{
    /// <summary>
    /// Channels are expected in 0 to 255; by default the byte casts wrap rather than clamp, so 256
    /// would become 0.
    /// </summary>
    static Rgba C(int r, int g, int b) => Rgba.FromBytes((byte)r, (byte)g, (byte)b);

    public static readonly Rgba Sky = C(150, 196, 232);
    public static readonly Rgba Fog = C(186, 214, 230);
    public static readonly Rgba Ambient = C(106, 116, 138);

    public static readonly Rgba SeaDeep = C(22, 78, 120);
    public static readonly Rgba SeaMid = C(32, 118, 150);
    public static readonly Rgba SeaShallow = C(70, 178, 178);
    public static readonly Rgba SeaFoam = C(214, 236, 230);

    /// <summary>
    /// Both the low beach and the start of the sea floor blend use this colour, which keeps the
    /// ground continuous across the waterline.
    /// </summary>
    public static readonly Rgba SandWet = C(168, 148, 106);
    public static readonly Rgba Sand = C(204, 184, 136);
    public static readonly Rgba SeaBed = C(140, 136, 104);
    public static readonly Rgba SeaBedDeep = C(70, 92, 100);

    public static readonly Rgba GrassLush = C(74, 124, 52);
    public static readonly Rgba Grass = C(96, 138, 58);
    public static readonly Rgba GrassDry = C(136, 144, 72);
    public static readonly Rgba HillGrass = C(70, 106, 54);
    public static readonly Rgba Scree = C(126, 112, 92);
    public static readonly Rgba Meadow = C(100, 142, 62);

    public static readonly Rgba Asphalt = C(68, 68, 74);
    public static readonly Rgba RoadLine = C(220, 208, 170);
    public static readonly Rgba Gravel = C(156, 134, 102);
    public static readonly Rgba Verge = C(128, 118, 82);

    public static readonly Rgba RockLight = C(176, 150, 122);
    public static readonly Rgba Rock = C(150, 124, 100);
    public static readonly Rgba RockDark = C(116, 96, 82);
    public static readonly Rgba RockTop = C(108, 130, 74);

    public static readonly Rgba Bark = C(92, 64, 44);
    public static readonly Rgba PalmBark = C(136, 108, 76);
    public static readonly Rgba Pine = C(40, 92, 60);
    public static readonly Rgba PineDark = C(30, 74, 52);
    public static readonly Rgba Leaf = C(84, 134, 46);
    public static readonly Rgba LeafWarm = C(150, 144, 50);
    /// <summary>
    /// Broadleaf trees switch to this outright above a tint of 0.94; below that they blend Leaf
    /// towards LeafWarm.
    /// </summary>
    public static readonly Rgba LeafAutumn = C(188, 118, 44);
    public static readonly Rgba BushLeaf = C(64, 110, 44);
    public static readonly Rgba PalmLeaf = C(76, 134, 52);

    /// <summary>
    /// Built from float channels directly because C takes no alpha.
    /// </summary>
    public static readonly Rgba Dust = new(1f, 0.97f, 0.86f, 0.7f);

    /// <summary>Multiplies the colour's channels (alpha kept).</summary>
    public static Rgba Shade(Rgba c, float k) => new(MathF.Min(c.R * k, 1f), MathF.Min(c.G * k, 1f), MathF.Min(c.B * k, 1f), c.A);

    /// <summary>
    /// Argument order matters: t = 0 gives a, t = 1 gives b.
    /// </summary>
    public static Rgba Mix(Rgba a, Rgba b, float t) => Rgba.Lerp(a, b, t);

    /// <summary>Colour of the sea surface over ground of height <paramref name="ground"/> (negative under water).</summary>
    public static Rgba SeaAt(float ground)
    {
        // Neighbouring bands share their end colour at depths 0.4 and 6, so moving one limit means
        // changing it in both the test and the InverseLerp calls.
        float depth = -ground;
        // Over the beach itself (hidden under the sand) a pale shallow, so the sheet brightens towards the shore.
        if (depth < 0.4f) return Mix(Mix(SeaShallow, SeaFoam, 0.5f), SeaShallow, MathX.InverseLerp(-0.6f, 0.4f, depth));
        // Ground at -3.2 gives (3.2 - 0.4) / 5.6 = 0.5, halfway from SeaShallow to SeaMid.
        if (depth < 6f) return Mix(SeaShallow, SeaMid, MathX.InverseLerp(0.4f, 6f, depth));
        // Ground at -14 gives (14 - 6) / 16 = 0.5; SeaDeep is reached at depth 22.
        return Mix(SeaMid, SeaDeep, MathX.InverseLerp(6f, 22f, depth));
    }
}
