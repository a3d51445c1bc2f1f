using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Content.Figures;

/// <summary>
/// Orvik's clips and animation graph. Base layer: the locomotion blend over "FB" and "LR" (idle, walks at
/// about 1.6 and runs at about 4.5 units per second in four directions, all carried by root motion), the
/// fall while "onGround" is false, taking ("Take"), throwing ("Throw", raising <c>ThrowEvent</c> at the
/// release), the melee swing (bool "Hit" while attack is held, and one swing for every press, trigger
/// "HitPress"; <c>HitEvent</c> at the impact), the four-kick combo (bool "Kick", and one kick for every press,
/// trigger "KickPress"; <c>HitEvent</c> with ids 1 to 4) and the flinch ("GetDamage"). "Aim Layer" holds a firearm forwards over
/// the upper body, pitched by "Aim_Angle" (the arm's elevation in degrees), two-handed while "Both" is set.
/// The base layer asks for the IK pass, where the hand sets its goals.
/// </summary>
public static class HeroClips
{
    public const string BaseLayer = "Base Layer";
    public const string AimLayer = "Aim Layer";
    public const string Locomotion = "Locomotion", Fall = "Fall", Take = "Take", Throw = "Throw", Swing = HeroAnimation.Swing, Damage = "Damage";
    public const string Kick1 = HeroAnimation.Kick1, Kick2 = HeroAnimation.Kick2, Kick3 = HeroAnimation.Kick3, Kick4 = HeroAnimation.Kick4;
    public const string Aim = "Aim", AimBoth = "AimBoth";
    /// <summary>Triggers set by every press of attack: a swing (holding an item) or a kick (empty-handed).</summary>
    public const string HitPress = HeroAnimation.HitPress, KickPress = HeroAnimation.KickPress;

    /// <summary>Whether the base layer plays a swing or a kick, or is fading into one.</summary>
    public static bool Striking(AnimController anim) => HeroAnimation.Striking(anim);

    /// <summary>
    /// Speeds handed to the gait builder. The blend tree places walks at 0.5 and runs at 1, so
    /// halving the parameter from a full run gives 1.6 units per second and not 2.25.
    /// </summary>
    public const float WalkSpeed = 1.6f, RunSpeed = 4.5f;
    /// <summary>Clip times of the events.</summary>
    public const float ThrowRelease = 0.45f, SwingImpact = 0.40f, FrontKickImpact = 0.30f, RoundKickImpact = 0.34f;

    /// <summary>
    /// Null until the first use, and left null if building throws, so that the next read tries
    /// again.
    /// </summary>
    static Set? set;
    static readonly object gate = new();

    /// <summary>The clips, made once for the hero's rig.</summary>
    public sealed class Set
    {
        /// <summary>
        /// The null! defaults hold only while Make runs: it fills these fields before MakeGraph
        /// reads them, and the Set is published after that.
        /// </summary>
        public AnimationClip Idle = null!, WalkF = null!, WalkB = null!, WalkR = null!, WalkL = null!;
        public AnimationClip RunF = null!, RunB = null!, RunR = null!, RunL = null!;
        public AnimationClip Fall = null!, Take = null!, Throw = null!, Swing = null!, Damage = null!;
        public AnimationClip Kick1 = null!, Kick2 = null!, Kick3 = null!, Kick4 = null!;
        public AnimationClip AimDown = null!, AimLevel = null!, AimUp = null!;
        public AnimationClip AimBothDown = null!, AimBothLevel = null!, AimBothUp = null!;
        /// <summary>
        /// Filled by MakeGraph as a side effect, unlike the clips, which Make assigns itself.
        /// </summary>
        public BlendTree LocomotionTree = null!, AimTree = null!, AimBothTree = null!;
        public AnimGraph Graph = null!;
    }

    public static Set Clips
    {
        // The lock covers both the test and the building, so two threads cannot build at once and
        // overwrite the shared dimensions under each other.
        get { lock (gate) return set ??= Make(new BipedDimensions(HeroRig.Rig)); }
    }

    public static AnimGraph Graph => Clips.Graph;

    // ------------------------------------------------------------------ poses

    static BipedDimensions d = null!;
    /// <summary>
    /// Factor for distances written for a pelvis resting at 1.01 units. It equals the rig's own
    /// height scale when the look's LegLength is 1.
    /// </summary>
    static float S => d.Scale;
    static float AH => d.AnkleHeight;

    /// <summary>
    /// A planted foot flat on the ground, with x and z in unscaled units. AH comes from the rig and
    /// already has its size, so it is not multiplied by S.
    /// </summary>
    static LegPose Foot(float x, float z, float yaw = 0f) => LegPose.At(new Vec3(x * S, AH, z * S), yaw);

    /// <summary>Standing at ease, feet a little apart and turned out.</summary>
    static BipedPose Stand(Action<BipedPose>? change = null)
    {
        // The arms keep the hanging default of BipedPose. Lowering the pelvis leaves the knees
        // some bend: with default proportions, hip to ankle is about 0.86 against a leg of 0.88,
        // so the IK does not have to lock the leg straight.
        var p = new BipedPose
        {
            PelvisOffset = new Vec3(0, -0.02f * S, 0),
            Spine = new Vec3(2f, 0, 0),
            RightLeg = Foot(0.11f, 0.03f, 8f),
            LeftLeg = Foot(-0.11f, -0.03f, -8f),
        };
        // Runs last, so whatever it assigns replaces the default outright; a new PelvisOffset must
        // include the standing drop itself.
        change?.Invoke(p);
        return p;
    }

