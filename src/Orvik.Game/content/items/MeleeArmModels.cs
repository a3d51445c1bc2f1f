using System.Numerics;
using Orvik.Platform;

namespace Orvik.Game.Content.Items;

/// <summary>
/// Low-poly meshes of the four melee weapons. Each lies along its local +Z axis (the way it points when the
/// hand holds it), centred on its origin, with the handle towards -Z; <see cref="GripZ"/> tells where the
/// palm closes on it.
/// </summary>
public static class MeleeArmModels
{
    static Rgba C(int r, int g, int b) => Rgba.FromBytes((byte)r, (byte)g, (byte)b);

    static readonly Rgba Wood = C(184, 136, 84);
    static readonly Rgba WoodDark = C(132, 92, 56);
    static readonly Rgba Tape = C(40, 38, 44);
    static readonly Rgba Nail = C(168, 170, 176);
    static readonly Rgba NailHead = C(120, 122, 130);
    static readonly Rgba Paint = C(182, 42, 34);
    static readonly Rgba SteelDark = C(72, 74, 82);
    static readonly Rgba Steel = C(196, 200, 208);
    static readonly Rgba SteelBright = C(226, 230, 236);
    static readonly Rgba Rubber = C(28, 28, 30);
    static readonly Rgba Wrap = C(30, 34, 58);
    static readonly Rgba WrapLight = C(214, 206, 180);
    static readonly Rgba Brass = C(196, 156, 72);
    static readonly Rgba Iron = C(58, 54, 52);

    /// <summary>Where along +Z each weapon's grip point lies.</summary>
    public static class GripZ
    {
        public const float Bat = -0.32f;
        public const float CrowBar = -0.22f;
        public const float GolfClub = -0.38f;
        public const float Katana = -0.37f;
    }

    /// <summary>Full size of a box that holds each weapon (for its collider).</summary>
    public static class Extent
    {
        public static readonly Vec3 Bat = new(0.12f, 0.12f, 0.9f);
        public static readonly Vec3 CrowBar = new(0.05f, 0.16f, 0.8f);
        public static readonly Vec3 GolfClub = new(0.1f, 0.08f, 1.0f);
        public static readonly Vec3 Katana = new(0.08f, 0.09f, 1.0f);
    }

    /// <summary>A baseball bat with nails driven through its barrel and tape on its handle.</summary>
    public static Mesh Bat()
    {
        var b = new MeshBuilder();
        Frustum(b, -0.45f, 0.034f, -0.43f, 0.034f, 8, WoodDark);     // knob
        Frustum(b, -0.43f, 0.022f, -0.2f, 0.024f, 8, Tape);          // taped handle
        Frustum(b, -0.2f, 0.024f, -0.08f, 0.027f, 8, Wood);
        Frustum(b, -0.08f, 0.027f, 0.3f, 0.046f, 8, Wood);           // barrel swelling
        Frustum(b, 0.3f, 0.046f, 0.43f, 0.046f, 8, Wood);
        Frustum(b, 0.43f, 0.046f, 0.45f, 0.036f, 8, WoodDark);       // rounded end
        // Four rings of nails, each ring turned half a step against the last.
        for (int ring = 0; ring < 4; ring++)
        {
            float z = 0.14f + ring * 0.085f;
            float r = RadiusAt(z);
            for (int k = 0; k < 6; k++)
            {
                float a = MathF.Tau * (k + 0.5f * (ring & 1)) / 6f;
                var dir = new Vec3(MathF.Cos(a), MathF.Sin(a), 0f);
                var rot = MathX.FromToRotation(MathX.Up, dir);
                b.AddBox(new Vec3(0, 0, z) + dir * (r + 0.022f), new Vec3(0.006f, 0.05f, 0.006f), Nail, rot);
                b.AddBox(new Vec3(0, 0, z) + dir * (r + 0.048f), new Vec3(0.014f, 0.004f, 0.014f), NailHead, rot);
            }
        }
        return b.Build("NailBat");

        static float RadiusAt(float z) => z < 0.3f ? MathX.Lerp(0.027f, 0.046f, (z + 0.08f) / 0.38f) : 0.046f;
    }

    /// <summary>A red-painted crowbar: a hex shaft with a hooked, split claw at one end and a chisel at the other.</summary>
    public static Mesh CrowBar()
    {
        var b = new MeshBuilder();
        Frustum(b, -0.36f, 0.013f, 0.28f, 0.013f, 6, Paint);
        // The chisel end: a flattened, slightly bent wedge.
        var chisel = MathX.Euler(-12f, 0f, 0f);
        b.AddBox(new Vec3(0f, 0.004f, -0.38f), new Vec3(0.026f, 0.012f, 0.05f), SteelDark, chisel);
        // The hook: short bar pieces along a half circle curling up and back over the shaft.
        const float radius = 0.06f;
        var centre = new Vec3(0f, radius, 0.28f);
        int pieces = 7;
        for (int i = 0; i < pieces; i++)
        {
            float a0 = -90f + 200f * i / pieces, a1 = -90f + 200f * (i + 1) / pieces;
            var p0 = centre + Arc(a0) * radius;
            var p1 = centre + Arc(a1) * radius;
            var d = p1 - p0;
            var rot = MathX.LookRotation(Vec3.Normalize(d), MathX.Right);
            b.AddBox((p0 + p1) * 0.5f, new Vec3(0.024f, 0.024f, d.Length() + 0.012f), i < pieces - 2 ? Paint : SteelDark, rot);
        }
        // The split claw at the hook's end.
        var tip = centre + Arc(110f) * radius;
        var clawRot = MathX.LookRotation(Vec3.Normalize(Arc(110f + 90f)), MathX.Right);
        b.AddBox(tip + new Vec3(0.008f, 0f, 0f) + clawRot.Rotate(new Vec3(0, 0, 0.012f)), new Vec3(0.01f, 0.008f, 0.03f), SteelDark, clawRot);
        b.AddBox(tip - new Vec3(0.008f, 0f, 0f) + clawRot.Rotate(new Vec3(0, 0, 0.012f)), new Vec3(0.01f, 0.008f, 0.03f), SteelDark, clawRot);
        return b.Build("CrowBar");

        // A direction in the plane of the shaft and the up axis: 0 degrees along +Z, 90 up.
        static Vec3 Arc(float degrees)
        {
            float r = degrees * MathX.Deg2Rad;
            return new Vec3(0f, MathF.Sin(r), MathF.Cos(r));
        }
    }

