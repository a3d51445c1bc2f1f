using System.Collections;
using Orvik.Game.Arms;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Enemies;

using Arms = Orvik.Game.Hero.Arms;

/// <summary>
/// The body of a dead creature as an item. It starts as a loose ragdoll with a label; three seconds after
/// the death, or at once when its label is tapped, it becomes one rigid mesh with one collider that the hand
/// can hold, swing and throw. As a mesh it rots by 5 a second (net 4.8 with the recovery) and goes at 0,
/// unless <see cref="Corruption"/> is switched off.
/// </summary>
public abstract class ArmEnemy : Arm
{
    /// <summary>Seconds a body lies as a ragdoll before it becomes a mesh.</summary>
    public const float RagSeconds = 3f;
    /// <summary>Durability a mesh body loses per second while it rots.</summary>
    public const float RotPerSecond = 5f;
    /// <summary>A body below this height has fallen out of the world.</summary>
    public const float LostHeight = -200f;

    public EnemyType enemyType;
    public Entity? RagMesh;
    public Entity? RagRoot;
    public Entity? ArmMesh;
    public Collider? MeshCol;
    public bool Meshed;
    public float RagElapsed;
    public bool Corruption = true;

    /// <summary>The species' name, the melee layout, then the shared set-up.</summary>
    protected void SetUpBody(string originName)
    {
        OriginName = originName;
        Name = Lang.GetLang(originName);
        uiType = UIType.AttackArm;
        var manager = ArmEnemyManager.Ins;
        if (Exists(manager)) manager.AddArmEnemy(this);
        col = MeshCol;
        Meshed = false;
        Initialize();
        ArmInitialize();
    }

    public override void FrameUpdate()
    {
        if (!Meshed)
        {
            RagElapsed += Time.Delta;
            if (RagElapsed > RagSeconds) BecomeMesh();
        }
        else if (Corruption && ChangeDurability(-RotPerSecond * Time.Delta))
        {
            var hand = ArmManager.Ins;
            // The hand never keeps hold of a body that is gone.
            if (Exists(hand) && ReferenceEquals(hand.currentArm, this)) hand.LetGo();
            if (Exists(take)) Destroy(take.Entity);
            Destroy(Entity);
            var manager = ArmEnemyManager.Ins;
            if (Exists(manager)) manager.RemoveEney(this);
        }
        if (Initialized && ArmInitialized) base.FrameUpdate();
    }

    /// <summary>A body that falls out of the world is removed with its label.</summary>
    public override void Dontfall()
    {
        if (!(Node.Position.Y < LostHeight)) return;
        Log.Write("Fall");
        DestroyThing();
    }

    /// <summary>A tap makes the body a mesh at once and takes it into the hand.</summary>
    public override void TapTakeImg()
    {
        BecomeMesh();
        base.TapTakeImg();
    }

    /// <summary>Its collider stays off for a moment after a throw (the hand's release switches it back on at once).</summary>
    public override void Threw()
    {
        StartSequence(AfterEnableRag());
        if (Exists(MeshCol)) MeshCol.Enabled = false;
    }

    public IEnumerator AfterEnableRag()
    {
        yield return new WaitSeconds(0.15f);
        if (Exists(MeshCol)) MeshCol.Enabled = true;
    }

    /// <summary>The ragdoll gives way to the rigid mesh where the mesh lay; the body joins the items made from bodies.</summary>
    public void BecomeMesh()
    {
        if (Meshed) return;
        if (Exists(ArmMesh))
        {
            ArmMesh.Node.SetParent(Node, true);
            var p = ArmMesh.Node.Position;
            var r = ArmMesh.Node.Rotation;
            Node.Position = p;
            ArmMesh.Node.SetPositionAndRotation(p, r);
        }
        if (Exists(rigid)) rigid.Sleep();
        if (Exists(ArmMesh)) ArmMesh.SetActive(true);
        if (Exists(RagRoot))
        {
            RagRoot.SetActive(false);
            Destroy(RagRoot);
        }
        if (Exists(RagMesh))
        {
            RagMesh.SetActive(false);
            Destroy(RagMesh);
        }
        // The ragdoll's own bone list goes with its bones.
        var ragdoll = GetComponent<Ragdoll>();
        if (Exists(ragdoll)) Destroy(ragdoll);
        Meshed = true;
        if (Exists(rigid))
        {
            // The item body rested while the bones carried the ragdoll; from now on it is the body.
            rigid.IsKinematic = false;
            rigid.Interpolate = true;
            rigid.WakeUp();
        }
        var arms = Arms.Ins;
        if (Exists(arms)) Node.SetParent(arms.Node, true);
    }

    /// <summary>Copies local placements from <paramref name="src"/> onto <paramref name="dst"/>, then down children with the same names.</summary>
    public static void CopyTransformRecursively(Node src, Node dst)
    {
        dst.SetLocalPositionAndRotation(src.LocalPosition, src.LocalRotation);
        for (int i = 0; i < src.ChildCount; i++)
        {
            var c = src.GetChild(i);
            for (int j = 0; j < dst.ChildCount; j++)
            {
                var d = dst.GetChild(j);
                if (d.Name != c.Name) continue;
                CopyTransformRecursively(c, d);
                break;
            }
        }
    }
}

public sealed class BuffaloArm : ArmEnemy { public override void Setup() => SetUpBody("バッファロー"); }
public sealed class CamelArm : ArmEnemy { public override void Setup() => SetUpBody("ラクダ"); }
public sealed class CheetahArm : ArmEnemy { public override void Setup() => SetUpBody("チーター"); }
public sealed class GazelleArm : ArmEnemy { public override void Setup() => SetUpBody("ガゼル"); }
public sealed class GiraffeArm : ArmEnemy { public override void Setup() => SetUpBody("キリン"); }
public sealed class GorillaArm : ArmEnemy { public override void Setup() => SetUpBody("ゴリラ"); }
public sealed class HyenaArm : ArmEnemy { public override void Setup() => SetUpBody("ハイエナ"); }
public sealed class ManArm : ArmEnemy { public override void Setup() => SetUpBody("マッチョ"); }
public sealed class ZombieArm : ArmEnemy { public override void Setup() => SetUpBody("ゾンビ"); }

/// <summary>The bodies of dead creatures set up so far and not yet rotted away.</summary>
public sealed class ArmEnemyManager : SingletonComponent<ArmEnemyManager>
{
    public List<ArmEnemy> armEnemys = new();

    public void AddArmEnemy(ArmEnemy e)
    {
        if (!armEnemys.Contains(e)) armEnemys.Add(e);
    }

    public void RemoveEney(ArmEnemy e) => armEnemys.Remove(e);

    /// <summary>The bodies that still exist (others drop out here), kept as the new list.</summary>
    public List<ArmEnemy> GetArmEnemys()
    {
        var list = new List<ArmEnemy>();
        foreach (var e in armEnemys)
            if (Exists(e)) list.Add(e);
        armEnemys = list;
        return list;
    }
}