    /// <summary>
    /// Changes a copy and leaves the given pose as it was, so one base pose can serve several keys.
    /// A shallow clone is enough because the arms and legs are structs.
    /// </summary>
    static BipedPose With(BipedPose from, Action<BipedPose> change)
    {
        var p = from.Clone();
        change(p);
        return p;
    }

    /// <summary>
    /// The length does not matter for limbs and grips, since the solver normalizes them.
    /// </summary>
    static Vec3 Dir(float x, float y, float z) => new(x, y, z);
    static ArmPose Arm(float x, float y, float z, float elbow, float twist = 0f) => new(Dir(x, y, z), elbow, twist);
    /// <summary>
    /// A fist held up before the chest: the upper arm points down and forwards and the elbow folds
    /// by 115 degrees. Both x and twist change sign with the side, to mirror the arms.
    /// </summary>
    static ArmPose Guard(int side) => new(Dir(0.22f * side, -0.55f, 0.6f), 115f, -15f * side);

    static Set Make(BipedDimensions dims)
    {
        // Must come first, since S, AH and Foot read this field.
        d = dims;
        var c = new Set();
        c.Idle = MakeIdle();
        MakeGaits(c);
        c.Fall = MakeFall();
        c.Take = MakeTake();
        c.Throw = MakeThrow();
        c.Swing = MakeSwing();
        // The ids 1 to 4 travel with the HitEvent and follow the order in which the graph chains
        // the kicks.
        c.Kick1 = FrontKick("Kick1", right: true, id: 1);
        c.Kick2 = FrontKick("Kick2", right: false, id: 2);
        c.Kick3 = RoundKick("Kick3", right: true, id: 3);
        c.Kick4 = RoundKick("Kick4", right: false, id: 4);
        c.Damage = MakeDamage();
        (c.AimDown, c.AimLevel, c.AimUp) = (AimPose("AimDown", -40f, false), AimPose("AimLevel", 0f, false), AimPose("AimUp", 60f, false));
        (c.AimBothDown, c.AimBothLevel, c.AimBothUp) = (AimPose("AimBothDown", -40f, true), AimPose("AimBothLevel", 0f, true), AimPose("AimBothUp", 60f, true));
        // Comes last because the trees and states take the clips made above.
        c.Graph = MakeGraph(c);
        return c;
    }

    /// <summary>
    /// The keys at 0, 0.9, 1.8 and 2.7 s leave a last stretch of 0.9 s, which leads from the fourth
    /// pose back to the first as the clip loops.
    /// </summary>
    static AnimationClip MakeIdle()
    {
        // Weight shifting from foot to foot every 1.8 s, breathing twice as fast, the head looking about.
        var b = new BipedClipBuilder(d, "Idle", 3.6f, loop: true);
        float[] sway = { 0f, 0.014f, 0f, -0.014f };
        float[] roll = { 0f, 1.4f, 0f, -1.4f };
        float[] breath = { 0.6f, -1.6f, 0.6f, -1.6f };
        float[] look = { 0f, 7f, 0f, -6f };
        float[] nod = { 3f, 1f, 4f, 2f };
        for (int i = 0; i < 4; i++)
        {
            // Gives the lambda this key's own index; Stand runs it at once, before Key solves the
            // pose.
            int k = i;
            b.Key(0.9f * i, Stand(p =>
            {
                // At k = 1 the pelvis moves 0.014 to the right and sinks a little further, at k =
                // 3 to the left. The planted feet stay where they are and the knees take up the
                // difference.
                p.PelvisOffset = new Vec3(sway[k] * S, (-0.02f - 0.004f * (k % 2)) * S, 0);
                p.Pelvis = new Vec3(0, 0, roll[k]);
                // Spine and chest undo most of the pelvis roll: for 1.4 degrees they turn back
                // 0.84 and 0.42, leaving the chest about 0.14 off upright.
                p.Spine = new Vec3(2f + 0.5f * (k % 2), 0, -roll[k] * 0.6f);
                p.Chest = new Vec3(breath[k], 0, -roll[k] * 0.3f);
                p.Head = new Vec3(nod[k], look[k], 0);
                // The arms take turns: on odd keys the right one swings 2 degrees forwards with
                // its elbow at 15, on even keys the left one does.
                p.RightArm = new ArmPose(MathX.Euler(-2f * (k % 2), 0, 0).Rotate(Dir(0.1f, -1f, 0.04f)), 12f + 3f * (k % 2));
                p.LeftArm = new ArmPose(MathX.Euler(-2f * ((k + 1) % 2), 0, 0).Rotate(Dir(-0.1f, -1f, 0.04f)), 12f + 3f * ((k + 1) % 2));
            }));
        }
        return b.Build();
    }

