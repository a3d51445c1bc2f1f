using Orvik.Game.Content.World;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>
/// The state of one scripted run: the host, the fingers the script holds down and the frames it runs.
/// Input is fed between frames, the way a host feeds it: pointers through the user-interface event system
/// (pointer 0 is the mouse, every pad and button gets a finger of its own), keys through the input state.
/// </summary>
sealed class Session(IFrameHost host, TextWriter stdout, TextWriter? notes = null)
{
    public Session(HeadlessHost host, TextWriter stdout, TextWriter? notes = null) : this(new HeadlessFrames(host), stdout, notes) { }

    /// <summary>
    /// The devices of a recorded replay (a script opening with <c>replay</c>): the device lines change it and it
    /// goes to the game before every frame, as the window fed it; null for an ordinary script.
    /// </summary>
    public ReplayInput? Replay { get; init; }

    /// <summary>How a replay's window measured its texts (its <c>glyph</c> lines go here).</summary>
    public RecordedTextMeasure? Measure { get; init; }

    /// <summary>The finger of the <c>pointer</c> commands (the mouse).</summary>
    public const int MousePointer = 0;
    /// <summary>The finger of <c>tap-label</c>.</summary>
    public const int LabelPointer = 9;
    const int FirstPadPointer = 1;
    const int FirstButtonPointer = 10;

    /// <summary>Longest a <c>start</c> waits for its scenes, in game seconds.</summary>
    const double LoadTimeout = 120;

    readonly Engine engine = host.Engine;
    readonly Dictionary<Pad, Vec2> padFingers = new();
    readonly Dictionary<string, Vec2> buttonFingers = new();
    Vec2 mouse;

    EventSystem Events => engine.GetSystem<EventSystem>();
    InputState Input => engine.GetSystem<InputState>();

    public void Execute(Command c)
    {
        engine.MakeCurrent();
        if (Replay is not null && ExecuteReplay(c)) return;
        switch (c)
        {
            case StartCommand s: Start(s); break;
            case WaitCommand w: Wait(w.Seconds); break;
            case FramesCommand f: Frames(f.Count); break;
            case PlaceHeroCommand p: PlaceHero(p); break;
            case SpawnCommand s: Spawn(s); break;
            case DragCommand d: Drag(d); break;
            case ReleasePadCommand r: ReleasePad(r); break;
            case ButtonCommand b: Button(b); break;
            case TapLabelCommand t: TapLabel(t); break;
            case PointerCommand p: Pointer(p); break;
            case KeyCommand k:
                Input.SetKey(k.Key, k.Down);
                if (k.Down) Input.LastDevice = InputDevice.KeyboardMouse;
                break;
            case PadButtonCommand p:
                Input.GamepadConnected = true;
                Input.SetButton(p.Button, p.Down);
                if (p.Down) Input.LastDevice = InputDevice.Gamepad;
                break;
            case InputModeCommand m: engine.GetSystem<InputSystem>().Mode = m.Mode; break;
            case MouseCommand m: Mouse(m); break;
            case FocusCommand f: Focus(f.Focused); break;
            case SpawnerCommand s: Spawner(s); break;
            case DumpCommand: Output.WriteLine(stdout, StateDump.Write(engine)); break;
            case SaveClearedCommand sc: GameView.SetStoredClear(engine, sc.Mission); break;
            case TapUiCommand tu: TapUi(tu); break;
            case WaitNearCommand wn: WaitNear(wn); break;
            case LookAtCommand l:
                if (!GameView.FacePoint(engine, l.Point))
                    throw new TargetMissingException(l.Line, $"'{ScriptText.Shown(l.Text)}': there is no hero in the loaded scenes");
                break;
            case WalkToCommand w: WalkTo(w); break;
            case SteerToCommand st: SteerTo(st); break;
            case FaceCommand f:
                if (GameView.Hero(engine) is null)
                    throw new TargetMissingException(f.Line, $"'{ScriptText.Shown(f.Text)}': there is no hero in the loaded scenes");
                GameView.FaceNearest(engine, f.Type); // none living yet: he keeps his heading
                break;
            default: throw new InvalidOperationException($"No handler for {c.GetType().Name}.");
        }
    }

    // ---------------------------------------------------------------- a recorded replay

