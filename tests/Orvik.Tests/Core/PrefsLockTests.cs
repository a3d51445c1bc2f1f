namespace Orvik.Tests.Core;

/// <summary>Two copies of the game on one preference file: the second is refused while the first runs.</summary>
public sealed class PrefsLockTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("orvik-lock-").FullName;
    string PrefsFile => Path.Combine(dir, "nested", "prefs.json");

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_second_copy_is_refused_until_the_first_one_ends()
    {
        using var first = PrefsLock.TryTake(PrefsFile);
        Assert.NotNull(first);
        Assert.True(first!.Held);
        Assert.Equal(PrefsFile + ".lock", first.Path);
        Assert.Null(PrefsLock.TryTake(PrefsFile));

        // Both running copies' changes can't meet in the file: only the first one plays. Once it ends (or is
        // killed: the system lets go of the lock), the next one starts.
        first.Dispose();
        using var next = PrefsLock.TryTake(PrefsFile);
        Assert.True(next is { Held: true });
    }

    [Fact]
    public void A_lock_on_other_preferences_does_not_stop_a_copy()
    {
        using var a = PrefsLock.TryTake(PrefsFile);
        using var b = PrefsLock.TryTake(Path.Combine(dir, "other", "prefs.json"));
        Assert.True(a is { Held: true } && b is { Held: true });
    }
}
