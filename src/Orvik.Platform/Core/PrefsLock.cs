namespace Orvik.Platform;

/// <summary>
/// Keeps a second copy of the game from running on the same preferences: each copy holds an exclusive lock on
/// <c>prefs.json.lock</c> beside the preference file for as long as it runs. Two copies would each write
/// their whole memory over the other's saves (a mission one of them cleared would be lost), so the second
/// one refuses to start instead. The operating system lets go of the lock when its holder ends, however it
/// ends, so a game that was killed never leaves one behind.
/// </summary>
public sealed class PrefsLock : IDisposable
{
    /// <summary>What the second copy tells the player: the fact, then what to do.</summary>
    public const string AlreadyRunningFact = "Orvik is already running.", AlreadyRunningHint = "Close the other copy of the game, then start it again.";
    public const string AlreadyRunning = AlreadyRunningFact + " " + AlreadyRunningHint;

    FileStream? held;

    public string Path { get; }

    PrefsLock(string path, FileStream? held)
    {
        Path = path;
        this.held = held;
    }

    /// <summary>The lock file of a preference file.</summary>
    public static string PathFor(string prefsPath) => prefsPath + ".lock";

    /// <summary>
    /// Takes the lock of <paramref name="prefsPath"/>; null when another running copy holds it. Where no lock
    /// file can be made (a folder the game may not write in), the game runs without one and the log says so:
    /// it could not save its preferences there either.
    /// </summary>
    public static PrefsLock? TryTake(string prefsPath)
    {
        string path = PathFor(prefsPath);
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            // No sharing: on Unix the runtime takes an exclusive advisory lock of the whole file with it, on
            // Windows the file itself stays shut to others.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new PrefsLock(path, stream);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"The preferences' lock file {path} couldn't be made ({e.GetType().Name}); a second copy of the game would not be stopped.");
            return new PrefsLock(path, null);
        }
    }

    /// <summary>Whether the lock is really held (false when no lock file could be made).</summary>
    public bool Held => held is not null;

    static bool IsHeldByAnother(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION. Unix: the runtime's flock answered
        // EWOULDBLOCK (11 on Linux, 35 on macOS and the BSDs), which it reports with the raw error number.
        int code = e.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code is 32 or 33 : code == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Dispose()
    {
        held?.Dispose();
        held = null;
    }
}
