using System.Collections;
using Orvik.Game.Arms;
using Orvik.Game.Content.Creatures;
using Orvik.Game.Content.Missions;
using Orvik.Game.Content.UI;
using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Shell;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.LookChecks;

/// <summary>
/// Look-check scenes of the missions in play, for the desktop host's <c>--scene</c>: "MissionPreview.N" loads
/// mission N through the scene changer (a preference store of its own, every mission open), lets it run past
/// its intro with the hero put where a player would be (on the lookout deck for the sniping, with the rifle
/// up against a target; in the truck with a zombie's body on its load bed; the dinosaur on its way), then
/// holds the moment still.
/// </summary>
public static class MissionPreview
{
    public const string Name = "MissionPreview";

    internal static void Register(ContentCatalog content)
    {
        for (int n = 1; n <= 10; n++)
        {
            int number = n;
            content.RegisterScene($"{Name}.{number}", scene => Build(scene, number));
        }
    }

    static IEnumerable Build(Scene scene, int number)
    {
        var engine = Engine.Current!;
        var store = new MemoryPrefStore();
        store.SetString("Game" + Setting.GameID, SaveCodec.Encode(new SaveData { CleardMission = 10, Shadow = true }));
        engine.Services.Prefs = store;
        StartupContent.Build(scene);
        new Entity("MissionPreviewDriver").AddComponent<MissionPreviewDriver>().number = number;
        yield return 0.9f;
    }
}

/// <summary>Starts the mission as the title's play button does, poses the hero, and freezes the moment.</summary>
public sealed class MissionPreviewDriver : Component
{
    public int number = 1;

    public override void Setup() => StartSequence(Drive());

    IEnumerator Drive()
    {
        var changer = SceneChanger.Ins!;
        changer.OpenTitleAtStart = false;
        changer.ChangeScene(SceneName.WorldScene, number);
        yield return new WaitWhile(() => changer.Changing);
        var hero = OrvikController.Ins;
        switch (number)
        {
            case 8:
                if (hero is not null) hero.Node.Position = MissionTemplatesMore.Ahead(-6f, 4f) + new Vec3(0f, Lookout.Height + 0.1f, 0f);
                break;
        }
        // The dinosaur on its way towards the tall lookout and the start; the others past their intro.
        yield return new WaitSeconds(number == 10 ? 3.2f : 7f);
        if (hero is not null && number == 7 && Engine.Current!.Scenes.FindFirst<Truck>() is { } truck)
        {
            // In the truck, the view behind it over the load bed, a zombie's body put on the bed by a tap on its label.
            hero.SetVehicle(truck);
            var template = Resources.LoadTemplate(CreatureTemplates.PathOf(EnemyType.Zombie));
            var beside = truck.Node.Position + truck.Node.Right * 3f + new Vec3(0f, 0.5f, 0f);
            var zombie = template is null ? null : Engine.Current.Instantiate(template, beside, truck.Node.Rotation).GetComponent<Enemy>();
            yield return 0;
            if (zombie is not null && zombie.Rag?.GetComponent<ArmEnemy>() is { } body)
            {
                zombie.GetDamage(1000f, false);
                yield return 0;
                body.TapTakeImg();
            }
            if (CameraScript.Ins is { } rig) rig.Node.SetEulerAnglesY(MathX.ToEuler(truck.Node.Rotation).Y);
            yield return new WaitSeconds(1.5f);
        }
        if (hero is not null && number is 9 or 8)
        {
            // The rifle the mission laid out, raised and turned on the nearest of its targets.
            SniperRifle? rifle = null;
            float best = float.MaxValue;
            foreach (var r in Engine.Current!.Scenes.FindAll<SniperRifle>())
            {
                float d = Vec3.Distance(r.Node.Position, hero.Node.Position);
                if (d < best) { best = d; rifle = r; }
            }
            if (rifle is not null) rifle.TapTakeImg();
            yield return new WaitSeconds(0.6f);
            var target = Target(hero, number);
            var rig = CameraScript.Ins;
            if (target is not null && rig?.CameraCenter is { } center)
            {
                var at = target.Node.Position + new Vec3(0f, number == 10 ? 4f : 1.2f, 0f);
                var dir = Vec3.Normalize(at - center.Position);
                rig.Node.Rotation = MathX.Euler(0f, MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg, 0f);
                center.LocalRotation = MathX.Euler(-MathF.Asin(dir.Y) * MathX.Rad2Deg, 0f, 0f);
            }
            InputProxy.Ins?.OnAim();
            yield return new WaitSeconds(1.2f);
        }
        Time.TimeScale = 0f;
    }

    static Enemy? Target(OrvikController hero, int number)
    {
        var manager = EnemyManager.Ins;
        if (manager is null) return null;
        Enemy? best = null;
        float bestD = float.MaxValue;
        foreach (var e in manager.enemys)
        {
            if (!Exists(e) || e.Dead) continue;
            bool wanted = number switch { 8 => e.enemyType == EnemyType.Zombie, 9 => e.enemyType == EnemyType.GorillaOnWall, _ => e.enemyType == EnemyType.Trex };
            if (!wanted) continue;
            float d = Vec3.Distance(e.Node.Position, hero.Node.Position);
            if (d < bestD) { bestD = d; best = e; }
        }
        return best;
    }
}
