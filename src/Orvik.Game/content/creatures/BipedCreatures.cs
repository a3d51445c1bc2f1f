/*
 * Turns a rig, a look and a manner into a CreatureKind for a two-legged creature. A factory such
 * as Zombie hands the three to Make, which bakes the rig, sizes the hit parts, builds the clips
 * and only then joins them in an animation graph. A clip is a row of key poses: a base pose or a
 * gait sample comes first, then the manner's carriage bends the upper body over it. The attack
 * builder also returns its moment of impact, which becomes the clip's event. The gorilla's rig,
 * the baked materials and the lying meshes are static, shared between kinds and guarded by one
 * lock.
 */
using Orvik.Game.Content.Figures;
using Orvik.Platform;

namespace Orvik.Game.Content.Creatures;

/// <summary>How a two-legged creature carries itself, beyond its build: its gaits and its attack.</summary>
public sealed class BipedManner
{
    /// <summary>
    /// All three are positive magnitudes, BackSpeed too: Gait turns the backward clip's motion
    /// round, and Make negates the value it stores on the kind.
    /// </summary>
    public float WalkSpeed = 1.4f, RunSpeed = 4f, BackSpeed = 1.1f;
    /// <summary>
    /// Make writes Name and Speed into the walk and run settings, so values given to those two here
    /// are replaced; the backward gait is derived from Walk.
    /// </summary>
    public GaitSettings Walk = new(), Run = new();
    /// <summary>Changes every pose of the figure's stand and gaits (upper body and arms only: the feet stay planted).</summary>
    public Action<BipedDimensions, BipedPose, float>? Carriage;
    /// <summary>
    /// Must be set before Make, which calls it without a null check, for a seated figure too. It
    /// receives the clip set with stand, walk, run and back already filled; impact is in seconds
    /// from the clip's start.
    /// </summary>
    public Func<BipedDimensions, CreatureClipSet, (AnimationClip attack, float impact)> Attack = null!;
    /// <summary>Replaces the stand (for a figure that never walks: a seated rider, a chest-beater).</summary>
    public Func<BipedDimensions, AnimationClip>? Stand;
    /// <summary>Every clip is this one pose (a rider on a scooter), bar the attack and the flinch.</summary>
    public bool Seated;
}

/// <summary>
/// The two-legged creatures, made on the hero's rig with their own builds and manners: the muscle man
/// (broad, bare-chested, heavy steps), the zombie (green-grey, ragged, shambling with its arms held out),
/// the gorilla (black, long-armed, knuckle-walking) seated on a scooter or beating its chest on a rock.
/// </summary>
public static class BipedCreatures
{
    /// <summary>
    /// Made on first use by GorillaRig and then kept, so the three gorilla kinds hand Make the same
    /// rig and share one bake.
    /// </summary>
    static RigDefinition? gorillaRig;
    /// <summary>
    /// Guards gorillaRig, baked and lyingMeshes. The rig's getter has released it again before
    /// Make, whose argument it is, takes it.
    /// </summary>
    static readonly object gate = new();

    // ------------------------------------------------------------------ builds

    public static readonly BipedLook ManLook = new()
    {
        Height = 1.96f, Bulk = 1.55f, ArmLength = 1.02f,
        Skin = new Rgba(0.80f, 0.55f, 0.38f), Shirt = new Rgba(0.80f, 0.55f, 0.38f), Sleeves = new Rgba(0.80f, 0.55f, 0.38f),
        Trousers = new Rgba(0.78f, 0.12f, 0.1f), Belt = new Rgba(0.1f, 0.1f, 0.1f), Shoes = new Rgba(0.12f, 0.1f, 0.09f),
        Hair = new Rgba(0.08f, 0.06f, 0.05f), Mass = 100f,
    };

    /// <summary>
    /// Sleeves repeat the skin colour, so both arms look bare. Bulk below 1 makes the body thinner
    /// than its height alone would.
    /// </summary>
    public static readonly BipedLook ZombieLook = new()
    {
        Height = 1.8f, Bulk = 0.92f,
        Skin = new Rgba(0.47f, 0.58f, 0.40f), Shirt = new Rgba(0.44f, 0.40f, 0.31f), Sleeves = new Rgba(0.47f, 0.58f, 0.40f),
        Trousers = new Rgba(0.26f, 0.29f, 0.34f), Belt = new Rgba(0.2f, 0.16f, 0.12f), Shoes = new Rgba(0.2f, 0.17f, 0.14f),
        Hair = new Rgba(0.16f, 0.17f, 0.12f), Eyes = new Rgba(0.75f, 0.12f, 0.08f), Mass = 65f,
    };

    /// <summary>
    /// Arms half as long again and legs at 0.72 let the bent figure reach the ground with its
    /// hands. HasHair is off because MakeGorillaRig puts fur pieces on the head instead.
    /// </summary>
    public static readonly BipedLook GorillaLook = new()
    {
        Height = 1.75f, Bulk = 1.75f, ArmLength = 1.5f, LegLength = 0.72f,
        Skin = new Rgba(0.2f, 0.19f, 0.19f), Shirt = new Rgba(0.07f, 0.07f, 0.08f), Sleeves = new Rgba(0.07f, 0.07f, 0.08f),
        Trousers = new Rgba(0.07f, 0.07f, 0.08f), Belt = new Rgba(0.07f, 0.07f, 0.08f), Shoes = new Rgba(0.16f, 0.15f, 0.15f),
        Eyes = new Rgba(0.35f, 0.2f, 0.08f), HasHair = false, Mass = 160f,
    };

