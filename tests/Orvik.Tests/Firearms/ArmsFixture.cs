using Orvik.Game.Arms;
using Orvik.Game.Content.Items;
using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Hero;
using Orvik.Tests.Hand;

namespace Orvik.Tests.Firearms;

/// <summary>
/// The hand fixture with what the firing items reach besides: the aiming line, the scope's overlay, the
/// control layout and a camera rig holding the field-of-view target (its orbit off). The view camera stands
/// at (0, 0, -2) looking along +Z; the hero stands at the origin facing +Z.
/// </summary>
sealed class ArmsFixture : IDisposable
{
    public readonly HandFixture H;
    public readonly AimingLine Line;
    public readonly SniperMask Mask;
    public readonly CameraScript Rig;
    public readonly InputUIManager Layout;

    public float Dt => HandFixture.Dt;
    public InputProxy Input => H.Input;
    public ArmManager Hand => H.Hand;
    public Engine Engine => H.Engine;

    public ArmsFixture(bool ground = true)
    {
        H = new HandFixture(ground);
        Line = ScopeContent.BuildAimingLine();
        Mask = ScopeContent.BuildMask();
        var rig = new Entity("CameraRig");
        Rig = rig.AddComponent<CameraScript>();
        Rig.Enabled = false;
        Layout = new Entity("InputUIManager").AddComponent<InputUIManager>();
        H.Step();
    }

    public void Step(int frames = 1) => H.Step(frames);
    public void Run(float seconds) => H.Run(seconds);

    /// <summary>An item from its template, taken into the hand and set up, its recovery off so costs read exactly.</summary>
    public T Held<T>(string path, bool recover = false) where T : Arm
    {
        var arm = H.Spawn<T>(path, new Vec3(0f, 0.3f, 1.5f));
        H.Step();
        if (!recover) arm.RecoverRate = 0f;
        Hand.Take(arm);
        H.Step();
        return arm;
    }

    /// <summary>
    /// A creature whose own collider is its hit collider: a box of the given size centred at a point, tagged
    /// "Enemy" on the layer "Enemy", with a figure renderer and a highlight material.
    /// </summary>
    public Target Target(Vec3 at, float size = 1f, bool register = true)
    {
        var e = new Entity("Target") { Layer = Layers.Enemy, Tag = "Enemy" };
        e.Node.Position = at;
        var enemy = e.AddComponent<Target>();
        var box = e.AddComponent<BoxCollider>();
        box.Size = new Vec3(size);
        e.AddComponent<HitCollider>().e = enemy;
        enemy.HitCollider = box;
        enemy.sr = e.AddComponent<SkinnedMeshRenderer>();
        enemy.OutLine = new Material { Name = "OutLine" };
        if (register) H.Enemies.AddEnemy(enemy);
        Physics.SyncTransforms();
        return enemy;
    }

    /// <summary>A wall: a static box on the layer "Wall".</summary>
    public Entity Wall(Vec3 at, Vec3 size)
    {
        var e = new Entity("Wall") { Layer = Layers.Wall };
        e.Node.Position = at;
        e.AddComponent<BoxCollider>().Size = size;
        Physics.SyncTransforms();
        return e;
    }

    /// <summary>The point on the line from the muzzle towards the view's far point at a distance along +Z.</summary>
    public static Vec3 OnShotLine(Arm arm, float z)
    {
        var from = arm.ps!.Node.Position;
        var to = new Vec3(0f, 0f, 998f);
        var d = Vec3.Normalize(to - from);
        return from + d * ((z - from.Z) / d.Z);
    }

    public void Dispose() => H.Dispose();
}

/// <summary>A creature that writes down the damage it receives and dies when its durability runs out.</summary>
sealed class Target : Enemy
{
    public readonly List<(float value, bool head)> Damage = new();
    public float Total => Damage.Sum(d => d.value);

    public override void GetDamage(float value, bool head)
    {
        if (Dead) return;
        Damage.Add((value, head));
    }

    public bool Highlighted => sr?.OverrideMaterial is { } m && ReferenceEquals(m, OutLine);
}
