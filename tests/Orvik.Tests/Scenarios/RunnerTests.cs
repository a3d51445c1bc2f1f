/*
 * Tests the scenario runner itself: how it reads scripts and command lines, runs frames, writes
 * dumps, routes input to the game and stops on errors. Most tests hand a script to the harness and
 * check the exit code, standard output and standard error that come back; a few call the parser
 * directly. Mistakes the parser can see end in ExitScript before anything plays, a target missing
 * during play ends in ExitNoTarget, and an exception from the game in ExitGameFault. Small scenes
 * from RunnerFixtures stand in where the full world is not needed, and their log lines show what
 * the game saw.
 */
using System.Text.Json;
using Orvik.Headless;
using static Orvik.Tests.Scenarios.ScenarioHarness;

namespace Orvik.Tests.Scenarios;

/// <summary>
/// Checks what the parser accepts and refuses. It reads the whole script before the first command
/// plays, and it also follows which buttons, pads and pointer are down, so a release without its
/// press is a mistake of the script and not of the run.
/// </summary>
public class ScriptErrorTests
{
    [Theory]
    [InlineData("wait", 1, "expected a number of seconds after 'wait'")]
    [InlineData("dump\n\n# only a comment\n   \nwait soon", 5, "expected a number of seconds (0 or more), got 'soon'")]
    [InlineData("wait -1", 1, "(0 or more), got '-1'")]
    [InlineData("frames 2.5", 1, "a whole number")]
    [InlineData("dump now", 1, "unexpected 'now' after 'dump'")]
    [InlineData("fly 3", 1, "unknown command 'fly'")]
    [InlineData("start moon", 1, "expected world, title or mission N after 'start', got 'moon'")]
    [InlineData("start mission 0", 1, "mission number of 1 or more")]
    [InlineData("place villain 0 0 0", 1, "expected 'hero' after 'place'")]
    [InlineData("place hero 1 2", 1, "expected Z after 'place hero 1 2'")]
    [InlineData("spawn Arms/Bat 1 2 three", 1, "expected Z, got 'three'")]
    [InlineData("drag move 1", 1, "expected DY in layout units")]
    [InlineData("drag stick 1 2", 1, "expected a pad name (move, rotate, use, throw), got 'stick'")]
    [InlineData("drag move 0 150 0.5 extra", 1, "unexpected 'extra'")]
    [InlineData("press Jump", 1, "expected a button name")]
    [InlineData("press attack", 1, "got 'attack'")]
    [InlineData("key W sideways", 1, "expected down or up after the key name")]
    [InlineData("key Wubble down", 1, "expected a key name")]
    [InlineData("pointer down 10", 1, "expected Y in screen pixels")]
    [InlineData("pointer up 10 20", 1, "unexpected '10'")]
    [InlineData("tap-label   # no name", 1, "expected the displayed name of a thing")]
    [InlineData("tap-label Nail Bat near 1", 1, "expected Z of the point the label's thing lies nearest after 'tap-label Nail Bat near 1'")]
    [InlineData("tap-label Nail Bat near east 2", 1, "expected X of the point the label's thing lies nearest, got 'east'")]
    [InlineData("tap-label Nail Bat near 1 2 3", 1, "unexpected '3'")]
    [InlineData("frames 1\nrelease Attack", 2, "expected a 'press Attack' before 'release Attack'")]
    [InlineData("release move", 1, "expected a 'drag move' before 'release move'")]
    [InlineData("press Fire\ntap Fire", 2, "Fire is already pressed (since line 1)")]
    [InlineData("pointer down 1 2\npointer down 3 4", 2, "the pointer is already down (since line 1)")]
    [InlineData("pointer up", 1, "expected a 'pointer down' before 'pointer up'")]
    [InlineData("pointer down 1 2\nstart world\npointer up", 3, "expected a 'pointer down' before 'pointer up'")]
    public void A_malformed_line_stops_the_script_before_it_plays_with_its_line_number(string script, int line, string expected)
    {
        // The dump added at the end, like those inside some rows, would print a line if any part
        // of the script were played.
        var r = Run(script + "\ndump\n");
        Assert.Equal(ScenarioRunner.ExitScript, r.Code);
        Assert.StartsWith($"line {line}: ", r.Stderr);
        Assert.Contains(expected, r.Stderr);
        Assert.Equal("", r.Stdout); // nothing ran, not even the dumps before the bad line
    }

