/*
 * Runs the whole world scene headless and checks what happens where moving things meet the
 * landscape: weapons dropped or thrown, the hero's feet on a road, the walk into the sea and the
 * world's edge. Two further classes use the same scene for a touch on the move pad over an item
 * label and for the glint on weapons. Each test builds its own host, steps frames until the load
 * operation is done, then sets positions and velocities directly and steps on to watch the result.
 * The hero, camera and managers are reached through static Ins instances, so the load has to come
 * first.
 */
using Orvik.Game;
using Orvik.Game.Arms;
using Orvik.Game.Content.Items;
using Orvik.Game.Content.World;
using Orvik.Game.Controls;
using Orvik.Game.Hero;

namespace Orvik.Tests.Landscape;

/// <summary>Weapons let go onto the island's terrain and thrown at its rocks stay on the outside of both.</summary>
public class GroundContactTests
{
    /// <summary>
    /// Content is registered before the load. At most 1000 frames are stepped, so a load that does
    /// not end fails the assertion instead of hanging the run. The last half second (30 frames at
    /// 1/60) lets the scene run before a test touches it. The caller owns the host and must dispose
    /// it.
    /// </summary>
    static HeadlessHost LoadWorld()
    {
        OrvikGame.RegisterContent();
        var host = new HeadlessHost(seed: 5, frameTime: 1f / 60f);
        var op = host.Engine.Scenes.LoadAsync(WorldScene.Name);
        for (int i = 0; i < 1000 && !op.IsDone; i++) host.Step();
        Assert.True(op.IsDone);
        host.Run(0.5f);
        return host;
    }

    static readonly string[] Weapons = { MeleeArmTemplates.BatPath, MeleeArmTemplates.CrowBarPath, MeleeArmTemplates.GolfClubPath, MeleeArmTemplates.KatanaPath };

