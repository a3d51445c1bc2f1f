using System.Numerics;
using Orvik.Platform;

namespace Orvik.Game.Content.Creatures;

public enum HitShape { Sphere, Box, Capsule }

/// <summary>A body-part collider of a species: the bone it rides on and its shape in the bone's frame.</summary>
public sealed class HitPartDefinition
{
    public string Name = "Part";
    public string Bone = "";
    public HitShape Shape = HitShape.Capsule;
    public Vec3 Center;
    /// <summary>Box: full sizes. Capsule: x radius, y straight length (along the bone's Y). Sphere: x radius.</summary>
    public Vec3 Size;
    /// <summary>Capsule axis in the bone's frame.</summary>
    public CapsuleAxis Axis = CapsuleAxis.Y;
    public bool Head;
    public bool Torso;
    /// <summary>Turn of the part's own node in the bone's frame (a capsule along a sloping neck).</summary>
    public Quat Rotation = Quat.Identity;

    internal Collider AddTo(Entity e)
    {
        switch (Shape)
        {
            case HitShape.Sphere:
                var s = e.AddComponent<SphereCollider>();
                s.Center = Center;
                s.Radius = Size.X;
                return s;
            case HitShape.Box:
                var b = e.AddComponent<BoxCollider>();
                b.Center = Center;
                b.Size = Size;
                return b;
            default:
                var c = e.AddComponent<CapsuleCollider>();
                c.Center = Center;
                c.Radius = Size.X;
                c.Height = Size.Y + 2f * Size.X;
                c.Direction = Axis;
                return c;
        }
    }
}

/// <summary>
/// Everything one species' figures share, made once: the rig (one mesh and one material for the whole
/// figure, the colours in the mesh), the animation graph with its clips, the body parts, the nodes, the
/// ragdoll's item mesh and the hit sound.
/// </summary>
public sealed class CreatureKind
{
    public string Name = "";
    public RigDefinition Rig = null!;
    public AnimGraph Graph = null!;
    /// <summary>The root bone of the skeleton (the ragdoll's hips, where the item mesh rides).</summary>
    public string RootBone = "";
    public Material Normal = null!, OutLine = null!;
    public readonly List<HitPartDefinition> HitParts = new();
    public Vec3 NamePos, AttackPos;
    public float AgentRadius = 0.4f, AgentHeight = 1.8f;
    /// <summary>The outline trigger as a box (centre, size) for long-bodied figures; a standing capsule of the agent's size when none.</summary>
    public (Vec3 center, Vec3 size)? BodyBox;
    public bool HasRagdoll = true;
    public float ItemMass = 20f;
    /// <summary>The whole figure merged into one mesh lying down, centred (the body as an item).</summary>
    public Mesh LyingMesh = null!;
    /// <summary>The body's long axis in the root bone's frame (along the spine), and in the lying mesh.</summary>
    public Vec3 AxisInRoot = MathX.Forward, AxisInLyingMesh = MathX.Forward;
    public AudioClip HitSound = null!;
    /// <summary>Ground speeds of the locomotion clips' root motion (units per second; backing off negative).</summary>
    public float WalkSpeed, RunSpeed, BackSpeed;
    /// <summary>Clip time of the attack's impact, and the attack clip's length.</summary>
    public float AttackImpact, AttackLength;
    /// <summary>Overall height of the figure standing (for the look scene's spacing and the tests).</summary>
    public float Height;
    public float Length;
}

/// <summary>Helpers shared by the figure builders: the one-material skin and the merged item mesh.</summary>
internal static class CreatureSkin
{
    /// <summary>
    /// Merges each bone's mesh parts into one mesh, their materials' colours baked into its vertex colours,
    /// drawn with <paramref name="material"/>: one draw per bone, shared by every figure of the rig, and a
    /// highlight that swaps one material for the whole figure.
    /// </summary>
    public static void Bake(RigDefinition rig, Material material)
    {
        foreach (var b in rig.Bones)
        {
            if (b.Skin.Count == 0) continue;
            var mb = new MeshBuilder();
            foreach (var p in b.Skin) mb.Add(p.Mesh, p.Matrix, p.Material.Color);
            var mesh = mb.Build(rig.Name + " " + b.Name);
            b.Skin.Clear();
            b.Skin.Add(new SkinPartDefinition { Mesh = mesh, Material = material });
        }
    }

    /// <summary>
    /// The whole figure as one mesh, laid down by <paramref name="lie"/> (the rest pose turned onto its side
    /// or back) and centred on its own middle, so that placed at a lying body's hips it rests on the ground.
    /// </summary>
    public static Mesh Lying(RigDefinition rig, Quat lie, string name)
    {
        var layout = rig.Layout;
        var world = new Matrix4x4[layout.Count];
        for (int i = 0; i < layout.Count; i++)
        {
            var local = Matrix4x4.CreateFromQuaternion(layout.RestRotations[i]) * Matrix4x4.CreateTranslation(layout.RestPositions[i]);
            world[i] = layout.Parents[i] < 0 ? local : local * world[layout.Parents[i]];
        }
        var turn = Matrix4x4.CreateFromQuaternion(lie);
        var mb = new MeshBuilder();
        for (int i = 0; i < layout.Count; i++)
            foreach (var p in rig.Bones[i].Skin)
                mb.Add(p.Mesh, p.Matrix * world[i] * turn, p.Material.Color);
        var m = mb.Build(name);
        var c = m.Bounds.Center;
        for (int i = 0; i < m.Vertices.Length; i++) m.Vertices[i] -= c;
        m.MarkChanged();
        return m;
    }

    public static (Material normal, Material outline) Materials(string name)
    {
        var normal = new Material { Name = name, Color = Rgba.White };
        var outline = normal.Clone();
        outline.Name = name + " OutLine";
        // The highlight: the figure's own colours lit from within with a red glow no creature wears.
        outline.Color = new Rgba(1.1f, 0.95f, 0.95f);
        outline.Emission = new Rgba(0.75f, 0.12f, 0.1f);
        outline.Fogged = false;
        return (normal, outline);
    }
}