    [Fact]
    public void A_spawn_of_a_template_the_game_lacks_is_refused_before_anything_runs()
    {
        var r = Run("dump\nspawn No/Such/Thing 0 0 0\ndump\n");
        Assert.Equal(ScenarioRunner.ExitScript, r.Code);
        Assert.Empty(r.Lines);
        Assert.StartsWith("line 2: ", r.Stderr);
        Assert.Contains("there is no template at 'No/Such/Thing'", r.Stderr);
    }

    [Fact]
    public void Comments_blank_lines_and_surrounding_blanks_are_skipped()
    {
        // Four lines give two commands. Each keeps its place in the script, 3 and 4 here, and its
        // text without the comment and the blanks around it.
        var cmds = ScriptParser.Parse(new StringReader("# header\n\n  frames 2   # two frames\n\ttap-label Baseball bat  # the bat\n"));
        Assert.Collection(cmds,
            c => Assert.Equal(new FramesCommand(2) { Line = 3, Text = "frames 2" }, c),
            c => Assert.Equal(new TapLabelCommand("Baseball bat") { Line = 4, Text = "tap-label Baseball bat" }, c));
    }

    [Fact]
    public void Tap_label_near_a_point_keeps_the_blanks_inside_the_name_and_reads_the_point()
    {
        // Both blanks inside the name stay, while those between the name and near are dropped. The
        // point's Z is held in the second component of the vector.
        var cmds = ScriptParser.Parse(new StringReader("tap-label Nail  Bat   near 1.5 -2\ntap-label Nail Bat\n"));
        Assert.Collection(cmds,
            c => Assert.Equal(new TapLabelCommand("Nail  Bat", new Vec2(1.5f, -2f)) { Line = 1, Text = "tap-label Nail  Bat   near 1.5 -2" }, c),
            c => Assert.Equal(new TapLabelCommand("Nail Bat") { Line = 2, Text = "tap-label Nail Bat" }, c));
    }

    /// <summary>
    /// Without the change of scene the second press would be refused as already pressed; all three
    /// commands coming back shows that the parser forgot the first.
    /// </summary>
    [Fact]
    public void A_scene_change_lifts_the_fingers_so_the_same_button_can_be_pressed_again()
        => Assert.Equal(3, ScriptParser.Parse(new StringReader("press Fire\nstart world\npress Fire\n")).Count);

    /// <summary>
    /// Case decides between two commands here: throw in lower case is the pad and Throw is the
    /// button, so the parser must not ignore case for these names as it does for keys.
    /// </summary>
    [Theory]
    [InlineData("release throw", typeof(ReleasePadCommand))]
    [InlineData("release Throw", typeof(ButtonCommand))]
    [InlineData("key space down", typeof(KeyCommand))]
    [InlineData("key LEFTSHIFT up", typeof(KeyCommand))]
    public void Pads_are_lower_case_buttons_as_the_layout_names_them_and_keys_in_any_case(string line, Type type)
        => Assert.IsType(type, ScriptParser.ParseLine(1, line));
}