    /// <summary>The rig of the muscle man: the biped with big shoulders, chest and arms, crew-cut, red trunks.</summary>
    static RigDefinition ManRig()
    {
        var look = ManLook;
        var r = BipedRig.Create("Man", look);
        // Two scales run through the builders: s follows height alone and serves lengths, g also
        // takes in bulk and serves widths and depths. With Bulk 1.55 the man is 1.55 times as
        // thick as a plain figure of his height. A part placed by the wrong one sinks into the
        // body or floats off it when the look changes.
        float s = look.Height / BipedRig.ReferenceHeight, g = look.Bulk * s;
        var skin = new Material { Color = look.Skin };
        var dark = new Material { Color = new Rgba(0.68f, 0.45f, 0.3f) };
        // Pectorals and a six-pack, the neck thick as the head.
        r[BipedBones.Chest].AddSkin(FigureMeshes.Box(0.16f * g, 0.1f * s, 0.04f * s), dark, new Vec3(0.085f * g, 0.16f * s, 0.13f * g))
            .AddSkin(FigureMeshes.Box(0.16f * g, 0.1f * s, 0.04f * s), dark, new Vec3(-0.085f * g, 0.16f * s, 0.13f * g));
        r[BipedBones.Spine].AddSkin(FigureMeshes.Box(0.16f * g, 0.16f * s, 0.03f * s), dark, new Vec3(0, 0.1f * s, 0.1f * g));
        r[BipedBones.Neck].AddSkin(FigureMeshes.Capsule(0.085f * g, 0.04f * s), skin, new Vec3(0, 0.04f * s, 0));
        // Side 1 is the right (+X) and -1 the left. It picks the bone and mirrors the shoulder
        // ball's X offset, so both arms come from one set of numbers.
        foreach (var side in new[] { 1, -1 })
        {
            r[side > 0 ? BipedBones.ShoulderR : BipedBones.ShoulderL].AddSkin(FigureMeshes.Sphere(0.095f * g), skin, new Vec3(0.01f * side * g, -0.03f * s, 0))
                .AddSkin(FigureMeshes.Capsule(0.075f * g, 0.12f * s), skin, new Vec3(0, -0.15f * s, 0.01f * s));
            r[side > 0 ? BipedBones.ElbowR : BipedBones.ElbowL].AddSkin(FigureMeshes.Capsule(0.06f * g, 0.1f * s), skin, new Vec3(0, -0.09f * s, 0));
        }
        return r;
    }

    /// <summary>The zombie: the biped in a torn shirt, one sleeve gone, grey-green skin, sunken red eyes.</summary>
    static RigDefinition ZombieRig()
    {
        var look = ZombieLook;
        var r = BipedRig.Create("Zombie", look);
        // Same two scales as in ManRig: s for heights, g for widths. At Bulk 0.92 the rags and
        // patches draw in with the thin body.
        float s = look.Height / BipedRig.ReferenceHeight, g = look.Bulk * s;
        var rag = new Material { Color = new Rgba(0.36f, 0.32f, 0.25f) };
        var blood = new Material { Color = new Rgba(0.42f, 0.1f, 0.08f) };
        var skin = new Material { Color = look.Skin };
        // Rags hanging from the hem and a dark stain, a bare rib patch, the jaw hanging open.
        r[BipedBones.Spine].AddSkin(FigureMeshes.Box(0.1f * g, 0.08f * s, 0.2f * g), rag, new Vec3(0.08f * g, -0.03f * s, 0))
            .AddSkin(FigureMeshes.Box(0.08f * g, 0.12f * s, 0.19f * g), rag, new Vec3(-0.1f * g, -0.05f * s, 0.005f));
        // The stain and the bare patch sit at 0.112 g forward, on the chest's front face; scaling
        // that depth by g keeps them at the surface if Bulk changes.
        r[BipedBones.Chest].AddSkin(FigureMeshes.Box(0.1f * g, 0.12f * s, 0.02f * s), blood, new Vec3(0.07f * g, 0.1f * s, 0.112f * g))
            .AddSkin(FigureMeshes.Box(0.09f * g, 0.09f * s, 0.02f * s), skin, new Vec3(-0.09f * g, 0.05f * s, 0.112f * g));
        r[BipedBones.Head].AddSkin(FigureMeshes.Box(0.12f * s, 0.05f * s, 0.06f * s), new Material { Color = new Rgba(0.3f, 0.1f, 0.1f) }, new Vec3(0, 0.03f * s, 0.09f * s));
        return r;
    }

    /// <summary>The gorilla: a black, barrel-chested, long-armed biped with a grey saddle, brow and muzzle.</summary>
    public static RigDefinition GorillaRig
    {
        get
        {
            // The test and the making share the lock, so two threads asking at once get the same
            // rig. That identity matters, since Make looks up the baked materials by rig.
            lock (gate) return gorillaRig ??= MakeGorillaRig();
        }
    }

    /// <summary>
    /// Reached only through GorillaRig, with the lock held and once per run unless it throws; call
    /// the property, as a second rig would miss the shared bake.
    /// </summary>
    static RigDefinition MakeGorillaRig()
    {
        var look = GorillaLook;
        var r = BipedRig.Create("Gorilla", look);
        float s = look.Height / BipedRig.ReferenceHeight, g = look.Bulk * s;
        var fur = new Material { Color = look.Shirt };
        var face = new Material { Color = look.Skin };
        var silver = new Material { Color = new Rgba(0.52f, 0.52f, 0.54f) };
        r[BipedBones.Head].AddSkin(FigureMeshes.Box(0.22f * s, 0.06f * s, 0.07f * s), fur, new Vec3(0, 0.15f * s, 0.1f * s))
            .AddSkin(FigureMeshes.Box(0.16f * s, 0.1f * s, 0.1f * s), face, new Vec3(0, 0.05f * s, 0.12f * s))
            .AddSkin(FigureMeshes.Box(0.16f * s, 0.12f * s, 0.14f * s), fur, new Vec3(0, 0.24f * s, -0.03f * s));
        // The barrel chest is one fur box around the chest bone, 0.26 g deep and so reaching about
        // 0.13 g to the front, where the bare breast plate is laid to show through.
        r[BipedBones.Chest].AddSkin(FigureMeshes.Box(0.46f * g, 0.3f * s, 0.26f * g), fur, new Vec3(0, 0.14f * s, -0.01f))
            .AddSkin(FigureMeshes.Box(0.3f * g, 0.2f * s, 0.04f * s), face, new Vec3(0, 0.12f * s, 0.13f * g));
        r[BipedBones.Spine].AddSkin(FigureMeshes.Box(0.3f * g, 0.2f * s, 0.05f * s), silver, new Vec3(0, 0.1f * s, -0.09f * g));
        r[BipedBones.Neck].AddSkin(FigureMeshes.Capsule(0.1f * g, 0.02f * s), fur, new Vec3(0, 0.03f * s, -0.02f * s));
        foreach (var side in new[] { 1, -1 })
            r[side > 0 ? BipedBones.ShoulderR : BipedBones.ShoulderL].AddSkin(FigureMeshes.Sphere(0.1f * g), fur, new Vec3(0, -0.02f * s, 0));
        return r;
    }

