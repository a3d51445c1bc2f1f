using System.Globalization;

namespace Orvik.Platform;

public enum PlatformKind { Desktop, Headless, Android, IPhone }

/// <summary>System languages the game can meet (the first entry is the placeholder of unknown languages).</summary>
public enum SystemLanguage
{
    Afrikaans, Japanese, Korean, ChineseSimplified, ChineseTraditional, English, French, German, Italian,
    Dutch, Russian, Spanish, Portuguese, Indonesian, Vietnamese, Thai, Turkish,
    /// <summary>Chinese with neither the simplified nor the traditional script named (a plain "zh" culture).</summary>
    Chinese,
    Unknown,
}

public static class SystemLanguages
{
    /// <summary>Maps an OS culture to a system language (unknown cultures give <see cref="SystemLanguage.Unknown"/>).</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        string name = culture.Name.ToLowerInvariant();
        string two = culture.TwoLetterISOLanguageName.ToLowerInvariant();
        if (two == "zh")
        {
            bool traditional = name.Contains("hant") || name.EndsWith("-tw") || name.EndsWith("-hk") || name.EndsWith("-mo");
            if (traditional) return SystemLanguage.ChineseTraditional;
            bool simplified = name.Contains("hans") || name.EndsWith("-cn") || name.EndsWith("-sg") || name.EndsWith("-my");
            // A plain "zh" names no script: neither table column is the player's.
            return simplified ? SystemLanguage.ChineseSimplified : SystemLanguage.Chinese;
        }
        return two switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "en" => SystemLanguage.English,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "it" => SystemLanguage.Italian,
            "nl" => SystemLanguage.Dutch,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "id" => SystemLanguage.Indonesian,
            "vi" => SystemLanguage.Vietnamese,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>The language of the current OS culture; the LANGUAGE/LC_ALL/LANG settings win on Unix when the culture is invariant.</summary>
    public static SystemLanguage FromEnvironment()
    {
        var culture = CultureInfo.CurrentUICulture;
        if (culture.Name.Length == 0)
        {
            foreach (var key in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var v = Environment.GetEnvironmentVariable(key);
                if (string.IsNullOrEmpty(v) || v is "C" or "POSIX") continue;
                var tag = v.Split(':')[0].Split('.')[0].Replace('_', '-');
                try { return FromCulture(CultureInfo.GetCultureInfo(tag)); }
                catch (CultureNotFoundException) { }
            }
            return SystemLanguage.English;
        }
        return FromCulture(culture);
    }
}

/// <summary>The platform's key-value preference store.</summary>
public interface IPrefStore
{
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Writes pending changes to lasting storage.</summary>
    void Save();
    /// <summary>
    /// Writes pending changes the player made himself (a setting he changed). A store whose file could not be
    /// read holds back every other save, so that nothing it could not read is written over unasked.
    /// </summary>
    void SavePlayerChange() => Save();
    /// <summary>What went wrong with the stored preferences when they were read (<see cref="PrefFileState.Fine"/> when nothing did).</summary>
    PrefFileState FileState => PrefFileState.Fine;
    /// <summary>The keys held now, in no particular order (a replay notes every entry in force).</summary>
    IEnumerable<string> Keys => Array.Empty<string>();
}

/// <summary>What became of a preference file that could not be used as it was.</summary>
public enum PrefFileState
{
    /// <summary>Read whole, or there was none.</summary>
    Fine,
    /// <summary>Damaged or oddly encoded: what could be read is used, and the file is kept aside before anything is saved over it.</summary>
    KeptAside,
    /// <summary>Could not be read at all (no permission, a read error): left in place, nothing is saved over it until the player changes a setting.</summary>
    Held,
    /// <summary>Not a regular file (a directory, a pipe, a device): left alone, nothing is saved there.</summary>
    Refused,
}

/// <summary>A preference store that lives in memory only (headless runs and tests).</summary>
public sealed class MemoryPrefStore : IPrefStore
{
    readonly Dictionary<string, string> values = new();
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void Save() { }
    public IEnumerable<string> Keys => values.Keys;
}

/// <summary>The answer of one HTTP GET.</summary>
public sealed record HttpAnswer(bool Done, int Status, string Body, string? Error);

