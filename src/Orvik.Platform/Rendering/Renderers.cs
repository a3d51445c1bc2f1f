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
    public bool CastShadows = true;
    public bool ReceiveShadows = true;
    /// <summary>Light given off regardless of the sun (0 none).</summary>
    public Rgba Emission = Rgba.Black;

    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>Draws a mesh at its node's placement.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material Material = new();
    public bool CastShadows = true;

    /// <summary>World box of the drawn mesh.</summary>
    public Bounds WorldBounds => Mesh is null ? new Bounds(Node.Position, Vec3.Zero) : Mesh.Bounds.Transformed(Node.LocalToWorld);
}

/// <summary>One rigid part of a skinned figure: a mesh that follows one bone.</summary>
public sealed class SkinPart
{
    public Node Bone = null!;
    public Mesh Mesh = null!;
    public Material Material = new();
    /// <summary>Placement of the mesh in the bone's frame.</summary>
    public System.Numerics.Matrix4x4 Offset = System.Numerics.Matrix4x4.Identity;
}

/// <summary>
/// A figure drawn as one skinned mesh: rigid parts attached to the bones of a skeleton. Disabling the
/// renderer hides the whole figure.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    public readonly List<SkinPart> Parts = new();
    public bool CastShadows = true;
    /// <summary>A material that replaces every part's own while set (a highlight).</summary>
    public Material? OverrideMaterial;

    /// <summary>World box holding every part.</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (Parts.Count == 0) return new Bounds(Node.Position, Vec3.Zero);
            var b = Parts[0].Mesh.Bounds.Transformed(Parts[0].Offset * Parts[0].Bone.LocalToWorld);
            for (int i = 1; i < Parts.Count; i++)
                b.Encapsulate(Parts[i].Mesh.Bounds.Transformed(Parts[i].Offset * Parts[i].Bone.LocalToWorld));
            return b;
        }
    }
}
