/*
 * Holds the measurements, gaits and attack of six four-legged species and turns one of them into a
 * finished CreatureKind. Make takes the record from Species, builds the rig from its shape, and
 * derives the skin, overall size, hit parts, animation clips and graph from that same rig and
 * shape. Fit adjusts copies of the gaits to the leg length before clips are made from them, and
 * AddHitParts hangs the hit volumes on the rig's bones. The rig and its dimensions must exist
 * before the clips, and the materials before the skin is baked. The footfall tables are shared
 * between species, while the species records are built anew on each call.
 */
using Orvik.Game.Enemies;
using Orvik.Platform;

namespace Orvik.Game.Content.Creatures;

/// <summary>One four-legged species: its shape and coat, its gaits, its attack, and where its nodes sit.</summary>
public sealed class QuadSpecies
{
    /// <summary>
    /// Shape, Walk, Run and Attack have no usable default: Make reads them without a null check, so
    /// each arm of Species has to set all four.
    /// </summary>
    public QuadShape Shape = null!;
    public QuadGait Walk = null!, Run = null!;
    /// <summary>
    /// A positive speed, although the creature moves backwards; Make negates it when filling in the
    /// kind.
    /// </summary>
    public float BackSpeed = 1f;
    public QuadrupedClips.AttackStyle Attack = null!;
    /// <summary>
    /// Set by hand and not derived from Shape, so a species that is resized needs this and
    /// AgentRadius adjusted too.
    /// </summary>
    public Vec3 AttackPos;
    public float AgentRadius;
}

/// <summary>
/// The six four-legged species, all from the one parametric rig: the buffalo (massive, dark, swept
/// horns), the camel (long legs, hump, sand), the cheetah (lean, long-tailed, spotted yellow), the
/// gazelle (slender, tan over white with a dark flank band, ringed horns), the giraffe (very long neck,
/// brown patches on cream) and the hyena (sloping back, round ears, spotted grey-brown).
/// </summary>
public static class Quadrupeds
{
    // Footfalls: the landing phase of front right, front left, back right, back left.
    static readonly float[] WalkFalls = { 0.75f, 0.25f, 0.5f, 0f };
    /// <summary>
    /// Both legs of one side land almost together: back right at 0.5 and front right at 0.55, then
    /// back left at 0 and front left at 0.05. The gaits that use a table hold the same array, so
    /// writing to an element would change the step of several species.
    /// </summary>
    static readonly float[] PaceFalls = { 0.55f, 0.05f, 0.5f, 0f };
    static readonly float[] TrotFalls = { 0f, 0.5f, 0.5f, 0f };
    /// <summary>
    /// The landings go round the body: back left, back right, front right, front left. The
    /// transverse table below swaps the two front legs, so the order crosses over from back right
    /// to front left.
    /// </summary>
    static readonly float[] RotaryGallop = { 0.5f, 0.62f, 0.12f, 0f };
    static readonly float[] TransverseGallop = { 0.62f, 0.5f, 0.12f, 0f };