    // ------------------------------------------------------------------ kinds

    public static CreatureKind Man() => Make("Man", ManRig(), ManLook, ManManner(), new Vec3(0, 1.0f, 1.2f), 0.45f, 1.95f, 90f);

    /// <summary>
    /// After the manner come the attack point (1.1 up, 0.5 ahead), the agent's radius and height,
    /// and the item mass. The item mass of 60 is separate from the look's Mass of 65.
    /// </summary>
    public static CreatureKind Zombie() => Make("Zombie", ZombieRig(), ZombieLook, ZombieManner(), new Vec3(0, 1.1f, 0.5f), 0.35f, 1.8f, 60f);

    /// <summary>
    /// The agent is 1.6 high though the look's Height is 1.75, as this figure goes about stooped.
    /// Its attack point lies 1.9 ahead, against the zombie's 0.5.
    /// </summary>
    public static CreatureKind Gorilla() => Make("Gorilla", GorillaRig, GorillaLook, GorillaManner(), new Vec3(0, 0.9f, 1.9f), 0.55f, 1.6f, 120f);

    /// <summary>
    /// The gorilla with only its stand replaced: Make takes ChestBeat where the manner gives a
    /// Stand, while walk, run and attack remain the usual ones.
    /// </summary>
    public static CreatureKind GorillaOnWall()
    {
        var m = GorillaManner();
        // Changes this kind alone, because GorillaManner returns a new object at every call.
        m.Stand = ChestBeat;
        var k = Make("GorillaOnWall", GorillaRig, GorillaLook, m, new Vec3(0, 0.9f, 1.9f), 0.55f, 1.6f, 120f);
        return k;
    }

    /// <summary>
    /// Seated makes Make build four sitting clips in place of stand and gaits, and store zero for
    /// the walk, run and back speeds. The attack point is drawn in to 1.2.
    /// </summary>
    public static CreatureKind GorillaScooter()
    {
        var m = GorillaManner();
        m.Seated = true;
        var k = Make("GorillaScooter", GorillaRig, GorillaLook, m, new Vec3(0, 0.9f, 1.2f), 0.55f, 1.5f, 120f);
        // Its controller is off for the whole ride: the skeleton keeps the seated pose it is built in.
        k.NamePos = new Vec3(0, 1.75f, 0);
        // NamePos had to be set after Make, which puts the name at Height + 0.35, here 1.75 + 0.35
        // = 2.10; the seated figure is lower and gets 1.75.
        return k;
    }

    /// <summary>
    /// The normal and outline materials by rig, in that order. An entry means the rig has been
    /// baked and must not go through Bake again.
    /// </summary>
    static readonly Dictionary<RigDefinition, Material[]> baked = new();

    /// <summary>
    /// Order matters inside: materials before anything that shows the rig, the other clips before
    /// the attack, and the graph after the whole clip set. With rootMotion false the gaits play on
    /// the spot; dead adds a death clip and turns the ragdoll off.
    /// </summary>
    internal static CreatureKind Make(string name, RigDefinition rig, BipedLook look, BipedManner manner, Vec3 attackPos, float radius, float height, float itemMass,
        bool rootMotion = true, bool dead = false, float walkAt = CreatureGraph.WalkValue, float runAt = CreatureGraph.RunValue)
    {
        var dims = new BipedDimensions(rig);
        var k = new CreatureKind { Name = name, Rig = rig, RootBone = BipedBones.Hips, AgentRadius = radius, AgentHeight = height, ItemMass = itemMass, AxisInRoot = MathX.Up, AxisInLyingMesh = MathX.Back };
        lock (gate)
        {
            // Rigs shared by several kinds (the gorilla's) are baked once.
            if (!baked.TryGetValue(rig, out var mats))
            {
                // On its back, the head towards -Z.
                k.LyingMesh = CreatureSkin.Lying(rig, MathX.Euler(-90f, 0, 0), name + " body");
                // A shared rig's materials and lying mesh carry the name of whichever kind asked
                // first; the graph and the hit sound still use each kind's own name.
                var (n, o) = CreatureSkin.Materials(name);
                CreatureSkin.Bake(rig, n);
                mats = new[] { n, o };
                baked[rig] = mats;
                lyingMeshes[rig] = k.LyingMesh;
            }
            k.Normal = mats[0];
            k.OutLine = mats[1];
            // Read back for first and later callers alike. The lookup can't miss, because the
            // block above fills both dictionaries together.
            k.LyingMesh = lyingMeshes[rig];
        }
        // Arms get a third scale, a, from ArmLength, so the gorilla's arm parts are 1.5 times as
        // long as its height alone would give.
        float s = look.Height / BipedRig.ReferenceHeight, g = look.Bulk * s, a = look.ArmLength * s;
        k.Height = look.Height;
        k.Length = 0.5f * g;
        // Measured from the figure's full height, so the man's name floats at 1.96 + 0.35 = 2.31.
        k.NamePos = new Vec3(0, look.Height + 0.35f, 0);
        k.AttackPos = attackPos;
        AddHitParts(k, s, g, a);

        var c = new CreatureClipSet();
        if (manner.Seated)
        {
            c.Stand = Seated(dims, "Stand", 0f);
            c.Walk = Seated(dims, "Walk", 1f);
            c.Run = Seated(dims, "Run", 2f);
            c.Back = Seated(dims, "Back", 0.5f);
        }
        else
        {
            // A stand given by the manner wins outright and gets no carriage laid over it; without
            // one, the breathing stand is built from the manner's walk settings.
            c.Stand = manner.Stand?.Invoke(dims) ?? Stand(dims, manner);
            var walk = manner.Walk; walk.Name = "Walk"; walk.Speed = manner.WalkSpeed;
            var run = manner.Run; run.Name = "Run"; run.Speed = manner.RunSpeed;
            // The clone keeps these changes off the forward walk. Speed stays positive and Reverse
            // does the turning. For the man, ArmSwing drops from 14 to 8.4 and the lean tips
            // slightly backwards.
            var back = walk.Clone(); back.Name = "Back"; back.Speed = manner.BackSpeed; back.Reverse = true; back.Lean = -2f; back.ArmSwing *= 0.6f;
            c.Walk = Gait(dims, walk, manner.Carriage);
            c.Run = Gait(dims, run, manner.Carriage);
            c.Back = Gait(dims, back, manner.Carriage);
        }
        // Has to follow the building of the clips, since Gait gives them their root motion. The
        // speeds stored on the kind further down are not changed by it.
        if (!rootMotion)
            foreach (var clip in new[] { c.Walk, c.Run, c.Back }) clip.SetRootMotion(Vec3.Zero);
        if (dead) c.Dead = Fall(dims);
        // Called after the stand and gaits are in the set, so an attack may draw on them; the
        // three builders in this class ignore the set.
        var (attack, impact) = manner.Attack(dims, c);
        c.Attack = attack.AddEvent(impact, CreatureGraph.AttackEvent);
        // The flinch needs the manner to know whether the figure sits and how its upper body is
        // carried.
        c.Hit = Flinch(dims, manner);
        k.AttackImpact = impact;
        k.AttackLength = attack.Length;
        k.WalkSpeed = manner.Seated ? 0f : manner.WalkSpeed;
        k.RunSpeed = manner.Seated ? 0f : manner.RunSpeed;
        // Negative because it is a speed along the facing direction: the man's 1.0 is stored as
        // -1.0. A seated figure has no travelling clips, so zero matches them.
        k.BackSpeed = manner.Seated ? 0f : -manner.BackSpeed;
        // The graph takes the finished set, so a clip put into c after this line may not be seen
        // by it. walkAt and runAt are the values tied to the walk and the run.
        k.Graph = CreatureGraph.Make(name, c, walkAt, runAt);
        // A kind falls either by its death clip or by ragdoll, never set up for both: the same
        // flag decides the two.
        k.HasRagdoll = !dead;
        k.HitSound = CreatureSounds.For(name);
        return k;
    }

