using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvik.Platform;

/// <summary>
/// The desktop's preference store: string values by key in one JSON file, read at start and written by
/// <see cref="Save"/>. Reading takes only a regular file of at most <see cref="MaxFileSize"/> bytes and keeps
/// every key whose value is a string: a value of another kind, or a key or value that is not valid text (bytes
/// that are not UTF-8, a lone surrogate), loses only itself. A file that cannot be used whole (not JSON, not an
/// object, too large, in another encoding) or that lost keys is kept aside as <c>prefs.json.corrupt-TIME</c>
/// before the first save writes over it, and the log says where. A file that cannot be read at all (no
/// permission, a read error) is left where it is and nothing is saved over it until the player changes a
/// setting himself (<see cref="SavePlayerChange"/>); it is then kept aside the same way. Saving writes
/// a temporary file of its own (unique, so two running games never share one), flushes it to the disk and
/// then renames it over the old file in one step, so a crash at any moment leaves the old file or the new
/// one, never half of either.
/// </summary>
public sealed class FilePrefStore : IPrefStore
{
    /// <summary>The largest file read as preferences; the game's own are a few hundred bytes.</summary>
    public const int MaxFileSize = 1024 * 1024;

    /// <summary>Temporary files older than this are taken as left behind by a game that was killed.</summary>
    static readonly TimeSpan StaleTemporary = TimeSpan.FromMinutes(10);

    readonly Dictionary<string, string> values = new();
    bool dirty;
    /// <summary>How the file on disk must be kept aside before the first save replaces it.</summary>
    KeepAside keepAside;
    /// <summary>Set when the path is something the store must not write over (a pipe, a device).</summary>
    bool saveRefused;
    /// <summary>Set while the file could not be read: only a change the player makes is saved over it.</summary>
    bool saveHeld;
    /// <summary>Whether the log already said that a save was held back.</summary>
    bool heldSaid;

    enum KeepAside { None, Move, Copy }

    public string Path { get; }

    /// <summary>Runs between writing the temporary file and the replace (tests stop a save there).</summary>
    internal Action<string>? BeforeReplace;

    /// <summary>Set for a store that reads the file and never writes it (the look checks and benchmarks).</summary>
    readonly bool readOnly;

    public FilePrefStore(string path, bool readOnly = false) : this(path, readOnly, null) { }