    /// <summary>
    /// Starts the clips of a group from the same settings, so a change there reaches the four
    /// directions unless a variant sets that value itself. The local functions return new settings
    /// per call, which keeps one variant's changes out of the next.
    /// </summary>
    static void MakeGaits(Set c)
    {
        GaitSettings Walk(string name) => new()
        {
            Name = name, Speed = WalkSpeed, Period = 1.0f, Stance = 0.6f, StepHeight = 0.08f, PelvisDrop = 0.06f, PelvisBob = 0.022f,
            PelvisSway = 0.02f, PelvisTwist = 6f, PelvisRoll = 4f, Lean = 3f, ArmSwing = 18f, Elbow = 15f, ElbowSwing = 10f,
            HeelStrike = -14f, ToeOff = 32f, StepHalfWidth = 0.09f,
        };
        GaitSettings Run(string name) => new()
        {
            Name = name, Speed = RunSpeed, Period = 0.7f, Stance = 0.32f, LandAhead = 0.45f, StepHeight = 0.3f, PelvisDrop = 0.1f, PelvisBob = 0.03f,
            Running = true, PelvisSway = 0.015f, PelvisTwist = 8f, PelvisRoll = 3f, Lean = 9f, ArmSwing = 38f, Elbow = 80f, ElbowSwing = 15f,
            HeelStrike = -6f, ToeOff = 40f, StepHalfWidth = 0.07f,
        };
        c.WalkF = BipedGait.Build(d, Walk("WalkF"));
        // Keeps the forward walk's speed and period but leans back slightly (-1 against 3) and
        // swings the arms less.
        var wb = Walk("WalkB"); wb.Reverse = true; wb.Lean = -1f; wb.ArmSwing = 12f;
        c.WalkB = BipedGait.Build(d, wb);
        // The right and left versions differ in the signs of Direction and HipYaw. The shorter
        // period gives quicker, smaller steps: 1.6 * 0.9 = 1.44 units per cycle against 1.6 for
        // the forward walk.
        var wr = Walk("WalkR"); wr.Direction = new Vec2(1, 0); wr.HipYaw = 40f; wr.Period = 0.9f; wr.ArmSwing = 10f;
        c.WalkR = BipedGait.Build(d, wr);
        var wl = Walk("WalkL"); wl.Direction = new Vec2(-1, 0); wl.HipYaw = -40f; wl.Period = 0.9f; wl.ArmSwing = 10f;
        c.WalkL = BipedGait.Build(d, wl);
        c.RunF = BipedGait.Build(d, Run("RunF"));
        var rb = Run("RunB"); rb.Reverse = true; rb.Lean = 2f; rb.ArmSwing = 26f;
        c.RunB = BipedGait.Build(d, rb);
        // Sideways runs keep the 0.7 s period of the forward run and change only direction, hip
        // turn, lean and arm swing.
        var rr = Run("RunR"); rr.Direction = new Vec2(1, 0); rr.HipYaw = 45f; rr.Lean = 6f; rr.ArmSwing = 26f;
        c.RunR = BipedGait.Build(d, rr);
        var rl = Run("RunL"); rl.Direction = new Vec2(-1, 0); rl.HipYaw = -45f; rl.Lean = 6f; rl.ArmSwing = 26f;
        c.RunL = BipedGait.Build(d, rl);
    }

    static AnimationClip MakeFall()
    {
        // Arms thrown up and out, legs pedalling slowly, looking up: a body in the air.
        var b = new BipedClipBuilder(d, "Fall", 1.2f, loop: true);
        for (int i = 0; i < 4; i++)
        {
            // A quarter turn per key, so four keys 0.3 s apart fill the 1.2 s loop and the cycle
            // closes without a jump.
            float w = i * MathF.PI * 0.5f;
            // Sine and cosine run a quarter turn apart. The right leg adds the cosine and the left
            // subtracts it: at i = 0 the right thigh reaches forwards with z = 0.6 and the left
            // with 0.1, and at i = 2 they have changed places.
            float a = MathF.Sin(w), bb = MathF.Cos(w);
            b.Key(0.3f * i, new BipedPose
            {
                Pelvis = new Vec3(-6f, 0, 2f * a),
                Spine = new Vec3(-4f, 0, 0),
                Chest = new Vec3(-6f + 2f * bb, 0, -2f * a),
                Head = new Vec3(-14f, 0, 0),
                RightArm = Arm(0.85f, 0.45f + 0.12f * a, 0.1f + 0.12f * bb, 32f + 8f * bb, -20f),
                LeftArm = Arm(-0.85f, 0.45f - 0.12f * a, 0.1f - 0.12f * bb, 32f - 8f * bb, 20f),
                RightLeg = LegPose.Free(Dir(0.05f, -0.9f, 0.35f + 0.25f * bb), 55f + 20f * bb, 15f),
                LeftLeg = LegPose.Free(Dir(-0.05f, -0.9f, 0.35f - 0.25f * bb), 55f - 20f * bb, 15f),
            });
        }
        return b.Build();
    }

