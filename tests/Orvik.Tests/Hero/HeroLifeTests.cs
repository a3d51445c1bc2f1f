/*
 * Covers riding a vehicle, dying into the ragdoll, copying a pose between skeletons, and the way
 * from the title to the world. Car and Bat add a vehicle and a weapon to a HeroFixture world;
 * SetVehicle starts a ride, and GetOff or Die ends it. These calls do their main work at once, so
 * their results are asserted before another frame runs, while the camera, the button layout and
 * the falling ragdoll need simulated time. The boot test does without the fixture and loads the
 * game's own scenes in a bare HeadlessHost.
 */
using Orvik.Game;
using Orvik.Game.Arms;
using Orvik.Game.Content.Figures;
using Orvik.Game.Content.Items;
using Orvik.Game.Content.Missions;
using Orvik.Game.Content.UI;
using Orvik.Game.Content.World;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Shell;
using Orvik.Game.Vehicles;

namespace Orvik.Tests.Hero;

/// <summary>Riding, dying and starting the game.</summary>
public class HeroLifeTests
{
    /// <summary>A wheeled vehicle parked on the ground: a body, a drive, a camera point, a seated figure and a label.</summary>
    static Vehicle Car(HeroFixture f, Vec3 at)
    {
        Vehicle v = null!;
        f.Engine.Build(() =>
        {
            var e = new Entity("Scooter") { Layer = Layers.Vehicle };
            e.Node.Position = at;
            // The box is 1 high and the tests place the car at a Y of 0.5, so it starts with its
            // underside on the ground at 0.
            e.AddComponent<BoxCollider>().Size = new Vec3(1f, 1f, 2f);
            v = e.AddComponent<Vehicle>();
            v.rigid = e.AddComponent<Body>();
            v.rigid.Mass = 150f;
            v.carController = e.AddComponent<WheeledDrive>();
            v.CameraPos = new Entity("CameraPos", e.Node).Node;
            v.CameraPos.LocalPosition = new Vec3(0f, 1f, 0f);
            // Starts inactive: SetVehicle switches this figure on in place of the hero's own mesh,
            // and getting off switches it off again.
            v.RidingOrvik = new Entity("RidingOrvik", e.Node, active: false);
            v.OriginName = "スクーター";
            v.Name = v.OriginName;
            return e;
        });
        f.Frames(1);
        // Called by hand once the builder has filled in the fields above and a frame has passed;
        // tests mount the car after this.
        v.Initialize();
        return v;
    }

    static Arm Bat(HeroFixture f, Vec3 at)
    {
        var e = f.Engine.Instantiate(Resources.LoadTemplate(MeleeArmTemplates.BatPath)!, at, Quat.Identity);
        f.Frames(2);
        return e.GetComponent<Arm>()!;
    }

