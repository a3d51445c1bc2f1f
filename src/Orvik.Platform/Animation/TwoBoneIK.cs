namespace Orvik.Platform;

/// <summary>
/// Two-bone inverse kinematics: bends a limb (upper bone, lower bone, end bone, such as shoulder, elbow
/// and wrist) so that the end reaches a goal, keeping the plane the limb bends in.
/// </summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Moves the end of the chain towards <paramref name="goal"/> by <paramref name="positionWeight"/> and
    /// turns it towards <paramref name="goalRotation"/> by <paramref name="rotationWeight"/>. A goal out of
    /// reach stretches the limb straight towards it. <paramref name="bendHint"/> (world space) chooses the
    /// side the middle joint bends to when the limb is straight.
    /// </summary>
    public static void Solve(Node upper, Node lower, Node end, Vec3 goal, float positionWeight, Quat goalRotation, float rotationWeight, Vec3 bendHint)
    {
        var endRot = end.Rotation;
        if (positionWeight > 0f)
        {
            var a = upper.Position;
            var b = lower.Position;
            var c = end.Position;
            var t = MathX.Lerp(c, goal, positionWeight);
            float l1 = Vec3.Distance(a, b), l2 = Vec3.Distance(b, c);
            var toT = t - a;
            float dt = toT.Length();
            if (l1 > 1e-5f && l2 > 1e-5f && dt > 1e-5f)
            {
                var dir = toT / dt;
                float d = Math.Clamp(dt, MathF.Abs(l1 - l2) + 1e-4f, l1 + l2 - 1e-4f);
                // The bend plane: where the middle joint lies off the line to the goal now, else the hint.
                var pole = MathX.ProjectOnPlane(b - a, dir);
                if (pole.LengthSquared() < 1e-6f * l1 * l1) pole = MathX.ProjectOnPlane(bendHint, dir);
                if (pole.LengthSquared() < 1e-10f) pole = MathX.ProjectOnPlane(MathX.Up, dir);
                if (pole.LengthSquared() < 1e-10f) pole = MathX.ProjectOnPlane(MathX.Forward, dir);
                pole = Vec3.Normalize(pole);
                float x = (l1 * l1 - l2 * l2 + d * d) / (2f * d);
                float h = MathF.Sqrt(MathF.Max(0f, l1 * l1 - x * x));
                var elbow = a + dir * x + pole * h;
                upper.Rotation = MathX.FromToRotation(b - a, elbow - a) * upper.Rotation;
                var b2 = lower.Position;
                var c2 = end.Position;
                var reach = a + dir * d;
                lower.Rotation = MathX.FromToRotation(c2 - b2, reach - b2) * lower.Rotation;
            }
        }
        end.Rotation = rotationWeight > 0f ? Quat.Slerp(endRot, goalRotation, MathX.Clamp01(rotationWeight)) : endRot;
    }
}
