using System.Numerics;
using Orvik.Platform;
using P = Orvik.Game.Content.World.IslandPalette;

namespace Orvik.Game.Content.World;

/// <summary>Low-poly trees and bushes, added into a shared builder at their spots.</summary>
public static class IslandPlants
{
    public static void Add(LowPolyBuilder b, in PlantSpot spot, int seed)
    {
        // System.Numerics applies these left to right: scale and turn about the plant's own foot,
        // then move. With the translation first, the spot's position would be scaled and turned
        // too.
        b.Placement = Matrix4x4.CreateScale(spot.Scale)
            * Matrix4x4.CreateRotationY(spot.Yaw * MathX.Deg2Rad)
            * Matrix4x4.CreateTranslation(spot.Position);
        // A new kind needs a case here, or it draws nothing, while AddColliders would give it a
        // palm's shapes.
        switch (spot.Kind)
        {
            case PlantKind.Conifer: Conifer(b, spot.Tint, seed); break;
            case PlantKind.Broadleaf: Broadleaf(b, spot.Tint, seed); break;
            case PlantKind.Bush: Bush(b, spot.Tint, seed); break;
            case PlantKind.Palm: Palm(b, spot.Tint, seed); break;
        }
        // The builder is shared, so later geometry must not inherit this plant's placement.
        b.Placement = Matrix4x4.Identity;
    }

    /// <summary>
    /// A tree's solid parts on a node of its own (layer Wall, under <paramref name="parent"/>): its trunk, which
    /// the hero and things run into, and its crown as a trigger, which blocks nothing but the camera's view
    /// (the camera keeps out of it as it keeps out of walls). Bushes have none: they are walked through.
    /// </summary>
    public static Entity? AddColliders(Node parent, in PlantSpot spot, int seed)
    {
        if (spot.Kind == PlantKind.Bush) return null;
        var e = new Entity(spot.Kind.ToString(), parent) { Layer = Layers.Wall };
        e.Node.Position = spot.Position;
        e.Node.Rotation = MathX.Euler(0f, spot.Yaw, 0f);
        e.Node.LocalScale = new Vec3(spot.Scale);
        var trunk = e.AddComponent<CapsuleCollider>();
        var crown = e.AddComponent<SphereCollider>();
        crown.IsTrigger = true;
        switch (spot.Kind)
        {
            case PlantKind.Conifer:
            {
                float tall = 0.9f + IslandNoise.Hash01(seed, 1) * 0.35f;
                trunk.Radius = 0.3f; trunk.Height = 2.6f; trunk.Center = new Vec3(0f, 0.8f, 0f);
                // The three cones, from a 2.1 wide base to the tip: a ball round their middle, and one round the
                // skirt of the lowest cone, which reaches out beyond it near the ground.
                crown.Radius = 2.3f * MathF.Max(1f, tall); crown.Center = new Vec3(0f, 3.3f * tall, 0f);
                var skirt = e.AddComponent<SphereCollider>();
                skirt.IsTrigger = true;
                skirt.Radius = 2.25f; skirt.Center = new Vec3(0f, 1.0f * tall + 0.6f, 0f);
                break;
            }
            case PlantKind.Broadleaf:
                trunk.Radius = 0.34f; trunk.Height = 3.6f; trunk.Center = new Vec3(0f, 1.3f, 0f);
                crown.Radius = 2.6f; crown.Center = new Vec3(0.3f, 3.6f, 0.15f);
                break;
            default: // palm: the leaning trunk's foot, the fronds round its top
            {
                float lean = 1.2f + IslandNoise.Hash01(seed, 5) * 1.6f;
                trunk.Radius = 0.3f; trunk.Height = 3.2f; trunk.Center = new Vec3(0.15f * lean, 1.2f, 0f);
                crown.Radius = 2.4f; crown.Center = new Vec3(lean, 5.6f, 0f);
                break;
            }
        }
        return e;
    }

    static void Conifer(LowPolyBuilder b, float tint, int seed)
    {
        b.Frustum(5, -0.5f, 0.3f, 1.5f, 0.2f, P.Bark);
        var green = P.Mix(P.Pine, P.PineDark, tint);
        float tall = 0.9f + IslandNoise.Hash01(seed, 1) * 0.35f;
        // Each cone starts below the tip of the one under it (2.5 against 3.7, 3.9 against 5.0),
        // so no gap opens at any tall. Even at 1.25 the lowest base stays under the trunk's top at
        // 1.5.
        b.Frustum(7, 1.0f * tall, 2.1f, 3.7f * tall, 0f, green, P.Shade(green, 0.7f), twist: 0f);
        b.Frustum(7, 2.5f * tall, 1.65f, 5.0f * tall, 0f, P.Shade(green, 1.06f), P.Shade(green, 0.72f), twist: 0f);
        b.Frustum(6, 3.9f * tall, 1.15f, 6.3f * tall, 0f, P.Shade(green, 1.12f), P.Shade(green, 0.75f), twist: 0f);
    }