    [Fact]
    public void Riding_hides_him_drives_from_the_pads_and_getting_off_restores_the_held_arm()
    {
        using var f = new HeroFixture(dt: 0.02f);
        f.Settle();
        var bat = Bat(f, new Vec3(1f, 0.5f, 1f));
        ArmManager.Ins!.Take(bat);
        // Gives the buttons time to reach the bat's layout, which must come back after the ride.
        f.Run(0.6f);
        var car = Car(f, new Vec3(0f, 0.5f, 6f));

        f.Orvik.SetVehicle(car);
        Assert.Same(car, f.Orvik.currentVehicle);
        Assert.False(car.take!.Show);
        Assert.True(car.RidingOrvik!.ActiveSelf);
        Assert.True(car.rigid!.Interpolate);
        Assert.Same(car.CameraPos, CameraScript.Ins!.ChaseTransform);
        Assert.False(f.Orvik.skinnedMesh!.Enabled);
        Assert.False(f.Orvik.chara!.CollisionEnabled);
        Assert.False(bat.mr!.Enabled); // the bat stays in the hand, unseen
        Assert.Same(bat, ArmManager.Ins.currentArm);

        // In each physics step: the pad steers, the pedals drive, the hero rides along.
        f.Proxy.moveInput!.currentDir = new Vec3(-0.5f, 0f, 0.3f);
        f.Proxy.OnAccel();
        f.Run(0.3f);
        var drive = car.carController!;
        Assert.Equal(-0.5f, drive.Steering);
        // Compared to one decimal, as the drive's accelerator need not match the pedal's value
        // exactly after 0.3 seconds.
        Assert.Equal(f.Proxy.AccelValue, drive.Accel, 1);
        Assert.Equal(0f, drive.Handbrake);
        Assert.Equal(car.Node.Position, f.Hero.Node.Position);
        // 0.7 seconds since he got on, longer than the slide to the car's four buttons: GetOff,
        // Accel, Brake and Stop.
        f.Run(0.4f);
        ControlLayoutTests.AssertLayout(f.Layout, "010000111");

        f.Proxy.OffAccel();
        // Remembered before getting off, because the hero is set down 2 units above where the car
        // is at that moment.
        var carAt = car.Node.Position;
        f.Proxy.GetOff();
        Assert.Null(f.Orvik.currentVehicle);
        Assert.True(car.take.Show);
        Assert.False(car.RidingOrvik.ActiveSelf);
        Assert.Same(f.Hero.Node, CameraScript.Ins.ChaseTransform);
        Assert.Equal(carAt.Y + 2f, f.Hero.Node.Position.Y, 3);
        Assert.True(f.Orvik.skinnedMesh.Enabled);
        Assert.True(f.Orvik.chara.CollisionEnabled);
        Assert.True(bat.mr.Enabled);
        f.Run(0.6f);
        // Turn, Throw and Attack: the layout of the held bat, not the empty hand's "100010000",
        // which has no Throw.
        ControlLayoutTests.AssertLayout(f.Layout, "100110000");
    }

    /// <summary>
    /// The number is the heading relative to the car's. A negative one is no angle but marks the
    /// case without a pedal, where the camera must keep its yaw.
    /// </summary>
    [Theory]
    // accelerator or brake held -> the camera's heading ends behind the car, facing back, or where it was
    [InlineData("accel", 0f)]
    [InlineData("brake", 180f)]
    [InlineData("", -1f)]
    public void Driving_pulls_the_camera_behind_the_car_or_turns_it_back_when_reversing(string pedal, float relative)
    {
        using var f = new HeroFixture(dt: 0.02f);
        f.Settle();
        var car = Car(f, new Vec3(0f, 0.5f, 6f));
        car.Node.Rotation = MathX.Euler(0f, 90f, 0f);
        var rig = CameraScript.Ins!.Node;
        // The camera starts at 20 degrees and the car faces 90, so the three outcomes differ
        // clearly: 90 with the accelerator, 270 with the brake, 20 with neither.
        rig.Rotation = MathX.Euler(0f, 20f, 0f);
        f.Orvik.SetVehicle(car);
        if (pedal == "accel") f.Proxy.OnAccel();
        if (pedal == "brake") f.Proxy.OnBrake();
        // Hold the car's heading still: only the camera is under test.
        car.rigid!.IsKinematic = true;
        f.Run(3f);
        float yaw = rig.EulerAngles.Y;
        if (relative < 0f) Assert.Equal(20f, yaw, 1);
        else Assert.Equal(0f, MathX.DeltaAngle(90f + relative, yaw), 0);
    }

