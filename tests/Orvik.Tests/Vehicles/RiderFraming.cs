using Orvik.Game.Hero;

namespace Orvik.Tests.Riding;

/// <summary>Whether a riding view shows its rider: far enough off his head, and his head inside the picture.</summary>
static class RiderFraming
{
    /// <summary>The 60-degree view of a 16:9 window, a tenth in from its edges.</summary>
    static readonly float TanHalfTall = 0.9f * MathF.Tan(30f * MathF.PI / 180f), TanHalfWide = TanHalfTall * 16f / 9f;

    /// <summary>What is wrong with a view from <paramref name="at"/> looking along <paramref name="forward"/> at a rider whose head is at <paramref name="head"/>; null when nothing is.</summary>
    public static string? Fault(Vec3 at, Vec3 forward, Vec3 head)
    {
        var to = head - at;
        float distance = to.Length();
        if (distance < CameraScript.MinRideBoom - 0.5f)
            return $"the view is {distance:0.00} from the rider's head";
        forward = Vec3.Normalize(forward);
        var right = Vec3.Cross(MathX.Up, forward);
        if (right.LengthSquared() < 1e-6f) return "the view looks straight up or down";
        right = Vec3.Normalize(right);
        var up = Vec3.Cross(forward, right);
        float z = Vec3.Dot(to, forward), x = Vec3.Dot(to, right), y = Vec3.Dot(to, up);
        if (z <= 0f || MathF.Abs(x) > z * TanHalfWide || MathF.Abs(y) > z * TanHalfTall)
            return $"the rider's head is out of the picture ({x:0.00} across, {y:0.00} up, {z:0.00} ahead)";
        return null;
    }
}
