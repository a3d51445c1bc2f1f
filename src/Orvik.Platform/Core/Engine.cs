namespace Orvik.Platform;

/// <summary>
/// A part of the engine that runs at fixed places of the frame (physics, animation, rendering).
/// Systems are created on first use through <see cref="Engine.GetSystem{T}"/> and run in <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;
    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;
    /// <summary>One fixed step, after every component's PhysicsUpdate.</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>After the fixed step (contact callbacks go here).</summary>
    public virtual void AfterFixedStep() { }
    /// <summary>Once per frame after the fixed steps, before FrameUpdate (render-interpolation of bodies).</summary>
    public virtual void AfterPhysics(float blend) { }
    /// <summary>The animation pass, after the frame step and the sequences.</summary>
    public virtual void AnimationPass(float dt) { }
    /// <summary>The culling pass of each camera; calls OnWillRender for what it will draw.</summary>
    public virtual void RenderPass() { }
    /// <summary>After requested destruction has taken effect.</summary>
    public virtual void EndOfFrame() { }
}

/// <summary>The engine clock as it stood at one moment (<see cref="Engine.SaveClock"/>).</summary>
public readonly record struct EngineClock(long Frame, long FixedSteps, double Now, double UnscaledNow, float Delta,
    float UnscaledDelta, float TimeScale, float FixedBlend, double Carry);

public sealed class EngineOptions
{
    public int Seed = 1;
    public string StartupSceneName = "Startup";
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    public PlatformServices? Services;
    /// <summary>Fixed steps at most per frame; a longer frame drops the rest of its time.</summary>
    public int MaxFixedStepsPerFrame = 8;
    /// <summary>
    /// When a scene's build waits for work on other threads: on (the default), the frame waits for it, so the
    /// build takes the same frames however fast that work went (headless runs repeat exactly); off (a window),
    /// the build waits frame by frame while the rest of the game goes on, so no frame is held up.
    /// </summary>
    public bool WaitForBackgroundWork = true;
}

/// <summary>
/// The engine loop. Each <see cref="Tick"/> runs, in this order:
/// 1. pending scene loads and unloads advance one step;
/// 2. <c>Setup</c> of components that have not had it;
/// 3. as many fixed steps of 0.02 s as the accumulated time needs: every <c>PhysicsUpdate</c>, the physics
///    step, then contacts; sequences waiting for a fixed step resume;
/// 4. every <c>FrameUpdate</c>;
/// 5. timed sequences resume;
/// 6. the animation pass;
/// 7. the render pass (culling; <c>OnWillRender</c> for what each camera draws);
/// 8. end of frame: delayed destruction that is due is requested, then every requested destruction takes effect.
/// <c>OnCreate</c> runs when a component first finds itself on an active entity (at once, or when a template
/// or scene finishes building).
/// </summary>
public sealed class Engine
{
    [ThreadStatic] static Engine? current;

    /// <summary>The engine of this thread (the one most recently created or made current).</summary>
    public static Engine? Current => current;

    readonly List<Component> frameList = new(1024);
    readonly List<Component> physicsList = new(256);
    readonly List<Component> pendingSetup = new(256);
    readonly List<EngineObject> destroyQueue = new(64);
    readonly List<(EngineObject obj, double due)> delayed = new();
    readonly List<EngineSystem> systems = new();
    readonly List<Entity> staged = new();
    readonly Queue<string> recentLog = new(10_000);
    int suspendDepth;
    double accumulator;
    bool listsDirty;

