using Orvik.Game.Enemies;
using Orvik.Game.Hero;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.Game.Missions;

/// <summary>
/// Mission 1: steal the gorilla's scooter within 120 s. The gorilla on its scooter starts two units ahead of
/// the hero and drives at a point that stays thirteen units ahead of him; both its label and, once the
/// scooter is free, the scooter's label show green from up to 1000 units away. Riding that very scooter
/// clears it; any other vehicle does not.
/// </summary>
public sealed class MissionGorillaScooter : TimedMission
{
    /// <summary>The gorilla riding a scooter (set in the template).</summary>
    public Template? gorillaScooter;
    /// <summary>The point the gorilla drives at: a child of the hero, 13 ahead of him.</summary>
    public Node? GorillaScooterTargetTransform;
    /// <summary>The scooter to take.</summary>
    public Scoorer? ClearScooter;
    public GorillaOnScooter? gs;
    public MissionGorillaScooter() : base(120f) { }

    /// <summary>How far ahead of the hero the gorilla's target stays, and where the gorilla starts.</summary>
    public const float TargetAhead = 13f, StartAhead = 2f;
    /// <summary>The marking of both labels.</summary>
    public static readonly Rgba Green = new(0f, 1f, 0f, 1f);
    public const float MarkDistance = 1000f;

    public override void Initialize()
    {
        var hero = OrvikController.Ins;
        var engine = OwnerEngine ?? Engine.Current;
        if (!Exists(hero) || engine is null) return;
        var h = hero.Node;
        var target = new Entity("GorillaScooterTargetTransform", h);
        target.Node.Position = h.Position + h.Forward * TargetAhead;
        GorillaScooterTargetTransform = target.Node;

        if (gorillaScooter is not null)
        {
            var ride = engine.Instantiate(gorillaScooter, h.Position + h.Forward * StartAhead, h.Rotation, Node);
            gs = ride.GetComponentInChildren<GorillaOnScooter>();
        }
        if (Exists(gs))
        {
            gs.carAi?.SetTarget(target.Node);
            if (Exists(gs.wpt)) gs.wpt.target = target.Node;
            ClearScooter = gs.scooter;
        }
        Spawner.Ins?.SetSpawnEnemyTypes();
        if (Exists(gs))
        {
            gs.Setup();
            // The gorilla drives at the point ahead of the hero, not round the loop road (the tracker would
            // carry that point, a child of the hero, along the road), also where no road is near.
            Steer();
        }
        Initialized = true;
    }

    public override void FrameUpdate()
    {
        if (!Initialized || Done) return;
        base.FrameUpdate();
        CountDown();
        MissionMessage.Ins?.SetText(HeadUp());
        if (Exists(gs))
        {
            // The creature's own start-up (run again by the engine) would send it round the road or park it.
            if (!gs.Dead) Steer();
            Mark(gs.take);
        }
        if (Exists(ClearScooter) && ClearScooter.Enabled && ClearScooter.Initialized) Mark(ClearScooter.take);
    }

    /// <summary>The steering on, towards the point ahead of the hero; the road tracker off.</summary>
    void Steer()
    {
        if (Exists(gs!.wpt) && gs.wpt!.Enabled) gs.wpt.Enabled = false;
        if (Exists(gs.carAi) && !gs.carAi.Enabled) gs.carAi.Enabled = true;
    }

    /// <summary>Green, shown from afar and whatever hides labels otherwise.</summary>
    static void Mark(Take? take)
    {
        if (!Exists(take) || take.currentColor == Green) return;
        take.ForceShow = true;
        take.ShowTextDistance = MarkDistance;
        take.ChangeColor(Green);
    }

    /// <summary>The gorilla on the scooter while it rides, then the scooter it leaves.</summary>
    public override void MapTargets(List<Node> into)
    {
        if (Exists(gs) && !gs.Dead) into.Add(gs.Node);
        else if (Exists(ClearScooter)) into.Add(ClearScooter.Node);
    }

    /// <summary>The time left when the scooter was taken; the more, the better.</summary>
    public override MissionResult Result() => new(restSec, elapsed, null, 0, "残り時間", restSec, HigherIsBetter: true);

    public override bool ClearCheck()
    {
        var hero = OrvikController.Ins;
        if (!Exists(hero) || !Exists(hero.currentVehicle) || !Exists(ClearScooter) || hero.currentVehicle != ClearScooter) return false;
        MissionUIManager.Ins?.MissionClear();
        return true;
    }

    public override bool FailureCheck() => FailWhenHeroDown(orElse: TimeUp);

    readonly TimeLineCache timeLine = new();

    public string HeadUp() => timeLine.Get(restSec);
}