    /// <summary>
    /// Both feet stay planted at the same points throughout, so lowering the pelvis is what bends
    /// the knees. The clip ends with the arm still half raised and leaves the return to idle to the
    /// graph's fade.
    /// </summary>
    static AnimationClip MakeTake()
    {
        // Step in, bend at the hips and knees, reach down with the right hand, close it, come up holding.
        var feet = Stand(p => { p.RightLeg = Foot(0.12f, 0.12f, 10f); p.LeftLeg = Foot(-0.11f, -0.1f, -10f); });
        var b = new BipedClipBuilder(d, "Take", 1.0f, loop: false);
        b.Key(0f, feet);
        var reach = With(feet, p =>
        {
            // Goes down by 0.24 and a little backwards, which offsets the trunk leaning forwards
            // over the feet.
            p.PelvisOffset = new Vec3(0.02f * S, -0.24f * S, -0.06f * S);
            p.Pelvis = new Vec3(25f, 0, 0);
            p.Spine = new Vec3(22f, 0, 0);
            // Bends add up along the spine: 25 + 22 + 14 = 61 degrees at the chest. The arm below
            // points about 17 degrees above the chest's forward axis, so it ends up about 44
            // degrees below the horizontal.
            p.Chest = new Vec3(14f, 0, 0);
            p.Neck = new Vec3(4f, 0, 0);
            p.Head = new Vec3(8f, 0, 0);
            // The chest is bent far forwards: in its frame "down and ahead" lies along its forward axis.
            p.RightArm = Arm(0.1f, 0.3f, 0.95f, 10f);
            p.LeftArm = Arm(-0.35f, -0.6f, 0.7f, 35f);
        });
        b.Key(0.35f, reach);
        // Same body as the key before; only the right arm draws in, its elbow going from 10 to 35
        // degrees.
        b.Key(0.5f, With(reach, p => p.RightArm = Arm(0.12f, 0.2f, 0.95f, 35f)));
        b.Key(0.75f, With(feet, p =>
        {
            p.PelvisOffset = new Vec3(0.01f * S, -0.1f * S, -0.02f * S);
            p.Pelvis = new Vec3(10f, 0, 0);
            p.Spine = new Vec3(8f, 0, 0);
            p.Chest = new Vec3(5f, 0, 0);
            p.Head = new Vec3(5f, 0, 0);
            p.RightArm = Arm(0.15f, -0.75f, 0.45f, 75f);
        }));
        b.Key(1.0f, With(feet, p => p.RightArm = Arm(0.12f, -0.9f, 0.3f, 55f)));
        return b.Build();
    }

    /// <summary>
    /// The left foot stands ahead and the right behind, and the pelvis travels from the rear foot
    /// towards the front one between the wind-up and the release.
    /// </summary>
    static AnimationClip MakeThrow()
    {
        // Overhand: wind up with the right hand behind the head and the left pointing at the target, whip the
        // arm over as the hips and chest turn through, release high in front, follow through across the body.
        var feet = Stand(p => { p.RightLeg = Foot(0.13f, -0.14f, 25f); p.LeftLeg = Foot(-0.1f, 0.2f, -5f); p.PelvisOffset = new Vec3(0, -0.03f * S, 0); });
        var b = new BipedClipBuilder(d, "Throw", 1.1f, loop: false);
        b.Key(0f, With(feet, p => p.RightArm = Arm(0.12f, -0.9f, 0.2f, 40f)));
        b.Key(0.16f, With(feet, p =>
        {
            p.PelvisOffset = new Vec3(0.03f * S, -0.05f * S, -0.04f * S);
            p.Pelvis = new Vec3(-2f, 14f, 0);
            p.Spine = new Vec3(-2f, 6f, 0);
            p.Chest = new Vec3(-3f, 9f, 3f);
            // The head turns against the trunk to keep facing the target: pelvis, spine and chest
            // give 14 + 6 + 9 = 29 degrees to the right, and the head takes back 28.
            p.Head = new Vec3(-1f, -28f, 0);
            p.RightArm = Arm(0.85f, -0.25f, -0.2f, 70f, -50f);
            p.LeftArm = Arm(-0.2f, -0.3f, 0.9f, 25f);
        }));
        b.Key(0.32f, With(feet, p =>
        {
            p.PelvisOffset = new Vec3(0.05f * S, -0.06f * S, -0.07f * S);
            p.Pelvis = new Vec3(-4f, 25f, 0);
            p.Spine = new Vec3(-4f, 12f, 0);
            p.Chest = new Vec3(-6f, 18f, 6f);
            p.Head = new Vec3(-2f, -50f, 0);
            p.RightArm = Arm(0.85f, 0.3f, -0.4f, 100f, -80f);
            p.LeftArm = Arm(-0.25f, 0.15f, 0.95f, 20f);
        }));
        // The trunk goes from 55 degrees right at 0.32 s to 26 left here, about 81 degrees in 0.13
        // s, which makes this the fastest part of the throw. The key uses the same constant as the
        // event, so pose and release move together.
        b.Key(ThrowRelease, With(feet, p =>
        {
            p.PelvisOffset = new Vec3(-0.02f * S, -0.07f * S, 0.07f * S);
            p.Pelvis = new Vec3(8f, -8f, 0);
            p.Spine = new Vec3(6f, -6f, 0);
            p.Chest = new Vec3(10f, -12f, -4f);
            p.Head = new Vec3(-5f, 20f, 0);
            p.RightArm = Arm(0.3f, 0.6f, 0.75f, 25f, -60f);
            p.LeftArm = Arm(-0.6f, -0.5f, -0.2f, 70f);
        }));
        b.Key(0.65f, With(feet, p =>
        {
            p.PelvisOffset = new Vec3(-0.03f * S, -0.08f * S, 0.08f * S);
            p.Pelvis = new Vec3(12f, -15f, 0);
            p.Spine = new Vec3(10f, -10f, 0);
            p.Chest = new Vec3(14f, -15f, 0);
            p.Head = new Vec3(0f, 30f, 0);
            p.RightArm = Arm(-0.35f, -0.55f, 0.65f, 25f, -20f);
            p.LeftArm = Arm(-0.5f, -0.8f, -0.25f, 50f);
        }));
        b.Key(1.1f, With(feet, p => { p.Pelvis = new Vec3(0, -5f, 0); p.Head = new Vec3(0, 5f, 0); p.RightArm = Arm(0.12f, -0.95f, 0.1f, 20f); }));
        return b.Build().AddEvent(ThrowRelease, "ThrowEvent");
    }

