using System.Diagnostics;
using System.Globalization;
using Orvik.Game;
using Orvik.Game.Content.World;
using Orvik.Game.Enemies;
using Orvik.Game.Vehicles;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>What the soak found wrong with the game after a line (not a fault of the script).</summary>
public sealed class SoakFailure(string message) : Exception(message);

/// <summary>
/// Random play of our own: seeded random lines of the script language, each valid where the game stands
/// (only what is on screen is tapped, only registered templates are spawned), played through the same
/// parser and session as a script, for a given number of simulated minutes. After every line: no exception,
/// no position that is not a number, the entity count within <see cref="MaxEntities"/>, and the hero never
/// held in the air without falling. The lines played form a script that replays the run with the same seed.
/// </summary>
public sealed class Soak
{
    /// <summary>More entities than this in the loaded scenes is taken for a leak.</summary>
    public const int MaxEntities = 25000;
    /// <summary>Most things the soak keeps spawned at once; past that it spawns nothing more.</summary>
    const int MaxSpawned = 120;
    /// <summary>Seconds the hero may spend off the ground without coming down before he counts as stuck.</summary>
    const double StuckSeconds = 3;

    readonly HeadlessHost host;
    readonly Engine engine;
    readonly Session session;
    readonly RandomSource random;
    readonly TextWriter progress;
    /// <summary>The lines that played (those skipped are left out): with the same seed they replay the run.</summary>
    readonly List<string> played = new();
    /// <summary>Where each line that played is written as it plays (<c>--soak-script</c>), or none.</summary>
    TextWriter? script;
    /// <summary>The line playing now: written once it has not been skipped (a line the game failed in is written too).</summary>
    (string text, Command command)? pending;
    /// <summary>What the written script holds: a release whose press was skipped did nothing and is left out too.</summary>
    readonly FingerCheck fingers = new();

    void WritePending()
    {
        if (pending is { } p)
        {
            try
            {
                fingers.Add(p.command);
                script?.WriteLine(p.text);
            }
            catch (ScriptException) { }
        }
        pending = null;
    }
    readonly List<string> spawnable;
    readonly List<Entity> spawned = new();
    int lineNumber;

    // What the checks and the summary keep.
    readonly FallWatch heroFall = new();
    double deadSince = -1;
    public int PeakEntities { get; private set; }
    public int Lines => played.Count + SkippedLines;
    public int SkippedLines { get; private set; }
    public int Starts { get; private set; }
    public int Deaths { get; private set; }
    public int Spawns { get; private set; }
    public int Takes { get; private set; }
    public readonly Dictionary<string, int> PeakKinds = new();

    Soak(HeadlessHost host, int seed, TextWriter progress)
    {
        this.host = host;
        engine = host.Engine;
        session = new Session(host, TextWriter.Null);
        random = new RandomSource(unchecked(seed * 7919 + 13));
        this.progress = progress;
        spawnable = Resources.TemplatePaths().Where(IsSpawnable).ToList();
    }

    /// <summary>Templates of things a player meets in the world: weapons, creatures, vehicles; no effects or test pieces.</summary>
    static bool IsSpawnable(string path)
        => (path.StartsWith("Arms/", StringComparison.Ordinal) || path.StartsWith("Enemys/", StringComparison.Ordinal) || path.StartsWith("Vehicles/", StringComparison.Ordinal))
           && !path.Contains("Trail", StringComparison.Ordinal) && !path.Contains("Debug", StringComparison.Ordinal) && !path.Contains("Ammo", StringComparison.Ordinal);

    /// <summary>Plays <paramref name="minutes"/> simulated minutes; the exit code as the runner gives it (5 for a failed check).</summary>
    /// <remarks>
    /// The summary is printed first, whatever else fails. A script file that can't be opened stops the run
    /// before it plays (exit code 4); one that fails while the soak plays loses only the rest of the script,
    /// and the run ends with exit code 4 after the summary, unless the soak itself failed.
    /// </remarks>
    public static int Run(double minutes, ScenarioOptions options, TextWriter stdout, TextWriter stderr, string? scriptOut = null)
        => Run(minutes, options, stdout, stderr, scriptOut, null);

