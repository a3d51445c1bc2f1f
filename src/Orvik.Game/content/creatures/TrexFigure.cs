/*
 * Builds a complete creature kind in code: a skeleton with primitive meshes hung on its bones, the
 * looping and one-shot clips that move it, and the numbers and hit shapes the game reads. Make
 * runs the whole path: it builds the rig, bakes the skin, makes the clips, then hands them to the
 * animation graph. Each clip starts as Pose objects, which give joint angles and the points where
 * the toes should be; Solve turns a pose into one rotation per bone and Clip writes those as
 * curves. Rig and solver share the leg lengths and hip offsets, so a change to one must be made in
 * the other.
 */
using Orvik.Game.Content.Figures;
using Orvik.Platform;

namespace Orvik.Game.Content.Creatures;

/// <summary>
/// The dinosaur: a two-legged predator three times the hero's height and twelve units long, its body
/// carried level over two great bird-like legs and balanced by a heavy tail, a huge head with a jaw full
/// of teeth, tiny two-clawed arms, dark olive with a pale belly and dark bands down its back.
/// <para>
/// Its agent moves it, so its clips carry no root motion: "MoveSpeed" (the agent's speed / 10) blends the
/// stand (0), the stride it roams at (1, ten units a second) and its charge (2, twenty), the feet keeping
/// pace with the ground at those speeds. "Dead" fells it for good; its footfalls raise the event <c>On</c>.
/// </para>
/// </summary>
public static class TrexFigure
{
    public const string Pelvis = "Pelvis", Spine = "Spine", Chest = "Chest", Neck = "Neck", Head = "Head", Jaw = "Jaw";
    /// <summary>
    /// Ordered from the hips to the tip. MakeRig chains each segment to the one before it, and the
    /// pose code counts on there being four.
    /// </summary>
    public static readonly string[] Tail = { "Tail1", "Tail2", "Tail3", "Tail4" };
    /// <summary>
    /// In the limb tables index 0 is the right side (positive x) and index 1 the left; each row
    /// runs from the body outwards, so a bone's parent is the entry before it.
    /// </summary>
    public static readonly string[][] Arms = { new[] { "Arm_R", "Forearm_R" }, new[] { "Arm_L", "Forearm_L" } };
    public static readonly string[][] Legs = { new[] { "Thigh_R", "Shin_R", "Foot_R" }, new[] { "Thigh_L", "Shin_L", "Foot_L" } };

    /// <summary>
    /// The three leg lengths add up to 3.4, while the hip joints rest at 3.3 - 0.1 = 3.2. A
    /// straight leg would reach below the ground, so the poses lower the pelvis and let the knees
    /// bend.
    /// </summary>
    const float HipHeight = 3.3f, L1 = 1.3f, L2 = 1.3f, L3 = 0.8f, HipX = 0.6f;
    const float TailSeg = 1.35f;
    /// <summary>
    /// The graph's blend points 1 and 2 are these speeds divided by ten, and the strides are built
    /// for the same speeds. Change them together or the feet slide.
    /// </summary>
    public const float WalkSpeed = 10f, RunSpeed = 20f;
    /// <summary>
    /// Shared by the neck's skin, the head bone's offset and the neck's hit shape, so that all
    /// three stay in line.
    /// </summary>
    static readonly Vec3 NeckDir = Vec3.Normalize(new Vec3(0, 0.55f, 1f));

    /// <summary>
    /// Radius 0.5 makes the sphere one unit across, so the scale given with each skin piece is the
    /// ellipsoid's full width, height and length.
    /// </summary>
    static readonly Mesh ball = MeshBuilder.Sphere(0.5f, 12, 8);