    /// <summary>
    /// Starts and ends on the same pose, so a held attack can run one swing into the next.
    /// </summary>
    static AnimationClip MakeSwing()
    {
        // A forehand strike with the item in the right hand: cock it up behind the right shoulder, turn the
        // hips and chest through and sweep it flat across the front at chest height, follow through round
        // to the left. The grip directions keep the shaft upright behind, level at the impact, trailing after.
        var feet = Stand(p => { p.RightLeg = Foot(0.13f, -0.1f, 20f); p.LeftLeg = Foot(-0.12f, 0.15f, -10f); p.PelvisOffset = new Vec3(0, -0.04f * S, 0); });
        // Base of the keys in this clip. Its right arm carries a grip direction, while the left
        // hangs with a slight bend.
        var hold = With(feet, p => { p.RightArm = Arm(0.25f, -0.8f, 0.5f, 70f).Gripping(Dir(0.1f, 0.75f, 0.6f)); p.LeftArm = ArmPose.Hanging(-1, 20f); });
        var b = new BipedClipBuilder(d, "Swing", 0.9f, loop: false);
        b.Key(0f, hold);
        b.Key(0.28f, With(hold, p =>
        {
            p.PelvisOffset = new Vec3(0.04f * S, -0.06f * S, -0.04f * S);
            p.Pelvis = new Vec3(0, 20f, 0);
            p.Spine = new Vec3(2f, 10f, 0);
            p.Chest = new Vec3(-4f, 22f, 0);
            p.Head = new Vec3(0, -45f, 0);
            // Arm starts with no grip, so Gripping has to be chained again on each new right arm;
            // without it the wrist would stop steering the shaft.
            p.RightArm = Arm(0.75f, 0.05f, -0.3f, 100f, -40f).Gripping(Dir(0.1f, 0.7f, -0.7f));
            p.LeftArm = Arm(-0.2f, -0.3f, 0.9f, 45f);
        }));
        // The trunk unwinds from 52 degrees right to 17 left in 0.12 s, while the nearly straight
        // arm carries the strike across the front.
        b.Key(SwingImpact, With(hold, p =>
        {
            p.PelvisOffset = new Vec3(-0.01f * S, -0.07f * S, 0.05f * S);
            p.Pelvis = new Vec3(6f, -5f, 0);
            p.Spine = new Vec3(4f, -4f, 0);
            p.Chest = new Vec3(6f, -8f, 0);
            p.Head = new Vec3(0, 12f, 0);
            p.RightArm = Arm(0.45f, -0.15f, 0.9f, 20f).Gripping(Dir(-1f, 0.1f, 0.3f));
            p.LeftArm = Arm(-0.5f, -0.5f, 0.2f, 60f);
        }));
        b.Key(0.55f, With(hold, p =>
        {
            p.PelvisOffset = new Vec3(-0.02f * S, -0.07f * S, 0.06f * S);
            p.Pelvis = new Vec3(8f, -15f, 0);
            p.Spine = new Vec3(6f, -8f, 0);
            p.Chest = new Vec3(10f, -25f, 0);
            p.Head = new Vec3(0, 40f, 0);
            p.RightArm = Arm(-0.5f, -0.2f, 0.8f, 35f).Gripping(Dir(-0.6f, 0.3f, -0.75f));
            p.LeftArm = Arm(-0.55f, -0.7f, -0.2f, 50f);
        }));
        b.Key(0.9f, hold);
        // Sends id 0, which tells this hit apart from the kicks' 1 to 4.
        return b.Build().AddEvent(SwingImpact, "HitEvent", 0);
    }

    /// <summary>
    /// One description serves both legs: s is 1 for a right kick and -1 for a left one, and it
    /// mirrors sideways offsets, yaws and rolls. The arms hold the same guard in both.
    /// </summary>
    static AnimationClip FrontKick(string name, bool right, int id)
    {
        // Guard up, chamber the knee, snap the foot out at belly height, pull it back and set it down.
        int s = right ? 1 : -1;
        // The standing foot lies on the side opposite the kicking one: for a right kick x is -0.1,
        // the left foot's place.
        LegPose Support() => Foot(-0.1f * s, -0.02f, -10f * s);
        LegPose Home() => Foot(0.1f * s, 0.02f, 8f * s);
        BipedPose Guarded(Action<BipedPose> change)
        {
            // Sets the guard and both planted feet first, then applies the key's change, so a key
            // only has to name what differs.
            var p = Stand(q =>
            {
                q.RightArm = Guard(1);
                q.LeftArm = Guard(-1);
                if (right) { q.LeftLeg = Support(); q.RightLeg = Home(); }
                else { q.RightLeg = Support(); q.LeftLeg = Home(); }
                q.PelvisOffset = new Vec3(0, -0.03f * S, 0);
            });
            change(p);
            return p;
        }
        // Replaces the planted leg with a free one, which lifts the foot off the ground for the
        // middle keys. The first and last keys skip this and so have both feet down.
        void Kicking(BipedPose p, LegPose leg) { if (right) p.RightLeg = leg; else p.LeftLeg = leg; }
        var b = new BipedClipBuilder(d, name, 0.75f, loop: false);
        b.Key(0f, Guarded(_ => { }));
        b.Key(0.18f, Guarded(p =>
        {
            // Shifts the weight over the standing foot before the other one leaves the ground.
            p.PelvisOffset = new Vec3(-0.05f * s * S, -0.02f * S, -0.03f * S);
            p.Pelvis = new Vec3(-6f, 0, 4f * s);
            p.Spine = new Vec3(-4f, 0, -2f * s);
            Kicking(p, LegPose.Free(Dir(0.02f * s, -0.05f, 1f), 100f, 20f));
        }));
        // The knee opens from 100 to 8 degrees for the snap. The thigh points about 6 degrees
        // above level in the pelvis frame, and the pelvis leaning back by 12 lifts it to about 18.
        b.Key(FrontKickImpact, Guarded(p =>
        {
            p.PelvisOffset = new Vec3(-0.05f * s * S, -0.02f * S, -0.06f * S);
            p.Pelvis = new Vec3(-12f, 0, 4f * s);
            p.Spine = new Vec3(-5f, 0, -2f * s);
            p.Chest = new Vec3(-5f, 0, 0);
            Kicking(p, LegPose.Free(Dir(0.02f * s, 0.1f, 1f), 8f, 30f));
        }));
        b.Key(0.42f, Guarded(p =>
        {
            p.PelvisOffset = new Vec3(-0.05f * s * S, -0.02f * S, -0.03f * S);
            p.Pelvis = new Vec3(-6f, 0, 4f * s);
            Kicking(p, LegPose.Free(Dir(0.02f * s, -0.05f, 1f), 95f, 15f));
        }));
        // Back to the first pose, which lets the next kick of the combo start from a matching
        // guard.
        b.Key(0.75f, Guarded(_ => { }));
        return b.Build().AddEvent(FrontKickImpact, "HitEvent", id);
    }

