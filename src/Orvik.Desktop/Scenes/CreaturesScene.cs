using System.Collections;
using Orvik.Game.Content.Creatures;
using Orvik.Game.Enemies;
using Orvik.Platform;
using Camera = Orvik.Platform.Camera;

namespace Orvik.Desktop.Scenes;

/// <summary>
/// The creatures' look check (<c>--scene Creatures</c>): the twelve species side by side on a plain, seen
/// from 30 units as a player first sees them, without labels. The big ones stand in the back row (the
/// dinosaur, the giraffe, the camel, the buffalo, the gorilla on its rock), the smaller ones walk in place
/// in front (the cheetah, the gazelle, the hyena, the gorilla, the gorilla on its scooter, the muscle man,
/// the zombie). Variants: <c>Creatures.Close</c> and <c>Creatures.Close2</c> (the two halves of the front row from 5 units), <c>Creatures.Back</c> (the camel, the buffalo and the rock gorilla close up), <c>Creatures.Run</c>,
/// <c>Creatures.Attack</c> and <c>Creatures.Dead</c> (the ordinary species fallen as ragdolls, the
/// dinosaur in its fall), <c>Creatures.Highlight</c> (every other one drawn with its aiming highlight) and <c>Creatures.Meshed</c> (two seconds later the bodies become their rigid item meshes).
/// </summary>
static class CreaturesScene
{
    public const string Name = "Creatures";
    public enum Mode { Look, Close, Close2, Back, Run, Attack, Dead, Meshed, Highlight }

    public static void Register()
    {
        SceneManager.Register(Name, s => Build(s, Mode.Look));
        SceneManager.Register(Name + ".Close", s => Build(s, Mode.Close));
        SceneManager.Register(Name + ".Close2", s => Build(s, Mode.Close2));
        SceneManager.Register(Name + ".Back", s => Build(s, Mode.Back));
        SceneManager.Register(Name + ".Run", s => Build(s, Mode.Run));
        SceneManager.Register(Name + ".Attack", s => Build(s, Mode.Attack));
        SceneManager.Register(Name + ".Dead", s => Build(s, Mode.Dead));
        SceneManager.Register(Name + ".Meshed", s => Build(s, Mode.Meshed));
        SceneManager.Register(Name + ".Highlight", s => Build(s, Mode.Highlight));
    }

    static readonly EnemyType[] Back = { EnemyType.Trex, EnemyType.Giraffe, EnemyType.Camel, EnemyType.Buffalo, EnemyType.GorillaOnWall };
    static readonly EnemyType[] Front = { EnemyType.Cheetah, EnemyType.Gazelle, EnemyType.Hyena, EnemyType.Gorilla, EnemyType.GorillaScooter, EnemyType.Man, EnemyType.Zombie };

