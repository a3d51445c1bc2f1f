using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Orvik.Platform;

/// <summary>
/// Landmarks: a few portals on the outskirts of the mesh's largest piece, with the way's length from each to every
/// portal of that piece worked out at the bake, measured as a search measures (straight legs from portal
/// middle to portal middle). The way between two portals is at least the difference of their lengths from
/// any landmark, so a search whose straight line to the goal runs into a bay or round a headland heads along
/// the way round from the start instead of filling the bay first.
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>Landmarks of the largest piece (fewer on a small one).</summary>
    public const int LandmarkCount = 8;
    /// <summary>Below this many polygons a piece is searched by the straight distance alone.</summary>
    const int LandmarkMinPolygons = 64;

    /// <summary>How many landmarks the searches use (the tests set it to 0 to search by the straight distance alone).</summary>
    internal int landmarks;
    /// <summary>The way's length from landmark k to the middle of link l at [l * LandmarkCount + k]; infinite off the landmarks' piece.</summary>
    float[] landmarkDist = Array.Empty<float>();

    /// <summary>
    /// The nearest and farthest lengths from each landmark of the goal polygon's portals, into
    /// <paramref name="near"/> and <paramref name="far"/>; false when the search cannot use the landmarks.
    /// </summary>
    bool GoalLandmarks(int goalPoly, Span<float> near, Span<float> far)
    {
        if (landmarks == 0 || goalPoly < 0 || linkStart[goalPoly] == linkStart[goalPoly + 1]) return false;
        near.Fill(float.PositiveInfinity);
        far.Fill(0f);
        for (int l = linkStart[goalPoly]; l < linkStart[goalPoly + 1]; l++)
        {
            // A portal's two links (one each way) have one middle and one length from each landmark.
            var row = landmarkDist.AsSpan(l * LandmarkCount, LandmarkCount);
            if (float.IsPositiveInfinity(row[0])) return false;
            for (int k = 0; k < landmarks; k++)
            {
                near[k] = MathF.Min(near[k], row[k]);
                far[k] = MathF.Max(far[k], row[k]);
            }
        }
        return true;
    }

    /// <summary>How long the way from the middle of link <paramref name="l"/> to the goal's portals must be, at least.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float LandmarkBound(ReadOnlySpan<float> near, ReadOnlySpan<float> far, int l)
    {
        var row = landmarkDist.AsSpan(l * LandmarkCount, LandmarkCount);
        if (landmarks == LandmarkCount && Vector256.IsHardwareAccelerated)
        {
            // All eight at once: the largest of the sixteen differences and 0, the same value the loop finds.
            var d8 = Vector256.Create(row);
            var m = Vector256.Max(Vector256.Create(near) - d8, d8 - Vector256.Create(far));
            var m4 = Vector128.Max(m.GetLower(), m.GetUpper());
            var m2 = Vector128.Max(m4, Vector128.Shuffle(m4, Vector128.Create(2, 3, 0, 1)));
            float top = MathF.Max(m2.GetElement(0), m2.GetElement(1));
            return MathF.Max(0f, top);
        }
        float bound = 0f;
        for (int k = 0; k < landmarks; k++)
        {
            float d = row[k];
            bound = MathF.Max(bound, MathF.Max(near[k] - d, d - far[k]));
        }
        return bound;
    }

    /// <summary>
    /// Picks the landmarks of the largest piece, the portals farthest out from its middle in eight directions
    /// round the compass, and measures from each (on several threads: each landmark's lengths are its own).
    /// </summary>
    internal void BuildLandmarks()
    {
        landmarks = 0;
        landmarkDist = Array.Empty<float>();
        if (polyCount == 0 || linkCount == 0) return;
        var sizes = new int[componentCount];
        for (int p = 0; p < polyCount; p++) sizes[polyComp[p]]++;
        int piece = 0;
        for (int c = 1; c < componentCount; c++) if (sizes[c] > sizes[piece]) piece = c;
        if (sizes[piece] < LandmarkMinPolygons) return;

        var middle = Vec3.Zero;
        int inPiece = 0;
        for (int p = 0; p < polyCount; p++)
        {
            if (polyComp[p] != piece) continue;
            for (int l = linkStart[p]; l < linkStart[p + 1]; l++) { middle += linkMid[l]; inPiece++; }
        }
        middle /= inPiece;
        var chosen = new int[LandmarkCount];
        int count = 0;
        for (int k = 0; k < LandmarkCount; k++)
        {
            float a = k * MathF.Tau / LandmarkCount, dx = MathF.Cos(a), dz = MathF.Sin(a);
            int best = -1;
            float far = float.MinValue;
            for (int p = 0; p < polyCount; p++)
            {
                if (polyComp[p] != piece) continue;
                for (int l = linkStart[p]; l < linkStart[p + 1]; l++)
                {
                    float along = (linkMid[l].X - middle.X) * dx + (linkMid[l].Z - middle.Z) * dz;
                    if (along > far) { far = along; best = l; }
                }
            }
            if (best >= 0 && Array.IndexOf(chosen, best, 0, count) < 0) chosen[count++] = best;
        }
        var columns = new float[count][];
        Parallel.For(0, count, k => columns[k] = Ways(chosen[k]));
        landmarkDist = new float[linkCount * LandmarkCount];
        Array.Fill(landmarkDist, float.PositiveInfinity);
        for (int k = 0; k < count; k++)
        {
            var column = columns[k];
            for (int l = 0; l < linkCount; l++) landmarkDist[l * LandmarkCount + k] = column[l];
        }
        landmarks = count;
    }

    /// <summary>The way's length from the middle of link <paramref name="from"/> to the middle of every link it leads on to, shortest first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float[] Ways(int from)
    {
        var dist = new float[linkCount];
        Array.Fill(dist, float.PositiveInfinity);
        var open = new PriorityQueue<int, float>(1024);
        dist[from] = 0f;
        open.Enqueue(from, 0f);
        while (open.TryDequeue(out int l, out float dl))
        {
            if (dl > dist[l]) continue;
            // Through the polygon the link enters, out by any of its links (back across this portal too).
            int q = linkTo[l];
            var at = linkMid[l];
            for (int m = linkStart[q]; m < linkStart[q + 1]; m++)
            {
                float dm = dl + Vec3.Distance(at, linkMid[m]);
                if (dm >= dist[m]) continue;
                dist[m] = dm;
                open.Enqueue(m, dm);
            }
        }
        return dist;
    }
}
