using Orvik.Game.Arms;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Game.Hero;

/// <summary>
/// The aiming line: while a handgun, the assault rifle or the rocket launcher is aimed, a straight line runs
/// from the muzzle to a point far ahead along the view, and the creature the line meets is drawn with its
/// highlight material. The test for that creature runs ten times a second.
/// </summary>
public sealed class AimingLine : SingletonComponent<AimingLine>
{
    /// <summary>How far ahead of the view camera the line ends, and how far its creature test reaches.</summary>
    public const float Reach = 1000f;

    public Vec3 TargetEndPos, EndPos, StartPos;
    public Node? StartTransform;
    public UpdateInterval ui = new(0.1f, 0f);
    public LineRenderer? lr;
    public Enemy? LastE;

    /// <summary>The creature highlighted now, or none.</summary>
    public Enemy? Highlighted => Exists(LastE) && Exists(LastE.sr) && LastE.sr.OverrideMaterial is { } m && ReferenceEquals(m, LastE.OutLine) ? LastE : null;

    /// <summary>Whether the line is drawn.</summary>
    public bool On => Exists(lr) && lr.Enabled;

    /// <summary>Switches the line on from node <paramref name="t"/> (a weapon's muzzle).</summary>
    public void Show(Node t)
    {
        StartTransform = t;
        TargetEndPos = ViewFarPoint();
        UpdateHitEnemy(TargetEndPos);
        if (Exists(lr))
        {
            if (lr.PositionCount < 2) lr.PositionCount = 2;
            lr.SetPosition(1, TargetEndPos);
        }
        EndPos = TargetEndPos;
        if (Exists(lr)) lr.Enabled = true;
    }

    /// <summary>Switches the line off and removes the highlight.</summary>
    public void Hide()
    {
        StartTransform = null;
        if (Exists(lr)) lr.Enabled = false;
        if (Exists(LastE)) SetHighlight(LastE!, false);
    }

    /// <summary>The creature test: the first creature or wall the line from the muzzle meets; a creature is highlighted.</summary>
    public void UpdateHitEnemy(Vec3 FarPos)
    {
        if (Exists(LastE)) SetHighlight(LastE!, false);
        var dir = FarPos - StartPos;
        if (dir.LengthSquared() < 1e-10f) return;
        if (!Physics.Raycast(StartPos, Vec3.Normalize(dir), out var hit, Reach, FiringCycle.ShotMask)) return;
        var e = hit.Entity;
        if (!Exists(e) || !e.CompareTag(FiringCycle.EnemyTag)) return;
        // The creature's own collider, or one of its tagged body parts (which names its creature).
        var enemy = e.GetComponent<Enemy>();
        if (!Exists(enemy) && e.GetComponent<HitCollider>() is { } part && Exists(part)) enemy = part.e;
        if (!Exists(enemy) || enemy.Dead) return;
        SetHighlight(enemy, true);
        LastE = enemy;
    }

    public override void FrameUpdate()
    {
        if (StartTransform is null || !Exists(StartTransform.Entity)) return;
        StartPos = StartTransform.Position;
        if (Exists(lr))
        {
            if (lr.PositionCount < 2) lr.PositionCount = 2;
            lr.SetPosition(0, StartPos);
        }
        TargetEndPos = ViewFarPoint();
        if (ui.IsTimeHasCome(Time.Delta)) UpdateHitEnemy(TargetEndPos);
        if (Exists(lr)) lr.SetPosition(1, TargetEndPos);
    }

    /// <summary>Gives a creature's figure its highlight material, or its normal look back.</summary>
    public static void SetHighlight(Enemy e, bool on)
    {
        var sr = e.sr;
        if (!Exists(sr)) return;
        if (on) sr.OverrideMaterial = e.OutLine;
        else sr.OverrideMaterial = e.Normal;
    }

    Vec3 ViewFarPoint()
    {
        var lerp = LerpCamera.Ins;
        if (!Exists(lerp)) return StartPos + Reach * (StartTransform?.Forward ?? MathX.Forward);
        var n = lerp.Node;
        return n.Position + Reach * n.Forward;
    }
}