    /// <summary>Carries out a line the way a replay reads it; false for a line an ordinary script's handler takes.</summary>
    bool ExecuteReplay(Command c)
    {
        var replay = Replay!;
        switch (c)
        {
            case MouseCommand { Action: MouseAction.Move } m:
                // Motion spread over its frames, as in any script, on top of what the mouse reports.
                var was = replay.Frame.MouseDelta;
                int n = m.Seconds is { } sec ? FramesFor(sec) : 1;
                replay.Frame.MouseDelta = m.Delta / n;
                Frames(n);
                replay.Frame.MouseDelta = was;
                return true;
            case MouseCommand { Action: MouseAction.Click } m:
                replay.Frame.TapMouse(m.Button);
                Step();
                return true;
            case BackgroundCommand b:
                replay.BackgroundBusy = b.Busy;
                return true;
            case ReplayCommand or SeedCommand or LanguageCommand or PrefCommand or BuildsCommand:
                return true; // the runner made the run with these before the game booted
            case GlyphCommand g:
                Measure?.Table.Set(g.Codepoint, g.Metric);
                return true;
            case ScreenCommand sc:
                engine.Screen.SetWindowSize(sc.Width, sc.Height);
                return true;
            case ClockCommand cl:
                engine.RestoreClock(cl.Clock);
                return true;
            case RandomCommand r:
                engine.Random.State = r.State;
                return true;
            case LastDeviceCommand d:
                Input.LastDevice = d.Device;
                return true;
            case CapturedCommand cp:
                engine.GetSystem<InputSystem>().PointerCaptured = cp.Captured;
                return true;
            case DtCommand dt:
                host.FrameTime = dt.Seconds;
                return true;
            case StepsCommand st:
                float inForce = host.FrameTime;
                foreach (float step in st.Seconds)
                {
                    host.FrameTime = step;
                    Step();
                }
                host.FrameTime = inForce;
                return true;
            case ChangeCommand ch:
                Change(ch, replay);
                return true;
            default:
                return replay.Apply(c);
        }
    }

    /// <summary>The scene change a replay starts at, taken up where the window's was: the screen covered, the target about to load.</summary>
    void Change(ChangeCommand ch, ReplayInput replay)
    {
        if (ch.Target == StartTarget.Mission && !MissionSetting.IsPlayable(ch.Mission))
            throw new TargetMissingException(ch.Line, $"'{ScriptText.Shown(ch.Text)}': mission {ch.Mission} is not in this build");
        var changer = GameView.Find<SceneChanger>(engine)
            ?? throw new TargetMissingException(ch.Line, $"'{ScriptText.Shown(ch.Text)}': there is no scene changer in the start-up scene");
        replay.Settle(engine);
        var target = ch.Target == StartTarget.Title ? SceneName.TitleScene : SceneName.WorldScene;
        changer.ResumeCovered(target, ch.Target == StartTarget.Mission ? ch.Mission : -1, ch.Mask);
    }

    /// <summary>One frame: a replay's devices go to the game first, as the window feeds them.</summary>
    void Step()
    {
        if (Replay is not { } replay)
        {
            host.Step();
            return;
        }
        replay.BeforeFrame(engine);
        host.Step();
        replay.AfterFrame();
    }

    // ---------------------------------------------------------------- the mouse as a device

    /// <summary>
    /// Mouse motion spread evenly over the frames of its seconds (one frame by default), or a button held,
    /// let go, or pressed and let go again inside one frame (held through that frame, as the desktop host
    /// counts a click shorter than a frame).
    /// </summary>
    void Mouse(MouseCommand m)
    {
        switch (m.Action)
        {
            case MouseAction.Move:
                int n = m.Seconds is { } sec ? FramesFor(sec) : 1;
                for (int i = 0; i < n; i++)
                {
                    Input.MouseDelta = m.Delta / n;
                    Step();
                }
                break;
            case MouseAction.Down: Input.SetMouseButton(m.Button, true); break;
            case MouseAction.Up: Input.SetMouseButton(m.Button, false); break;
            case MouseAction.Click:
                Input.SetMouseButton(m.Button, true);
                Step();
                Input.SetMouseButton(m.Button, false);
                break;
        }
    }

    /// <summary>The window loses the focus (every key and button is let go) or gets it back.</summary>
    void Focus(bool focused)
    {
        if (!focused)
        {
            LiftFingers();
            Input.ReleaseAll();
        }
        Input.Focused = focused;
    }

    // ---------------------------------------------------------------- time

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs the frames that <paramref name="seconds"/> of game time take.</summary>
    void Wait(double seconds) => Frames(FramesIn(seconds));

