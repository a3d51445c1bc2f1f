using System.Text.Json;

namespace Orvik.Platform;

/// <summary>
/// The desktop's preference store: string values by key in one JSON file, read at start and written by
/// <see cref="Save"/> (through a temporary file and a rename, so a crash mid-write never leaves half a file).
/// A missing or unreadable file starts an empty store (and says so in the log); the file holds nothing but a
/// map of strings.
/// </summary>
public sealed class FilePrefStore : IPrefStore
{
    readonly Dictionary<string, string> values = new();
    bool dirty;

    public string Path { get; }

    public FilePrefStore(string path)
    {
        Path = path;
        try
        {
            if (File.Exists(path))
            {
                var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
                if (read is not null) foreach (var (k, v) in read) if (k is not null && v is not null) values[k] = v;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Write($"Preferences at {path} couldn't be read ({e.GetType().Name}); starting afresh.");
        }
    }

    /// <summary>The file of the current user: under XDG_CONFIG_HOME (or ~/.config) on Linux, AppData on Windows, Application Support on macOS.</summary>
    public static string DefaultPath()
    {
        var dir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(dir)) dir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(dir, "orvik", "prefs.json");
    }

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        values[key] = value;
        dirty = true;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => dirty |= values.Remove(key);

    public void Save()
    {
        if (!dirty) return;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = Path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(values));
            File.Move(temp, Path, overwrite: true);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Preferences couldn't be saved to {Path} ({e.GetType().Name}).");
        }
    }
}
