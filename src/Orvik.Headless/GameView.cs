using Orvik.Game.Arms;
using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Shell;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>
/// What the runner reads from the game's objects and does to them. Everything is looked up in the loaded
/// scenes by type without going through the managers' <c>Ins</c>, which would write to the diagnostic log
/// when a manager is missing and so change the dump it is reading for.
/// </summary>
static class GameView
{
    public const string WorldScene = Orvik.Game.Content.World.WorldScene.Name;
    public const string TitleScene = "TitleScene";

    /// <summary>Distance within which the control layout counts a button as at its shown place, in layout units.</summary>
    const float PlaceTolerance = 0.5f;

    public static T? Find<T>(Engine engine) where T : class => engine.Scenes.FindFirst<T>();

    // ---------------------------------------------------------------- the hero and the camera

    public static OrvikController? Hero(Engine engine) => Find<OrvikController>(engine);

    /// <summary>
    /// The view camera: the camera of the game's view rig, or else the first live camera of this run tagged
    /// "MainCamera".
    /// </summary>
    public static Camera? ViewCamera(Engine engine)
    {
        if (Find<LerpCamera>(engine) is { } lerp && lerp.thisCamera is { } cam && cam.IsActiveAndEnabled) return cam;
        if (engine.FindSystem<RenderSystem>()?.Cameras is { } cameras)
            foreach (var c in cameras)
                if (c.IsActiveAndEnabled && c.Entity.Tag == "MainCamera") return c;
        return null;
    }

    /// <summary>
    /// Puts the hero at a place, facing <paramref name="yaw"/> when given, and brings the camera rig with him:
    /// the rig root follows him and turns to the same heading, and the view camera jumps to its place on the
    /// rig instead of easing across the island (the rig turns the hero to the view every frame, so a heading
    /// given to the hero alone would not last). A fall or step in progress is forgotten.
    /// </summary>
    public static bool PlaceHero(Engine engine, Vec3 position, float? yaw)
    {
        var hero = Hero(engine);
        if (hero is null) return false;
        if (hero.groundSequence is { } fall) hero.StopSequence(fall);
        hero.groundSequence = null;
        hero.FalingSpeed = 0f;
        var node = hero.Node;
        node.Position = position;
        if (yaw is { } y) node.Rotation = MathX.Euler(0f, y, 0f);

        if (Find<CameraScript>(engine) is { } rig)
        {
            rig.Node.Position = position + new Vec3(0f, 1.7f, 0f);
            if (yaw is { } ry) rig.Node.Rotation = MathX.Euler(0f, ry, 0f);
            if (Find<LerpCamera>(engine) is { SubCamera: { } sub } view)
                view.Node.SetPositionAndRotation(sub.Node.Position, sub.Node.Rotation);
        }
        return true;
    }

    /// <summary>
    /// Turns the hero, the camera rig and the view so that the middle of the view points at the middle of the
    /// nearest living creature of <paramref name="type"/>, as a player turns to face it and aims; the hero
    /// stays where he is. False without a hero or such a creature.
    /// </summary>
    public static bool FaceNearest(Engine engine, EnemyType type)
    {
        var hero = Hero(engine);
        if (hero is null || Find<EnemyManager>(engine) is not { } manager) return false;
        var at = hero.Node.Position;
        Enemy? nearest = null;
        float best = float.MaxValue;
        foreach (var e in manager.enemys)
        {
            if (!EngineObject.Exists(e) || e.Dead || e.enemyType != type) continue;
            float d = Vec3.DistanceSquared(e.Node.Position, at);
            if (d < best) { best = d; nearest = e; }
        }
        if (nearest is null) return false;
        return FacePoint(engine, nearest.Node.Position + new Vec3(0f, 0.9f, 0f));
    }

