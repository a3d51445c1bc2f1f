/*
 * Supplies the pieces the engine tests share: a component that journals its callbacks, one whose
 * iterators log when they are resumed, and a factory for a headless host with a fixed frame time
 * and seed.
 */
using System.Collections;

namespace Orvik.Tests.Core;

/// <summary>Records every callback it receives into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Set it before AddComponent, which can already run OnCreate and OnEnable. While it is null,
    /// Note records nothing.
    /// </summary>
    public List<string> Journal = null!;
    public string Id = "p";

    void Note(string what) => Journal?.Add($"{Id}.{what}");

    public override void OnCreate() => Note("OnCreate");
    public override void Setup() => Note("Setup");
    public override void FrameUpdate() => Note("FrameUpdate");
    public override void PhysicsUpdate() => Note("PhysicsUpdate");
    public override void OnEnable() => Note("OnEnable");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroyed() => Note("OnDestroyed");
}

/// <summary>A component whose sequence appends a step number at each resumption.</summary>
public sealed class Sequencer : Component
{
    public readonly List<string> Steps = new();

    /// <summary>
    /// Counting(2) logs step0, step1 and end over three resumptions, because the code after the
    /// last yield needs one more.
    /// </summary>
    public IEnumerator Counting(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Steps.Add($"step{i}@{Time.FrameCount}");
            yield return null;
        }
        Steps.Add("end");
    }

    public IEnumerator Waiting(float seconds)
    {
        Steps.Add($"before@{Time.Now:F2}");
        yield return new WaitSeconds(seconds);
        Steps.Add($"after@{Time.Now:F2}");
    }
}

public static class Host
{
    public static HeadlessHost New(float dt = 1f / 60f, int seed = 1) => new(seed, dt);
}