/// <summary>One HTTP GET at a time, polled once per frame by its caller.</summary>
public interface IHttpGet
{
    /// <summary>Starts a GET; the returned handle's <see cref="HttpRequest.Answer"/> is set when it ends.</summary>
    HttpRequest Get(string url);
}

public sealed class HttpRequest
{
    public string Url { get; }
    public HttpRequest(string url) => Url = url;
    /// <summary>Null while the request runs.</summary>
    public volatile HttpAnswer? Answer;
    public bool IsDone => Answer is not null;
}

/// <summary>An HTTP client that answers every request with a failure (no network: headless runs and tests).</summary>
public sealed class OfflineHttp : IHttpGet
{
    public HttpRequest Get(string url) => new(url) { Answer = new HttpAnswer(true, 0, "", "offline") };
}

/// <summary>The services of the machine the game runs on.</summary>
public sealed class PlatformServices
{
    public PlatformKind Kind = PlatformKind.Headless;
    public SystemLanguage Language = SystemLanguage.English;
    public IPrefStore Prefs = new MemoryPrefStore();
    public IHttpGet Http = new OfflineHttp();
    /// <summary>
    /// The maker's page of other games for a desktop build (a setting of the build, <c>OrvikMoreGamesUrl</c>);
    /// empty when the build has none, and the title then shows no "More Games".
    /// </summary>
    public string MoreGamesUrl = "";

    /// <summary>
    /// A folder where work that takes long to make and is the same from run to run (the island's navigation
    /// mesh) is kept between runs; none keeps nothing (tests and most headless runs).
    /// </summary>
    public string? CacheFolder;

    /// <summary>The current user's cache folder for the game: under XDG_CACHE_HOME (or ~/.cache) on Linux, LocalAppData elsewhere.</summary>
    public static string DefaultCacheFolder()
    {
        var dir = OperatingSystem.IsLinux() ? Environment.GetEnvironmentVariable("XDG_CACHE_HOME") : null;
        if (string.IsNullOrEmpty(dir) && OperatingSystem.IsLinux())
            dir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        if (string.IsNullOrEmpty(dir)) dir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return System.IO.Path.Combine(dir, "orvik");
    }

    /// <summary>Opens an address outside the game (a browser). Records the address when no opener is set.</summary>
    public Action<string>? UrlOpener;
    public readonly List<string> OpenedUrls = new();
    /// <summary>What the keyboard's keys show under the system's layout (none: the keys' own names).</summary>
    public IKeyboardLayout? KeyboardLayout;

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        UrlOpener?.Invoke(url);
    }

    /// <summary>Set when the game asked to end the run (the desktop host closes its window).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void Quit() => QuitRequested = true;
}

/// <summary>The screen (or the virtual screen of a headless run) and its render settings.</summary>
public sealed class ScreenInfo
{
    public int Width { get; internal set; } = 1280;
    public int Height { get; internal set; } = 720;
    public bool FullScreen { get; internal set; }
    /// <summary>Resolution of the 3D pass; equal to the window unless set lower.</summary>
    public int RenderWidth { get; private set; } = 1280;
    public int RenderHeight { get; private set; } = 720;
    public int RefreshRate { get; private set; } = 60;
    public int TargetFrameRate = 60;
    public int VSyncCount = 1;
    /// <summary>Whether the sun casts shadows.</summary>
    public bool Shadows = true;

    /// <summary>Asks for a render resolution (the desktop host draws the 3D pass at it and scales to the window).</summary>
    public void SetResolution(int width, int height, bool fullScreen, int refreshRate = 0)
    {
        RenderWidth = Math.Max(1, width);
        RenderHeight = Math.Max(1, height);
        FullScreen = fullScreen;
        if (refreshRate > 0) RefreshRate = refreshRate;
        ResolutionRequested?.Invoke();
    }

    /// <summary>Called by the host when the window changes size.</summary>
    public void SetWindowSize(int width, int height, bool keepRenderRatio = true)
    {
        bool followed = RenderWidth == Width && RenderHeight == Height;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        if (followed || !keepRenderRatio) { RenderWidth = Width; RenderHeight = Height; }
    }

    public event Action? ResolutionRequested;
}
