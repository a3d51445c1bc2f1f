using Orvik.Platform;

namespace Orvik.Game.Enemies;

/// <summary>
/// Keeps creatures from standing inside one another: two whose circles (their agents' radii) overlap are
/// pushed apart along the ground, the harder the deeper they overlap, up to <see cref="Speed"/> units a
/// second. Creatures made at one point open out from it, each along a direction of its own, and a pack
/// running at the hero queues round him instead of merging into one figure. Once a frame the creatures'
/// places go into a grid of cells, so a creature meets only those near it; nothing is allocated once the
/// arrays have grown to the crowd.
/// </summary>
public sealed class CrowdSeparation
{
    /// <summary>How fast two creatures standing at one point move apart (units a second).</summary>
    public float Speed = 3f;

    const float CellSize = 2f;
    /// <summary>Apart by less than this, two creatures count as standing at one point.</summary>
    const float SamePoint = 1e-3f;
    /// <summary>The golden angle: the directions creatures at one point open out along are spread evenly.</summary>
    const float GoldenAngle = 2.3999632f;

    Vec3[] pos = new Vec3[64];
    float[] radius = new float[64];
    int[] next = new int[64];
    int[] head = new int[128];
    readonly int[] visited = new int[64];
    int count;
    float largest;
    long builtFrame = -1;
    IReadOnlyList<Enemy>? builtFrom;

    /// <summary>
    /// How far <paramref name="creature"/>, one of <paramref name="creatures"/>, is pushed this frame (along
    /// the ground), given the frame time. The grid is built from the list at the first call of a frame.
    /// </summary>
    public Vec3 Push(IReadOnlyList<Enemy> creatures, Enemy creature, float dt)
    {
        if (builtFrame != Time.FrameCount || !ReferenceEquals(builtFrom, creatures) || count != creatures.Count) Build(creatures);
        int index = creature.crowdIndex;
        if ((uint)index >= (uint)count || !ReferenceEquals(creatures[index], creature) || dt <= 0f) return Vec3.Zero;
        var p = pos[index];
        float r = radius[index];
        if (r <= 0f) return Vec3.Zero;
        float reach = r + largest;
        int x0 = Cell(p.X - reach), x1 = Cell(p.X + reach);
        int z0 = Cell(p.Z - reach), z1 = Cell(p.Z + reach);
        float px = 0f, pz = 0f;
        int seen = 0;
        for (int cx = x0; cx <= x1; cx++)
        {
            for (int cz = z0; cz <= z1; cz++)
            {
                int bucket = Bucket(cx, cz);
                // Two cells of the range may share a bucket: each bucket is walked once.
                bool again = false;
                for (int k = 0; k < seen; k++) if (visited[k] == bucket) { again = true; break; }
                if (again) continue;
                if (seen < visited.Length) visited[seen++] = bucket;
                for (int j = head[bucket]; j >= 0; j = next[j])
                {
                    if (j == index) continue;
                    float apart = r + radius[j];
                    float dx = p.X - pos[j].X, dz = p.Z - pos[j].Z;
                    float d2 = dx * dx + dz * dz;
                    if (d2 >= apart * apart) continue;
                    float d = MathF.Sqrt(d2);
                    if (d < SamePoint)
                    {
                        // At one point: each goes its own way, so the pair still moves apart.
                        float ai = index * GoldenAngle, aj = j * GoldenAngle;
                        dx = MathF.Cos(ai) - MathF.Cos(aj);
                        dz = MathF.Sin(ai) - MathF.Sin(aj);
                        float l = MathF.Sqrt(dx * dx + dz * dz);
                        if (l < 1e-6f) continue;
                        dx /= l;
                        dz /= l;
                    }
                    else
                    {
                        dx /= d;
                        dz /= d;
                    }
                    float depth = 1f - d / apart;
                    px += dx * depth;
                    pz += dz * depth;
                }
            }
        }
        float len = MathF.Sqrt(px * px + pz * pz);
        if (len < 1e-6f) return Vec3.Zero;
        if (len > 1f) { px /= len; pz /= len; }
        float step = Speed * dt;
        return new Vec3(px * step, 0f, pz * step);
    }

    void Build(IReadOnlyList<Enemy> creatures)
    {
        builtFrame = Time.FrameCount;
        builtFrom = creatures;
        count = creatures.Count;
        if (pos.Length < count)
        {
            int size = Math.Max(count, pos.Length * 2);
            pos = new Vec3[size];
            radius = new float[size];
            next = new int[size];
        }
        int buckets = head.Length;
        while (buckets < 2 * count) buckets *= 2;
        if (buckets != head.Length) head = new int[buckets];
        Array.Fill(head, -1);
        largest = 0f;
        for (int i = 0; i < count; i++)
        {
            var e = creatures[i];
            e.crowdIndex = i;
            bool alive = EngineObject.Exists(e) && !e.Dead && e.state != EnemyState.Flying;
            pos[i] = alive ? e.Node.Position : default;
            float r = alive && EngineObject.Exists(e.nma) ? e.nma.Radius : 0f;
            radius[i] = r;
            next[i] = -1;
            if (r <= 0f) continue;
            largest = MathF.Max(largest, r);
            int bucket = Bucket(Cell(pos[i].X), Cell(pos[i].Z));
            next[i] = head[bucket];
            head[bucket] = i;
        }
    }

    static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    int Bucket(int cx, int cz) => (int)((uint)(cx * 73856093 ^ cz * 19349663) & (uint)(head.Length - 1));
}