    /// <summary>
    /// Turns the hero, the camera rig and the view so that the middle of the view points at
    /// <paramref name="target"/>, as a player turns the view onto a point with the mouse; the hero stays where
    /// he is. False without a hero.
    /// </summary>
    public static bool FacePoint(Engine engine, Vec3 target)
    {
        var hero = Hero(engine);
        if (hero is null) return false;
        var at = hero.Node.Position;
        var to = target - at;
        float yaw = to.X * to.X + to.Z * to.Z > 1e-8f ? MathF.Atan2(to.X, to.Z) * 180f / MathF.PI : Heading(hero.Node);
        hero.Node.Rotation = MathX.Euler(0f, yaw, 0f);
        if (Find<CameraScript>(engine) is not { } rig) return true;
        rig.Node.Rotation = MathX.Euler(0f, yaw, 0f);
        if (Find<LerpCamera>(engine) is not { SubCamera: { } sub } view) return true;
        // The view sits over the shoulder: aim from where it is, twice, so the offset is allowed for.
        for (int i = 0; i < 2; i++)
        {
            var from = sub.Node.Position;
            var d = target - from;
            float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            float viewYaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            var f = sub.Node.Forward;
            float nowYaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
            yaw += MathX.DeltaAngle(nowYaw, viewYaw);
            rig.Node.Rotation = MathX.Euler(0f, yaw, 0f);
            if (rig.CameraCenter is { } center)
                center.SetLocalEulerAnglesX(Math.Clamp(-MathF.Atan2(d.Y, flat) * 180f / MathF.PI, -CameraScript.PitchUpLimit, CameraScript.PitchDownLimit));
        }
        hero.Node.Rotation = MathX.Euler(0f, yaw, 0f);
        view.Node.SetPositionAndRotation(sub.Node.Position, sub.Node.Rotation);
        return true;
    }