    static void Broadleaf(LowPolyBuilder b, float tint, int seed)
    {
        b.Frustum(5, -0.5f, 0.34f, 2.7f, 0.22f, P.Bark);
        // Squaring keeps middling tints green: 0.5 mixes in only 0.2 of the warm colour. Above
        // 0.94 the leaf switches outright to autumn.
        var leaf = tint > 0.94f ? P.LeafAutumn : P.Mix(P.Leaf, P.LeafWarm, tint * tint * 0.8f);
        b.Blob(new Vec3(0f, 3.7f, 0f), 2.3f, 0.82f, 0.2f, seed, leaf, P.Shade(leaf, 1.1f));
        // The second hash argument separates one random choice from another for the same seed;
        // give a new choice an unused number.
        if (IslandNoise.Hash01(seed, 2) > 0.45f)
            b.Blob(new Vec3(1.1f, 3.0f, 0.6f), 1.5f, 0.8f, 0.2f, seed + 1, P.Shade(leaf, 0.92f));
    }

    static void Bush(LowPolyBuilder b, float tint, int seed)
    {
        var leaf = P.Mix(P.BushLeaf, P.LeafWarm, tint * 0.35f);
        b.Blob(new Vec3(0f, 0.35f, 0f), 1.0f, 0.62f, 0.22f, seed, leaf, P.Shade(leaf, 1.1f));
        if (IslandNoise.Hash01(seed, 4) > 0.5f)
            b.Blob(new Vec3(0.8f, 0.25f, 0.3f), 0.7f, 0.6f, 0.22f, seed + 1, P.Shade(leaf, 0.95f));
    }

    /// <summary>A leaning, ringed trunk with a crown of drooping fronds.</summary>
    static void Palm(LowPolyBuilder b, float tint, int seed)
    {
        const int rings = 6;
        const int sides = 5;
        float lean = 1.2f + IslandNoise.Hash01(seed, 5) * 1.6f;
        Span<Vec3> centre = stackalloc Vec3[rings];
        for (int i = 0; i < rings; i++)
        {
            float t = i / (float)(rings - 1);
            // The squared t keeps the foot nearly upright and bends the trunk more towards the
            // top: t = 0.4 moves it 0.16 of lean, t = 1 the whole lean at y = 5.8.
            centre[i] = new Vec3(lean * t * t, -0.4f + t * 6.2f, 0f);
        }
        for (int i = 0; i + 1 < rings; i++)
        {
            // One segment's r1 is the next one's r0, so the rings join while the trunk thins from
            // 0.3 to 0.175.
            float r0 = 0.3f - i * 0.025f, r1 = 0.3f - (i + 1) * 0.025f;
            var col = P.Shade(P.PalmBark, i % 2 == 0 ? 1f : 0.88f);
            for (int s = 0; s < sides; s++)
            {
                float a0 = s * MathF.PI * 2f / sides, a1 = (s + 1) * MathF.PI * 2f / sides;
                var d0 = new Vec3(MathF.Cos(a0), 0f, MathF.Sin(a0));
                var d1 = new Vec3(MathF.Cos(a1), 0f, MathF.Sin(a1));
                // Points away from the trunk through the middle of this side; its length is not 1.
                var outward = d0 + d1;
                b.TriFacing(centre[i] + d0 * r0, centre[i] + d1 * r0, centre[i + 1] + d1 * r1, outward, col);
                b.TriFacing(centre[i] + d0 * r0, centre[i + 1] + d1 * r1, centre[i + 1] + d0 * r1, outward, col);
            }
        }
        var top = centre[rings - 1];
        var leaf = P.Mix(P.PalmLeaf, P.LeafWarm, tint * 0.4f);
        const int fronds = 7;
        for (int f = 0; f < fronds; f++)
        {
            // The random turn stays within 0.4 radians, less than the 0.9 between fronds, so they
            // never swap order.
            float a = f * MathF.PI * 2f / fronds + IslandNoise.Hash01(seed, f, 9) * 0.4f;
            var dir = new Vec3(MathF.Cos(a), 0f, MathF.Sin(a));
            var side = new Vec3(-dir.Z, 0f, dir.X);
            var mid = top + dir * 1.9f + new Vec3(0f, 0.55f, 0f);
            // The frond rises 0.55 to its widest point, then droops to 1.1 below the trunk top.
            var tip = top + dir * 3.6f + new Vec3(0f, -1.1f, 0f);
            var l = mid + side * 0.55f;
            var r = mid - side * 0.55f;
            var col = P.Shade(leaf, 0.92f + (f % 3) * 0.06f);
            // Fronds are thin: both faces are drawn.
            DoubleSided(b, top, l, r, col);
            DoubleSided(b, l, tip, r, P.Shade(col, 0.94f));
        }
        // Covers the point where the fronds meet.
        b.Blob(top + new Vec3(0f, -0.25f, 0f), 0.45f, 0.8f, 0.15f, seed, P.Shade(P.PalmBark, 0.7f));
    }

    /// <summary>
    /// The second triangle swaps two corners to face the other way, and is darker so the two faces
    /// differ.
    /// </summary>
    static void DoubleSided(LowPolyBuilder b, Vec3 a, Vec3 c, Vec3 d, Rgba col)
    {
        b.Tri(a, c, d, col);
        b.Tri(a, d, c, P.Shade(col, 0.8f));
    }
}
