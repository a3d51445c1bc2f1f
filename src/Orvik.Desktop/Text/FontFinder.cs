using System.Diagnostics;
using Orvik.Platform;

namespace Orvik.Desktop.Text;

/// <summary>
/// Finds the system's fonts and orders them into the fallback chain of the current language: its own script
/// first, then Latin, Cyrillic, CJK, Thai and Korean. On Linux fontconfig (<c>fc-list</c>) lists them, or the
/// usual font folders are scanned when it is missing; Windows and macOS keep their fonts in known folders
/// (the system's and the user's), which are scanned, each face known by the names inside its file. The font
/// shipped with the game (Latin and Cyrillic) ends those two scripts' lists, so the interface keeps its text
/// on a machine without a single font of its own.
/// </summary>
sealed class FontFinder
{
    /// <summary>One installed face.</summary>
    public sealed record Face(string Path, int Index, string[] Families, string Style);

    public enum Script { Latin, Cyrillic, Cjk, Thai, Korean }

    /// <summary>The systems whose font folders the finder knows.</summary>
    public enum FontSystem { Linux, Windows, MacOS }

    public static FontSystem CurrentSystem
        => OperatingSystem.IsWindows() ? FontSystem.Windows : OperatingSystem.IsMacOS() ? FontSystem.MacOS : FontSystem.Linux;

    /// <summary>
    /// Preferred families of each script, best first: the regular weights of common Linux packages, then the
    /// faces Windows and macOS carry, then the game's own (Latin and Cyrillic).
    /// </summary>
    static readonly Dictionary<Script, string[]> preferred = new()
    {
        [Script.Latin] = new[] { "DejaVu Sans", "Noto Sans", "Liberation Sans", "FreeSans", "Ubuntu", "Cantarell",
            "Segoe UI", "Helvetica Neue", "Helvetica", "Arial", BundledFont.Family },
        [Script.Cyrillic] = new[] { "DejaVu Sans", "Noto Sans", "Liberation Sans", "FreeSans",
            "Segoe UI", "Helvetica Neue", "Helvetica", "Arial", BundledFont.Family },
        [Script.Cjk] = new[] { "Noto Sans CJK JP", "Noto Sans CJK SC", "Noto Sans CJK TC", "Source Han Sans JP", "IPAGothic", "IPAexGothic", "VL Gothic", "TakaoGothic", "WenQuanYi Micro Hei", "WenQuanYi Zen Hei", "Droid Sans Fallback",
            "Yu Gothic", "Meiryo", "MS Gothic", "Hiragino Sans", "Hiragino Kaku Gothic ProN", "Microsoft YaHei", "PingFang SC", "Heiti SC", "Arial Unicode MS" },
        [Script.Thai] = new[] { "Loma", "Garuda", "Noto Sans Thai", "Waree", "Umpush", "Sawasdee", "Tlwg Typo", "Norasi",
            "Leelawadee UI", "Leelawadee", "Tahoma", "Thonburi", "Ayuthaya", "Arial Unicode MS" },
        [Script.Korean] = new[] { "Noto Sans CJK KR", "Source Han Sans KR", "NanumGothic", "UnDotum", "Baekmuk Gulim", "WenQuanYi Micro Hei",
            "Malgun Gothic", "Apple SD Gothic Neo", "AppleGothic", "Gulim", "Arial Unicode MS" },
    };

    /// <summary>Chinese readers get the Chinese forms of the characters the scripts share, from these first.</summary>
    static readonly string[] simplifiedFirst = { "Noto Sans CJK SC", "Microsoft YaHei", "PingFang SC", "Heiti SC" };
    static readonly string[] traditionalFirst = { "Noto Sans CJK TC", "Microsoft JhengHei", "PingFang TC", "Heiti TC" };

    readonly List<Face> faces = new();

    /// <summary>The system's faces (the shipped one is not among them).</summary>
    public IReadOnlyList<Face> Faces => faces;
    /// <summary>How the fonts were found ("fontconfig" or "folder scan").</summary>
    public string Source { get; private set; } = "none";

    /// <summary>The folders a system keeps its fonts in, the system's own and then the user's.</summary>
    public static List<string> FolderRoots(FontSystem os, Func<string, string?> environment, string home, string systemRoot)
    {
        string? Env(string name) => environment(name) is { Length: > 0 } v ? v : null;
        return os switch
        {
            FontSystem.Windows => new List<string>
            {
                Path.Combine(Env("WINDIR") ?? Env("SystemRoot") ?? Path.Combine(systemRoot, "Windows"), "Fonts"),
                Path.Combine(Env("LOCALAPPDATA") ?? Path.Combine(home, "AppData", "Local"), "Microsoft", "Windows", "Fonts"),
            },
            FontSystem.MacOS => new List<string>
            {
                Path.Combine(systemRoot, "System", "Library", "Fonts"),
                Path.Combine(systemRoot, "Library", "Fonts"),
                Path.Combine(home, "Library", "Fonts"),
            },
            _ => new List<string>
            {
                Path.Combine(systemRoot, "usr", "share", "fonts"),
                Path.Combine(systemRoot, "usr", "local", "share", "fonts"),
                Path.Combine(Env("XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share"), "fonts"),
                Path.Combine(home, ".fonts"),
            },
        };
    }