/// <summary>
/// Checks the options of the command line and the executable's way from arguments to exit code.
/// Parse returns null and an error text for bad arguments, or the options and the script's path for
/// good ones.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// The first row pins the defaults: seed 1, 60 frames a second, 1280 x 720. The others show
    /// that options may stand on either side of the path, that a lone dash counts as a path, and
    /// that -3 after --seed is read as its value and not as an option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a.orv" }, 1, 1f / 60f, 1280, 720)]
    [InlineData(new[] { "--seed", "7", "a.orv", "--dt", "0.02", "--screen", "800x600" }, 7, 0.02f, 800, 600)]
    [InlineData(new[] { "-", "--seed", "-3" }, -3, 1f / 60f, 1280, 720)]
    public void Options(string[] args, int seed, float dt, int w, int h)
    {
        var o = ScenarioOptions.Parse(args, out var path, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((seed, dt, w, h), (o!.Seed, o.FrameTime, o.Width, o.Height));
        Assert.NotNull(path);
    }

    [Theory]
    [InlineData(new string[0], "no script given")]
    [InlineData(new[] { "a.orv", "b.orv" }, "one script only")]
    [InlineData(new[] { "a.orv", "--seed" }, "--seed needs a whole number")]
    [InlineData(new[] { "a.orv", "--dt", "0" }, "--dt needs")]
    [InlineData(new[] { "a.orv", "--dt", "fast" }, "--dt needs")]
    [InlineData(new[] { "a.orv", "--screen", "1280" }, "--screen needs WIDTHxHEIGHT")]
    [InlineData(new[] { "a.orv", "--screen", "0x720" }, "--screen needs WIDTHxHEIGHT")]
    [InlineData(new[] { "a.orv", "--fps", "30" }, "unknown option '--fps'")]
    public void Bad_command_lines(string[] args, string message)
    {
        // A null result and an error text go together; a caller can tell the two outcomes apart by
        // either.
        Assert.Null(ScenarioOptions.Parse(args, out _, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void The_executable_plays_a_script_file_and_reports_a_malformed_line_by_number()
    {
        // The scripts are read from beside the test assembly, so they have to be copied to the
        // output folder when the tests are built.
        string dir = Path.Combine(AppContext.BaseDirectory, "Scenarios", "scripts");
        var (code, stdout, stderr) = RunMain(Path.Combine(dir, "malformed.orv"));
        Assert.Equal(ScenarioRunner.ExitScript, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("line 6: expected DY in layout units", stderr);

        (code, stdout, stderr) = RunMain(Path.Combine(dir, "no-such-script.orv"));
        // A script file that cannot be found ends with the same exit code as a malformed one, and
        // the message names the file.
        Assert.Equal(ScenarioRunner.ExitScript, code);
        Assert.Contains("no-such-script.orv", stderr);
    }

    static (int, string, string) RunMain(params string[] args)
    {
        // In-memory writers take the place of the console, and standard input is empty.
        var (o, e) = (new StringWriter(), new StringWriter());
        // The tuple is evaluated from left to right, so the program has finished before the two
        // writers are read.
        return (Program.Run(args, TextReader.Null, o, e), o.ToString(), e.ToString());
    }
}

/// <summary>
/// Checks how frames and waits add up to game time, and the shape and number format of a dump.
/// Scripts that read dumps depend on both.
/// </summary>
public class TimeAndDumpTests
{
    /// <summary>
    /// A wait runs frames until at least its time has passed. At 1/60 a wait of 0.5 is 30 frames,
    /// so 3 + 30 = 33 and the time is 0.55. At 0.3 it takes two frames, as one would fall short,
    /// which gives 5 frames and a time of 1.5.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 3, 33, 0.05, 0.55)]
    [InlineData(0.02f, 3, 28, 0.06, 0.56)]
    [InlineData(0.1f, 3, 8, 0.3, 0.8)]
    [InlineData(0.3f, 3, 5, 0.9, 1.5)] // a wait shorter than the rest of a frame still runs whole frames
    public void Frames_and_waits_run_whole_frames_of_the_frame_time(float dt, int frame1, int frame2, double time1, double time2)
    {
        // The wait and the frames of zero before the last dump must run no frame at all, which the
        // final comparison shows.
        var r = Run("frames 3\ndump\nwait 0.5\ndump\nwait 0\nframes 0\ndump\n", new ScenarioOptions { FrameTime = dt });
        Assert.Equal(ScenarioRunner.ExitOk, r.Code);
        var d = r.Dumps;
        Assert.Equal((frame1, time1), (d[0].GetProperty("frame").GetInt32(), d[0].GetProperty("time").GetDouble()));
        Assert.Equal((frame2, time2), (d[1].GetProperty("frame").GetInt32(), d[1].GetProperty("time").GetDouble()));
        // Nothing runs between the last two: they agree but for the log lines since the previous dump.
        Assert.Equal(WithoutLog(d[1]), WithoutLog(d[2]));
    }

    /// <summary>
    /// Joins names and values in the order of the dump. The log has to go because each dump holds
    /// only the lines since the one before.
    /// </summary>
    static string WithoutLog(System.Text.Json.JsonElement dump)
        => string.Join(",", dump.EnumerateObject().Where(p => p.Name != "log").Select(p => $"{p.Name}:{p.Value}"));

    [Fact]
    public void A_dump_has_every_key_in_a_fixed_order_and_the_log_lines_since_the_previous_dump()
    {
        var r = Run("dump\nframes 1\ndump\n", RunnerFixtures.WithDice(seed: 1));
        var d = r.Dumps;
        // The order counts as well as the names, so a key added to the dump or moved within it has
        // to be changed here too.
        Assert.Equal(new[] { "time", "frame", "scenes", "hero", "camera", "layout", "things", "creatures", "deadCounts", "aimingLine", "sniperMask", "vehicles", "mission", "panels", "save", "missionList", "sceneChange", "look", "input", "texts", "map", "log" },
            d[0].EnumerateObject().Select(p => p.Name).ToArray());
        // No start command was given, so only the scene the game boots into is loaded.
        Assert.Equal(new[] { "Startup" }, d[0].GetProperty("scenes").EnumerateArray().Select(e => e.GetString()).ToArray());
        Assert.Empty(Log(d[0]));                       // the dice roll in their first frame's set-up
        // The roll came between the two dumps, so it belongs to the second one alone.
        Assert.Single(Log(d[1]), l => l.StartsWith("rolled "));
    }

    [Fact]
    public void The_camera_is_the_view_camera_with_its_floats_rounded_to_three_decimals()
    {
        // The values are picked for the rounding: 1.23456 becomes 1.235, and -0.0001 becomes 0
        // without a minus sign. A yaw of 90 looks along +X.
        var r = Run("dump\n", RunnerFixtures.WithCamera(new Vec3(1.23456f, -0.0001f, 2f), 90f, 52.5f));
        var cam = r.Dumps[0].GetProperty("camera");
        // Compares the raw text, so the order of the keys and the way numbers are written are
        // checked along with the values.
        Assert.Equal("""{"pos":[1.235,0,2],"forward":[1,0,0],"fov":52.5,"fovTarget":null}""", cam.GetRawText());
    }

    [Fact]
    public void A_run_leaves_no_live_camera_behind_for_the_next_run_in_the_process()
    {
        // The list of cameras is shared by the whole process, so a camera left in it would show up
        // in later runs and in other tests.
        Run("frames 1\n", RunnerFixtures.WithCamera(Vec3.Zero, 0f, 60f));
        Assert.DoesNotContain(Camera.AllCameras, c => c.Entity.Name == "View");
        var next = Run("dump\n");
        // The second run makes no camera of its own; anything but null here would come from the
        // first.
        Assert.Equal("null", next.Dumps[0].GetProperty("camera").GetRawText());
    }
}

/// <summary>
/// Checks that the script's pointer and keys reach the game the way real devices would, both
/// through the events of the user interface and through the input state, and that a command whose
/// target is missing stops the run.
/// </summary>
public class InputRoutingTests
{
    // The "Ok" button covers (540, 310) to (740, 410) on a 1280 x 720 screen.
    [Theory]
    [InlineData("pointer down 640 360\npointer up", false, new[] { "Ok pressed", "Ok released", "Ok clicked" })]
    [InlineData("pointer down 545 315\npointer move 900 100\npointer up", false, new[] { "Ok pressed", "Ok released" })]
    [InlineData("pointer down 100 100\npointer move 640 360\npointer up", false, new string[0])]
    [InlineData("pointer down 640 360\npointer up", true, new string[0])]
    public void Pointer_zero_goes_through_the_event_system(string script, bool covered, string[] log)
    {
        // The rows tell the button's rules: a release elsewhere still counts as a release but not
        // as a click, a press that began outside gives nothing even when it ends on the button,
        // and an image lying over the button takes the press.
        var r = Run(script + "\ndump\n", RunnerFixtures.WithButton(covered));
        Assert.Equal(ScenarioRunner.ExitOk, r.Code);
        // The fixture's input probe writes to the same log, so only the button's own lines are
        // kept.
        Assert.Equal(log, Log(r.Dumps[0]).Where(l => l.StartsWith("Ok ")));
    }

    [Fact]
    public void Pointer_zero_is_also_the_mouse_and_keys_reach_the_input_state_in_the_next_frame()
    {
        // Input given between two frames is seen in the next one: after frames 2 the press shows
        // in frame 3. The two moves before frame 4 add up to one, from (640, 360) to (660, 340),
        // which is 20,-20. The key is named once as W and once as w, and both mean the same key.
        var r = Run("""
            frames 2
            key W down
            pointer down 640 360
            frames 1
            key w up
            pointer move 650 350
            pointer move 660 340
            frames 1
            pointer up
            frames 3
            dump
            """, RunnerFixtures.WithButton());
        // The press brings no movement of its own: the cursor counts as having come there before it.
        Assert.Equal(new[] { "W down in frame 3", "mouse down at 640,360 in frame 3", "W up in frame 4", "mouse moved by 20,-20 in frame 4", "mouse up in frame 5" },
            Log(r.Dumps[0]).Where(l => !l.StartsWith("Ok ")));
    }

    /// <summary>
    /// These lines are well formed, so the parser lets them pass; only when the command is carried
    /// out can the runner tell that its target is missing.
    /// </summary>
    [Theory]
    [InlineData("drag move 0 150", "there is no move pad in the loaded scenes")]
    [InlineData("press Attack", "there is no Attack button in the loaded scenes")]
    [InlineData("tap-label Nail Bat", "no tap target of a thing named 'Nail Bat' is on screen")]
    [InlineData("place hero 0 1 0", "there is no hero in the loaded scenes")]
    public void A_target_that_is_not_there_stops_the_run_with_exit_code_3(string line, string message)
    {
        // In the first frame the world the game opens with is still on its way in: nothing of it is there.
        var r = Run("dump\n" + line + "\ndump\n");
        Assert.Equal(ScenarioRunner.ExitNoTarget, r.Code);
        // The dump before the failing line was printed and the one after it was not, so the run
        // stopped right at that line.
        Assert.Single(r.Lines);
        Assert.StartsWith("line 2: ", r.Stderr);
        Assert.Contains(message, r.Stderr);
    }
}

/// <summary>
/// Checks that a spawn puts a template where the script says, using a marker that logs its own
/// place.
/// </summary>
public class SpawnTests
{
    [Fact]
    public void Spawn_creates_a_template_at_a_place_and_yaw_in_the_active_scene()
    {
        // Has to come before the run, because a spawn of an unknown template is refused when the
        // script is read.
        Marker.Register();
        var r = Run($"spawn {Marker.TemplatePath} 1.5 2 -3 90\nspawn {Marker.TemplatePath} 0 0 0\ndump\n");
        Assert.Equal(ScenarioRunner.ExitOk, r.Code);
        // The marker logs from OnCreate, so its place and yaw must already be set by then. The
        // second spawn gives no yaw and faces 0.
        Assert.Equal(new[] { "marker at 1.5 2 -3 facing 90 in Startup", "marker at 0 0 0 facing 0 in Startup" }, Log(r.Dumps[0]));
    }
}

/// <summary>
/// Checks which of several things with the same name a tap-label command takes when it is given a
/// point, and what happens when the label cannot be reached.
/// </summary>
public class TapLabelTests
{
    /// <summary>
    /// Two nail bats laid so close ahead of the start that their tap circles overlap on screen (the later one's
    /// over the earlier one's centre): a tap near a point takes the bat lying nearest it, either one.
    /// </summary>
    [Theory]
    [InlineData(-2.3f, 1.9f, -2.15f, 2.1f)]
    [InlineData(-2.15f, 2.1f, -2.3f, 1.9f)]
    public void Tap_label_near_a_point_takes_the_thing_of_that_name_lying_nearest_it_even_under_another_label(float takeX, float takeZ, float leftX, float leftZ)
    {
        // Scripts need a decimal point, whatever the culture of the machine running the test.
        string point = FormattableString.Invariant($"{takeX} {takeZ}");
        // Both rows play the same scene and differ only in the point, so each bat is the one
        // wanted once. The first dump proves the labels overlap, the second shows which bat was
        // taken.
        var r = Run("start world\nspawner off\nspawn Arms/Bat -2.3 3.6 1.9 0\nspawn Arms/Bat -2.15 3.6 2.1 0\nwait 1\ndump\n" +
                    $"tap-label Nail Bat near {point}\nwait 1\ndump\n");
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        var (before, after) = (r.Dumps[0], r.Dumps[1]);

        // Positions are reduced to X and Z, as the height at which a bat comes to rest does not
        // matter.
        static List<(Vec2 at, JsonElement label)> Bats(JsonElement d) => d.GetProperty("things").EnumerateArray()
            .Where(t => t.GetProperty("name").GetString() == "Nail Bat")
            .Select(t => (new Vec2(t.GetProperty("pos")[0].GetSingle(), t.GetProperty("pos")[2].GetSingle()), t.GetProperty("label"))).ToList();
        // The bats are laid 0.25 apart, so within 0.2 a bat still at its place matches its own
        // point and not the other's.
        static bool Near(Vec2 a, float x, float z) => Vec2.Distance(a, new Vec2(x, z)) < 0.2f;

        // Filtered by place because the world may hold more things of that name than the two laid
        // here.
        var laid = Bats(before).Where(b => Near(b.at, -2.3f, 1.9f) || Near(b.at, -2.15f, 2.1f)).ToList();
        Assert.Equal(2, laid.Count);
        Assert.All(laid, b => Assert.True(b.label.GetProperty("circle").GetBoolean()));
        // The two circles (56 across) overlap: one lies over the other's centre.
        var sx = laid.Select(b => b.label.GetProperty("screen")[0].GetSingle()).ToArray();
        // 28 is half of the 56 a circle measures across, the most the centres may lie apart
        // sideways if each circle is to reach the other's centre.
        Assert.InRange(MathF.Abs(sx[0] - sx[1]), 0f, 28f);

        Assert.Equal("Nail Bat", after.GetProperty("hero").GetProperty("held").GetProperty("name").GetString());
        var left = Bats(after);
        // The name in hand is the same for both bats, so what still lies on the ground has to show
        // which one was taken.
        Assert.Contains(left, b => Near(b.at, leftX, leftZ));
        Assert.DoesNotContain(left, b => Near(b.at, takeX, takeZ));
    }

    [Fact]
    public void Tap_label_near_a_point_stops_with_exit_code_3_when_a_panel_covers_the_label_whole()
    {
        // The settings panel slides over the screen; the bat's label is still laid out beneath it.
        var r = Run("start world\nspawner off\nwait 1\ntap-ui Settings\nwait 1\ndump\ntap-label Nail Bat near -4.9 -0.2\ndump\n");
        // The command is well formed and the bat exists, so this is a missing target during play
        // and not a mistake in the script.
        Assert.Equal(ScenarioRunner.ExitNoTarget, r.Code);
        var d = r.Dumps.Single();
        Assert.True(d.GetProperty("panels").GetProperty("settings").GetBoolean());
        // Shows that the label was there before the tap, so the run stopped because of the panel
        // and not for want of a label.
        Assert.Contains(d.GetProperty("things").EnumerateArray(), t => t.GetProperty("name").GetString() == "Nail Bat" && t.GetProperty("label").GetProperty("circle").GetBoolean());
        Assert.StartsWith("line 7: 'tap-label Nail Bat near -4.9 -0.2': the tap target of the 'Nail Bat' nearest the point is covered whole", r.Stderr);
    }
}

/// <summary>
/// Checks that the start command loads the world beside the boot scene and makes it the active one.
/// </summary>
public class StartTests
{
    [Fact]
    public void Start_world_loads_the_world_scene_through_the_scene_loader_and_makes_it_the_active_one()
    {
        Marker.Register();
        // Two starts in one script, with a dump after each, so that the scenes after the second
        // can be held against those after the first.
        var r = Run($"start world\nspawn {Marker.TemplatePath} 0 3.4 0\ndump\nstart world\ndump\n");
        Assert.Equal(ScenarioRunner.ExitOk, r.Code);
        var d = r.Dumps;
        Assert.Equal(new[] { "Startup", "WorldScene" }, d[0].GetProperty("scenes").EnumerateArray().Select(e => e.GetString()));
        // A spawn goes into the active scene, so the name the marker logs tells which scene that
        // is.
        Assert.Contains("marker at 0 3.4 0 facing 0 in WorldScene", Log(d[0]));
        // A second start replaces the world rather than loading another beside it.
        Assert.Equal(new[] { "Startup", "WorldScene" }, d[1].GetProperty("scenes").EnumerateArray().Select(e => e.GetString()));
        // The frame count carries on across the second start, so it was a change of scene within
        // one run and not a fresh game.
        Assert.True(d[1].GetProperty("frame").GetInt32() > d[0].GetProperty("frame").GetInt32());
    }
}

/// <summary>
/// Checks what a run reports when the game itself throws.
/// </summary>
public class GameFaultTests
{
    [Fact]
    public void A_game_exception_stops_the_run_with_exit_code_1_and_the_stack_trace()
    {
        var r = Run("frames 2\ndump\nframes 10\ndump\n", RunnerFixtures.WithDice(seed: 1, throwAtFrame: 5));
        Assert.Equal(ScenarioRunner.ExitGameFault, r.Code);
        // The dump taken before the failure is kept; the one after it is not reached.
        Assert.Single(r.Lines);
        Assert.StartsWith("line 3: the game failed during 'frames 10' (frame 5):", r.Stderr);
        Assert.Contains("System.InvalidOperationException: the dice broke", r.Stderr);
        // The method that throws has to be named, which shows that the stack trace is printed and
        // not just the message.
        Assert.Contains("Dice.Explode", r.Stderr);
    }
}

/// <summary>
/// Checks that the seed alone decides what is random: equal seeds give equal output, and a
/// different seed leaves the rest of the state as it was.
/// </summary>
public class FixtureDeterminismTests
{
    /// <summary>
    /// The first dump comes after one frame, when the dice have rolled, and the second 30 frames
    /// later. The loop below counts on there being two dumps.
    /// </summary>
    const string Script = "frames 1\ndump\nframes 30\ndump\n";

    [Fact]
    public void The_same_seed_gives_the_same_dumps_and_another_seed_changes_only_what_randomness_decides()
    {
        var a = Run(Script, RunnerFixtures.WithDice(seed: 5));
        var b = Run(Script, RunnerFixtures.WithDice(seed: 5));
        var c = Run(Script, RunnerFixtures.WithDice(seed: 6));
        // Compares the whole output as text, log lines included.
        Assert.Equal(a.Stdout, b.Stdout);
        Assert.NotEqual(a.Stdout, c.Stdout);
        // The differing text could come from the creatures alone, so the logs are compared by
        // themselves to show that the roll changed too.
        Assert.NotEqual(a.Dumps.SelectMany(Log), c.Dumps.SelectMany(Log));
        // The spawner's picks (which creatures, where) are randomness too; everything else is the same.
        for (int i = 0; i < 2; i++)
            foreach (var p in a.Dumps[i].EnumerateObject())
            {
                if (p.Name is "log" or "creatures") continue;
                // Creatures are listed among the things as well, so they are taken out on both
                // sides before the rest is compared.
                if (p.Name == "things") Assert.Equal(NotCreatures(p.Value), NotCreatures(c.Dumps[i].GetProperty(p.Name)));
                else Assert.Equal(p.Value.GetRawText(), c.Dumps[i].GetProperty(p.Name).GetRawText());
            }
    }

    /// <summary>
    /// Built from the game's own list of species, so a new species is left out of the comparison
    /// without a change here.
    /// </summary>
    static readonly HashSet<string> creatureTypes = Orvik.Game.Content.Creatures.CreatureTemplates.Species.Select(s => s.enemy.Name).ToHashSet();

    /// <summary>
    /// Keeps the order and raw text of what is left, so a thing that moved, or changed its place in
    /// the list, fails the comparison.
    /// </summary>
    static string[] NotCreatures(System.Text.Json.JsonElement things)
        => things.EnumerateArray().Where(t => !creatureTypes.Contains(t.GetProperty("type").GetString()!)).Select(t => t.GetRawText()).ToArray();
}
