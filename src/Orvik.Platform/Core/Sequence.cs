using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Orvik.Platform;

/// <summary>Yield this to wait the given seconds of game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public readonly float Seconds = seconds;
}

/// <summary>Yield this to wait as long as the condition holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public readonly Func<bool> Condition = condition;
}

/// <summary>Yield this to wait until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public readonly Func<bool> Condition = condition;
}

/// <summary>Yield this to wait for the next fixed physics step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>
/// A running timed sequence (a C# iterator). Yield <c>null</c> to wait one frame, a <see cref="WaitSeconds"/>,
/// <see cref="WaitWhile"/> or <see cref="WaitUntil"/>, another iterator (runs it inside this one), or a
/// <see cref="Sequence"/> (waits for it to end).
/// </summary>
public sealed class Sequence
{
    readonly Stack<IEnumerator> stack = new(2);
    object? waiting;
    double resumeAt;
    bool resumeOnFixed;
    /// <summary>The frame in which the sequence last waited for the next frame (-1: none).</summary>
    long yieldedFrame = -1;

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public void Stop() => Finish();

    internal void Finish()
    {
        IsRunning = false;
        stack.Clear();
        waiting = null;
    }

    /// <summary>Runs steps until the sequence waits or ends. Returns false once it has ended.</summary>
    internal bool Advance(double now, bool fixedPhase, long frame)
    {
        if (!IsRunning) return false;
        if (!Exists(Owner) || !Owner.Entity.ActiveInHierarchy) { Finish(); return false; }
        if (resumeOnFixed != fixedPhase) return true;
        // Waiting one frame means the next frame: a sequence that yielded during this frame (started by a
        // frame step, say) does not run again in this frame's resume pass.
        if (waiting is null && !fixedPhase && yieldedFrame == frame) return true;
        if (!Ready(now)) return true;
        waiting = null;
        resumeOnFixed = false;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            more = top.MoveNext();
            if (!IsRunning) return false; // stopped from inside its own step
            if (!more) { stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null:
                    yieldedFrame = frame;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitSeconds w:
                    resumeAt = now + w.Seconds;
                    waiting = w;
                    return true;
                case WaitFixedStep:
                    resumeOnFixed = true;
                    return true;
                case WaitWhile or WaitUntil or Sequence:
                    waiting = y;
                    if (Ready(now)) continue;
                    return true;
                default:
                    yieldedFrame = frame;
                    return true; // anything else waits one frame
            }
        }
        Finish();
        return false;
    }

    bool Ready(double now) => waiting switch
    {
        null => true,
        WaitSeconds => now >= resumeAt - 1e-9,
        WaitWhile w => !w.Condition(),
        WaitUntil u => u.Condition(),
        Sequence s => !s.IsRunning,
        _ => true,
    };

    static bool Exists([NotNullWhen(true)] EngineObject? o) => EngineObject.Exists(o);
}

/// <summary>The engine's list of running sequences.</summary>
public sealed class SequenceRunner
{
    readonly List<Sequence> running = new();
    readonly List<Sequence> added = new();
    bool iterating;
    readonly Engine engine;

    internal SequenceRunner(Engine engine) => this.engine = engine;

    public int Count => running.Count + added.Count;

    internal void Start(Sequence s)
    {
        // The first step runs inside the call that starts it.
        if (s.Advance(engine.Time.Now, false, engine.Time.FrameCount))
        {
            if (iterating) added.Add(s); else running.Add(s);
        }
    }

    internal void StopOwnedBy(Component owner)
    {
        foreach (var s in running) if (s.Owner == owner) s.Finish();
        foreach (var s in added) if (s.Owner == owner) s.Finish();
    }

    internal void Resume(bool fixedPhase)
    {
        iterating = true;
        double now = engine.Time.Now;
        for (int i = 0; i < running.Count; i++)
            running[i].Advance(now, fixedPhase, engine.Time.FrameCount);
        iterating = false;
        running.RemoveAll(static s => !s.IsRunning);
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }
    }
}
