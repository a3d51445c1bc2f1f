using System.Reflection;

namespace Orvik.Platform;

/// <summary>Code that builds an entity tree: the template ("prefab") of created objects.</summary>
public sealed class Template(string path, Func<Entity> build)
{
    public string Path { get; } = path;
    internal Func<Entity> Build { get; } = build;
    public override string ToString() => Path;
}

/// <summary>
/// What content can be found by name: templates, text files, other assets (images, sound clips, meshes) and
/// the builders of scenes. The program's own content is registered once in <see cref="Program"/>; every engine
/// has a catalogue of its own in front of it (<see cref="Engine.Content"/>), for what only that run registers
/// (a tool's scenes, a test's templates), which the program and other engines never see.
/// </summary>
public sealed class ContentCatalog
{
    /// <summary>The program's content, registered once (the game's templates, texts and scenes).</summary>
    public static ContentCatalog Program { get; } = new(null);

    readonly ContentCatalog? parent;
    readonly object gate = new();
    readonly Dictionary<string, Template> templates = new();
    readonly Dictionary<string, Func<string?>> texts = new();
    readonly Dictionary<string, object> assets = new();
    readonly List<Assembly> textAssemblies = new();
    readonly Dictionary<string, SceneBuilder> scenes = new();

    /// <summary>A catalogue that finds its own entries first, then those of <paramref name="parent"/>.</summary>
    public ContentCatalog(ContentCatalog? parent) => this.parent = parent;

    public Template RegisterTemplate(string path, Func<Entity> build)
    {
        var t = new Template(path, build);
        lock (gate) templates[path] = t;
        return t;
    }

    public Template? LoadTemplate(string path)
    {
        lock (gate)
            if (templates.TryGetValue(path, out var t)) return t;
        return parent?.LoadTemplate(path);
    }

    /// <summary>The paths of every template found here, sorted.</summary>
    public List<string> TemplatePaths()
    {
        var all = new HashSet<string>(StringComparer.Ordinal);
        for (var c = this; c is not null; c = c.parent)
            lock (c.gate) all.UnionWith(c.templates.Keys);
        var list = new List<string>(all);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    public void RegisterText(string path, Func<string?> read)
    {
        lock (gate) texts[path] = read;
    }

    /// <summary>Makes the embedded text resources of an assembly loadable by their logical names (without extension).</summary>
    public void AddTextAssembly(Assembly a)
    {
        lock (gate) if (!textAssemblies.Contains(a)) textAssemblies.Add(a);
    }

    /// <summary>The text resource at a path (registered, or embedded as "path.txt"), or null when missing.</summary>
    public string? LoadText(string path)
    {
        Func<string?>? read;
        Assembly[] asms;
        lock (gate)
        {
            texts.TryGetValue(path, out read);
            asms = textAssemblies.ToArray();
        }
        if (read is not null) return read();
        foreach (var a in asms)
        {
            using var s = a.GetManifestResourceStream(path + ".txt") ?? a.GetManifestResourceStream(path);
            if (s is null) continue;
            using var r = new StreamReader(s);
            return r.ReadToEnd();
        }
        return parent?.LoadText(path);
    }

    public void RegisterAsset(string path, object asset)
    {
        lock (gate) assets[path] = asset;
    }

    public T? Load<T>(string path) where T : class
    {
        lock (gate)
            if (assets.TryGetValue(path, out var a)) return a as T;
        return parent?.Load<T>(path);
    }

    /// <summary>Registers the builder of a content scene.</summary>
    public void RegisterScene(string name, SceneBuilder builder)
    {
        lock (gate) scenes[name] = builder;
    }

    /// <summary>The builder of the scene of that name, or none.</summary>
    public SceneBuilder? SceneBuilder(string name)
    {
        lock (gate)
            if (scenes.TryGetValue(name, out var b)) return b;
        return parent?.SceneBuilder(name);
    }

    public bool IsSceneRegistered(string name) => SceneBuilder(name) is not null;
}

/// <summary>
/// Resources found by path: templates, text files and images. The game registers its content once for the
/// program (<see cref="ContentCatalog.Program"/>); look-ups go through the current engine's catalogue, which
/// adds what that run registered itself.
/// </summary>
public static class Resources
{
    static ContentCatalog Found => Engine.Current?.Content ?? ContentCatalog.Program;

    public static Template RegisterTemplate(string path, Func<Entity> build) => ContentCatalog.Program.RegisterTemplate(path, build);

    public static Template? LoadTemplate(string path) => Found.LoadTemplate(path);

    /// <summary>The paths of every registered template, sorted (the soak picks what to spawn from them).</summary>
    public static List<string> TemplatePaths() => Found.TemplatePaths();

    public static void RegisterText(string path, Func<string?> read) => ContentCatalog.Program.RegisterText(path, read);

    /// <summary>Makes the embedded text resources of an assembly loadable by their logical names (without extension).</summary>
    public static void AddTextAssembly(Assembly a) => ContentCatalog.Program.AddTextAssembly(a);

    /// <summary>The text resource at a path (registered, or embedded as "path.txt"), or null when missing.</summary>
    public static string? LoadText(string path) => Found.LoadText(path);

    /// <summary>Registers any other asset (an image, a sound clip, a mesh) under a path.</summary>
    public static void RegisterAsset(string path, object asset) => ContentCatalog.Program.RegisterAsset(path, asset);

    public static T? Load<T>(string path) where T : class => Found.Load<T>(path);
}
