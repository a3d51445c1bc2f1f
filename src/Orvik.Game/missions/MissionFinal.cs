using System.Collections;
using System.Globalization;
using Orvik.Game.Arms;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Missions;

/// <summary>
/// Mission 10: kill the dinosaur, with the special sniper rifle the template lays by the hero. There is no
/// countdown; the head-up line shows how far the dinosaur is and what is left of it. Within 13 units its
/// touch takes 100 hit points on every frame and flings the hero's ragdoll into the air; its colliders let
/// him through for a second after each touch. Only the hero's death fails the mission.
/// </summary>
public sealed class MissionFinal : Mission
{
    /// <summary>The special rifle (set in the template).</summary>
    public SniperRifle? LastSniper;
    /// <summary>The dinosaur (set in the template).</summary>
    public Trex? trex;

    /// <summary>How close the dinosaur's touch reaches, and what it takes.</summary>
    public const float TouchRange = 13f, TouchDamage = 100f;

    readonly List<Collider> colliders = new();
    readonly List<Body> bodies = new();

    public override void Initialize()
    {
        if (Exists(LastSniper))
        {
            LastSniper.Setup();
            LastSniper.Name = Lang.GetLang("特別スナイパーライフル");
            LastSniper.RecoverRate = 3f;
            LastSniper.UseDurability = 40f;
        }
        Spawner.Ins?.SetSpawnEnemyTypes();
        Initialized = true;
    }

    public override void FrameUpdate()
    {
        if (!Initialized || Done) return;
        base.FrameUpdate();
        var hero = OrvikController.Ins;
        if (!Exists(trex) || !Exists(hero)) return;
        float d = Vec3.Distance(trex.Node.Position, hero.Node.Position);
        MissionMessage.Ins?.SetText(HeadUp(d, Percent(trex)));
        if (d < TouchRange) Touch(hero);
    }

    /// <summary>The dinosaur's touch: it lets the hero through, hurts him and flings his ragdoll up.</summary>
    void Touch(OrvikController hero)
    {
        SetTrigger(true);
        StartSequence(IsTriggerOff());
        HPManager.Ins?.GetDamage(-TouchDamage);
        if (!Exists(hero.Rag)) return;
        bodies.Clear();
        bodies.AddRange(hero.Rag.GetComponentsInChildren<Body>(includeInactive: true));
        foreach (var b in bodies)
        {
            float r1 = Rand.Value, r2 = Rand.Value;
            b.Velocity = new Vec3((r1 - 1f) * 0.5f, 30f, (r2 - 1f) * 0.5f);
            float r3 = Rand.Value, r4 = Rand.Value, r5 = Rand.Value;
            b.AngularVelocity = new Vec3((r3 - 1f) * 20f, (r4 - 1f) * 20f, (r5 - 1f) * 20f);
        }
    }

    void SetTrigger(bool on)
    {
        if (!Exists(trex)) return;
        colliders.Clear();
        colliders.AddRange(trex.GetComponentsInChildren<Collider>(includeInactive: true));
        foreach (var c in colliders) c.IsTrigger = on;
    }

    /// <summary>A second after a touch, the dinosaur is solid again.</summary>
    public IEnumerator IsTriggerOff()
    {
        yield return new WaitSeconds(1f);
        SetTrigger(false);
    }

    /// <summary>The dinosaur, and the special rifle until the hero holds it (it lies on the lookout's deck).</summary>
    public override void MapTargets(List<Node> into)
    {
        if (Exists(trex) && !trex.Dead) into.Add(trex.Node);
        if (Exists(LastSniper) && ArmManager.Ins?.currentArm != LastSniper) into.Add(LastSniper.Node);
    }

    public override bool ClearCheck()
    {
        if ((EnemyManager.Ins?.GetDeadCount(EnemyType.Trex) ?? 0) <= 0) return false;
        MissionUIManager.Ins?.MissionClear();
        return true;
    }

    public override bool FailureCheck() => FailWhenHeroDown();

    string? line;
    SystemLanguage lineLanguage;
    int lineDistance = int.MinValue, lineDurability = int.MinValue;

    /// <summary>"Distance:42" and, on the next line, "Dinosaur87%": both without decimals.</summary>
    public string HeadUp(float distance, float durability)
    {
        int dk = (int)MathF.Round(distance, MidpointRounding.AwayFromZero), uk = (int)MathF.Round(durability, MidpointRounding.AwayFromZero);
        var lang = Lang.currentLang;
        if (line is null || dk != lineDistance || uk != lineDurability || lang != lineLanguage)
        {
            line = Line(distance, durability);
            lineDistance = dk;
            lineDurability = uk;
            lineLanguage = lang;
        }
        return line;
    }

    /// <summary>
    /// What is left of the dinosaur as a share of its full durability (it starts at 1000, so the bare value
    /// would read 1000%).
    /// </summary>
    public static float Percent(Thing t) => t.MaxDurability > 0f ? t.Durability / t.MaxDurability * 100f : 0f;

    public static string Line(float distance, float durability)
        => Lang.GetLang("距離") + ":" + distance.ToString("f0", CultureInfo.InvariantCulture) + "\n"
           + Lang.GetLang("恐竜") + durability.ToString("f0", CultureInfo.InvariantCulture) + "%";
}
