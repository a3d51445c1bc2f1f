/*
 * Lets callers change a node's position, scale or angles in one call, without copying the vector
 * out, editing it and assigning it back. Each public method only picks a target, replace or add,
 * and an axis mask, then hands them to Apply. Apply checks the node, takes a starting vector from
 * Read when old components matter, changes the masked components and passes the result to Write.
 * No state is kept between calls, so the effect of a call depends only on its arguments and the
 * node's current values.
 */
using Orvik.Platform;

namespace Orvik.Game.Foundation;

/// <summary>
/// One-line node setters: Set (replace) or Add (add to the current value) on the world position, local
/// position, local scale, world Euler angles or local Euler angles, all three components or one of them.
/// Every setter goes through <see cref="Apply"/>.
/// </summary>
public static class TransformExtension
{
    /// <summary>
    /// Read and Write both send LocalEulerAngles through their fallback arm, so a new member needs
    /// its own case in each or it will act on the local angles.
    /// </summary>
    enum Target { Position, LocalPosition, LocalScale, EulerAngles, LocalEulerAngles }

    /// <summary>
    /// One bit per component, so XYZ is 1 + 2 + 4 = 7 and Apply can test each component separately.
    /// </summary>
    [Flags]
    enum Axes { X = 1, Y = 2, Z = 4, XYZ = 7 }

    public static void SetPosition(this Node n, float x, float y, float z) => Apply(n, Target.Position, false, Axes.XYZ, x, y, z);
    /// <summary>
    /// Single-axis forms pass their value in all three slots; the mask decides which one is used,
    /// so the other two are ignored.
    /// </summary>
    public static void SetPositionX(this Node n, float x) => Apply(n, Target.Position, false, Axes.X, x, x, x);
    public static void SetPositionY(this Node n, float y) => Apply(n, Target.Position, false, Axes.Y, y, y, y);
    public static void SetPositionZ(this Node n, float z) => Apply(n, Target.Position, false, Axes.Z, z, z, z);
    public static void AddPosition(this Node n, float x, float y, float z) => Apply(n, Target.Position, true, Axes.XYZ, x, y, z);
    public static void AddPositionX(this Node n, float x) => Apply(n, Target.Position, true, Axes.X, x, x, x);
    /// <summary>
    /// With the position at (1, 5, 9), adding 2 here writes (1, 7, 9).
    /// </summary>
    public static void AddPositionY(this Node n, float y) => Apply(n, Target.Position, true, Axes.Y, y, y, y);
    public static void AddPositionZ(this Node n, float z) => Apply(n, Target.Position, true, Axes.Z, z, z, z);
    public static void SetLocalPosition(this Node n, float x, float y, float z) => Apply(n, Target.LocalPosition, false, Axes.XYZ, x, y, z);
    public static void SetLocalPositionX(this Node n, float x) => Apply(n, Target.LocalPosition, false, Axes.X, x, x, x);
    public static void SetLocalPositionY(this Node n, float y) => Apply(n, Target.LocalPosition, false, Axes.Y, y, y, y);
    public static void SetLocalPositionZ(this Node n, float z) => Apply(n, Target.LocalPosition, false, Axes.Z, z, z, z);
    public static void AddLocalPosition(this Node n, float x, float y, float z) => Apply(n, Target.LocalPosition, true, Axes.XYZ, x, y, z);
    public static void AddLocalPositionX(this Node n, float x) => Apply(n, Target.LocalPosition, true, Axes.X, x, x, x);
    public static void AddLocalPositionY(this Node n, float y) => Apply(n, Target.LocalPosition, true, Axes.Y, y, y, y);
    public static void AddLocalPositionZ(this Node n, float z) => Apply(n, Target.LocalPosition, true, Axes.Z, z, z, z);
    public static void SetLocalScale(this Node n, float x, float y, float z) => Apply(n, Target.LocalScale, false, Axes.XYZ, x, y, z);
    public static void SetLocalScaleX(this Node n, float x) => Apply(n, Target.LocalScale, false, Axes.X, x, x, x);
    public static void SetLocalScaleY(this Node n, float y) => Apply(n, Target.LocalScale, false, Axes.Y, y, y, y);
    public static void SetLocalScaleZ(this Node n, float z) => Apply(n, Target.LocalScale, false, Axes.Z, z, z, z);
    /// <summary>
    /// The amounts are added, not multiplied: a scale of 2 with 0.5 added becomes 2.5.
    /// </summary>
    public static void AddLocalScale(this Node n, float x, float y, float z) => Apply(n, Target.LocalScale, true, Axes.XYZ, x, y, z);
    public static void AddLocalScaleX(this Node n, float x) => Apply(n, Target.LocalScale, true, Axes.X, x, x, x);
    public static void AddLocalScaleY(this Node n, float y) => Apply(n, Target.LocalScale, true, Axes.Y, y, y, y);
    public static void AddLocalScaleZ(this Node n, float z) => Apply(n, Target.LocalScale, true, Axes.Z, z, z, z);
    public static void SetEulerAngles(this Node n, float x, float y, float z) => Apply(n, Target.EulerAngles, false, Axes.XYZ, x, y, z);
    /// <summary>
    /// The untouched components come from the local angles, yet the result is written as world
    /// angles: with local angles (10, 20, 30), setting X to 5 writes (5, 20, 30) to the world
    /// angles.
    /// </summary>
    public static void SetEulerAnglesX(this Node n, float x) => Apply(n, Target.EulerAngles, false, Axes.X, x, x, x);
    public static void SetEulerAnglesY(this Node n, float y) => Apply(n, Target.EulerAngles, false, Axes.Y, y, y, y);
    public static void SetEulerAnglesZ(this Node n, float z) => Apply(n, Target.EulerAngles, false, Axes.Z, z, z, z);
    public static void AddEulerAngles(this Node n, float x, float y, float z) => Apply(n, Target.EulerAngles, true, Axes.XYZ, x, y, z);
    /// <summary>
    /// Unlike the single-axis set, this starts from the world angles on all three components.
    /// </summary>
    public static void AddEulerAnglesX(this Node n, float x) => Apply(n, Target.EulerAngles, true, Axes.X, x, x, x);
    public static void AddEulerAnglesY(this Node n, float y) => Apply(n, Target.EulerAngles, true, Axes.Y, y, y, y);
    public static void AddEulerAnglesZ(this Node n, float z) => Apply(n, Target.EulerAngles, true, Axes.Z, z, z, z);
    public static void SetLocalEulerAngles(this Node n, float x, float y, float z) => Apply(n, Target.LocalEulerAngles, false, Axes.XYZ, x, y, z);
    /// <summary>
    /// Reads and writes the same local angles, so the other two components go back as they were
    /// read.
    /// </summary>
    public static void SetLocalEulerAnglesX(this Node n, float x) => Apply(n, Target.LocalEulerAngles, false, Axes.X, x, x, x);
    public static void SetLocalEulerAnglesY(this Node n, float y) => Apply(n, Target.LocalEulerAngles, false, Axes.Y, y, y, y);
    public static void SetLocalEulerAnglesZ(this Node n, float z) => Apply(n, Target.LocalEulerAngles, false, Axes.Z, z, z, z);
    public static void AddLocalEulerAngles(this Node n, float x, float y, float z) => Apply(n, Target.LocalEulerAngles, true, Axes.XYZ, x, y, z);
    public static void AddLocalEulerAnglesX(this Node n, float x) => Apply(n, Target.LocalEulerAngles, true, Axes.X, x, x, x);
    public static void AddLocalEulerAnglesY(this Node n, float y) => Apply(n, Target.LocalEulerAngles, true, Axes.Y, y, y, y);
    public static void AddLocalEulerAnglesZ(this Node n, float z) => Apply(n, Target.LocalEulerAngles, true, Axes.Z, z, z, z);

