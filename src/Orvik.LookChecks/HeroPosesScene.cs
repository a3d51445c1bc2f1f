using System.Collections;
using Orvik.Game.Content.Figures;
using Orvik.Platform;

namespace Orvik.LookChecks;

/// <summary>
/// The figures' look check (<c>--scene HeroPoses</c>): five heroes in a row on a lawn, idle, mid-stride,
/// striking with a bat, aiming a pistol, and fallen as a ragdoll. At two seconds the walker and the striker
/// hold their poses (mid-stride and at the impact), so any screenshot from then on shows all five.
/// </summary>
public static class HeroPosesScene
{
    public const string Name = "HeroPoses";
    /// <summary>Scene time at which the walk and the strike hold.</summary>
    public const float HoldAt = 2f;

    internal static void Register(ContentCatalog content) => content.RegisterScene(Name, Build);

    static IEnumerable Build(Scene scene)
    {
        scene.Background = new Rgba(0.55f, 0.74f, 0.93f);
        scene.Ambient = new Rgba(0.5f, 0.54f, 0.62f);
        scene.Fog.Enabled = false;

        var sun = new Entity("Sun");
        sun.Node.Rotation = MathX.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>().Intensity = 1.05f;

        var camera = new Entity("Main Camera") { Tag = "MainCamera" };
        camera.Node.Position = new Vec3(0.6f, 2.1f, -7.6f);
        camera.Node.LookAt(new Vec3(0.3f, 0.85f, 0f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 42f;

        var ground = new Entity("Ground");
        var lawn = ground.AddComponent<MeshRenderer>();
        lawn.Mesh = MeshBuilder.Plane(60f, 60f, 12, 12);
        lawn.Material = new Material { Color = new Rgba(0.42f, 0.62f, 0.33f) };
        var slab = new Entity("Ground slab", ground.Node);
        slab.Node.LocalPosition = new Vec3(0, -0.5f, 0);
        slab.AddComponent<BoxCollider>().Size = new Vec3(60f, 1f, 60f);
        yield return 0.3f;

        // Facing the camera three-quarters, so limbs read in depth.
        var idle = Place(-3.6f, 160f);
        var walk = Place(-1.8f, 130f);
        var strike = Place(0f, 150f);
        var aim = Place(1.9f, 245f);
        var fallen = Place(4f, 160f);
        Prop(strike.RightHandPos, FigureMeshes.Capsule(0.035f, 0.72f), new Rgba(0.62f, 0.42f, 0.22f), new Vec3(0, 0.4f, 0));
        Prop(aim.RightHandPos, FigureMeshes.Box(0.035f, 0.11f, 0.2f), new Rgba(0.16f, 0.16f, 0.18f), new Vec3(0, 0.02f, 0.06f));
        var director = new Entity("Director").AddComponent<HeroPoseDirector>();
        director.Idle = idle;
        director.Walk = walk;
        director.Strike = strike;
        director.Aim = aim;
        director.Fallen = fallen;
        yield return 1f;
    }

    static HeroFigure Place(float x, float yaw)
    {
        var f = HeroRig.Create(new Vec3(x, 0, 0));
        f.Entity.Node.Rotation = MathX.Euler(0, yaw, 0);
        return f;
    }

    static void Prop(Node hand, Mesh mesh, Rgba color, Vec3 at)
    {
        var e = new Entity("Prop", hand);
        e.Node.LocalPosition = at;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material { Color = color };
    }
}

/// <summary>Drives the look-check heroes: the walker walks in place, the striker strikes, the aimer aims, one falls.</summary>
public sealed class HeroPoseDirector : Component
{
    public HeroFigure Idle = null!, Walk = null!, Strike = null!, Aim = null!, Fallen = null!;
    float t;
    bool struck, held, fell;

    public override void Setup()
    {
        Walk.Anim.SetFloat("FB", 0.5f);
        Walk.Anim.ApplyRootMotion = false;
        Aim.Anim.SetLayerWeight(Aim.Anim.GetLayerIndex(HeroClips.AimLayer), 1f);
        Aim.Anim.SetFloat("Aim_Angle", 8f);
        Fallen.Anim.SetFloat("FB", 1f);
        Fallen.Anim.ApplyRootMotion = false;
    }

    public override void FrameUpdate()
    {
        t += Time.Delta;
        if (!fell && t >= 0.35f)
        {
            fell = true;
            Fallen.SkinnedMesh.Enabled = false;
            Fallen.Rag.GetComponent<Ragdoll>()!.SwitchOn(Fallen.Skeleton, Fallen.Entity.Node.Forward * 2f);
        }
        // The strike begins so that its impact comes at the hold.
        if (!struck && t >= HeroPosesScene.HoldAt - HeroClips.SwingImpact)
        {
            struck = true;
            Strike.Anim.SetBool("Hit", true);
        }
        else if (struck) Strike.Anim.SetBool("Hit", false);
        if (!held && t >= HeroPosesScene.HoldAt)
        {
            held = true;
            Walk.Anim.Enabled = false;
            Strike.Anim.Enabled = false;
        }
    }
}