    /// <summary>Whole frames of the run's frame time that cover <paramref name="seconds"/> (see <see cref="ScriptTime.FramesIn"/>).</summary>
    int FramesIn(double seconds) => (int)ScriptTime.FramesIn(seconds, host.FrameTime > 0f ? host.FrameTime : 1f / 60f);

    /// <summary>Frames of a movement that lasts <paramref name="seconds"/>, at least one.</summary>
    int FramesFor(double seconds) => Math.Max(1, FramesIn(seconds));

    // ---------------------------------------------------------------- scenes

    void Start(StartCommand s)
    {
        switch (s.Target)
        {
            case StartTarget.World:
                GameView.StopSceneChanges(engine);
                LoadContent(s, GameView.WorldScene);
                break;
            case StartTarget.Title:
                ChangeScene(s, SceneName.TitleScene, -1);
                break;
            case StartTarget.Mission:
                if (!MissionSetting.MissionInfos.ContainsKey(s.Mission))
                    throw new TargetMissingException(s.Line, $"'{ScriptText.Shown(s.Text)}': the mission table has no mission {s.Mission} (it has 1 to {MissionSetting.MissionInfos.Count})");
                if (!MissionSetting.IsPlayable(s.Mission))
                    throw new TargetMissingException(s.Line, $"'{ScriptText.Shown(s.Text)}': mission {s.Mission} is not in this build yet");
                ChangeScene(s, SceneName.WorldScene, s.Mission);
                break;
        }
    }

    /// <summary>
    /// A change of scene through the game's own scene changer, as the title's and the panels' buttons make it:
    /// the fingers are lifted, then the frames run until the change has faded out again.
    /// </summary>
    void ChangeScene(StartCommand s, SceneName target, int mission)
    {
        var changer = GameView.Find<SceneChanger>(engine)
            ?? throw new TargetMissingException(s.Line, $"'{ScriptText.Shown(s.Text)}': there is no scene changer in the start-up scene");
        LiftFingers();
        changer.ChangeScene(target, mission);
        RunUntil(() => !changer.Changing, s, $"changing to {target}");
    }

    /// <summary>
    /// Replaces the loaded content scenes with <paramref name="name"/> through the engine's scene loader, as
    /// the game's own scene changes do: unload what is loaded, load the scene, make it the active one. The
    /// fingers the script holds are lifted first.
    /// </summary>
    void LoadContent(StartCommand s, string name)
    {
        if (!SceneManager.IsRegistered(name))
            throw new TargetMissingException(s.Line, $"'{ScriptText.Shown(s.Text)}': the game has no scene named {name}");
        LiftFingers();
        var scenes = engine.Scenes;
        foreach (var loaded in scenes.Loaded.ToArray())
        {
            if (loaded == scenes.Startup) continue;
            var unload = scenes.UnloadAsync(loaded.Name);
            RunUntil(() => unload.IsDone, s, $"unloading {loaded.Name}");
        }
        var op = scenes.LoadAsync(name);
        op.Completed += done =>
        {
            if (scenes.Get(done.SceneName) is { } scene) scenes.Active = scene;
        };
        RunUntil(() => op.IsDone, s, $"loading {name}");
    }

    /// <summary>Lets go of every pad and button the script holds, and of pointer 0, where they are.</summary>
    void LiftFingers()
    {
        foreach (var (pad, at) in padFingers) Events.PointerUp(PadPointer(pad), at);
        padFingers.Clear();
        foreach (var (name, at) in buttonFingers) Events.PointerUp(ButtonPointer(name), at);
        buttonFingers.Clear();
        if (Events.GetPointer(MousePointer) is not null)
        {
            Input.SetMouseButton(MouseButton.Left, false);
            Events.PointerUp(MousePointer, mouse);
        }
    }

    void RunUntil(Func<bool> done, Command c, string what)
    {
        double end = engine.Time.UnscaledNow + LoadTimeout;
        while (!done())
        {
            if (engine.Time.UnscaledNow >= end) throw new TimeoutException($"line {c.Line}: {what} did not finish within {LoadTimeout} s of game time");
            Step();
        }
    }

    // ---------------------------------------------------------------- objects

    void PlaceHero(PlaceHeroCommand p)
    {
        if (GameView.Hero(engine) is null)
            throw new TargetMissingException(p.Line, $"'{ScriptText.Shown(p.Text)}': there is no hero in the loaded scenes");
        GameView.PlaceHero(engine, Placed(p, p.Position, "the hero", HeroRadius, 0f), p.Yaw);
    }