    /// <summary>
    /// Adds the bones parent first, each at an offset in its parent's frame, and hangs the meshes
    /// on them. Only the rest layout is set here; the clips supply the bend of the joints.
    /// </summary>
    static RigDefinition MakeRig()
    {
        var rig = new RigDefinition("Trex");
        Material M(Rgba c) => new() { Name = "Trex", Color = c };
        var hide = M(new Rgba(0.27f, 0.35f, 0.18f));
        var belly = M(new Rgba(0.64f, 0.6f, 0.42f));
        var band = M(new Rgba(0.15f, 0.2f, 0.1f));
        var tooth = M(new Rgba(0.95f, 0.92f, 0.8f));
        var claw = M(new Rgba(0.12f, 0.1f, 0.08f));
        var eye = M(new Rgba(0.95f, 0.75f, 0.1f));
        var mouth = M(new Rgba(0.55f, 0.18f, 0.15f));

        var pelvis = rig.AddBone(Pelvis, null, new Vec3(0, HipHeight, 0));
        pelvis.AddSkin(ball, hide, new Vec3(0, 0.2f, 0.1f), null, new Vec3(1.35f, 1.5f, 2.1f));
        var spine = rig.AddBone(Spine, Pelvis, new Vec3(0, 0.12f, 1.0f));
        spine.AddSkin(ball, hide, new Vec3(0, 0.0f, 0.1f), null, new Vec3(1.55f, 1.85f, 2.5f))
            .AddSkin(ball, belly, new Vec3(0, -0.42f, 0.15f), null, new Vec3(1.3f, 1.2f, 2.2f));
        var chest = rig.AddBone(Chest, Spine, new Vec3(0, 0.05f, 1.0f));
        chest.AddSkin(ball, hide, new Vec3(0, -0.05f, 0.25f), null, new Vec3(1.2f, 1.55f, 1.5f))
            .AddSkin(ball, belly, new Vec3(0, -0.45f, 0.3f), null, new Vec3(0.95f, 0.95f, 1.2f));
        var neckRot = MathX.FromToRotation(MathX.Up, NeckDir);
        var neck = rig.AddBone(Neck, Chest, new Vec3(0, 0.3f, 0.75f));
        neck.AddSkin(ball, hide, NeckDir * 0.5f, neckRot, new Vec3(0.85f, 1.4f, 0.95f))
            .AddSkin(ball, belly, NeckDir * 0.45f + new Vec3(0, -0.22f, 0.1f), neckRot, new Vec3(0.6f, 1.1f, 0.6f));
        var head = rig.AddBone(Head, Neck, NeckDir * 1.0f);
        // The skull: deep behind, long and narrowing to the snout, brow ridges over yellow eyes, teeth in the upper jaw.
        head.AddSkin(ball, hide, new Vec3(0, 0.15f, 0.35f), null, new Vec3(0.85f, 0.85f, 1.1f))
            .AddSkin(ball, hide, new Vec3(0, 0.05f, 1.05f), null, new Vec3(0.6f, 0.55f, 1.25f))
            .AddSkin(ball, mouth, new Vec3(0, -0.18f, 0.95f), null, new Vec3(0.5f, 0.1f, 1.2f));
        // Mirrors the paired parts of the head: s is 1 on the right and -1 on the left and
        // multiplies x alone.
        foreach (int s in new[] { 1, -1 })
        {
            head.AddSkin(ball, band, new Vec3(s * 0.28f, 0.5f, 0.55f), null, new Vec3(0.2f, 0.12f, 0.35f))
                .AddSkin(ball, eye, new Vec3(s * 0.37f, 0.36f, 0.55f), null, new Vec3(0.12f, 0.12f, 0.12f))
                .AddSkin(ball, claw, new Vec3(s * 0.4f, 0.36f, 0.57f), null, new Vec3(0.05f, 0.08f, 0.05f))
                .AddSkin(ball, claw, new Vec3(s * 0.12f, 0.2f, 1.66f), null, new Vec3(0.07f, 0.05f, 0.05f));
            // Seven teeth a side follow the narrowing snout: x shrinks from 0.25 to 0.16 while z
            // runs from 0.6 to 1.5.
            for (int t = 0; t < 7; t++)
                head.AddSkin(FigureMeshes.Box(0.05f, 0.16f, 0.06f), tooth, new Vec3(s * (0.25f - 0.015f * t), -0.24f, 0.6f + 0.15f * t));
        }
        var jaw = rig.AddBone(Jaw, Head, new Vec3(0, -0.2f, 0.25f));
        jaw.AddSkin(ball, belly, new Vec3(0, -0.12f, 0.65f), null, new Vec3(0.62f, 0.32f, 1.35f))
            .AddSkin(ball, mouth, new Vec3(0, 0.01f, 0.65f), null, new Vec3(0.48f, 0.08f, 1.15f));
        // The jaw bone sits 0.25 ahead of the head bone, so with the mouth shut these teeth stand
        // at 0.7 to 1.45 in the head's frame, between the upper ones at 0.6, 0.75 and so on.
        foreach (int s in new[] { 1, -1 })
            for (int t = 0; t < 6; t++)
                jaw.AddSkin(FigureMeshes.Box(0.045f, 0.12f, 0.05f), tooth, new Vec3(s * (0.21f - 0.015f * t), 0.06f, 0.45f + 0.15f * t));

        // The tail: four segments tapering from the hips to a point, banded on top.
        string parent = Pelvis;
        // The first segment hangs from the back of the pelvis; after it, the loop resets the
        // offset to one segment length behind the previous bone.
        var at = new Vec3(0, 0.25f, -0.9f);
        for (int i = 0; i < Tail.Length; i++)
        {
            // Radii at the two ends of the segment. Dividing by 4.6 and not 4 keeps the tip from
            // shrinking to nothing: the first segment goes from 0.62 to 0.49, the last from 0.22
            // to 0.08.
            float r0 = 0.62f * (1f - i / 4.6f), r1 = 0.62f * (1f - (i + 1) / 4.6f);
            var b = rig.AddBone(Tail[i], parent, at);
            // The ellipsoid is a quarter longer than the segment, so neighbours overlap and hide
            // the joints when the tail bends.
            b.AddSkin(ball, hide, new Vec3(0, 0, -TailSeg * 0.5f), null, new Vec3((r0 + r1) * 1.05f, (r0 + r1) * 1.1f, TailSeg * 1.25f))
                .AddSkin(ball, band, new Vec3(0, (r0 + r1) * 0.48f, -TailSeg * 0.35f), null, new Vec3((r0 + r1) * 0.7f, (r0 + r1) * 0.2f, TailSeg * 0.3f));
            parent = Tail[i];
            at = new Vec3(0, -0.04f, -TailSeg);
        }
        // Dark bands across the back.
        for (int i = 0; i < 4; i++)
            spine.AddSkin(ball, band, new Vec3(0, 0.82f, -0.8f + 0.55f * i), null, new Vec3(0.9f, 0.25f, 0.28f));
        pelvis.AddSkin(ball, band, new Vec3(0, 0.9f, -0.2f), null, new Vec3(0.8f, 0.22f, 0.3f));

        for (int a = 0; a < 2; a++)
        {
            int s = a == 0 ? 1 : -1;
            rig.AddBone(Arms[a][0], Chest, new Vec3(s * 0.5f, -0.35f, 0.55f))
                .AddSkin(FigureMeshes.Capsule(0.13f, 0.3f), hide, new Vec3(0, -0.22f, 0));
            var fore = rig.AddBone(Arms[a][1], Arms[a][0], new Vec3(0, -0.45f, 0));
            fore.AddSkin(FigureMeshes.Capsule(0.1f, 0.28f), hide, new Vec3(0, -0.2f, 0));
            for (int c = 0; c < 2; c++)
                fore.AddSkin(FigureMeshes.Capsule(0.03f, 0.12f), claw, new Vec3((c - 0.5f) * 0.08f, -0.45f, 0.04f), MathX.Euler(30f, 0, 0));
        }

        for (int l = 0; l < 2; l++)
        {
            int s = l == 0 ? 1 : -1;
            // Solve repeats this hip offset to find where the leg starts. If the two differ, the
            // feet miss their targets.
            rig.AddBone(Legs[l][0], Pelvis, new Vec3(s * HipX, -0.1f, 0.05f))
                .AddSkin(ball, hide, new Vec3(0, -0.45f, 0.05f), null, new Vec3(0.75f, 1.9f, 1.05f));
            // The knee and ankle offsets are the same L1 and L2 that the leg solver is given.
            rig.AddBone(Legs[l][1], Legs[l][0], new Vec3(0, -L1, 0))
                .AddSkin(ball, hide, new Vec3(0, -L2 * 0.45f, 0), null, new Vec3(0.48f, L2 * 1.15f, 0.55f));
            var foot = rig.AddBone(Legs[l][2], Legs[l][1], new Vec3(0, -L2, 0));
            foot.AddSkin(FigureMeshes.Capsule(0.14f, L3 - 0.2f), hide, new Vec3(0, -L3 * 0.5f, 0));
            // Three forward toes with dark claws at the end of the foot, flat on the ground when it stands.
            for (int t = -1; t <= 1; t++)
            {
                // The outer toes splay about 19 degrees to each side (0.35 across for 1 forwards).
                // The capsules stand along the up axis, so each is turned from up onto its toe's
                // direction.
                var dir = Vec3.Normalize(new Vec3(t * 0.35f, 0, 1f));
                var toeRot = MathX.FromToRotation(MathX.Up, dir);
                foot.AddSkin(FigureMeshes.Capsule(0.1f, 0.45f), hide, new Vec3(0, -L3, 0) + dir * 0.35f, toeRot)
                    .AddSkin(FigureMeshes.Capsule(0.05f, 0.12f), claw, new Vec3(0, -L3 - 0.02f, 0) + dir * 0.7f, toeRot);
            }
        }
        return rig;
    }

