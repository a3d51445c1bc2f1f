using System.Collections;
using Orvik.Game.Content.World;
using Orvik.Game.Enemies;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.LookChecks;

/// <summary>
/// Look check of free play: the world scene as the game opens it (the hero at the start, the spawner on),
/// and after a few seconds the view camera leaves the hero for the creature with the most others about
/// it, following the group from about 18 units away while it and its neighbours roam.
/// <c>--scene CreaturesRoaming</c> on the desktop host.
/// </summary>
public static class CreaturesRoaming
{
    public const string Name = "CreaturesRoaming";

    internal static void Register(ContentCatalog content) => content.RegisterScene(Name, Build);

    static IEnumerable Build(Scene scene)
    {
        foreach (var p in WorldScene.Build(scene)) yield return p;
        new Entity("CreaturesLook").AddComponent<CreaturesLook>();
    }
}

/// <summary>Moves the view camera onto a group of creatures once they have had time to spread out.</summary>
public sealed class CreaturesLook : Component
{
    /// <summary>Seconds of play before the view leaves the hero.</summary>
    public float After = 8f;
    public Enemy? target;
    float elapsed;

    public override void FrameUpdate()
    {
        elapsed += Time.Delta;
        if (elapsed < After) return;
        var manager = EnemyManager.Ins;
        var view = LerpCamera.Ins;
        var hero = OrvikController.Ins;
        if (!Exists(manager) || !Exists(view) || !Exists(hero)) return;
        if (!Exists(target) || target.Dead) target = Busiest(manager.enemys);
        if (target is null) return;
        view.Enabled = false;
        // Look at the middle of the group about the chosen creature.
        var at = target.Node.Position;
        int count = 1;
        foreach (var o in manager.enemys)
        {
            if (o == target || !Exists(o) || o is GorillaOnWall || Vec3.Distance(o.Node.Position, target.Node.Position) >= 25f) continue;
            at += o.Node.Position;
            count++;
        }
        at /= count;
        var away = at - hero.Node.Position;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-4f ? Vec3.Normalize(away) : MathX.Forward;
        var eye = at - away * 18f + new Vec3(0f, 7f, 0f);
        view.Node.SetPositionAndRotation(eye, MathX.LookRotation(at + MathX.Up - eye));
    }

    /// <summary>The creature with the most others within 25 units (the wall gorillas do not roam, so they are left out).</summary>
    static Enemy? Busiest(List<Enemy> all)
    {
        Enemy? best = null;
        int most = -1;
        foreach (var e in all)
        {
            if (!Exists(e) || e is GorillaOnWall) continue;
            int n = 0;
            foreach (var o in all)
                if (o != e && Exists(o) && Vec3.Distance(o.Node.Position, e.Node.Position) < 25f) n++;
            if (n > most) { most = n; best = e; }
        }
        return best;
    }
}
