using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Orvik.Platform;

/// <summary>
/// One triangle of a static mesh with solid matter behind it: the triangle swept along
/// <see cref="Depth"/> units into its back side (straight down for ground, against its normal otherwise).
/// A bare triangle has no inside: a thin or fast body that gets its middle past the surface within one
/// substep is pushed on through it, and the mesh's back faces let it go. Behind a solid triangle the nearer
/// way out stays the front until the body is half the depth in. Rays still meet only the front face.
/// </summary>
internal sealed class SolidTriangleShape : TriangleShape
{
    /// <summary>How the triangle is swept into its back side: a vector in the mesh's frame.</summary>
    readonly JVector sweep;

    public float Depth { get; }

    /// <summary>
    /// <paramref name="ground"/>: swept straight down (so the triangles of a height grid stack into columns that
    /// meet without gaps or ledges), unless the triangle faces sideways or down, which is swept against its normal.
    /// </summary>
    public SolidTriangleShape(TriangleMesh mesh, int index, float depth, bool ground) : base(mesh, index)
    {
        Depth = depth;
        var n = mesh.Indices[index].Normal;
        sweep = ground && n.Y > 0.25f ? new JVector(0f, -depth, 0f) : n * -depth;
        UpdateWorldBoundingBox();
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var t = Mesh.Indices[Index];
        var a = Mesh.Vertices[t.IndexA];
        var b = Mesh.Vertices[t.IndexB];
        var c = Mesh.Vertices[t.IndexC];
        float da = JVector.Dot(a, direction), db = JVector.Dot(b, direction), dc = JVector.Dot(c, direction);
        result = da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
        if (JVector.Dot(sweep, direction) > 0f) result += sweep;
    }

    public override void GetCenter(out JVector point)
    {
        var t = Mesh.Indices[Index];
        point = (Mesh.Vertices[t.IndexA] + Mesh.Vertices[t.IndexB] + Mesh.Vertices[t.IndexC]) * (1f / 3f) + sweep * 0.5f;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var t = Mesh.Indices[Index];
        box = JBoundingBox.SmallBox;
        var s = JVector.Transform(sweep, orientation);
        for (int k = 0; k < 3; k++)
        {
            var v = JVector.Transform(Mesh.Vertices[k == 0 ? t.IndexA : k == 1 ? t.IndexB : t.IndexC], orientation);
            JBoundingBox.AddPointInPlace(ref box, v);
            JBoundingBox.AddPointInPlace(ref box, v + s);
        }
        box.Min += position;
        box.Max += position;
    }
}
