using System.Diagnostics;

namespace Orvik.Tests.Core;

/// <summary>
/// The preference file when something is wrong with it: the wrong kind of file, too large, one bad value,
/// damaged, or a save cut short. The game starts in every case, and nothing the player had is lost.
/// </summary>
public class PrefStoreHardeningTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("orvik-prefs-").FullName;
    string File => Path.Combine(dir, "prefs.json");

    public PrefStoreHardeningTests() => _ = new HeadlessHost();

    public void Dispose() => Directory.Delete(dir, true);

    static string[] TakeLog() => Engine.Current!.TakeLog().ToArray();

    string[] Aside() => Directory.GetFiles(dir, "prefs.json.corrupt-*");

    [Fact]
    public void A_named_pipe_at_the_path_is_not_opened_and_is_not_written_over()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", File) { UseShellExecute = false })!) p.WaitForExit();
        // Opening a pipe for reading would wait for a writer for ever: the store must not try.
        var s = new FilePrefStore(File);
        Assert.False(s.HasKey("Game16"));
        Assert.Contains(TakeLog(), l => l.Contains("not a regular file"));
        s.SetString("Game16", "x");
        s.Save();
        Assert.Contains(TakeLog(), l => l.Contains("couldn't be saved"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_link_to_an_endless_device_is_refused_without_reading_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        System.IO.File.CreateSymbolicLink(File, "/dev/zero");
        var s = new FilePrefStore(File);
        Assert.False(s.HasKey("Game16"));
        Assert.Contains(TakeLog(), l => l.Contains("not a regular file"));
    }

    [Fact]
    public void A_huge_file_is_read_only_up_to_the_bound_and_kept_aside_before_the_save()
    {
        using (var f = new FileStream(File, FileMode.Create)) f.SetLength(FilePrefStore.MaxFileSize + 1); // sparse, no real disk use
        var s = new FilePrefStore(File);
        Assert.Contains(TakeLog(), l => l.Contains($"larger than {FilePrefStore.MaxFileSize} bytes"));
        s.SetString("Game16", "new");
        s.Save();
        var aside = Assert.Single(Aside());
        Assert.Equal(FilePrefStore.MaxFileSize + 1, new FileInfo(aside).Length);
        Assert.Equal("new", new FilePrefStore(File).GetString("Game16"));
    }

    [Fact]
    public void A_wrongly_typed_value_loses_only_itself()
    {
        System.IO.File.WriteAllText(File, """{"Game16":"c2F2ZQ==","Volume":0.5,"Nested":{"a":"b"},"Other":"kept"}""");
        var s = new FilePrefStore(File);
        Assert.Equal("c2F2ZQ==", s.GetString("Game16"));
        Assert.Equal("kept", s.GetString("Other"));
        Assert.False(s.HasKey("Volume"));
        Assert.False(s.HasKey("Nested"));
        Assert.Contains(TakeLog(), l => l.Contains("'Volume' (Number)") && l.Contains("'Nested' (Object)"));
        // The first save keeps a copy of the file as it was, then writes the good keys.
        s.SetString("Other", "changed");
        s.Save();
        var aside = Assert.Single(Aside());
        Assert.Contains("\"Volume\":0.5", System.IO.File.ReadAllText(aside));
        var again = new FilePrefStore(File);
        Assert.Equal(("c2F2ZQ==", "changed"), (again.GetString("Game16"), again.GetString("Other")));
        s.SetString("Other", "twice");
        s.Save();
        Assert.Single(Aside()); // kept aside once, not at every save
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just text\"")]
    public void A_damaged_file_is_kept_aside_before_anything_writes_over_it(string content)
    {
        System.IO.File.WriteAllText(File, content);
        var s = new FilePrefStore(File);
        Assert.False(s.HasKey("Game16"));
        Assert.Equal(content, System.IO.File.ReadAllText(File)); // reading alone changes nothing on disk
        s.SetString("Game16", "new");
        s.Save();
        var aside = Assert.Single(Aside());
        Assert.Equal(content, System.IO.File.ReadAllText(aside));
        Assert.Contains(TakeLog(), l => l.Contains("kept as " + aside));
        Assert.Equal("new", new FilePrefStore(File).GetString("Game16"));
    }

    [Fact]
    public void A_save_killed_between_the_temporary_write_and_the_replace_keeps_the_old_file()
    {
        var first = new FilePrefStore(File);
        first.SetString("Game16", "old");
        first.Save();

        var s = new FilePrefStore(File);
        s.SetString("Game16", "new");
        string? temp = null;
        s.BeforeReplace = t =>
        {
            temp = t;
            Assert.Contains("\"new\"", System.IO.File.ReadAllText(t)); // the new text is whole on disk already
            throw new IOException("killed");
        };
        s.Save();
        Assert.Equal("old", new FilePrefStore(File).GetString("Game16"));
        Assert.NotNull(temp);
        Assert.StartsWith(File + ".", temp);
        Assert.False(System.IO.File.Exists(temp)); // a failed save cleans up after itself

        // A real kill leaves the temporary file behind; the next start clears it once it is old.
        System.IO.File.WriteAllText(temp!, "{}");
        System.IO.File.SetLastWriteTimeUtc(temp!, DateTime.UtcNow.AddHours(-1));
        Assert.Equal("old", new FilePrefStore(File).GetString("Game16"));
        Assert.False(System.IO.File.Exists(temp));
    }

    [Fact]
    public void Two_stores_on_one_file_each_write_through_a_temporary_file_of_their_own()
    {
        var a = new FilePrefStore(File);
        var b = new FilePrefStore(File);
        string? ta = null, tb = null;
        a.BeforeReplace = t => ta = t;
        b.BeforeReplace = t =>
        {
            tb = t;
            a.SetString("k", "a");
            a.Save(); // the other game saves while this one is between its write and its replace
        };
        b.SetString("k", "b");
        b.Save();
        Assert.NotEqual(ta, tb);
        Assert.Equal("b", new FilePrefStore(File).GetString("k"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_directory_at_the_path_is_reported_and_leaves_no_temporary_file()
    {
        Directory.CreateDirectory(File);
        var s = new FilePrefStore(File);
        s.SetString("Game16", "x");
        s.Save();
        Assert.Contains(TakeLog(), l => l.Contains("a directory"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }
}
