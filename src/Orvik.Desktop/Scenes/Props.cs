/*
 * Builds simple coloured meshes, hilly ground and jointed figures in code, for scenes to place as
 * entities. The prop and body-part meshes are made on first request and kept in static fields, so
 * later callers share one instance, while materials are made anew per entity or figure part and
 * can be recoloured alone. Hills shapes the ground and also tells a scene how high a prop must
 * stand. MakeFigure binds the part meshes to a tree of bones, which WalkCycle then turns each
 * frame without moving the root.
 */
using System.Numerics;
using Orvik.Platform;

namespace Orvik.Desktop.Scenes;

/// <summary>Low-poly scenery for the host's own test and stress scenes, made with the mesh builder.</summary>
static class Props
{
    public static readonly Rgba Grass = Rgba.FromBytes(112, 164, 84);
    public static readonly Rgba Sand = Rgba.FromBytes(214, 196, 140);
    public static readonly Rgba Bark = Rgba.FromBytes(110, 78, 52);
    public static readonly Rgba Leaves = Rgba.FromBytes(60, 132, 70);
    public static readonly Rgba Stone = Rgba.FromBytes(150, 148, 142);

    static Mesh? tree, pine, rock, house, crate;

    /// <summary>
    /// Two waves bound the height between -2.1 and 1.5, with -0.3 at the origin. Scenes call this
    /// again to seat props, so the result must depend on x and z alone.
    /// </summary>
    public static float Hills(float x, float z)
        => 1.2f * MathF.Sin(x * 0.06f) * MathF.Cos(z * 0.05f) + 0.6f * MathF.Sin(x * 0.13f + z * 0.09f) - 0.3f;

    public static Mesh Ground(float size, int cells) => MeshBuilder.Grid(size, size, cells, cells, Hills, (x, z, y) =>
    {
        // Maps heights -1.5 to 2 onto 0 to 1. Sand gives way to full grass within the first third,
        // and a darker green is blended in all the way up: at height -0.9, t is 0.17 and the low
        // colour is about half sand.
        float t = MathX.Clamp01((y + 1.5f) / 3.5f);
        var low = Rgba.Lerp(Sand, Grass, MathX.Clamp01(t * 3f));
        return Rgba.Lerp(low, Rgba.FromBytes(84, 140, 70), t);
    });

    public static Mesh Tree() => tree ??= new MeshBuilder()
        .AddCylinder(new Vector3(0, 0.9f, 0), 0.18f, 1.8f, Bark, segments: 6)
        .AddCone(new Vector3(0, 2.3f, 0), 1.2f, 1.9f, Leaves, segments: 7)
        .AddCone(new Vector3(0, 3.3f, 0), 0.9f, 1.6f, Rgba.FromBytes(72, 150, 78), segments: 7)
        .Build("Tree");

    public static Mesh Pine() => pine ??= new MeshBuilder()
        .AddCylinder(new Vector3(0, 0.6f, 0), 0.14f, 1.2f, Bark, segments: 5)
        .AddSphere(new Vector3(0, 1.9f, 0), 0.95f, Rgba.FromBytes(86, 156, 64), segments: 7, rings: 4)
        .Build("Bush");

    public static Mesh Rock() => rock ??= new MeshBuilder()
        .Add(MeshBuilder.Sphere(0.8f, 6, 4), new Vector3(0, 0.35f, 0), MathX.Euler(10, 30, 5), new Vector3(1.3f, 0.7f, 1f), Stone)
        .Build("Rock");