    [Fact]
    public void A_weapon_dropped_from_every_height_from_half_a_unit_to_three_onto_the_start_comes_to_rest_on_the_ground()
    {
        using var host = LoadWorld();
        var start = WorldLayout.StartPosition;
        var failures = new List<string>();
        // Runs on across the weapons and is not reset. Each weapon gets 11 heights, so its first n
        // is 0, 11, 22 or 33 and its first k is 0, 3, 2 or 1: the same height meets a different
        // spin and fall speed with each weapon.
        int n = 0;
        foreach (var path in Weapons)
        {
            // A row of drops at once, each tumbling its own way as after a swing, some already falling fast.
            var drops = new List<(Entity e, float h, float lowest)>();
            for (float h = 0.5f; h <= 3.001f; h += 0.25f, n++)
            {
                int k = n % 4;
                // A quarter unit of height moves the drop one unit in x, from 4 below the start's
                // x at h = 0.5 to 6 above it at h = 3. With k also shifting z by half units, the
                // drops of one row begin apart from each other.
                float x = start.X - 6f + h * 4f, z = start.Z - 4f + k * 0.5f;
                var at = new Vec3(x, WorldLayout.HeightAt(x, z) + h, z);
                var e = host.Engine.Instantiate(Resources.LoadTemplate(path)!, at, MathX.Euler(k * 30f, n * 37f, k * 20f));
                var body = e.GetComponent<Body>()!;
                // k = 0 falls from rest without spin; k = 3 starts at 6 units a second downwards
                // with the strongest tumble.
                body.Velocity = new Vec3(0f, -2f * k, 0f);
                body.AngularVelocity = new Vec3(3f * k, k, -2f * k);
                drops.Add((e, h, float.MaxValue));
            }
            // 150 frames are 2.5 seconds, shared by the whole row, within which the weapons must
            // both land and come to rest.
            for (int f = 0; f < 150; f++)
            {
                host.Step();
                for (int i = 0; i < drops.Count; i++)
                {
                    var p = drops[i].e.Node.Position;
                    // The lowest point is kept for every frame, because a weapon that sinks into
                    // the ground and is pushed out again would look right at the end. Height is
                    // measured over the ground below the weapon's present place, not below where
                    // it was dropped.
                    drops[i] = drops[i] with { lowest = MathF.Min(drops[i].lowest, p.Y - WorldLayout.HeightAt(p.X, p.Z)) };
                }
            }
            foreach (var (e, h, lowest) in drops)
            {
                var end = e.Node.Position;
                float rest = end.Y - WorldLayout.HeightAt(end.X, end.Z);
                // The node may dip 0.25 below the ground while tumbling, but at rest it must lie
                // between 0.05 under and 0.3 over it and move slower than 0.3. Failures are
                // collected, so one run reports every bad drop.
                if (lowest < -0.25f || rest < -0.05f || rest > 0.3f || e.GetComponent<Body>()!.Velocity.Length() > 0.3f)
                    failures.Add($"{path} from {h:F2}: lowest {lowest:F2}, rests at {rest:F2}");
                EngineObject.Destroy(e);
            }
            // Gives the engine a step after the destroy calls before the next weapon's row is
            // placed over the same spots.
            host.Step();
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void A_bat_thrown_at_full_charge_at_a_rock_stays_outside_it()
    {
        using var host = LoadWorld();
        // The hand's throw at full charge: its force for one fixed step on the bat's mass.
        float speed = 400f * ArmManager.MaxThrowCharge * MathF.Sqrt(1.25f) * GameTime.FixedStep / 1.0f;
        var failures = new List<string>();
        foreach (var rock in WorldLayout.Map.Rocks.Take(4))
            for (int k = 0; k < 5; k++)
            {
                // Five bearings, 0 to 5 radians in steps of 1.25, go most of the way round the
                // circle of about 6.28.
                float a = k * 1.25f;
                var dir = new Vec3(MathF.Cos(a), 0f, MathF.Sin(a));
                var centre = new Vec3(rock.Top.X, rock.Boulder ? rock.Top.Y - 0.6f : rock.Top.Y - 2.5f, rock.Top.Z);
                // Starts 5 units outside the rock's foot and half a unit above the aimed point.
                // The same half unit is added to the velocity's direction below and cancels this
                // one, so the throw sets out exactly level, along minus dir.
                var from = centre + dir * (rock.FootRadius + 5f) + new Vec3(0f, 0.5f, 0f);
                var e = host.Engine.Instantiate(Resources.LoadTemplate(MeleeArmTemplates.BatPath)!, from, MathX.Euler(k * 30f, k * 50f, k * 20f));
                var body = e.GetComponent<Body>()!;
                body.Velocity = Vec3.Normalize(centre - from + new Vec3(0f, 0.5f, 0f)) * speed;
                body.AngularVelocity = new Vec3(3f * k, 5f, -2f * k);
                for (int f = 0; f < 120; f++)
                {
                    host.Step();
                    var p = e.Node.Position;
                    // Frames with the bat outside this band of heights are skipped, not failed:
                    // higher up it may be over or on the top, where being near the middle is no
                    // fault.
                    if (p.Y > rock.Top.Y - 0.3f || p.Y < rock.BaseY + 3f) continue;
                    // From outside, a ray towards the rock's middle meets its wall; from inside it meets only back faces.
                    var towards = new Vec3(rock.Top.X - p.X, 0f, rock.Top.Z - p.Z);
                    // A direction this short is no use for the ray below, and a bat so close to
                    // the rock's axis within the band is inside it anyway.
                    if (towards.Length() < 0.2f) { failures.Add($"rock {rock.Top}: in its middle"); break; }
                    // The ray starts a quarter unit further out, so a bat touching the wall still
                    // has the face in front of the ray. The ray's length grows by the same quarter
                    // and so still reaches the axis.
                    var back = p - Vec3.Normalize(towards) * 0.25f;
                    if (!Physics.Raycast(back, towards, out _, towards.Length() + 0.25f, 1 << Layers.Wall))
                    {
                        failures.Add($"rock {rock.Top} from {a:F2} rad: inside at {p}");
                        break;
                    }
                }
                EngineObject.Destroy(e);
            }
        Assert.Empty(failures);
    }

    [Fact]
    public void On_a_road_the_heros_feet_stand_on_its_surface()
    {
        using var host = LoadWorld();
        var hero = OrvikController.Ins!;
        foreach (var road in WorldLayout.Roads.Take(2))
        {
            // A unit off the centre line (the paved road's dashes lie on it).
            int i = road.Points.Count / 3;
            var along = road.Points[i + 1] - road.Points[i];
            // Swapping x and z and negating one turns the road's direction by a right angle: along
            // (0, 0, 1) gives (1, 0, 0). The height stays that of the road point.
            var at = road.Points[i] + Vec3.Normalize(new Vec3(along.Z, 0f, -along.X));
            // Placed half a unit up and given a second to fall, so the feet find the surface
            // through collision.
            hero.Node.Position = at + new Vec3(0f, 0.5f, 0f);
            host.Run(1f);
            // The first road's surface lies RoadLift above its points; the other roads lie 0.04
            // higher still. The tolerance of 0.03 is less than that difference, so a mix-up of the
            // two would show.
            float surface = at.Y + IslandMeshes.RoadLift + (road == WorldLayout.Roads[0] ? 0f : 0.04f);
            Assert.InRange(hero.Node.Position.Y - surface, -0.03f, 0.03f);
        }
    }

    [Fact]
    public void Walking_out_to_sea_ends_in_death_by_the_kill_height()
    {
        using var host = LoadWorld();
        var hero = OrvikController.Ins!;
        // On the beach due north of the start, facing out to sea.
        hero.Node.SetPositionAndRotation(WorldLayout.Ground(0f, 192f), MathX.Euler(0f, 0f, 0f));
        CameraScript.Ins!.Node.Rotation = MathX.Euler(0f, 0f, 0f);
        var keys = host.Engine.GetSystem<InputState>();
        keys.SetKey(Key.W, true);
        // The wait is capped at 40, so a hero who is stopped on the way fails here with the place
        // reached.
        Assert.True(host.RunUntil(() => hero.Dead, 40f), $"still alive at {hero.Node.Position}");
        keys.SetKey(Key.W, false);
        Assert.Equal(0f, HPManager.Ins!.Hp);
        // The height ties this death to the kill height: the hero may be at most one unit above it
        // when death is noticed.
        Assert.True(hero.Node.Position.Y < OrvikController.KillHeight + 1f, $"died at {hero.Node.Position}");
        Assert.True(hero.Node.Position.Z > 200f, "out past the beach");
        // The body comes to rest on the deep floor rather than falling for ever.
        host.Run(4f);
        Assert.InRange(hero.Node.Position.Y, IslandMap.FloorHeight - 1f, OrvikController.KillHeight);
    }

    [Fact]
    public void Nothing_thrown_or_walking_leaves_the_worlds_edge()
    {
        using var host = LoadWorld();
        float edge = WorldScene.EdgeHalf;
        // Weapons flung hard at the edge from out at sea, and one skimming along the deep floor.
        var flung = new List<Entity>();
        // Each starts 8 or 10 units from an edge: one heads for plus x, one for minus z and one
        // diagonally into a corner, where two edges must hold at once.
        foreach (var (from, v) in new[]
        {
            (new Vec3(edge - 10f, -10f, 0f), new Vec3(30f, 4f, 0f)),
            (new Vec3(0f, -10f, -edge + 10f), new Vec3(0f, 6f, -30f)),
            (new Vec3(edge - 8f, -33f, edge - 8f), new Vec3(20f, 0f, 20f)),
        })
        {
            var e = host.Engine.Instantiate(Resources.LoadTemplate(MeleeArmTemplates.KatanaPath)!, from, Quat.Identity);
            e.GetComponent<Body>()!.Velocity = v;
            flung.Add(e);
        }
        // Something walking on its own capsule mover straight at the edge, as creatures do.
        var walker = new Entity("Walker");
        walker.Node.Position = new Vec3(-edge + 3f, IslandMap.FloorHeight, 40f);
        var mover = walker.AddComponent<CapsuleMover>();
        for (int i = 0; i < 180; i++)
        {
            // The walker starts 3 units from the edge and asks for 0.2 a step, so unhindered it
            // would cross after 15 steps; the 180 steps ask for 36 units in all.
            mover.Move(new Vec3(-0.2f, 0f, 0f));
            host.Step();
        }
        foreach (var e in flung)
        {
            var p = e.Node.Position;
            Assert.True(MathF.Abs(p.X) < edge && MathF.Abs(p.Z) < edge && p.Y > IslandMap.FloorHeight - 1f, $"a weapon got out to {p}");
        }
        Assert.True(walker.Node.Position.X > -edge, $"the walker got out to {walker.Node.Position}");
    }
}

/// <summary>
/// Sends one finger's press, drag and release through the event system, at a spot where a weapon's
/// tap ring and the move pad compete for the same touch.
/// </summary>
public class ControlsOverLabelsTests
{
    [Fact]
    public void A_press_on_the_move_pad_over_a_labels_ring_moves_the_hero_and_takes_nothing()
    {
        OrvikGame.RegisterContent();
        using var host = new HeadlessHost(seed: 5, frameTime: 1f / 60f);
        var op = host.Engine.Scenes.LoadAsync(WorldScene.Name);
        for (int i = 0; i < 1000 && !op.IsDone; i++) host.Step();
        host.Run(0.5f);
        var pad = InputProxy.Ins!.moveInput!;
        var padRect = pad.GetComponent<UIRect>()!.ScreenRect;
        var rig = CameraScript.Ins!.Node;
        // Turn the view until a weapon within reach lies over the move pad: its label steps off the pad (a
        // ring there could not be tapped), and a press on the weapon itself is the pad's.
        Take? over = null;
        Vec2 at = default;
        var view = LerpCamera.Ins!.thisCamera!;
        for (int step = 0; step < 60 && over is null; step++)
        {
            // Up to 60 turns of 1.5 degrees sweep a quarter circle. Two frames follow each turn,
            // so that the labels are worked out for the new view before they are read.
            rig.Rotation *= MathX.AngleAxis(1.5f, MathX.Up);
            host.Frames(2);
            foreach (var t in host.Engine.Scenes.FindAll<Take>())
            {
                if (!t.Decided.circle || t.Takepos is null) continue;
                var p = view.WorldToScreenPoint(t.Takepos.Position);
                // The press point is the weapon's projected place shifted 40 along the screen's y;
                // the pad test and the press below must use the same point.
                if (!padRect.Contains(new Vec2(p.X, p.Y - 40f))) continue;
                over = t;
                at = new Vec2(p.X, p.Y - 40f);
                break;
            }
        }
        Assert.NotNull(over);
        // Passes either way: the ring's image is switched off, or it is drawn clear of the pad.
        Assert.False(over!.imgae!.Enabled && padRect.Overlaps(over.imgae.Rect.ScreenRect), "a tap ring shows over the move pad");
        var events = host.Engine.GetSystem<EventSystem>();
        var start = OrvikController.Ins!.Node.Position;
        const int finger = 4;
        events.PointerDown(finger, at);
        // Ten moves of 12 with a step after each drag the finger 120 in all, so the pad follows a
        // gradual drag. The release below uses the same end point.
        for (int i = 1; i <= 10; i++) { events.PointerMove(finger, at + new Vec2(0f, -12f * i)); host.Step(); }
        Assert.True(pad.holding);
        Assert.True(pad.currentDir.Z > 0.5f, $"the move pad reads {pad.currentDir}");
        host.Run(0.8f);
        events.PointerUp(finger, at + new Vec2(0f, -120f));
        host.Step();
        // No arm in the hand shows that the press did not also count as a tap on the weapon.
        Assert.Null(ArmManager.Ins!.currentArm);
        Assert.True(Vec3.Distance(start, OrvikController.Ins!.Node.Position) > 0.5f, "the hero walked");
    }
}

/// <summary>
/// Reads a weapon's glint in two ways, as the component's flag and as the red part of its
/// material's emission, so a flag that changes without the picture is caught too.
/// </summary>
public class ItemGlintTests
{
    [Fact]
    public void A_weapon_glints_while_its_label_shows_and_not_once_in_the_hand_or_out_of_reach()
    {
        OrvikGame.RegisterContent();
        using var host = new HeadlessHost(seed: 5, frameTime: 1f / 60f);
        var op = host.Engine.Scenes.LoadAsync(WorldScene.Name);
        for (int i = 0; i < 1000 && !op.IsDone; i++) host.Step();
        host.Run(0.5f);
        var arms = host.Engine.Scenes.FindAll<Katana>();
        // Nearest and farthest are picked from the same list by distance to the start position, so
        // the test depends on the scene holding one katana within label reach and another beyond
        // it.
        var near = arms.MinBy(a => Vec3.Distance(a.Node.Position, WorldLayout.StartPosition))!;
        var far = arms.MaxBy(a => Vec3.Distance(a.Node.Position, WorldLayout.StartPosition))!;
        static float Glow(Arm a) => a.GetComponentInChildren<MeshRenderer>()!.Material.Emission.R;
        Assert.True(near.GetComponent<ItemGlint>()!.IsGlinting);
        Assert.InRange(Glow(near), 0.05f, 0.5f);
        Assert.False(far.GetComponent<ItemGlint>()!.IsGlinting, "the far one's label is out of reach");
        Assert.Equal(0f, Glow(far));
        // Calls the label's take action directly, without a pointer. The 0.3 seconds after it give
        // the take time to finish before the hand is checked.
        near.TapTakeImg();
        host.Run(0.3f);
        Assert.Same(near, ArmManager.Ins!.currentArm);
        Assert.Equal(0f, Glow(near));
    }
}