    /// <summary>
    /// A type without an arm of its own does not throw but falls to the last arm and becomes a
    /// hyena, so a new species needs its arm above that one. The Period and Duty written here are
    /// upper limits, since Fit may shorten them; Speed is kept as given.
    /// </summary>
    public static QuadSpecies Species(EnemyType type) => type switch
    {
        EnemyType.Buffalo => new QuadSpecies
        {
            Shape = new QuadShape
            {
                Name = "Buffalo", FrontLeg = 0.92f, HindLeg = 0.9f, BodyLength = 1.25f, BodyWidth = 0.82f, BodyDepth = 0.88f, ChestDepth = 1.12f, RumpSize = 0.95f,
                LegRadius = 0.09f, NeckLength = 0.42f, NeckAngle = 8f, NeckRadius = 0.27f, HeadLength = 0.58f, HeadWidth = 0.4f, HeadHeight = 0.42f, HeadPitch = 62f, Muzzle = 0.55f,
                EarSize = 0.11f, TailLength = 0.65f, TailRadius = 0.04f, TailDroop = 80f, TailTuft = true, Horns = Horns.Buffalo, HornSize = 0.62f, ShoulderHump = 0.16f,
                Color = new Rgba(0.21f, 0.15f, 0.11f), Belly = new Rgba(0.17f, 0.12f, 0.09f), Dark = new Rgba(0.07f, 0.06f, 0.05f), Mass = 600f,
            },
            Walk = new QuadGait { Name = "Walk", Speed = 1.4f, Period = 1.05f, Duty = 0.66f, Offsets = WalkFalls, StepHeight = 0.12f, Nod = 3f, TailSwing = 10f },
            Run = new QuadGait { Name = "Run", Speed = 6f, Period = 0.55f, Duty = 0.3f, Offsets = TransverseGallop, StepHeight = 0.25f, BobsPerCycle = 1, Bob = 0.03f, Pitch = 4f, Drop = 0.05f, Nod = 2f, NeckLift = -6f, TailLift = 25f },
            BackSpeed = 0.9f,
            Attack = new QuadrupedClips.AttackStyle { Length = 1.0f, Impact = 0.45f, Lunge = 0.45f, Crouch = 0.06f, NeckReady = new Vec3(26f, 0, 0), HeadReady = new Vec3(18f, 0, 0), NeckStrike = new Vec3(-4f, 0, 0), HeadStrike = new Vec3(-32f, 0, 0) },
            AttackPos = new Vec3(0, 1.0f, 1.4f), AgentRadius = 0.7f,
        },
        EnemyType.Camel => new QuadSpecies
        {
            Shape = new QuadShape
            {
                Name = "Camel", FrontLeg = 1.38f, HindLeg = 1.32f, BodyLength = 1.15f, BodyWidth = 0.6f, BodyDepth = 0.72f, ChestDepth = 1.02f, RumpSize = 0.9f,
                LegRadius = 0.075f, NeckLength = 1.15f, NeckAngle = -12f, NeckBend = 70f, NeckRadius = 0.14f, HeadLength = 0.52f, HeadWidth = 0.22f, HeadHeight = 0.24f, HeadPitch = 62f, Muzzle = 0.6f,
                EarSize = 0.05f, RoundEars = true, TailLength = 0.45f, TailRadius = 0.03f, TailDroop = 80f, TailTuft = true, Hump = 0.4f, Paws = true,
                Color = new Rgba(0.79f, 0.63f, 0.41f), Belly = new Rgba(0.86f, 0.74f, 0.55f), Dark = new Rgba(0.36f, 0.27f, 0.17f), Mass = 500f,
            },
            Walk = new QuadGait { Name = "Walk", Speed = 1.6f, Period = 1.25f, Duty = 0.65f, Offsets = PaceFalls, StepHeight = 0.14f, Nod = 5f, TailSwing = 6f },
            Run = new QuadGait { Name = "Run", Speed = 5.5f, Period = 0.72f, Duty = 0.4f, Offsets = PaceFalls, StepHeight = 0.25f, Bob = 0.025f, Drop = 0.04f, Nod = 4f, NeckLift = 5f, TailLift = 10f },
            BackSpeed = 0.9f,
            Attack = new QuadrupedClips.AttackStyle { Length = 1.0f, Impact = 0.5f, Lunge = 0.2f, Crouch = 0.02f, NeckReady = new Vec3(-22f, 0, 0), HeadReady = new Vec3(-10f, 0, 0), NeckStrike = new Vec3(32f, 0, 0), HeadStrike = new Vec3(12f, 0, 0) },
            AttackPos = new Vec3(0, 1.4f, 1.9f), AgentRadius = 0.6f,
        },
        EnemyType.Cheetah => new QuadSpecies
        {
            Shape = new QuadShape
            {
                Name = "Cheetah", FrontLeg = 0.6f, HindLeg = 0.63f, BodyLength = 0.78f, BodyWidth = 0.27f, BodyDepth = 0.33f, ChestDepth = 1.2f, RumpSize = 0.78f,
                LegRadius = 0.04f, NeckLength = 0.28f, NeckAngle = 22f, NeckRadius = 0.075f, HeadLength = 0.2f, HeadWidth = 0.15f, HeadHeight = 0.14f, HeadPitch = 32f, Muzzle = 0.35f,
                EarSize = 0.04f, RoundEars = true, TailLength = 0.8f, TailRadius = 0.024f, TailDroop = 40f, Paws = true,
                Coat = Coat.Spots, PatternCount = 80, PatternSize = 0.034f,
                Color = new Rgba(0.91f, 0.71f, 0.3f), Belly = new Rgba(0.97f, 0.92f, 0.78f), Dark = new Rgba(0.08f, 0.06f, 0.05f), PatternColor = new Rgba(0.07f, 0.05f, 0.04f), Mass = 55f,
            },
            Walk = new QuadGait { Name = "Walk", Speed = 1.3f, Period = 0.8f, Duty = 0.62f, Offsets = WalkFalls, StepHeight = 0.07f, Nod = 1.5f, TailSwing = 12f },
            Run = new QuadGait { Name = "Run", Speed = 10f, Period = 0.36f, Duty = 0.22f, Offsets = RotaryGallop, StepHeight = 0.14f, BobsPerCycle = 1, Bob = 0.03f, Pitch = 5f, SpineFlex = 14f, Drop = 0.08f, Nod = 0f, NeckLift = -4f, TailLift = -10f, FrontFlex = 90f, HindFlex = 60f },
            BackSpeed = 1.1f,
            Attack = new QuadrupedClips.AttackStyle { Length = 0.8f, Impact = 0.4f, Lunge = 0.35f, Crouch = 0.14f, Rear = 14f, Paws = true, NeckReady = new Vec3(12f, 0, 0), HeadReady = new Vec3(0, 0, 0), NeckStrike = new Vec3(14f, 0, 0), HeadStrike = new Vec3(10f, 0, 0) },
            AttackPos = new Vec3(0, 0.6f, 0.8f), AgentRadius = 0.35f,
        },
        EnemyType.Gazelle => new QuadSpecies
        {
            Shape = new QuadShape
            {
                Name = "Gazelle", FrontLeg = 0.62f, HindLeg = 0.66f, BodyLength = 0.62f, BodyWidth = 0.26f, BodyDepth = 0.32f, ChestDepth = 1.05f, RumpSize = 0.9f,
                LegRadius = 0.028f, NeckLength = 0.36f, NeckAngle = 55f, NeckRadius = 0.06f, HeadLength = 0.22f, HeadWidth = 0.11f, HeadHeight = 0.11f, HeadPitch = 85f, Muzzle = 0.5f,
                EarSize = 0.07f, TailLength = 0.16f, TailRadius = 0.02f, TailDroop = 35f, Horns = Horns.Gazelle, HornSize = 0.3f,
                Coat = Coat.Flank, PatternColor = new Rgba(0.27f, 0.17f, 0.1f),
                Color = new Rgba(0.78f, 0.53f, 0.29f), Belly = new Rgba(0.97f, 0.95f, 0.9f), Dark = new Rgba(0.12f, 0.1f, 0.08f), LegColor = new Rgba(0.84f, 0.66f, 0.44f), Mass = 30f,
            },
            Walk = new QuadGait { Name = "Walk", Speed = 1.4f, Period = 0.72f, Duty = 0.62f, Offsets = WalkFalls, StepHeight = 0.08f, Nod = 3f, TailSwing = 14f },
            Run = new QuadGait { Name = "Run", Speed = 8f, Period = 0.4f, Duty = 0.22f, Offsets = TransverseGallop, StepHeight = 0.18f, BobsPerCycle = 1, Bob = 0.05f, Pitch = 6f, SpineFlex = 6f, Drop = 0.06f, NeckLift = -8f, TailLift = 30f, FrontFlex = 95f, HindFlex = 60f },
            BackSpeed = 1.1f,
            Attack = new QuadrupedClips.AttackStyle { Length = 0.8f, Impact = 0.4f, Lunge = 0.25f, Crouch = 0.05f, NeckReady = new Vec3(30f, 0, 0), HeadReady = new Vec3(25f, 0, 0), NeckStrike = new Vec3(10f, 0, 0), HeadStrike = new Vec3(-25f, 0, 0) },
            AttackPos = new Vec3(0, 0.8f, 1.2f), AgentRadius = 0.3f,
        },
        EnemyType.Giraffe => new QuadSpecies
        {
            Shape = new QuadShape
            {
                Name = "Giraffe", FrontLeg = 1.9f, HindLeg = 1.62f, BodyLength = 1.4f, BodyWidth = 0.62f, BodyDepth = 0.82f, ChestDepth = 1.08f, RumpSize = 0.85f,
                LegRadius = 0.07f, NeckLength = 2.05f, NeckAngle = 62f, NeckRadius = 0.15f, HeadLength = 0.56f, HeadWidth = 0.2f, HeadHeight = 0.22f, HeadPitch = 98f, Muzzle = 0.55f,
                EarSize = 0.09f, TailLength = 0.85f, TailRadius = 0.025f, TailDroop = 82f, TailTuft = true, Horns = Horns.Ossicones, HornSize = 0.17f, Mane = true,
                Coat = Coat.Patches, PatternCount = 60, PatternSize = 0.2f, PatternColor = new Rgba(0.6f, 0.31f, 0.11f),
                Color = new Rgba(0.94f, 0.85f, 0.62f), Belly = new Rgba(0.95f, 0.9f, 0.76f), Dark = new Rgba(0.2f, 0.14f, 0.09f), LegColor = new Rgba(0.95f, 0.9f, 0.76f), Mass = 800f,
            },
            Walk = new QuadGait { Name = "Walk", Speed = 1.8f, Period = 1.5f, Duty = 0.66f, Offsets = PaceFalls, StepHeight = 0.2f, Nod = 6f, TailSwing = 10f },
            Run = new QuadGait { Name = "Run", Speed = 6.5f, Period = 0.95f, Duty = 0.34f, Offsets = TransverseGallop, StepHeight = 0.35f, BobsPerCycle = 1, Bob = 0.02f, Pitch = 4f, Drop = 0.04f, Nod = 10f, TailLift = 20f },
            BackSpeed = 1f,
            Attack = new QuadrupedClips.AttackStyle { Length = 1.4f, Impact = 0.7f, Lunge = 0.15f, Crouch = 0.02f, NeckReady = new Vec3(-6f, -38f, -10f), HeadReady = new Vec3(0, -10f, 0), NeckStrike = new Vec3(28f, 32f, 12f), HeadStrike = new Vec3(10f, 12f, 0) },
            AttackPos = new Vec3(0, 1.5f, 1.7f), AgentRadius = 0.8f,
        },
        _ => new QuadSpecies
        {
            Shape = new QuadShape
            {
                Name = "Hyena", FrontLeg = 0.72f, HindLeg = 0.5f, BodyLength = 0.8f, BodyWidth = 0.36f, BodyDepth = 0.44f, ChestDepth = 1.14f, RumpSize = 0.8f,
                LegRadius = 0.05f, NeckLength = 0.32f, NeckAngle = 18f, NeckRadius = 0.12f, HeadLength = 0.3f, HeadWidth = 0.2f, HeadHeight = 0.2f, HeadPitch = 42f, Muzzle = 0.55f,
                EarSize = 0.075f, RoundEars = true, TailLength = 0.3f, TailRadius = 0.04f, TailDroop = 75f, TailTuft = true, Mane = true, Paws = true,
                Coat = Coat.Spots, PatternCount = 38, PatternSize = 0.055f, PatternColor = new Rgba(0.27f, 0.19f, 0.12f),
                Color = new Rgba(0.6f, 0.52f, 0.4f), Belly = new Rgba(0.67f, 0.61f, 0.5f), Dark = new Rgba(0.13f, 0.1f, 0.08f), Mass = 60f,
            },
            Walk = new QuadGait { Name = "Walk", Speed = 1.5f, Period = 0.8f, Duty = 0.62f, Offsets = WalkFalls, StepHeight = 0.08f, Nod = 4f, TailSwing = 8f },
            Run = new QuadGait { Name = "Run", Speed = 6f, Period = 0.5f, Duty = 0.3f, Offsets = TransverseGallop, StepHeight = 0.16f, BobsPerCycle = 1, Bob = 0.04f, Pitch = 5f, SpineFlex = 6f, Drop = 0.05f, Nod = 3f, NeckLift = -5f, TailLift = 10f },
            BackSpeed = 1.1f,
            Attack = new QuadrupedClips.AttackStyle { Length = 0.7f, Impact = 0.35f, Lunge = 0.3f, Crouch = 0.08f, NeckReady = new Vec3(16f, 0, 0), HeadReady = new Vec3(10f, 0, 0), NeckStrike = new Vec3(-6f, 0, 0), HeadStrike = new Vec3(-18f, 0, 0) },
            AttackPos = new Vec3(0, 0.6f, 0.7f), AgentRadius = 0.4f,
        },
    };

