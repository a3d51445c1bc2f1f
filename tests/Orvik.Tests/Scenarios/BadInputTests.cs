/*
 * Feeds broken scripts, paths and flags to the headless runner and checks the exit code, the
 * message and the absence of other output. Most cases are rows of one theory that calls
 * Program.Run with in-memory writers in place of the console. Two readers and writers made for the
 * tests stand in for an endless stream and a full disk. The last test goes straight to
 * ScriptParser to check how lines are counted.
 */
using System.Text;
using Orvik.Headless;

namespace Orvik.Tests.Scenarios;

/// <summary>
/// Bad scripts, bad files and bad flags, each through the runner's command line: the exit code and the
/// message, never a crash, a hang or raw control bytes on the terminal, and nothing run before the refusal.
/// </summary>
public class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each has its own folder, which Dispose removes
    /// with everything in it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("orvik-bad-input-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A writer over a disk that is full: every write fails as the system reports it.</summary>
    sealed class FullDisk : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;
        /// <summary>
        /// TextWriter's other Write and WriteLine overloads come down to these two by default, so
        /// they fail in the same way.
        /// </summary>
        public override void Write(char value) => throw new IOException("No space left on device");
        public override void Write(string? value) => throw new IOException("No space left on device");
    }

    static string Repeat(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

    // Script text (written to a file, or null for none), the arguments ({script} is that file, {dir} the
    // test's folder, {full} makes standard output a full disk), the exit code and a part of the message.
    public static TheoryData<string?, string, int, string> Cases => new()
    {
        { null, "{dir}", 2, "is a directory, not a script file" },
        { null, "{dir}/missing.orv", 2, "missing.orv: no such file" },
        { null, "", 2, "the script path is empty" },
        { "dump\n" + Repeat("x", 5000) + "\n", "{script}", 2, "line 2: the line is longer than 4096 characters" },
        { Repeat("\n", ScriptLineReader.MaxScriptLength + 10), "{script}", 2, "the script is longer than 4194304 characters" },
        { "du\u001b[31mmp\0\n", "{script}", 2, "unknown command 'du\\x1b[31mmp\\x00'" },
        { "tap-label \u009b2J\n", "{script}", 2, "shown as '\\x9b2J'" },
        { "dump\n", "{script} --dt 1e-46", 2, "--dt needs a frame time in seconds from 0.0001 to 1, got '1e-46'" },
        { "dump\n", "{script} --dt 0.00005", 2, "from 0.0001 to 1" },
        { "dump\n", "{script} --dt 1.5", 2, "from 0.0001 to 1" },
        { "dump\n", "{script} --dt NaN", 2, "from 0.0001 to 1" },
        { "dump\nwait 1e6\n", "{script}", 2, "line 2: expected at most 86400 seconds (one simulated day), got '1e6'" },
        { "frames 999999999\n", "{script}", 2, "line 1: expected at most 5184000 frames" },
        { "frames 99999999999999999999\n", "{script}", 2, "line 1: expected at most 5184000 frames" },
        { "drag move 0 10 100000\n", "{script}", 2, "expected at most 86400 seconds" },
        { "wait 86400\nwait 1\n", "{script}", 2, "line 2: by this line the script runs 5184060 frames" },
        { "wait 1000\n", "{script} --dt 0.0001", 2, "a script may run at most 5184000 frames" },
        { "dump\nspawn No/Such/Thing 0 0 0\n", "{script}", 2, "line 2: expected the resource path of a template after 'spawn'; there is no template at 'No/Such/Thing'" },
        { "dump\ntap-label Nail Batt\n", "{script}", 2, "line 2: no thing of the game is ever shown as 'Nail Batt'" },
        { "dump\n", "{script} {full}", 4, "the output could not be written (No space left on device)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_script_or_flag_is_refused_with_its_exit_code_and_a_plain_message(string? script, string args, int code, string message)
    {
        string file = Path.Combine(dir, "script.orv");
        if (script is not null) File.WriteAllText(file, script);
        bool full = args.Contains("{full}");
        // The arguments are split before the paths are filled in, so a temporary folder with a
        // space in its name stays one argument.
        var argv = args.Replace("{full}", "").Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => a.Replace("{script}", file).Replace("{dir}", dir)).ToList();
        // Splitting an empty string gives no arguments at all, but this case is about an argument
        // that is present and empty.
        if (args.Length == 0) argv.Add("");

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Standard input is empty, so a run that tried to read it would end at once and not wait.
        int exit = Program.Run(argv.ToArray(), TextReader.Null, full ? new FullDisk() : stdout, stderr);

        string err = stderr.ToString();
        Assert.True(code == exit, $"exit {exit}, expected {code}: {err}");
        Assert.Contains(message, err);
        Assert.Equal("", stdout.ToString()); // nothing ran before the refusal
        // No control characters may reach the terminal: below 0x20 only line breaks are allowed,
        // and 0x7F to 0x9F are ruled out because some terminals obey those too.
        Assert.DoesNotContain(err, c => c < 0x20 && c is not '\n' and not '\r' || c is >= '\u007f' and <= '\u009f');
        // Some cases have a line of 5000 characters or a script of over 4 million, which must not
        // be echoed whole.
        Assert.True(err.Length < 2000, "the message quotes the script briefly");
    }

    [Fact]
    public void An_endless_stream_is_refused_at_its_first_overlong_line_without_being_read_whole()
    {
        var endless = new EndlessReader();
        var r = ScenarioRunner.Run(endless, new StringWriter(), new StringWriter());
        Assert.Equal(ScenarioRunner.ExitScript, r);
        // The margin over the 4096-character line limit leaves room for a reader that takes its
        // input in large blocks.
        Assert.True(endless.Taken < 64 * 1024, $"read {endless.Taken} characters");
    }

    sealed class EndlessReader : TextReader
    {
        public long Taken;

        /// <summary>
        /// Always fills the whole request with characters that are no line break, so the stream
        /// neither ends nor finishes its first line. Only this overload is replaced; the base
        /// class's single-character Read reports the end of input.
        /// </summary>
        public override int Read(char[] buffer, int index, int count)
        {
            Array.Fill(buffer, '\0', index, count);
            Taken += count;
            return count;
        }
    }

    [Theory]
    [InlineData("dump\r\nframes 1\rdump", 3)]
    [InlineData("dump\n\n\nframes 1\n", 2)]
    [InlineData("", 0)]
    public void Line_breaks_of_every_kind_count_lines(string script, int commands)
    {
        var list = ScriptParser.Parse(new StringReader(script));
        Assert.Equal(commands, list.Count);
        if (commands == 3) Assert.Equal(new[] { 1, 2, 3 }, list.Select(c => c.Line));
    }
}