    /// <summary>
    /// Mirrored by s like the front kick, but the standing foot's yaw varies per key: it goes from
    /// 10 degrees through 45 to 60 and back, keeping pace with the pelvis so the leg does not twist
    /// against a fixed foot.
    /// </summary>
    static AnimationClip RoundKick(string name, bool right, int id)
    {
        // Pivot on the standing foot, roll the hips over and whip the shin round at the target.
        int s = right ? 1 : -1;
        LegPose Support(float yaw) => Foot(-0.08f * s, 0f, yaw * s);
        LegPose Home() => Foot(0.1f * s, 0.05f, 8f * s);
        BipedPose Guarded(float pivot, Action<BipedPose> change)
        {
            var p = Stand(q =>
            {
                q.RightArm = Guard(1);
                q.LeftArm = Guard(-1);
                if (right) { q.LeftLeg = Support(pivot); q.RightLeg = Home(); }
                else { q.RightLeg = Support(pivot); q.LeftLeg = Home(); }
                q.PelvisOffset = new Vec3(0, -0.03f * S, 0);
            });
            change(p);
            return p;
        }
        void Kicking(BipedPose p, LegPose leg) { if (right) p.RightLeg = leg; else p.LeftLeg = leg; }
        var b = new BipedClipBuilder(d, name, 0.85f, loop: false);
        b.Key(0f, Guarded(-10f, _ => { }));
        b.Key(0.2f, Guarded(-45f, p =>
        {
            p.PelvisOffset = new Vec3(-0.06f * s * S, -0.03f * S, 0);
            // The yaw turns the hips towards the standing side and the roll raises the kicking
            // hip. Spine, chest and head turn back by 20 + 15 + 10 = 45 degrees, so the face stays
            // on the target.
            p.Pelvis = new Vec3(0, -45f * s, 15f * s);
            p.Spine = new Vec3(0, 20f * s, -8f * s);
            p.Chest = new Vec3(0, 15f * s, -4f * s);
            p.Head = new Vec3(0, 10f * s, 0);
            Kicking(p, LegPose.Free(Dir(0.75f * s, 0f, 0.65f), 110f, 30f));
        }));
        b.Key(RoundKickImpact, Guarded(-60f, p =>
        {
            p.PelvisOffset = new Vec3(-0.07f * s * S, -0.03f * S, 0);
            p.Pelvis = new Vec3(0, -60f * s, 20f * s);
            p.Spine = new Vec3(0, 25f * s, -10f * s);
            p.Chest = new Vec3(0, 25f * s, -6f * s);
            p.Head = new Vec3(0, 10f * s, 0);
            // The arm on the kicking side drops down and back against the turn of the hips, while
            // the other keeps its guard.
            p.RightArm = right ? Arm(0.6f, -0.6f, -0.3f, 40f) : Guard(1);
            p.LeftArm = right ? Guard(-1) : Arm(-0.6f, -0.6f, -0.3f, 40f);
            Kicking(p, LegPose.Free(Dir(0.65f * s, 0.25f, 0.7f), 8f, 30f));
        }));
        b.Key(0.5f, Guarded(-45f, p =>
        {
            p.PelvisOffset = new Vec3(-0.05f * s * S, -0.03f * S, 0);
            p.Pelvis = new Vec3(0, -45f * s, 12f * s);
            p.Spine = new Vec3(0, 18f * s, -6f * s);
            p.Chest = new Vec3(0, 12f * s, 0);
            Kicking(p, LegPose.Free(Dir(0.7f * s, 0f, 0.6f), 100f, 20f));
        }));
        b.Key(0.85f, Guarded(-10f, _ => { }));
        return b.Build().AddEvent(RoundKickImpact, "HitEvent", id);
    }