    /// <summary>
    /// Filled beside baked under the same lock, so a rig found there has its mesh here.
    /// </summary>
    static readonly Dictionary<RigDefinition, Mesh> lyingMeshes = new();

    /// <summary>
    /// Places are relative to the named bone and scale with the look: s for heights, g for
    /// thickness, a along the arm. Exactly one part is marked Head and one Torso; the pelvis and
    /// limbs carry neither mark.
    /// </summary>
    static void AddHitParts(CreatureKind k, float s, float g, float a)
    {
        // Scaled by s alone: a bulkier figure gets a wider body to hit but not a larger head. For
        // the sphere only Size.X is filled in.
        k.HitParts.Add(new HitPartDefinition { Name = "Head", Bone = BipedBones.Head, Shape = HitShape.Sphere, Center = new Vec3(0, 0.11f * s, 0.02f * s), Size = new Vec3(0.14f * s, 0, 0), Head = true });
        k.HitParts.Add(new HitPartDefinition { Name = "Torso", Bone = BipedBones.Chest, Shape = HitShape.Box, Center = new Vec3(0, 0.06f * s, 0), Size = new Vec3(0.4f * g, 0.46f * s, 0.25f * g), Torso = true });
        k.HitParts.Add(new HitPartDefinition { Name = "Pelvis", Bone = BipedBones.Hips, Shape = HitShape.Box, Center = new Vec3(0, 0, 0), Size = new Vec3(0.34f * g, 0.24f * s, 0.22f * g) });
        foreach (var (bone, name) in new[] { (BipedBones.HipR, "ThighR"), (BipedBones.HipL, "ThighL") })
            k.HitParts.Add(new HitPartDefinition { Name = name, Bone = bone, Center = new Vec3(0, -0.22f * s, 0), Size = new Vec3(0.085f * g, 0.3f * s, 0) });
        foreach (var (bone, name) in new[] { (BipedBones.KneeR, "ShinR"), (BipedBones.KneeL, "ShinL") })
            k.HitParts.Add(new HitPartDefinition { Name = name, Bone = bone, Center = new Vec3(0, -0.22f * s, 0), Size = new Vec3(0.07f * g, 0.3f * s, 0) });
        // The centre hangs 0.2 a below the shoulder, so a long arm moves its part down as well as
        // stretching it. The gorilla's lies at 0.3 s, the zombie's at 0.2 s if ArmLength is 1.
        foreach (var (bone, name) in new[] { (BipedBones.ShoulderR, "ArmR"), (BipedBones.ShoulderL, "ArmL") })
            k.HitParts.Add(new HitPartDefinition { Name = name, Bone = bone, Center = new Vec3(0, -0.2f * a, 0), Size = new Vec3(0.065f * g, 0.3f * a, 0) });
    }

    // ------------------------------------------------------------------ manners

    static BipedManner ManManner() => new()
    {
        // Heavy: wide, slow-rolling steps, the shoulders swaying, arms held out from the lats.
        WalkSpeed = 1.35f, RunSpeed = 3.8f, BackSpeed = 1.0f,
        Walk = new GaitSettings
        {
            Period = 1.15f, Stance = 0.62f, StepHeight = 0.07f, PelvisDrop = 0.07f, PelvisBob = 0.035f, PelvisSway = 0.045f,
            PelvisTwist = 5f, PelvisRoll = 7f, Lean = 2f, ArmSwing = 14f, Elbow = 25f, ElbowSwing = 8f, HeelStrike = -10f, ToeOff = 26f, StepHalfWidth = 0.15f,
        },
        Run = new GaitSettings
        {
            Period = 0.78f, Stance = 0.36f, LandAhead = 0.45f, StepHeight = 0.22f, PelvisDrop = 0.1f, PelvisBob = 0.04f, Running = true,
            PelvisSway = 0.03f, PelvisTwist = 8f, PelvisRoll = 5f, Lean = 8f, ArmSwing = 32f, Elbow = 85f, ElbowSwing = 12f, HeelStrike = -6f, ToeOff = 36f, StepHalfWidth = 0.13f,
        },
        Carriage = (d, p, ph) =>
        {
            // Added to the direction the gait gave, so the arms still swing but hang away from the
            // wide chest; the left arm gets the mirrored amount.
            p.RightArm.Direction = new Vec3(p.RightArm.Direction.X + 0.35f, p.RightArm.Direction.Y, p.RightArm.Direction.Z);
            p.LeftArm.Direction = new Vec3(p.LeftArm.Direction.X - 0.35f, p.LeftArm.Direction.Y, p.LeftArm.Direction.Z);
            p.Chest += new Vec3(-3f, 0, 0);
        },
        Attack = ManPunch,
    };