    static List<string> CurrentRoots(FontSystem os)
        => FolderRoots(os, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            os == FontSystem.Windows ? @"C:\" : "/");

    /// <summary>How long the font lister may take before the folders are scanned instead.</summary>
    public static readonly TimeSpan ListerTimeout = TimeSpan.FromSeconds(5);
    /// <summary>Most of the lister's standard output read (a few thousand fonts list in well under a megabyte).</summary>
    const int MaxListing = 16 * 1024 * 1024;

    public static FontFinder Discover() => Discover(CurrentSystem, "fc-list", ListerTimeout, CurrentRoots(CurrentSystem));

    /// <summary>Finds the fonts through <paramref name="lister"/> (fontconfig's command), or by the folder scan.</summary>
    internal static FontFinder Discover(string lister, TimeSpan timeout) => Discover(FontSystem.Linux, lister, timeout, CurrentRoots(FontSystem.Linux));

    /// <summary>
    /// Finds the fonts of <paramref name="os"/>: on Linux through <paramref name="lister"/>, or by scanning
    /// <paramref name="roots"/> when it is missing or fails; elsewhere by scanning <paramref name="roots"/>.
    /// </summary>
    internal static FontFinder Discover(FontSystem os, string lister, TimeSpan timeout, IReadOnlyList<string> roots)
    {
        var f = new FontFinder();
        if (os != FontSystem.Linux || !f.TryFontconfig(lister, timeout)) f.ScanFolders(roots);
        return f;
    }

    /// <summary>
    /// Runs the font lister with both its output streams read as they come (a lister that writes much to
    /// standard error cannot block on a full pipe) and a real time-out: a lister that hangs is killed, with
    /// whatever it started, and the folders are scanned instead.
    /// </summary>
    bool TryFontconfig(string lister, TimeSpan timeout)
    {
        Process? p = null;
        try
        {
            var psi = new ProcessStartInfo(lister)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            // fontconfig expands \t and \n in the format itself.
            psi.ArgumentList.Add("--format=%{file}\\t%{index}\\t%{family}\\t%{style[0]}\\n");
            p = Process.Start(psi);
            if (p is null) return false;
            p.StandardInput.Close();
            var output = Drain(p.StandardOutput, MaxListing);
            var errors = Drain(p.StandardError, 2048);
            var waited = Stopwatch.StartNew();
            bool exited = p.WaitForExit(timeout);
            var left = timeout - waited.Elapsed;
            if (!exited || !Task.WaitAll(new Task[] { output, errors }, left > TimeSpan.Zero ? left : TimeSpan.Zero))
            {
                Log.Write($"The font lister ({lister}) did not finish within {timeout.TotalSeconds:0.#} s; scanning the font folders instead.");
                Kill(p);
                return false;
            }
            if (output.Result is not { } text)
            {
                Log.Write($"The font lister ({lister}) wrote more than {MaxListing} bytes; scanning the font folders instead.");
                return false;
            }
            if (p.ExitCode != 0)
            {
                Log.Write($"The font lister ({lister}) failed (exit code {p.ExitCode}: {Shown(errors.Result)}); scanning the font folders instead.");
                return false;
            }
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var cells = line.Split('\t');
                if (cells.Length < 4 || !IsFontFile(cells[0])) continue;
                int.TryParse(cells[1], out int index);
                faces.Add(new Face(cells[0], index, cells[2].Split(','), cells[3]));
            }
            Source = "fontconfig";
            return faces.Count > 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            if (p is not null) Kill(p);
            return false;
        }
        finally
        {
            p?.Dispose();
        }
    }