    /// <summary>
    /// The snap back takes 0.08 s and the recovery the remaining 0.52 s. The first and last poses
    /// are the plain stand, and the feet stay planted while the pelvis gives way above them.
    /// </summary>
    static AnimationClip MakeDamage()
    {
        // Jolted backwards: chest and head snap back and aside, arms come up, the knees give; then recover.
        var b = new BipedClipBuilder(d, "Damage", 0.6f, loop: false);
        b.Key(0f, Stand());
        b.Key(0.08f, Stand(p =>
        {
            p.PelvisOffset = new Vec3(0, -0.06f * S, -0.06f * S);
            p.Pelvis = new Vec3(-8f, 0, 0);
            p.Spine = new Vec3(-10f, 0, 4f);
            p.Chest = new Vec3(-14f, 8f, 0);
            // Completes a backward bend that grows up the body: 8 + 10 + 14 + 22 = 54 degrees at
            // the head, down to 23 by the next key.
            p.Head = new Vec3(-22f, 12f, 0);
            p.RightArm = Arm(0.35f, -0.5f, 0.5f, 70f);
            p.LeftArm = Arm(-0.35f, -0.5f, 0.45f, 75f);
        }));
        b.Key(0.25f, Stand(p =>
        {
            p.PelvisOffset = new Vec3(0, -0.07f * S, -0.04f * S);
            p.Pelvis = new Vec3(-4f, 0, 0);
            p.Spine = new Vec3(-5f, 0, 2f);
            p.Chest = new Vec3(-6f, 4f, 0);
            p.Head = new Vec3(-8f, 6f, 0);
            p.RightArm = Arm(0.25f, -0.7f, 0.35f, 45f);
            p.LeftArm = Arm(-0.25f, -0.7f, 0.3f, 50f);
        }));
        b.Key(0.6f, Stand());
        return b.Build();
    }

    /// <summary>
    /// The upper-body aiming pose at an elevation of <paramref name="angle"/> degrees: one-handed (a pistol
    /// thrust forwards in the right hand) or two-handed (a long arm at the right shoulder, the left hand
    /// forwards under it). The chest and head take part of the pitch, the arms the rest.
    /// </summary>
    static AnimationClip AimPose(string name, float angle, bool both)
    {
        // Keys only the chest, neck, head and arms. The pose's legs stay at their defaults and
        // their solved rotations are dropped by Build, so the base layer goes on moving the legs
        // underneath.
        var b = new BipedClipBuilder(d, name, 2f, loop: true, upperBodyOnly: true);
        for (int i = 0; i < 2; i++)
        {
            // Rocks the chest by one degree in all over the 2 s loop, so a held aim does not
            // freeze.
            float breathe = i == 0 ? 0.5f : -0.5f;
            var p = new BipedPose();
            if (!both)
            {
                // Chest and arm share the pitch as 0.25 + 0.75: at 60 degrees the chest leans back
                // 15 and the arm rises another 45. Their yaws of -12 and 12 cancel, as do those of
                // chest against neck and head, so gun and face both point forwards. Negative x
                // rotations tilt upwards.
                p.Chest = new Vec3(-angle * 0.25f + breathe, -12f, 0);
                p.Neck = new Vec3(-angle * 0.15f, 5f, 0);
                p.Head = new Vec3(-angle * 0.15f, 7f, 0);
                var pitch = MathX.Euler(-angle * 0.75f, 12f, 0);
                p.RightArm = new ArmPose(pitch.Rotate(Dir(0.06f, 0f, 1f)), 6f, 0f, new Vec3(-8f, 0, 0));
                p.LeftArm = Arm(-0.12f, -1f, 0.1f, 25f);
            }
            else
            {
                // Long arm: the stock at the right shoulder, the right hand at the grip, the left forwards
                // under the barrel; both hands swing up and down about the shoulders with the aim.
                p.Chest = new Vec3(-angle * 0.2f + breathe, 22f, 0);
                // The same balance for the long arm: pitch is split 0.2 to the chest and 0.8 to
                // the hands, and the neck and head yaws of -10 and -12 undo the chest's 22.
                p.Neck = new Vec3(-angle * 0.15f, -10f, 0);
                p.Head = new Vec3(-angle * 0.15f, -12f, 5f);
                var turn = MathX.Euler(-angle * 0.8f, -22f, 0);
                // The shoulder joints' height in the chest's frame, on the body's midline.
                var pivot = new Vec3(0, 0.19f * S, 0);
                // Takes a hand position in unscaled units, written for a level aim facing
                // forwards, and swings it about the pivot. At level the yaw of -22 moves (0.1,
                // 0.12, 0.3) to about (-0.02, 0.12, 0.32), and the chest's own 22 degrees bring it
                // back in front.
                Vec3 Hold(Vec3 at) => pivot + turn.Rotate(at * S - pivot);
                // The elbow hint turns with the aim as well, so the elbow keeps its place relative
                // to the weapon instead of flipping as the hands rise.
                p.RightArm = ArmPose.Reach(Hold(new Vec3(0.1f, 0.12f, 0.3f)), turn.Rotate(new Vec3(1f, -0.7f, -0.2f)), new Vec3(-10f, 0, 0));
                p.LeftArm = ArmPose.Reach(Hold(new Vec3(-0.02f, 0.15f, 0.56f)), turn.Rotate(new Vec3(-0.3f, -1f, 0f)), new Vec3(-15f, 0, 0));
            }
            // Keys at 0 and 1 s; the second half of the loop returns to the first.
            b.Key(i * 1f, p);
        }
        return b.Build();
    }

