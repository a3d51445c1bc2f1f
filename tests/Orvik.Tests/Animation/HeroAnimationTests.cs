/*
 * Drives the game's hero figure on a headless host and checks what its animation graph produces:
 * root motion, state changes, events, the aim layer and hand goals. A test sets controller
 * parameters or triggers, advances simulated time with Step or Run, and then reads node
 * transforms, state names or the calls gathered by an EventRecorder on the hero's entity.
 * HeroRig.Create is handed no host, so the host is constructed first, and the test that asked for
 * it disposes it. Frame times are fixed, which lets the tests turn seconds into exact frame
 * counts.
 */
using Orvik.Game.Content.Figures;
using Orvik.Game.Foundation;

namespace Orvik.Tests.Animation;

public class HeroAnimationTests
{
    /// <summary>
    /// The host is returned with the hero because the caller owns it and must dispose it. The yaw
    /// is in degrees and is set on the finished figure, so it turns the whole hero without touching
    /// any bone.
    /// </summary>
    static (HeadlessHost host, HeroFigure hero) Hero(float dt = 1f / 60f, float yaw = 0f)
    {
        var host = new HeadlessHost(frameTime: dt);
        var hero = HeroRig.Create(Vec3.Zero);
        hero.Entity.Node.Rotation = MathX.Euler(0, yaw, 0);
        return (host, hero);
    }

    /// <summary>
    /// Columns are FB, LR, the expected speed in units per second, and the expected direction on
    /// the hero's own X and Z. A full input of 1 means the 4.5 run and a half input the 1.6 walk;
    /// the sign only picks the direction, so (0, -0.5) walks along -X.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 4.5f, 0f, 1f)]
    [InlineData(0.5f, 0f, 1.6f, 0f, 1f)]
    [InlineData(-1f, 0f, 4.5f, 0f, -1f)]
    [InlineData(-0.5f, 0f, 1.6f, 0f, -1f)]
    [InlineData(0f, 1f, 4.5f, 1f, 0f)]
    [InlineData(0f, -0.5f, 1.6f, -1f, 0f)]
    public void Locomotion_carries_the_hero_along_his_own_axes_at_the_clip_speed(float fb, float lr, float speed, float x, float z)
    {
        // Turned by 30 degrees, the hero's axes differ from the world's, so motion applied along
        // world axes would miss the expected point.
        var (host, hero) = Hero(yaw: 30f);
        using var _ = host;
        hero.Anim.SetFloat("FB", fb);
        hero.Anim.SetFloat("LR", lr);
        host.Run(0.5f);
        // The first half second lets the blend settle; distance is therefore measured from here
        // and not from the origin.
        var start = hero.Entity.Node.Position;
        host.Run(2f);
        var moved = hero.Entity.Node.Position - start;
        var expected = MathX.Euler(0, 30f, 0).Rotate(new Vec3(x, 0, z)) * speed * 2f;
        // The tolerance grows with the speed and comes to 1% of the path: 0.09 over the 9 units of
        // a run, 0.032 over the 3.2 of a walk.
        Assert.True(Vec3.Distance(moved, expected) < 0.02f * speed, $"moved {moved}, expected {expected}");
    }

    [Fact]
    public void At_FB_one_the_blend_is_the_forward_run_alone_and_without_root_motion_the_hero_stays_put()
    {
        var (host, hero) = Hero();
        using var _ = host;
        hero.Anim.SetFloat("FB", 1f);
        hero.Anim.ApplyRootMotion = false;
        host.Run(2f);
        // Exact equality is meant: with root motion off, the controller must not write to the node
        // at all, not even a rounding error.
        Assert.Equal(Vec3.Zero, hero.Entity.Node.Position);
        // The motion is still measured, at the run clip's own speed.
        Assert.Equal(HeroClips.Clips.RunF.RootSpeed, hero.Anim.Velocity.Length(), 2);
        // These two tie the published speed constants to the root motion the clips really carry,
        // to two decimals.
        Assert.Equal(HeroClips.RunSpeed, HeroClips.Clips.RunF.RootSpeed, 2);
        Assert.Equal(HeroClips.WalkSpeed, HeroClips.Clips.WalkF.RootSpeed, 2);
        hero.Anim.ApplyRootMotion = true;
        host.Run(1f);
        // The hero is still at the origin when root motion comes back on and the blend has long
        // settled, so one second of running ends at Z = 4.5.
        Assert.Equal(4.5f, hero.Entity.Node.Position.Z, 1);
        // A disabled controller carries nothing.
        hero.Anim.Enabled = false;
        var at = hero.Entity.Node.Position;
        host.Run(1f);
        Assert.Equal(at, hero.Entity.Node.Position);
    }

