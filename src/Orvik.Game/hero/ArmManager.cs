using System.Collections;
using Orvik.Game.Arms;
using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.Game.Hero;

/// <summary>The hero's hand: taking, holding, striking, kicking, throwing and the aiming IK.</summary>
public sealed class ArmManager : SingletonComponent<ArmManager>
{
    /// <summary>Seconds of holding the throw button that give the full throw.</summary>
    internal const float MaxThrowCharge = 1.5f;
    /// <summary>Markers of the throw preview, and the flight time between two of them.</summary>
    internal const int TrajectoryMarkers = 10;
    internal const float TrajectoryStep = 0.15f;

    const string AimLayer = "Aim Layer";

    /// <summary>
    /// Where a strike's box sits: this far ahead of the hero's feet along his facing. A 1.5 box there reaches
    /// from just in front of him (a zombie pressed against him biting) out to a gorilla swiping from its own
    /// attack distance, whatever way the item lies in his hand.
    /// </summary>
    internal const float StrikeAhead = 1.4f;
    /// <summary>The strike box's height above the hero's feet: his chest, where the swing sweeps.</summary>
    internal const float StrikeHeight = 1.2f;
    /// <summary>The kick's box: one unit ahead of the hero at his hips.</summary>
    internal const float KickAhead = 1f, KickHeight = 0.7f, KickBoxSize = 1f;

    public Arm? currentArm;
    public Node? RightHandPos;
    public Template? Trajectory;
    public Template? TrajectoriesLine;
    public List<Node> Trajectories = new();
    public Entity? TrajectoriesLineObj;
    public bool NoIK;
    public float ThrowElapsed;

    AnimController? anim;
    LineRenderer? line;

    /// <summary>The hero's animation controller (on the same entity as the hand).</summary>
    AnimController? Anim
    {
        get
        {
            if (!Exists(anim)) anim = GetComponent<AnimController>();
            return anim;
        }
    }

    /// <summary>The held item, or none when the hand is empty or the item has been destroyed.</summary>
    Arm? Held => Exists(currentArm) ? currentArm : null;

    static Vehicle? RiddenVehicle()
    {
        var hero = OrvikController.Ins;
        return Exists(hero) && Exists(hero.currentVehicle) ? hero.currentVehicle : null;
    }

    public override void Setup()
    {
        // The preview's templates come from the scene; the shipped ones serve when it names none.
        Trajectory ??= Resources.LoadTemplate(TemplatePaths.Trajectory);
        TrajectoriesLine ??= Resources.LoadTemplate(TemplatePaths.TrajectoriesLine);
    }

    /// <summary>Takes an item into the right hand, or loads it into the ridden vehicle when it has a loading point.</summary>
    public void Take(Arm arm)
    {
        if (!Exists(arm)) return;
        var vehicle = RiddenVehicle();
        if (vehicle is not null && vehicle.LetGoPos is not null && Exists(vehicle.LetGoPos.Entity))
        {
            if (Exists(arm.take)) arm.take.Show = true;
            // Put straight onto the cargo point, the item leaves where it lay behind: its collider goes out of
            // the physics world and back in, so a touch from there (a body lying against the truck) cannot
            // act on it in the bed and let it sink through the floor.
            var col = arm.col;
            bool reseat = Exists(col) && col.Enabled;
            if (reseat) col!.Enabled = false;
            arm.Node.Position = vehicle.LetGoPos.Position;
            if (reseat) col!.Enabled = true;
            if (Exists(arm.rigid) && Exists(vehicle.rigid)) arm.rigid.Velocity = vehicle.rigid.Velocity;
            return;
        }

        if (Exists(arm.take)) arm.take.Show = false;
        if (Held is not null) LetGo(currentArm);
        Anim?.SetTrigger("Take");
        if (Exists(arm.rigid))
        {
            arm.rigid.IsKinematic = true;
            arm.rigid.Interpolate = false;
        }
        if (Exists(arm.col)) arm.col.Enabled = false;

        if (RightHandPos is not null)
        {
            arm.Node.SetParent(RightHandPos, true);
            arm.Node.Rotation = RightHandPos.Rotation;
            arm.Node.LocalPosition = Vec3.Zero;
        }
        // Shift the item so that its grip point lies where its node was: at the hand.
        if (arm.RigntHandPoint is not null)
            arm.Node.Position -= arm.RigntHandPoint.Position - arm.Node.Position;

        NoIK = false;
        currentArm = arm;
        if (vehicle is not null) arm.HideMesh();
        else ChangeLayout(arm.uiType);

        var a = Anim;
        if (a is not null) a.SetLayerWeight(a.GetLayerIndex(AimLayer), 0f);
        StartSequence(SetLayerSetLayerWeight(0f));
    }

