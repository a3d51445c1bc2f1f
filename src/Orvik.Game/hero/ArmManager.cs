using System.Collections;
using Orvik.Platform;

namespace Orvik.Game;

/// <summary>The hero's hand: taking, holding, striking, kicking, throwing and the aiming IK.</summary>
public sealed class ArmManager : SingletonComponent<ArmManager>
{
    public Arm? currentArm;
    public Node? RightHandPos;
    public Template? Trajectory;
    public Template? TrajectoriesLine;
    public List<Node> Trajectories = new();
    public Entity? TrajectoriesLineObj;
    public bool NoIK;
    public float ThrowElapsed;

    public void Take(Arm arm) { }
    public void LetGo(Arm? arm = null) { }
    public IEnumerator SetLayerSetLayerWeight(float f) { yield break; }
    public override void OnIKPass(int layerIndex) { }
    public void HoldingAttack() { }
    public void HitEvent(int id) { }
    public override void FrameUpdate() { }

    public void OnThrow() { }
    public void ThrowingFromUpdate() { }
    public void Throw() { }
    public void ThrowEvent() { }
    public Vec3 GetThrowLaunchPos() => Vec3.Zero;
    public Vec3 GetForce() => Vec3.Zero;
    public void ClearTrajectories() { }
}

/// <summary>Ballistics of a body pushed by a force for one physics step.</summary>
public static class TrajectoryCalculate
{
    public static Vec3 Force(Vec3 start, Vec3 force, float mass, Vec3 gravity, float gravityScale, float time) => start;
}