    /// <summary>Heading of a node in degrees about world up (0 is +Z, 90 is +X).</summary>
    public static float Heading(Node n)
    {
        var f = n.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// Turns the view round (the rig's yaw; the pitch stays) to the heading from the hero to the point
    /// (<paramref name="x"/>, <paramref name="z"/>), as a player keeps the view on where he walks; the rig
    /// turns the hero after it. False without a hero or camera rig.
    /// </summary>
    public static bool TurnViewTowards(Engine engine, float x, float z)
    {
        var hero = Hero(engine);
        if (hero is null || Find<CameraScript>(engine) is not { } rig) return false;
        var p = hero.Node.Position;
        float dx = x - p.X, dz = z - p.Z;
        if (dx * dx + dz * dz < 1e-8f) return true;
        rig.Node.Rotation = MathX.Euler(0f, MathF.Atan2(dx, dz) * 180f / MathF.PI, 0f);
        return true;
    }

    /// <summary>
    /// The point of a creature a player aims at: high on its body (the upper part of its outline, which shows
    /// over a rock's lip), or 1.5 over its feet without an outline.
    /// </summary>
    public static Vec3 AimPoint(Enemy e)
        => e.HitCollider is { } hc && EngineObject.Exists(hc)
            ? hc.Bounds.Center + new Vec3(0f, hc.Bounds.Extents.Y * 0.5f, 0f)
            : e.Node.Position + new Vec3(0f, 1.5f, 0f);

    /// <summary>
    /// Whether a player at the view sees the creature: the line from the view camera to its aim point meets
    /// one of its own body parts before any wall, rock or tree.
    /// </summary>
    public static bool InSight(Engine engine, Enemy e)
    {
        if (ViewCamera(engine) is not { } cam) return false;
        var from = cam.Node.Position;
        var to = AimPoint(e) - from;
        float length = to.Length();
        if (length < 1e-4f) return true;
        if (!Physics.Raycast(from, to / length, out var hit, length + 2f, FiringCycle.ShotMask)) return false;
        return FiringCycle.CreaturePart(hit)?.e == e;
    }

    /// <summary>Whether a living creature of <paramref name="type"/> is within <paramref name="distance"/> of the hero.</summary>
    public static bool CreatureWithin(Engine engine, EnemyType type, float distance)
    {
        var hero = Hero(engine);
        if (hero is null || Find<EnemyManager>(engine) is not { } manager) return false;
        foreach (var e in manager.enemys)
            if (EngineObject.Exists(e) && !e.Dead && e.enemyType == type && Vec3.Distance(e.Node.Position, hero.Node.Position) <= distance) return true;
        return false;
    }

    // ---------------------------------------------------------------- pads and buttons

    public static BaseInputDrag? PadComponent(Engine engine, Pad pad)
    {
        var proxy = Find<InputProxy>(engine);
        if (proxy is null) return null;
        BaseInputDrag? p = pad switch
        {
            Pad.Move => proxy.moveInput,
            Pad.Rotate => proxy.rotateInput,
            Pad.Use => proxy.useInput,
            Pad.Throw => proxy.ThrowInput,
            _ => null,
        };
        return p is not null && p.IsActiveAndEnabled ? p : null;
    }

    /// <summary>The touch area of a pad.</summary>
    public static UIRect? PadArea(Engine engine, Pad pad) => PadComponent(engine, pad)?.GetComponent<UIRect>();

    /// <summary>Screen pixels per layout unit of the pads' input canvas.</summary>
    public static float PadScale(Engine engine, Pad pad, UIRect area)
        => PadComponent(engine, pad)?.InputCanvas is { } c ? c.ScaleFactor : area.ScaleFactor;

    static Node? ButtonNode(InputUIManager m, string name) => name switch
    {
        "Turn" => m.Turn,
        "GetOff" => m.GetOff,
        "Aim" => m.Aim,
        "Throw" => m.Throw,
        "Attack" => m.Attack,
        "Fire" => m.Fire,
        "Accel" => m.Accel,
        "Brake" => m.Brake,
        "Stop" => m.Stop,
        _ => null,
    };

    /// <summary>The layout rectangle of an on-screen button, wherever it is now (shown, sliding, hidden or put away).</summary>
    public static UIRect? Button(Engine engine, string name)
    {
        var m = Find<InputUIManager>(engine);
        // Controls put away behind a panel keep their places: a press there lands on what covers them.
        if (m is null || ButtonNode(m, name) is not { } node || (!node.Entity.ActiveInHierarchy && !m.ControlsHidden)) return null;
        return node.Entity.GetComponent<UIRect>();
    }

    /// <summary>
    /// The buttons standing at their shown places, in the layout's order; null without a control layout.
    /// Before the layout has recorded its places (its first frame), and while the controls are put away, no
    /// button counts as shown.
    /// </summary>
    public static List<string>? Layout(Engine engine)
    {
        var m = Find<InputUIManager>(engine);
        if (m is null) return null;
        var shown = new List<string>();
        if (m.ControlsHidden) return shown; // put away behind a panel that ends play
        foreach (var name in ScriptParser.ButtonNames)
        {
            if (ButtonNode(m, name) is not { } node || !m.uiPos.TryGetValue(node, out var place)) continue;
            // The layout places a button by the anchored position of its rectangle.
            var p = node.Entity.GetComponent<UIRect>() is { } r ? r.AnchoredPosition : new Vec2(node.LocalPosition.X, node.LocalPosition.Y);
            if (MathF.Abs(p.X - place.showPos.X) <= PlaceTolerance && MathF.Abs(p.Y - place.showPos.Y) <= PlaceTolerance)
                shown.Add(name);
        }
        return shown;
    }

    // ---------------------------------------------------------------- things and labels

    public static List<Thing> Things(Engine engine) => engine.Scenes.FindAll<Thing>();

    /// <summary>Whether a label's tap target is switched on and its centre lies on the screen.</summary>
    public static bool TargetOnScreen(Engine engine, Take? take, out Vec2 point)
    {
        point = default;
        if (take is null || take.imgae is not { } img || !img.IsActiveAndEnabled) return false;
        if (img.GetComponent<UIRect>() is not { } rect) return false;
        point = rect.ScreenRect.Center;
        var s = engine.Screen;
        return point.X >= 0 && point.Y >= 0 && point.X < s.Width && point.Y < s.Height;
    }

    /// <summary>
    /// The screen point of the tap target of the nearest thing (to the hero, or to the view camera without
    /// one) whose displayed name is <paramref name="name"/> and whose tap target is on screen.
    /// </summary>
    public static Vec2? LabelTarget(Engine engine, string name) => LabelTarget(engine, name, null, out _);

    /// <summary>
    /// As <see cref="LabelTarget(Engine, string)"/>, or, given <paramref name="near"/>, the thing of that name
    /// lying nearest that world point (X, Z) along the ground, tapped where its target shows: at its centre, or
    /// where another label lies over the centre, at the uncovered point of its target nearest the centre.
    /// <paramref name="covered"/> is set when such a thing is there but other elements cover its target whole.
    /// </summary>
    public static Vec2? LabelTarget(Engine engine, string name, Vec2? near, out bool covered)
    {
        covered = false;
        var from = Hero(engine)?.Node.Position ?? ViewCamera(engine)?.Node.Position ?? Vec3.Zero;
        Vec2? best = null;
        float bestDistance = float.MaxValue;
        Take? bestTake = null;
        foreach (var t in Things(engine))
        {
            if (t.Name != name || !TargetOnScreen(engine, t.take, out var p)) continue;
            var at = t.Node.Position;
            float d = near is { } n ? Vec2.Distance(n, new Vec2(at.X, at.Z)) : Vec3.Distance(from, at);
            if (d < bestDistance) { bestDistance = d; best = p; bestTake = t.take; }
        }
        // Chosen by a point, the label is tapped where it shows: on the part of its tap target no other
        // element covers (labels of things lying close together overlap on screen).
        if (near is not null && best is { } centre && bestTake is not null)
        {
            if (UncoveredPoint(engine, bestTake, centre) is { } seen) return seen;
            covered = true;
            return null;
        }
        return best;
    }

    /// <summary>
    /// The point of a label's tap target that a tap reaches: its centre when nothing lies over it there,
    /// else the uncovered point of its target nearest the centre; null when other elements cover it whole.
    /// </summary>
    static Vec2? UncoveredPoint(Engine engine, Take take, Vec2 centre)
    {
        var ui = engine.GetSystem<UISystem>();
        var image = take.imgae!;
        if (ReferenceEquals(ui.Raycast(centre), image)) return centre;
        var r = image.GetComponent<UIRect>()!.ScreenRect;
        const int steps = 8;
        Vec2? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= steps; i++)
            for (int j = 0; j <= steps; j++)
            {
                // Inside the edge by a pixel, so that the point lies within the target however it rounds.
                var p = new Vec2(r.X + 1f + (r.Width - 2f) * i / steps, r.Y + 1f + (r.Height - 2f) * j / steps);
                float d = Vec2.Distance(p, centre);
                if (d >= bestDistance || !ReferenceEquals(ui.Raycast(p), image)) continue;
                best = p;
                bestDistance = d;
            }
        return best;
    }