    /// <summary>
    /// Builds the whole kind from scratch on each call, rig, skin and clips included; nothing is
    /// cached here.
    /// </summary>
    public static CreatureKind Make(EnemyType type)
    {
        var sp = Species(type);
        var q = sp.Shape;
        var rig = QuadrupedRig.Create(q);
        // Measured from this rig and this shape together, then used by each clip below, so the
        // clips fit the bones just built.
        var dims = new QuadDimensions(rig, q);
        // A tenth of the body mass plus 10, capped at 60: a gazelle of 30 gives 13, while a
        // buffalo of 600 would give 70 and is held at 60.
        var k = new CreatureKind { Name = q.Name, Rig = rig, RootBone = QuadBones.Pelvis, ItemMass = MathF.Min(60f, q.Mass * 0.1f + 10f) };
        // On its side, the legs stretched out stiff.
        k.LyingMesh = CreatureSkin.Lying(rig, MathX.Euler(0, 0, 90f), q.Name + " body");
        (k.Normal, k.OutLine) = CreatureSkin.Materials(q.Name);
        // Takes k.Normal, so the materials have to be assigned first.
        CreatureSkin.Bake(rig, k.Normal);

        // The highest point standing: the back (or hump) or the head.
        float back = q.FrontLeg + q.BodyDepth * 0.62f + q.Hump * 1.1f + q.ShoulderHump * 1.2f;
        var nd = q.NeckDir;
        // Y counts from shoulder height but Z from the middle of the body, which is why FrontLeg
        // is added to the height below and nothing is added to the length.
        var hj = q.HeadJoint;
        // The horn test matters because HornSize defaults to 0.3 even on a hornless shape, which
        // would otherwise add 0.18 to its height.
        float headTop = q.FrontLeg + hj.Y + q.HeadHeight * 0.6f + (q.Horns == Horns.None ? 0f : q.HornSize * 0.6f);
        // The head does not win for every species: the camel's hump reaches about 2.27 (1.38 +
        // 0.45 + 0.44), its low-slung head only about 2.05.
        float top = MathF.Max(back, headTop);
        float front = hj.Z + q.HeadLength * 0.6f;
        // Half the body back to the hip joint, then 0.3 of it for the rump; the tail is not
        // counted.
        float rear = q.BodyLength * 0.5f + q.BodyLength * 0.3f;
        k.Height = top;
        k.Length = front + rear;
        // Floats 0.4 above the highest point and one head length back from the front end, but
        // never behind the body's middle.
        k.NamePos = new Vec3(0, top + 0.4f, MathF.Max(0f, front - q.HeadLength));
        k.AttackPos = sp.AttackPos;
        k.AgentRadius = sp.AgentRadius;
        // Uses the back and not the full height, so a long neck does not count: the giraffe gets
        // about 2.41 here against a Height of about 4.12.
        k.AgentHeight = back;
        // The centre lies at half of front minus rear because the two ends differ, so the box runs
        // from -rear to front. A centre at 0.55 of the back with a height of 1.1 puts its bottom
        // on the ground; a neck rising higher stays outside.
        k.BodyBox = (new Vec3(0, back * 0.55f, (front - rear) * 0.5f), new Vec3(q.BodyWidth * 1.1f, back * 1.1f, front + rear));
        AddHitParts(k, q);

        var walk = Fit(sp.Walk, q);
        var run = Fit(sp.Run, q);
        // Cloned so that the new name and speed do not alter the walk, whose clip is still to be
        // made. It starts from the fitted walk and keeps its period and duty.
        var backGait = walk.Clone();
        backGait.Name = "Back";
        backGait.Speed = sp.BackSpeed;
        // Fitted again because the speed has changed: a BackSpeed above the walking speed would
        // lengthen the stride past the limit.
        backGait = Fit(backGait, q);
        var c = new CreatureClipSet
        {
            Stand = QuadrupedClips.Stand(dims),
            Walk = QuadrupedClips.Gait(dims, walk),
            Run = QuadrupedClips.Gait(dims, run),
            Back = QuadrupedClips.Gait(dims, backGait, backwards: true),
            Attack = QuadrupedClips.Attack(dims, sp.Attack).AddEvent(sp.Attack.Impact, CreatureGraph.AttackEvent),
            Hit = QuadrupedClips.Flinch(dims),
        };
        // The same value places the attack event in the clip above, so the two agree on the moment
        // of the blow.
        k.AttackImpact = sp.Attack.Impact;
        k.AttackLength = sp.Attack.Length;
        // Fit changes only Period and Duty, so these are still the speeds given in Species, and
        // the clips were built for the same ones.
        k.WalkSpeed = walk.Speed;
        k.RunSpeed = run.Speed;
        // Negative for backward travel; the clip got the positive speed together with the
        // backwards flag.
        k.BackSpeed = -backGait.Speed;
        // The shape's Name goes to the materials, the graph and the sounds, and its length is part
        // of the seed for the coat in QuadrupedRig, so a name of another length also rearranges
        // spots or patches.
        k.Graph = CreatureGraph.Make(q.Name, c);
        k.HitSound = CreatureSounds.For(q.Name);
        return k;
    }