    /// <summary>The hand lets go of the held item (the argument is not consulted).</summary>
    public void LetGo(Arm? arm = null)
    {
        var mask = SniperMask.Ins;
        if (Exists(mask)) mask.SetShow(false);
        if (Held is not null) currentArm!.LetGo();
        currentArm = null;
        ChangeLayout(RiddenVehicle() is not null ? UIType.Car : UIType.NoArm);
        var input = InputProxy.Ins;
        if (Exists(input)) input.Clear();
    }

    /// <summary>Fades the aiming layer in from <paramref name="f"/> over about a second, one step per frame.</summary>
    public IEnumerator SetLayerSetLayerWeight(float f)
    {
        var a = Anim;
        int layer = a is null ? -1 : a.GetLayerIndex(AimLayer);
        while (true)
        {
            if (f > 1f)
            {
                a?.SetLayerWeight(layer, 1f);
                yield break;
            }
            f += Time.Delta;
            a?.SetLayerWeight(layer, f);
            yield return null;
        }
    }

    /// <summary>While a firearm is held, bends the arms towards the aim: the left hand onto a fore-grip, or the right hand at the view.</summary>
    public override void OnIKPass(int layerIndex)
    {
        var a = Anim;
        if (a is null) return;
        var arm = Held;
        if (arm is null || (arm.uiType != UIType.FireArm && arm.uiType != UIType.Sniper) || NoIK)
        {
            a.SetBool("Both", false);
            return;
        }

        int layer = a.GetLayerIndex(AimLayer);
        a.SetLayerWeight(layer, a.GetFloat("FB") > 0.8f ? 0f : 1f);
        var input = InputProxy.Ins;
        if (Exists(input) && input.HoldingAttack) a.SetLayerWeight(layer, 0f);

        if (arm.LeftIKTransform is not null && Exists(arm.LeftIKTransform.Entity))
        {
            a.SetBool("Both", true);
            a.SetIKPositionWeight(IKGoal.LeftHand, 0.5f);
            a.SetIKRotationWeight(IKGoal.LeftHand, 0.5f);
            a.SetIKPosition(IKGoal.LeftHand, arm.LeftIKTransform.Position);
            a.SetIKRotation(IKGoal.LeftHand, arm.LeftIKTransform.Rotation);
            return;
        }

        var lerp = LerpCamera.Ins;
        var cam = Exists(lerp) ? lerp.thisCamera : null;
        if (!Exists(cam)) return;
        var c = cam.Node;
        var target = c.Position + 100f * c.Forward + 40f * c.Right + 30f * c.Up;
        a.SetIKPositionWeight(IKGoal.RightHand, 1f);
        a.SetIKRotationWeight(IKGoal.RightHand, 0.5f);
        a.SetIKPosition(IKGoal.RightHand, target);
        var towards = target - arm.Node.Position;
        if (towards.LengthSquared() > 1e-8f) a.SetIKRotation(IKGoal.RightHand, MathX.LookRotation(towards, MathX.Up));
    }

    /// <summary>Attack held with an empty hand: nothing to do.</summary>
    public void HoldingAttack() { }

    /// <summary>
    /// The impact frame of an attack or kick animation. A held item strikes by its own rule; an empty hand
    /// kicks: 10, 20, 30 or 40 for ids 1 to 4 to every creature in a unit box one unit ahead.
    /// </summary>
    public void HitEvent(int id)
    {
        var arm = Held;
        if (arm is not null)
        {
            arm.HitEvent();
            return;
        }
        float damage = id switch { 1 => 10f, 2 => 20f, 3 => 30f, 4 => 40f, _ => 0f };
        if (damage == 0f) return;
        var box = StrikeBox(KickAhead, KickHeight, KickBoxSize);
        var manager = EnemyManager.Ins;
        if (!Exists(manager)) return;
        var reached = kickReached;
        manager.GetRangedEnemysBounds(box, reached);
        for (int i = 0; i < reached.Count; i++)
            if (Exists(reached[i])) reached[i].GetDamage(damage, false);
        reached.Clear();
    }

    /// <summary>The creatures a kick reaches, kept from kick to kick.</summary>
    readonly List<Enemy> kickReached = new();

    /// <summary>
    /// The box a strike of the hero's reaches: <paramref name="size"/> on every side, centred
    /// <paramref name="ahead"/> in front of his feet along his facing and <paramref name="height"/> above them.
    /// </summary>
    public Bounds StrikeBox(float ahead, float height, float size)
    {
        var forward = Node.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-8f ? Vec3.Normalize(forward) : MathX.Forward;
        return new Bounds(Node.Position + forward * ahead + new Vec3(0f, height, 0f), new Vec3(size));
    }

    /// <summary>Whether <paramref name="arm"/> is the item in this hand.</summary>
    public bool Holds(Arm arm) => Held is { } held && ReferenceEquals(held, arm);

    public override void FrameUpdate()
    {
        var input = InputProxy.Ins;
        if (Exists(input) && input.HoldingThrow) ThrowingFromUpdate();
        var haveText = HaveText.Ins;
        if (!Exists(haveText)) return;
        var arm = Held;
        var label = arm is not null && Exists(arm.take) && Exists(arm.take.text) ? arm.take.text.Text : "";
        haveText.SetText(label);
    }