    // ------------------------------------------------------------------ poses

    sealed class Pose
    {
        /// <summary>
        /// Joint angles are Euler degrees relative to the parent bone, zero being the rest pose;
        /// PelvisOffset is measured from the pelvis's rest position.
        /// </summary>
        public Vec3 PelvisOffset, Pelvis, Spine, Chest, Neck, Head, Jaw;
        public readonly Vec3[] Tail = new Vec3[4];
        public readonly Vec3[] Arm = new Vec3[2], Fore = new Vec3[2];
        /// <summary>Where each foot's toes meet the ground, and the foot's lean (degrees from upright, the ankle behind).</summary>
        public readonly Vec3[] Toe = new Vec3[2];
        /// <summary>
        /// Legs have no angles of their own: Solve derives thigh, shin and foot from Toe and Lean,
        /// so the feet stay put however the pelvis moves.
        /// </summary>
        public readonly float[] Lean = new float[2];
    }

    /// <summary>
    /// The order is a contract with Solve, which fills its result by index: 0 to 5 body and head, 6
    /// to 9 tail, 10 to 13 arms, 14 to 19 legs, right before left. A bone added or moved here needs
    /// the same change there.
    /// </summary>
    static readonly string[] Animated =
    {
        Pelvis, Spine, Chest, Neck, Head, Jaw, "Tail1", "Tail2", "Tail3", "Tail4",
        "Arm_R", "Forearm_R", "Arm_L", "Forearm_L", "Thigh_R", "Shin_R", "Foot_R", "Thigh_L", "Shin_L", "Foot_L",
    };

