/*
 * Compares the files under packaging and the shared build properties with the built assemblies, so
 * that version and application id cannot drift apart unnoticed. Both tests read the files straight
 * from the repository, found by walking up from the test output folder, so they need a source
 * checkout to run.
 */
using System.Xml.Linq;

namespace Orvik.Tests.Shell;

/// <summary>The release packages' own files agree with the build: one version, one application id.</summary>
public class PackagingTests
{
    /// <summary>
    /// Climbs towards the root; a folder counts only with both markers, and running out of parents
    /// throws.
    /// </summary>
    static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")) && Directory.Exists(Path.Combine(dir.FullName, "packaging"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository above the test folder");
    }

    [Fact]
    public void The_metainfo_names_this_version_and_the_desktop_entry_and_bundle_carry_the_same_id()
    {
        var repo = Repo();
        const string id = "org.orvik.Orvik";
        var meta = XDocument.Load(Path.Combine(repo, "packaging", "linux", id + ".metainfo.xml")).Root!;
        Assert.Equal(id, meta.Element("id")!.Value);
        Assert.Equal(id + ".desktop", meta.Element("launchable")!.Value);
        // The newest release listed first is the one being built.
        Assert.Equal(BuildInfo.Version, meta.Element("releases")!.Elements("release").First().Attribute("version")!.Value);
        var desktop = File.ReadAllLines(Path.Combine(repo, "packaging", "linux", id + ".desktop"));
        Assert.Contains($"Icon={id}", desktop);
        Assert.Contains("Exec=Orvik", desktop);
        var plist = File.ReadAllText(Path.Combine(repo, "packaging", "macos", "Info.plist"));
        Assert.Contains($"<string>{id}</string>", plist);
        // The plist must hold this literal text, and so no number of its own.
        Assert.Contains("<string>@VERSION@</string>", plist);
    }

    [Fact]
    public void The_version_is_set_once_and_stamped_into_the_assemblies()
    {
        var props = XDocument.Load(Path.Combine(Repo(), "Directory.Build.props"));
        Assert.Equal(props.Descendants("Version").Single().Value, BuildInfo.Version);
        Assert.Equal(BuildInfo.Version, typeof(Orvik.Desktop.Program).Assembly.GetName().Version!.ToString(3));
        Assert.StartsWith($"Orvik {BuildInfo.Version}", BuildInfo.Title);
    }
}
