using Orvik.Game.Content.Hero;
using Orvik.Game.Content.World;
using Orvik.Game.Hero;

namespace Orvik.Tests.Hero;

public class CameraTests
{
    static float Yaw(HeroFixture f) => f.Camera.Rig.Node.EulerAngles.Y;
    static float Pitch(HeroFixture f) => f.Camera.Center.EulerAngles.X;

    [Theory]
    [InlineData(-1f, 85f)]   // the pad pulled down looks down, to 85 degrees (onto what stands beneath a lookout)
    [InlineData(1f, 310f)]   // pushed up, to 50 degrees above the horizon
    public void The_pitch_stops_at_85_degrees_down_and_50_up(float padZ, float limit)
    {
        using var f = new HeroFixture();
        f.Frames(1);
        f.Proxy.rotateInput!.currentDir = new Vec3(0f, 0f, padZ);
        f.Frames(10);
        Assert.NotEqual(limit, Pitch(f), 1); // on its way there
        f.Run(1.5f);
        Assert.Equal(limit, Pitch(f), 2);
        // Pitch only: the pitch node keeps no yaw or roll of its own.
        var local = f.Camera.Center.LocalEulerAngles;
        Assert.Equal(0f, MathX.DeltaAngle(0f, local.Y), 3);
        Assert.Equal(0f, MathX.DeltaAngle(0f, local.Z), 3);
    }

    [Theory]
    // pad deflection, aiming -> degrees of yaw per second
    [InlineData(1f, false, 150f)]
    [InlineData(-0.5f, false, -75f)]
    [InlineData(1f, true, 30f)]
    [InlineData(0.2f, true, 0f)]     // while aiming, deflections under 0.25 are ignored
    [InlineData(0.3f, true, 9f)]
    public void The_look_pad_turns_the_view_at_150_degrees_a_second_and_a_fifth_of_that_while_aiming(float x, bool aiming, float perSecond)
    {
        using var f = new HeroFixture(dt: 0.02f);
        f.Frames(1);
        f.Orvik.Aiming = aiming;
        float yaw0 = Yaw(f);
        f.Proxy.rotateInput!.currentDir = new Vec3(x, 0f, 0f);
        f.Frames(25); // half a second
        Assert.Equal(perSecond * 0.5f, MathX.DeltaAngle(yaw0, Yaw(f)), 1);
        // Released, the pad's orbit stops at once.
        f.Proxy.rotateInput.currentDir = Vec3.Zero;
        float held = Yaw(f);
        f.Frames(5);
        Assert.Equal(held, Yaw(f), 4);
    }

    [Fact]
    public void The_hero_turns_to_face_the_way_the_view_faces()
    {
        using var f = new HeroFixture();
        f.Frames(1);
        f.Proxy.rotateInput!.currentDir = new Vec3(1f, 0f, 0f);
        f.Run(0.4f);
        f.Proxy.rotateInput.currentDir = Vec3.Zero;
        f.Run(1f);
        float view = f.Camera.View.Node.EulerAngles.Y;
        Assert.InRange(MathX.DeltaAngle(0f, view), 55f, 65f);
        Assert.Equal(0f, MathX.DeltaAngle(view, f.Hero.Node.EulerAngles.Y), 1);
        // Upright: the view's pitch does not tip him.
        Assert.Equal(0f, MathX.DeltaAngle(0f, f.Hero.Node.EulerAngles.X), 3);
    }

    [Theory]
    // frame time, whether the turn lines up within a degree before its 0.4 s run out
    [InlineData(1f / 60f, false)]
    [InlineData(0.08f, true)]
    public void Turn_swings_the_view_round_once_however_often_it_is_pressed(float dt, bool aligns)
    {
        using var f = new HeroFixture(dt: dt);
        f.Frames(1);
        float yaw0 = Yaw(f);
        f.Proxy.Turn();
        f.Proxy.Turn();
        Assert.True(CameraScript.Ins!.Turning);
        f.Frames(2);
        f.Proxy.Turn();
        double started = f.Engine.Time.Now;
        Assert.True(f.RunUntil(() => !CameraScript.Ins.Turning, 1f));
        double took = f.Engine.Time.Now - started;
        float turned = MathX.DeltaAngle(yaw0, Yaw(f));
        float off = 180f - MathF.Abs(turned);
        if (aligns)
        {
            Assert.True(off < 1f, $"lined up: {turned} in {took}");
            Assert.True(took < 0.35f);
        }
        else
        {
            // The budget ran out short of the half turn; there is no final snap.
            Assert.InRange(off, 1f, 6f);
        }
        // A press after the end turns again.
        f.Proxy.Turn();
        f.Run(0.5f);
        Assert.True(MathF.Abs(MathX.DeltaAngle(yaw0, Yaw(f))) < 10f);
    }

    [Theory]
    // pitch of the view (positive looks down) -> the arms' aim angle
    [InlineData(30f, -20f)]
    [InlineData(-30f, 40f)]
    [InlineData(0f, 10f)]
    public void The_aim_angle_tells_the_arms_the_pitch(float pitch, float angle)
    {
        using var f = new HeroFixture();
        f.Frames(1);
        f.Camera.Center.LocalRotation = MathX.Euler(pitch, 0f, 0f);
        f.Frames(1);
        Assert.Equal(angle, f.Orvik.Anim!.GetFloat("Aim_Angle"), 2);
    }

    [Fact]
    public void The_field_of_view_eases_to_its_target_and_lands_on_it()
    {
        using var f = new HeroFixture();
        f.Frames(1);
        var cam = f.Camera.Camera;
        CameraScript.Ins!.SetFOV(60.004f);
        f.Frames(1);
        Assert.Equal(60.004f, cam.FieldOfView); // within 0.005: reached exactly
        CameraScript.Ins.SetFOV(20f);
        f.Frames(1);
        Assert.InRange(cam.FieldOfView, 50f, 59f);
        f.Run(2f);
        Assert.Equal(20f, cam.FieldOfView);
    }

