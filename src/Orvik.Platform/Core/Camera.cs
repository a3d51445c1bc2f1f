namespace Orvik.Platform;

/// <summary>
/// A perspective camera. Screen points are in pixels from the top-left corner of the screen
/// (x right, y down); <see cref="WorldToScreenPoint"/> gives the depth along the view in z.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1000f;
    /// <summary>Cameras draw in ascending depth; a later one draws over an earlier one.</summary>
    public float Depth;
    /// <summary>Layers this camera draws.</summary>
    public int CullingMask = Layers.Everything;
    /// <summary>Normalised viewport (x, y from the top left, width, height).</summary>
    public float ViewX, ViewY, ViewW = 1f, ViewH = 1f;
    /// <summary>When set, the scene is drawn but the sky is not cleared (overlay cameras).</summary>
    public bool ClearDepthOnly;

    /// <summary>The active cameras of the current engine, in the order they were enabled (none without an engine).</summary>
    public static IReadOnlyList<Camera> AllCameras
        => Engine.Current?.FindSystem<RenderSystem>()?.Cameras ?? Array.Empty<Camera>();

    /// <summary>The first active camera tagged "MainCamera" of the current engine.</summary>
    public static Camera? Main
    {
        get
        {
            var all = AllCameras;
            for (int i = 0; i < all.Count; i++)
                if (all[i] is var c && c.IsActiveAndEnabled && c.Entity.Tag == "MainCamera") return c;
            return null;
        }
    }

    // The cameras belong to the render system of their own engine.
    public override void OnEnable() => (OwnerEngine ?? Engine.Current)?.GetSystem<RenderSystem>().AddCamera(this);
    public override void OnDisable() => (OwnerEngine ?? Engine.Current)?.FindSystem<RenderSystem>()?.RemoveCamera(this);

    static ScreenInfo Screen => Engine.Current!.Screen;

    public float PixelWidth => Screen.Width * ViewW;
    public float PixelHeight => Screen.Height * ViewH;
    public float Aspect => PixelWidth / MathF.Max(1f, PixelHeight);

    /// <summary>World point to screen pixels; z is the distance in front of the camera (negative behind it).</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var local = Quat.Inverse(Node.Rotation).Rotate(world - Node.Position);
        float t = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float z = local.Z;
        float zz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = local.X / (zz * t * Aspect);
        float ny = local.Y / (zz * t);
        float sx = Screen.Width * ViewX + (nx + 1f) * 0.5f * PixelWidth;
        float sy = Screen.Height * ViewY + (1f - ny) * 0.5f * PixelHeight;
        return new Vec3(sx, sy, z);
    }

    /// <summary>The ray from the camera through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vec2 screen)
    {
        float t = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float nx = (screen.X - Screen.Width * ViewX) / PixelWidth * 2f - 1f;
        float ny = 1f - (screen.Y - Screen.Height * ViewY) / PixelHeight * 2f;
        var dirLocal = Vec3.Normalize(new Vec3(nx * t * Aspect, ny * t, 1f));
        return new Ray(Node.Position, Node.Rotation.Rotate(dirLocal));
    }

    /// <summary>The world point at screen pixel (x, y) and distance z along the view.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        var r = ScreenPointToRay(new Vec2(screen.X, screen.Y));
        var fwd = Node.Forward;
        float cos = Vec3.Dot(r.Direction, fwd);
        return r.Origin + r.Direction * (screen.Z / MathF.Max(cos, 1e-6f));
    }

    /// <summary>The six planes of the view volume, inward-facing (normal, distance), for culling.</summary>
    public void GetFrustumPlanes(Span<System.Numerics.Vector4> planes)
    {
        var pos = Node.Position;
        var rot = Node.Rotation;
        var f = rot.Rotate(MathX.Forward);
        var r = rot.Rotate(MathX.Right);
        var u = rot.Rotate(MathX.Up);
        float tv = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float th = tv * Aspect;
        Plane(planes, 0, f, pos + f * Near);
        Plane(planes, 1, -f, pos + f * Far);
        Plane(planes, 2, Vec3.Normalize(f * th + r), pos); // left: normal points right-inward
        Plane(planes, 3, Vec3.Normalize(f * th - r), pos);
        Plane(planes, 4, Vec3.Normalize(f * tv + u), pos);
        Plane(planes, 5, Vec3.Normalize(f * tv - u), pos);

        static void Plane(Span<System.Numerics.Vector4> p, int i, Vec3 n, Vec3 point)
            => p[i] = new System.Numerics.Vector4(n, -Vec3.Dot(n, point));
    }

    /// <summary>Whether a world box lies at least partly inside the view volume.</summary>
    public bool SeesBounds(in Bounds b, ReadOnlySpan<System.Numerics.Vector4> planes)
    {
        foreach (var p in planes)
        {
            var n = new Vec3(p.X, p.Y, p.Z);
            float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
            if (Vec3.Dot(n, b.Center) + p.W < -r) return false;
        }
        return true;
    }
}