    static BipedManner ZombieManner() => new()
    {
        // Shambling: short dragging steps, the body rolling over each, leaning in, arms out in front.
        WalkSpeed = 0.55f, RunSpeed = 1.5f, BackSpeed = 0.45f,
        Walk = new GaitSettings
        {
            Period = 1.5f, Stance = 0.7f, StepHeight = 0.035f, PelvisDrop = 0.09f, PelvisBob = 0.02f, PelvisSway = 0.05f,
            PelvisTwist = 9f, PelvisRoll = 8f, Lean = 8f, ArmSwing = 4f, Elbow = 10f, ElbowSwing = 2f, HeelStrike = -4f, ToeOff = 12f, StepHalfWidth = 0.12f,
        },
        Run = new GaitSettings
        {
            Period = 1.0f, Stance = 0.55f, StepHeight = 0.08f, PelvisDrop = 0.11f, PelvisBob = 0.03f, PelvisSway = 0.05f,
            PelvisTwist = 10f, PelvisRoll = 8f, Lean = 14f, ArmSwing = 6f, Elbow = 15f, ElbowSwing = 4f, HeelStrike = -6f, ToeOff = 20f, StepHalfWidth = 0.11f,
        },
        Carriage = (d, p, ph) =>
        {
            // One full sway per gait cycle, from -1 to 1. It rolls the chest, turns the head and
            // lifts one arm while the other sinks: at phase 0.25 the right arm's Y is -0.01 and
            // the left's -0.16.
            float w = MathF.Sin(ph * MathF.Tau);
            p.Chest += new Vec3(4f, 0, 3f * w);
            p.Neck = new Vec3(-8f, 0, 10f);
            p.Head = new Vec3(-4f, 8f * w, 16f);
            // Both arms are replaced, not added to, so the swing the gait computed is dropped and
            // the hands stay out in front. The chest alone keeps the gait's motion underneath.
            p.RightArm = new ArmPose(new Vec3(0.12f, -0.05f + 0.04f * w, 1f), 18f, 0f, new Vec3(20f, 0, 0));
            p.LeftArm = new ArmPose(new Vec3(-0.1f, -0.12f - 0.04f * w, 1f), 28f, 0f, new Vec3(25f, 0, 0));
        },
        Attack = ZombieGrab,
    };

    static BipedManner GorillaManner() => new()
    {
        // On its knuckles: bent forwards from the hips, the long arms swinging down to the ground against the legs.
        WalkSpeed = 1.3f, RunSpeed = 4.6f, BackSpeed = 1.0f,
        Walk = new GaitSettings
        {
            Period = 1.1f, Stance = 0.62f, StepHeight = 0.08f, PelvisDrop = 0.16f, PelvisBob = 0.025f, PelvisSway = 0.04f,
            PelvisTwist = 7f, PelvisRoll = 6f, Lean = 12f, ArmSwing = 22f, Elbow = 8f, ElbowSwing = 4f, HeelStrike = -6f, ToeOff = 20f, StepHalfWidth = 0.16f,
        },
        Run = new GaitSettings
        {
            Period = 0.7f, Stance = 0.4f, LandAhead = 0.45f, StepHeight = 0.2f, PelvisDrop = 0.2f, PelvisBob = 0.04f, Running = true,
            PelvisSway = 0.03f, PelvisTwist = 8f, PelvisRoll = 4f, Lean = 18f, ArmSwing = 40f, Elbow = 10f, ElbowSwing = 5f, HeelStrike = -4f, ToeOff = 30f, StepHalfWidth = 0.15f,
        },
        Carriage = Knuckles,
        Attack = GorillaSmash,
    };

    /// <summary>The knuckle-walker's upper body: bent far forwards, head up, arms reaching to the ground.</summary>
    static void Knuckles(BipedDimensions d, BipedPose p, float phase)
    {
        float w = MathF.Cos(phase * MathF.Tau);
        // Spine and chest add 26 + 22 = 48 degrees of forward bend to the gait's own lean. They
        // must be set before the arms below, because GroundArm reads the pose's trunk angles.
        p.Spine += new Vec3(26f, 0, 0);
        p.Chest += new Vec3(22f, 0, 0);
        // Neck and head bend back by 30 + 26 = 56 degrees to lift the face out of the stoop. Their
        // Y from the gait is kept, so the head still turns with the step.
        p.Neck = new Vec3(-30f, p.Neck.Y, 0);
        p.Head = new Vec3(-26f, p.Head.Y, 0);
        // The right arm reaches forwards as the right leg goes back (against the legs, as a walker's arms).
        p.RightArm = GroundArm(p, 1, -w);
        // The arms take opposite signs. At phase 0 w is 1, so the left arm reaches forwards with
        // its elbow at 6 degrees, and the right trails behind at 20.
        p.LeftArm = GroundArm(p, -1, w);
    }

    /// <summary>
    /// Swing runs from -1 (behind) to 1 (in front). The Z part goes from -0.2 to 0.6 before
    /// normalising, so the arm swings further ahead than behind.
    /// </summary>
    static ArmPose GroundArm(BipedPose p, int side, float swing)
    {
        var world = Vec3.Normalize(new Vec3(0.18f * side, -1f, 0.2f + 0.4f * swing));
        // Nearly straight as it bears the weight in front, bending as it swings through behind.
        return new ArmPose(ToChest(p, world), 6f + 14f * MathF.Max(0f, -swing), 0f, new Vec3(-40f, 0, 0));
    }

    /// <summary>A direction of the figure's frame in the chest's frame of a pose.</summary>
    static Vec3 ToChest(BipedPose p, Vec3 figureDir)
    {
        // The three trunk turns are chained from the pelvis up, and the inverse undoes them.
        // Without it an arm meant to point down would tilt with the back, and the bent gorilla's
        // hands would trail behind instead of meeting the ground.
        var q = MathX.Euler(p.Pelvis) * MathX.Euler(p.Spine) * MathX.Euler(p.Chest);
        return Quat.Inverse(q).Rotate(figureDir);
    }

    // ------------------------------------------------------------------ clips

    static LegPose Foot(BipedDimensions d, float x, float z, float yaw = 0f) => LegPose.At(new Vec3(x * d.Scale, d.AnkleHeight, z * d.Scale), yaw);

