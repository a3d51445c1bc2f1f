using System.Reflection;
using System.Runtime.InteropServices;

namespace Orvik.Platform;

/// <summary>
/// The build's identity: the game's version (set once for every project of the repository) and the commit it
/// was built from, as the build stamped them into the assemblies.
/// </summary>
public static class BuildInfo
{
    static readonly string informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version, "1.2.3".</summary>
    public static string Version { get; } = informational.Split('+')[0];

    /// <summary>The first twelve digits of the commit built, or empty when the build did not know it.</summary>
    public static string Commit { get; } = CommitOf(informational);

    /// <summary>The maker's page of other games the build was given (<c>OrvikMoreGamesUrl</c>), or empty.</summary>
    public static string MoreGamesUrl { get; } = typeof(BuildInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == "MoreGamesUrl")?.Value ?? "";

    /// <summary>"Orvik 1.2.3 (commit 0123456789ab)", or without the commit when there is none.</summary>
    public static string Title => Commit.Length > 0 ? $"Orvik {Version} (commit {Commit})" : $"Orvik {Version}";

    /// <summary>The operating system, its processor and the runtime: "Linux 6.1.0 (Debian 12), X64, .NET 10.0.1".</summary>
    public static string Machine =>
        $"{RuntimeInformation.OSDescription.Trim()}, {RuntimeInformation.OSArchitecture}, {RuntimeInformation.FrameworkDescription}";

    internal static string CommitOf(string informationalVersion)
    {
        int plus = informationalVersion.IndexOf('+');
        if (plus < 0) return "";
        var sha = informationalVersion[(plus + 1)..];
        return sha.Length > 12 ? sha[..12] : sha;
    }
}