    // ---------------------------------------------------------------- throwing

    /// <summary>The throw button went down: the charge starts.</summary>
    public void OnThrow() => ThrowElapsed = 0f;

    /// <summary>Each frame the throw button is held: the charge grows and the preview arc follows the aim.</summary>
    public void ThrowingFromUpdate()
    {
        ThrowElapsed += Time.Delta;
        var arm = Held;
        if (arm is null) return;
        if (Trajectories.Count <= TrajectoryMarkers - 1)
        {
            ClearTrajectories();
            var markers = new List<Node>(TrajectoryMarkers);
            for (int i = 0; i < TrajectoryMarkers; i++)
            {
                if (Trajectory is null) break;
                markers.Add(Engine.Current!.Instantiate(Trajectory).Node);
            }
            Trajectories = markers;
        }
        if (!Exists(TrajectoriesLineObj) && TrajectoriesLine is not null)
        {
            TrajectoriesLineObj = Engine.Current!.Instantiate(TrajectoriesLine);
            line = TrajectoriesLineObj.GetComponentInChildren<LineRenderer>();
        }

        var start = GetThrowLaunchPos();
        var force = GetForce();
        if (Exists(line)) line.PositionCount = Trajectories.Count;
        float mass = Exists(arm.rigid) ? arm.rigid.Mass : 1f;
        var gravity = Physics.Gravity;
        for (int i = 0; i < Trajectories.Count; i++)
        {
            var p = TrajectoryCalculate.Force(start, force, mass, gravity, 1f, i * TrajectoryStep);
            Trajectories[i].Position = p;
            if (Exists(line)) line.SetPosition(i, p);
        }
    }

    /// <summary>The force of the throw under way, fixed when the button was released; none between throws.</summary>
    Vec3? releasedForce;

    /// <summary>
    /// The throw button was released: the throw animation plays if the hand holds something. The force is
    /// the one the preview showed at the release: turning the view during the swing, or pressing throw again
    /// before the item has left the hand, does not change where it goes.
    /// </summary>
    public void Throw()
    {
        if (Held is not null)
        {
            NoIK = true;
            releasedForce = GetForce();
            Anim?.SetTrigger("Throw");
        }
        ClearTrajectories();
    }

    /// <summary>The release moment of the throw animation: the item leaves from in front of the head with the force the preview showed at the release.</summary>
    public void ThrowEvent()
    {
        var arm = Held;
        if (arm is null) return;
        var world = World.Ins;
        arm.Node.SetParent(Exists(world) ? world.Node : null, true);
        arm.Node.Position = GetThrowLaunchPos();
        if (Exists(arm.rigid)) arm.rigid.IsKinematic = false;
        if (Exists(arm.col)) arm.col.Enabled = true;
        var force = releasedForce ?? GetForce();
        releasedForce = null;
        if (Exists(arm.rigid)) arm.rigid.AddForce(force, ForceMode.Force);
        arm.Threw();
        LetGo(arm);
    }

    /// <summary>One unit ahead of the hero and 2.5 units up.</summary>
    public Vec3 GetThrowLaunchPos() => Node.Position + Node.Forward + new Vec3(0f, 2.5f, 0f);

    /// <summary>The throw force: the view direction tilted up by half a unit, times 400 per second of charge (at most 1.5 s).</summary>
    public Vec3 GetForce()
    {
        if (ThrowElapsed > MaxThrowCharge) ThrowElapsed = MaxThrowCharge;
        var lerp = LerpCamera.Ins;
        var d = Exists(lerp) ? lerp.Node.Forward : Node.Forward;
        d.Y += 0.5f;
        return d * 400f * ThrowElapsed;
    }

    /// <summary>Removes the preview's markers and line.</summary>
    public void ClearTrajectories()
    {
        foreach (var marker in Trajectories)
            if (marker is not null && Exists(marker.Entity)) Destroy(marker.Entity);
        if (Exists(TrajectoriesLineObj)) Destroy(TrajectoriesLineObj);
        TrajectoriesLineObj = null;
        line = null;
        Trajectories = new List<Node>();
    }

    static void ChangeLayout(UIType t)
    {
        var layout = InputUIManager.Ins;
        if (Exists(layout)) layout.ChangeUIType(t);
    }
}

/// <summary>Ballistics of a body pushed by a force for one physics step.</summary>
public static class TrajectoryCalculate
{
    /// <summary>
    /// Where a body of <paramref name="mass"/> stands <paramref name="time"/> seconds after <paramref name="force"/>
    /// acted on it for one physics step at <paramref name="start"/>, falling freely since.
    /// </summary>
    public static Vec3 Force(Vec3 start, Vec3 force, float mass, Vec3 gravity, float gravityScale, float time)
        => start + force / mass * GameTime.FixedStep * time + 0.5f * gravity * gravityScale * time * time;
}