    /// <summary>
    /// Turns a pose into one parent-relative rotation for each entry of Animated. Body, tail and
    /// arms convert directly from their angles; the legs are solved backwards from the toes.
    /// </summary>
    static Quat[] Solve(Pose p)
    {
        var r = new Quat[Animated.Length];
        var qp = MathX.Euler(p.Pelvis);
        r[0] = qp;
        r[1] = MathX.Euler(p.Spine); r[2] = MathX.Euler(p.Chest); r[3] = MathX.Euler(p.Neck); r[4] = MathX.Euler(p.Head); r[5] = MathX.Euler(p.Jaw);
        for (int i = 0; i < 4; i++) r[6 + i] = MathX.Euler(p.Tail[i]);
        for (int a = 0; a < 2; a++) { r[10 + 2 * a] = MathX.Euler(p.Arm[a]); r[11 + 2 * a] = MathX.Euler(p.Fore[a]); }
        // The pelvis has no parent, so its rotation and position are already in the figure's
        // space, where the toe targets are given too.
        var pelvisPos = new Vec3(0, HipHeight, 0) + p.PelvisOffset;
        for (int l = 0; l < 2; l++)
        {
            int s = l == 0 ? 1 : -1;
            var hip = pelvisPos + qp.Rotate(new Vec3(s * HipX, -0.1f, 0.05f));
            float a = p.Lean[l] * MathX.Deg2Rad;
            // Direction from the ankle to the toes. A positive lean puts the toes ahead of the
            // ankle; a negative one folds them behind it.
            var dir = new Vec3(0, -MathF.Cos(a), MathF.Sin(a));
            // Steps back from the toes by the foot's length. When standing, with the toes at z 0.5
            // and a lean of 28, the ankle comes out about 0.71 high at z 0.12.
            var ankle = p.Toe[l] - dir * L3;
            BipedClipBuilder.LegIK(hip, ankle, MathX.Forward, L1, L2, out var qt, out var qs);
            var qf = MathX.FromToRotation(-MathX.Up, dir);
            // The solver's rotations are in the figure's space, while the curves need them
            // relative to the parent, so each is multiplied by the inverse of the bone above:
            // pelvis, then thigh, then shin.
            r[14 + 3 * l] = Quat.Normalize(Quat.Inverse(qp) * qt);
            r[15 + 3 * l] = Quat.Normalize(Quat.Inverse(qt) * qs);
            r[16 + 3 * l] = Quat.Normalize(Quat.Inverse(qs) * qf);
        }
        return r;
    }