    /// <summary>The same, with <paramref name="ended"/> called on the engine as the soak ends (tests read the state it ended in).</summary>
    internal static int Run(double minutes, ScenarioOptions options, TextWriter stdout, TextWriter stderr, string? scriptOut, Action<Engine>? ended)
    {
        TolerantWriter? script = null;
        if (scriptOut is not null)
        {
            var stream = StandardStreams.Open(scriptOut, FileAccess.Write, "script file", out var problem);
            if (stream is null)
            {
                stderr.WriteLine($"--soak-script {problem}; the soak does not start");
                return ScenarioRunner.ExitOutput;
            }
            script = new TolerantWriter(new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" });
        }
        using var scriptWriter = script;
        var errors = new TolerantWriter(stderr);
        OrvikGame.RegisterContent();
        using var host = new HeadlessHost(options.Seed, options.FrameTime, options.Width, options.Height);
        var soak = new Soak(host, options.Seed, errors) { script = script };
        var wall = Stopwatch.StartNew();
        int code = ScenarioRunner.ExitOk;
        string? failure = null;
        try
        {
            OrvikGame.Boot(host.Engine);
            GameView.StopSceneChanges(host.Engine);
            options.AfterBoot?.Invoke(host.Engine);
            soak.Play("start world");
            soak.Play(minutes * 60);
        }
        catch (SoakFailure e)
        {
            failure = e.Message;
            code = ExitSoak;
        }
        catch (Exception e) when (e is not OutputException)
        {
            failure = $"the game failed during line {soak.lineNumber} '{ScriptText.Shown(soak.played.LastOrDefault())}' (frame {host.Engine.Time.FrameCount}):\n{e}";
            code = ScenarioRunner.ExitGameFault;
        }
        soak.WritePending();
        ended?.Invoke(host.Engine);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var kinds = string.Join(",", soak.PeakKinds.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"\"{k.Key}\":{k.Value}"));
        IOException? outputFailure = null;
        try
        {
            stdout.WriteLine(
            FormattableString.Invariant($"{{\"soak\":{(code == 0 ? "\"passed\"" : "\"failed\"")},\"seed\":{options.Seed},\"gameSeconds\":{host.Engine.Time.Now:F1},\"frames\":{host.Engine.Time.FrameCount},") +
            FormattableString.Invariant($"\"lines\":{soak.Lines},\"skipped\":{soak.SkippedLines},\"starts\":{soak.Starts},\"deaths\":{soak.Deaths},\"spawns\":{soak.Spawns},\"takes\":{soak.Takes},") +
            FormattableString.Invariant($"\"entities\":{soak.CountEntities()},\"peakEntities\":{soak.PeakEntities},\"peakKinds\":{{{kinds}}},") +
            FormattableString.Invariant($"\"peakWorkingSetMB\":{process.PeakWorkingSet64 / 1048576.0:F0},\"managedHeapMB\":{GC.GetTotalMemory(false) / 1048576.0:F0},\"wallSeconds\":{wall.Elapsed.TotalSeconds:F0}}}"));
            stdout.Flush();
        }
        catch (IOException e)
        {
            outputFailure = e;
        }
        if (failure is not null)
        {
            errors.WriteLine($"soak failed at {host.Engine.Time.Now:F1} s of game time: {failure}");
            ScenarioRunner.WriteRecentLog(host.Engine, errors);
            errors.WriteLine("The last lines played (seed " + options.Seed + "):");
            foreach (var l in soak.played.Skip(Math.Max(0, soak.played.Count - 40))) errors.WriteLine("  " + l);
        }
        if (outputFailure is not null) errors.WriteLine($"the soak's summary could not be written ({ScriptText.Escape(outputFailure.Message)})");
        scriptWriter?.Flush();
        if (script?.Failure is { } lost)
            errors.WriteLine($"--soak-script {ScriptText.Shown(scriptOut, 200)}: the script could not be written whole ({ScriptText.Escape(lost.Message)}); the soak's own result is above");
        if (code == ScenarioRunner.ExitOk && (outputFailure is not null || script?.Failure is not null || errors.Failure is not null)) code = ScenarioRunner.ExitOutput;
        try { ScenarioRunner.Shutdown(host.Engine); }
        catch (Exception e) when (code == 0)
        {
            errors.WriteLine("The game failed while its scenes were taken down:");
            errors.WriteLine(e.ToString());
            code = ScenarioRunner.ExitGameFault;
        }
        catch (Exception) { }
        return code;
    }

    /// <summary>A check of the soak failed.</summary>
    public const int ExitSoak = 5;

    // ---------------------------------------------------------------- playing

    /// <summary>
    /// Plays until <paramref name="seconds"/> of frames have run, counted in frames of the run's frame time
    /// (game time stands still while a panel pauses the game, and the soak must end all the same).
    /// </summary>
    void Play(double seconds)
    {
        long start = engine.Time.FrameCount;
        long frames = (long)Math.Ceiling(seconds / host.FrameTime);
        long perMinute = (long)Math.Ceiling(60 / host.FrameTime);
        long nextReport = start + perMinute;
        while (engine.Time.FrameCount - start < frames)
        {
            NextAction();
            if (engine.Time.FrameCount >= nextReport)
            {
                nextReport += perMinute;
                Report();
            }
        }
    }

    void Report()
    {
        var hero = GameView.Hero(engine);
        string at = hero is null ? "no hero" : FormattableString.Invariant($"hero at ({hero.Node.Position.X:F0}, {hero.Node.Position.Y:F1}, {hero.Node.Position.Z:F0}){(hero.Dead ? " dead" : "")}");
        progress.WriteLine(FormattableString.Invariant(
            $"soak: minute {engine.Time.FrameCount * host.FrameTime / 60:F0}: {CountEntities()} entities (peak {PeakEntities}), {GameView.Things(engine).Count} things, {at}, {played.Count} lines, {Process.GetCurrentProcess().WorkingSet64 / 1048576} MB"));
    }

    /// <summary>Plays one line: parsed and checked as a script line is, carried out by the session, then checked.</summary>
    void Play(string line)
    {
        lineNumber++;
        var c = ScriptParser.ParseLine(lineNumber, line) with { Line = lineNumber, Text = line };
        ScriptParser.CheckContent(new[] { c }, new ScriptContent
        {
            HasTemplate = p => Resources.LoadTemplate(p) is not null,
            CanShowName = GameView.CanShowName,
            FrameTime = host.FrameTime,
        });
        WritePending();
        played.Add(line);
        pending = (line, c);
        try
        {
            session.Execute(c);
        }
        catch (TargetMissingException)
        {
            // A target can go between choosing the line and playing it (a button sliding away): the line
            // was valid when chosen; the soak goes on. It did nothing, so the script leaves it out (a replay
            // would stop at it).
            SkippedLines++;
            played.RemoveAt(played.Count - 1);
            pending = null;
            Check();
            return;
        }
        if (c is StartCommand) Starts++;
        // A new place or a new scene: his height is tracked afresh from where he now is.
        if (c is StartCommand or PlaceHeroCommand) heroFall.Reset();
        Check();
    }

    string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    void NextAction()
    {
        var hero = GameView.Hero(engine);
        if (hero is null)
        {
            // The title (or a scene without the hero): its buttons for a while, then back to the world.
            if (random.Range(0f, 1f) < 0.7f && TapUi()) Play($"wait {F(random.Range(0.2f, 2f))}");
            else Play("start world");
            return;
        }
        if (hero.Dead)
        {
            if (deadSince < 0) { deadSince = engine.Time.Now; Deaths++; }
            if (engine.Time.Now - deadSince > 3) { deadSince = -1; Play("start world"); }
            else Play("wait 1");
            return;
        }
        var layout = GameView.Layout(engine) ?? new List<string>();
        float roll = random.Range(0f, 100f);
        if (roll < 28) Walk();
        else if (roll < 34) Look();
        else if (roll < 40) Keys();
        else if (roll < 52) Take();
        else if (roll < 64) UseButtons(layout);
        else if (roll < 72) Spawn(hero);
        else if (roll < 78) PlaceSomewhere();
        else if (roll < 88) Play($"wait {F(random.Range(0.2f, 3f))}");
        else if (roll < 91) Spawner();
        else if (roll < 92) Play("place hero 4000 60 4000"); // off the map: the runner brings him back to the nearest land
        else if (roll < 93) Mission();
        else if (roll < 93.5f) Play("start world");
        else if (roll < 94f) Play("start title");
        else if (roll < 94.3f) Play($"save cleared {random.Range(0, 11)}");
        else if (roll < 97f) { if (!TapUi()) Look(); }
        else Play($"frames {random.Range(1, 30)}");
    }

    /// <summary>Taps a button or switch of the interface that shows a text (panels, the title, settings); false when none does.</summary>
    bool TapUi()
    {
        if (!ScriptParser.CommandWords.Contains("tap-ui")) return false;
        var texts = GameView.UiTexts(engine).Where(t => t.Length <= 200 && !t.Contains('#') && t.Trim() == t && !t.Any(char.IsControl)).ToList();
        if (texts.Count == 0) return false;
        Play("tap-ui " + texts[random.Range(0, texts.Count)]);
        return true;
    }

    void Walk()
    {
        float angle = random.Range(0f, MathF.PI * 2f);
        float reach = random.Range(40f, 150f);
        Play($"drag move {F(MathF.Sin(angle) * reach)} {F(MathF.Cos(angle) * reach)} {F(random.Range(0.3f, 4f))}");
        if (random.Range(0f, 1f) < 0.3f) Look();
        Play("release move");
    }

    void Look()
    {
        Play($"drag rotate {F(random.Range(-200f, 200f))} {F(random.Range(-60f, 60f))} {F(random.Range(0.1f, 1f))}");
        Play("release rotate");
    }

    void Keys()
    {
        string[] keys = ["W", "A", "S", "D", "Left", "Right", "J", "T", "LeftShift", "Space", "Escape", "F", "Q"];
        string key = keys[random.Range(0, keys.Length)];
        Play($"key {key} down");
        Play($"wait {F(random.Range(0.1f, 2f))}");
        Play($"key {key} up");
    }

    void Take()
    {
        var names = GameView.LabelTargetNames(engine);
        if (names.Count == 0)
        {
            Walk();
            return;
        }
        Play("tap-label " + names[random.Range(0, names.Count)]);
        Takes++;
    }

    void UseButtons(List<string> layout)
    {
        var shown = layout.Where(b => ScriptParser.ButtonNames.Contains(b)).ToList();
        if (shown.Count == 0)
        {
            Take();
            return;
        }
        string button = shown[random.Range(0, shown.Count)];
        if (random.Range(0f, 1f) < 0.5f)
        {
            Play($"tap {button}");
            return;
        }
        Play($"press {button}");
        Play($"wait {F(random.Range(0.1f, 2f))}");
        Play($"release {button}");
    }

    void Spawn(OrvikController hero)
    {
        spawned.RemoveAll(e => !EngineObject.Exists(e));
        if (spawnable.Count == 0 || spawned.Count >= MaxSpawned)
        {
            Walk();
            return;
        }
        var path = spawnable[random.Range(0, spawnable.Count)];
        var at = hero.Node.Position;
        float angle = random.Range(0f, MathF.PI * 2f), distance = random.Range(3f, 15f);
        float x = at.X + MathF.Sin(angle) * distance, z = at.Z + MathF.Cos(angle) * distance;
        float y = GroundAt(x, z) + random.Range(0.5f, 3f);
        int before = CountRoots();
        Play($"spawn {path} {F(x)} {F(y)} {F(z)} {F(random.Range(0f, 360f))}");
        Spawns++;
        // The newest root is the spawned thing (kept to cap how many the soak has made).
        var roots = engine.Scenes.Active?.Roots;
        if (roots is not null && roots.Count > before) spawned.Add(roots[^1]);
    }

    int CountRoots() => engine.Scenes.Active?.Roots.Count ?? 0;

    static float GroundAt(float x, float z)
    {
        float h = WorldLayout.HeightAt(x, z);
        return float.IsFinite(h) ? MathF.Max(h, 0f) : 0f;
    }

    /// <summary>The hero put at a random spot of dry land, so that in time he walks every part of the island.</summary>
    void PlaceSomewhere()
    {
        for (int i = 0; i < 30; i++)
        {
            float x = random.Range(-IslandMap.Half, IslandMap.Half), z = random.Range(-IslandMap.Half, IslandMap.Half);
            float h = WorldLayout.HeightAt(x, z);
            if (!(h > 0.5f)) continue;
            Play($"place hero {F(x)} {F(h + 0.1f)} {F(z)} {F(random.Range(0f, 360f))}");
            return;
        }
        Walk();
    }

    void Spawner()
    {
        if (!ScriptParser.CommandWords.Contains("spawner"))
        {
            Walk();
            return;
        }
        Play(random.Range(0f, 1f) < 0.25f ? "spawner off" : $"spawner on {random.Range(4, 25)} {F(random.Range(0.5f, 5f))}");
    }

    void Mission()
    {
        // The missions of this build; a number outside them is refused with exit code 3 and only skipped.
        int n = random.Range(1, 11);
        Play($"start mission {n}");
    }

    // ---------------------------------------------------------------- checks

    void Check()
    {
        int count = 0;
        foreach (var scene in engine.Scenes.Loaded)
            foreach (var root in scene.Roots)
                count += CheckTree(root.Node);
        PeakEntities = Math.Max(PeakEntities, count);
        if (count > MaxEntities) throw new SoakFailure($"{count} entities in the loaded scenes, more than the {MaxEntities} allowed");
        Tally();
        CheckHero();
        CheckCreatures();
    }

    /// <summary>Seconds a creature may stand more than <see cref="HoverHeight"/> above the ground before it counts as hovering.</summary>
    const double HoverSeconds = 3;
    /// <summary>How far above what is under it a creature may be (its navigation mesh lies a little off the ground).</summary>
    const float HoverHeight = 1f;
    /// <summary>What creatures stand on: the ground, roads, rocks, the world's floor.</summary>
    const int GroundMask = (1 << Layers.Default) | (1 << Layers.Wall);
    readonly Dictionary<Enemy, double> hoveringSince = new();
    readonly List<Enemy> creatures = new();

    /// <summary>A living creature (not one a vehicle carries) must not stand more than 1 above the ground for more than 3 s.</summary>
    void CheckCreatures()
    {
        creatures.Clear();
        if (GameView.Find<EnemyManager>(engine) is { } manager) creatures.AddRange(manager.enemys);
        foreach (var gone in hoveringSince.Keys.Where(e => !creatures.Contains(e)).ToList()) hoveringSince.Remove(gone);
        foreach (var e in creatures)
        {
            if (!EngineObject.Exists(e) || e.Dead || e.Node.Parent?.Entity.GetComponentInParent<Vehicle>() is not null) continue;
            var p = e.Node.Position;
            var from = new Vec3(p.X, p.Y + 0.5f, p.Z);
            float above = Physics.Raycast(from, new Vec3(0f, -1f, 0f), out var hit, 5000f, GroundMask) ? p.Y - hit.Point.Y : float.PositiveInfinity;
            if (above <= HoverHeight)
            {
                hoveringSince.Remove(e);
                continue;
            }
            if (!hoveringSince.TryGetValue(e, out double since)) hoveringSince[e] = engine.Time.Now;
            else if (engine.Time.Now - since > HoverSeconds)
                throw new SoakFailure(FormattableString.Invariant(
                    $"a {e.GetType().Name} has stood {(float.IsFinite(above) ? $"{above:F1} above the ground" : "over nothing")} at ({p.X:F1}, {p.Y:F1}, {p.Z:F1}) for {engine.Time.Now - since:F1} s"));
        }
    }

    int CheckTree(Node n)
    {
        var p = n.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            throw new SoakFailure($"'{n.Entity.Name}' is at {p}");
        int count = 1;
        for (int i = 0; i < n.ChildCount; i++) count += CheckTree(n.GetChild(i));
        return count;
    }

    int CountEntities()
    {
        int count = 0;
        foreach (var scene in engine.Scenes.Loaded)
            foreach (var root in scene.Roots)
                count += Count(root.Node);
        return count;

        static int Count(Node n)
        {
            int c = 1;
            for (int i = 0; i < n.ChildCount; i++) c += Count(n.GetChild(i));
            return c;
        }
    }

    void Tally()
    {
        Peak("things", GameView.Things(engine).Count);
        Peak("creatures", engine.Scenes.FindAll<Enemy>().Count);
        Peak("vehicles", engine.Scenes.FindAll<Vehicle>().Count);
        Peak("bodies", engine.GetSystem<PhysicsWorld>().BodyCount);
        Peak("crowded", engine.GetSystem<PhysicsWorld>().CrowdedBodyCount);
    }

    void Peak(string kind, int value)
    {
        if (!PeakKinds.TryGetValue(kind, out int old) || value > old) PeakKinds[kind] = value;
    }

    /// <summary>Off the ground (not dead, not riding), he must come down: a height that has not dropped in 3 s is a fault.</summary>
    void CheckHero()
    {
        var hero = GameView.Hero(engine);
        bool onGround = hero?.Anim is { } anim && anim.GetBool("onGround");
        if (hero is null || hero.Dead || EngineObject.Exists(hero.currentVehicle) || onGround)
        {
            heroFall.Reset();
            return;
        }
        double y = hero.Node.Position.Y;
        if (heroFall.Stuck(engine.Time.Now, y, StuckSeconds) is { } hung)
            throw new SoakFailure(FormattableString.Invariant(
                $"the hero has hung in the air at ({hero.Node.Position.X:F1}, {y:F1}, {hero.Node.Position.Z:F1}) for {hung:F1} s without falling"));
    }
}

/// <summary>
/// Whether something in the air comes down: its height must drop by half a unit within a time limit. The
/// height is tracked from the highest point since it was last put somewhere (<see cref="Reset"/>), so a
/// climb or a new place starts the watch afresh.
/// </summary>
sealed class FallWatch
{
    double since = -1, height;

    /// <summary>Forgets the height watched (he was put somewhere, or is on the ground).</summary>
    public void Reset() => since = -1;

    /// <summary>The seconds it has hung when that is more than <paramref name="limit"/>, else null.</summary>
    public double? Stuck(double now, double y, double limit)
    {
        if (since < 0 || y < height - 0.5 || y > height)
        {
            since = now;
            height = y;
            return null;
        }
        return now - since > limit ? now - since : null;
    }
}
