using Orvik.Game.Hero;
using Orvik.Platform;
using P = Orvik.Game.Content.World.IslandPalette;

namespace Orvik.Game.Content.World;

/// <summary>The two seas: a still, cheap one and a faceted, moving one that follows the view.</summary>
public static class IslandSea
{
    /// <summary>Half the side of the sea's outer edge (well past the fog).</summary>
    public const float FarEdge = 4000f;

    /// <summary>Pieces of the simple sea on each side (each drawn, and left out of view, on its own).</summary>
    public const int SimplePiecesPerSide = 8;

    /// <summary>
    /// The simple sea: a flat sheet at sea level, tinted by the depth of the ground under it (turquoise in the
    /// shallows, deep blue offshore), in square pieces that the view can leave out, with a plain skirt out to the
    /// horizon as the last piece. Cells that lie wholly under dry land (which always covers them) are left out.
    /// </summary>
    public static Mesh[] SimplePieces(IslandMap map)
    {
        const float half = 400f;
        const int cells = 112;
        const float step = 2f * half / cells;
        const int per = cells / SimplePiecesPerSide;
        var pieces = new List<Mesh>(SimplePiecesPerSide * SimplePiecesPerSide + 1);
        var verts = new List<Vec3>();
        var cols = new List<Rgba>();
        var idx = new List<int>();
        for (int pj = 0; pj < SimplePiecesPerSide; pj++)
            for (int pi = 0; pi < SimplePiecesPerSide; pi++)
            {
                verts.Clear(); cols.Clear(); idx.Clear();
                var corner = new Dictionary<(int, int), int>();
                int Corner(int i, int j)
                {
                    if (corner.TryGetValue((i, j), out int k)) return k;
                    float x = -half + i * step, z = -half + j * step;
                    k = verts.Count;
                    verts.Add(new Vec3(x, IslandMap.SeaLevel, z));
                    cols.Add(P.SeaAt(map.HeightAt(x, z)));
                    corner[(i, j)] = k;
                    return k;
                }
                for (int j = pj * per; j < (pj + 1) * per; j++)
                    for (int i = pi * per; i < (pi + 1) * per; i++)
                    {
                        if (UnderLand(map, -half + i * step, -half + j * step, step)) continue;
                        int a = Corner(i, j), b = Corner(i + 1, j), c = Corner(i, j + 1), d = Corner(i + 1, j + 1);
                        // Clockwise seen from above: (0,0), (0,1), (1,1) and (0,0), (1,1), (1,0).
                        idx.AddRange(new[] { a, c, d, a, d, b });
                    }
                if (idx.Count > 0) pieces.Add(Finish($"SeaSimple_{pi}_{pj}", verts, cols, idx));
            }
        verts.Clear(); cols.Clear(); idx.Clear();
        AddSkirt(verts, cols, idx, half, IslandMap.SeaLevel, P.SeaDeep);
        pieces.Add(Finish("SeaSimple_Skirt", verts, cols, idx));
        return pieces.ToArray();
    }

    /// <summary>Whether a sea cell lies under ground that stands clear of the water everywhere in it.</summary>
    static bool UnderLand(IslandMap map, float x0, float z0, float step)
    {
        const int samples = 4;
        for (int j = 0; j <= samples; j++)
            for (int i = 0; i <= samples; i++)
                if (map.HeightAt(x0 + step * i / samples, z0 + step * j / samples) < IslandMap.SeaLevel + 0.4f) return false;
        return true;
    }

    /// <summary>
    /// A ring of four quads from the square of half side <paramref name="inner"/> out to <see cref="FarEdge"/>,
    /// at height <paramref name="y"/>.
    /// </summary>
    internal static void AddSkirt(List<Vec3> verts, List<Rgba> cols, List<int> idx, float inner, float y, Rgba color)
    {
        int o = verts.Count;
        float f = FarEdge;
        // Inner corners 0..3 and outer corners 4..7, both going round clockwise seen from above.
        Vec3[] corners =
        {
            new(-inner, y, -inner), new(-inner, y, inner), new(inner, y, inner), new(inner, y, -inner),
            new(-f, y, -f), new(-f, y, f), new(f, y, f), new(f, y, -f),
        };
        foreach (var c in corners) { verts.Add(c); cols.Add(color); }
        for (int s = 0; s < 4; s++)
        {
            int i0 = o + s, i1 = o + (s + 1) % 4, o0 = o + 4 + s, o1 = o + 4 + (s + 1) % 4;
            idx.AddRange(new[] { o0, o1, i1, o0, i1, i0 });
        }
    }

