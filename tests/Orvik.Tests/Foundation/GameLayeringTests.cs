/*
 * Parses the game's sources into one in-memory compilation, built on first use and shared by the
 * three tests. The layer test compares the layer of each file's namespace with that of every game
 * type its names bind to. It passes over names without a symbol, so the binding test has to hold
 * for its result to mean anything. The folder test ties namespaces to directories. A new part of
 * the game needs an entry in Layers and in Folders.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Orvik.Tests.Foundation;

/// <summary>
/// The game's parts depend one way, foundation at the bottom and content at the top (the README's layout
/// table): code may use its own layer and the layers below it, never one above. Checked on the sources with
/// the compiler's own name binding, so constants and enum values count as much as calls.
/// </summary>
public class GameLayeringTests
{
    /// <summary>The layers from the bottom up; the parts of one layer may use one another.</summary>
    static readonly string[][] Layers =
    {
        new[] { "Foundation" },
        new[] { "Hero", "Controls", "Arms", "Enemies", "Vehicles" },
        new[] { "Missions" },
        new[] { "Shell" },
        new[] { "Content" },
        new[] { "" },
    };

    /// <summary>The folder of each namespace part (content's folders are its sub-namespaces).</summary>
    static readonly Dictionary<string, string> Folders = new()
    {
        ["foundation"] = "Foundation", ["hero"] = "Hero", ["controls"] = "Controls", ["arms"] = "Arms",
        ["enemies"] = "Enemies", ["vehicles"] = "Vehicles", ["missions"] = "Missions", ["shell"] = "Shell",
        ["content"] = "Content", ["creatures"] = "Creatures", ["figures"] = "Figures", ["items"] = "Items",
        ["ui"] = "UI", ["world"] = "World",
    };

    const string Game = "Orvik.Game";

    /// <summary>
    /// Uses the first namespace part after the root: Orvik.Game.Content.Items gives "Content",
    /// index 4, while Orvik.Game itself gives the empty part, index 5, which may use everything.
    /// The argument must be the root or start with it and a dot. A part listed nowhere throws, so a
    /// new one cannot slip through unplaced.
    /// </summary>
    static int LayerOf(string ns)
    {
        string part = ns == Game ? "" : ns[(Game.Length + 1)..].Split('.')[0];
        for (int i = 0; i < Layers.Length; i++)
            if (Layers[i].Contains(part)) return i;
        throw new Xunit.Sdk.XunitException($"{ns} is in no layer");
    }

    /// <summary>
    /// Climbs from the test's output folder until the project file is found below src, so the
    /// result does not depend on the working directory. Throws once the drive's root is passed.
    /// </summary>
    static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Orvik.Game");
            if (File.Exists(Path.Combine(candidate, "Orvik.Game.csproj"))) return candidate;
        }
        throw new DirectoryNotFoundException("src/Orvik.Game above the test's folder");
    }

    /// <summary>
    /// Leaves out build output, whose generated sources do not belong to the tree under test. The
    /// path is split relative to the folder, so a bin or obj higher up on the disk excludes
    /// nothing. Ordinal order keeps reports the same between runs.
    /// </summary>
    static IEnumerable<string> Sources(string folder) => Directory
        .EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
        .Where(f => !Path.GetRelativePath(folder, f).Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"))
        .Order(StringComparer.Ordinal);

    /// <summary>
    /// Lazy runs this once, whichever test comes first. A failure is remembered too and fails every
    /// test that reads the value.
    /// </summary>
    static readonly Lazy<(CSharpCompilation compilation, string folder)> compiled = new(() =>
    {
        string folder = GameFolder();
        var options = new CSharpParseOptions(LanguageVersion.Latest);
        // The file path is stored in each tree because the tests report it and derive folders from
        // it. The tree of usings added next has no path, which is how the tests tell it apart.
        var trees = Sources(folder).Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), options, f)).ToList();
        // The project's implicit usings and aliases.
        trees.Add(CSharpSyntaxTree.ParseText("""
            global using System;
            global using System.Collections.Generic;
            global using System.IO;
            global using System.Linq;
            global using System.Net.Http;
            global using System.Threading;
            global using System.Threading.Tasks;
            global using Quat = System.Numerics.Quaternion;
            global using Vec2 = System.Numerics.Vector2;
            global using Vec3 = System.Numerics.Vector3;
            """, options));
        // The runtime hands over the paths of its platform assemblies as one joined string; the
        // engine's own assembly is added by way of its Engine type.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(Engine).Assembly.Location)
            .Select(p => MetadataReference.CreateFromFile(p));
        // Nothing is emitted: the compilation only serves diagnostics and name binding.
        var compilation = CSharpCompilation.Create("Orvik.Game", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        return (compilation, folder);
    });

    /// <summary>Names the compiler could not find (the test reads the sources without the JSON generators, whose members it does not need).</summary>
    static readonly string[] Unbound = { "CS0103", "CS0117", "CS0234", "CS0246", "CS1061" };

    [Fact]
    public void Every_name_in_the_game_sources_binds_as_the_test_reads_them()
    {
        // Only errors about names count, at most ten to keep the message readable. Those that
        // mention Json are left out because the generators do not run here.
        var errors = compiled.Value.compilation.GetDiagnostics()
            .Where(d => d.Severity == DiagnosticSeverity.Error && Unbound.Contains(d.Id) && !d.GetMessage().Contains("Json", StringComparison.Ordinal))
            .Take(10).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void Each_part_of_the_game_uses_only_its_own_layer_and_the_layers_below()
    {
        var (compilation, folder) = compiled.Value;
        var upward = new SortedSet<string>(StringComparer.Ordinal);
        // The usings tree declares no namespace, so First would throw on it.
        foreach (var tree in compilation.SyntaxTrees.Where(t => t.FilePath.Length > 0))
        {
            var root = tree.GetRoot();
            var from = root.DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>().First().Name.ToString();
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in root.DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var symbol = model.GetSymbolInfo(name).Symbol;
                // A member such as a constant or method counts for the type that contains it, and
                // a nested type for its outermost one. Namespace names have no type and drop out
                // below.
                var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
                while (type?.ContainingType is { } outer) type = outer;
                var to = type?.ContainingNamespace?.ToDisplayString();
                if (to is null || !(to == Game || to.StartsWith(Game + ".", StringComparison.Ordinal))) continue;
                // For example, Vehicles (1) using Shell (3) is reported, while Content (4) using
                // Missions (2) is allowed.
                if (LayerOf(to) > LayerOf(from))
                    upward.Add($"{Path.GetRelativePath(folder, tree.FilePath)}: {from} uses {type!.Name} of {to}");
            }
        }
        Assert.True(upward.Count == 0, string.Join("\n", upward));
    }

    [Fact]
    public void Every_file_of_the_game_declares_the_namespace_of_its_folder()
    {
        var (compilation, folder) = compiled.Value;
        foreach (var tree in compilation.SyntaxTrees.Where(t => t.FilePath.Length > 0))
        {
            // A file directly in the project folder has the relative path ".", which is dropped so
            // that the bare root is expected.
            var parts = Path.GetRelativePath(folder, Path.GetDirectoryName(tree.FilePath)!).Split(Path.DirectorySeparatorChar).Where(p => p != ".");
            // content/ui becomes Orvik.Game.Content.UI. A folder missing from the table throws
            // here.
            string expected = string.Join(".", parts.Select(p => Folders[p]).Prepend(Game));
            // Single also demands exactly one namespace declaration in each file.
            var declared = tree.GetRoot().DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>().Single().Name.ToString();
            Assert.True(expected == declared, $"{Path.GetRelativePath(folder, tree.FilePath)} declares {declared}, its folder is {expected}");
        }
    }
}