    /// <summary>
    /// Keeps a gait's stride within what the legs can reach: a stance foot travels at most three quarters
    /// of a leg's length under the body. A faster step comes first, then a shorter stance.
    /// </summary>
    static QuadGait Fit(QuadGait g, QuadShape q)
    {
        // Works on a copy, leaving the caller's gait as it was.
        var f = g.Clone();
        // The shorter pair of legs sets the limit: the hyena's hind legs of 0.5 allow 0.375,
        // although its front legs are 0.72.
        float leg = MathF.Min(q.FrontLeg, q.HindLeg);
        float max = 0.75f * leg;
        // Speed times Duty times Period is the ground covered while a foot is down. The buffalo's
        // run covers 6 * 0.3 * 0.55 = 0.99 against a limit of 0.675, so Period drops to 0.675 /
        // 1.8 = 0.375. A speed of zero never reaches the division.
        if (f.Speed * f.Duty * f.Period > max) f.Period = MathF.Max(0.32f, max / (f.Speed * f.Duty));
        // Reached when the floor of 0.32 stopped Period early. The floors outrank the limit: the
        // cheetah's run ends at Period 0.32 and Duty 0.15, a stride of 0.48 where the limit is
        // 0.45.
        if (f.Speed * f.Duty * f.Period > max) f.Duty = MathF.Max(0.15f, max / (f.Speed * f.Period));
        return f;
    }

