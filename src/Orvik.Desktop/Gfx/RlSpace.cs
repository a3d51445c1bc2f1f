using System.Numerics;
using Orvik.Platform;

namespace Orvik.Desktop.Gfx;

/// <summary>
/// The one place where our frame meets Raylib's. The game lives in a left-handed frame (X right, Y up,
/// Z forward) with System.Numerics row-vector matrices; OpenGL wants a right-handed eye space looking
/// down -Z, and Raylib stores matrices transposed. Vertex data and model matrices stay as they are, so
/// world space stays left-handed and lighting and fog are computed in our frame; only the view matrix
/// carries the Z flip into eye space, and every matrix handed to Raylib goes through <see cref="ToRl"/>.
/// </summary>
public static class RlSpace
{
    /// <summary>Our eye space (looking +Z) to OpenGL's (looking -Z).</summary>
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A System.Numerics matrix in Raylib's layout (translation in M14, M24, M34).</summary>
    public static Matrix4x4 ToRl(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>World to OpenGL eye space for an eye at <paramref name="position"/> turned by <paramref name="rotation"/> (no scale).</summary>
    public static Matrix4x4 View(Vec3 position, Quat rotation)
    {
        var worldFromEye = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(worldFromEye, out var eyeFromWorld);
        return eyeFromWorld * FlipZ;
    }

    /// <summary>An OpenGL perspective projection (clip depth -1 to 1) in our row-vector layout.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * 0.5f * MathX.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>An OpenGL orthographic projection of a box centred on the eye axis, depth from near to far.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>Sets Raylib's current view and projection (as BeginMode3D would, with our matrices).</summary>
    public static void SetCamera(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.SetMatrixProjection(ToRl(projection));
        Raylib_cs.Rlgl.SetMatrixModelView(ToRl(view));
    }

    /// <summary>
    /// The Z flip mirrors the picture's geometry but not its winding as seen: a face we wind clockwise
    /// from its front still reads clockwise on screen, which OpenGL calls a back face. The 3D pass
    /// therefore culls GL's front (anticlockwise) faces; the 2D pass restores the usual culling.
    /// </summary>
    public static void CullOurBackFaces(bool on)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.SetCullFace(on ? 0 : 1);
    }

    public static Raylib_cs.Color Color(Rgba c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