    /// <summary>
    /// Solves each key once, then gives every animated bone a rotation curve over the same times.
    /// Only the pelvis gets position keys as well.
    /// </summary>
    static AnimationClip Clip(string name, float length, bool loop, IEnumerable<(float t, Pose p)> keys)
    {
        // Sorted once up front, because times, rotations and pelvis positions are all read from
        // this list and must match index for index.
        var list = keys.OrderBy(k => k.t).ToList();
        var clip = new AnimationClip(name, length, loop);
        var times = list.Select(k => k.t).ToArray();
        var solved = list.Select(k => Solve(k.p)).ToArray();
        for (int b = 0; b < Animated.Length; b++)
            clip.Curve(Animated[b]).SetRotationKeys(times, solved.Select(q => q[b]).ToArray());
        // Writes the bare offset from rest, without HipHeight, which Solve adds only for its own
        // leg calculation.
        clip.Curve(Pelvis).SetPositionKeys(times, list.Select(k => k.p.PelvisOffset).ToArray());
        return clip;
    }

    /// <summary>
    /// The base most other poses start from, new on each call so that callers can change it freely.
    /// With the default drop the hips are about 2.75 high and the ankles 0.71, well within the 2.6
    /// of thigh and shin, so the knees bend.
    /// </summary>
    static Pose Standing(float drop = 0.45f)
    {
        var p = new Pose { PelvisOffset = new Vec3(0, -drop, 0) };
        for (int l = 0; l < 2; l++)
        {
            p.Toe[l] = new Vec3((l == 0 ? 1 : -1) * (HipX + 0.05f), 0, 0.5f);
            p.Lean[l] = 28f;
        }
        p.Pelvis = new Vec3(-2f, 0, 0);
        p.Neck = new Vec3(12f, 0, 0);
        p.Head = new Vec3(18f, 0, 0);
        for (int i = 0; i < 4; i++) p.Tail[i] = new Vec3(i == 0 ? 4f : -2f, 0, 0);
        p.Arm[0] = p.Arm[1] = new Vec3(-30f, 0, 0);
        p.Fore[0] = p.Fore[1] = new Vec3(-60f, 0, 0);
        return p;
    }

    /// <summary>
    /// Five keys 1.1 seconds apart. The last repeats the first, so the loop closes without a jump
    /// at 4.4.
    /// </summary>
    static AnimationClip Stand()
    {
        var keys = new List<(float, Pose)>();
        float[] look = { 0f, 12f, 0f, -10f, 0f };
        for (int i = 0; i < 5; i++)
        {
            var p = Standing(0.45f + 0.04f * (i % 2));
            p.Spine = new Vec3(i % 2 == 0 ? 0.6f : -0.8f, 0, 0);
            // The look is split evenly between neck and head, so 12 degrees becomes 6 on each,
            // while the tail swings the other way as a counterweight.
            p.Neck += new Vec3(0, look[i] * 0.5f, 0);
            p.Head += new Vec3(i % 2 == 0 ? 0f : 4f, look[i] * 0.5f, 0);
            p.Jaw = new Vec3(i == 2 ? -8f : 0f, 0, 0);
            for (int t = 0; t < 4; t++) p.Tail[t] += new Vec3(0, -look[i] * 0.4f, 0);
            keys.Add((1.1f * i, p));
        }
        return Clip("Stand", 4.4f, true, keys);
    }