    /// <summary>Displayed names of the things whose tap targets are on screen, each once, in scene order.</summary>
    public static List<string> LabelTargetNames(Engine engine)
    {
        var names = new List<string>();
        foreach (var t in Things(engine))
            if (TargetOnScreen(engine, t.take, out _) && !names.Contains(t.Name)) names.Add(t.Name);
        return names;
    }

    static HashSet<string>? showableNames;

    /// <summary>
    /// Whether some thing of the game can be shown as <paramref name="name"/>: every displayed name comes from
    /// the game's text table (its key or the text of any language), but for the aeroplane's own.
    /// </summary>
    public static bool CanShowName(string name)
    {
        var names = showableNames;
        if (names is null)
        {
            names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (key, row) in Lang.MultiLang)
            {
                names.Add(key);
                foreach (var text in row.Values) names.Add(text);
            }
            // The aeroplane names itself without the table.
            names.Add(AirPlane.DisplayName);
            showableNames = names;
        }
        return names.Contains(name);
    }

    // ---------------------------------------------------------------- the shell: scene changes, save, panels

    /// <summary>Stops any scene change of the game's own and keeps its start-up change from running (a script starts what it plays).</summary>
    public static void StopSceneChanges(Engine engine) => Find<SceneChanger>(engine)?.Cancel();

    /// <summary>
    /// Writes the preference store's save record with <paramref name="mission"/> as the highest cleared mission
    /// (the other fields as stored, or the defaults); a game that had read the record reads it again.
    /// </summary>
    public static void SetStoredClear(Engine engine, int mission)
    {
        var store = engine.Services.Prefs;
        string key = "Game" + Setting.GameID;
        SaveData? record = null;
        if (store.HasKey(key)) SaveCodec.TryDecode(store.GetString(key), out record, out _);
        record ??= new SaveData();
        record.CleardMission = mission;
        store.SetString(key, SaveCodec.Encode(record));
        store.Save();
        SaveDataManager.Forget();
    }

    /// <summary>The record in the preference store as decoded, or null when there is none (or it is not a record).</summary>
    public static SaveData? StoredRecord(Engine engine)
    {
        var store = engine.Services.Prefs;
        string key = "Game" + Setting.GameID;
        if (!store.HasKey(key)) return null;
        return SaveCodec.TryDecode(store.GetString(key), out var d, out _) ? d : null;
    }

    /// <summary>
    /// The tappable element a text names: a button or switch whose own label shows the text, or, for a label
    /// outside any button (a mission entry's line), the one button of the row it labels. A label's text
    /// matches when equal, or when it begins with the text followed by a blank or a colon ("Mission 3" names
    /// "Mission 3 : ..."). Only elements on screen count; of several, the one a tap at its centre reaches.
    /// Failing those, "ROW BUTTON" names the button showing BUTTON in the row labelled ROW ("Volume &gt;").
    /// </summary>
    public static Vec2? UiTarget(Engine engine, string text)
    {
        Vec2? fallback = null;
        foreach (var exact in new[] { true, false })
        {
            foreach (var (label, target) in Tappables(engine))
            {
                if (!Matches(label.Text, text, exact)) continue;
                var rect = target.GetComponent<UIRect>();
                if (rect is null) continue;
                var p = rect.ScreenRect.Center;
                var s = engine.Screen;
                if (p.X < 0 || p.Y < 0 || p.X >= s.Width || p.Y >= s.Height) continue;
                var hit = engine.GetSystem<UISystem>().Raycast(p);
                if (hit is not null && IsUnder(hit.Node, target.Node)) return p;
                fallback ??= p;
            }
            if (fallback is not null) return fallback;
        }
        // "Volume >": the button showing ">" in the row that the label "Volume" names (a row with several buttons).
        int cut = text.LastIndexOf(' ');
        return cut > 0 ? RowButton(engine, text[..cut], text[(cut + 1)..]) : null;
    }

    /// <summary>The centre of the button showing <paramref name="button"/> in the row labelled <paramref name="row"/>, when on screen.</summary>
    static Vec2? RowButton(Engine engine, string row, string button)
    {
        foreach (var label in engine.Scenes.FindAll<UIText>())
        {
            if (!label.IsActiveAndEnabled || label.Text != row || label.Node.Parent is not { } parent) continue;
            foreach (var b in parent.Entity.GetComponentsInChildren<UIButton>())
            {
                if (!b.IsActiveAndEnabled || b.GetComponent<UIRect>() is not { } rect) continue;
                bool shows = false;
                foreach (var t in b.Entity.GetComponentsInChildren<UIText>()) shows |= t.IsActiveAndEnabled && t.Text == button;
                if (!shows) continue;
                var p = rect.ScreenRect.Center;
                if (p.X >= 0 && p.Y >= 0 && p.X < engine.Screen.Width && p.Y < engine.Screen.Height) return p;
            }
        }
        return null;
    }

    /// <summary>The texts of the tappable elements on screen, each once (for the message of a miss).</summary>
    public static List<string> UiTexts(Engine engine)
    {
        var list = new List<string>();
        foreach (var (label, target) in Tappables(engine))
        {
            if (target.GetComponent<UIRect>() is not { } rect) continue;
            var p = rect.ScreenRect.Center;
            if (p.X < 0 || p.Y < 0 || p.X >= engine.Screen.Width || p.Y >= engine.Screen.Height) continue;
            if (label.Text.Length > 0 && !list.Contains(label.Text)) list.Add(label.Text);
        }
        return list;
    }

    static bool Matches(string shown, string text, bool exact)
    {
        if (shown == text) return true;
        if (exact || !shown.StartsWith(text, StringComparison.Ordinal) || shown.Length == text.Length) return false;
        char next = shown[text.Length];
        return next == ' ' || next == ':';
    }

    static bool IsUnder(Node n, Node root)
    {
        for (var x = n; x is not null; x = x.Parent) if (x == root) return true;
        return false;
    }

    /// <summary>Every shown label with the button or switch it names, in scene order.</summary>
    static IEnumerable<(UIText label, Component target)> Tappables(Engine engine)
    {
        foreach (var label in engine.Scenes.FindAll<UIText>())
        {
            if (!label.IsActiveAndEnabled || label.Text.Length == 0) continue;
            Component? target = null;
            for (var n = label.Node; n is not null && target is null; n = n.Parent)
                target = (Component?)n.Entity.GetComponent<UIButton>() ?? n.Entity.GetComponent<UIToggle>();
            if (target is null && label.Node.Parent is { } row)
            {
                // A label beside the buttons of its row: the row's one button.
                var own = row.Entity.GetComponentsInChildren<UIButton>();
                if (own.Count == 1) target = own[0];
            }
            if (target is not null && target.IsActiveAndEnabled) yield return (label, target);
        }
    }
}
