namespace Orvik.Platform;

/// <summary>The end bones inverse kinematics can bring to a goal.</summary>
public enum IKGoal { LeftHand, RightHand, LeftFoot, RightFoot }

/// <summary>
/// The animation controller of a figure: named float, bool and trigger parameters, layers with weights and
/// the current state of each layer.
/// <para>
/// With a <see cref="Graph"/> it plays the figure: once per frame (the animation pass, after the frame step
/// and the sequences) every layer advances its state machine and cross-fades, the layers are blended onto
/// the <see cref="Skeleton"/> (layer 0 the base, higher layers overriding or adding on their masked bones by
/// their weights), the root motion of layer 0 moves the figure, components that override
/// <see cref="Component.OnIKPass"/> set hand goals which two-bone IK then reaches, and the events the clips
/// passed are called on the figure's components. A disabled controller freezes: no pose change, no events,
/// no root motion; its parameters can still be set.
/// </para>
/// </summary>
public class AnimController : Component
{
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, bool> bools = new();
    readonly HashSet<string> triggers = new();
    readonly List<LayerRun> layers = new() { new LayerRun("Base Layer", 1f) };

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => floats[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetBool(string name, bool value) => bools[name] = value;
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Consumes a trigger: true when it was set (the state machine calls this when a transition fires).</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(name);

    public int LayerCount => layers.Count;

    /// <summary>Adds a layer and returns its index.</summary>
    public int AddLayer(string name, float weight = 0f)
    {
        layers.Add(new LayerRun(name, MathX.Clamp01(weight)));
        return layers.Count - 1;
    }

    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < layers.Count; i++) if (layers[i].Name == name) return i;
        return -1;
    }

    public string GetLayerName(int layer) => layer >= 0 && layer < layers.Count ? layers[layer].Name : "";
    public float GetLayerWeight(int layer) => layer >= 0 && layer < layers.Count ? layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer > 0 && layer < layers.Count) layers[layer].Weight = MathX.Clamp01(weight);
    }

    /// <summary>The name of the state playing on a layer ("" when the layer has none). During a cross-fade it is the state fading out.</summary>
    public virtual string GetCurrentStateName(int layer) => layer >= 0 && layer < layers.Count ? layers[layer].StateName : "";

    /// <summary>Sets the state name a layer reports (the state machine keeps it current).</summary>
    protected void SetCurrentStateName(int layer, string name)
    {
        if (layer >= 0 && layer < layers.Count) layers[layer].StateName = name;
    }

    /// <summary>Whether the parameter exists as a float.</summary>
    public bool HasFloat(string name) => floats.ContainsKey(name);

    // ================================================================ playing a graph

    AnimGraph? graph;
    Skeleton? skeleton;
    bool skeletonBound;
    bool registered;
    int serial;

    /// <summary>The state machines this controller plays. Setting it rebuilds the layers from the graph (their default weights and states) and gives undeclared parameters their starting values.</summary>
    public AnimGraph? Graph
    {
        get => graph;
        set
        {
            graph = value;
            BindGraph();
        }
    }

    /// <summary>The bones posed by the controller: set, or found below the controller's entity on the first pass.</summary>
    public Skeleton? Skeleton
    {
        get => skeleton;
        set
        {
            skeleton = value;
            skeletonBound = false;
        }
    }

    /// <summary>Whether the root motion of the clips moves the figure (through its capsule mover when it has one, else its node).</summary>
    public bool ApplyRootMotion = true;
    /// <summary>Playback speed of the whole controller.</summary>
    public float Speed = 1f;
    /// <summary>Scales the root displacement (a figure larger than the clips were made for covers more ground).</summary>
    public float RootMotionScale = 1f;

    /// <summary>Root displacement of the last pass in world units (computed whether or not it was applied).</summary>
    public Vec3 DeltaPosition { get; private set; }
    /// <summary>Root turn of the last pass about the figure's up axis, in degrees.</summary>
    public float DeltaYaw { get; private set; }
    public Quat DeltaRotation => MathX.AngleAxis(DeltaYaw, MathX.Up);
    /// <summary>Root velocity of the last pass (world units per second).</summary>
    public Vec3 Velocity { get; private set; }

    /// <summary>The state fading in on a layer during a cross-fade ("" otherwise).</summary>
    public string GetNextStateName(int layer)
        => layer >= 0 && layer < layers.Count && layers[layer].Fading ? layers[layer].Cur.State?.Name ?? "" : "";

    public bool IsInTransition(int layer) => layer >= 0 && layer < layers.Count && layers[layer].Fading;

    /// <summary>Passes since the reported state of a layer began (1.5: half-way through its second pass).</summary>
    public float GetNormalizedTime(int layer)
    {
        if (layer < 0 || layer >= layers.Count) return 0f;
        var l = layers[layer];
        var run = l.Fading && !l.PrevIsSnapshot ? l.Prev : l.Cur;
        return (float)run.Norm;
    }

    /// <summary>Switches a layer to a state at once.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        var l = LayerWithMachine(layer);
        int s = l.Def!.IndexOf(state);
        if (s < 0) throw new ArgumentException($"Layer {l.Name} has no state {state}.");
        l.Fading = false;
        l.Cur.Enter(l.Def.States[s], normalizedTime, ++serial);
        ReportState(layer);
    }

    /// <summary>Cross-fades a layer to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds, int layer = 0, float normalizedTime = 0f)
    {
        var l = LayerWithMachine(layer);
        int s = l.Def!.IndexOf(state);
        if (s < 0) throw new ArgumentException($"Layer {l.Name} has no state {state}.");
        Begin(layer, l, l.Def.States[s], seconds, normalizedTime);
    }

    LayerRun LayerWithMachine(int layer)
    {
        if (layer < 0 || layer >= layers.Count || layers[layer].Def is null)
            throw new ArgumentException($"Layer {layer} has no state machine.");
        return layers[layer];
    }

    // ---- IK goals

    readonly IKGoalState[] goals = new IKGoalState[4];

    /// <summary>The goal position of an end bone in world space (used with the position weight).</summary>
    public void SetIKPosition(IKGoal goal, Vec3 position) => goals[(int)goal].Position = position;
    public void SetIKRotation(IKGoal goal, Quat rotation) => goals[(int)goal].Rotation = Quat.Normalize(rotation);
    /// <summary>0 leaves the animated position, 1 reaches the goal. Weights hold for the coming pass only.</summary>
    public void SetIKPositionWeight(IKGoal goal, float weight) => goals[(int)goal].PositionWeight = MathX.Clamp01(weight);
    public void SetIKRotationWeight(IKGoal goal, float weight) => goals[(int)goal].RotationWeight = MathX.Clamp01(weight);
    public Vec3 GetIKPosition(IKGoal goal) => goals[(int)goal].Position;
    public Quat GetIKRotation(IKGoal goal) => goals[(int)goal].Rotation;
    public float GetIKPositionWeight(IKGoal goal) => goals[(int)goal].PositionWeight;
    public float GetIKRotationWeight(IKGoal goal) => goals[(int)goal].RotationWeight;

    /// <summary>Whether a layer asks for the IK pass (components' <see cref="Component.OnIKPass"/>).</summary>
    public bool GetIKPass(int layer) => layer >= 0 && layer < layers.Count && layers[layer].IKPass;
    public void SetIKPass(int layer, bool on)
    {
        if (layer >= 0 && layer < layers.Count) layers[layer].IKPass = on;
    }

    // ---- life

    public override void OnCreate() => Register();
    public override void OnEnable() => Register();

    void Register()
    {
        if (registered) return;
        var engine = OwnerEngine ?? Engine.Current;
        if (engine is null) return;
        engine.GetSystem<AnimationSystem>().Register(this);
        registered = true;
    }

    void BindGraph()
    {
        layers.Clear();
        if (graph is null)
        {
            layers.Add(new LayerRun("Base Layer", 1f));
            return;
        }
        graph.Resolve();
        foreach (var (name, kind, value) in graph.Parameters)
        {
            switch (kind)
            {
                case AnimParameterKind.Float: floats.TryAdd(name, value); break;
                case AnimParameterKind.Bool: bools.TryAdd(name, value != 0f); break;
            }
        }
        foreach (var def in graph.Layers)
        {
            var l = new LayerRun(def.Name, layers.Count == 0 ? 1f : MathX.Clamp01(def.DefaultWeight)) { Def = def, IKPass = def.IKPass };
            if (def.DefaultState is not null) l.Cur.Enter(def.DefaultState, 0f, ++serial);
            layers.Add(l);
            ReportState(layers.Count - 1);
        }
        skeletonBound = false;
    }

    void BindSkeleton()
    {
        skeletonBound = true;
        if (!EngineObject.Exists(skeleton)) skeleton = Entity.GetComponentInChildren<Skeleton>(true);
        if (skeleton is null || skeleton.Layout is null) { skeleton = null; return; }
        int n = skeleton.BoneCount;
        acc = new PoseAccumulator(n);
        finalRot = new Quat[n];
        finalPos = new Vec3[n];
        foreach (var l in layers)
        {
            l.Allocate(n);
            l.Mask = l.Def?.Mask?.Resolve(skeleton.Layout);
        }
    }

    void ReportState(int layer)
    {
        var l = layers[layer];
        var run = l.Fading && !l.PrevIsSnapshot ? l.Prev : l.Cur;
        string name = run.State?.Name ?? "";
        if (l.Fading && l.PrevIsSnapshot) name = l.SnapshotName;
        if (!ReferenceEquals(l.StateName, name)) SetCurrentStateName(layer, name);
    }

    // ================================================================ the pass

    PoseAccumulator acc = new(0);
    Quat[] finalRot = Array.Empty<Quat>();
    Vec3[] finalPos = Array.Empty<Vec3>();
    Vec3 rootLocal;
    float rootYaw;
    PendingEvent[] pending = new PendingEvent[8];
    int pendingCount;

    /// <summary>One animation pass of <paramref name="dt"/> seconds (the animation system calls it every frame).</summary>
    public void Evaluate(float dt)
    {
        if (graph is null || destroyed) return;
        if (!skeletonBound) BindSkeleton();
        if (skeleton is not null && !EngineObject.Exists(skeleton)) skeleton = null;
        dt *= Speed;
        if (!(dt > 0f)) dt = 0f;
        rootLocal = Vec3.Zero;
        rootYaw = 0f;
        pendingCount = 0;

        bool posed = false;
        for (int li = 0; li < layers.Count; li++)
        {
            var l = layers[li];
            if (l.Def is null || l.Cur.State is null) continue;
            StepLayer(li, l, dt);
            if (skeleton is not null)
            {
                SampleLayerPose(l, l.OutRot, l.OutPos);
                l.HasOut = true;
                posed = true;
            }
        }
        if (posed) ComposeAndWrite();
        ApplyRoot(dt);
        RunIK();
        FireEvents();
    }

    void StepLayer(int li, LayerRun l, float dt)
    {
        float layerWeight = li == 0 ? 1f : l.Weight;
        // 1. Time moves on.
        Advance(l.Cur, dt);
        bool fadeEnds = false;
        if (l.Fading)
        {
            if (!l.PrevIsSnapshot) Advance(l.Prev, dt);
            l.FadeTime += dt;
            fadeEnds = l.FadeTime >= l.FadeDuration;
        }
        float f = l.Fading ? (fadeEnds ? 1f : l.FadeTime / l.FadeDuration) : 1f;

        // 2. Events and root motion of what played in this slice.
        Visit(l.Cur.State!.Motion, f, l.Cur, li, layerWeight, forceEvents: false);
        if (l.Fading && !l.PrevIsSnapshot && l.Prev.State is not null)
            Visit(l.Prev.State.Motion, 1f - f, l.Prev, li, layerWeight, forceEvents: fadeEnds);
        l.Cur.Played();
        if (l.Fading) l.Prev.Played();
        if (fadeEnds) l.Fading = false;

        // 3. Transitions.
        var t = FindTransition(l);
        if (t is not null)
        {
            foreach (var c in t.Conditions)
                if (c.Mode == AnimConditionMode.Trigger) ConsumeTrigger(c.Parameter);
            Begin(li, l, l.Def!.States[t.target], t.Duration, t.Offset);
        }
        else ReportState(li);
    }

    AnimTransition? FindTransition(LayerRun l)
    {
        var def = l.Def!;
        var cur = l.Cur;
        foreach (var t in def.AnyStateTransitions)
        {
            if (def.States[t.target] == cur.State && !t.CanTransitionToSelf) continue;
            if (Passes(t, cur)) return t;
        }
        if (l.Fading) return null;
        foreach (var t in cur.State!.Transitions)
            if (Passes(t, cur)) return t;
        return null;
    }

    bool Passes(AnimTransition t, StateRun run)
    {
        if (t.HasExitTime && !ExitTimeReached(t.ExitTime, run)) return false;
        foreach (var c in t.Conditions)
            if (!c.Holds(this)) return false;
        return t.HasExitTime || t.Conditions.Count > 0;
    }

    static bool ExitTimeReached(float exit, StateRun run)
    {
        bool loop = run.State!.Motion?.IsLooping ?? false;
        if (!loop) return run.Norm >= exit;
        if (exit >= 1f) return run.LastFrom < exit && run.Norm >= exit;
        // Each pass of a looping state: crossing exit + k in the slice just played.
        double from = run.LastFrom - exit, to = run.Norm - exit;
        double k = Math.Floor(to);
        return k >= 0 && (k > from || (run.LastEntered && k >= from));
    }

    void Begin(int li, LayerRun l, AnimState target, float duration, float offset)
    {
        if (duration <= 0f)
        {
            l.Fading = false;
            l.Cur.Enter(target, offset, ++serial);
            ReportState(li);
            return;
        }
        if (l.Fading)
        {
            // Interrupted mid-fade: fade out from the pose as it stands.
            if (skeleton is not null) SampleLayerPose(l, l.SnapRot, l.SnapPos);
            l.SnapshotName = l.StateName;
            l.PrevIsSnapshot = true;
        }
        else
        {
            (l.Prev, l.Cur) = (l.Cur, l.Prev);
            l.PrevIsSnapshot = false;
        }
        l.Cur.Enter(target, offset, ++serial);
        l.Fading = true;
        l.FadeTime = 0f;
        l.FadeDuration = duration;
        ReportState(li);
    }

    void Advance(StateRun run, float dt)
    {
        var m = run.State?.Motion;
        if (m is null) return;
        float speed = run.State!.Speed;
        if (run.State.SpeedParameter is not null) speed *= GetFloat(run.State.SpeedParameter);
        if (!(speed > 0f)) return;
        run.Norm += dt * speed / m.Duration(this);
    }

    // ---- visiting the clips of a state: events and root motion

    void Visit(Motion? m, float w, StateRun run, int layer, float layerWeight, bool forceEvents)
    {
        if (m is null) return;
        if (m is AnimationClip clip)
        {
            if (layer == 0 && w > 0f) AddRoot(clip, run, w);
            if ((w > 0f && layerWeight > 0f) || forceEvents) CollectEvents(clip, run);
            return;
        }
        if (m is BlendTree tree)
        {
            // The weights buffer belongs to the tree; a nested tree fills its own.
            var weights = tree.Weights(this);
            var children = tree.Children;
            for (int i = 0; i < children.Count; i++)
            {
                float wi = weights[i];
                if (wi <= 1e-5f) continue;
                Visit(children[i].Motion, w * wi, run, layer, layerWeight, forceEvents);
            }
        }
    }

    void AddRoot(AnimationClip clip, StateRun run, float w)
    {
        double n0 = run.From, n1 = run.Norm;
        if (n1 <= n0) return;
        Vec3 d = Vec3.Zero;
        float yaw = 0f;
        if (!clip.Loop)
        {
            float a = (float)Math.Clamp(n0, 0, 1) * clip.Length, b = (float)Math.Clamp(n1, 0, 1) * clip.Length;
            clip.SampleRoot(a, out var pa, out var ya);
            clip.SampleRoot(b, out var pb, out var yb);
            d = MathX.AngleAxis(-ya, MathX.Up).Rotate(pb - pa);
            yaw = yb - ya;
        }
        else
        {
            // Segment by segment across pass boundaries, each in the frame the figure had at its start.
            double cycle = Math.Floor(n0);
            double pos = n0;
            clip.SampleRoot(clip.TimeAt(n0), out var p0, out var y0);
            float frame = -y0;
            float ya = y0;
            var pa = p0;
            int guard = 0;
            while (pos < n1 && guard++ < 64)
            {
                double end = Math.Min(n1, cycle + 1);
                float tb = end >= cycle + 1 ? clip.Length : (float)((end - cycle) * clip.Length);
                clip.SampleRoot(tb, out var pb, out var yb);
                d += MathX.AngleAxis(frame, MathX.Up).Rotate(pb - pa);
                yaw += yb - ya;
                if (end >= cycle + 1)
                {
                    cycle += 1;
                    clip.SampleRoot(0f, out pa, out ya);
                    frame += yb - ya;
                }
                pos = end;
            }
        }
        rootLocal += d * w;
        rootYaw += yaw * w;
    }

    void CollectEvents(AnimationClip clip, StateRun run)
    {
        var events = clip.Events;
        if (events.Count == 0) return;
        double n0 = run.From, n1 = run.Norm;
        bool inclusive = run.Entered;
        if (n1 < n0) return;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            double at = e.Time / clip.Length;
            if (clip.Loop)
            {
                // Every pass k whose instant at + k lies in the slice (n0, n1] (or [n0, n1] when just entered).
                double kFirst = Math.Ceiling(n0 - at);
                if (!inclusive && kFirst + at <= n0) kFirst += 1;
                for (double k = Math.Max(0, kFirst); k + at <= n1; k += 1)
                    Queue(e, run.Serial, k + at);
            }
            else
            {
                double a = Math.Min(n0, 1.0), b = Math.Min(n1, 1.0);
                if (inclusive ? at >= a && at <= b : at > a && at <= b) Queue(e, run.Serial, at);
            }
        }
    }

    void Queue(AnimEvent e, int runSerial, double at)
    {
        // Within one state, clips of a blend tree that carry the same event at the same moment call it once.
        for (int i = 0; i < pendingCount; i++)
        {
            ref var p = ref pending[i];
            if (p.Serial == runSerial && p.Event.Function == e.Function && p.Event.Argument == e.Argument && Math.Abs(p.At - at) < 1e-4)
                return;
        }
        if (pendingCount == pending.Length) Array.Resize(ref pending, pending.Length * 2);
        pending[pendingCount++] = new PendingEvent(e, runSerial, at);
    }

    // ---- pose

    void SampleLayerPose(LayerRun l, Quat[] outRot, Vec3[] outPos)
    {
        acc.Begin();
        var mask = l.Mask;
        if (l.Fading)
        {
            float f = MathX.Clamp01(l.FadeTime / l.FadeDuration);
            if (l.PrevIsSnapshot) acc.AddPose(l.SnapRot, l.SnapPos, 1f - f, mask);
            else if (l.Prev.State is not null) SampleMotion(l.Prev.State.Motion, 1f - f, l.Prev, mask);
            SampleMotion(l.Cur.State!.Motion, f, l.Cur, mask);
        }
        else SampleMotion(l.Cur.State!.Motion, 1f, l.Cur, mask);
        acc.Finish(outRot, outPos);
    }

    void SampleMotion(Motion? m, float w, StateRun run, bool[]? mask)
    {
        if (m is null || w <= 0f) return;
        if (m is AnimationClip clip)
        {
            acc.AddClip(clip, skeleton!.Layout, clip.TimeAt(run.Norm), w, mask);
            return;
        }
        if (m is BlendTree tree)
        {
            var weights = tree.Weights(this);
            var children = tree.Children;
            for (int i = 0; i < children.Count; i++)
            {
                float wi = weights[i];
                if (wi <= 1e-5f) continue;
                SampleMotion(children[i].Motion, w * wi, run, mask);
            }
        }
    }

    void ComposeAndWrite()
    {
        var sk = skeleton!;
        int n = sk.BoneCount;
        var baseLayer = layers[0];
        if (baseLayer.HasOut)
        {
            Array.Copy(baseLayer.OutRot, finalRot, n);
            Array.Copy(baseLayer.OutPos, finalPos, n);
        }
        else
        {
            Array.Fill(finalRot, Quat.Identity);
            Array.Fill(finalPos, Vec3.Zero);
        }
        for (int li = 1; li < layers.Count; li++)
        {
            var l = layers[li];
            float w = l.Weight;
            if (!l.HasOut || w <= 0f || l.Def is null) continue;
            var mask = l.Mask;
            bool additive = l.Def.Blending == LayerBlending.Additive;
            for (int b = 0; b < n; b++)
            {
                if (mask is not null && !mask[b]) continue;
                if (additive)
                {
                    finalRot[b] = finalRot[b] * Nlerp(Quat.Identity, l.OutRot[b], w);
                    finalPos[b] += l.OutPos[b] * w;
                }
                else
                {
                    finalRot[b] = Nlerp(finalRot[b], l.OutRot[b], w);
                    finalPos[b] = Vec3.Lerp(finalPos[b], l.OutPos[b], w);
                }
            }
        }
        var layout = sk.Layout;
        var bones = sk.Bones;
        for (int b = 0; b < n; b++)
            bones[b].SetLocalPositionAndRotation(layout.RestPositions[b] + finalPos[b], layout.RestRotations[b] * finalRot[b]);
    }

    static Quat Nlerp(Quat a, Quat b, float t)
    {
        if (t >= 1f) return b;
        if (Quat.Dot(a, b) < 0f) b = -b;
        return Quat.Normalize(Quat.Lerp(a, b, t));
    }

    // ---- root motion

    void ApplyRoot(float dt)
    {
        var world = Node.TransformVector(rootLocal) * RootMotionScale;
        DeltaPosition = world;
        DeltaYaw = rootYaw;
        Velocity = dt > 0f ? world / dt : Vec3.Zero;
        if (!ApplyRootMotion) return;
        if (world.LengthSquared() > 0f)
        {
            // Through the capsule mover when the figure has one (it slides along walls and climbs steps).
            var mover = Entity.GetComponent<CapsuleMover>();
            if (mover is not null && mover.IsActiveAndEnabled) mover.Move(world);
            else Node.Position += world;
        }
        if (rootYaw != 0f) Node.LocalRotation = Node.LocalRotation * MathX.AngleAxis(rootYaw, MathX.Up);
    }

    // ---- IK

    void RunIK()
    {
        for (int li = 0; li < layers.Count; li++)
        {
            if (!layers[li].IKPass) continue;
            var comps = Entity.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if ((c.callbacks & CallbackSet.IKPass) != 0 && c.live) c.OnIKPass(li);
            }
            if (destroyed) return;
        }
        if (skeleton is not null)
        {
            for (int g = 0; g < goals.Length; g++)
            {
                ref var goal = ref goals[g];
                if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f) continue;
                var chain = skeleton.GetChain((IKGoal)g);
                if (!chain.IsValid) continue;
                var bones = skeleton.Bones;
                TwoBoneIK.Solve(bones[chain.Upper], bones[chain.Lower], bones[chain.End],
                    goal.Position, goal.PositionWeight, goal.Rotation, goal.RotationWeight, Node.TransformDirection(chain.BendHint));
            }
        }
        // Goals hold for one pass: a figure that stops setting them returns to its animated pose.
        for (int g = 0; g < goals.Length; g++)
        {
            goals[g].PositionWeight = 0f;
            goals[g].RotationWeight = 0f;
        }
    }

    // ---- events

    void FireEvents()
    {
        for (int i = 0; i < pendingCount; i++)
        {
            if (destroyed || !live) return;
            var e = pending[i].Event;
            AnimEventDispatch.Send(Entity, e);
        }
        pendingCount = 0;
    }

    public override string ToString() => $"AnimController on {Entity.Name}";

    // ================================================================ runtime records

    internal sealed class StateRun
    {
        public AnimState? State;
        /// <summary>Passes since the state began (its normalized time).</summary>
        public double Norm;
        /// <summary>Normalized time at the start of the slice being played.</summary>
        public double From;
        /// <summary>The previous slice's start, for exit times checked after the slice is done.</summary>
        public double LastFrom;
        /// <summary>The state began at <see cref="From"/>: events exactly there still fire.</summary>
        public bool Entered;
        public bool LastEntered;
        public int Serial;

        public void Enter(AnimState s, float normalizedTime, int serial)
        {
            State = s;
            Norm = From = LastFrom = normalizedTime;
            Entered = true;
            LastEntered = true;
            Serial = serial;
        }

        /// <summary>The slice has been played: the next one starts where this one ended.</summary>
        public void Played()
        {
            LastFrom = From;
            LastEntered = Entered;
            From = Norm;
            Entered = false;
        }
    }

    internal sealed class LayerRun
    {
        public readonly string Name;
        public float Weight;
        public string StateName = "";
        public AnimLayerDefinition? Def;
        public bool IKPass;
        public StateRun Cur = new(), Prev = new();
        public bool Fading, PrevIsSnapshot;
        public string SnapshotName = "";
        public float FadeTime, FadeDuration;
        public bool[]? Mask;
        public Quat[] OutRot = Array.Empty<Quat>(), SnapRot = Array.Empty<Quat>();
        public Vec3[] OutPos = Array.Empty<Vec3>(), SnapPos = Array.Empty<Vec3>();
        public bool HasOut;

        public LayerRun(string name, float weight)
        {
            Name = name;
            Weight = weight;
        }

        public void Allocate(int n)
        {
            OutRot = new Quat[n];
            SnapRot = new Quat[n];
            OutPos = new Vec3[n];
            SnapPos = new Vec3[n];
            Array.Fill(OutRot, Quat.Identity);
            Array.Fill(SnapRot, Quat.Identity);
            HasOut = false;
        }
    }

    struct IKGoalState
    {
        public Vec3 Position;
        public Quat Rotation;
        public float PositionWeight, RotationWeight;
    }

    readonly record struct PendingEvent(AnimEvent Event, int Serial, double At);
}