    /// <summary>
    /// Reads a stream to its end on a thread of its own (a busy thread pool must not leave the writer blocked
    /// on a full pipe), keeping at most <paramref name="keep"/> characters and reading (and dropping) the rest
    /// so the writer never blocks; null when there was more than that and <paramref name="keep"/> is the
    /// listing's bound.
    /// </summary>
    static Task<string?> Drain(StreamReader reader, int keep) => Task.Factory.StartNew(() =>
    {
        var kept = new System.Text.StringBuilder();
        var buffer = new char[8192];
        bool over = false;
        int n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            int take = Math.Min(n, keep - kept.Length);
            if (take > 0) kept.Append(buffer, 0, take);
            if (take < n) over = true;
        }
        return over && keep == MaxListing ? null : kept.ToString();
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    static string Shown(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "no message";
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        line = new string(line.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return line.Length > 200 ? line[..200] + "..." : line;
    }

    static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }

    void ScanFolders(IReadOnlyList<string> roots)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 8, AttributesToSkip = 0 };
        foreach (var root in roots)
        {
            if (!Directory.Exists(root)) continue;
            List<string> files;
            try { files = Directory.EnumerateFiles(root, "*", options).Where(IsFontFile).Order(StringComparer.Ordinal).ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var file in files)
            {
                var named = FontNames.Read(file);
                foreach (var n in named) faces.Add(new Face(file, n.Index, n.Families, n.Style));
                if (named.Count > 0) continue;
                // A file without readable names: its name stands for the family ("NotoSansCJK-Regular" -> "NotoSansCJK").
                var name = Path.GetFileNameWithoutExtension(file);
                int dash = name.IndexOf('-');
                string family = dash > 0 ? name[..dash] : name;
                string style = dash > 0 ? name[(dash + 1)..] : "Regular";
                faces.Add(new Face(file, 0, new[] { family }, style));
            }
        }
        Source = "folder scan";
    }

    static bool IsFontFile(string path)
        => path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);

    static string Squash(string s) => new string(s.Where(char.IsLetterOrDigit).ToArray()).ToLowerInvariant();

    static bool IsPlainStyle(string style)
    {
        var s = style.ToLowerInvariant();
        return s.Length == 0 || s is "regular" or "book" or "normal" or "roman" or "medium" or "r" or "w3" or "w4";
    }

    /// <summary>The best regular face of a family, or none.</summary>
    public Face? Find(string family)
    {
        if (family == BundledFont.Family) return BundledFont.Face;
        var want = Squash(family);
        Face? any = null;
        foreach (var f in faces)
        {
            if (!f.Families.Any(n => Squash(n) == want)) continue;
            if (IsPlainStyle(f.Style)) return f;
            any ??= f.Style.Contains("Bold", StringComparison.OrdinalIgnoreCase) || f.Style.Contains("Italic", StringComparison.OrdinalIgnoreCase) ? null : f;
        }
        return any;
    }

    /// <summary>The script a language is written in.</summary>
    public static Script ScriptOf(SystemLanguage l) => l switch
    {
        SystemLanguage.Japanese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => Script.Cjk,
        SystemLanguage.Korean => Script.Korean,
        SystemLanguage.Thai => Script.Thai,
        SystemLanguage.Russian => Script.Cyrillic,
        _ => Script.Latin,
    };

    /// <summary>The order in which the scripts' faces are tried, the same for every language.</summary>
    public static readonly Script[] ScriptOrder = { Script.Latin, Script.Cyrillic, Script.Cjk, Script.Thai, Script.Korean };

    /// <summary>
    /// The faces to try, best first, without repeats; the rest of the regular faces come last. The order is that
    /// of <see cref="ScriptOrder"/> whatever the language, so each script is always drawn in one typeface (a
    /// Thai or Chinese face has Latin letters too, but never lends them); only the shared Chinese and Japanese
    /// characters take the forms of the language (<see cref="RegionalFace"/>).
    /// </summary>
    public List<Face> Chain()
    {
        var chain = new List<Face>();
        var seen = new HashSet<(string, int)>();
        foreach (var s in ScriptOrder)
            foreach (var fam in preferred[s])
            {
                var f = Find(fam);
                if (f is not null && seen.Add((f.Path, f.Index))) chain.Add(f);
            }
        foreach (var f in faces.OrderBy(f => f.Path, StringComparer.Ordinal))
            if (IsPlainStyle(f.Style) && !f.Path.Contains("Mono", StringComparison.OrdinalIgnoreCase) && seen.Add((f.Path, f.Index))) chain.Add(f);
        return chain;
    }

    /// <summary>The face that draws a language's own script: the first of its script's families the system has (for Chinese, its own forms).</summary>
    public Face? ScriptFace(SystemLanguage language)
    {
        if (RegionalFace(language) is { } regional) return regional;
        foreach (var fam in preferred[ScriptOf(language)])
            if (Find(fam) is { } f) return f;
        return null;
    }

    /// <summary>The face whose forms of the shared Chinese and Japanese characters a language reads, or none for the chain's own.</summary>
    public Face? RegionalFace(SystemLanguage language)
    {
        var families = language switch
        {
            SystemLanguage.ChineseSimplified => simplifiedFirst.Append("Source Han Sans SC").Append("WenQuanYi Micro Hei"),
            SystemLanguage.ChineseTraditional => traditionalFirst.Append("Source Han Sans TC"),
            _ => Enumerable.Empty<string>(),
        };
        foreach (var fam in families)
            if (Find(fam) is { } f) return f;
        return null;
    }
}