    /// <summary>
    /// Each part names a bone of the rig, so it follows that bone through the clips; sizes come
    /// from the same shape that built the skin and must change along with it.
    /// </summary>
    static void AddHitParts(CreatureKind k, QuadShape q)
    {
        var nd = q.NeckDir;
        var hr = q.HeadRot;
        // The centre is turned by the head's rest rotation, which moves it along the skull towards
        // the muzzle. The radius takes the larger of two measures, so a short, wide head is still
        // covered.
        k.HitParts.Add(new HitPartDefinition
        {
            Name = "Head", Bone = QuadBones.Head, Shape = HitShape.Sphere, Head = true,
            Center = hr.Rotate(new Vec3(0, 0, q.HeadLength * 0.35f)), Size = new Vec3(MathF.Max(q.HeadLength * 0.5f, q.HeadWidth * 0.6f), 0, 0),
        });
        // One capsule stands for the whole neck and hangs on the lower neck bone, so bending the
        // upper one does not move it. On a thick neck the length would turn negative (buffalo:
        // 0.336 - 0.54), hence the floor of 0.02.
        k.HitParts.Add(new HitPartDefinition
        {
            Name = "Neck", Bone = QuadBones.Neck1, Shape = HitShape.Capsule, Rotation = MathX.FromToRotation(MathX.Up, nd),
            Center = new Vec3(0, q.NeckLength * 0.45f, 0), Size = new Vec3(q.NeckRadius * 1.1f, MathF.Max(0.02f, q.NeckLength * 0.8f - 2f * q.NeckRadius), 0),
        });
        // The spine bone sits midway between hips and shoulders, so a single box of 1.45 body
        // lengths reaches past both joints and takes in rump and chest.
        k.HitParts.Add(new HitPartDefinition
        {
            Name = "Torso", Bone = QuadBones.Spine, Shape = HitShape.Box, Torso = true,
            Center = new Vec3(0, q.BodyDepth * 0.12f, 0), Size = new Vec3(q.BodyWidth, q.BodyDepth * q.ChestDepth, q.BodyLength * 1.45f),
        });
        // Must keep the order of QuadBones.Legs, because one index picks both the name and the
        // bone.
        string[] names = { "LegFR", "LegFL", "LegBR", "LegBL" };
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            // The same product gives the middle leg bone its length in QuadrupedRig.Create, so the
            // capsule matches the bone it hangs on.
            float l2 = (front ? q.FrontLeg : q.HindLeg) * q.LowerShare(front);
            // Only the middle bone of each leg gets a part. Taking off 2.6 radii leaves room for
            // two round ends of 1.3 each: the buffalo's front leg has 0.331 - 0.234 = 0.097
            // between them.
            k.HitParts.Add(new HitPartDefinition
            {
                Name = names[i], Bone = QuadBones.Legs[i][1], Shape = HitShape.Capsule,
                Center = new Vec3(0, -l2 * 0.5f, 0), Size = new Vec3(q.LegRadius * 1.3f, MathF.Max(0.02f, l2 - 2.6f * q.LegRadius), 0),
            });
        }
    }
}
