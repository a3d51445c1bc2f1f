using System.Numerics;

namespace Orvik.Platform;

/// <summary>How a surface is drawn.</summary>
public sealed class Material
{
    public string Name = "Material";
    /// <summary>Multiplies the vertex colours.</summary>
    public Rgba Color = Rgba.White;
    /// <summary>Flat shading lights each triangle by its face normal; smooth uses the vertex normals.</summary>
    public bool Flat = true;
    /// <summary>Drawn without light (sky, effects, highlights).</summary>
    public bool Unlit;
    /// <summary>Drawn after opaque surfaces with alpha blending.</summary>
    public bool Transparent;
    /// <summary>Both sides of each triangle are drawn (thin sheets such as leaves, flags, the sea).</summary>
    public bool DoubleSided;
    public bool CastShadows = true;
    public bool ReceiveShadows = true;
    /// <summary>Light given off regardless of the sun (0 none).</summary>
    public Rgba Emission = Rgba.Black;
    /// <summary>Whether fog tints the surface.</summary>
    public bool Fogged = true;
    /// <summary>
    /// A wide surface that lies behind most of what stands on it (the ground): drawn after the other solid
    /// surfaces, so what they cover of it is never worked out. It changes the cost of a picture, not the picture.
    /// </summary>
    public bool Backdrop;

    public Material Clone() => (Material)MemberwiseClone();

    public static Material Lit(Rgba color, bool flat = true) => new() { Color = color, Flat = flat };
    public static Material UnlitColor(Rgba color) => new() { Color = color, Unlit = true, CastShadows = false, ReceiveShadows = false };
}

/// <summary>
/// Base of everything the render pass culls: it has a world box and takes part in the drawing of every
/// camera whose view volume and culling mask meet it. Registration follows the enabled state.
/// </summary>
public abstract class Renderer : Component
{
    internal int systemIndex = -1;
    internal RenderSystem? system;

    /// <summary>World box of what is drawn.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Whether the renderer casts a shadow from the sun.</summary>
    public bool CastShadows = true;

    /// <summary>The frame on which some camera last drew this renderer (0: never).</summary>
    public long LastDrawnFrame { get; internal set; }

    /// <summary>Whether some camera drew it in the latest render pass.</summary>
    public bool IsVisible => LastDrawnFrame != 0 && OwnerEngine is { } e && LastDrawnFrame == e.Time.FrameCount;

    public override void OnEnable() => (OwnerEngine ?? Engine.Current)?.GetSystem<RenderSystem>().Add(this);
    public override void OnDisable() => system?.Remove(this);
}

/// <summary>Draws a mesh at its node's placement.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;
    public Material Material = new();

    /// <summary>
    /// Simpler meshes for far views, nearest first: a camera at least <see cref="MeshLod.Distance"/> from the
    /// renderer's bounds draws that mesh instead of <see cref="Mesh"/>. Culling and the bounds use <see cref="Mesh"/>.
    /// </summary>
    public MeshLod[]? Lods;

    /// <summary>The mesh a camera this far from the bounds draws.</summary>
    public Mesh? MeshAt(float distance)
    {
        var chosen = Mesh;
        if (Lods is { } lods)
            for (int i = 0; i < lods.Length; i++)
                if (distance >= lods[i].Distance) chosen = lods[i].Mesh;
        return chosen;
    }

    /// <summary>World box of the drawn mesh.</summary>
    public override Bounds WorldBounds => Mesh is null ? new Bounds(Node.Position, Vec3.Zero) : Mesh.Bounds.Transformed(Node.LocalToWorld);
}

/// <summary>A simpler mesh drawn from <see cref="Distance"/> on.</summary>
public readonly record struct MeshLod(float Distance, Mesh Mesh);

/// <summary>One rigid part of a skinned figure: a mesh that follows one bone.</summary>
public sealed class SkinPart
{
    public Node Bone = null!;
    public Mesh Mesh = null!;
    public Material Material = new();
    /// <summary>Placement of the mesh in the bone's frame.</summary>
    public Matrix4x4 Offset = Matrix4x4.Identity;

    /// <summary>World placement of the part's mesh.</summary>
    public Matrix4x4 WorldMatrix => Offset * Bone.LocalToWorld;
}

/// <summary>
/// A figure drawn as one skinned mesh: rigid parts attached to the bones of a skeleton. Disabling the
/// renderer hides the whole figure.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public readonly List<SkinPart> Parts = new();
    /// <summary>A material that replaces every part's own while set (a highlight).</summary>
    public Material? OverrideMaterial;

    /// <summary>Attaches a mesh to a bone.</summary>
    public SkinPart AddPart(Node bone, Mesh mesh, Material material, Matrix4x4? offset = null)
    {
        var p = new SkinPart { Bone = bone, Mesh = mesh, Material = material, Offset = offset ?? Matrix4x4.Identity };
        Parts.Add(p);
        return p;
    }

    /// <summary>World box holding every part.</summary>
    public override Bounds WorldBounds
    {
        get
        {
            if (Parts.Count == 0) return new Bounds(Node.Position, Vec3.Zero);
            var b = Parts[0].Mesh.Bounds.Transformed(Parts[0].WorldMatrix);
            for (int i = 1; i < Parts.Count; i++)
                b.Encapsulate(Parts[i].Mesh.Bounds.Transformed(Parts[i].WorldMatrix));
            return b;
        }
    }
}
