using Orvik.Game;
using Orvik.Game.Arms;
using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Shell;

namespace Orvik.Tests.Hand;

/// <summary>
/// A headless engine with what the things, labels and the hand reach: a flat ground, the world registry, the
/// information canvas, a view camera, a stand-in hero (his controller, hand and animation controller on one
/// entity, with a right-hand node), the input proxy and an enemy manager. Frames are 0.02 s, one physics step each.
/// </summary>
sealed class HandFixture : IDisposable
{
    public const float Dt = 0.02f;

    public readonly HeadlessHost Host;
    public Engine Engine => Host.Engine;
    public readonly Entity Ground;
    public readonly Canvas InfoCanvas;
    public readonly Camera Camera;
    public readonly LerpCamera Lerp;
    public readonly Entity Hero;
    public readonly OrvikController Orvik;
    public readonly ArmManager Hand;
    public readonly AnimController Anim;
    public readonly Node RightHand;
    public readonly InputProxy Input;
    public readonly EnemyManager Enemies;
    public readonly World World;
    public readonly SettingManager Settings;

    public HandFixture(bool ground = true)
    {
        OrvikGame.RegisterContent();
        Host = new HeadlessHost(seed: 7, frameTime: Dt);

        Ground = new Entity("Ground");
        if (ground)
        {
            Ground.Node.Position = new Vec3(0f, -0.5f, 0f);
            Ground.AddComponent<BoxCollider>().Size = new Vec3(400f, 1f, 400f);
        }

        var managers = new Entity("Managers");
        World = new Entity("World", managers.Node).AddComponent<World>();
        Enemies = new Entity("EnemyManager", managers.Node).AddComponent<EnemyManager>();
        Settings = new Entity("SettingManager", managers.Node).AddComponent<SettingManager>();
        Input = new Entity("InputProxy", managers.Node).AddComponent<InputProxy>();

        var canvasEntity = new Entity("InfoCanvas");
        InfoCanvas = canvasEntity.AddComponent<Canvas>();
        canvasEntity.AddComponent<Orvik.Game.Foundation.InfoCanvas>();

        // The view camera stands 2 units behind the hero's feet and looks along +Z.
        var view = new Entity("ViewCamera") { Tag = "MainCamera" };
        view.Node.Position = new Vec3(0f, 0f, -2f);
        Camera = view.AddComponent<Camera>();
        var sub = new Entity("SubCamera");
        sub.Node.Position = view.Node.Position;
        var subCamera = sub.AddComponent<Camera>();
        subCamera.Enabled = false;
        Lerp = view.AddComponent<LerpCamera>();
        Lerp.thisCamera = Camera;
        Lerp.SubCamera = subCamera;
        // The rig itself is not wanted here: only its camera.
        Lerp.Enabled = false;

        Hero = new Entity("Orvik") { Layer = Layers.Player };
        Anim = Hero.AddComponent<AnimController>();
        Anim.AddLayer("Aim Layer", 0f);
        Orvik = Hero.AddComponent<OrvikController>();
        // The controller's own ground probe and walking are not part of these tests; the hand and labels only read it.
        Orvik.Enabled = false;
        Hand = Hero.AddComponent<ArmManager>();
        var hand = new Entity("RightHandPos", Hero.Node);
        hand.Node.LocalPosition = new Vec3(0.3f, 1.1f, 0.2f);
        hand.Node.LocalRotation = MathX.Euler(10f, 20f, 0f);
        RightHand = hand.Node;
        Hand.RightHandPos = RightHand;

        Host.Step();
    }

    public void Step(int frames = 1) => Host.Frames(frames);

    public void Run(float seconds) => Host.Run(seconds);