    /// <summary>
    /// Picks the vector Apply starts from; add and axes matter only for world angles, where they
    /// choose the frame that is read.
    /// </summary>
    static Vec3 Read(Node n, Target t, bool add, Axes axes) => t switch
    {
        Target.Position => n.Position,
        Target.LocalPosition => n.LocalPosition,
        Target.LocalScale => n.LocalScale,
        // Replacing one world angle keeps the other two as they read in the parent's frame.
        Target.EulerAngles => !add && axes != Axes.XYZ ? n.LocalEulerAngles : n.EulerAngles,
        _ => n.LocalEulerAngles,
    };

    static void Write(Node n, Target t, Vec3 v)
    {
        switch (t)
        {
            case Target.Position: n.Position = v; break;
            case Target.LocalPosition: n.LocalPosition = v; break;
            case Target.LocalScale: n.LocalScale = v; break;
            case Target.EulerAngles: n.EulerAngles = v; break;
            default: n.LocalEulerAngles = v; break;
        }
    }

    /// <summary>
    /// Components outside the mask are written back with the values Read gave, since Write always
    /// assigns a whole vector.
    /// </summary>
    static void Apply(Node n, Target t, bool add, Axes axes, float x, float y, float z)
    {
        // Extension methods can be called on a null reference, so a missing node, or one whose
        // entity no longer exists, makes the call do nothing instead of throwing.
        if (n is null || !EngineObject.Exists(n.Entity)) return;
        // Replacing all three components needs no old value, so the node isn't read; every other
        // case does need it.
        var value = axes == Axes.XYZ && !add ? default : Read(n, t, add, axes);
        // Sums are not wrapped or limited here: an angle of 350 with 20 added is passed on as 370.
        if ((axes & Axes.X) != 0) value.X = add ? value.X + x : x;
        if ((axes & Axes.Y) != 0) value.Y = add ? value.Y + y : y;
        if ((axes & Axes.Z) != 0) value.Z = add ? value.Z + z : z;
        Write(n, t, value);
    }
}
