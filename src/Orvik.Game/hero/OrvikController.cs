using System.Collections;
using Orvik.Platform;

namespace Orvik.Game;

/// <summary>The hero: ground probe and smoothing, walking blend, vehicle driving, boarding and death.</summary>
public sealed class OrvikController : SingletonComponent<OrvikController>
{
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

    protected override void SubAwake() { }
    public override void FrameUpdate() { }
    public override void PhysicsUpdate() { }
    public bool CheckOnGround() => false;
    public IEnumerator SmoothGround(float hitPointY, bool natural) { yield break; }
    public void Walk() { }
    public void SetVehicle(Vehicle? v) { }
    public void Car() { }
    public void Plane() { }
    public void HideMe() { }
    public void ShowMe() { }
    public void Die() { }
    public static void CopyTransformRecursively(Node src, Node dst) { }
    public void AttackEvent() { }
    public override void OnMoverHit(MoverHit hit) { }
}