    static AnimGraph MakeGraph(Set c)
    {
        var loco = BlendTree.TwoD("Locomotion", "LR", "FB");
        loco.Add(c.Idle, 0, 0)
            .Add(c.WalkF, 0, 0.5f).Add(c.WalkB, 0, -0.5f).Add(c.WalkR, 0.5f, 0).Add(c.WalkL, -0.5f, 0)
            .Add(c.RunF, 0, 1f).Add(c.RunB, 0, -1f).Add(c.RunR, 1f, 0).Add(c.RunL, -1f, 0);
        c.LocomotionTree = loco;
        c.AimTree = BlendTree.OneD("Aim", "Aim_Angle").Add(c.AimDown, -40f).Add(c.AimLevel, 0f).Add(c.AimUp, 60f);
        c.AimBothTree = BlendTree.OneD("AimBoth", "Aim_Angle").Add(c.AimBothDown, -40f).Add(c.AimBothLevel, 0f).Add(c.AimBothUp, 60f);

        var g = new AnimGraph("Orvik")
            .Float("FB").Float("LR").Float("Aim_Angle", 10f)
            .Bool("onGround", true).Bool("Hit").Bool("Kick").Bool("Both")
            .Trigger("Take").Trigger("Throw").Trigger("GetDamage").Trigger(HitPress).Trigger(KickPress);

        var baseLayer = g.AddLayer(BaseLayer);
        baseLayer.IKPass = true;
        var locomotion = baseLayer.AddState(Locomotion, loco);
        baseLayer.AddState(Fall, c.Fall);
        var take = baseLayer.AddState(Take, c.Take);
        var toss = baseLayer.AddState(Throw, c.Throw);
        var swing = baseLayer.AddState(Swing, c.Swing);
        var k1 = baseLayer.AddState(Kick1, c.Kick1);
        var k2 = baseLayer.AddState(Kick2, c.Kick2);
        var k3 = baseLayer.AddState(Kick3, c.Kick3);
        var k4 = baseLayer.AddState(Kick4, c.Kick4);
        var hurt = baseLayer.AddState(Damage, c.Damage);

        baseLayer.AddAnyStateTransition(Damage).WhenTrigger("GetDamage").Fade(0.06f);
        baseLayer.AddAnyStateTransition(Fall).WhenFalse("onGround").Fade(0.2f);
        baseLayer.FindState(Fall)!.AddTransition(Locomotion).WhenTrue("onGround").Fade(0.15f);

        locomotion.AddTransition(Take).WhenTrigger("Take").Fade(0.12f);
        locomotion.AddTransition(Throw).WhenTrigger("Throw").Fade(0.1f);
        // A press is kept until a strike takes it: a tap shorter than a frame, or one made while another
        // swing, a take or a flinch plays, still swings once.
        locomotion.AddTransition(Swing).WhenTrigger(HitPress).Fade(0.1f);
        locomotion.AddTransition(Swing).WhenTrue("Hit").Fade(0.1f);
        locomotion.AddTransition(Kick1).WhenTrigger(KickPress).Fade(0.1f);
        locomotion.AddTransition(Kick1).WhenTrue("Kick").Fade(0.1f);

        take.AddTransition(Locomotion).AtExitTime(0.85f).Fade(0.2f);
        toss.AddTransition(Locomotion).AtExitTime(0.8f).Fade(0.25f);
        // Held attack strikes again, and so does a press made during the swing; released, the swing finishes and settles.
        swing.AddTransition(Swing).WhenTrigger(HitPress).AtExitTime(0.8f).Fade(0.12f);
        swing.AddTransition(Swing).WhenTrue("Hit").AtExitTime(0.8f).Fade(0.12f);
        swing.AddTransition(Locomotion).AtExitTime(0.85f).Fade(0.2f);
        // The combo carries on while the kick stays held: right front, left front, right round, left round.
        k1.AddTransition(Kick2).WhenTrigger(KickPress).AtExitTime(0.78f).Fade(0.12f);
        k1.AddTransition(Kick2).WhenTrue("Kick").AtExitTime(0.78f).Fade(0.12f);
        k1.AddTransition(Locomotion).AtExitTime(0.85f).Fade(0.2f);
        k2.AddTransition(Kick3).WhenTrigger(KickPress).AtExitTime(0.78f).Fade(0.12f);
        k2.AddTransition(Kick3).WhenTrue("Kick").AtExitTime(0.78f).Fade(0.12f);
        k2.AddTransition(Locomotion).AtExitTime(0.85f).Fade(0.2f);
        k3.AddTransition(Kick4).WhenTrigger(KickPress).AtExitTime(0.8f).Fade(0.12f);
        k3.AddTransition(Kick4).WhenTrue("Kick").AtExitTime(0.8f).Fade(0.12f);
        k3.AddTransition(Locomotion).AtExitTime(0.85f).Fade(0.2f);
        k4.AddTransition(Locomotion).AtExitTime(0.85f).Fade(0.2f);
        hurt.AddTransition(Locomotion).AtExitTime(0.85f).Fade(0.15f);

        var aimLayer = g.AddLayer(AimLayer, 0f, BoneMask.Subtree(BipedBones.Chest));
        aimLayer.AddState(Aim, c.AimTree);
        aimLayer.AddState(AimBoth, c.AimBothTree);
        aimLayer.FindState(Aim)!.AddTransition(AimBoth).WhenTrue("Both").Fade(0.2f);
        aimLayer.FindState(AimBoth)!.AddTransition(Aim).WhenFalse("Both").Fade(0.2f);
        return g;
    }
}