    [Fact]
    public void Dying_while_driving_leaves_the_vehicle_drops_the_arm_and_copies_the_pose()
    {
        using var f = new HeroFixture(dt: 0.02f);
        f.Settle();
        var bat = Bat(f, new Vec3(1f, 0.5f, 1f));
        ArmManager.Ins!.Take(bat);
        var car = Car(f, new Vec3(0f, 0.5f, 6f));
        f.Orvik.SetVehicle(car);
        f.Run(0.2f);

        // No frame runs between this call and the checks, so the ragdoll is compared before
        // gravity can move it.
        f.Orvik.Die();
        Assert.True(f.Orvik.Dead);
        Assert.Null(f.Orvik.currentVehicle);
        Assert.True(car.take!.Show);
        Assert.Null(ArmManager.Ins.currentArm);
        Assert.NotSame(ArmManager.Ins.RightHandPos, bat.Node.Parent); // dropped into the world
        Assert.Equal(0f, f.Hp.Hp);
        // The ragdoll stands in this frame's pose, bone for bone.
        var src = f.Orvik.src!;
        var dst = f.Orvik.dst!;
        Assert.Equal(src.Position, dst.Position);
        // The wrist lies far down the chain of bones, so an error in a bone above it would show in
        // its world position and rotation.
        var wrist = Find(src, BipedBones.WristR)!;
        var ragWrist = Find(dst, BipedBones.WristR)!;
        Assert.True(Vec3.Distance(wrist.Position, ragWrist.Position) < 1e-4f);
        Assert.True(MathX.Angle(wrist.Rotation, ragWrist.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_dead_hero_falls_to_the_ground_as_his_ragdoll_and_his_node_goes_with_it(bool riding)
    {
        using var f = new HeroFixture(dt: 0.02f);
        f.Settle();
        if (riding)
        {
            var car = Car(f, new Vec3(0f, 0.5f, 6f));
            f.Orvik.SetVehicle(car);
            // Half a second of riding first, so that he dies from the seat with his own mesh
            // already hidden.
            f.Run(0.5f);
        }
        f.Orvik.Die();
        f.Run(3f);
        var rag = f.Orvik.Rag!;
        var head = Find(rag.Node, BipedBones.Head)!;
        var hips = f.Orvik.RagRoot_M!;
        // Lying: the head down near the ground, no higher than the hips stand over it, the figure drawn.
        Assert.True(head.Position.Y < 0.6f, $"the head is {head.Position.Y:F2} over the ground");
        Assert.True(hips.Position.Y < 0.5f, $"the hips are {hips.Position.Y:F2} over the ground");
        Assert.True(rag.GetComponentInChildren<SkinnedMeshRenderer>()!.Enabled);
        Assert.False(f.Orvik.skinnedMesh!.Enabled);
        Assert.True(Vec3.Distance(f.Orvik.Node.Position, hips.Position) < 0.01f);
        // At rest there.
        var at = head.Position;
        // One more second tells a body at rest from one that is passing through the right height
        // while still moving.
        f.Run(1f);
        Assert.True(Vec3.Distance(at, head.Position) < 0.05f, "the body has come to rest");
    }

    /// <summary>
    /// Searches depth first, starting with the node itself, and returns the first match in child
    /// order, or null when no node beneath has the name.
    /// </summary>
    static Node? Find(Node n, string name)
    {
        if (n.Name == name) return n;
        foreach (var c in n.Children) if (Find(c, name) is { } hit) return hit;
        return null;
    }

    [Fact]
    public void The_pose_copy_follows_names_and_skips_bones_without_a_namesake()
    {
        using var f = new HeroFixture();
        Node src = null!, dst = null!;
        Node Bone(string name, Node? parent, Vec3 p, float yaw)
        {
            var e = new Entity(name, parent);
            e.Node.SetLocalPositionAndRotation(p, MathX.Euler(0f, yaw, 0f));
            return e.Node;
        }
        Node sLeg = null!, sFoot = null!, sTail = null!, sTip = null!, dLeg = null!, dFoot = null!, dEar = null!;
        f.Engine.Build(() =>
        {
            // The source bones carry different offsets and angles, so a value copied to the wrong
            // bone would not go unnoticed; Hips, Leg and Foot of the target start at zero.
            src = Bone("Hips", null, new Vec3(0, 1, 0), 10);
            sLeg = Bone("Leg", src, new Vec3(0.1f, -0.5f, 0), 20);
            sFoot = Bone("Foot", sLeg, new Vec3(0, -0.4f, 0.1f), 30);
            sTail = Bone("Tail", src, new Vec3(0, 0, -0.3f), 40);
            sTip = Bone("Tip", sTail, new Vec3(0, 0, -0.2f), 50);
            dst = Bone("Hips", null, Vec3.Zero, 0);
            dLeg = Bone("Leg", dst, Vec3.Zero, 0);
            dFoot = Bone("Foot", dLeg, Vec3.Zero, 0);
            dEar = Bone("Tip", dst, new Vec3(0, 0.2f, 0), 5); // a namesake, but not under the same parent
            return dst.Entity;
        });
        // The copy goes down by matching child names under matched parents. Tail has no partner in
        // the target, so its child Tip is not reached, and the target's own Tip under Hips keeps
        // its (0, 0.2, 0).
        OrvikController.CopyTransformRecursively(src, dst);
        foreach (var (a, b) in new[] { (src, dst), (sLeg, dLeg), (sFoot, dFoot) })
        {
            Assert.Equal(a.LocalPosition, b.LocalPosition);
            Assert.Equal(a.LocalRotation, b.LocalRotation);
        }
        Assert.Equal(new Vec3(0, 0.2f, 0), dEar.LocalPosition);
    }

    [Fact]
    public void Booting_the_game_opens_the_title_and_free_play_the_world_with_the_hero_at_the_start()
    {
        using var host = new HeadlessHost(seed: 2);
        OrvikGame.Boot(host.Engine);
        var scenes = host.Engine.Scenes;
        var changer = SceneChanger.Ins!;
        // Waits for both conditions, because the title may count as loaded while the changer is
        // still at work, and the next change should start from a finished one.
        Assert.True(host.RunUntil(() => scenes.IsLoaded(TitleContent.Name) && !changer.Changing, 30f), "the title loads");
        Assert.False(scenes.IsLoaded(WorldScene.Name));
        changer.ChangeScene(SceneName.WorldScene, -1); // the title's free-play entry
        Assert.True(host.RunUntil(() => scenes.IsLoaded(WorldScene.Name) && !changer.Changing, 30f), "the world scene loads");
        Assert.False(scenes.IsLoaded(TitleContent.Name));
        Assert.False(scenes.IsLoaded(MissionContent.Name));
        Assert.Equal(WorldScene.Name, scenes.Active.Name);
        // A second for the hero to find the ground and settle on it before his position is read.
        host.Run(1f);
        var hero = OrvikController.Ins!;
        Assert.Equal(WorldScene.Name, hero.Entity.Scene!.Name);
        var start = WorldLayout.StartPosition;
        // Checks the horizontal distance alone; the height follows with a looser limit, since the
        // ground probe accepts standing up to 0.03 off the ground.
        Assert.True(new Vec2(hero.Node.Position.X - start.X, hero.Node.Position.Z - start.Z).Length() < 0.05f);
        Assert.Equal(start.Y, hero.Node.Position.Y, 1); // standing on the ground
        Assert.True(hero.Anim!.GetBool("onGround"));
        var info = scenes.FindEntity("InfoCanvas")!;
        Assert.NotNull(info.GetComponent<Canvas>());
        Assert.NotNull(info.GetComponent<InfoCanvas>());
        var proxy = InputProxy.Ins!;
        Assert.NotNull(proxy.moveInput);
        Assert.NotNull(proxy.rotateInput);
        Assert.NotNull(proxy.useInput);
        Assert.NotNull(proxy.ThrowInput);
        Assert.True(InputUIManager.Ins!.Initialized);
        Assert.Same(LerpCamera.Ins!.thisCamera, Camera.Main);
        Assert.Equal(hero.Node.Position + new Vec3(0, 1.7f, 0), CameraScript.Ins!.Node.Position);
        Assert.NotNull(ShowDamage.Ins!.t);
        // Compares with the text Lang returns, so the check does not depend on the language in
        // use, and leaves open what follows the name.
        Assert.StartsWith(Lang.GetLang("あなた"), HPManager.Ins!.HpText!.Text);
    }
}
