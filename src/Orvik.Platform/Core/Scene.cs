using System.Collections;

namespace Orvik.Platform;

/// <summary>Distance fog of a scene.</summary>
public enum FogMode { Linear, Exponential, ExponentialSquared }

public sealed class FogSettings
{
    public bool Enabled;
    public FogMode Mode = FogMode.Linear;
    public float Start = 30f;
    public float End = 300f;
    public float Density = 0.01f;
    public Rgba Color = new(0.7f, 0.8f, 0.9f, 1f);
}

/// <summary>A loaded scene: a name, its root entities and its render settings.</summary>
public sealed class Scene
{
    internal readonly List<Entity> roots = new();
    internal bool activated;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public FogSettings Fog { get; } = new();
    /// <summary>Ambient light colour of the scene.</summary>
    public Rgba Ambient = new(0.45f, 0.5f, 0.58f, 1f);
    /// <summary>Background (sky) colour when no sky is drawn.</summary>
    public Rgba Background = new(0.55f, 0.75f, 0.95f, 1f);
    public IReadOnlyList<Entity> Roots => roots;

    internal Scene(string name) => Name = name;

    public override string ToString() => Name;
}

/// <summary>
/// Builds a content scene. The builder may spread its work over frames: each <c>yield return</c> ends a
/// frame's share, and a yielded float in [0, 1] reports the progress reached. A yielded task holds the next
/// share back until it is done (see <see cref="EngineOptions.WaitForBackgroundWork"/>).
/// </summary>
public delegate IEnumerable SceneBuilder(Scene scene);

/// <summary>A pending load or unload, polled once per frame.</summary>
public sealed class SceneOperation
{
    internal IEnumerator? work;
    internal Scene? scene;
    internal bool unload;

    /// <summary>The task the builder's last share handed back, not done yet: the next share waits for it.</summary>
    internal Task? Waiting => started && work?.Current is Task { IsCompleted: false } t ? t : null;

    /// <summary>The task the builder's last share handed back, done or not.</summary>
    internal Task? HandedBack => started && work?.Current is Task t ? t : null;
    internal bool started;

    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    /// <summary>Progress in [0, 1]; 1 once done.</summary>
    public float Progress { get; internal set; }
    /// <summary>Called once when the operation completes.</summary>
    public event Action<SceneOperation>? Completed;

    internal SceneOperation(string name) => SceneName = name;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>Scene loading by name: a start-up scene that stays, content scenes loaded and unloaded additively.</summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly List<Scene> loaded = new();
    readonly List<SceneOperation> pending = new();
    Scene? active;

    /// <summary>Registers the builder of a content scene for the program (<see cref="ContentCatalog.Program"/>).</summary>
    public static void Register(string name, SceneBuilder builder) => ContentCatalog.Program.RegisterScene(name, builder);

    /// <summary>Whether a scene of that name can be loaded by the current engine (or, with none, by the program).</summary>
    public static bool IsRegistered(string name) => (Engine.Current?.Content ?? ContentCatalog.Program).IsSceneRegistered(name);

    internal SceneManager(Engine engine, string startupName)
    {
        this.engine = engine;
        Startup = new Scene(startupName) { IsLoaded = true, activated = true };
        loaded.Add(Startup);
        active = Startup;
    }

    /// <summary>The scene that stays loaded for the whole run.</summary>
    public Scene Startup { get; }

    /// <summary>The scene that receives new objects and whose fog is drawn.</summary>
    public Scene Active
    {
        get => active is { IsLoaded: true } ? active : Startup;
        set { if (value.IsLoaded) active = value; }
    }

    /// <summary>
    /// Without <see cref="EngineOptions.WaitForBackgroundWork"/>: whether a build that waits for the task it
    /// handed back goes on in this frame (waiting for it if need be) or holds back; none, it goes on once the
    /// task is done. A window notes each answer for a replay, and the replay gives the same ones.
    /// </summary>
    public Func<Task, bool>? BackgroundGate { get; set; }

    /// <summary>The scene new entities go to while a builder runs.</summary>
    internal Scene? Building { get; set; }

    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>True while a load or unload is under way (hosts draw those frames as fast as they can).</summary>
    public bool IsBusy => pending.Count > 0;

    /// <summary>The progress of the load under way (0 to 1), or none while nothing is loading.</summary>
    public float? LoadProgress
    {
        get
        {
            foreach (var p in pending) if (!p.unload) return p.Progress;
            return null;
        }
    }

    public bool IsLoaded(string name) => loaded.Exists(s => s.Name == name);

    public Scene? Get(string name) => loaded.Find(s => s.Name == name);

    /// <summary>
    /// Starts loading a content scene next to those already loaded. A scene that is already on its way in
    /// is not loaded a second time beside itself: the call answers with the load in progress.
    /// </summary>
    public SceneOperation LoadAsync(string name)
    {
        foreach (var p in pending)
            if (!p.unload && p.SceneName == name && !p.IsDone) return p;
        var op = new SceneOperation(name);
        var builder = engine.Content.SceneBuilder(name);
        if (builder is null)
        {
            Log.Write($"Scene '{name}' couldn't be loaded: no scene of that name.");
            op.Complete();
            return op;
        }
        var scene = new Scene(name);
        op.scene = scene;
        op.work = builder(scene).GetEnumerator();
        pending.Add(op);
        return op;
    }