    void Spawn(SpawnCommand s)
    {
        var template = Resources.LoadTemplate(s.Path)
            ?? throw new ScriptException(s.Line, $"expected the resource path of a template after 'spawn'; there is no template at '{ScriptText.Shown(s.Path)}'");
        var rotation = MathX.Euler(0f, s.Yaw ?? 0f, 0f);
        engine.Instantiate(template, Placed(s, s.Position, $"the {ScriptText.Shown(s.Path)}", SpawnRadius, SpawnLift), rotation);
    }

    /// <summary>Room a placed hero and a spawned thing need, and how far above the ground a spawned thing comes when it is moved.</summary>
    const float HeroRadius = 0.5f, SpawnRadius = 0.5f, SpawnLift = 0.3f;

    /// <summary>
    /// Where a line puts something in the world: where it says, unless that is outside the world or inside
    /// the island's solid ground or rock; then the nearest free place on the ground, which the runner says
    /// (on standard error and in the log).
    /// </summary>
    Vec3 Placed(Command c, Vec3 asked, string what, float radius, float lift)
    {
        if (engine.Scenes.Get(GameView.WorldScene) is not { IsLoaded: true }) return asked;
        var place = WorldPlacement.FreePlace(asked, radius, out var why);
        if (why is null) return asked;
        place += new Vec3(0f, lift, 0f);
        string note = $"line {c.Line}: '{ScriptText.Shown(c.Text)}': {WorldPlacement.Shown(asked)} {why}; {what} is put at {WorldPlacement.Shown(place)}, the nearest free place on the ground";
        Log.Write(note);
        notes?.WriteLine(note);
        return place;
    }

    /// <summary>
    /// Switches the world's spawner off, or on with the given species (the ordinary mix when none are given)
    /// and, when given, its maximum and the seconds between spawns.
    /// </summary>
    void Spawner(SpawnerCommand s)
    {
        var spawner = GameView.Find<Orvik.Game.Enemies.Spawner>(engine)
            ?? throw new TargetMissingException(s.Line, $"'{s.Text}': there is no spawner in the loaded scenes");
        if (!s.On)
        {
            spawner.Setted = false;
            return;
        }
        if (s.Types is { } types) spawner.SetSpawnEnemyTypes(new List<Orvik.Game.Enemies.EnemyType>(types));
        else
        {
            spawner.SpawnEnemyTypes = new List<Orvik.Game.Enemies.EnemyType>();
            spawner.SetSpawnEnemyTypes(null);
        }
        if (s.Max is { } max && s.Interval is { } interval) spawner.SpawnSetting(max, interval);
    }

    // ---------------------------------------------------------------- pads

    static int PadPointer(Pad p) => FirstPadPointer + (int)p;

    /// <summary>
    /// Puts a finger down at the pad's centre (unless the script already holds it) and moves it by the
    /// offset in layout units of the pad's canvas (y up) in even steps, one per frame.
    /// </summary>
    void Drag(DragCommand d)
    {
        var rect = GameView.PadArea(engine, d.Pad)
            ?? throw new TargetMissingException(d.Line, $"'{ScriptText.Shown(d.Text)}': there is no {ScriptParser.Name(d.Pad)} pad in the loaded scenes");
        int id = PadPointer(d.Pad);
        if (!padFingers.TryGetValue(d.Pad, out var from))
        {
            from = rect.ScreenRect.Center;
            Events.PointerDown(id, from);
        }
        float scale = GameView.PadScale(engine, d.Pad, rect);
        var to = from + new Vec2(d.Offset.X * scale, -d.Offset.Y * scale);
        padFingers[d.Pad] = to;
        int n = d.Seconds is { } sec ? FramesFor(sec) : 1;
        for (int i = 1; i <= n; i++)
        {
            Events.PointerMove(id, Vec2.Lerp(from, to, i / (float)n));
            Step();
        }
    }

    void ReleasePad(ReleasePadCommand r)
    {
        if (padFingers.Remove(r.Pad, out var at)) Events.PointerUp(PadPointer(r.Pad), at);
    }

    // ---------------------------------------------------------------- buttons

    static int ButtonPointer(string name)
    {
        int i = 0;
        foreach (var b in ScriptParser.ButtonNames)
        {
            if (b == name) return FirstButtonPointer + i;
            i++;
        }
        return FirstButtonPointer + i;
    }

