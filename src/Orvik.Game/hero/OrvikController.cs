using System.Collections;
using Orvik.Game.Arms;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.Game.Hero;

/// <summary>
/// The hero, Orvik. On foot he probes the ground every 0.05 s and sets his own height (the capsule mover
/// applies no gravity): small steps are eased onto, a drop is fallen at 10 units per second plus 2 per
/// second of fall. The move pad's deflection becomes the "FB" and "LR" blend of his walking animations,
/// whose root motion carries him; the camera rig turns him to the view. In a vehicle he drives or flies it
/// every physics step. Below height -25 he dies into a ragdoll.
/// </summary>
public sealed class OrvikController : SingletonComponent<OrvikController>
{
    /// <summary>Falling below this height kills the hero.</summary>
    public const float KillHeight = -25f;

    public AudioSource? audioSource;
    public UpdateInterval OnGroundUI = new(0.05f, 0f);
    public bool Aiming;
    public bool Dead;
    public AnimController? Anim;
    public Entity? Rag;
    public Node? src;
    public Node? dst;
    public Node? RagRoot_M;
    public SkinnedMeshRenderer? skinnedMesh;
    public CapsuleMover? chara;
    public Vehicle? currentVehicle;
    public Sequence? groundSequence;
    public float FalingSpeed;

    protected override void SubAwake()
    {
        Aiming = false;
        Dead = false;
        Anim = GetComponent<AnimController>();
    }

    public override void FrameUpdate()
    {
        if (Dead)
        {
            // The hero's node travels with the ragdoll.
            if (Exists(dst?.Entity)) Node.Position = dst.Position;
            return;
        }
        if (!Exists(currentVehicle))
        {
            if (OnGroundUI.IsTimeHasCome(Time.Delta))
            {
                bool g = CheckOnGround();
                Anim?.SetBool("onGround", g);
                if (g) FalingSpeed = 0f;
            }
            Walk();
        }
        if (Node.Position.Y < KillHeight) Die();
    }

    public override void PhysicsUpdate()
    {
        if (!Exists(currentVehicle)) return;
        if (Exists(currentVehicle.carController)) Car();
        else Plane();
    }

    /// <summary>
    /// Casts a small sphere down from just above the hero. Ground within reach is stood on (eased onto when
    /// more than 0.03 away); ground further down starts a fall towards it. No ground within 1000 units: he
    /// falls towards the kill height.
    /// </summary>
    public bool CheckOnGround()
    {
        var origin = Node.Position + MathX.Up * 0.5f;
        if (!Physics.SphereCast(origin, 0.2f, -Node.Up, out var hit, 1000f, Layers.DefaultQueryMask))
        {
            // Nothing within 1000 units below: he is off the map. He falls (unless a fall or an ease is
            // already under way), and the kill height ends it, rather than hanging in the air for ever.
            if (groundSequence is not { IsRunning: true }) RestartSmoothing(KillHeight - 10f, natural: true);
            return false;
        }
        var ground = FeetOnGround(origin, hit);
        if (hit.Distance < 1.0f)
        {
            if (Vec3.Distance(Node.Position, ground) <= 0.03f) return true;
            RestartSmoothing(ground.Y, natural: false);
            return true;
        }
        RestartSmoothing(ground.Y, natural: true);
        return false;
    }

    /// <summary>
    /// Where the feet go for the sphere's hit: the ground straight below them. On a slope the sphere touches
    /// uphill of the feet, higher than the ground under them, and would leave him standing on air.
    /// </summary>
    Vec3 FeetOnGround(Vec3 origin, RaycastHit sphereHit)
    {
        if (Physics.Raycast(origin, -Node.Up, out var below, sphereHit.Distance + 0.6f, Layers.DefaultQueryMask)
            && MathF.Abs(below.Point.Y - sphereHit.Point.Y) < 0.5f)
            return below.Point;
        return sphereHit.Point;
    }

    void RestartSmoothing(float y, bool natural)
    {
        if (groundSequence is not null) StopSequence(groundSequence);
        groundSequence = StartSequence(SmoothGround(y, natural));
    }