    /// <summary>Starts unloading a loaded scene; its objects are destroyed when it completes.</summary>
    public SceneOperation UnloadAsync(string name)
    {
        var op = new SceneOperation(name) { unload = true, scene = Get(name) };
        if (op.scene is null || op.scene == Startup)
        {
            op.Complete();
            return op;
        }
        pending.Add(op);
        return op;
    }

    /// <summary>Loads a scene to completion at once (tests and tools; background work it waits for is waited for).</summary>
    public Scene? LoadNow(string name)
    {
        var op = LoadAsync(name);
        while (!op.IsDone)
        {
            if (pending.Count > 0 && pending[0] == op) op.Waiting?.Wait();
            Poll();
        }
        return op.scene is { IsLoaded: true } ? op.scene : null;
    }

    public void MoveEntityToScene(Entity e, Scene target)
    {
        if (!EngineObject.Exists(e) || !target.IsLoaded) return;
        if (e.Node.Parent is not null) e.Node.SetParent(null, true);
        engine.RemoveRoot(e);
        engine.SetSceneRecursive(e, target);
        engine.AddRoot(e, target);
        engine.RefreshActive(e);
    }

    /// <summary>Advances pending operations by one frame's share of work.</summary>
    internal void Poll()
    {
        if (pending.Count == 0) return;
        var op = pending[0];
        if (op.unload) { FinishUnload(op); pending.RemoveAt(0); return; }
        var scene = op.scene!;
        // A builder that hands back a task waits for it before its next share: at once, or (a window) frame by
        // frame until it is done; a replay holds back in the very frames its window did.
        if (op.HandedBack is { } task)
        {
            bool goOn = engine.Options.WaitForBackgroundWork || (BackgroundGate?.Invoke(task) ?? task.IsCompleted);
            if (!goOn) return;
            task.Wait();
        }
        Building = scene;
        bool more;
        try
        {
            more = op.work!.MoveNext();
            op.started = true;
            if (more && op.work.Current is float f) op.Progress = Math.Clamp(f, 0f, 0.9f);
            else if (more) op.Progress = MathF.Min(0.9f, op.Progress + (0.9f - op.Progress) * 0.5f);
        }
        finally { Building = null; }
        if (more) return;
        pending.RemoveAt(0);
        scene.IsLoaded = true;
        scene.activated = true;
        loaded.Add(scene);
        engine.FindablesChanged();
        foreach (var root in scene.roots.ToArray()) engine.RefreshActive(root);
        op.Complete();
    }

    void FinishUnload(SceneOperation op)
    {
        var scene = op.scene!;
        foreach (var root in scene.roots.ToArray()) engine.DestroyNow(root);
        scene.roots.Clear();
        scene.IsLoaded = false;
        loaded.Remove(scene);
        engine.FindablesChanged();
        if (active == scene) active = Startup;
        op.Complete();
    }

    /// <summary>The first active component of type T in the loaded scenes, depth first in scene order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var s in loaded)
            foreach (var root in s.roots)
            {
                var c = root.GetComponentInChildren<T>(false);
                if (c is not null) return c;
            }
        return null;
    }

    /// <summary>
    /// The first component of type T in the scene being built right now, on an entity that will be active once
    /// the scene is (its own flag and its ancestors' are on); none when no builder is running.
    /// </summary>
    public T? FindFirstInBuilding<T>() where T : class
    {
        var scene = Building;
        if (scene is null) return null;
        foreach (var root in scene.roots)
        {
            var c = Search(root);
            if (c is not null) return c;
        }
        return null;

        static T? Search(Entity e)
        {
            if (e.destroyed || !e.activeSelf) return null;
            var own = e.GetComponent<T>();
            if (own is not null) return own;
            foreach (var child in e.Node.children)
            {
                var f = Search(child.Entity);
                if (f is not null) return f;
            }
            return null;
        }
    }

    /// <summary>Every active component of type T in the loaded scenes.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        FindAll(list);
        return list;
    }

    /// <summary>Every active component of type T in the loaded scenes, into <paramref name="into"/> (cleared first).</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var s in loaded)
            foreach (var root in s.roots)
                root.GetComponentsInChildren(into, false);
    }

    /// <summary>The first active entity of the given name in the loaded scenes.</summary>
    public Entity? FindEntity(string name) => FindFirstEntity(e => e.Name == name);

    /// <summary>The first active entity with the tag.</summary>
    public Entity? FindWithTag(string tag) => FindFirstEntity(e => e.Tag == tag);

    /// <summary>The first active entity, depth first in scene order, that matches.</summary>
    public Entity? FindFirstEntity(Func<Entity, bool> match)
    {
        foreach (var s in loaded)
            foreach (var root in s.roots)
            {
                var e = Search(root, match);
                if (e is not null) return e;
            }
        return null;

        static Entity? Search(Entity e, Func<Entity, bool> match)
        {
            if (!e.ActiveInHierarchy) return null;
            if (match(e)) return e;
            foreach (var c in e.Node.children)
            {
                var f = Search(c.Entity, match);
                if (f is not null) return f;
            }
            return null;
        }
    }
}
