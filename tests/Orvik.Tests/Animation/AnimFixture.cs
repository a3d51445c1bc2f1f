namespace Orvik.Tests.Animation;

/// <summary>
/// A small figure for controller tests: a root bone "Hip" with a two-bone "arm" hanging from it
/// ("Upper", "Lower", "Hand", 0.3 each) and a "Leg" bone, all resting along -Y. The arm is an IK chain.
/// </summary>
public sealed class AnimFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public Engine Engine => Host.Engine;
    public static readonly RigDefinition Rig = MakeRig();

    public AnimFixture(float frameTime = 1f / 60f) => Host = new HeadlessHost(frameTime: frameTime);

    static RigDefinition MakeRig()
    {
        var r = new RigDefinition("Fixture");
        r.AddBone("Hip", null, new Vec3(0, 1, 0));
        r.AddBone("Upper", "Hip", new Vec3(0.2f, 0.5f, 0));
        r.AddBone("Lower", "Upper", new Vec3(0, -0.3f, 0));
        r.AddBone("Hand", "Lower", new Vec3(0, -0.3f, 0));
        r.AddBone("Leg", "Hip", new Vec3(0.1f, -0.1f, 0));
        r.SetIKChain(IKGoal.RightHand, "Upper", "Lower", "Hand", new Vec3(0, 0, -1));
        return r;
    }

    /// <summary>A figure entity with a skeleton and a controller playing <paramref name="graph"/>, plus extra components.</summary>
    public (Entity e, AnimController anim, Skeleton sk) Figure(AnimGraph graph, params Type[] components)
    {
        Skeleton sk = null!;
        AnimController anim = null!;
        var e = Engine.Build(() =>
        {
            var root = new Entity("Figure");
            sk = RigBuilder.BuildSkeleton(Rig, root.Node);
            anim = root.AddComponent<AnimController>();
            foreach (var t in components) root.AddComponent(t);
            anim.Graph = graph;
            return root;
        });
        return (e, anim, sk);
    }

    /// <summary>A clip turning one bone about X from 0 to <paramref name="degrees"/> and back over its length.</summary>
    public static AnimationClip Swing(string name, string bone, float degrees, float length = 1f, bool loop = true)
    {
        var c = new AnimationClip(name, length, loop);
        if (loop) c.Rotate(bone, (0f, Vec3.Zero), (length * 0.5f, new Vec3(degrees, 0, 0)));
        else c.Rotate(bone, (0f, Vec3.Zero), (length, new Vec3(degrees, 0, 0)));
        return c;
    }

    /// <summary>A clip holding one bone at a fixed rotation about X.</summary>
    public static AnimationClip Hold(string name, string bone, float degrees, float length = 1f)
        => new AnimationClip(name, length, true).Rotate(bone, (0f, new Vec3(degrees, 0, 0)));

    /// <summary>A bone's local rotation about X in degrees, in (-180, 180].</summary>
    public static float AngleX(Node n)
    {
        float x = MathX.ToEuler(n.LocalRotation).X;
        return x > 180f ? x - 360f : x;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the animation events it receives, with the frame they came in.</summary>
public sealed class EventRecorder : Component
{
    public readonly List<(long frame, string name, int arg)> Calls = new();
    public void Step(int id) => Calls.Add((Time.FrameCount, nameof(Step), id));
    public void Ping() => Calls.Add((Time.FrameCount, nameof(Ping), 0));
    public void HitEvent(int id) => Calls.Add((Time.FrameCount, nameof(HitEvent), id));
    public void ThrowEvent() => Calls.Add((Time.FrameCount, nameof(ThrowEvent), 0));
}

/// <summary>A component that knows no events.</summary>
public sealed class Bystander : Component
{
    public int Touched;
}