    /// <summary>
    /// Width and foot offsets are given before scaling; Foot multiplies them by the figure's scale
    /// and sets the ankle at its resting height. The result is a new pose at every call, so callers
    /// may change it freely.
    /// </summary>
    static BipedPose StandPose(BipedDimensions d, float width = 0.12f)
        => new()
        {
            PelvisOffset = new Vec3(0, -0.03f * d.Scale, 0),
            Spine = new Vec3(2f, 0, 0),
            RightLeg = Foot(d, width, 0.02f, 8f),
            LeftLeg = Foot(d, -width, -0.02f, -8f),
        };

    static AnimationClip Stand(BipedDimensions d, BipedManner m)
    {
        // Breathing and shifting weight, the manner's carriage over it.
        var b = new BipedClipBuilder(d, "Stand", 3f, loop: true);
        // Four keys 0.75 s apart fill the 3 s loop; the last is at 2.25 s and the loop leads back
        // to the first, so no closing key is added.
        for (int i = 0; i < 4; i++)
        {
            var p = StandPose(d, m.Walk.StepHalfWidth + 0.02f);
            // Gives 0, 1, 0, -1 over the four keys: centre, one side, centre, the other side.
            float w = MathF.Sin(i * MathF.PI * 0.5f);
            // Adds to StandPose's own drop of 0.03. Taking 0.6 of the walk's PelvisDrop keeps the
            // knees bent much as in walking; for the gorilla the first key ends at -(0.03 + 0.01 +
            // 0.096) = -0.136 times the scale.
            p.PelvisOffset += new Vec3(0.012f * w * d.Scale, (-0.01f - 0.006f * (i % 2)) * d.Scale - m.Walk.PelvisDrop * 0.6f * d.Scale, 0);
            p.Pelvis = new Vec3(0, 0, 1.5f * w);
            p.Chest = new Vec3(i % 2 == 0 ? 0.8f : -1.5f, 0, -w);
            p.Head = new Vec3(2f, 6f * w, 0);
            p.RightArm = ArmPose.Hanging(1, 14f + 3f * (i % 2));
            p.LeftArm = ArmPose.Hanging(-1, 14f + 3f * ((i + 1) % 2));
            // Comes last so that a carriage that replaces the head or arms has the final word. The
            // phase stays between 0.15 and 0.35, around the middle of a swing, so the gorilla's
            // arms shift only partly to and fro.
            m.Carriage?.Invoke(d, p, 0.25f + 0.1f * w);
            b.Key(0.75f * i, p);
        }
        return b.Build();
    }

    /// <summary>A gait of planted feet (as the hero's), the manner's carriage over its upper body.</summary>
    static AnimationClip Gait(BipedDimensions d, GaitSettings g, Action<BipedDimensions, BipedPose, float>? carriage)
    {
        var b = new BipedClipBuilder(d, g.Name, g.Period, loop: true);
        for (int i = 0; i < g.Samples; i++)
        {
            // Stops short of 1, because a sample there would repeat the loop's first pose.
            float phase = i / (float)g.Samples;
            // Walking backwards plays the cycle in reverse, starting from the end of the stance.
            // With Stance 0.62, phases 0, 0.5 and 0.75 read the forward cycle at 0.62, 0.12 and
            // 0.87.
            float source = g.Reverse ? Frac(g.Stance - phase) : phase;
            var p = BipedGait.Pose(d, g, source);
            // Given the source phase and not the clip's, so the arms keep step with the legs when
            // the cycle runs in reverse.
            carriage?.Invoke(d, p, source);
            b.Key(phase * g.Period, p);
        }
        var clip = b.Build();
        var dir = Vec3.Normalize(new Vec3(g.Direction.X, 0, g.Direction.Y));
        // Distance covered in one cycle, which must match the speed or the planted feet slide: the
        // man walks 1.35 * 1.15 = 1.5525 units per loop, and goes back 1.0 * 1.15 = 1.15 the other
        // way.
        clip.SetRootMotion(dir * (g.Speed * g.Period * (g.Reverse ? -1f : 1f)));
        return clip;
    }

    /// <summary>
    /// Wraps negative values upwards as well (-0.13 gives 0.87), where the % operator would leave
    /// them negative and outside the cycle.
    /// </summary>
    static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>
    /// One number drives two things: bob is added to the chest's pitch in degrees, and lifts the
    /// hips by a hundredth of the scale per unit.
    /// </summary>
    static BipedPose SeatPose(BipedDimensions d, float bob)
    {
        float s = d.Scale;
        // On a scooter's seat: hips sunk to the seat, thighs forwards, shins down to the footboard, hands on the bar.
        var p = new BipedPose
        {
            PelvisOffset = new Vec3(0, -0.24f * s + bob * 0.01f * s, -0.05f * s),
            Pelvis = new Vec3(-8f, 0, 0),
            Spine = new Vec3(10f, 0, 0),
            Chest = new Vec3(14f + bob, 0, 0),
            Neck = new Vec3(-10f, 0, 0),
            Head = new Vec3(-12f, 0, 0),
            RightLeg = LegPose.Free(new Vec3(0.18f, -0.2f, 1f), 85f, -5f),
            LeftLeg = LegPose.Free(new Vec3(-0.18f, -0.2f, 1f), 85f, -5f),
        };
        p.RightArm = ArmPose.Reach(new Vec3(0.26f * s, 0.02f * s, 0.52f * s), new Vec3(1f, -0.6f, 0f), new Vec3(-10f, 0, 0));
        p.LeftArm = ArmPose.Reach(new Vec3(-0.26f * s, 0.02f * s, 0.52f * s), new Vec3(-1f, -0.6f, 0f), new Vec3(-10f, 0, 0));
        return p;
    }

    /// <summary>
    /// The lean becomes a base bob of three times its value, with 1.5 more at mid-loop. Stand (0)
    /// moves the chest between 14 and 15.5 degrees, run (2) between 20 and 21.5. No root motion is
    /// set, as the rider does not move itself.
    /// </summary>
    static AnimationClip Seated(BipedDimensions d, string name, float lean)
    {
        var b = new BipedClipBuilder(d, name, 1.6f, loop: true);
        b.Key(0f, SeatPose(d, lean * 3f));
        b.Key(0.8f, SeatPose(d, lean * 3f + 1.5f));
        return b.Build();
    }

