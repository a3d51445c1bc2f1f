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
/// Resources found by path: templates, text files and images. Content registers them once for the
/// program; text files may also come from assemblies' embedded resources.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Template> templates = new();
    static readonly Dictionary<string, Func<string?>> texts = new();
    static readonly Dictionary<string, object> assets = new();
    static readonly List<Assembly> textAssemblies = new();

    public static Template RegisterTemplate(string path, Func<Entity> build)
    {
        var t = new Template(path, build);
        lock (templates) templates[path] = t;
        return t;
    }

    public static Template? LoadTemplate(string path)
    {
        lock (templates) return templates.TryGetValue(path, out var t) ? t : null;
    }

    /// <summary>The paths of every registered template, sorted (the soak picks what to spawn from them).</summary>
    public static List<string> TemplatePaths()
    {
        lock (templates)
        {
            var list = new List<string>(templates.Keys);
            list.Sort(StringComparer.Ordinal);
            return list;
        }
    }

    public static void RegisterText(string path, Func<string?> read)
    {
        lock (texts) texts[path] = read;
    }

    /// <summary>Makes the embedded text resources of an assembly loadable by their logical names (without extension).</summary>
    public static void AddTextAssembly(Assembly a)
    {
        lock (texts) if (!textAssemblies.Contains(a)) textAssemblies.Add(a);
    }

    /// <summary>The text resource at a path (registered, or embedded as "path.txt"), or null when missing.</summary>
    public static string? LoadText(string path)
    {
        Func<string?>? read;
        lock (texts) texts.TryGetValue(path, out read);
        if (read is not null) return read();
        Assembly[] asms;
        lock (texts) asms = textAssemblies.ToArray();
        foreach (var a in asms)
        {
            using var s = a.GetManifestResourceStream(path + ".txt") ?? a.GetManifestResourceStream(path);
            if (s is null) continue;
            using var r = new StreamReader(s);
            return r.ReadToEnd();
        }
        return null;
    }

    /// <summary>Registers any other asset (an image, a sound clip, a mesh) under a path.</summary>
    public static void RegisterAsset(string path, object asset)
    {
        lock (assets) assets[path] = asset;
    }

    public static T? Load<T>(string path) where T : class
    {
        lock (assets) return assets.TryGetValue(path, out var a) ? a as T : null;
    }
}
