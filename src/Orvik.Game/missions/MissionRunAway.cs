using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.Game.Missions;

/// <summary>
/// An escape mission: the hero starts seated on the template's scooter, which he can neither stop nor leave
/// (the stop and get-off buttons are blanked out), and must stay alive until the countdown ends while the
/// spawner sends one species after him and everything living is told to chase him once a second. Reaching 0
/// clears it, even while he is being attacked (the goal is tested first); only his death fails it.
/// </summary>
public abstract class RunAwayMission : TimedMission
{
    /// <summary>The scooter given to the hero (set in the template).</summary>
    public Entity? sc;
    public UpdateInterval chase = new(1f, 0f);

    protected RunAwayMission(float seconds) : base(seconds) { }

    /// <summary>The species sent after the hero.</summary>
    protected abstract EnemyType Chaser { get; }

    public override void Initialize()
    {
        Spawner.Ins?.SetSpawnEnemyTypes(new List<EnemyType> { Chaser });
        var scooter = Exists(sc) ? sc.GetComponent<Scoorer>() : null;
        if (Exists(scooter))
        {
            scooter.Setup();
            scooter.carController?.Initialize();
            OrvikController.Ins?.SetVehicle(scooter);
        }
        var layout = InputUIManager.Ins;
        if (Exists(layout))
        {
            layout.Blank(InputUIManager.Slot.Stop);
            layout.Blank(InputUIManager.Slot.GetOff);
        }
        Initialized = true;
    }

    public override void FrameUpdate()
    {
        if (!Initialized || Done) return;
        base.FrameUpdate();
        CountDown();
        MissionMessage.Ins?.SetText(HeadUp());
        if (chase.IsTimeHasCome(Time.Delta) && EnemyManager.Ins is { } manager)
            Mission.OrderChase(manager);
    }

    /// <summary>An escape lasts its whole countdown: the hit points he got away with are its score.</summary>
    public override MissionResult Result()
        => new(restSec, elapsed, null, 0, "残り体力", HPManager.Ins is { } hp ? hp.Hp : 0f, HigherIsBetter: true);

    public override bool ClearCheck()
    {
        if (!TimeUp) return false;
        MissionUIManager.Ins?.MissionClear();
        return true;
    }

    public override bool FailureCheck() => FailWhenHeroDown();

    readonly TimeLineCache timeLine = new();

    /// <summary>The time line alone, rebuilt only when the shown tenth or the language changes.</summary>
    public string HeadUp() => timeLine.Get(restSec);
}

/// <summary>Mission 2: escape the muscle men on the scooter for 60 s (the time its title gives).</summary>
public sealed class MissionRunAwayMacho : RunAwayMission
{
    /// <summary>The countdown, as the mission's title names it.</summary>
    public const float Seconds = 60f;

    public MissionRunAwayMacho() : base(Seconds) { }

    protected override EnemyType Chaser => EnemyType.Man;
}

/// <summary>Mission 4: escape the cheetahs on the scooter for 60 s.</summary>
public sealed class MissionRunAwayCheetah : RunAwayMission
{
    public MissionRunAwayCheetah() : base(60f) { }

    protected override EnemyType Chaser => EnemyType.Cheetah;
}