    /// <summary>A stride with planted feet: each foot stands for its share of the cycle while the body passes over it at <paramref name="speed"/>.</summary>
    static AnimationClip Stride(string name, float speed, float period, float duty, float lift, float lean, float bob, bool backwards = false)
    {
        var keys = new List<(float, Pose)>();
        const int n = 24;
        float v = backwards ? -speed : speed;
        // Ground a foot covers while planted. The walk gives 10 * 0.34 * 0.9 = 3.06 units; going
        // backwards it is negative, which reverses the path of the feet.
        float travel = v * duty * period;
        // Stops one step short of the period, where the pose would equal that of key 0.
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)n;
            float tau = MathF.Tau * t;
            // The doubled angle gives one dip per step, not per cycle: the body is lowest as a
            // foot lands and highest a quarter of a cycle later.
            var p = Standing(0.55f + bob * MathF.Cos(2f * tau));
            p.Pelvis = new Vec3(lean, 6f * MathF.Sin(tau), 3f * MathF.Sin(tau));
            p.Spine = new Vec3(0, -3f * MathF.Sin(tau), 0);
            p.Chest = new Vec3(-lean * 0.3f, -2f * MathF.Sin(tau), 0);
            // Takes the body's lean back out of the neck, so that the head does not pitch down
            // with it.
            p.Neck = new Vec3(12f - lean - 3f * MathF.Cos(2f * tau), -2f * MathF.Sin(tau), 0);
            p.Head = new Vec3(14f + 2f * MathF.Cos(2f * tau), 0, 0);
            // Each segment swings 2 degrees wider than the one before and lags it by 0.6 radians,
            // which sends a wave down the tail.
            for (int i = 0; i < 4; i++) p.Tail[i] = new Vec3((i == 0 ? 4f : -1f) - lean * 0.3f, -(4f + 2f * i) * MathF.Sin(tau - 0.6f * i), 0);
            p.Arm[0] = p.Arm[1] = new Vec3(-35f - 6f * MathF.Cos(2f * tau), 0, 0);
            for (int l = 0; l < 2; l++)
            {
                // The left foot runs half a cycle behind the right. Subtracting the floor wraps
                // negatives: at t = 0.25 the left gets -0.25, which becomes 0.75.
                float ph = t - (l == 0 ? 0f : 0.5f);
                ph -= MathF.Floor(ph);
                float x = (l == 0 ? 1 : -1) * (HipX + 0.05f);
                float z0 = 0.6f;
                if (ph < duty)
                {
                    float u = ph / duty;
                    // Linear in time, so the planted foot moves back exactly as fast as the body
                    // advances. In the walk it goes from 2.13 to -0.93 in 0.306 seconds, which is
                    // ten units a second.
                    p.Toe[l] = new Vec3(x, 0, z0 + travel * (0.5f - u));
                    p.Lean[l] = MathX.LerpUnclamped(18f, 40f, backwards ? 1f - u : u);
                }
                else
                {
                    float u = (ph - duty) / (1f - duty);
                    // Smoothstep carries the foot from where the stance ended to where the next
                    // begins, so the position joins up at both ends.
                    float sm = u * u * (3f - 2f * u);
                    // The power below one brings the top of the lift forward to about 42% of the
                    // swing.
                    p.Toe[l] = new Vec3(x, lift * MathF.Sin(MathF.PI * MathF.Pow(u, 0.8f)), z0 + travel * (-0.5f + sm));
                    // The lean returns to its landing value while the sine folds the foot back
                    // under the shin, by up to 70 degrees at mid-swing, and is zero at both ends.
                    p.Lean[l] = MathX.LerpUnclamped(backwards ? 18f : 40f, backwards ? 40f : 18f, sm) - 70f * MathF.Sin(MathF.PI * u);
                }
            }
            keys.Add((t * period, p));
        }
        // Phase 0 is the right foot's landing and half the period the left's, so the two events
        // below hold for any duty.
        var clip = Clip(name, period, true, keys);
        // The ground shakes under each footfall.
        clip.AddEvent(0f, "On").AddEvent(period * 0.5f, "On");
        return clip;
    }

    /// <summary>
    /// Hands out the moment the jaws meet, so that Make can time the hit from the same number that
    /// places the key.
    /// </summary>
    static AnimationClip Bite(out float impact)
    {
        // Rear back with the jaw gaping, then lunge down and forwards and snap it shut.
        impact = 0.6f;
        // Blends three weights over the standing pose: ready leans back, strike lunges, gape opens
        // the jaw up to 38 degrees. The toes stay where Standing put them, so the legs take up the
        // body's shift.
        Pose P(float ready, float strike, float gape)
        {
            var p = Standing(0.5f + 0.2f * strike);
            p.PelvisOffset += new Vec3(0, 0, 0.6f * strike - 0.3f * ready);
            p.Pelvis = new Vec3(-6f * ready + 10f * strike, 0, 0);
            p.Neck = new Vec3(12f - 20f * ready + 25f * strike, 0, 0);
            p.Head = new Vec3(18f - 10f * ready + 10f * strike, 0, 0);
            p.Jaw = new Vec3(gape * 38f, 0, 0);
            for (int i = 0; i < 4; i++) p.Tail[i] = new Vec3(4f * ready - 8f * strike, 0, 0);
            return p;
        }
        // The jaw is still wide open at 0.52 and shut at impact, 0.08 seconds later. The first and
        // last poses are the same.
        var keys = new List<(float, Pose)> { (0f, P(0, 0, 0)), (0.35f, P(1, 0, 1)), (0.52f, P(0, 0.9f, 1)), (impact, P(0, 1, 0)), (0.9f, P(0, 0.5f, 0)), (1.3f, P(0, 0, 0)) };
        return Clip("Attack", 1.3f, false, keys);
    }

    /// <summary>
    /// Played as the reaction to a hit: k throws the head up and opens the jaw, peaking at 0.12
    /// seconds and easing only to 0.8 by half a second before it settles.
    /// </summary>
    static AnimationClip Roar()
    {
        Pose P(float k)
        {
            var p = Standing(0.45f + 0.1f * k);
            p.Pelvis = new Vec3(-8f * k, 0, 0);
            p.Neck = new Vec3(12f - 30f * k, 8f * k, 0);
            p.Head = new Vec3(18f - 20f * k, 0, 0);
            p.Jaw = new Vec3(40f * k, 0, 0);
            for (int i = 0; i < 4; i++) p.Tail[i] = new Vec3(6f * k, 0, 0);
            return p;
        }
        return Clip("Hit", 0.8f, false, new[] { (0f, P(0)), (0.12f, P(1)), (0.5f, P(0.8f)), (0.8f, P(0)) });
    }

    static AnimationClip Fall()
    {
        // The legs give, it rolls onto its right side and lies with the jaw open, the tail on the ground.
        var down = new Pose { PelvisOffset = new Vec3(0.4f, -(HipHeight - 0.95f), 0) };
        down.Pelvis = new Vec3(0, 0, -82f);
        down.Neck = new Vec3(8f, 0, 10f);
        down.Head = new Vec3(10f, 0, 8f);
        down.Jaw = new Vec3(22f, 0, 0);
        for (int i = 0; i < 4; i++) down.Tail[i] = new Vec3(0, 0, 4f);
        down.Arm[0] = down.Arm[1] = new Vec3(-20f, 0, 0);
        down.Fore[0] = down.Fore[1] = new Vec3(-40f, 0, 0);
        // In the pelvis's (rolled) frame the legs stretch out sideways along the ground.
        var q = MathX.Euler(down.Pelvis);
        var pelvisPos = new Vec3(0, HipHeight, 0) + down.PelvisOffset;
        // Chosen for the rolled body: the lower, right foot ends up at about ground height and the
        // left about 1.2 above it.
        down.Toe[0] = pelvisPos + q.Rotate(new Vec3(HipX, -2.6f, 1.0f));
        down.Toe[1] = pelvisPos + q.Rotate(new Vec3(-HipX, -2.4f, 0.4f));
        down.Lean[0] = 20f;
        down.Lean[1] = 35f;
        var kneel = Standing(1.1f);
        kneel.Pelvis = new Vec3(6f, 0, -15f);
        kneel.Neck = new Vec3(25f, 0, 0);
        // The lying pose is keyed twice, so the body is still for the last half second.
        return Clip("Dead", 2.2f, false, new[] { (0f, Standing()), (0.7f, kneel), (1.7f, down), (2.2f, down) });
    }

    // ------------------------------------------------------------------ the kind

    public static CreatureKind Make()
    {
        var rig = MakeRig();
        var k = new CreatureKind { Name = "Trex", Rig = rig, RootBone = Pelvis, HasRagdoll = false, ItemMass = 0f };
        k.LyingMesh = CreatureSkin.Lying(rig, MathX.Euler(0, 0, 90f), "Trex body");
        (k.Normal, k.OutLine) = CreatureSkin.Materials("Trex");
        CreatureSkin.Bake(rig, k.Normal);
        // Stride takes speed, period, duty, lift, lean and bob. With a duty below one half both
        // feet leave the ground between steps: for 32% of the cycle in the walk. At 0.5, as in
        // Back, one foot takes over just as the other lifts.
        var c = new CreatureClipSet
        {
            Stand = Stand(),
            Walk = Stride("Walk", WalkSpeed, 0.9f, 0.34f, 0.7f, 4f, 0.12f),
            Run = Stride("Run", RunSpeed, 0.6f, 0.27f, 0.9f, 8f, 0.18f),
            Back = Stride("Back", 4f, 1.1f, 0.5f, 0.4f, -2f, 0.06f, backwards: true),
            Attack = Bite(out float impact),
            Hit = Roar(),
            Dead = Fall(),
        };
        // The event and AttackImpact use the one time from Bite, so moving the snap moves both.
        c.Attack.AddEvent(impact, CreatureGraph.AttackEvent);
        k.AttackImpact = impact;
        k.AttackLength = c.Attack.Length;
        // Its agent carries it: walking at ten, charging at twenty, which "MoveSpeed" reads as 1 and 2.
        k.WalkSpeed = WalkSpeed;
        k.RunSpeed = RunSpeed;
        // Matches the speed of 4 that the Back stride is built for; change both or the feet slide.
        k.BackSpeed = -4f;
        k.Graph = CreatureGraph.Make("Trex", c, 1f, 2f);
        k.HitSound = CreatureSounds.For("Trex");
        k.Height = 5.6f;
        k.Length = 12f;
        k.NamePos = new Vec3(0, 6.4f, 2.5f);
        k.AttackPos = new Vec3(0, 2f, 4.2f);
        k.AgentRadius = 1.8f;
        k.AgentHeight = 5f;
        k.BodyBox = (new Vec3(0, 3.2f, 0.8f), new Vec3(2.2f, 4.4f, 6.5f));
        // The neck bone itself is not tilted at rest, so its hit shape needs the same turn as its
        // skin.
        var neckRot = MathX.FromToRotation(MathX.Up, NeckDir);
        // Hit shapes are placed in their bone's frame and so follow the animation. Size is read by
        // shape: a sphere fills only x, a capsule x and y, a box all three.
        k.HitParts.Add(new HitPartDefinition { Name = "Head", Bone = Head, Shape = HitShape.Sphere, Head = true, Center = new Vec3(0, 0.05f, 0.7f), Size = new Vec3(0.75f, 0, 0) });
        k.HitParts.Add(new HitPartDefinition { Name = "Neck", Bone = Neck, Rotation = neckRot, Center = new Vec3(0, 0.5f, 0), Size = new Vec3(0.45f, 0.4f, 0) });
        k.HitParts.Add(new HitPartDefinition { Name = "Torso", Bone = Spine, Shape = HitShape.Box, Torso = true, Center = new Vec3(0, -0.05f, 0.2f), Size = new Vec3(1.5f, 1.8f, 4.2f) });
        k.HitParts.Add(new HitPartDefinition { Name = "Hips", Bone = Pelvis, Shape = HitShape.Box, Center = new Vec3(0, 0.2f, 0), Size = new Vec3(1.3f, 1.4f, 1.6f) });
        // Two capsules cover the four tail segments, each centred near the joint between its own
        // bone and the next. They turn with Tail1 and Tail3 only, so bends at Tail2 and Tail4 do
        // not move them within a pair.
        k.HitParts.Add(new HitPartDefinition { Name = "Tail", Bone = Tail[0], Axis = CapsuleAxis.Z, Center = new Vec3(0, 0, -1.3f), Size = new Vec3(0.45f, 1.8f, 0) });
        k.HitParts.Add(new HitPartDefinition { Name = "TailTip", Bone = Tail[2], Axis = CapsuleAxis.Z, Center = new Vec3(0, 0, -1.3f), Size = new Vec3(0.25f, 1.8f, 0) });
        for (int l = 0; l < 2; l++)
        {
            k.HitParts.Add(new HitPartDefinition { Name = "Thigh" + (l == 0 ? "R" : "L"), Bone = Legs[l][0], Center = new Vec3(0, -0.55f, 0), Size = new Vec3(0.4f, 0.6f, 0) });
            k.HitParts.Add(new HitPartDefinition { Name = "Shin" + (l == 0 ? "R" : "L"), Bone = Legs[l][1], Center = new Vec3(0, -0.6f, 0), Size = new Vec3(0.25f, 0.8f, 0) });
        }
        return k;
    }
}