    static Mesh Finish(string name, List<Vec3> verts, List<Rgba> cols, List<int> idx)
    {
        var normals = new Vec3[verts.Count];
        Array.Fill(normals, Vec3.UnitY);
        var mesh = new Mesh { Name = name, Vertices = verts.ToArray(), Colors = cols.ToArray(), Normals = normals, Indices = idx.ToArray() };
        mesh.MarkChanged();
        return mesh;
    }
}

/// <summary>
/// The detailed sea: a faceted sheet of running swell around the main camera, tinted by the depth below and
/// lightened on the crests, with a still skirt beyond it. The sheet moves in whole steps of its grid so the
/// swell stays put in the world while the view travels; the frame's update allocates nothing.
/// </summary>
public sealed class SeaSwell : Component
{
    public const int Cells = 64;
    public const float Step = 3.5f;
    /// <summary>Tallest crest above sea level.</summary>
    public const float Amplitude = 0.45f;

    public IslandMap Map = null!;
    public Mesh Mesh { get; private set; } = null!;

    Vec3[] vertices = Array.Empty<Vec3>();
    Vec3[] normals = Array.Empty<Vec3>();
    Rgba[] colors = Array.Empty<Rgba>();
    float[] heights = Array.Empty<float>();
    Rgba[] depthTint = Array.Empty<Rgba>();
    float[] edgeFade = Array.Empty<float>();
    int originI = int.MinValue, originJ = int.MinValue;
    const int Stride = Cells + 1;
    const float SheetHalf = Cells * Step * 0.5f;

    /// <summary>The sheet's mesh: the swell first, then the skirt (which never changes).</summary>
    public static Mesh CreateMesh()
    {
        int sheet = Cells * Cells * 6;
        var verts = new List<Vec3>(sheet + 8);
        var cols = new List<Rgba>(sheet + 8);
        var idx = new List<int>(sheet + 24);
        for (int k = 0; k < sheet; k++) { verts.Add(Vec3.Zero); cols.Add(P.SeaMid); idx.Add(k); }
        IslandSea.AddSkirt(verts, cols, idx, SheetHalf, -0.02f, P.SeaDeep);
        var normals = new Vec3[verts.Count];
        Array.Fill(normals, Vec3.UnitY);
        var mesh = new Mesh { Name = "SeaDetail", Vertices = verts.ToArray(), Colors = cols.ToArray(), Normals = normals, Indices = idx.ToArray() };
        mesh.MarkChanged();
        return mesh;
    }

    public override void OnCreate()
    {
        Mesh ??= Entity.GetComponent<MeshRenderer>()?.Mesh ?? CreateMesh();
        vertices = Mesh.Vertices;
        normals = Mesh.Normals;
        colors = Mesh.Colors;
        heights = new float[Stride * Stride];
        depthTint = new Rgba[Stride * Stride];
        edgeFade = new float[Stride * Stride];
        for (int j = 0; j <= Cells; j++)
            for (int i = 0; i <= Cells; i++)
            {
                // The swell dies out towards the sheet's rim, where it meets the still skirt.
                int edge = Math.Min(Math.Min(i, Cells - i), Math.Min(j, Cells - j));
                edgeFade[j * Stride + i] = MathX.Clamp01(edge / 6f);
            }
    }

    public override void FrameUpdate()
    {
        if (Map is null || vertices.Length == 0) return;
        var cam = Camera.Main;
        var focus = cam is not null ? cam.Node.Position : Node.Position;
        int oi = (int)MathF.Floor(focus.X / (Step * 2f)) * 2, oj = (int)MathF.Floor(focus.Z / (Step * 2f)) * 2;
        if (oi != originI || oj != originJ)
        {
            originI = oi;
            originJ = oj;
            Node.Position = new Vec3(oi * Step, 0f, oj * Step);
            Retint();
        }
        Animate(Time.Now);
    }

    /// <summary>Depth colours of the sheet's corners under its current placement.</summary>
    void Retint()
    {
        for (int j = 0; j <= Cells; j++)
            for (int i = 0; i <= Cells; i++)
            {
                float x = (originI + i - Cells / 2) * Step, z = (originJ + j - Cells / 2) * Step;
                depthTint[j * Stride + i] = P.SeaAt(Map.HeightAt(x, z));
            }
    }

