/*
 * Checks that the preference file keeps saved values across a restart, played by opening a second
 * store on the same path, and that unreadable content leads to an empty, usable store. Each test
 * works in a temporary directory of its own, removed afterwards.
 */
namespace Orvik.Tests.Core;

public class PrefStoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "orvik-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The nested folder doesn't exist at first, so Save has to create it.
    /// </summary>
    string File => Path.Combine(dir, "nested", "prefs.json");

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Values_survive_a_restart_once_saved()
    {
        var a = new FilePrefStore(File);
        a.SetString("Game16", "c2F2ZQ==");
        a.SetString("other", "x");
        a.DeleteKey("other");
        var before = new FilePrefStore(File);
        Assert.False(before.HasKey("Game16")); // nothing lands before Save
        a.Save();
        var b = new FilePrefStore(File);
        Assert.Equal("c2F2ZQ==", b.GetString("Game16"));
        Assert.False(b.HasKey("other"));
        Assert.Equal("fallback", b.GetString("missing", "fallback"));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    /// <summary>
    /// The third text is valid JSON, but its value is an object where a string is needed.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Game16\": {\"$type\": \"System.Object\"}}")]
    public void A_damaged_file_starts_an_empty_store_and_says_so(string content)
    {
        // The host must exist before the store opens the file, because the message is read from
        // the current engine's log.
        _ = new HeadlessHost();
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, content);
        var s = new FilePrefStore(File);
        Assert.False(s.HasKey("Game16"));
        Assert.Contains(Engine.Current!.TakeLog(), l => l.Contains("couldn't be read"));
        s.SetString("Game16", "new");
        s.Save();
        Assert.Equal("new", new FilePrefStore(File).GetString("Game16"));
    }
}