    /// <summary>The gorilla on the rock: upright, head thrown back, both fists drumming on its chest.</summary>
    static AnimationClip ChestBeat(BipedDimensions d)
    {
        float s = d.Scale;
        // Named "Stand" because it takes that clip's place in the set.
        var b = new BipedClipBuilder(d, "Stand", 0.8f, loop: true);
        for (int i = 0; i < 4; i++)
        {
            var p = StandPose(d, 0.17f);
            p.PelvisOffset = new Vec3(0, -0.08f * s, 0);
            p.Spine = new Vec3(-4f, 0, 0);
            p.Chest = new Vec3(-6f, 0, 0);
            p.Neck = new Vec3(-10f, 0, 0);
            p.Head = new Vec3(-14f, i % 2 == 0 ? 6f : -6f, 0);
            // Even keys bring the right fist in and the left out, odd keys the reverse. At 0.2 s a
            // key the right fist lands at 0 and 0.4 s, the left at 0.2 and 0.6 s.
            bool rightIn = i % 2 == 0;
            var inR = new Vec3(0.08f * s, 0.14f * s, 0.2f * s);
            var outR = new Vec3(0.22f * s, 0.2f * s, 0.42f * s);
            var r = rightIn ? inR : outR;
            // The left hand uses the right hand's points with X negated, and takes the in point
            // just when the right takes the out point.
            var l = rightIn ? new Vec3(-outR.X, outR.Y, outR.Z) : new Vec3(-inR.X, inR.Y, inR.Z);
            p.RightArm = ArmPose.Reach(r, new Vec3(1f, -0.2f, -0.3f), new Vec3(-20f, 0, 0));
            p.LeftArm = ArmPose.Reach(l, new Vec3(-1f, -0.2f, -0.3f), new Vec3(-20f, 0, 0));
            b.Key(0.2f * i, p);
        }
        return b.Build();
    }

    /// <summary>Down for good: knees give, the body topples backwards onto the ground and lies there.</summary>
    static AnimationClip Fall(BipedDimensions d)
    {
        float s = d.Scale;
        var b = new BipedClipBuilder(d, "Dead", 1.4f, loop: false);
        b.Key(0f, StandPose(d));
        var kneel = StandPose(d);
        // The feet keep their planted places from StandPose, so lowering the hips by 0.35 is what
        // folds the knees.
        kneel.PelvisOffset = new Vec3(0, -0.35f * s, -0.1f * s);
        kneel.Pelvis = new Vec3(-25f, 0, 0);
        kneel.Chest = new Vec3(-15f, 0, 0);
        kneel.Head = new Vec3(-25f, 0, 0);
        b.Key(0.5f, kneel);
        // A pelvis pitch of -88 degrees lays the body on its back. The legs are given as free
        // directions here, since planted feet would hold the soles to the ground.
        var down = new BipedPose
        {
            PelvisOffset = new Vec3(0, -0.82f * s, -0.4f * s),
            Pelvis = new Vec3(-88f, 0, 5f),
            Spine = new Vec3(-4f, 0, 0),
            Head = new Vec3(-10f, 30f, 0),
            RightArm = new ArmPose(new Vec3(0.9f, 0.3f, 0.1f), 20f),
            LeftArm = new ArmPose(new Vec3(-0.9f, 0.1f, 0.2f), 35f),
            RightLeg = LegPose.Free(new Vec3(0.15f, -1f, 0.2f), 25f),
            LeftLeg = LegPose.Free(new Vec3(-0.1f, -1f, 0.5f), 60f),
        };
        b.Key(1.1f, down);
        // The same pose again at the end, so the body lies still for the last 0.3 s of a clip that
        // does not loop.
        b.Key(1.4f, down);
        return b.Build();
    }

    static AnimationClip Flinch(BipedDimensions d, BipedManner m)
    {
        var b = new BipedClipBuilder(d, "Hit", 0.55f, loop: false);
        // k is the strength of the recoil: 0 is the resting pose, 1 the full jolt. The standing
        // base uses the stand's foot width and the carriage at 0.25, so the figure flinches out of
        // a stance close to the one it was in.
        BipedPose Base(float k)
        {
            var p = m.Seated ? SeatPose(d, 0f) : StandPose(d, m.Walk.StepHalfWidth + 0.02f);
            // Runs before the recoil is added: the zombie's carriage assigns the head outright and
            // would wipe out a recoil put in first. This way its head pitch goes from -4 to -24 at
            // full strength.
            if (!m.Seated) m.Carriage?.Invoke(d, p, 0.25f);
            p.PelvisOffset += new Vec3(0, -0.05f * k * d.Scale, -0.05f * k * d.Scale);
            p.Spine += new Vec3(-9f * k, 0, 4f * k);
            p.Chest += new Vec3(-12f * k, 8f * k, 0);
            p.Head += new Vec3(-20f * k, 12f * k, 0);
            return p;
        }
        b.Key(0f, Base(0f));
        // The jolt peaks within 0.08 s and takes the remaining 0.47 s to fade, so it looks like a
        // blow and not a bow.
        b.Key(0.08f, Base(1f));
        b.Key(0.25f, Base(0.45f));
        b.Key(0.55f, Base(0f));
        return b.Build();
    }