    /// <summary>
    /// A store whose file reading goes through <paramref name="read"/> (tests make a read fail where file
    /// rights can't: for the superuser every file is readable).
    /// </summary>
    internal FilePrefStore(string path, bool readOnly, Func<string, int, byte[]?>? read)
    {
        Path = path;
        this.readOnly = readOnly;
        if (!readOnly) RemoveStaleTemporaries();
        Load(read ?? ReadBounded);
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

    public IEnumerable<string> Keys => values.Keys;

    public void DeleteKey(string key) => dirty |= values.Remove(key);

    public PrefFileState FileState { get; private set; }

    // ---------------------------------------------------------------- reading

    void Load(Func<string, int, byte[]?> read)
    {
        byte[]? bytes;
        try
        {
            switch (FileKinds.Of(Path))
            {
                case FileKind.Missing:
                    return;
                case FileKind.Directory:
                    Log.Write($"Preferences at {Path} are a directory, not a file; starting afresh (nothing is saved there).");
                    Refuse();
                    return;
                case FileKind.Other:
                    Log.Write($"Preferences at {Path} are not a regular file (a pipe or a device); starting afresh (nothing is saved there).");
                    Refuse();
                    return;
            }
            bytes = read(Path, MaxFileSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Preferences at {Path} couldn't be read ({e.GetType().Name}); starting from the defaults, and nothing is saved over the file until a setting is changed.");
            saveHeld = true;
            FileState = PrefFileState.Held;
            return;
        }
        if (bytes is null)
        {
            Log.Write($"Preferences at {Path} couldn't be read: the file is larger than {MaxFileSize} bytes; starting afresh.");
            KeepAsideLater(KeepAside.Move);
            return;
        }
        ReadValues(bytes);
    }

    void Refuse()
    {
        saveRefused = true;
        FileState = PrefFileState.Refused;
    }

    void KeepAsideLater(KeepAside how)
    {
        keepAside = how;
        FileState = PrefFileState.KeptAside;
    }

    /// <summary>The file's bytes, or null when it holds more than <paramref name="max"/> (only max + 1 are read).</summary>
    static byte[]? ReadBounded(string path, int max)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(max + 1, 64 * 1024)];
        using var memory = new MemoryStream();
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            memory.Write(buffer, 0, n);
            if (memory.Length > max) return null;
        }
        return memory.ToArray();
    }

    /// <summary>Takes every key whose value is a string; anything else is left out with a log line.</summary>
    void ReadValues(byte[] bytes)
    {
        var text = AsUtf8(bytes, out string? encoding);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or DecoderFallbackException)
        {
            Log.Write($"Preferences at {Path} couldn't be read ({e.GetType().Name}: not JSON); starting afresh.");
            KeepAsideLater(KeepAside.Move);
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Write($"Preferences at {Path} couldn't be read (JsonException: a {doc.RootElement.ValueKind} instead of a map of strings); starting afresh.");
                KeepAsideLater(KeepAside.Move);
                return;
            }
            var dropped = new List<string>();
            int index = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                index++;
                // A name or a value that is not valid text (bytes that are not UTF-8, an escaped lone
                // surrogate) throws as it is turned into a string: it loses only itself.
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException)
                {
                    dropped.Add($"key {index} (not valid text)");
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    dropped.Add($"{Shown(name)} ({p.Value.ValueKind})");
                    continue;
                }
                try { values[name] = p.Value.GetString()!; }
                catch (InvalidOperationException) { dropped.Add($"{Shown(name)} (not valid text)"); }
            }
            if (dropped.Count > 0)
            {
                Log.Write($"Preferences at {Path}: {dropped.Count} value(s) couldn't be read and are left out: {string.Join(", ", dropped.Take(8))}; the other keys are kept.");
                KeepAsideLater(KeepAside.Copy);
            }
            else if (encoding is not null)
            {
                Log.Write($"Preferences at {Path} are written in {encoding} instead of UTF-8; they are read, and the file is kept aside before the next save.");
                KeepAsideLater(KeepAside.Copy);
            }
        }
    }

    /// <summary>
    /// The file as UTF-8: a file that starts with the mark of UTF-16 or UTF-32 (an editor's "Unicode") is
    /// turned into UTF-8 and its encoding named; the mark of UTF-8 itself is dropped.
    /// </summary>
    static ReadOnlyMemory<byte> AsUtf8(byte[] bytes, out string? encoding)
    {
        encoding = null;
        Encoding? other = null;
        int mark = 0;
        var b = bytes.AsSpan();
        if (b.StartsWith(new byte[] { 0xFF, 0xFE, 0, 0 })) (other, mark, encoding) = (new UTF32Encoding(false, false, true), 4, "UTF-32");
        else if (b.StartsWith(new byte[] { 0, 0, 0xFE, 0xFF })) (other, mark, encoding) = (new UTF32Encoding(true, false, true), 4, "UTF-32");
        else if (b.StartsWith(new byte[] { 0xFF, 0xFE })) (other, mark, encoding) = (new UnicodeEncoding(false, false, true), 2, "UTF-16");
        else if (b.StartsWith(new byte[] { 0xFE, 0xFF })) (other, mark, encoding) = (new UnicodeEncoding(true, false, true), 2, "UTF-16");
        else if (b.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) return bytes.AsMemory(3);
        if (other is null) return bytes;
        try { return Encoding.UTF8.GetBytes(other.GetString(bytes, mark, bytes.Length - mark)); }
        catch (DecoderFallbackException) { return bytes; } // not that encoding after all: read as it is (and refused)
    }

    static string Shown(string key)
    {
        var sb = new StringBuilder(Math.Min(key.Length, 40) + 2);
        sb.Append('\'');
        foreach (char c in key.Length > 40 ? key[..40] : key) sb.Append(char.IsControl(c) ? '?' : c);
        if (key.Length > 40) sb.Append("...");
        return sb.Append('\'').ToString();
    }

    // ---------------------------------------------------------------- writing

    public void Save()
    {
        if (!dirty || readOnly) return;
        if (saveRefused)
        {
            Log.Write($"Preferences couldn't be saved to {Path}: it is not a regular file.");
            return;
        }
        if (saveHeld)
        {
            if (!heldSaid) Log.Write($"Preferences aren't saved to {Path} yet: the file there couldn't be read, and is written over only once a setting is changed.");
            heldSaid = true;
            return;
        }
        string? temp = null;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
            Directory.CreateDirectory(dir);
            if (keepAside != KeepAside.None && !KeepOldFileAside()) return;
            var bytes = JsonSerializer.SerializeToUtf8Bytes(values, PrefFileJson.Default.DictionaryStringString);
            temp = System.IO.Path.Combine(dir, $"{System.IO.Path.GetFileName(Path)}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, Path, overwrite: true);
            temp = null;
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Preferences couldn't be saved to {Path} ({e.GetType().Name}: {e.Message}).");
        }
        finally
        {
            if (temp is not null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// Saves a change the player made: over a file that couldn't be read too, which is first moved aside
    /// (a rename needs no right to read it) so that whatever it held is still there.
    /// </summary>
    public void SavePlayerChange()
    {
        if (saveHeld)
        {
            saveHeld = false;
            keepAside = KeepAside.Move;
            FileState = PrefFileState.KeptAside;
        }
        Save();
    }

    /// <summary>Moves or copies the damaged file to a name of its own; false (and nothing saved) when that fails.</summary>
    bool KeepOldFileAside()
    {
        if (FileKinds.Of(Path) != FileKind.Regular)
        {
            keepAside = KeepAside.None;
            return true;
        }
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{Path}.corrupt-{stamp}";
        for (int i = 1; File.Exists(aside) || Directory.Exists(aside); i++) aside = $"{Path}.corrupt-{stamp}-{i}";
        try
        {
            if (keepAside == KeepAside.Move) File.Move(Path, aside);
            else File.Copy(Path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Preferences couldn't be saved to {Path}: the damaged file could not be kept aside first ({e.GetType().Name}).");
            return false;
        }
        Log.Write($"The damaged preferences file was kept as {aside}.");
        keepAside = KeepAside.None;
        return true;
    }

    /// <summary>Deletes temporary files that a killed game left beside the preferences.</summary>
    void RemoveStaleTemporaries()
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (dir is null || !Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, System.IO.Path.GetFileName(Path) + ".*.tmp"))
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(f) > StaleTemporary) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>What lies at a path: nothing, a regular file, a directory, or something else (a pipe, a device, a socket).</summary>
public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>
/// The kind of file at a path, links followed, found without opening it: opening a named pipe for reading
/// waits for a writer, so the kind must be known first. On Unix the runtime's own native helper answers (its
/// status record starts with flags and the mode bits); where it cannot, every existing file counts as regular.
/// </summary>
public static class FileKinds
{
    const int TypeMask = 0xF000, RegularType = 0x8000, DirectoryType = 0x4000;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    static extern unsafe int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* status);

    static bool nativeMissing;

    public static unsafe FileKind Of(string path)
    {
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        if (OperatingSystem.IsWindows() || nativeMissing) return FileKind.Regular;
        try
        {
            byte* status = stackalloc byte[512];
            if (Stat(path, status) != 0) return FileKind.Missing;
            int mode = *(int*)(status + 4);
            return (mode & TypeMask) switch
            {
                RegularType => FileKind.Regular,
                DirectoryType => FileKind.Directory,
                _ => FileKind.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
            return FileKind.Regular;
        }
    }
}

/// <summary>The JSON form of the preference file (a map of strings), made at build time.</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PrefFileJson : JsonSerializerContext { }
