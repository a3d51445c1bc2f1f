using Orvik.Game;
using Orvik.Game.Content.World;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.LookChecks;

/// <summary>What a stretch of free play showed of the creatures.</summary>
public sealed class FreePlayResult
{
    public float Seconds;
    /// <summary>Wall-clock seconds, filled in by the caller that measured them.</summary>
    public double WallSeconds;
    public int Max;
    public int MaxCount;
    public int Spawned;
    public float DeepestBelowGround;
    public int InSea;
    public int SeenOnScreen;
    public int Moved;
    /// <summary>Samples at which the creature count was above the spawner's maximum.</summary>
    public int OverMax;
}

/// <summary>
/// Free play run headless for a while: the world as the game opens it with the spawner on, the hero
/// walking a wide circle about the start (his hit points kept up), and the creatures sampled twice a second.
/// The benchmarks soak it for five minutes; a test runs a short stretch of it.
/// </summary>
public static class FreePlaySoak
{
    /// <summary>
    /// Boots the game and opens the world without a mission, the way the title's free play does (through
    /// the scene changer when the game has one); true once the hero and the spawner are there.
    /// </summary>
    public static bool OpenWorld(HeadlessHost host)
    {
        var engine = host.Engine;
        OrvikGame.Boot(engine);
        bool Ready() => engine.Scenes.FindFirst<Spawner>() is not null && engine.Scenes.FindFirst<OrvikController>() is not null
            && engine.Scenes.FindFirst<SceneChanger>() is not { Changing: true };
        // The game opens on its title (or, without one, straight in the world).
        host.RunUntil(() => Ready() || (engine.Scenes.IsLoaded(SceneName.TitleScene.ToString())
            && engine.Scenes.FindFirst<SceneChanger>() is { Changing: false }), 120f);
        if (!Ready())
        {
            if (engine.Scenes.FindFirst<SceneChanger>() is not { } changer) return false;
            changer.ChangeScene(SceneName.WorldScene, -1);
        }
        return host.RunUntil(Ready, 120f);
    }

    public static FreePlayResult Run(float seconds, float frameTime, int seed)
    {
        var host = new HeadlessHost(seed, frameTime);
        var engine = host.Engine;
        var result = new FreePlayResult { Seconds = seconds };
        if (!OpenWorld(host)) return result;
        var spawner = engine.Scenes.FindFirst<Spawner>()!;
        var hp = engine.Scenes.FindFirst<HPManager>();
        result.Max = spawner.MaxEnemyCount;
        var input = engine.GetSystem<InputState>();
        input.SetKey(Key.W, true);
        input.SetKey(Key.Right, true);

        var seen = new HashSet<Enemy>();
        var onScreen = new HashSet<Enemy>();
        var moved = new HashSet<Enemy>();
        var last = new Dictionary<Enemy, (Vec3 pos, bool visible)>();
        double end = engine.Time.Now + seconds;
        int frame = 0;
        int samplesEvery = Math.Max(1, (int)MathF.Round(0.5f / frameTime));
        while (engine.Time.Now < end)
        {
            if (hp is not null) hp.Hp = 100f;
            host.Step();
            if (++frame % samplesEvery != 0) continue;
            var manager = EnemyManager.Ins;
            if (manager is null) continue;
            var list = manager.enemys;
            // The gorillas on the rocks take no place of the spawner's.
            int counted = Spawner.Counted(manager);
            result.MaxCount = Math.Max(result.MaxCount, counted);
            if (counted > result.Max) result.OverMax++;
            foreach (var e in list)
            {
                if (!EngineObject.Exists(e)) continue;
                seen.Add(e);
                var p = e.Node.Position;
                float ground = WorldLayout.HeightAt(p.X, p.Z);
                result.DeepestBelowGround = MathF.Max(result.DeepestBelowGround, ground - p.Y);
                if (ground < WorldLayout.SeaLevel) result.InSea++;
                bool visible = e.vrp is { } v && v.visible;
                if (visible && e.state == EnemyState.WalkAround) onScreen.Add(e);
                if (last.TryGetValue(e, out var before) && before.visible && visible && e.state == EnemyState.WalkAround
                    && Vec3.Distance(before.pos, p) > 0.05f)
                    moved.Add(e);
                last[e] = (p, visible);
            }
        }
        input.SetKey(Key.W, false);
        input.SetKey(Key.Right, false);
        result.Spawned = seen.Count;
        result.SeenOnScreen = onScreen.Count;
        result.Moved = moved.Count;
        return result;
    }
}