    /// <summary>Swell height at world point (x, z) at time t, before the rim fade.</summary>
    public static float Swell(float x, float z, float t) =>
        0.2f * MathF.Sin(x * 0.11f + z * 0.03f + t * 0.9f)
        + 0.15f * MathF.Sin(z * 0.13f - x * 0.05f + t * 1.3f)
        + 0.1f * MathF.Sin((x + z) * 0.21f + t * 1.9f);

    void Animate(float t)
    {
        for (int j = 0; j <= Cells; j++)
            for (int i = 0; i <= Cells; i++)
            {
                float x = (originI + i - Cells / 2) * Step, z = (originJ + j - Cells / 2) * Step;
                int v = j * Stride + i;
                heights[v] = Swell(x, z, t) * edgeFade[v];
            }
        int k = 0;
        for (int j = 0; j < Cells; j++)
            for (int i = 0; i < Cells; i++)
            {
                int a = j * Stride + i, b = a + 1, c = a + Stride, d = c + 1;
                float x0 = (i - Cells / 2) * Step, z0 = (j - Cells / 2) * Step;
                var p00 = new Vec3(x0, heights[a], z0);
                var p10 = new Vec3(x0 + Step, heights[b], z0);
                var p01 = new Vec3(x0, heights[c], z0 + Step);
                var p11 = new Vec3(x0 + Step, heights[d], z0 + Step);
                // Alternate the split so the facets read as a diamond pattern rather than stripes.
                if (((i + j) & 1) == 0)
                {
                    Face(ref k, p00, p01, p11, a);
                    Face(ref k, p00, p11, p10, d);
                }
                else
                {
                    Face(ref k, p00, p01, p10, a);
                    Face(ref k, p01, p11, p10, d);
                }
            }
        Mesh.MarkChanged();
    }

    void Face(ref int k, Vec3 p0, Vec3 p1, Vec3 p2, int tintCorner)
    {
        var n = Vec3.Normalize(Vec3.Cross(p1 - p0, p2 - p0));
        float crest = (p0.Y + p1.Y + p2.Y) / 3f / Amplitude;
        var tint = depthTint[tintCorner];
        var c = P.Mix(tint, P.SeaFoam, MathX.Clamp01(crest - 0.45f) * 0.9f);
        c = new Rgba(c.R, c.G, c.B, 0.84f);
        vertices[k] = p0; vertices[k + 1] = p1; vertices[k + 2] = p2;
        normals[k] = n; normals[k + 1] = n; normals[k + 2] = n;
        colors[k] = c; colors[k + 1] = c; colors[k + 2] = c;
        k += 3;
    }
}

/// <summary>
/// With the view under the sea's surface (the hero wading out, or his body sinking), the scene's fog and sky
/// turn to deep water a few units thick, so what is seen reads as the sea rather than a bare floor under an
/// open sky; back above the surface, the scene's own fog and sky return.
/// </summary>
public sealed class UnderwaterView : Component
{
    /// <summary>How far one sees under water.</summary>
    public float Visibility = 26f;
    public Rgba WaterColor = IslandPalette.SeaDeep;

    bool under;
    bool savedEnabled;
    FogMode savedMode;
    float savedStart, savedEnd;
    Rgba savedColor, savedBackground;

    public bool IsUnder => under;

    public override void FrameUpdate()
    {
        var scene = Entity.Scene;
        var view = LerpCamera.Ins;
        if (scene is null || !Exists(view)) return;
        bool now = view.Node.Position.Y < WorldLayout.SeaLevel - 0.05f;
        if (now == under) return;
        under = now;
        var fog = scene.Fog;
        if (now)
        {
            (savedEnabled, savedMode, savedStart, savedEnd, savedColor, savedBackground) = (fog.Enabled, fog.Mode, fog.Start, fog.End, fog.Color, scene.Background);
            fog.Enabled = true;
            fog.Mode = FogMode.Linear;
            fog.Start = 0f;
            fog.End = Visibility;
            fog.Color = WaterColor;
            scene.Background = WaterColor;
        }
        else
        {
            (fog.Enabled, fog.Mode, fog.Start, fog.End, fog.Color, scene.Background) = (savedEnabled, savedMode, savedStart, savedEnd, savedColor, savedBackground);
        }
    }

    public override void OnDisable()
    {
        if (!under || Entity?.Scene is not { } scene) return;
        under = false;
        var fog = scene.Fog;
        (fog.Enabled, fog.Mode, fog.Start, fog.End, fog.Color, scene.Background) = (savedEnabled, savedMode, savedStart, savedEnd, savedColor, savedBackground);
    }
}