    /// <summary>Moves the hero's height towards <paramref name="hitPointY"/> one step per frame until within 0.03.</summary>
    public IEnumerator SmoothGround(float hitPointY, bool natural)
    {
        while (true)
        {
            float y = Node.Position.Y;
            if (MathF.Abs(y - hitPointY) < 0.03f) yield break;
            float dt = Time.Delta;
            float next;
            if (natural)
            {
                FalingSpeed += dt;
                // Ground within this frame's reach is landed on; otherwise the fall speeds up.
                next = hitPointY > y - 2f * dt ? hitPointY : y - dt * (2f * FalingSpeed + 10f);
            }
            else next = MathX.Lerp(y, hitPointY, 5f * dt);
            Node.SetPositionY(next);
            yield return null;
        }
    }

    /// <summary>Eases the walking blend towards the move pad, and back to rest when it is released.</summary>
    public void Walk()
    {
        if (Anim is not { } anim || !Exists(anim)) return;
        var pad = InputProxy.Ins?.moveInput;
        var d = Exists(pad) ? pad.currentDir : Vec3.Zero;
        float dt = Time.Delta;
        if (d != Vec3.Zero)
        {
            anim.SetLerp("FB", d.Z, 8f * dt);
            anim.SetLerp("LR", d.X, 8f * dt);
        }
        else
        {
            anim.SetLerp("FB", 0f, 10f * dt);
            anim.SetLerp("LR", 0f, 10f * dt);
        }
    }

    /// <summary>Where the hero stood when he boarded (he reappears above it when he leaves an aeroplane).</summary>
    public Vec3 boardedAt;

    /// <summary>Boards <paramref name="v"/>, or gets off the vehicle being ridden when <paramref name="v"/> is none.</summary>
    public void SetVehicle(Vehicle? v)
    {
        var hand = ArmManager.Ins;
        var arm = hand is not null && Exists(hand.currentArm) ? hand.currentArm : null;
        var rig = CameraScript.Ins;
        if (Exists(v))
        {
            if (v == currentVehicle) return;
            // Boarding another vehicle leaves the one being ridden first, so its label and seat are put back.
            if (Exists(currentVehicle)) LeaveVehicle(currentVehicle!);
            arm?.HideMesh(); // the arm stays in the hand
            boardedAt = Node.Position;
            currentVehicle = v;
            if (Exists(v.take)) v.take.Show = false;
            if (Exists(v.RidingOrvik)) v.RidingOrvik.SetActive(true);
            if (Exists(v.rigid)) v.rigid.Interpolate = true;
            if (rig is not null) rig.ChaseTransform = Exists(v.CameraPos?.Entity) ? v.CameraPos : v.Node;
            HideMe();
            // The hidden figure stops walking: its walk blend comes to rest and a fall in progress is forgotten,
            // so its root motion no longer carries it away while he rides.
            StopWalking();
            InputUIManager.Ins?.ChangeUIType(UIType.Car);
            if (Exists(v.carController)) v.carController.Move(0f, -0.1f, -0.1f, 0f);
            return;
        }

        arm?.ShowMesh();
        Vehicle? ridden = Exists(currentVehicle) ? currentVehicle : null;
        if (ridden is not null) LeaveVehicle(ridden);
        currentVehicle = null;
        if (rig is not null) rig.ChaseTransform = Node;
        // Off a car he steps down beside it; off an aeroplane he is back where he boarded.
        if (ridden is not null && Exists(ridden.carController)) Node.Position = BesideVehicle(ridden);
        else if (ridden is not null) Node.Position = boardedAt;
        Node.SetPositionY(Node.Position.Y + 2f);
        ShowMe();
        InputUIManager.Ins?.ChangeUIType(arm is not null ? arm.uiType : UIType.NoArm);
    }

    static void LeaveVehicle(Vehicle ridden)
    {
        if (Exists(ridden.take)) ridden.take.Show = true;
        if (Exists(ridden.RidingOrvik)) ridden.RidingOrvik.SetActive(false);
    }

    void StopWalking()
    {
        if (groundSequence is not null) StopSequence(groundSequence);
        groundSequence = null;
        FalingSpeed = 0f;
        if (Anim is { } anim && Exists(anim))
        {
            anim.SetFloat("FB", 0f);
            anim.SetFloat("LR", 0f);
        }
    }

    /// <summary>A point on the ground level of the vehicle, just clear of its left side (the driver's side).</summary>
    static Vec3 BesideVehicle(Vehicle v)
    {
        float half = 0.4f;
        foreach (var box in v.GetComponentsInChildren<BoxCollider>())
        {
            if (box.IsTrigger) continue;
            var local = v.Node.InverseTransformPoint(box.Node.Position) + box.Center;
            half = MathF.Max(half, MathF.Abs(local.X) + box.Size.X * 0.5f);
        }
        var n = v.Node;
        return n.Position - n.Right * (half + 0.6f);
    }

