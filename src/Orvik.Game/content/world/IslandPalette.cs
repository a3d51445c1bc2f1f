using Orvik.Platform;

namespace Orvik.Game;

/// <summary>The island's colours: a warm, sunlit set shared by the ground, the roads, the rocks, the plants and the sea.</summary>
public static class IslandPalette
{
    static Rgba C(int r, int g, int b) => Rgba.FromBytes((byte)r, (byte)g, (byte)b);

    public static readonly Rgba Sky = C(150, 196, 232);
    public static readonly Rgba Fog = C(186, 214, 230);
    public static readonly Rgba Ambient = C(120, 128, 150);

    public static readonly Rgba SeaDeep = C(22, 78, 120);
    public static readonly Rgba SeaMid = C(32, 118, 150);
    public static readonly Rgba SeaShallow = C(70, 178, 178);
    public static readonly Rgba SeaFoam = C(214, 236, 230);

    public static readonly Rgba SandWet = C(196, 172, 122);
    public static readonly Rgba Sand = C(232, 212, 156);
    public static readonly Rgba SeaBed = C(150, 150, 120);
    public static readonly Rgba SeaBedDeep = C(70, 92, 100);

    public static readonly Rgba GrassLush = C(92, 150, 66);
    public static readonly Rgba Grass = C(120, 168, 74);
    public static readonly Rgba GrassDry = C(164, 178, 92);
    public static readonly Rgba HillGrass = C(86, 130, 64);
    public static readonly Rgba Scree = C(142, 128, 104);
    public static readonly Rgba Meadow = C(132, 178, 80);

    public static readonly Rgba Asphalt = C(84, 84, 90);
    public static readonly Rgba RoadLine = C(236, 226, 190);
    public static readonly Rgba Gravel = C(176, 152, 116);
    public static readonly Rgba Verge = C(150, 140, 96);

    public static readonly Rgba RockLight = C(170, 156, 138);
    public static readonly Rgba Rock = C(140, 126, 112);
    public static readonly Rgba RockDark = C(108, 98, 92);
    public static readonly Rgba RockTop = C(128, 150, 92);

    public static readonly Rgba Bark = C(104, 74, 50);
    public static readonly Rgba PalmBark = C(150, 120, 84);
    public static readonly Rgba Pine = C(46, 104, 66);
    public static readonly Rgba PineDark = C(34, 84, 58);
    public static readonly Rgba Leaf = C(96, 150, 52);
    public static readonly Rgba LeafWarm = C(168, 160, 56);
    public static readonly Rgba LeafAutumn = C(200, 132, 52);
    public static readonly Rgba BushLeaf = C(76, 128, 52);
    public static readonly Rgba PalmLeaf = C(88, 152, 60);

    public static readonly Rgba Dust = new(1f, 0.97f, 0.86f, 0.55f);

    /// <summary>Multiplies the colour's channels (alpha kept).</summary>
    public static Rgba Shade(Rgba c, float k) => new(MathF.Min(c.R * k, 1f), MathF.Min(c.G * k, 1f), MathF.Min(c.B * k, 1f), c.A);

    public static Rgba Mix(Rgba a, Rgba b, float t) => Rgba.Lerp(a, b, t);

    /// <summary>Colour of the sea surface over ground of height <paramref name="ground"/> (negative under water).</summary>
    public static Rgba SeaAt(float ground)
    {
        float depth = -ground;
        if (depth < 0.4f) return Mix(SeaFoam, SeaShallow, MathX.InverseLerp(-0.6f, 0.4f, depth));
        if (depth < 6f) return Mix(SeaShallow, SeaMid, MathX.InverseLerp(0.4f, 6f, depth));
        return Mix(SeaMid, SeaDeep, MathX.InverseLerp(6f, 22f, depth));
    }
}