    public static Mesh Crate() => crate ??= new MeshBuilder()
        .AddBox(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), Rgba.FromBytes(176, 128, 72))
        .AddBox(new Vector3(0, 0.5f, 0), new Vector3(1.04f, 0.16f, 1.04f), Rgba.FromBytes(120, 84, 50))
        .Build("Crate");

    /// <summary>
    /// The four-segment cone makes a pyramid roof, turned 45 degrees to line its sides up with the
    /// walls. Door and windows are centred at z -1.52, just outside the wall face at -1.5, so the
    /// front looks along -Z at yaw 0.
    /// </summary>
    public static Mesh House() => house ??= new MeshBuilder()
        .AddBox(new Vector3(0, 1.25f, 0), new Vector3(4, 2.5f, 3), Rgba.FromBytes(232, 220, 196))
        .AddCone(new Vector3(0, 3.3f, 0), 3.2f, 1.6f, Rgba.FromBytes(180, 70, 56), MathX.Euler(0, 45, 0), segments: 4)
        .AddBox(new Vector3(0, 0.9f, -1.52f), new Vector3(0.9f, 1.8f, 0.08f), Rgba.FromBytes(110, 74, 48))
        .AddBox(new Vector3(1.2f, 1.5f, -1.52f), new Vector3(0.8f, 0.7f, 0.06f), Rgba.FromBytes(120, 170, 210))
        .AddBox(new Vector3(-1.2f, 1.5f, -1.52f), new Vector3(0.8f, 0.7f, 0.06f), Rgba.FromBytes(120, 170, 210))
        .AddBox(new Vector3(1.2f, 3.6f, 0.5f), new Vector3(0.45f, 1.2f, 0.45f), Rgba.FromBytes(150, 90, 70))
        .Build("House");

    public static Entity Static(string name, Mesh mesh, Vector3 position, float yaw = 0f, float scale = 1f, bool flat = true)
    {
        var e = new Entity(name);
        e.Node.SetPositionAndRotation(position, MathX.Euler(0, yaw, 0));
        e.Node.LocalScale = new Vector3(scale);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material { Name = name, Flat = flat };
        return e;
    }

    /// <summary>A figure of rigid parts on a small skeleton: hips, chest, head, arms and legs.</summary>
    public sealed class Figure
    {
        public Entity Root = null!;
        public Node Hips = null!, Chest = null!, Head = null!, ArmL = null!, ArmR = null!, LegL = null!, LegR = null!;
        public SkinnedMeshRenderer Skin = null!;
    }

    static Mesh? torsoMesh, headMesh, limbMesh, legMesh, hipMesh;

    public static Figure MakeFigure(string name, Vector3 position, float yaw, Rgba shirt, Rgba trousers)
    {
        torsoMesh ??= MeshBuilder.Box(0.62f, 0.7f, 0.36f);
        hipMesh ??= MeshBuilder.Box(0.56f, 0.3f, 0.34f);
        headMesh ??= new MeshBuilder()
            .AddSphere(Vector3.Zero, 0.22f, Rgba.White, 8, 6)
            .AddBox(new Vector3(0, 0.02f, 0.2f), new Vector3(0.08f, 0.08f, 0.08f), Rgba.White)
            .Build("Head");
        limbMesh ??= MeshBuilder.Capsule(0.09f, 0.68f, 6, 2);
        legMesh ??= MeshBuilder.Capsule(0.12f, 0.86f, 6, 2);

        var f = new Figure();
        f.Root = new Entity(name);
        f.Root.Node.SetPositionAndRotation(position, MathX.Euler(0, yaw, 0));
        // Offsets are relative to the parent bone, so heights add up: the chest sits 0.95 + 0.2 =
        // 1.15 above the root and the head 1.77.
        Node Bone(string n, Node parent, Vector3 local)
        {
            var b = new Entity(n, parent);
            b.Node.LocalPosition = local;
            return b.Node;
        }
        f.Hips = Bone("Hips", f.Root.Node, new Vector3(0, 0.95f, 0));
        f.Chest = Bone("Chest", f.Hips, new Vector3(0, 0.2f, 0));
        f.Head = Bone("Head", f.Chest, new Vector3(0, 0.62f, 0));
        f.ArmL = Bone("ArmL", f.Chest, new Vector3(-0.42f, 0.56f, 0));
        f.ArmR = Bone("ArmR", f.Chest, new Vector3(0.42f, 0.56f, 0));
        f.LegL = Bone("LegL", f.Hips, new Vector3(-0.16f, -0.1f, 0));
        f.LegR = Bone("LegR", f.Hips, new Vector3(0.16f, -0.1f, 0));

        var skinE = new Entity(name + " Skin", f.Root.Node);
        f.Skin = skinE.AddComponent<SkinnedMeshRenderer>();
        var skin = Rgba.FromBytes(236, 196, 160);
        Material M(Rgba c) => new() { Color = c, Flat = true };
        f.Skin.AddPart(f.Hips, hipMesh, M(trousers));
        f.Skin.AddPart(f.Chest, torsoMesh, M(shirt), Matrix4x4.CreateTranslation(0, 0.3f, 0));
        f.Skin.AddPart(f.Head, headMesh, M(skin), Matrix4x4.CreateTranslation(0, 0.08f, 0));
        // The shift hangs each limb below its joint, so it swings from the top end and not about
        // its middle. For a leg: joint at 0.85, centre 0.42 lower, half the 0.86 length below
        // that, which puts the foot at height 0.
        f.Skin.AddPart(f.ArmL, limbMesh, M(skin), Matrix4x4.CreateTranslation(0, -0.3f, 0));
        f.Skin.AddPart(f.ArmR, limbMesh, M(skin), Matrix4x4.CreateTranslation(0, -0.3f, 0));
        f.Skin.AddPart(f.LegL, legMesh, M(trousers), Matrix4x4.CreateTranslation(0, -0.42f, 0));
        f.Skin.AddPart(f.LegR, legMesh, M(trousers), Matrix4x4.CreateTranslation(0, -0.42f, 0));
        return f;
    }
}

/// <summary>Swings a figure's limbs like a walk, so skinned parts visibly follow their bones.</summary>
sealed class WalkCycle : Component
{
    public Props.Figure Figure = null!;
    public float Speed = 6f;
    public float Phase;

    public override void FrameUpdate()
    {
        // Phase is in radians, so the default speed of 6 gives a full stride in about 1.05
        // seconds.
        Phase += Time.Delta * Speed;
        float s = MathF.Sin(Phase) * 35f;
        // Each arm swings with the opposite leg, up to 35 degrees either way, overwriting any pose
        // set on these four bones.
        Figure.ArmL.LocalRotation = MathX.Euler(s, 0, 0);
        Figure.ArmR.LocalRotation = MathX.Euler(-s, 0, 0);
        Figure.LegL.LocalRotation = MathX.Euler(-s, 0, 0);
        Figure.LegR.LocalRotation = MathX.Euler(s, 0, 0);
        // The body is highest, at 1.0, when the limbs hang straight and lowest, at 0.95, at full
        // swing, so it bobs twice per stride. The 0.95 repeats the hip height set in MakeFigure.
        Figure.Hips.LocalPosition = new Vector3(0, 0.95f + MathF.Abs(MathF.Cos(Phase)) * 0.05f, 0);
    }
}