    /// <summary>A weapon from its template at a place, lying still on the ground.</summary>
    public T Spawn<T>(string path, Vec3 at, float yaw = 0f) where T : Arm
    {
        var t = Resources.LoadTemplate(path) ?? throw new Xunit.Sdk.XunitException($"no template {path}");
        var e = Engine.Instantiate(t, at, MathX.Euler(0f, yaw, 0f), World.Node);
        return e.GetComponent<T>()!;
    }

    /// <summary>A creature stand-in whose hit collider is a box of the given size centred at a point.</summary>
    public TestEnemy Creature(Vec3 at, float size = 0.5f, bool register = true)
    {
        var e = new Entity("Creature") { Layer = Layers.Enemy };
        e.Node.Position = at;
        var enemy = e.AddComponent<TestEnemy>();
        var part = new Entity("Body", e.Node) { Tag = "Enemy", Layer = Layers.Enemy };
        var box = part.AddComponent<BoxCollider>();
        box.Size = new Vec3(size);
        part.AddComponent<HitCollider>().e = enemy;
        enemy.HitCollider = box;
        if (register) Enemies.AddEnemy(enemy);
        return enemy;
    }

    /// <summary>The labels that live on the information canvas.</summary>
    public List<Take> Labels() => InfoCanvas.GetComponentsInChildren<Take>(includeInactive: true);

    public void Dispose() => Host.Dispose();
}

/// <summary>A creature that only records the damage it receives.</summary>
sealed class TestEnemy : Enemy
{
    public readonly List<(float value, bool head)> Damage = new();

    public override void GetDamage(float value, bool head) => Damage.Add((value, head));
}

/// <summary>A plain thing with a drawn child, for the base class's rules.</summary>
sealed class TestThing : Thing
{
    public string Key = "釘バット";

    public override void Setup()
    {
        OriginName = Key;
        Name = Lang.GetLang(Key);
        Initialize();
    }

    public static TestThing Make(Vec3 at, string key = "釘バット", bool withProxy = true, bool withBody = false)
    {
        var e = new Entity("TestThing");
        e.Node.Position = at;
        var thing = new TestThing { Key = key };
        e.AddComponent(thing);
        if (withBody)
        {
            e.AddComponent<Body>();
            e.AddComponent<BoxCollider>().Size = new Vec3(0.4f);
        }
        var model = new Entity("Model", e.Node);
        if (withProxy) model.AddComponent<VisibleRendrerProxy>();
        return thing;
    }
}

/// <summary>An item that writes down the order in which the hand's throw calls it.</summary>
sealed class RecordingArm : Arm
{
    public readonly List<string> Calls = new();

    public override void Setup()
    {
        OriginName = "刀";
        Name = Lang.GetLang(OriginName);
        uiType = UIType.AttackArm;
        Initialize();
        ArmInitialize();
    }

    public override void Threw()
    {
        Calls.Add($"Threw held={ReferenceEquals(ArmManager.Ins!.currentArm, this)} underWorld={Node.Parent == World.Ins!.Node} kinematic={rigid!.IsKinematic} col={col!.Enabled}");
    }

    public override void LetGo()
    {
        Calls.Add("LetGo");
        base.LetGo();
    }

    public static RecordingArm Make(Vec3 at, float mass = 1f)
    {
        var e = new Entity("RecordingArm") { Layer = Layers.Item };
        e.Node.Position = at;
        var arm = new RecordingArm();
        e.AddComponent(arm);
        var body = e.AddComponent<Body>();
        body.Mass = mass;
        var box = e.AddComponent<BoxCollider>();
        box.Size = new Vec3(0.1f, 0.1f, 0.6f);
        var model = new Entity("Model", e.Node);
        model.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(new Vec3(0.1f, 0.1f, 0.6f));
        model.AddComponent<VisibleRendrerProxy>();
        var grip = new Entity("RigntHandPoint", e.Node);
        grip.Node.LocalPosition = new Vec3(0f, 0f, -0.2f);
        arm.rigid = body;
        arm.col = box;
        arm.RigntHandPoint = grip.Node;
        return arm;
    }
}
