using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>
/// The runner's own ends of the outside world: standard output written so that a failed write is reported
/// (the console's own stream drops writes into a pipe whose reader has gone without a word), standard input
/// told apart from a closed one, and files that may be pipes opened without waiting for ever.
/// </summary>
static class StandardStreams
{
    /// <summary>How long opening a pipe (or a device) may wait for its other end.</summary>
    public static readonly TimeSpan OpenWait = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// Standard output as a writer whose every line goes out at once and whose failed writes throw: on Unix
    /// straight to file descriptor 1, so that a closed pipe or a full disk is an <see cref="IOException"/>.
    /// </summary>
    public static TextWriter Output()
    {
        Stream stream = OperatingSystem.IsWindows()
            ? Console.OpenStandardOutput()
            : new FileStream(new SafeFileHandle(1, ownsHandle: false), FileAccess.Write, 1);
        return new StreamWriter(stream, new UTF8Encoding(false), 4096) { AutoFlush = true, NewLine = "\n" };
    }

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    static extern int Fcntl(int fd, int command);

    const int GetDescriptorFlags = 1, CloseOnExec = 1;

    /// <summary>
    /// Whether the runner was started with its standard input closed. The runtime then hands descriptor 0 to
    /// a pipe of its own, which never ends; such a descriptor is marked close-on-exec (it was opened by this
    /// process), which one inherited as standard input never is.
    /// </summary>
    public static bool InputClosed()
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            int flags = Fcntl(0, GetDescriptorFlags);
            return flags < 0 || (flags & CloseOnExec) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Opens a file for reading or writing. A pipe or a device (anything but a regular file) is given
    /// <see cref="OpenWait"/> to open: a named pipe waits for its other end, for ever when none comes. Null
    /// with a plain message when it can't be opened (<paramref name="what"/> names what the file should be).
    /// </summary>
    public static FileStream? Open(string path, FileAccess access, string what, out string? problem)
    {
        problem = null;
        string shown = ScriptText.Shown(path, 200);
        if (path.Length == 0) { problem = "the path is empty"; return null; }
        if (path.IndexOf('\0') >= 0) { problem = $"{shown}: not a file name (it holds a NUL character)"; return null; }
        try
        {
            var kind = FileKinds.Of(path);
            if (kind == FileKind.Directory) { problem = $"{shown}: is a directory, not a {what}"; return null; }
            if (access == FileAccess.Read && kind == FileKind.Missing) { problem = $"{shown}: no such file"; return null; }
            if (access == FileAccess.Write && kind == FileKind.Missing)
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (dir is not null && !Directory.Exists(dir)) { problem = $"{shown}: no such folder ({ScriptText.Shown(dir, 200)})"; return null; }
            }
            if (kind != FileKind.Other) return OpenNow(path, access, kind == FileKind.Missing);
            // A thread of its own: a busy thread pool must not make a device look like a pipe nobody opens.
            var opening = Task.Factory.StartNew(() => OpenNow(path, access, false), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            if (opening.Wait(OpenWait)) return opening.Result;
            Release(path, access, opening);
            problem = access == FileAccess.Read
                ? $"{shown}: a pipe that nothing writes to (no writer opened it within {OpenWait.TotalSeconds:0.#} s)"
                : $"{shown}: a pipe that nothing reads from (no reader opened it within {OpenWait.TotalSeconds:0.#} s)";
        }
        catch (AggregateException e) when (e.InnerException is { } inner)
        {
            problem = Describe(shown, access, inner);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = Describe(shown, access, e);
        }
        return null;
    }

    static FileStream OpenNow(string path, FileAccess access, bool create)
        => access == FileAccess.Read
            ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096)
            : new FileStream(path, create ? FileMode.Create : FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, 4096);

    static string Describe(string shown, FileAccess access, Exception e)
    {
        string verb = access == FileAccess.Read ? "read" : "written";
        return e is UnauthorizedAccessException
            ? $"{shown}: cannot be {verb} (permission denied)"
            : $"{shown}: cannot be {verb} ({ScriptText.Escape(e.Message)})";
    }

    /// <summary>
    /// Lets a pipe's open that still waits go: this process opens the other end itself, so both opens
    /// return and are closed again (nothing is left waiting in the background).
    /// </summary>
    static void Release(string path, FileAccess waiting, Task<FileStream> opening)
    {
        opening.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        _ = Task.Run(() =>
        {
            try
            {
                using var other = new FileStream(path, FileMode.Open, waiting == FileAccess.Read ? FileAccess.Write : FileAccess.Read, FileShare.ReadWrite, 1);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        });
    }
}

/// <summary>
/// A writer for lines that may fail to go out (standard error into a closed pipe, a script file on a full
/// disk): a failed write is remembered, later writes are dropped, and the run goes on.
/// </summary>
sealed class TolerantWriter(TextWriter inner) : TextWriter
{
    /// <summary>The first write that failed, or none.</summary>
    public IOException? Failure { get; private set; }

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value) => Try(() => inner.Write(value));
    public override void Write(string? value) => Try(() => inner.Write(value));
    public override void WriteLine(string? value) => Try(() => inner.WriteLine(value));
    public override void Flush() => Try(inner.Flush);

    void Try(Action write)
    {
        if (Failure is not null) return;
        try { write(); }
        catch (IOException e) { Failure = e; }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) Try(inner.Dispose);
        base.Dispose(disposing);
    }
}
