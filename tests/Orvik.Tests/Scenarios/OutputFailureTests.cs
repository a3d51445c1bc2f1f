using System.Diagnostics;
using System.Text;
using Orvik.Headless;

namespace Orvik.Tests.Scenarios;

/// <summary>
/// Where the runner's output can't go (a full disk, a closed pipe, a missing folder, a directory, a pipe with
/// no other end) and where its script can't come from (a pipe with no writer, a closed standard input): each
/// ends at once or at the failed write, with its exit code and a one-line message, never a stack trace or a
/// hang, and the soak's summary comes first.
/// </summary>
public sealed class OutputFailureTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("orvik-output-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Takes <paramref name="room"/> characters, then fails every write as the system reports it.</summary>
    sealed class FailingWriter(int room, string error) : TextWriter
    {
        public readonly StringBuilder Taken = new();
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value)
        {
            if (Taken.Length >= room) throw new IOException(error);
            Taken.Append(value);
        }
        public override void Write(string? value)
        {
            foreach (char c in value ?? "") Write(c);
        }
    }

    static bool Unix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
    }

    string Script(string text)
    {
        string file = Path.Combine(dir, "script.orv");
        File.WriteAllText(file, text);
        return file;
    }

    // The arguments ({script} a script of two dumps, {dir} this test's folder, {fifo} a named pipe nothing
    // opens), how standard output fails (characters it takes, then the error; -1: it never fails), the exit
    // code, a part of the one-line message, and whether the soak's summary came out before it.
    public static TheoryData<string, int, string, int, string, bool> Cases => new()
    {
        { "{script}", 0, "No space left on device", 4, "line 2: the output could not be written (No space left on device); the run stops", false },
        { "{script}", 100, "Broken pipe", 4, "line 2: the output could not be written (Broken pipe); the run stops", false },
        { "--soak 0.02", 0, "No space left on device", 4, "the soak's summary could not be written (No space left on device)", false },
        { "--soak 0.02 --soak-script {dir}/missing/soak.orv", -1, "", 4, "--soak-script {dir}/missing/soak.orv: no such folder", false },
        { "--soak 0.02 --soak-script {dir}", -1, "", 4, "--soak-script {dir}: is a directory, not a script file; the soak does not start", false },
        { "--soak 0.02 --soak-script /dev/full", -1, "", 4, "--soak-script /dev/full: the script could not be written whole", true },
        { "--soak 0.02 --soak-script {fifo}", -1, "", 4, "{fifo}: a pipe that nothing reads from", false },
        { "{fifo}", -1, "", 2, "{fifo}: a pipe that nothing writes to", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_write_failure_or_a_source_without_an_end_stops_with_its_code_and_one_line(string args, int room, string error, int code, string message, bool summaryFirst)
    {
        if (!Unix && (args.Contains("/dev/full") || args.Contains("{fifo}"))) return;
        string fifo = Path.Combine(dir, "pipe");
        if (args.Contains("{fifo}")) MakeFifo(fifo);
        string script = Script("start world\ndump\nwait 0.1\ndump\n");
        var argv = args.Split(' ').Select(a => a.Replace("{script}", script).Replace("{dir}", dir).Replace("{fifo}", fifo)).ToArray();
        message = message.Replace("{dir}", dir).Replace("{fifo}", fifo);
        var stdout = room < 0 ? new FailingWriter(int.MaxValue, "") : new FailingWriter(room, error);
        var stderr = new StringWriter();

        var clock = Stopwatch.StartNew();
        int exit = Program.Run(argv, TextReader.Null, stdout, stderr);
        string err = stderr.ToString();
        Assert.True(code == exit, $"exit {exit}, expected {code}: {err}");
        Assert.Contains(message, err);
        Assert.DoesNotContain("   at ", err); // no stack trace
        Assert.Equal(summaryFirst, stdout.Taken.ToString().StartsWith("{\"soak\":\"passed\"", StringComparison.Ordinal));
        if (args.Contains("{fifo}")) Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"a pipe with no other end ends within a second ({clock.Elapsed})");
    }

    [Fact]
    public void A_closed_standard_input_ends_with_a_plain_message()
    {
        var stderr = new StringWriter();
        Assert.Equal(ScenarioRunner.ExitScript, Program.Run(new[] { "-" }, null, new StringWriter(), stderr));
        Assert.StartsWith("standard input is closed", stderr.ToString());
    }

    /// <summary>
    /// The executable itself, as a shell runs it: the console's own stream would drop writes into a closed
    /// pipe without a word, and a closed standard input would leave the runtime's own pipe to read for ever.
    /// </summary>
    [Theory]
    [InlineData("\"$RUNNER\" \"$SCRIPT\" | head -c 100 > /dev/null; exit ${PIPESTATUS[0]}", 4, "the output could not be written (Broken pipe)")]
    [InlineData("\"$RUNNER\" \"$SCRIPT\" > /dev/full", 4, "the output could not be written (No space left on device)")]
    [InlineData("\"$RUNNER\" - <&-", 2, "standard input is closed")]
    [InlineData("\"$RUNNER\" - < \"$SCRIPT\" > /dev/null", 0, "")]
    public void The_executable_reports_a_closed_pipe_a_full_disk_and_a_closed_input(string shell, int code, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        string runner = Path.Combine(AppContext.BaseDirectory, "Orvik.Headless.dll");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        // Enough dumps that the pipe's buffer fills after its reader has gone.
        string script = Script("start world\n" + string.Concat(Enumerable.Repeat("dump\nframes 1\n", 40)));
        var start = new ProcessStartInfo("/bin/bash", new[] { "-c", "RUNNER() { \"$HOST_EXE\" exec \"$DLL\" \"$@\"; }; " + shell.Replace("\"$RUNNER\"", "RUNNER") })
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            Environment = { ["HOST_EXE"] = host, ["DLL"] = runner, ["SCRIPT"] = script },
        };
        using var p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "the runner ends");
        Assert.True(code == p.ExitCode, $"exit {p.ExitCode}, expected {code}: {err}");
        Assert.Contains(message, err);
        Assert.DoesNotContain("Unhandled exception", err);
    }
}
