using Orvik.Game.Content.Creatures;
using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Hero;
using Orvik.Game.Shell;
using Orvik.Tests.Hero;

namespace Orvik.Tests.Creatures;

/// <summary>
/// A flat meadow with the world's managers, the hero with his camera rig and canvases (the damage numbers
/// included), the settings, the manager of creature bodies, and a navigation mesh baked over the ground.
/// Creatures come from their real templates. Frames are 0.02 s, one physics step each.
/// </summary>
sealed class CreatureFixture : IDisposable
{
    public const float Dt = 0.02f;

    public readonly HeroFixture Hero;
    public Engine Engine => Hero.Engine;
    public EnemyManager Enemies => EnemyManager.Ins!;
    public ArmEnemyManager Bodies = null!;
    public SettingManager Settings = null!;
    public ArmManager Hand => ArmManager.Ins!;

    public CreatureFixture(float groundSize = 200f)
    {
        Hero = new HeroFixture(dt: Dt, groundTop: 0f, rootMotion: true);
        Hero.Ground!.Node.LocalScale = Vec3.One;
        var ground = Hero.Ground.GetComponent<BoxCollider>()!;
        ground.Size = new Vec3(groundSize, 1f, groundSize);
        Engine.Build(() =>
        {
            var m = new Entity("CreatureManagers");
            Bodies = new Entity("ArmEnemyManager", m.Node).AddComponent<ArmEnemyManager>();
            Settings = new Entity("SettingManager", m.Node).AddComponent<SettingManager>();
            return m;
        });
        // Systems the creatures' sounds and bodies reach for are there from the start, as in the game.
        Engine.GetSystem<AudioSystem>();
        Hero.Frames(1);
        float h = groundSize * 0.5f - 1f;
        Orvik.Platform.Navigation.Mesh = NavMesh.Bake(Physics.World, new NavBakeSettings(),
            Bounds.FromMinMax(new Vec3(-h, -2f, -h), new Vec3(h, 5f, h)));
        Hero.Frames(1);
    }

    public void Frames(int n) => Hero.Frames(n);
    public void Run(float seconds) => Hero.Run(seconds);
    public bool RunUntil(Func<bool> condition, float maxSeconds = 5f) => Hero.RunUntil(condition, maxSeconds);

    /// <summary>Puts the hero at a place facing +Z (yaw 0 unless given), the camera with him.</summary>
    public void PlaceHero(Vec3 at, float yaw = 0f)
    {
        Hero.Orvik.Node.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        var rig = CameraScript.Ins!;
        rig.Node.SetPositionAndRotation(at + new Vec3(0f, 1.7f, 0f), MathX.Euler(0f, yaw, 0f));
        // The view jumps to its place on the rig instead of easing across.
        if (LerpCamera.Ins is { SubCamera: { } sub } view) view.Node.SetPositionAndRotation(sub.Node.Position, sub.Node.Rotation);
    }

    /// <summary>A creature of a species from its template, set up (one frame run).</summary>
    public T Spawn<T>(Vec3 at, float yaw = 180f, bool settle = true) where T : Enemy
    {
        var type = CreatureTemplates.Species.First(s => s.enemy == typeof(T)).type;
        var t = Resources.LoadTemplate(CreatureTemplates.PathOf(type))!;
        var e = Engine.Instantiate(t, at, MathX.Euler(0f, yaw, 0f), Enemys.Ins?.Node);
        if (settle) Frames(1);
        return e.GetComponent<T>()!;
    }

    public Enemy Spawn(EnemyType type, Vec3 at, float yaw = 180f)
    {
        var t = Resources.LoadTemplate(CreatureTemplates.PathOf(type))!;
        var e = Engine.Instantiate(t, at, MathX.Euler(0f, yaw, 0f), Enemys.Ins?.Node);
        Frames(1);
        return e.GetComponent<Enemy>()!;
    }

    /// <summary>The damage numbers on screen now, as their texts.</summary>
    public List<string> Numbers()
        => Engine.Scenes.FindAll<DamageTextScript>().Where(d => EngineObject.Exists(d) && d.text is not null).Select(d => d.text!.Text).ToList();

    public void Dispose() => Hero.Dispose();
}