    static IEnumerable Build(Scene scene, Mode mode)
    {
        scene.Background = new Rgba(0.55f, 0.74f, 0.93f);
        scene.Ambient = new Rgba(0.5f, 0.54f, 0.62f);
        scene.Fog.Enabled = true;
        scene.Fog.Mode = FogMode.Linear;
        scene.Fog.Start = 60f;
        scene.Fog.End = 260f;
        scene.Fog.Color = Rgba.FromBytes(196, 218, 236);

        var sun = new Entity("Sun");
        sun.Node.Rotation = MathX.Euler(50f, 35f, 0f);
        sun.AddComponent<Light>().Intensity = 1.05f;

        var camera = new Entity("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        if (mode is Mode.Close or Mode.Close2)
        {
            // Half the front row from five units.
            float x = mode == Mode.Close ? -3.6f : 3.2f;
            camera.Node.Position = new Vec3(x, 1.5f, -5f);
            camera.Node.LookAt(new Vec3(x, 0.6f, 0f));
            cam.FieldOfView = 50f;
        }
        else if (mode == Mode.Back)
        {
            // The camel, the buffalo and the gorilla on its rock from six units.
            camera.Node.Position = new Vec3(5f, 2.2f, 0.5f);
            camera.Node.LookAt(new Vec3(5.5f, 1.3f, 7f));
            cam.FieldOfView = 60f;
        }
        else
        {
            camera.Node.Position = new Vec3(0f, 3.2f, -30f);
            camera.Node.LookAt(new Vec3(0f, 1.9f, 3.5f));
        }

        var ground = new Entity("Ground");
        var lawn = ground.AddComponent<MeshRenderer>();
        lawn.Mesh = MeshBuilder.Plane(240f, 240f, 24, 24);
        lawn.Material = new Material { Color = new Rgba(0.56f, 0.6f, 0.36f) };
        var slab = new Entity("Ground slab", ground.Node);
        slab.Node.LocalPosition = new Vec3(0, -0.5f, 0);
        slab.AddComponent<BoxCollider>().Size = new Vec3(240f, 1f, 240f);
        yield return 0.2f;

        var placed = new List<(EnemyType type, CreatureFigure f)>();
        Row(Back, 7f, 2.5f, placed);
        Row(Front, 0f, 1.2f, placed);

        var director = new Entity("Director").AddComponent<CreatureLookDirector>();
        director.Mode = mode;
        director.Figures.AddRange(placed);
        yield return 1f;
    }

    static void Row(EnemyType[] types, float z, float gap, List<(EnemyType, CreatureFigure)> placed)
    {
        // Side by side, each facing right and a little towards the camera, spaced by its own length.
        float total = 0f;
        foreach (var t in types) total += Footprint(t) + gap;
        float x = -total * 0.5f;
        foreach (var t in types)
        {
            float w = Footprint(t);
            var at = new Vec3(x + w * 0.5f, 0, z);
            x += w + gap;
            if (t == EnemyType.GorillaOnWall)
            {
                Rock(at, 1.3f);
                at.Y = 1.25f;
            }
            var e = new Entity(t.ToString());
            e.Node.Position = at;
            e.Node.Rotation = MathX.Euler(0, t == EnemyType.GorillaOnWall || t == EnemyType.GorillaScooter ? 160f : 112f, 0);
            var f = CreatureFigures.Build(t, e);
            if (t == EnemyType.GorillaScooter) Scooter(e.Node);
            placed.Add((t, f));
        }
    }

    static float Footprint(EnemyType t)
    {
        var k = CreatureFigures.Kind(t);
        // Seen from the side at a slant the length shows most of its size.
        return MathF.Max(k.Length * 0.85f, 0.8f);
    }

    static void Rock(Vec3 at, float height)
    {
        var b = new Orvik.Game.Content.World.LowPolyBuilder();
        b.Blob(new Vec3(0, height * 0.45f, 0), height * 0.95f, 0.62f, 0.25f, 7, new Rgba(0.5f, 0.49f, 0.47f), new Rgba(0.58f, 0.57f, 0.54f));
        var e = new Entity("Rock");
        e.Node.Position = at;
        e.AddComponent<MeshRenderer>().Mesh = b.ToMesh("Rock");
    }

    /// <summary>A plain scooter under the riding gorilla: footboard, wheels, seat, steering column and bar.</summary>
    static void Scooter(Node gorilla)
    {
        var b = new MeshBuilder();
        var red = new Rgba(0.85f, 0.15f, 0.12f);
        var black = new Rgba(0.08f, 0.08f, 0.09f);
        var grey = new Rgba(0.6f, 0.6f, 0.62f);
        b.AddBox(new Vec3(0, 0.28f, 0.05f), new Vec3(0.42f, 0.08f, 1.0f), red);
        b.AddBox(new Vec3(0, 0.42f, -0.28f), new Vec3(0.44f, 0.26f, 0.55f), red);
        b.AddBox(new Vec3(0, 0.58f, -0.3f), new Vec3(0.4f, 0.08f, 0.5f), black);
        b.AddCylinder(new Vec3(0, 0.2f, 0.62f), 0.2f, 0.12f, black, MathX.Euler(0, 0, 90f));
        b.AddCylinder(new Vec3(0, 0.2f, -0.55f), 0.2f, 0.12f, black, MathX.Euler(0, 0, 90f));
        b.AddBox(new Vec3(0, 0.65f, 0.58f), new Vec3(0.1f, 0.8f, 0.12f), red, MathX.Euler(-15f, 0, 0));
        b.AddCylinder(new Vec3(0, 1.02f, 0.68f), 0.025f, 0.75f, grey, MathX.Euler(0, 0, 90f));
        var e = new Entity("Scooter", gorilla);
        e.AddComponent<MeshRenderer>().Mesh = b.Build("Scooter");
    }
}

/// <summary>Drives the look-check creatures: in place (no root motion), standing, walking, running, attacking or fallen.</summary>
sealed class CreatureLookDirector : Component
{
    public CreaturesScene.Mode Mode;
    public readonly List<(EnemyType type, CreatureFigure f)> Figures = new();
    float t;
    bool killed, meshed;

    public override void Setup()
    {
        int i = 0;
        foreach (var (type, f) in Figures)
        {
            f.Anim.ApplyRootMotion = false;
            bool big = type is EnemyType.Trex or EnemyType.Giraffe or EnemyType.Camel or EnemyType.Buffalo or EnemyType.GorillaOnWall;
            float speed = Mode switch
            {
                CreaturesScene.Mode.Run => 1.5f,
                CreaturesScene.Mode.Attack => 0.2f,
                _ => big ? 0f : 1f,
            };
            if (type == EnemyType.Trex) speed = Mode == CreaturesScene.Mode.Run ? 2f : speed;
            f.Anim.SetFloat("MoveSpeed", speed);
            // Out of step with each other, so the row does not march.
            f.Anim.Speed = 1f + 0.03f * (i++ % 5);
            if (type == EnemyType.GorillaScooter) f.Anim.Enabled = false;
            if (Mode == CreaturesScene.Mode.Highlight && i % 2 == 0) f.Skin.OverrideMaterial = f.OutLine;
        }
    }

    public override void FrameUpdate()
    {
        t += Time.Delta;
        if (Mode == CreaturesScene.Mode.Attack)
            foreach (var (_, f) in Figures) f.Anim.SetTrigger("Attack");
        if (Mode == CreaturesScene.Mode.Meshed && killed && !meshed && t > 2f)
        {
            meshed = true;
            foreach (var (_, f) in Figures)
            {
                if (f.Rag is null || f.ArmMesh is null) continue;
                // As the body item does: the mesh takes over where the ragdoll's hips lie.
                f.ArmMesh.Node.SetParent(f.Rag.Node, true);
                var p = f.ArmMesh.Node.Position;
                f.Rag.Node.Position = p;
                f.ArmMesh.Node.Position = p;
                f.ArmMesh.SetActive(true);
                f.RagRoot!.SetActive(false);
                f.RagMesh!.SetActive(false);
            }
        }
        if (Mode is CreaturesScene.Mode.Dead or CreaturesScene.Mode.Meshed && !killed && t > 0.3f)
        {
            killed = true;
            foreach (var (type, f) in Figures)
            {
                if (f.Rag is null)
                {
                    f.Anim.SetTrigger("Dead");
                    continue;
                }
                f.Skin.Enabled = false;
                f.Anim.Enabled = false;
                f.Rag.SetActive(true);
                f.Rag.Node.SetParent(null, true);
                foreach (var b in f.Rag.GetComponentsInChildren<Body>(true)) b.Velocity = f.Rag.Node.Forward * 1.5f + new Vec3(0, 1f, 0);
            }
        }
    }
}
