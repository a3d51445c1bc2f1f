/*
 * Checks that the camera's projection agrees with its inverses: world point to screen, screen back
 * to world, and the ray through a pixel. Make builds a headless 1280 by 720 host with one posed
 * camera, and the Cameras rows drive the round trip through different poses, fields of view and a
 * half-width viewport. The other tests pin what a round trip cannot show, namely the absolute
 * angles at the screen's edges, the sign of the depth behind the camera, and the place where a UI
 * label set to a projected point is drawn.
 */
using Orvik.Platform;

namespace Orvik.Tests.UI;

public class CameraProjectionTests
{
    public static TheoryData<float, float, float, float, float, float, float> Cameras => new()
    {
        // position x, y, z; euler pitch, yaw; field of view; viewport width fraction
        { 0, 0, 0, 0, 0, 60, 1 },
        { 10, 5, -20, 25, 40, 60, 1 },
        { -3, 40, 7, 80, -135, 7, 1 },      // a zoomed scope looking nearly straight down
        { 2, 1.5f, -4, -10, 170, 90, 0.5f }, // the right half of a split screen
    };

    /// <summary>
    /// The viewport is pushed against the right edge: viewW 0.5 gives ViewX 0.5, so it starts at
    /// pixel 640. The caller owns the returned host and must dispose it.
    /// </summary>
    static (HeadlessHost host, Camera cam) Make(float x, float y, float z, float pitch, float yaw, float fov, float viewW)
    {
        var host = new HeadlessHost(width: 1280, height: 720);
        var e = new Entity("cam") { Tag = "MainCamera" };
        var cam = e.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.ViewX = 1f - viewW;
        cam.ViewW = viewW;
        e.Node.Position = new Vec3(x, y, z);
        e.Node.EulerAngles = new Vec3(pitch, yaw, 0);
        return (host, cam);
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void World_to_screen_and_back_is_the_same_point(float x, float y, float z, float pitch, float yaw, float fov, float viewW)
    {
        var (host, cam) = Make(x, y, z, pitch, yaw, fov, viewW);
        using var _ = host;
        var n = cam.Node;
        float tan = MathF.Tan(fov * 0.5f * MathX.Deg2Rad);
        // Points spread over the view at several depths, all in front of the camera.
        foreach (var depth in new[] { 0.5f, 3f, 40f, 700f })
        foreach (var (u, v) in new[] { (0f, 0f), (0.9f, 0.8f), (-0.7f, 0.3f), (0.2f, -0.95f) })
        {
            // u and v are fractions of the half-width and half-height of the view, so ±1 would lie
            // on its edge. With a 60 degree field of view, v 0.8 at depth 3 gives y = 0.8 * 0.577
            // * 3, about 1.39.
            var local = new Vec3(u * tan * cam.Aspect * depth, v * tan * depth, depth);
            var world = n.Position + n.Rotation.Rotate(local);
            var s = cam.WorldToScreenPoint(world);
            Assert.Equal(depth, s.Z, 3);
            // Inside the camera's viewport, y down: a point above the axis is above the viewport's centre.
            float vx0 = 1280 * cam.ViewX;
            Assert.InRange(s.X, vx0 - 0.01f, vx0 + 1280 * viewW + 0.01f);
            // The small margin keeps rounding on the axis point (v = 0) from counting as above the
            // centre.
            Assert.Equal(v > 0, s.Y < 360 - 1e-3f);
            if (v == 0 && u == 0) { Assert.Equal(vx0 + 640 * viewW, s.X, 2); Assert.Equal(360, s.Y, 2); }

            var back = cam.ScreenToWorldPoint(s);
            // The tolerance grows with depth, because float error does: 0.0001 up to depth 1, 0.07
            // at depth 700.
            Assert.True(Vec3.Distance(world, back) < 1e-4f * MathF.Max(1f, depth), $"{world} came back as {back}");

            // The ray through the pixel starts at the camera and passes through the point.
            var ray = cam.ScreenPointToRay(new Vec2(s.X, s.Y));
            Assert.True(Vec3.Distance(ray.Origin, n.Position) < 1e-4f);
            var toPoint = world - ray.Origin;
            // Projects the point onto the ray, which gives the nearest point on it only if
            // Direction has unit length.
            float along = Vec3.Dot(toPoint, ray.Direction);
            Assert.True(along > 0);
            var miss = Vec3.Distance(ray.Origin + ray.Direction * along, world);
            Assert.True(miss < 1e-4f * MathF.Max(1f, depth), $"ray misses {world} by {miss}");
        }
    }

    [Fact]
    public void The_screen_corners_lie_on_the_edges_of_the_field_of_view()
    {
        var (host, cam) = Make(0, 0, 0, 0, 0, 60, 1);
        using var _ = host;
        var top = cam.ScreenPointToRay(new Vec2(640, 0)).Direction;
        Assert.Equal(30f, MathF.Atan2(top.Y, top.Z) * MathX.Rad2Deg, 3);
        var right = cam.ScreenPointToRay(new Vec2(1280, 360)).Direction;
        // The horizontal half angle follows from the tangent scaled by the aspect, not from the
        // angle itself: atan(0.577 * 1.778) is about 45.7 degrees, not 53.3.
        float halfH = MathF.Atan(MathF.Tan(30f * MathX.Deg2Rad) * 1280f / 720f) * MathX.Rad2Deg;
        Assert.Equal(halfH, MathF.Atan2(right.X, right.Z) * MathX.Rad2Deg, 3);
        // Behind the camera the depth is negative, so callers can tell.
        Assert.True(cam.WorldToScreenPoint(new Vec3(0, 0, -5)).Z < 0);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_label_placed_at_a_projected_world_point_sits_on_that_point(int w, int h)
    {
        using var f = new UIFixture(w, h);
        var e = new Entity("cam");
        var cam = e.AddComponent<Camera>();
        e.Node.Position = new Vec3(0, 2, -10);
        var label = UIFixture.Element("label", f.Canvas.Node, Vec2.Zero, new Vec2(300, 40)).AddComponent<UIText>();
        label.Text = "Bat (100.0%)";

        var anchor = new Vec3(1.5f, 2.8f, -4f);
        var s = cam.WorldToScreenPoint(anchor);
        // ScreenPosition takes screen pixels while the label's size is in layout units, so the
        // larger screen shows whether the canvas scale is applied properly.
        label.Rect.ScreenPosition = new Vec2(s.X, s.Y);
        var items = new List<UIDrawItem>();
        f.UI.BuildDrawList(items);
        var c = Assert.Single(items).Rect.Center;
        Assert.Equal(s.X, c.X, 2);
        Assert.Equal(s.Y, c.Y, 2);
    }
}