    /// <summary>
    /// Presses at the button's current place on screen. A button slid off the screen or covered by another
    /// element does not get the press, as it would not under a finger.
    /// </summary>
    void Button(ButtonCommand b)
    {
        int id = ButtonPointer(b.Button);
        switch (b.Action)
        {
            case ButtonAction.Press:
                Press(b, id);
                break;
            case ButtonAction.Release:
                if (buttonFingers.Remove(b.Button, out var at)) Events.PointerUp(id, at);
                break;
            case ButtonAction.Tap:
                var p = Press(b, id);
                Step();
                buttonFingers.Remove(b.Button);
                Events.PointerUp(id, p);
                break;
        }
    }

    Vec2 Press(ButtonCommand b, int id)
    {
        var rect = GameView.Button(engine, b.Button)
            ?? throw new TargetMissingException(b.Line, $"'{ScriptText.Shown(b.Text)}': there is no {b.Button} button in the loaded scenes");
        var p = rect.ScreenRect.Center;
        buttonFingers[b.Button] = p;
        Events.PointerDown(id, p);
        return p;
    }

    // ---------------------------------------------------------------- labels

    void TapLabel(TapLabelCommand t)
    {
        var target = GameView.LabelTarget(engine, t.Name, t.Near, out bool covered);
        if (covered)
            throw new TargetMissingException(t.Line, $"'{ScriptText.Shown(t.Text)}': the tap target of the '{ScriptText.Shown(t.Name)}' nearest the point is covered whole by other elements");
        if (target is not { } p)
        {
            var shown = GameView.LabelTargetNames(engine);
            string others = shown.Count == 0 ? "no tap target is on screen" : "tap targets on screen: " + string.Join(", ", shown);
            throw new TargetMissingException(t.Line, $"'{ScriptText.Shown(t.Text)}': no tap target of a thing named '{ScriptText.Shown(t.Name)}' is on screen ({others})");
        }
        Events.PointerDown(LabelPointer, p);
        Step();
        Events.PointerUp(LabelPointer, p);
    }

    /// <summary>Runs frames until a living creature of the kind is within the distance of the hero, or the longest wait has passed.</summary>
    void WaitNear(WaitNearCommand w)
    {
        if (GameView.Hero(engine) is null)
            throw new TargetMissingException(w.Line, $"'{ScriptText.Shown(w.Text)}': there is no hero in the loaded scenes");
        int frames = FramesIn(w.MaxSeconds);
        for (int i = 0; i < frames && !GameView.CreatureWithin(engine, w.Type, w.Distance); i++) Step();
    }

    // ---------------------------------------------------------------- walking and steering to a point

    /// <summary>Frames without getting nearer after which a walk to a point gives up (something stands in the way).</summary>
    const double WalkStallSeconds = 1.5;

    /// <summary>
    /// Walks the hero to a point on the ground: a fresh finger on the move pad pushed full forward, and each
    /// frame the view turned towards the point (the rig turns the hero after it), until he is there, the time
    /// is up, he has stopped getting nearer or he is dead; then the finger is lifted.
    /// </summary>
    void WalkTo(WalkToCommand w)
    {
        var hero = GameView.Hero(engine)
            ?? throw new TargetMissingException(w.Line, $"'{ScriptText.Shown(w.Text)}': there is no hero in the loaded scenes");
        if (EngineObject.Exists(hero.currentVehicle))
            throw new TargetMissingException(w.Line, $"'{ScriptText.Shown(w.Text)}': the hero rides a vehicle (steer-to drives it)");
        int id = FreshPadFinger(w, Pad.Move, out var centre, out float radius);
        var push = centre + new Vec2(0f, -radius);
        Events.PointerMove(id, push);
        float best = float.MaxValue;
        int stalled = 0, stallFrames = FramesIn(WalkStallSeconds), frames = FramesIn(w.MaxSeconds);
        for (int i = 0; i < frames && !hero.Dead; i++)
        {
            float d = FlatDistance(hero.Node.Position, w.Point);
            if (d <= WalkToCommand.Reached) break;
            if (d < best - 0.05f) { best = d; stalled = 0; }
            else if (++stalled > stallFrames) break;
            GameView.TurnViewTowards(engine, w.Point.X, w.Point.Y);
            host.Step();
        }
        Events.PointerUp(id, push);
    }