    [Theory]
    [InlineData(Layers.Wall, true)]
    [InlineData(Layers.Default, true)]  // the ground and solid scenery as well
    [InlineData(Layers.Item, false)]    // not a weapon lying about
    public void A_wall_between_the_hero_and_the_camera_pulls_the_boom_in_front_of_its_face(int layer, bool pulls)
    {
        using var f = new HeroFixture();
        f.Frames(2);
        var boom = f.Camera.Boom;
        var home = boom.Node.Position;
        Entity wall = null!;
        f.Engine.Build(() => wall = HeroFixture.Slab("Wall", new Vec3(0f, 2f, -2f), new Vec3(10f, 6f, 0.2f), layer));
        f.Frames(1);
        if (pulls)
        {
            // Its face is at z -1.9: the view stays its clearance in front.
            Assert.Equal(-1.9f + CameraScript.Clearance, boom.Node.Position.Z, 2);
            // Along the line from the chest to where the boom would be.
            var chest = f.Hero.Node.Position + new Vec3(0f, 1f, 0f);
            var a = Vec3.Normalize(home - chest);
            var b = Vec3.Normalize(boom.Node.Position - chest);
            Assert.True(Vec3.Dot(a, b) > 0.9999f);
        }
        else Assert.Equal(home, boom.Node.Position);
        EngineObject.Destroy(wall);
        f.Frames(2);
        Assert.Equal(CameraRigTemplate.BoomOffset, boom.Node.LocalPosition);
    }

    [Fact]
    public void After_death_the_view_rises_over_the_ragdoll_and_keeps_looking_at_it()
    {
        using var f = new HeroFixture();
        f.Frames(2);
        f.Proxy.rotateInput!.currentDir = new Vec3(1f, 0f, 0f);
        f.Orvik.Die();
        float yaw = Yaw(f);
        for (int i = 0; i < 30; i++)
        {
            f.Frames(1);
            var hips = f.Orvik.RagRoot_M!.Position;
            Assert.Equal(hips + new Vec3(0f, 2.5f, 0f), f.Camera.Rig.Node.Position);
            // It looks from where it stood before rising over the ragdoll, so the look trails the fall a little.
            if (i >= 5) Assert.True(LookAlignment(f, hips) > 0.99f);
        }
        f.Run(2f);
        Assert.True(LookAlignment(f, f.Orvik.RagRoot_M!.Position) > 0.9999f, "at rest, it looks straight at the ragdoll");
        // No orbit while dead.
        Assert.Equal(yaw, Yaw(f), 3);
    }

    static float LookAlignment(HeroFixture f, Vec3 at)
        => Vec3.Dot(Vec3.Normalize(at - f.Camera.SubCamera.Node.Position), f.Camera.SubCamera.Node.Forward);

    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(60f, 50f)]
    [InlineData(300f, 310f)]
    [InlineData(350f, 350f)]
    [InlineData(180f, 310f)] // upside down: both bounds wrap, and the lower one wins
    [InlineData(200f, 310f)]
    public void ClampLib_keeps_an_angle_within_the_limits_about_zero(float angle, float expected)
        => Assert.Equal(expected, CameraScript.ClampLib(angle, -50f, 50f), 3);
}

public class CameraClearanceTests
{
    [Theory]
    [InlineData(PlantKind.Conifer)]
    [InlineData(PlantKind.Broadleaf)]
    public void The_view_keeps_clear_of_a_trees_crown_and_trunk_behind_the_hero(PlantKind kind)
    {
        using var f = new HeroFixture();
        f.Settle();
        // A tree just behind the hero, its crown round where the boom's end would be.
        var boomHome = f.Camera.Boom.Node.Position;
        var spot = new PlantSpot(new Vec3(boomHome.X, 0f, boomHome.Z - 0.5f), kind, 1f, 0f, 0.5f);
        Entity tree = null!;
        f.Engine.Build(() => tree = IslandPlants.AddColliders(f.Engine.Scenes.Active.Roots[0].Node, spot, 7)!);
        // Look a little up and down, as a player would, for a second and a half.
        var pad = f.Proxy.rotateInput!;
        var view = LerpCamera.Ins!.Node;
        float nearest = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            pad.currentDir = new Vec3(0f, 0f, MathF.Sin(i * 0.15f) * 0.6f);
            f.Frames(1);
            foreach (var c in tree.GetComponents<Collider>())
                nearest = MathF.Min(nearest, Clearance(c, view.Position));
        }
        pad.currentDir = Vec3.Zero;
        Assert.True(nearest > 0.05f, $"the view came within {nearest:F2} of the tree (inside when negative)");
    }

    /// <summary>Distance from a point to the surface of a sphere or upright capsule collider (negative inside).</summary>
    static float Clearance(Collider c, Vec3 p)
    {
        var n = c.Node;
        float s = n.LossyScale.X;
        switch (c)
        {
            case SphereCollider sc:
                return Vec3.Distance(p, n.TransformPoint(sc.Center)) - sc.Radius * s;
            case CapsuleCollider cc:
            {
                var centre = n.TransformPoint(cc.Center);
                float half = MathF.Max(0f, cc.Height * 0.5f - cc.Radius) * s;
                float y = Math.Clamp(p.Y, centre.Y - half, centre.Y + half);
                return Vec3.Distance(p, new Vec3(centre.X, y, centre.Z)) - cc.Radius * s;
            }
            default: return float.MaxValue;
        }
    }
}
