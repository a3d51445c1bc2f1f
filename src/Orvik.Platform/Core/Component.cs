using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Orvik.Platform;

/// <summary>
/// Base of every behaviour attached to an entity. The engine calls the overridden callbacks at fixed
/// moments of each frame; see <see cref="Engine.Tick"/> for the order. The engine finds a type's overridden
/// callbacks and its animation-event receivers among its public methods, which the trimmed release builds
/// therefore keep on every component type.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component : EngineObject
{
    internal Entity? entity;
    internal bool enabled = true;
    internal bool created;
    internal bool setupDone;
    internal bool live; // created, enabled and active: OnEnable has run, OnDisable has not
    internal CallbackSet callbacks;
    internal Engine? owner;

    /// <summary>The engine the component was created in.</summary>
    public Engine? OwnerEngine => owner;

    public Entity Entity => entity!;
    public Node Node => entity!.Node;
    public string Tag => entity?.Tag ?? "";

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (destroyed || enabled == value) return;
            enabled = value;
            Engine.Current?.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, on an active entity, and not destroyed.</summary>
    public bool IsActiveAndEnabled => !destroyed && enabled && entity is not null && entity.ActiveInHierarchy;

    /// <summary>Whether this component may join <paramref name="e"/> (a type may allow one per entity).</summary>
    public virtual bool CanAddTo(Entity e) => true;

    // ---- engine callbacks (overridden by behaviours; the engine calls only the overridden ones)

    /// <summary>Once, when the component first finds itself on an active entity.</summary>
    public virtual void OnCreate() { }

    /// <summary>Once, before the first <see cref="FrameUpdate"/>.</summary>
    public virtual void Setup() { }

    /// <summary>Every frame.</summary>
    public virtual void FrameUpdate() { }

    /// <summary>Before every fixed physics step.</summary>
    public virtual void PhysicsUpdate() { }

    /// <summary>When some camera is about to draw this component's entity.</summary>
    public virtual void OnWillRender(Camera camera) { }

    /// <summary>
    /// During the animation pass of the entity's <see cref="AnimController"/>, after the pose and before the
    /// inverse kinematics are solved, once for each layer that asks for an IK pass; set IK goals here.
    /// </summary>
    public virtual void OnIKPass(int layerIndex) { }

    /// <summary>Each time the component becomes enabled on an active entity (after <see cref="OnCreate"/>).</summary>
    public virtual void OnEnable() { }

    /// <summary>Each time it stops being enabled and active, and before destruction.</summary>
    public virtual void OnDisable() { }

    /// <summary>When the component is destroyed (after <see cref="OnDisable"/>).</summary>
    public virtual void OnDestroyed() { }

    /// <summary>
    /// After a fixed step in which a collider of this entity (or of a child collider whose body is on this
    /// entity) started touching another collider.
    /// </summary>
    public virtual void OnContact(Contact contact) { }

    /// <summary>When this entity's capsule mover ran into a collider during a move.</summary>
    public virtual void OnMoverHit(MoverHit hit) { }

    // ---- convenience

    public T? GetComponent<T>() where T : class => entity?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => entity?.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => entity?.GetComponentsInChildren<T>(includeInactive) ?? new List<T>();
    public T? GetComponentInParent<T>() where T : class => entity?.GetComponentInParent<T>();

    // ---- timed sequences

    /// <summary>
    /// Starts a timed sequence owned by this component. Its first step runs inside this call; it resumes
    /// once per frame after the frame step, and ends when it finishes, is stopped, or its owner is destroyed
    /// or deactivated.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        var s = new Sequence(this, routine);
        if (destroyed || entity is null || !entity.ActiveInHierarchy) { s.Finish(); return s; }
        Engine.Current!.Sequences.Start(s);
        return s;
    }

    public void StopSequence(Sequence? s) => s?.Stop();

    public void StopAllSequences() => Engine.Current?.Sequences.StopOwnedBy(this);

    public override string ToString() => $"{GetType().Name} on {entity?.Name ?? "(none)"}";
}

/// <summary>Which callbacks a component type overrides (looked up once per type).</summary>
[Flags]
internal enum CallbackSet
{
    None = 0,
    Create = 1,
    Setup = 2,
    Frame = 4,
    Physics = 8,
    WillRender = 16,
    Contact = 32,
    MoverHit = 64,
    IKPass = 128,
}

internal static class CallbackTable
{
    static readonly Dictionary<Type, CallbackSet> cache = new();

    public static CallbackSet Of([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var set)) return set;
            set = CallbackSet.None;
            if (Overrides(t, nameof(Component.OnCreate))) set |= CallbackSet.Create;
            if (Overrides(t, nameof(Component.Setup))) set |= CallbackSet.Setup;
            if (Overrides(t, nameof(Component.FrameUpdate))) set |= CallbackSet.Frame;
            if (Overrides(t, nameof(Component.PhysicsUpdate))) set |= CallbackSet.Physics;
            if (Overrides(t, nameof(Component.OnWillRender))) set |= CallbackSet.WillRender;
            if (Overrides(t, nameof(Component.OnContact))) set |= CallbackSet.Contact;
            if (Overrides(t, nameof(Component.OnMoverHit))) set |= CallbackSet.MoverHit;
            if (Overrides(t, nameof(Component.OnIKPass))) set |= CallbackSet.IKPass;
            cache[t] = set;
            return set;
        }
    }

    /// <summary>Whether <paramref name="t"/> or a base class between it and <see cref="Component"/> overrides the callback.</summary>
    static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t, string name)
    {
        // The public methods of a type include the overrides it inherits (the most derived one of each).
        foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            if (m.Name == name && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        return false;
    }
}
