namespace Orvik.Desktop.Gfx;

/// <summary>
/// Raylib saves a screenshot of its own at every F12 ("screenshot000.png", "001" ...) into the folder that was
/// the working folder when its window opened. The window is opened from a private folder of the run, so those
/// copies land there and are removed, with the folder when the run ends: the player's screenshot is the
/// game's own, the one in Pictures.
/// </summary>
sealed class StrayShots : IDisposable
{
    readonly string? folder;

    StrayShots(string? folder) => this.folder = folder;

    /// <summary>Runs <paramref name="openWindow"/> from the private folder, the working folder kept as it was around it.</summary>
    public static StrayShots OpenWindow(Action openWindow)
    {
        string? folder = null;
        string home = Directory.GetCurrentDirectory();
        try
        {
            RemoveLeftOvers();
            folder = Directory.CreateTempSubdirectory(Prefix).FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try
        {
            if (folder is not null) Directory.SetCurrentDirectory(folder);
            openWindow();
        }
        finally
        {
            Directory.SetCurrentDirectory(home);
        }
        return new StrayShots(folder);
    }

    const string Prefix = "orvik-raylib-";

    /// <summary>The folders of runs that ended without tidying up (a killed process), a day or more old.</summary>
    static void RemoveLeftOvers()
    {
        foreach (var old in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            try
            {
                if (Directory.GetLastWriteTimeUtc(old) < DateTime.UtcNow.AddDays(-1)) Directory.Delete(old, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Removes the copies Raylib has saved so far.</summary>
    public void Clear()
    {
        if (folder is null) return;
        try
        {
            foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (folder is null) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
