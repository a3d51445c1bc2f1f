using System.Diagnostics;
using Orvik.Platform;

namespace Orvik.Desktop.Text;

/// <summary>
/// Finds the system's fonts through fontconfig (<c>fc-list</c>), or by scanning the usual font folders when
/// fontconfig is missing, and orders them into the fallback chain of the current language: its own script
/// first, then Latin, Cyrillic, CJK, Thai and Korean.
/// </summary>
sealed class FontFinder
{
    /// <summary>One installed face.</summary>
    public sealed record Face(string Path, int Index, string[] Families, string Style);

    public enum Script { Latin, Cyrillic, Cjk, Thai, Korean }

    /// <summary>Preferred families of each script, best first (regular weights of common Linux packages).</summary>
    static readonly Dictionary<Script, string[]> preferred = new()
    {
        [Script.Latin] = new[] { "DejaVu Sans", "Noto Sans", "Liberation Sans", "FreeSans", "Ubuntu", "Cantarell" },
        [Script.Cyrillic] = new[] { "DejaVu Sans", "Noto Sans", "Liberation Sans", "FreeSans" },
        [Script.Cjk] = new[] { "Noto Sans CJK JP", "Noto Sans CJK SC", "Noto Sans CJK TC", "Source Han Sans JP", "IPAGothic", "IPAexGothic", "VL Gothic", "TakaoGothic", "WenQuanYi Micro Hei", "WenQuanYi Zen Hei", "Droid Sans Fallback" },
        [Script.Thai] = new[] { "Loma", "Garuda", "Noto Sans Thai", "Waree", "Umpush", "Sawasdee", "Tlwg Typo", "Norasi" },
        [Script.Korean] = new[] { "Noto Sans CJK KR", "Source Han Sans KR", "NanumGothic", "UnDotum", "Baekmuk Gulim", "WenQuanYi Micro Hei" },
    };

    readonly List<Face> faces = new();

    public IReadOnlyList<Face> Faces => faces;
    /// <summary>How the fonts were found ("fontconfig" or "folder scan").</summary>
    public string Source { get; private set; } = "none";

    /// <summary>How long the font lister may take before the folders are scanned instead.</summary>
    public static readonly TimeSpan ListerTimeout = TimeSpan.FromSeconds(5);
    /// <summary>Most of the lister's standard output read (a few thousand fonts list in well under a megabyte).</summary>
    const int MaxListing = 16 * 1024 * 1024;

    public static FontFinder Discover() => Discover("fc-list", ListerTimeout);

    /// <summary>Finds the fonts through <paramref name="lister"/> (fontconfig's command), or by the folder scan.</summary>
    internal static FontFinder Discover(string lister, TimeSpan timeout)
    {
        var f = new FontFinder();
        if (!f.TryFontconfig(lister, timeout)) f.ScanFolders();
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
    /// Reads a stream to its end on a task of its own, keeping at most <paramref name="keep"/> characters and
    /// reading (and dropping) the rest so the writer never blocks; null when there was more than that and
    /// <paramref name="keep"/> is the listing's bound.
    /// </summary>
    static async Task<string?> Drain(StreamReader reader, int keep)
    {
        var kept = new System.Text.StringBuilder();
        var buffer = new char[8192];
        bool over = false;
        int n;
        while ((n = await reader.ReadAsync(buffer, 0, buffer.Length).ConfigureAwait(false)) > 0)
        {
            int take = Math.Min(n, keep - kept.Length);
            if (take > 0) kept.Append(buffer, 0, take);
            if (take < n) over = true;
        }
        return over && keep == MaxListing ? null : kept.ToString();
    }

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

    void ScanFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] roots = { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts") };
        foreach (var root in roots)
        {
            if (!Directory.Exists(root)) continue;
            IEnumerable<string> files;
            try { files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Where(IsFontFile).ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var file in files)
            {
                // Without fontconfig the file name stands for the family ("NotoSansCJK-Regular" -> "NotoSansCJK").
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
        return s.Length == 0 || s is "regular" or "book" or "normal" or "roman" or "medium" or "r";
    }

    /// <summary>The best regular face of a family, or none.</summary>
    public Face? Find(string family)
    {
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

    /// <summary>The face whose forms of the shared Chinese and Japanese characters a language reads, or none for the chain's own.</summary>
    public Face? RegionalFace(SystemLanguage language) => language switch
    {
        SystemLanguage.ChineseSimplified => Find("Noto Sans CJK SC") ?? Find("Source Han Sans SC") ?? Find("WenQuanYi Micro Hei"),
        SystemLanguage.ChineseTraditional => Find("Noto Sans CJK TC") ?? Find("Source Han Sans TC"),
        _ => null,
    };
}