    [Fact]
    public void Engines_on_two_threads_animate_their_figures_as_each_would_alone()
    {
        // The clips, graph and blend trees are shared by every figure of every engine.
        static Quat[] Play(int seed)
        {
            // The host is created inside Play, so each engine and its hero are built, stepped and
            // disposed on the thread that runs them.
            using var host = new HeadlessHost(frameTime: 1f / 60f);
            var hero = HeroRig.Create(Vec3.Zero);
            for (int i = 0; i < 1500; i++)
            {
                // The seed changes both inputs, so the two runs blend differently at the same
                // frame. Scratch data leaking between engines through the shared clips or trees
                // would then alter the final pose.
                hero.Anim.SetFloat("FB", MathF.Sin(i * 0.05f + seed));
                hero.Anim.SetFloat("LR", MathF.Cos(i * 0.031f * seed));
                host.Step();
            }
            return hero.Skeleton.Bones.Select(b => b.LocalRotation).ToArray();
        }
        // The reference poses are played one after the other, before any second thread exists.
        var alone = new[] { Play(1), Play(2) };
        var together = new Quat[2][];
        // Thread k plays seed k + 1, matching the order of the reference array, and writes only
        // its own slot. The slots are read after both joins.
        var threads = new[] { 0, 1 }.Select(k => new Thread(() => together[k] = Play(k + 1))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // Rotations are compared without tolerance, because the same inputs in the same order must
        // give the same floats.
        Assert.Equal(alone[0], together[0]);
        Assert.Equal(alone[1], together[1]);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0f, -1f)]
    [InlineData(-0.5f, 0f)]
    public void A_foot_on_the_ground_stays_where_it_was_put(float fb, float lr)
    {
        // The walk reads as walking, not sliding: from the moment the ball of a foot comes down until it
        // lifts, it stays on its spot (within a centimetre or two) while the body travels on over it at
        // walking or running speed. A gait that did not match its root motion would drag the feet along.
        var (host, hero) = Hero(1f / 120f);
        // At 120 frames a second a running body advances 4.5 / 120 = 0.0375 per frame, more than
        // the 0.02 allowed below, so a foot dragged along with the body is caught on the first
        // frame after landing.
        using var _ = host;
        hero.Anim.SetFloat("FB", fb);
        hero.Anim.SetFloat("LR", lr);
        host.Run(0.5f);
        var toes = new[] { hero.Skeleton.Bone(BipedBones.ToesR)!, hero.Skeleton.Bone(BipedBones.ToesL)! };
        // The toe bone's height when the foot stands flat: its offset from the ankle plus the
        // ankle's height above the ground. One value serves both feet.
        float ground = HeroRig.Rig[BipedBones.ToesR].LocalPosition.Y + new BipedDimensions(HeroRig.Rig).AnkleHeight;
        // Where each foot landed, right first; null while that foot is in the air.
        var down = new Vec3?[2];
        int contacts = 0;
        var body = hero.Entity.Node.Position;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            for (int k = 0; k < 2; k++)
            {
                var p = toes[k].Position;
                // Three millimetres of slack separate a planted foot from a lifted one. Lifting
                // forgets the old spot, so the next landing is measured afresh.
                if (p.Y > ground + 0.003f) { down[k] = null; continue; }
                // The first low frame only records the spot and counts a contact; drift is checked
                // from the next frame on.
                if (down[k] is null) { down[k] = p; contacts++; continue; }
                var drift = new Vec2(p.X - down[k]!.Value.X, p.Z - down[k]!.Value.Z).Length();
                Assert.True(drift < 0.02f, $"frame {i}: the {(k == 0 ? "right" : "left")} foot has slid {drift:F3} since it came down");
            }
        }
        // Without enough landings the loop could pass having checked nothing.
        Assert.True(contacts >= 3, $"{contacts} contacts");
        // The loop covers 240 / 120 = 2 seconds, so even the 1.6 walk must bring the body 3.2
        // units along while the feet stay planted.
        Assert.True(Vec3.Distance(hero.Entity.Node.Position, body) > 3f);
    }

    [Fact]
    public void Held_kick_runs_the_combo_raising_hit_events_one_to_four()
    {
        var (host, hero) = Hero();
        using var _ = host;
        var rec = hero.Entity.AddComponent<EventRecorder>();
        // One step in Locomotion comes before the input, so that state is current when the kick
        // begins and heads the list below.
        host.Step();
        hero.Anim.SetBool("Kick", true);
        var states = new List<string>();
        for (int i = 0; i < 60 * 4; i++)
        {
            host.Step();
            var s = hero.Anim.GetCurrentStateName(0);
            // Only changes are stored, so a state held for many frames appears once.
            if (states.Count == 0 || states[^1] != s) states.Add(s);
        }
        // The fifth id is 1 again: with the button still held, the combo returns to Locomotion
        // after the fourth kick and starts over.
        Assert.Equal(new[] { 1, 2, 3, 4, 1 }, rec.Calls.Where(c => c.name == "HitEvent").Select(c => c.arg).Take(5));
        Assert.Equal(new[] { "Locomotion", "Kick1", "Kick2", "Kick3", "Kick4", "Locomotion", "Kick1" }, states.Take(7));
        hero.Anim.SetBool("Kick", false);
        host.Run(2f);
        Assert.True(hero.Anim.GetNowAnimIsName("Locomotion"));
    }

    [Fact]
    public void A_tap_of_attack_swings_once_with_one_hit_event_at_the_impact()
    {
        var (host, hero) = Hero();
        using var _ = host;
        var rec = hero.Entity.AddComponent<EventRecorder>();
        host.Step();
        hero.Anim.SetBool("Hit", true);
        host.Step();
        // The step above has begun the transition, so this is the frame the swing starts on and
        // the impact is counted from it.
        long began = host.Engine.Time.FrameCount;
        Assert.True(hero.Anim.IsInTransition(0));
        // During the transition the current state is still the old one; the swing shows up as the
        // next state.
        Assert.Equal("Swing", hero.Anim.GetNextStateName(0));
        // The button is released while the swing is still blending in, and the swing must play out
        // all the same.
        hero.Anim.SetBool("Hit", false);
        host.Run(2f);
        var hit = Assert.Single(rec.Calls);
        Assert.Equal(("HitEvent", 0), (hit.name, hit.arg));
        // The impact time in seconds times 60 is rounded up to the first frame at or after it,
        // with one frame of leeway either side. An impact at 0.31 s, for example, gives 18.6, so
        // 19, and accepts frames 18 to 20 after the start.
        Assert.InRange(hit.frame, began + (long)MathF.Ceiling(HeroClips.SwingImpact * 60f) - 1, began + (long)MathF.Ceiling(HeroClips.SwingImpact * 60f) + 1);
        Assert.True(hero.Anim.GetNowAnimIsName("Locomotion"));
    }

    /// <summary>
    /// The last column is the id passed to HitEvent: 0 for the swing, 1 for the first kick.
    /// </summary>
    [Theory]
    [InlineData(HeroClips.HitPress, "Swing", 0)]
    [InlineData(HeroClips.KickPress, "Kick1", 1)]
    public void A_press_shorter_than_a_frame_still_strikes_once(string press, string state, int id)
    {
        var (host, hero) = Hero();
        using var _ = host;
        var rec = hero.Entity.AddComponent<EventRecorder>();
        host.Step();
        hero.Anim.SetTrigger(press); // the button went down and up again before the animation looked
        host.Step();
        Assert.Equal(state, hero.Anim.GetNextStateName(0));
        host.Run(2f);
        // A single call also shows that the trigger was used up, since one left set would start a
        // second strike within the two seconds.
        var hit = Assert.Single(rec.Calls);
        Assert.Equal(("HitEvent", id), (hit.name, hit.arg));
        Assert.True(hero.Anim.GetNowAnimIsName("Locomotion"));
    }

    [Fact]
    public void Each_press_during_a_swing_or_a_flinch_is_one_more_swing_after_it()
    {
        var (host, hero) = Hero();
        using var _ = host;
        var rec = hero.Entity.AddComponent<EventRecorder>();
        host.Step();
        hero.Anim.SetTrigger(HeroClips.HitPress);
        host.Run(0.2f);
        // The swing is now the current state, so the first press has been consumed and the next
        // one has to wait its turn.
        Assert.True(hero.Anim.GetNowAnimIsName("Swing"));
        hero.Anim.SetTrigger(HeroClips.HitPress); // pressed again before the first impact
        host.Run(2.5f);
        // At about 0.8 s a swing, 2.5 seconds leave room for the queued one to finish, and for a
        // wrongly repeated third to show.
        Assert.Equal(2, rec.Calls.Count(c => c.name == "HitEvent"));

        // Pressed while he flinches: the swing comes once the flinch is over.
        hero.Anim.SetTrigger("GetDamage");
        host.Run(0.1f);
        Assert.True(hero.Anim.GetNowAnimIsName("Damage"));
        hero.Anim.SetTrigger(HeroClips.HitPress);
        host.Run(2f);
        // The recorder is never cleared: two hits from before plus the one pressed during the
        // flinch.
        Assert.Equal(3, rec.Calls.Count(c => c.name == "HitEvent"));
        Assert.True(hero.Anim.GetNowAnimIsName("Locomotion"));
    }

    [Fact]
    public void Holding_attack_swings_again_and_again()
    {
        var (host, hero) = Hero();
        using var _ = host;
        var rec = hero.Entity.AddComponent<EventRecorder>();
        hero.Anim.SetBool("Hit", true);
        host.Run(3f);
        // Three seconds hold 3 / 0.8 = 3.75 swings, so the last impact may or may not fall inside.
        Assert.InRange(rec.Calls.Count, 3, 4); // a swing lasts about 0.8 s
    }

    [Fact]
    public void The_throw_raises_its_event_once_at_the_release()
    {
        var (host, hero) = Hero();
        using var _ = host;
        var rec = hero.Entity.AddComponent<EventRecorder>();
        host.Step();
        hero.Anim.SetTrigger("Throw");
        host.Step();
        long began = host.Engine.Time.FrameCount;
        host.Run(2f);
        var ev = Assert.Single(rec.Calls);
        Assert.Equal("ThrowEvent", ev.name);
        Assert.InRange(ev.frame, began + (long)MathF.Ceiling(HeroClips.ThrowRelease * 60f) - 1, began + (long)MathF.Ceiling(HeroClips.ThrowRelease * 60f) + 1);
        // Starting the throw must consume the trigger, or it would throw again.
        Assert.False(hero.Anim.IsTriggerSet("Throw"));
    }

    [Fact]
    public void Take_plays_and_returns_to_locomotion()
    {
        var (host, hero) = Hero();
        using var _ = host;
        hero.Anim.SetTrigger("Take");
        host.Run(0.3f);
        Assert.True(hero.Anim.GetNowAnimIsName("Take"));
        host.Run(1.2f);
        Assert.True(hero.Anim.GetNowAnimIsName("Locomotion"));
    }

    [Fact]
    public void Damage_interrupts_anything_and_the_fall_holds_while_off_the_ground()
    {
        var (host, hero) = Hero();
        using var _ = host;
        hero.Anim.SetBool("Kick", true);
        host.Run(0.3f);
        Assert.True(hero.Anim.GetNowAnimIsName("Kick1"));
        hero.Anim.SetTrigger("GetDamage");
        host.Run(0.2f);
        Assert.True(hero.Anim.GetNowAnimIsName("Damage"));
        // Kick is released so that the hero ends in Locomotion and does not start a new combo
        // after landing.
        hero.Anim.SetBool("Kick", false);
        hero.Anim.SetBool("onGround", false);
        host.Run(0.5f);
        Assert.True(hero.Anim.GetNowAnimIsName("Fall"));
        // Two more seconds show that the fall has no time limit and ends only when the ground is
        // reported.
        host.Run(2f);
        Assert.True(hero.Anim.GetNowAnimIsName("Fall"));
        hero.Anim.SetBool("onGround", true);
        host.Run(0.5f);
        Assert.True(hero.Anim.GetNowAnimIsName("Locomotion"));
    }

    [Fact]
    public void The_aim_layer_at_weight_zero_changes_nothing_and_at_one_only_the_upper_body()
    {
        // Both heroes live in one host, so they get the same steps and any difference in pose
        // comes from the aim layer.
        using var host = new HeadlessHost();
        var plain = HeroRig.Create(Vec3.Zero);
        var aiming = HeroRig.Create(new Vec3(5, 0, 0));
        int aimLayer = aiming.Anim.GetLayerIndex(HeroClips.AimLayer);
        // The aim inputs are set while the layer still has no weight, so a layer that leaked
        // through would show in the comparison.
        aiming.Anim.SetFloat("Aim_Angle", 45f);
        aiming.Anim.SetBool("Both", true);
        foreach (var h in new[] { plain, aiming }) { h.Anim.SetFloat("FB", 0.5f); h.Anim.ApplyRootMotion = false; }
        host.Run(1f);
        for (int b = 0; b < plain.Skeleton.BoneCount; b++)
            Assert.Equal(plain.Skeleton.Bones[b].LocalRotation, aiming.Skeleton.Bones[b].LocalRotation);

        aiming.Anim.SetLayerWeight(aimLayer, 1f);
        host.Step();
        var layout = plain.Skeleton.Layout;
        int chest = layout.IndexOf(BipedBones.Chest);
        int changed = 0;
        for (int b = 0; b < layout.Count; b++)
        {
            // The chest's subtree is where the layer may act; bones outside it must match the
            // plain hero to a thousandth of a degree.
            bool upper = layout.IsInSubtree(b, chest);
            float angle = MathX.Angle(plain.Skeleton.Bones[b].LocalRotation, aiming.Skeleton.Bones[b].LocalRotation);
            if (!upper) Assert.True(angle < 1e-3f, $"{layout.Names[b]} moved by {angle} degrees");
            else if (angle > 5f) changed++;
        }
        // Not every upper bone has to turn, so it is enough that four of them move by more than 5
        // degrees.
        Assert.True(changed >= 4, $"{changed} upper-body bones changed");
    }

    [Theory]
    [InlineData(-30f)]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(50f)]
    public void The_one_handed_aim_points_the_arm_forwards_at_the_aim_angle(float angle)
    {
        var (host, hero) = Hero();
        using var _ = host;
        hero.Anim.SetLayerWeight(hero.Anim.GetLayerIndex(HeroClips.AimLayer), 1f);
        hero.Anim.SetFloat("Aim_Angle", angle);
        host.Run(0.5f);
        var shoulder = hero.Skeleton.Bone(BipedBones.ShoulderR)!.Position;
        var wrist = hero.Skeleton.Bone(BipedBones.WristR)!.Position;
        var d = Vec3.Normalize(wrist - shoulder);
        // The direction has unit length, so the arcsine of its Y is the elevation: Y = 0.5 gives
        // 30 degrees. Heading is zero along +Z, the way an unturned hero faces.
        float elevation = MathF.Asin(d.Y) * MathX.Rad2Deg;
        float heading = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        Assert.InRange(elevation, angle - 6f, angle + 6f);
        Assert.InRange(heading, -10f, 10f);
    }

    [Theory]
    [InlineData(IKGoal.RightHand, 0.25f, 1.35f, 0.45f)]
    [InlineData(IKGoal.RightHand, 0.35f, 1.1f, 0.2f)]
    [InlineData(IKGoal.LeftHand, -0.1f, 1.3f, 0.5f)]
    [InlineData(IKGoal.LeftHand, -0.4f, 1.0f, 0.15f)]
    public void A_hand_goal_within_the_hero_s_reach_is_reached(IKGoal goal, float x, float y, float z)
    {
        var (host, hero) = Hero();
        using var _ = host;
        hero.Anim.SetFloat("FB", 0.5f);
        // Goals are given in world space; with the hero held at the origin and unturned, they are
        // also positions relative to him.
        hero.Anim.ApplyRootMotion = false;
        host.Run(0.4f);
        var target = new Vec3(x, y, z);
        hero.Anim.SetIKPosition(goal, target);
        hero.Anim.SetIKPositionWeight(goal, 1f);
        // At full weight a single step must bring the wrist to the goal, out of whatever pose the
        // walk had it in.
        host.Step();
        var wrist = hero.Skeleton.Bone(goal == IKGoal.RightHand ? BipedBones.WristR : BipedBones.WristL)!.Position;
        Assert.True(Vec3.Distance(wrist, target) < 0.005f, $"wrist at {wrist}, goal {target}");
    }

    [Fact]
    public void The_hero_figure_is_wired_for_the_hero_s_components()
    {
        var (host, hero) = Hero();
        using var _ = host;
        Assert.Same(hero.Skeleton, hero.Anim.Skeleton);
        Assert.Equal("Armature", hero.Src.Name);
        Assert.Equal("Armature", hero.Dst.Name);
        Assert.Equal(BipedBones.Hips, hero.RagRootM.Name);
        Assert.False(hero.Rag.ActiveSelf);
        // Hanging from the right wrist, this node follows the animated hand.
        Assert.Same(hero.Skeleton.Bone(BipedBones.WristR), hero.RightHandPos.Parent);
        Assert.Equal(0, hero.Anim.GetLayerIndex(HeroClips.BaseLayer));
        // The aim layer starts without weight, so a test or component has to raise it before
        // aiming shows.
        Assert.Equal(0f, hero.Anim.GetLayerWeight(hero.Anim.GetLayerIndex(HeroClips.AimLayer)));
        Assert.True(hero.Anim.GetBool("onGround"));
        Assert.True(hero.Anim.GetIKPass(0));
        // The skin covers the figure: every bone with parts moves its parts.
        Assert.True(hero.SkinnedMesh.Parts.Count > 20);
        var b = hero.SkinnedMesh.WorldBounds;
        // The skin's top lies at a man's height and its lowest point within a few centimetres of Y
        // = 0, where the hero stands.
        Assert.InRange(b.Max.Y, 1.75f, 1.95f);
        Assert.InRange(b.Min.Y, -0.02f, 0.03f);
    }
}
