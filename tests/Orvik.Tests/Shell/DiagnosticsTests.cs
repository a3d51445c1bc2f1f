/*
 * Checks what a run leaves behind for its player: a log that folds repeated lines, a crash report
 * with the log's tail, and plain words when no window can be made. The first class drives the log,
 * the crash reporter and the window watch directly, on temporary folders and, where lines are
 * timed, on a clock the test moves by hand. The second class starts the built game as a child
 * process and reads its exit code, standard error and log folder. The crash reporter is handed the
 * same folder and log as the run, since it quotes the log's last lines and writes its report
 * beside it.
 */
using System.Diagnostics;
using Orvik.Desktop.Diagnostics;

namespace Orvik.Tests.Shell;

public class RunLogTests
{
    /// <summary>
    /// The last two folders of this path do not exist yet, so a RunLog given it has to make them
    /// itself.
    /// </summary>
    static string Folder() => Path.Combine(Directory.CreateTempSubdirectory("orvik-logs-").FullName, "orvik", "logs");

    /// <summary>
    /// Drops everything up to the first ']' and the one character after it, so "[time] once"
    /// compares as "once". The tests also call it while the log is still open, so written lines
    /// have to be on the disk by then.
    /// </summary>
    static string[] FileLines(RunLog log) => File.ReadAllLines(log.FilePath!).Select(l => l[(l.IndexOf(']') + 2)..]).ToArray();

    [Fact]
    public void The_first_line_names_the_version_and_the_machine_and_repeated_lines_are_folded()
    {
        var console = new StringWriter();
        var now = new DateTime(2026, 5, 1, 12, 0, 0);
        // The last argument is the clock. It returns the captured variable, so the log sees only
        // the time the test sets.
        using (var log = new RunLog(Folder(), console, now, 4242, () => now))
        {
            // The first of the 573 writes goes out as it is and the other 572 are only counted.
            // The count is written when a different line arrives.
            for (int i = 0; i < 573; i++) log.Write("GameManager is nothing");
            log.Write("The world is built.");
            log.Write("once");
            log.Write("once");
            log.Write("last");
            log.Write("last");
            log.Write("last");
            var lines = FileLines(log);
            Assert.StartsWith($"{BuildInfo.Title} on ", lines[0]);
            Assert.Contains("started 2026-05-01 12:00:00", lines[0]);
            // "last" was written three times but shows once here, because no other line has yet
            // forced its count out. A single repeat reads "once", not "1 times".
            Assert.Equal(new[] { "GameManager is nothing", "... repeated 572 times", "The world is built.", "once", "... repeated once", "last" }, lines[1..]);
            // What is still being repeated goes into the file when the run ends, and a crash report sees it now.
            Assert.Equal("... repeated 2 times", log.Recent()[^1]);
            // The using block disposes the log a second time at its end, so Dispose has to bear
            // being called twice.
            log.Dispose();
            Assert.Equal("... repeated 2 times", FileLines(log)[^1]);
        }
        // Standard error gets the same lines, without the times.
        Assert.Contains("GameManager is nothing" + Environment.NewLine + "... repeated 572 times", console.ToString());
    }

    [Fact]
    public void Lines_that_come_round_in_turn_every_frame_are_counted_and_a_line_after_a_quiet_spell_is_written_again()
    {
        var now = new DateTime(2026, 5, 1, 12, 0, 0);
        using var log = new RunLog(Folder(), null, now, 1, () => now);
        // No line equals the one just before it here, so comparing neighbours alone would fold
        // nothing. Each of the three texts is written in the first frame and counted in the other
        // 99. Since several counts come out together, each names its line.
        for (int frame = 0; frame < 100; frame++)
        {
            foreach (var manager in new[] { "SceneChanger is nothing", "GameManager is nothing", "MissionManager is nothing" }) log.Write(manager);
            // This moves the log's own clock, as the clock reads the same variable.
            now += TimeSpan.FromSeconds(1.0 / 60);
        }
        log.Write("The world is built.");
        // One second past BurstGap the same text counts as news, so the second write appears in
        // full and not as a repeat.
        now += RunLog.BurstGap + TimeSpan.FromSeconds(1);
        log.Write("The world is built.");
        Assert.Equal(new[]
        {
            "SceneChanger is nothing", "GameManager is nothing", "MissionManager is nothing",
            "... repeated 99 times, the line 'SceneChanger is nothing'",
            "... repeated 99 times, the line 'GameManager is nothing'",
            "... repeated 99 times, the line 'MissionManager is nothing'",
            "The world is built.", "The world is built.",
        }, FileLines(log)[1..]);
    }