    internal static (AnimationClip, float) ManPunch(BipedDimensions d, CreatureClipSet c)
    {
        // A haymaker with the right: wind back, turn through and drive the fist at the face, recover.
        float s = d.Scale;
        // Serves both as the time of the striking key and as the returned value, so the attack
        // event falls on the outstretched fist; change it here only. It must stay between the keys
        // at 0.25 and 0.65.
        const float impact = 0.42f;
        // Sets the guard with staggered feet, then lets the key change it. The change runs last,
        // so what a key leaves alone stays in guard and += builds on the guard's values.
        BipedPose Feet(Action<BipedPose> change)
        {
            var p = StandPose(d, 0.15f);
            p.RightLeg = Foot(d, 0.15f, -0.12f, 20f);
            p.LeftLeg = Foot(d, -0.13f, 0.16f, -8f);
            p.PelvisOffset = new Vec3(0, -0.07f * s, 0);
            p.RightArm = new ArmPose(new Vec3(0.3f, -0.5f, 0.6f), 110f, -15f);
            p.LeftArm = new ArmPose(new Vec3(-0.3f, -0.5f, 0.6f), 110f, 15f);
            change(p);
            return p;
        }
        var b = new BipedClipBuilder(d, "Attack", 1.0f, loop: false);
        b.Key(0f, Feet(_ => { }));
        b.Key(0.25f, Feet(p =>
        {
            // Pelvis and chest together turn 25 + 20 = 45 degrees one way here, and 40 the other
            // way at impact. The head counters with -30 and then 25, keeping the face within 15
            // degrees of the front.
            p.Pelvis = new Vec3(0, 25f, 0);
            p.Chest = new Vec3(-4f, 20f, 0);
            p.Head = new Vec3(0, -30f, 0);
            p.RightArm = new ArmPose(new Vec3(0.6f, -0.3f, -0.6f), 110f, -20f);
        }));
        b.Key(impact, Feet(p =>
        {
            p.PelvisOffset += new Vec3(0, 0, 0.08f * s);
            p.Pelvis = new Vec3(6f, -18f, 0);
            p.Chest = new Vec3(6f, -22f, 0);
            p.Head = new Vec3(0, 25f, 0);
            p.RightArm = new ArmPose(new Vec3(0.02f, 0.1f, 1f), 6f, -70f);
            p.LeftArm = new ArmPose(new Vec3(-0.4f, -0.6f, 0.2f), 120f, 15f);
        }));
        b.Key(0.65f, Feet(p => { p.Pelvis = new Vec3(2f, -8f, 0); p.RightArm = new ArmPose(new Vec3(0.2f, -0.3f, 0.9f), 60f, -30f); }));
        // Ends in the pose it began with, so the figure leaves the blow as it entered it.
        b.Key(1.0f, Feet(_ => { }));
        return (b.Build(), impact);
    }

    internal static (AnimationClip, float) ZombieGrab(BipedDimensions d, CreatureClipSet c)
    {
        // Lurch in with both hands clawing down on the shoulders, head darting for a bite.
        float s = d.Scale;
        const float impact = 0.5f;
        // k places the body along the lunge: 0 is ready, 1 fully in, and a negative value draws
        // back beyond ready. Feet stay planted throughout; only hips, trunk and arms follow k.
        BipedPose Lunge(float k)
        {
            var p = StandPose(d, 0.12f);
            p.RightLeg = Foot(d, 0.12f, -0.1f, 8f);
            p.LeftLeg = Foot(d, -0.12f, 0.18f, -6f);
            p.PelvisOffset = new Vec3(0, -0.06f * s - 0.06f * k * s, 0.1f * k * s);
            p.Pelvis = new Vec3(8f * k, 0, 0);
            p.Spine = new Vec3(6f + 14f * k, 0, 0);
            p.Chest = new Vec3(6f + 10f * k, 0, 0);
            p.Neck = new Vec3(-4f + 10f * k, 0, 8f);
            p.Head = new Vec3(-6f + 12f * k, 0, 14f);
            // The hands fall as the body goes in: 0.575 at the draw-back (k = -0.3), 0.35 at rest
            // and -0.4 at impact.
            float up = 0.35f - 0.75f * k;
            p.RightArm = new ArmPose(new Vec3(0.18f, up, 1f), 25f - 10f * k, 0f, new Vec3(35f * k, 0, 0));
            p.LeftArm = new ArmPose(new Vec3(-0.18f, up, 1f), 25f - 10f * k, 0f, new Vec3(35f * k, 0, 0));
            return p;
        }
        var b = new BipedClipBuilder(d, "Attack", 1.2f, loop: false);
        b.Key(0f, Lunge(0f));
        // A slight pull back, the reverse of the lunge, gives a warning before the hands come
        // down.
        b.Key(0.3f, Lunge(-0.3f));
        b.Key(impact, Lunge(1f));
        // Stays 0.7 of the way in for a while after impact, so the grab holds before letting go.
        b.Key(0.8f, Lunge(0.7f));
        b.Key(1.2f, Lunge(0f));
        return (b.Build(), impact);
    }

    static (AnimationClip, float) GorillaSmash(BipedDimensions d, CreatureClipSet c)
    {
        // Rear up with both fists high, then hammer them down in front.
        float s = d.Scale;
        const float impact = 0.48f;
        // Rise arches the trunk back and lifts the hips; bend folds it forwards and may exceed 1.
        // At impact bend 1.2 gives spine and chest 24 degrees each. The arm vector is for the
        // right side and is mirrored for the left.
        BipedPose Pose(float rise, Vec3 arm, float elbow, float bend)
        {
            var p = StandPose(d, 0.17f);
            p.PelvisOffset = new Vec3(0, (-0.12f + 0.06f * rise) * s, 0.04f * bend * s);
            p.Spine = new Vec3(-6f * rise + 20f * bend, 0, 0);
            p.Chest = new Vec3(-8f * rise + 20f * bend, 0, 0);
            p.Neck = new Vec3(-10f * bend, 0, 0);
            p.Head = new Vec3(-10f - 10f * bend, 0, 0);
            // 0.25 is added outwards on both sides, so a negative arm.X brings the fists together:
            // -0.1 at impact leaves 0.15 to either side, against 0.3 when raised.
            p.RightArm = new ArmPose(new Vec3(0.25f + arm.X, arm.Y, arm.Z), elbow);
            p.LeftArm = new ArmPose(new Vec3(-0.25f - arm.X, arm.Y, arm.Z), elbow);
            return p;
        }
        var b = new BipedClipBuilder(d, "Attack", 1.0f, loop: false);
        b.Key(0f, Pose(0f, new Vec3(0.1f, -1f, 0.3f), 15f, 0.6f));
        b.Key(0.3f, Pose(1f, new Vec3(0.05f, 1f, 0.25f), 50f, 0f));
        b.Key(impact, Pose(0f, new Vec3(-0.1f, -0.55f, 1f), 10f, 1.2f));
        b.Key(0.7f, Pose(0f, new Vec3(0f, -0.8f, 0.8f), 15f, 1f));
        // Repeats the first key, returning to the half-bent stance with the arms hanging.
        b.Key(1.0f, Pose(0f, new Vec3(0.1f, -1f, 0.3f), 15f, 0.6f));
        return (b.Build(), impact);
    }
}
