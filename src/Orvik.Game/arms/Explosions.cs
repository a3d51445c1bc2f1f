using System.Collections;
using Orvik.Platform;

namespace Orvik.Game.Arms;

/// <summary>
/// The push of an explosion: a frame after the explosion entity comes alive, every rigid body within 4 units
/// (times the explosion's size factor) is thrown outwards and upwards, 31 bodies at most, each once; two
/// seconds later the explosion entity is removed.
/// </summary>
public sealed class BombExplosionPhysicsForce : Component
{
    /// <summary>Base radius of the push, before the size factor.</summary>
    public const float BaseRadius = 4f;
    /// <summary>Bodies pushed at most: the walk stops once more than 30 are listed.</summary>
    public const int MaxBodies = 30;

    public float explosionForce = 3f;

    // The colliders a push finds, kept by each engine for its pushes.
    sealed class Overlaps
    {
        public readonly List<Collider> List = new(64);
    }

    /// <summary>The bodies the last push reached, in the order they were pushed.</summary>
    public readonly List<Body> Pushed = new();

    public override void Setup() => StartSequence(Push());

    IEnumerator Push()
    {
        // One frame for the effects the activation set off to settle.
        long frame = Time.FrameCount;
        while (Time.FrameCount == frame) yield return null;
        var m = GetComponent<BombParticleSystemMultiplier>() is { } mult && Exists(mult) ? mult.multiplier : 1f;
        float r = BaseRadius * m;
        var centre = Node.Position;
        var overlaps = OwnerEngine!.Local<Overlaps>().List;
        overlaps.Clear();
        Physics.OverlapSphere(centre, r, overlaps, Layers.Everything);
        Pushed.Clear();
        int c = 0;
        foreach (var col in overlaps)
        {
            var body = col.AttachedBody;
            if (!Exists(body) || Pushed.Contains(body!)) continue;
            Pushed.Add(body!);
            c++;
            if (c > MaxBodies) break;
        }
        overlaps.Clear();
        foreach (var body in Pushed)
            if (Exists(body)) body.AddExplosionForce(explosionForce * m, centre, r, m, ForceMode.Impulse);
        Destroy(Entity, 2f);
    }
}

/// <summary>
/// Sizes an explosion's particle effects by one factor when it comes alive: larger, faster and longer-lived
/// particles, cleared and played afresh. The same factor sizes the push.
/// </summary>
public sealed class BombParticleSystemMultiplier : Component
{
    public float multiplier = 1f;

    public override void Setup()
    {
        foreach (var pe in GetComponentsInChildren<ParticleEmitter>())
        {
            pe.StartSize *= multiplier;
            pe.StartSpeed *= multiplier;
            pe.StartLifetime *= MathX.Lerp(multiplier, 1f, 0.5f);
            // Cleared and started afresh, even if it had begun on its own when the explosion came alive.
            pe.Stop(clear: true);
            pe.Play();
        }
    }
}
