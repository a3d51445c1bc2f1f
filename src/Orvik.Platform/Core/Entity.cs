/*
 * Holds components in the order they were added and answers type queries about one entity, its
 * descendants or its ancestors. Construction builds the node first and then hands the entity to
 * the running engine, so an engine must exist. Adding a component records it here before the
 * engine is told, and activity changes set the entity's own flag and then ask the engine to
 * refresh. Tree searches walk the nodes and come back to the per-entity lookup, which passes over
 * destroyed components.
 */
namespace Orvik.Platform;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a node and its components.</summary>
public sealed class Entity : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal Scene? scene;
    internal bool staged;

    public string Name;
    public string Tag = "Untagged";
    public int Layer;
    public readonly Node Node;

    /// <summary>Creates a root entity in the scene that receives new objects (the active scene, or the one being built).</summary>
    public Entity(string name = "Entity")
    {
        Name = name;
        Node = new Node(this);
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        engine.Adopt(this);
    }

    /// <summary>
    /// The chained constructor has already handed the entity to the engine with activeSelf still
    /// true. The flag is then written directly, because SetActive would do its own refresh before
    /// the parent is set.
    /// </summary>
    public Entity(string name, Node? parent, bool active = true) : this(name)
    {
        activeSelf = active;
        if (parent is not null) Node.SetParent(parent, false);
        else Engine.Current!.RefreshActive(this);
    }

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// The stored flag is masked by destroyed, so a destroyed entity reads as inactive even if the
    /// flag is still true.
    /// </summary>
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;
    public Scene? Scene => destroyed ? null : scene;
    /// <summary>
    /// This is the live list, not a copy, and unlike the lookups below it does not filter out
    /// destroyed components.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        Engine.Current?.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// The static type passed on is Component, so the generic overload runs; the instance keeps its
    /// runtime type, which later lookups test.
    /// </summary>
    public Component AddComponent([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed component (lets a template set fields before creation runs).</summary>
    public T AddComponent<T>(T c) where T : Component
    {
        // The component is returned even when Attach declines it, so a caller can receive one
        // whose entity was not set.
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        if (destroyed) return;
        if (c.entity is not null) throw new InvalidOperationException("The component already belongs to an entity.");
        if (!c.CanAddTo(this))
        {
            Log.Write($"Can't add component {c.GetType().Name} to {Name}: the entity already has one.");
            return;
        }
        // Owner and list are set before the engine call, so lookups made during it already find
        // the component.
        c.entity = this;
        components.Add(c);
        Engine.Current?.ComponentAdded(c);
    }

    /// <summary>
    /// T need only be a class or interface, so components can be found by an interface they
    /// implement.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        if (destroyed) return null;
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Appends without clearing the list, which lets the recursive search below gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        if (destroyed) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
    }

    /// <summary>The first component of type T on this entity or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive entity ends the search for its whole branch, not just for itself.
        if (destroyed || (!includeInactive && !ActiveInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // With children A and B, a match under A is returned before B itself is looked at.
        foreach (var child in Node.children)
        {
            var found = child.Entity.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !ActiveInHierarchy)) return;
        GetComponents(into);
        foreach (var child in Node.children)
            child.Entity.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>The first component of type T on this entity or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // The walk starts at this entity's own node and ignores activity; a destroyed entity
        // starts at null, so the loop never runs.
        for (var n = destroyed ? null : Node; n is not null; n = n.Parent)
        {
            var c = n.Entity.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public override string ToString() => destroyed ? $"{Name} (destroyed)" : Name;
}