    /// <summary>A golf club: rubber grip, thin steel shaft and an iron head hanging below its end.</summary>
    public static Mesh GolfClub()
    {
        var b = new MeshBuilder();
        Frustum(b, -0.5f, 0.014f, -0.24f, 0.011f, 8, Rubber);
        Frustum(b, -0.24f, 0.007f, 0.44f, 0.005f, 6, Steel);
        Frustum(b, 0.44f, 0.008f, 0.47f, 0.01f, 6, SteelDark);      // hosel
        var loft = MathX.Euler(-18f, 0f, 0f);
        b.AddBox(new Vec3(0.035f, -0.022f, 0.478f), new Vec3(0.095f, 0.05f, 0.018f), SteelBright, loft);
        b.AddBox(new Vec3(0.035f, -0.046f, 0.476f), new Vec3(0.095f, 0.008f, 0.026f), SteelDark, loft); // sole
        return b.Build("GolfClub");
    }

    /// <summary>A sword: a wrapped handle, a round guard and a slightly curved blade ending in a point.</summary>
    public static Mesh Katana()
    {
        var b = new MeshBuilder();
        Frustum(b, -0.5f, 0.017f, -0.485f, 0.017f, 8, Iron);          // pommel cap
        for (int i = 0; i < 8; i++)                                     // the handle's crossed wrap
        {
            float z0 = -0.485f + i * 0.031f;
            Frustum(b, z0, 0.016f, z0 + 0.031f, 0.016f, 6, (i & 1) == 0 ? Wrap : WrapLight);
        }
        Frustum(b, -0.237f, 0.042f, -0.229f, 0.042f, 12, Iron);        // guard
        b.AddBox(new Vec3(0f, 0.002f, -0.218f), new Vec3(0.012f, 0.034f, 0.022f), Brass, null); // collar
        // The blade: a diamond section that narrows to the point, with the spine up and a gentle upward curve.
        const int sections = 8;
        const float z0b = -0.207f, z1b = 0.5f;
        Vec3[] prev = Section(0f);
        for (int k = 1; k <= sections; k++)
        {
            var cur = Section(k / (float)sections);
            for (int s = 0; s < 4; s++)
            {
                int n = (s + 1) & 3;
                QuadOut(b, prev[s], cur[s], cur[n], prev[n], (prev[s] + prev[n]) * 0.5f - Spine(k / (float)sections - 0.5f / sections), s == 2 || s == 1 ? SteelBright : Steel);
            }
            prev = cur;
        }
        return b.Build("Katana");

        static Vec3 Spine(float t) => new(0f, 0.035f * t * t, MathX.Lerp(z0b, z1b, t));

        // Corners: spine, right flat, edge, left flat.
        static Vec3[] Section(float t)
        {
            var c = Spine(t);
            float width = t < 0.88f ? 0.03f : MathX.Lerp(0.03f, 0.0f, (t - 0.88f) / 0.12f);
            float thick = t < 0.88f ? 0.0075f : MathX.Lerp(0.0075f, 0f, (t - 0.88f) / 0.12f);
            return new[]
            {
                c + new Vec3(0f, width * 0.5f, 0f),
                c + new Vec3(thick * 0.5f, width * 0.2f, 0f),
                c + new Vec3(0f, -width * 0.5f, 0f),
                c + new Vec3(-thick * 0.5f, width * 0.2f, 0f),
            };
        }
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>A closed tapered tube along Z from (z0, radius r0) to (z1, radius r1), with both end caps.</summary>
    static void Frustum(MeshBuilder b, float z0, float r0, float z1, float r1, int segments, Rgba color)
    {
        var c0 = new Vec3(0, 0, z0);
        var c1 = new Vec3(0, 0, z1);
        for (int j = 0; j < segments; j++)
        {
            float a0 = MathF.Tau * j / segments, a1 = MathF.Tau * (j + 1) / segments;
            var d0 = new Vec3(MathF.Cos(a0), MathF.Sin(a0), 0f);
            var d1 = new Vec3(MathF.Cos(a1), MathF.Sin(a1), 0f);
            var p0 = c0 + d0 * r0;
            var p1 = c0 + d1 * r0;
            var q0 = c1 + d0 * r1;
            var q1 = c1 + d1 * r1;
            QuadOut(b, p0, q0, q1, p1, d0 + d1, color);
            TriOut(b, c0, p0, p1, -Vec3.UnitZ, color);
            TriOut(b, c1, q0, q1, Vec3.UnitZ, color);
        }
    }

    /// <summary>A quad whose front faces along <paramref name="outward"/>.</summary>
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
