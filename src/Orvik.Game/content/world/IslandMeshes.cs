using Orvik.Platform;
using P = Orvik.Game.Content.World.IslandPalette;

namespace Orvik.Game.Content.World;

/// <summary>Turns the island's data into flat-shaded meshes: ground chunks, road ribbons, rocks and plant batches.</summary>
public static class IslandMeshes
{
    /// <summary>Roads ride this far above the ground they are cut into (no flicker against the ground).</summary>
    public const float RoadLift = 0.12f;

    /// <summary>
    /// The ground of chunk (cx, cz): a grid of shared corners, each face in its own colour
    /// (<see cref="Mesh.FaceColors"/>; the faces are shaded flat from their own slope). A sixth of the
    /// corners three per face would need: the cost of drawing the ground lies in its corners.
    /// </summary>
    public static Mesh TerrainChunk(IslandMap map, int cx, int cz)
    {
        int n = IslandMap.CellsPerChunk;
        int i0 = cx * n, j0 = cz * n;
        var verts = ChunkCorners(map, cx, cz);
        var indices = new int[n * n * 6];
        var faces = new Rgba[n * n * 2];
        int t = 0;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i, r = a + 1, u = a + n + 1, ur = u + 1;
                // Split along the (0, 1)-(1, 0) diagonal, as HeightAt interpolates.
                faces[t / 3] = GroundFace(map, verts[a], verts[u], verts[r], i0 + i, j0 + j, 0);
                indices[t++] = a; indices[t++] = u; indices[t++] = r;
                faces[t / 3] = GroundFace(map, verts[u], verts[ur], verts[r], i0 + i, j0 + j, 1);
                indices[t++] = u; indices[t++] = ur; indices[t++] = r;
            }
        return MeshWelding.FaceColored($"Terrain_{cx}_{cz}", verts, indices, faces);
    }

    /// <summary>The grid corners of chunk (cx, cz), row by row (z), each row west to east (x).</summary>
    static Vec3[] ChunkCorners(IslandMap map, int cx, int cz)
    {
        int n = IslandMap.CellsPerChunk;
        int i0 = cx * n, j0 = cz * n;
        var verts = new Vec3[(n + 1) * (n + 1)];
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
                verts[j * (n + 1) + i] = Vertex(map, i0 + i, j0 + j);
        return verts;
    }

    static Rgba GroundFace(IslandMap map, Vec3 a, Vec3 c, Vec3 d, int i, int j, int half)
    {
        var n = Vec3.Normalize(Vec3.Cross(c - a, d - a));
        return GroundColor(map, (a + c + d) / 3f, n.Y, i, j, half);
    }

    /// <summary>From this camera distance a ground chunk is drawn with its coarse mesh.</summary>
    public const float CoarseGroundDistance = 60f;
    /// <summary>How far the coarse chunks' skirts hang below their edges (they hide the seams with finer neighbours).</summary>
    public const float SkirtDepth = 2.5f;

    /// <summary>
    /// The ground of chunk (cx, cz) for far views: one triangle pair per 2 x 2 cells, with a skirt hanging down
    /// from its edges so no gap shows where it meets a chunk drawn finely.
    /// </summary>
    public static Mesh CoarseTerrainChunk(IslandMap map, int cx, int cz, LowPolyBuilder b)
    {
        b.Clear();
        const int step = 2;
        int n = IslandMap.CellsPerChunk;
        int i0 = cx * n, j0 = cz * n, i1 = i0 + n, j1 = j0 + n;
        for (int j = j0; j < j1; j += step)
            for (int i = i0; i < i1; i += step)
            {
                var v00 = Vertex(map, i, j);
                var v10 = Vertex(map, i + step, j);
                var v01 = Vertex(map, i, j + step);
                var v11 = Vertex(map, i + step, j + step);
                AddGroundTri(map, b, v00, v01, v10, i, j, 0);
                AddGroundTri(map, b, v01, v11, v10, i, j, 1);
            }
        // Skirts: each edge segment gets a face hanging straight down, turned outwards.
        for (int i = i0; i < i1; i += step)
        {
            Skirt(map, b, Vertex(map, i, j0), Vertex(map, i + step, j0), new Vec3(0, 0, -1), i, j0);
            Skirt(map, b, Vertex(map, i, j1), Vertex(map, i + step, j1), new Vec3(0, 0, 1), i, j1 - step);
        }
        for (int j = j0; j < j1; j += step)
        {
            Skirt(map, b, Vertex(map, i0, j), Vertex(map, i0, j + step), new Vec3(-1, 0, 0), i0, j);
            Skirt(map, b, Vertex(map, i1, j), Vertex(map, i1, j + step), new Vec3(1, 0, 0), i1 - step, j);
        }
        return b.ToMesh($"Terrain_{cx}_{cz}_coarse");
    }

    static void Skirt(IslandMap map, LowPolyBuilder b, Vec3 a, Vec3 c, Vec3 outward, int i, int j)
    {
        var down = new Vec3(0, -SkirtDepth, 0);
        var mid = (a + c) * 0.5f;
        var color = GroundColor(map, mid, 1f, i, j, 0);
        b.TriFacing(a, c, c + down, outward, color);
        b.TriFacing(a, c + down, a + down, outward, color);
    }

    /// <summary>Below this the sea floor takes no part in collisions: whatever sinks that deep is lost already.</summary>
    public const float SolidFloor = -30f;

    /// <summary>
    /// The collision surface of chunk (cx, cz): the drawn ground triangles with shared corners, leaving out
    /// cells that lie wholly on the deep sea floor (null when nothing is left).
    /// </summary>
    public static Mesh? TerrainCollision(IslandMap map, int cx, int cz)
    {
        int n = IslandMap.CellsPerChunk;
        var verts = ChunkCorners(map, cx, cz);
        var tris = new List<int>(n * n * 6);
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i, b = a + 1, c = a + n + 1, d = c + 1;
                float top = MathF.Max(MathF.Max(verts[a].Y, verts[b].Y), MathF.Max(verts[c].Y, verts[d].Y));
                if (top <= SolidFloor) continue;
                // The same split as the drawn ground: (0,0), (0,1), (1,0) and (0,1), (1,1), (1,0).
                tris.Add(a); tris.Add(c); tris.Add(b);
                tris.Add(c); tris.Add(d); tris.Add(b);
            }
        if (tris.Count == 0) return null;
        var mesh = new Mesh { Name = $"TerrainCollision_{cx}_{cz}", Vertices = verts, Indices = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.MarkChanged();
        return mesh;
    }

    static Vec3 Vertex(IslandMap map, int i, int j) =>
        new(-IslandMap.Half + i * IslandMap.CellSize, map.GridHeight(i, j), -IslandMap.Half + j * IslandMap.CellSize);

    static void AddGroundTri(IslandMap map, LowPolyBuilder b, Vec3 a, Vec3 c, Vec3 d, int i, int j, int half)
        => b.Tri(a, c, d, GroundFace(map, a, c, d, i, j, half));

    /// <summary>Colour of a ground face with centre <paramref name="m"/> and upward normal component <paramref name="ny"/>.</summary>
    public static Rgba GroundColor(IslandMap map, Vec3 m, float ny, int i, int j, int half)
    {
        float jitter = 0.95f + IslandNoise.Hash01(i, j, half) * 0.1f;
        float h = m.Y;
        float e = map.Inland(m.X, m.Z);
        Rgba c;
        if (h < -0.15f)
        {
            float depth = -h;
            c = depth < 4f ? P.Mix(P.SandWet, P.SeaBed, depth / 4f) : P.Mix(P.SeaBed, P.SeaBedDeep, MathX.InverseLerp(4f, 24f, depth));
        }
        else
        {
            float moist = map.Moisture(m.X, m.Z);
            c = P.Mix(P.GrassLush, P.GrassDry, moist);
            c = P.Mix(c, P.HillGrass, MathX.InverseLerp(7f, 18f, h));
            // Sand up the beach, a ragged edge into the grass.
            float sandLine = 1.55f + 0.35f * moist + (IslandNoise.Hash01(i, j, 5) - 0.5f) * 0.35f;
            if (h < sandLine && e < 24f) c = h < 0.3f ? P.SandWet : P.Sand;
            else if (h < sandLine + 0.3f && e < 24f) c = P.Mix(P.Sand, c, 0.5f);
            float steep = MathX.InverseLerp(0.86f, 0.7f, ny);
            if (steep > 0f) c = P.Mix(c, P.Scree, steep);
            float r = MathF.Sqrt(m.X * m.X + m.Z * m.Z);
            if (r < IslandMap.StartFlatRadius + 6f) c = P.Mix(P.Meadow, c, MathX.InverseLerp(IslandMap.StartFlatRadius - 4f, IslandMap.StartFlatRadius + 6f, r));
            float rd = map.RoadDistance(m.X, m.Z);
            float hw = map.NearestRoadHalfWidth((int)MathF.Round((m.X + IslandMap.Half) / IslandMap.CellSize), (int)MathF.Round((m.Z + IslandMap.Half) / IslandMap.CellSize));
            if (hw > 0f && rd < hw + 1.8f) c = P.Verge;
        }
        return P.Shade(c, jitter);
    }

    /// <summary>A road's surface as a ribbon over its centre line, with the loop's dashed centre line.</summary>
    public static Mesh Road(RoadPath road, bool paved, LowPolyBuilder b)
    {
        b.Clear();
        var pts = road.Points;
        int n = pts.Count;
        int segs = road.Closed ? n : n - 1;
        float lift = RoadLift + (paved ? 0f : 0.04f);
        var surface = paved ? P.Asphalt : P.Gravel;
        Vec3 Side(int i)
        {
            var prev = pts[road.Closed ? (i - 1 + n) % n : Math.Max(i - 1, 0)];
            var next = pts[road.Closed ? (i + 1) % n : Math.Min(i + 1, n - 1)];
            var t = next - prev;
            var s = new Vec3(t.Z, 0f, -t.X);
            return MathX.NormalizedOrZero(s);
        }
        float dash = 0f;
        for (int s = 0; s < segs; s++)
        {
            int k = (s + 1) % n;
            var a = pts[s] + Vec3.UnitY * lift;
            var c = pts[k] + Vec3.UnitY * lift;
            var sa = Side(s) * road.HalfWidth;
            var sc = Side(k) * road.HalfWidth;
            float jitter = 0.96f + IslandNoise.Hash01(s, 11, road.Name.Length) * 0.06f;
            var col = P.Shade(surface, jitter);
            // Left edge, right edge: clockwise from above is left-back, left-front, right-front, right-back.
            var lb = a - sa; var rb = a + sa; var lf = c - sc; var rf = c + sc;
            b.TriFacing(lb, lf, rf, Vec3.UnitY, col);
            b.TriFacing(lb, rf, rb, Vec3.UnitY, col);
            if (paved)
            {
                float len = Vec3.Distance(a, c);
                if ((int)(dash / 3f) % 2 == 0)
                {
                    var up = Vec3.UnitY * 0.03f;
                    var la = Side(s) * 0.16f;
                    var lc = Side(k) * 0.16f;
                    b.TriFacing(a - la + up, c - lc + up, c + lc + up, Vec3.UnitY, P.RoadLine);
                    b.TriFacing(a - la + up, c + lc + up, a + la + up, Vec3.UnitY, P.RoadLine);
                }
                dash += len;
            }
        }
        return b.ToMesh(road.Name);
    }

    /// <summary>
    /// A rock in its own frame (origin at the centre of its flat top). An outcrop is a butte: a scree skirt, a
    /// ledge, sheer banded walls and a lipped flat top; a boulder is a squat lump with a flat top.
    /// </summary>
    public static Mesh Rock(IslandRock rock, int seed, LowPolyBuilder b)
    {
        b.Clear();
        var outline = rock.outline;
        int sides = outline.Length;
        float h = rock.Top.Y - rock.BaseY;
        float f = rock.flare;
        // Rings from the buried foot up to the top rim: height below the top, spread, wobble and colour of the band above.
        (float y, float k, float wobble, Rgba band)[] rings = rock.Boulder
            ? new[]
            {
                (-h, IslandMap.FootSpread(true, f), 0f, P.RockDark),
                (-h * 0.5f, 1f + f * 0.75f, 0.1f, P.Rock),
                (-MathF.Min(0.5f, h * 0.2f), 1.06f, 0.08f, P.RockLight),
                (0f, 1f, 0f, P.RockLight),
            }
            : new[]
            {
                (-h, IslandMap.FootSpread(false, f), 0f, P.RockDark),
                (-h * 0.6f, 1f + f * 0.8f, 0.1f, P.Mix(P.RockTop, P.RockDark, 0.35f)),
                (-h * 0.56f, 1f + f * 0.42f, 0.08f, P.Rock),
                (-h * 0.28f, 1.07f, 0.08f, P.RockLight),
                (-MathF.Min(0.7f, h * 0.1f), 1.05f, 0.05f, P.Mix(P.RockLight, P.Rock, 0.4f)),
                (0f, 1f, 0f, P.RockLight),
            };
        int count = rings.Length;
        var ring = new Vec3[count, sides];
        for (int r = 0; r < count; r++)
            for (int s = 0; s < sides; s++)
            {
                float w = 1f + (IslandNoise.Hash01(seed, s, r) - 0.5f) * 2f * rings[r].wobble;
                var p = outline[s] * rings[r].k * w;
                ring[r, s] = new Vec3(p.X, rings[r].y, p.Y);
            }
        for (int r = 0; r + 1 < count; r++)
        {
            var band = rings[r].band;
            for (int s = 0; s < sides; s++)
            {
                int t = (s + 1) % sides;
                var outward = new Vec3(outline[s].X + outline[t].X, 0f, outline[s].Y + outline[t].Y);
                var col = P.Shade(band, 0.9f + IslandNoise.Hash01(seed, s, r + 20) * 0.18f);
                b.TriFacing(ring[r, s], ring[r, t], ring[r + 1, t], outward, col);
                b.TriFacing(ring[r, s], ring[r + 1, t], ring[r + 1, s], outward, col);
            }
        }
        // The flat top: a fan around its centre.
        for (int s = 0; s < sides; s++)
        {
            int t = (s + 1) % sides;
            var col = P.Shade(rock.Boulder ? P.RockLight : P.Mix(P.RockTop, P.RockLight, 0.45f), 0.95f + IslandNoise.Hash01(seed, s, 40) * 0.1f);
            b.TriFacing(Vec3.Zero, ring[count - 1, s], ring[count - 1, t], Vec3.UnitY, col);
        }
        return b.ToMesh(rock.Boulder ? "Boulder" : "RockOutcrop");
    }

    /// <summary>
    /// The same triangles with corners at the same place shared (flat shading gives each triangle its own), so
    /// a collider knows which triangles are neighbours and nothing snags on the edges between them.
    /// </summary>
    public static Mesh Welded(Mesh mesh)
    {
        var (verts, tris) = MeshWelding.Weld(mesh);
        var welded = new Mesh { Name = mesh.Name + "Collision", Vertices = verts, Indices = tris };
        welded.RecalculateNormals();
        welded.MarkChanged();
        return welded;
    }
}