    /// <summary>One physics step of driving: pad steering, the pedals, the camera pulled behind or turned back.</summary>
    public void Car()
    {
        var v = currentVehicle!;
        var input = InputProxy.Ins;
        float steering = Exists(input?.moveInput) ? input.moveInput.currentDir.X : 0f;
        float accel = input?.AccelValue ?? 0f;
        float footbrake = input?.BrakelValue ?? 0f;
        v.carController!.Move(steering, accel, footbrake, 0f);

        var rig = CameraScript.Ins;
        if (rig is not null)
        {
            float k = 3f * Time.Delta;
            if (accel > 0.5f) EaseYaw(rig.Node, v.Node.Rotation, k);
            else if (footbrake < -0.5f) EaseYaw(rig.Node, v.Node.Rotation * MathX.AngleAxis(180f, MathX.Up), k);
        }
        Node.Position = v.Node.Position; // he rides along, hidden
    }

    static void EaseYaw(Node rig, Quat towards, float k)
    {
        var r = Quat.Lerp(rig.Rotation, towards, MathX.Clamp01(k));
        rig.SetEulerAnglesY(MathX.ToEuler(r).Y);
    }

    /// <summary>
    /// One physics step of flying: the pad rolls and pitches; the throttle is all or nothing. The space bar
    /// holds it on the desktop, and so does the accelerator on screen (and the gamepad's accelerator), which
    /// is the one control the rider sees. The camera swings round behind the aeroplane as it turns.
    /// </summary>
    public void Plane()
    {
        var v = currentVehicle!;
        var input = InputProxy.Ins;
        var d = Exists(input?.moveInput) ? input.moveInput.currentDir : Vec3.Zero;
        bool t = (input?.Throttle ?? false) || (InputState.Current?.IsDown(Key.Space) ?? false) || (input?.HoldingAccel ?? false);
        if (Exists(v.airController)) v.airController.Move(d.X, d.Z, 0f, t ? 1f : -1f, !t);
        var rig = CameraScript.Ins;
        if (rig is not null) EaseYaw(rig.Node, v.Node.Rotation, 2f * Time.Delta);
        // His hidden node waits where he boarded.
        Node.Position = boardedAt;
    }

    /// <summary>Switches off the capsule mover's collision and hides the figure.</summary>
    public void HideMe()
    {
        if (Exists(chara)) chara.CollisionEnabled = false;
        if (Exists(skinnedMesh)) skinnedMesh.Enabled = false;
    }

    public void ShowMe()
    {
        if (Exists(chara)) chara.CollisionEnabled = true;
        if (Exists(skinnedMesh)) skinnedMesh.Enabled = true;
    }

    /// <summary>Drops what he holds, leaves the vehicle and becomes a ragdoll in this frame's pose.</summary>
    public void Die()
    {
        var hand = ArmManager.Ins;
        if (hand is not null && Exists(hand.currentArm)) hand.LetGo();
        if (Exists(currentVehicle)) SetVehicle(null);
        if (Exists(Rag))
        {
            Rag.SetActive(true);
            var root = WorldManager.Ins;
            Rag.Node.SetParent(Exists(root) ? root.Node : null, true);
        }
        if (Exists(skinnedMesh)) skinnedMesh.Enabled = false;
        if (Exists(chara)) chara.CollisionEnabled = false;
        if (src is not null && dst is not null) CopyTransformRecursively(src, dst);
        Dead = true;
        if (HPManager.Ins is { } hp) hp.Hp = 0f;
    }

    /// <summary>
    /// Gives <paramref name="dst"/> the local pose of <paramref name="src"/>, then each child of the source its
    /// namesake among the destination's direct children; bones without a namesake are skipped with their subtree.
    /// </summary>
    public static void CopyTransformRecursively(Node src, Node dst)
    {
        dst.SetLocalPositionAndRotation(src.LocalPosition, src.LocalRotation);
        var children = src.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var match = ChildNamed(dst, c.Name);
            if (match is not null) CopyTransformRecursively(c, match);
        }
    }

    static Node? ChildNamed(Node parent, string name)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == name) return children[i];
        return null;
    }

    /// <summary>The attack animations' event; the hand's hit event does the work.</summary>
    public void AttackEvent() { }

    public override void OnMoverHit(MoverHit hit) { }
}