    /// <summary>
    /// Steers the ridden car to a point on the ground: a fresh finger on the move pad, moved each frame
    /// sideways by the angle between the car's heading and the point (full lock from 30 degrees), until the
    /// car is there or the time is up; then the finger is lifted. The pedals are left as they are.
    /// </summary>
    void SteerTo(SteerToCommand st)
    {
        var hero = GameView.Hero(engine)
            ?? throw new TargetMissingException(st.Line, $"'{ScriptText.Shown(st.Text)}': there is no hero in the loaded scenes");
        if (!EngineObject.Exists(hero.currentVehicle?.carController))
            throw new TargetMissingException(st.Line, $"'{ScriptText.Shown(st.Text)}': the hero rides no car");
        var car = hero.currentVehicle!;
        int id = FreshPadFinger(st, Pad.Move, out var centre, out float radius);
        var at = centre;
        int frames = FramesIn(st.MaxSeconds);
        for (int i = 0; i < frames && !hero.Dead && hero.currentVehicle == car; i++)
        {
            var p = car.Node.Position;
            if (FlatDistance(p, st.Point) <= SteerToCommand.Reached) break;
            float want = MathF.Atan2(st.Point.X - p.X, st.Point.Y - p.Z) * 180f / MathF.PI;
            float turn = MathX.DeltaAngle(GameView.Heading(car.Node), want);
            at = centre + new Vec2(Math.Clamp(turn / 30f, -1f, 1f) * radius, 0f);
            Events.PointerMove(id, at);
            host.Step();
        }
        Events.PointerUp(id, at);
    }

    /// <summary>
    /// Puts a fresh finger down at the centre of a pad (one the script held is lifted first, so the pad's
    /// ring starts there) and gives its pointer, the centre and the pad's radius in screen pixels.
    /// </summary>
    int FreshPadFinger(Command c, Pad pad, out Vec2 centre, out float radius)
    {
        var rect = GameView.PadArea(engine, pad)
            ?? throw new TargetMissingException(c.Line, $"'{ScriptText.Shown(c.Text)}': there is no {ScriptParser.Name(pad)} pad in the loaded scenes");
        int id = PadPointer(pad);
        if (padFingers.Remove(pad, out var held)) Events.PointerUp(id, held);
        centre = rect.ScreenRect.Center;
        radius = BaseInputDrag.Radius * GameView.PadScale(engine, pad, rect);
        Events.PointerDown(id, centre);
        return id;
    }

    static float FlatDistance(Vec3 a, Vec2 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Y;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // ---------------------------------------------------------------- the interface's buttons by their text

    /// <summary>The finger of <c>tap-ui</c>.</summary>
    const int UiPointer = 8;

    /// <summary>Press, one frame, release at the centre of the button or switch showing the text, where it is laid out.</summary>
    void TapUi(TapUiCommand t)
    {
        var target = GameView.UiTarget(engine, t.Label);
        if (target is not { } p)
        {
            var shown = GameView.UiTexts(engine);
            string others = shown.Count == 0 ? "no button or switch is on screen" : "on screen: " + string.Join(", ", shown.Select(x => $"'{ScriptText.Shown(x)}'"));
            throw new TargetMissingException(t.Line, $"'{ScriptText.Shown(t.Text)}': no button or switch showing '{ScriptText.Shown(t.Label)}' is on screen ({others})");
        }
        Events.PointerDown(UiPointer, p);
        Step();
        Events.PointerUp(UiPointer, p);
    }

    // ---------------------------------------------------------------- pointer 0

    /// <summary>Pointer 0 is the mouse: the event system gets the press, the input state the button and position.</summary>
    void Pointer(PointerCommand p)
    {
        var input = Input;
        switch (p.Action)
        {
            case PointerAction.Down:
                // The cursor is taken to have come there before the press, so the press brings no movement.
                input.MousePosition = mouse = p.Position;
                input.SetMouseButton(MouseButton.Left, true);
                Events.PointerDown(MousePointer, p.Position);
                break;
            case PointerAction.Move:
                MoveMouse(input, p.Position);
                Events.PointerMove(MousePointer, p.Position);
                break;
            case PointerAction.Up:
                input.SetMouseButton(MouseButton.Left, false);
                Events.PointerUp(MousePointer, mouse);
                break;
        }
    }

    void MoveMouse(InputState input, Vec2 to)
    {
        input.MouseDelta += to - mouse;
        input.MousePosition = to;
        mouse = to;
    }
}