    public GameTime Time { get; } = new();
    public RandomSource Random { get; }
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }
    public PlatformServices Services { get; }
    public ScreenInfo Screen { get; } = new();
    public EngineOptions Options { get; }
    /// <summary>What this engine can find by name: what it registered itself, then the program's content.</summary>
    public ContentCatalog Content { get; }

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        current = this;
        Random = new RandomSource(Options.Seed);
        Content = new ContentCatalog(ContentCatalog.Program);
        Services = Options.Services ?? new PlatformServices();
        Screen.SetWindowSize(Options.ScreenWidth, Options.ScreenHeight, keepRenderRatio: false);
        Scenes = new SceneManager(this, Options.StartupSceneName);
        Sequences = new SequenceRunner(this);
    }

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>The system of type T, created on first use.</summary>
    /// <remarks>
    /// A system may first be asked for inside a pass of the frame (a sound first played from an animation
    /// event); the passes walk the list by index, so a system joining then does not break the walk.
    /// </remarks>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        foreach (var s in systems) if (s is T t) return t;
        var sys = new T { Engine = this };
        systems.Add(sys);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        return sys;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    // ---------------------------------------------------------------- the clock of a run

    /// <summary>Everything the clock holds between two frames (or inside one), the fixed-step carry included.</summary>
    public EngineClock SaveClock() => new(Time.FrameCount, Time.FixedStepCount, Time.Now, Time.UnscaledNow,
        Time.frameDelta, Time.unscaledDelta, Time.TimeScale, Time.FixedBlend, accumulator);

    /// <summary>
    /// Sets the clock to where another run's stood (a replay that starts mid-run): the frames and steps counted,
    /// game and real time, the last frame's deltas, the time scale and the part of a fixed step carried over.
    /// </summary>
    public void RestoreClock(in EngineClock c)
    {
        Time.FrameCount = c.Frame;
        Time.FixedStepCount = c.FixedSteps;
        Time.Now = c.Now;
        Time.UnscaledNow = c.UnscaledNow;
        Time.frameDelta = c.Delta;
        Time.unscaledDelta = c.UnscaledDelta;
        Time.TimeScale = c.TimeScale;
        Time.FixedBlend = c.FixedBlend;
        accumulator = c.Carry;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds (game time advances by it times the time scale).</summary>
    public void Tick(float dt)
    {
        current = this;
        if (dt < 0) dt = 0;
        Time.unscaledDelta = dt;
        Time.UnscaledNow += dt;
        dt *= Time.TimeScale;
        Time.frameDelta = dt;
        Time.FrameCount++;
        Time.Now += dt;

        Scenes.Poll();
        RunSetups();

        accumulator += dt;
        int steps = 0;
        const double eps = 1e-7;
        while (accumulator + eps >= GameTime.FixedStep)
        {
            if (steps == Options.MaxFixedStepsPerFrame) { accumulator = 0; break; }
            accumulator -= GameTime.FixedStep;
            steps++;
            FixedStep();
        }
        if (accumulator < 0) accumulator = 0;
        Time.FixedBlend = (float)(accumulator / GameTime.FixedStep);
        for (int si = 0; si < systems.Count; si++) systems[si].AfterPhysics(Time.FixedBlend);

        RunSetups();
        for (int i = 0, n = frameList.Count; i < n; i++)
        {
            var c = frameList[i];
            if (c.live && c.setupDone) c.FrameUpdate();
        }

        Sequences.Resume(false);
        for (int si = 0; si < systems.Count; si++) systems[si].AnimationPass(dt);
        for (int si = 0; si < systems.Count; si++) systems[si].RenderPass();

        EndOfFrame();
    }

    void FixedStep()
    {
        Time.inFixedStep = true;
        try
        {
            for (int i = 0, n = physicsList.Count; i < n; i++)
            {
                var c = physicsList[i];
                if (c.live && c.setupDone) c.PhysicsUpdate();
            }
            for (int si = 0; si < systems.Count; si++) systems[si].FixedStep(GameTime.FixedStep);
            for (int si = 0; si < systems.Count; si++) systems[si].AfterFixedStep();
            Sequences.Resume(true);
        }
        finally { Time.inFixedStep = false; }
        Time.FixedStepCount++;
    }

    void RunSetups()
    {
        if (pendingSetup.Count == 0) return;
        // Setup may create components; those wait for the next round.
        int n = pendingSetup.Count;
        for (int i = 0; i < n; i++)
        {
            var c = pendingSetup[i];
            if (c.destroyed || c.setupDone) continue;
            if (!c.live) continue;
            c.setupDone = true;
            c.Setup();
        }
        pendingSetup.RemoveAll(static c => c.setupDone || c.destroyed);
    }

    /// <summary>Calls OnWillRender on every component of <paramref name="e"/> that listens (render systems call this).</summary>
    public void NotifyWillRender(Entity e, Camera camera)
    {
        var list = e.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.callbacks & CallbackSet.WillRender) != 0 && c.live) c.OnWillRender(camera);
        }
    }

    void EndOfFrame()
    {
        if (delayed.Count > 0)
        {
            double now = Time.Now;
            for (int i = delayed.Count - 1; i >= 0; i--)
            {
                if (delayed[i].due <= now + 1e-9)
                {
                    var o = delayed[i].obj;
                    delayed.RemoveAt(i);
                    Enqueue(o);
                }
            }
        }
        // Destruction may ask for more destruction; run until the queue is empty.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        if (listsDirty) Compact();
        for (int si = 0; si < systems.Count; si++) systems[si].EndOfFrame();
    }

    void Compact()
    {
        frameList.RemoveAll(static c => c.destroyed);
        physicsList.RemoveAll(static c => c.destroyed);
        pendingSetup.RemoveAll(static c => c.destroyed);
        listsDirty = false;
    }

    // ---------------------------------------------------------------- creation

    /// <summary>Creates an entity tree from a template under <paramref name="parent"/>, keeping the template's local layout.</summary>
    public Entity Instantiate(Template t, Node? parent = null, bool worldPositionStays = false)
    {
        var e = BuildStaged(t.Build);
        if (parent is not null) e.Node.SetParent(parent, worldPositionStays);
        Unstage();
        return e;
    }

    /// <summary>Creates an entity tree from a template at a world position and rotation.</summary>
    public Entity Instantiate(Template t, Vec3 position, Quat rotation, Node? parent = null)
    {
        var e = BuildStaged(t.Build);
        if (parent is not null) e.Node.SetParent(parent, false);
        e.Node.SetPositionAndRotation(position, rotation);
        Unstage();
        return e;
    }

    /// <summary>Builds an entity tree in code as one unit: OnCreate runs once the whole tree exists.</summary>
    public Entity Build(Func<Entity> build)
    {
        var e = BuildStaged(build);
        Unstage();
        return e;
    }

    Entity BuildStaged(Func<Entity> build)
    {
        suspendDepth++;
        try { return build(); }
        finally { suspendDepth--; }
    }

    void Unstage()
    {
        if (suspendDepth > 0 || staged.Count == 0) return;
        var list = staged.ToArray();
        staged.Clear();
        foreach (var e in list) e.staged = false;
        foreach (var e in list)
            if (!e.destroyed && (e.Node.parent is null || !e.Node.parent.Entity.staged)) RefreshActive(e);
    }

    internal void Adopt(Entity e)
    {
        var scene = Scenes.Building ?? Scenes.Active;
        e.scene = scene;
        scene.roots.Add(e);
        if (suspendDepth > 0) { e.staged = true; staged.Add(e); }
        e.activeInHierarchy = ComputeActive(e);
    }

    /// <summary>Counts every change of a node's parent, so that a system can tell when its view of the tree is stale.</summary>
    internal int HierarchyVersion;

    internal void AddRoot(Entity e, Scene? scene)
    {
        scene ??= Scenes.Active;
        e.scene = scene;
        if (!scene.roots.Contains(e)) scene.roots.Add(e);
    }

    internal void RemoveRoot(Entity e) => e.scene?.roots.Remove(e);

    internal void SetSceneRecursive(Entity e, Scene? scene)
    {
        e.scene = scene;
        foreach (var c in e.Node.children) SetSceneRecursive(c.Entity, scene);
    }

    bool ComputeActive(Entity e)
    {
        if (!e.activeSelf || e.staged || e.destroyed) return false;
        var p = e.Node.parent;
        if (p is not null) return p.Entity.activeInHierarchy;
        return e.scene is { activated: true };
    }

    /// <summary>
    /// Counts the changes that can make a component findable that was not (a component added or switched on, a
    /// scene loaded or let go): a search that found nothing need not run again while it stands still.
    /// </summary>
    public long FindSerial => findSerial;
    long findSerial;

    internal void FindablesChanged() => findSerial++;

    internal void ComponentAdded(Component c)
    {
        findSerial++;
        c.owner = this;
        c.callbacks = CallbackTable.Of(c.GetType());
        if ((c.callbacks & CallbackSet.Frame) != 0) frameList.Add(c);
        if ((c.callbacks & CallbackSet.Physics) != 0) physicsList.Add(c);
        if (c.entity!.activeInHierarchy) Create(c);
    }

    void Create(Component c)
    {
        if (c.created || c.destroyed) return;
        c.created = true;
        c.OnCreate();
        if (!c.destroyed && c.enabled && c.entity!.activeInHierarchy) Enable(c);
    }

    void Enable(Component c)
    {
        if (c.live || c.destroyed) return;
        c.live = true;
        findSerial++;
        if (!c.setupDone)
        {
            if ((c.callbacks & CallbackSet.Setup) != 0) pendingSetup.Add(c);
            else c.setupDone = true;
        }
        c.OnEnable();
    }

    void Disable(Component c)
    {
        if (!c.live) return;
        c.live = false;
        c.OnDisable();
    }

    internal void RefreshComponent(Component c)
    {
        if (c.destroyed || c.entity is null || !c.entity.activeInHierarchy) return;
        if (!c.created) { Create(c); return; }
        if (c.enabled) Enable(c); else Disable(c);
    }

    /// <summary>Recomputes whether <paramref name="e"/> and its subtree are active, running the callbacks that follow.</summary>
    internal void RefreshActive(Entity e)
    {
        if (e.destroyed) return;
        bool now = ComputeActive(e);
        // The callbacks may add or remove components and children: walk copies, kept for the next walk so that
        // switching an entity on and off (pooled effects) allocates nothing.
        var comps = componentSnapshots.Take(e.components, out int nc);
        try
        {
            if (now != e.activeInHierarchy)
            {
                e.activeInHierarchy = now;
                if (now)
                {
                    for (int i = 0; i < nc; i++)
                    {
                        var c = comps[i];
                        if (!e.activeInHierarchy) break;
                        if (!c.created) Create(c);
                        else if (c.enabled) Enable(c);
                    }
                }
                else
                {
                    for (int i = 0; i < nc; i++)
                    {
                        Disable(comps[i]);
                        Sequences.StopOwnedBy(comps[i]);
                    }
                }
            }
            else if (now)
            {
                // Components added while the entity was staged or before creation ran.
                for (int i = 0; i < nc; i++)
                    if (!comps[i].created) Create(comps[i]);
            }
        }
        finally { componentSnapshots.Give(comps, nc); }
        var children = nodeSnapshots.Take(e.Node.children, out int nn);
        try
        {
            for (int i = 0; i < nn; i++) RefreshActive(children[i].Entity);
        }
        finally { nodeSnapshots.Give(children, nn); }
    }

    /// <summary>Copies of lists being walked, kept by this engine for the next walk (a walk inside a walk takes another).</summary>
    sealed class SnapshotPool<T> where T : class
    {
        readonly Stack<T[]> free = new();

        public T[] Take(List<T> list, out int count)
        {
            count = list.Count;
            var copy = free.Count > 0 ? free.Pop() : null;
            if (copy is null || copy.Length < count) copy = new T[Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count))];
            list.CopyTo(copy);
            return copy;
        }

        public void Give(T[] copy, int count)
        {
            Array.Clear(copy, 0, count);
            free.Push(copy);
        }
    }

    readonly SnapshotPool<Component> componentSnapshots = new();
    readonly SnapshotPool<Node> nodeSnapshots = new();

    // ---------------------------------------------------------------- destruction

    internal void RequestDestroy(EngineObject? o, float seconds)
    {
        if (o is null || o.destroyed) return;
        if (seconds > 0) { delayed.Add((o, Time.Now + seconds)); return; }
        Enqueue(o);
    }

    void Enqueue(EngineObject o)
    {
        if (o.destroyed || o.destroyRequested) return;
        o.destroyRequested = true;
        destroyQueue.Add(o);
    }

    /// <summary>Ends any pending destruction at once (used between frames by hosts and tests).</summary>
    public void FlushDestroyed()
    {
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        if (listsDirty) Compact();
    }

    internal void DestroyNow(EngineObject? o)
    {
        switch (o)
        {
            case null: return;
            case { destroyed: true }: return;
            case Component c: DestroyComponent(c); break;
            case Entity e: DestroyEntity(e); break;
        }
    }

    void DestroyComponent(Component c)
    {
        Disable(c);
        Sequences.StopOwnedBy(c);
        if (c.created) c.OnDestroyed();
        c.destroyed = true;
        c.entity?.components.Remove(c);
        listsDirty = true;
    }

    void DestroyEntity(Entity e)
    {
        // Children first, so that a parent outlives its children during their callbacks.
        foreach (var child in e.Node.children.ToArray()) DestroyEntity(child.Entity);
        if (e.destroyed) return;
        foreach (var c in e.components.ToArray())
        {
            Disable(c);
            Sequences.StopOwnedBy(c);
        }
        foreach (var c in e.components.ToArray())
        {
            if (c.created) c.OnDestroyed();
            c.destroyed = true;
        }
        e.components.Clear();
        if (e.Node.parent is not null) e.Node.parent.children.Remove(e.Node);
        else RemoveRoot(e);
        e.activeInHierarchy = false;
        e.destroyed = true;
        listsDirty = true;
    }

    // ---------------------------------------------------------------- log

    /// <summary>Receivers of this engine's log lines (the host's console writer, a test's capture list).</summary>
    public event Action<string>? LogLine;

    internal void WriteLog(string line)
    {
        // The oldest goes when the log is full; a queue lets it go without moving the rest.
        if (recentLog.Count >= 10_000) recentLog.Dequeue();
        recentLog.Enqueue(line);
        LogLine?.Invoke(line);
    }

    /// <summary>Log lines written since the last call, oldest first.</summary>
    public List<string> TakeLog()
    {
        var l = new List<string>(recentLog);
        recentLog.Clear();
        return l;
    }

    /// <summary>Every component registered for per-frame work (diagnostics and benchmarks).</summary>
    public int FrameListCount => frameList.Count;

    // ---------------------------------------------------------------- state of a run

    object?[] locals = new object?[16];

    /// <summary>
    /// This engine's one instance of <typeparamref name="T"/>, made on first use: the place for state that
    /// belongs to a run (a manager's slot, a cache of the frame), so that engines side by side share none of it.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        int i = LocalSlot<T>.Index;
        if (i >= locals.Length) Array.Resize(ref locals, Math.Max(i + 1, locals.Length * 2));
        return (T)(locals[i] ??= new T());
    }

    /// <summary>
    /// The current engine's <see cref="Local{T}"/>; with no engine current on the thread, one instance shared by
    /// all code that runs outside any engine (a test of a rule on its own, a tool).
    /// </summary>
    public static T CurrentLocal<T>() where T : class, new() => current?.Local<T>() ?? Outside<T>.Instance;

    static class Outside<T> where T : class, new()
    {
        public static readonly T Instance = new();
    }

    /// <summary>Stops being the current engine of the calling thread (a host that is done with it).</summary>
    public void Release()
    {
        if (current == this) current = null;
    }

    static int localSlots;

    // One index per type, fixed for the program (the numbering of types, not state of any run).
    static class LocalSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref localSlots) - 1;
    }
}