    [Fact]
    public void The_files_of_the_last_five_runs_are_kept()
    {
        var folder = Folder();
        Directory.CreateDirectory(folder);
        // Seven old files and the new run's make eight. Keeping five leaves those of 4 to 7 May
        // and the new one.
        for (int day = 1; day <= 7; day++) File.WriteAllText(Path.Combine(folder, $"orvik-2026050{day}-120000-000-1.log"), "old");
        File.WriteAllText(Path.Combine(folder, "prefs-note.txt"), "not a log");
        using var log = new RunLog(folder, null, new DateTime(2026, 6, 1), 7);
        // The date stands first in the varying part of the name, so ordinal order is also order of
        // age.
        var logs = Directory.GetFiles(folder, "orvik-*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(5, logs.Length);
        Assert.Equal("orvik-20260504-120000-000-1.log", logs[0]);
        Assert.Equal(Path.GetFileName(log.FilePath), logs[^1]);
        Assert.True(File.Exists(Path.Combine(folder, "prefs-note.txt")));
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_leaves_the_log_on_standard_error()
    {
        // A plain file takes the place of the parent folder, so making "logs" beneath it must fail
        // on any system.
        var blocked = Path.Combine(Directory.CreateTempSubdirectory("orvik-logs-").FullName, "a-file");
        File.WriteAllText(blocked, "in the way");
        var console = new StringWriter();
        using var log = new RunLog(Path.Combine(blocked, "logs"), console, DateTime.Now, 1);
        log.Write("still heard");
        // A null FilePath is how the log shows that it has no file; writing to it still works.
        Assert.Null(log.FilePath);
        Assert.Contains("standard error only", console.ToString());
        Assert.Contains("still heard", console.ToString());
    }

    [Fact]
    public void A_crash_report_carries_the_version_the_system_the_stack_the_attachments_and_the_last_200_lines()
    {
        var folder = Folder();
        using var log = new RunLog(folder, null, DateTime.Now, 9);
        for (int i = 0; i < 250; i++) log.Write($"line {i}");
        var told = new List<string>();
        var crashes = new CrashReporter(folder, log, told.Add);
        crashes.Attachments.Add(new CrashAttachment("Replay", report => $"replay beside {Path.GetFileName(report)}"));
        // An attachment that throws must cost only its own section: its error is noted there and
        // the rest of the report is still written.
        crashes.Attachments.Add(new CrashAttachment("Broken", _ => throw new IOException("disk gone")));

        // Guard catches the exception, has the report written and turns the failure into an exit
        // code, so nothing is thrown here.
        int code = crashes.Guard(() => Deep(3));

        Assert.Equal(CrashReporter.ExitCode, code);
        var report = File.ReadAllText(crashes.ReportPath!);
        Assert.StartsWith(folder, crashes.ReportPath);
        Assert.Contains($"Version: {BuildInfo.Title}", report);
        Assert.Contains($"System: {BuildInfo.Machine}", report);
        Assert.Contains($"Log: {log.FilePath}", report);
        Assert.Contains("System.InvalidOperationException: the bridge gave way", report);
        Assert.Contains(nameof(Deep), report);
        Assert.Contains($"Replay:{Environment.NewLine}replay beside {Path.GetFileName(crashes.ReportPath)}", report);
        Assert.Contains("Broken:" + Environment.NewLine + "(could not be written: IOException: disk gone)", report);
        var tail = report[report.IndexOf("The last 200 lines of the log:", StringComparison.Ordinal)..].Split(Environment.NewLine);
        Assert.Equal("line 51", tail[1]);
        Assert.Contains(tail, l => l.StartsWith("The game failed: System.InvalidOperationException"));
        // The player is told where the report is; the log says so too.
        Assert.Contains(crashes.ReportPath!, Assert.Single(told));
        Assert.Contains(log.Recent(), l => l == $"Crash report: {crashes.ReportPath}");

        // One report a run: a second failure adds none.
        crashes.Fail(new Exception("after"));
        Assert.Single(Directory.GetFiles(folder, "crash-*.txt"));
    }

    /// <summary>
    /// Goes down to zero and throws there, so it never returns a value. The addition after the call
    /// keeps it from being a tail call, which leaves Deep on the stack trace.
    /// </summary>
    static int Deep(int n) => n == 0 ? throw new InvalidOperationException("the bridge gave way") : Deep(n - 1) + 1;

    // What the window library says, and whether the run must end there (with the reasons it was given).
    public static TheoryData<string[], string?> WindowMessages => new()
    {
        { new[] { "GLFW: Error: 65550 Description: X11: The DISPLAY environment variable is missing" }, "X11: The DISPLAY environment variable is missing" },
        { new[] { "GLFW: Error: 65542 Description: GLX: GLX extension not found" }, "GLX: GLX extension not found" },
        { new[] { "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig" }, "GLX: Failed to create context: GLXBadFBConfig" },
        { new[] { "GLFW: Error: 65544 Description: X11: Failed to read the clipboard", "GLFW: Failed to initialize Window" }, "X11: Failed to read the clipboard" },
        { new[] { "GLFW: Failed to initialize GLFW" }, "GLFW: Failed to initialize GLFW" },
        // A platform error alone (a clipboard, a gamepad mapping) is only logged.
        { new[] { "GLFW: Error: 65544 Description: X11: Failed to read the clipboard", "TEXTURE: Loaded" }, null },
    };

    /// <summary>
    /// Null reasons mean the watch must stay silent. The message with 65544 does nothing alone, but
    /// is kept and given as the reason once "Failed to initialize Window" follows. With no earlier
    /// error, the closing message is its own reason. Comparing whole lists also shows that the
    /// watch speaks only once.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowMessages))]
    public void The_window_library_failing_to_make_the_window_is_heard_with_its_reasons(string[] messages, string? reasons)
    {
        var heard = new List<string>();
        var watch = new WindowFailureWatch(heard.Add);
        foreach (var m in messages) watch.Heard(m);
        Assert.Equal(reasons is null ? Array.Empty<string>() : new[] { reasons }, heard);
    }
}

/// <summary>The published game's own failures, run as a player would start it: a crash, and no display at all.</summary>
public class DesktopFailureTests
{
    static (int code, string stderr, string config) RunGame(params string[] args)
    {
        var config = Directory.CreateTempSubdirectory("orvik-run-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orvik.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Both variables point into the temporary folder, so the child's logs land there and the
        // user's own settings stay untouched.
        psi.Environment["XDG_CONFIG_HOME"] = config;
        psi.Environment["HOME"] = config;
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Both streams are drained while the child runs. If one were left unread, its pipe could
        // fill and block the child until the wait below timed out.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the game ended by itself");
        return (p.ExitCode, stderr.GetAwaiter().GetResult(), Path.Combine(config, "orvik", "logs"));
    }

    [Fact]
    public void A_forced_crash_leaves_the_log_file_and_a_crash_report_and_says_where()
    {
        // The configuration and display variables that RunGame changes steer a Linux desktop, so
        // elsewhere the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // RunGame takes the display away, so this crash has to come about without a window.
        var (code, stderr, logs) = RunGame("--crash-test");
        Assert.Equal(CrashReporter.ExitCode, code);
        var log = Assert.Single(Directory.GetFiles(logs, "orvik-*.log"));
        var report = Assert.Single(Directory.GetFiles(logs, "crash-*.txt"));
        Assert.Contains(BuildInfo.Title, File.ReadLines(log).First());
        Assert.Contains("A failure on purpose", File.ReadAllText(report));
        Assert.Contains(report, stderr);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_words_and_ends_with_exit_code_1()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, stderr, logs) = RunGame("--screenshot", "never.png", "--frames", "1");
        Assert.Equal(1, code);
        Assert.Contains("The game's window could not be opened: X11: The DISPLAY environment variable is missing", stderr);
        // The reason has to reach the log file as well as standard error, for a player who started
        // the game without a terminal.
        Assert.Contains("could not be opened", File.ReadAllText(Assert.Single(Directory.GetFiles(logs, "orvik-*.log"))));
    }
}
