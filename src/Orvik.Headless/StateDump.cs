using Orvik.Game.Arms;
using Orvik.Game.Enemies;
using Orvik.Game.Hero;
using Orvik.Game.Vehicles;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>
/// The state line of a <c>dump</c>: <c>time</c>, <c>frame</c>, <c>scenes</c>, <c>hero</c>, <c>camera</c>,
/// <c>layout</c>, <c>things</c>, <c>creatures</c>, <c>deadCounts</c>, <c>aimingLine</c>, <c>sniperMask</c>, <c>vehicles</c>,
/// the shell's parts, <c>texts</c>, <c>log</c>, always in this order; a part the loaded scenes lack is null.
/// Reading the state changes nothing in the game, except that the log lines it reports are taken.
/// </summary>
static class StateDump
{
    /// <summary>The state line; <paramref name="takeLog"/> false leaves the log lines for the next dump (a player's glance between two dumps).</summary>
    public static string Write(Engine engine, bool takeLog = true)
    {
        using var j = new JsonLine();
        var w = j.Writer;
        w.WriteStartObject();
        j.Number("time", engine.Time.Now);
        w.WriteNumber("frame", engine.Time.FrameCount);

        w.WriteStartArray("scenes");
        foreach (var s in engine.Scenes.Loaded) w.WriteStringValue(s.Name);
        w.WriteEndArray();

        WriteHero(j, engine);
        WriteCamera(j, engine);
        WriteLayout(j, engine);
        WriteThings(j, engine);
        WriteCreatures(j, engine);
        WriteDeadCounts(j, engine);
        WriteAimingLine(j, engine);
        WriteSniperMask(j, engine);
        WriteVehicles(j, engine);
        ShellDump.Write(j, engine);
        ScreenDump.Write(j, engine);

        w.WriteStartArray("log");
        if (takeLog) foreach (var line in engine.TakeLog()) w.WriteStringValue(line);
        w.WriteEndArray();

        w.WriteEndObject();
        return j.Finish();
    }

    /// <summary>
    /// <c>hero</c>: <c>pos</c>, <c>yaw</c> (degrees, 0 to 360), <c>hp</c>, <c>dead</c>, <c>onGround</c>,
    /// <c>aiming</c>, <c>vehicle</c> (its displayed name), <c>held</c> (<c>name</c>, <c>durability</c>,
    /// <c>uiType</c>) and <c>anim</c>, the state his base layer plays (<c>Swing</c>, <c>Kick1</c> ...).
    /// </summary>
    static void WriteHero(JsonLine j, Engine engine)
    {
        var hero = GameView.Hero(engine);
        if (hero is null) { j.Null("hero"); return; }
        var w = j.Writer;
        w.WriteStartObject("hero");
        j.Vector("pos", hero.Node.Position);
        j.Number("yaw", Yaw(hero.Node));
        if (GameView.Find<HPManager>(engine) is { } hp) j.Number("hp", hp.Hp);
        else j.Null("hp");
        j.Bool("dead", hero.Dead);
        j.Bool("onGround", hero.Anim is { } anim && anim.GetBool("onGround"));
        j.Bool("aiming", hero.Aiming);
        j.String("vehicle", EngineObject.Exists(hero.currentVehicle) ? hero.currentVehicle.Name : null);
        var arm = GameView.Find<ArmManager>(engine)?.currentArm;
        if (EngineObject.Exists(arm))
        {
            w.WriteStartObject("held");
            j.String("name", arm.Name);
            j.Number("durability", arm.Durability);
            j.String("uiType", arm.uiType.ToString());
            w.WriteEndObject();
        }
        else j.Null("held");
        if (EngineObject.Exists(hero.Anim)) j.String("anim", hero.Anim.GetCurrentStateName(0));
        else j.Null("anim");
        j.Bool("safe", GameView.Find<HPManager>(engine) is { Safe: true });
        w.WriteEndObject();
    }

    /// <summary><c>camera</c>: the view camera's <c>pos</c>, <c>forward</c> and <c>fov</c>.</summary>
    static void WriteCamera(JsonLine j, Engine engine)
    {
        var cam = GameView.ViewCamera(engine);
        if (cam is null) { j.Null("camera"); return; }
        var w = j.Writer;
        w.WriteStartObject("camera");
        j.Vector("pos", cam.Node.Position);
        j.Vector("forward", cam.Node.Forward);
        j.Number("fov", cam.FieldOfView);
        if (GameView.Find<CameraScript>(engine) is { } rig) j.Number("fovTarget", rig.targetFOV);
        else j.Null("fovTarget");
        w.WriteEndObject();
    }

    /// <summary>
    /// <c>aimingLine</c>: <c>on</c>, its <c>start</c> and <c>end</c> points, and <c>highlighted</c>, the index in
    /// <c>creatures</c> (the enemy manager's list) of the creature it highlights, or null.
    /// </summary>
    static void WriteAimingLine(JsonLine j, Engine engine)
    {
        var line = GameView.Find<AimingLine>(engine);
        if (line is null) { j.Null("aimingLine"); return; }
        var w = j.Writer;
        w.WriteStartObject("aimingLine");
        j.Bool("on", line.On);
        var lr = line.lr;
        j.Vector("start", lr is not null && lr.PositionCount > 0 ? lr.GetPosition(0) : line.StartPos);
        j.Vector("end", lr is not null && lr.PositionCount > 1 ? lr.GetPosition(1) : line.TargetEndPos);
        int index = -1;
        if (line.Highlighted is { } e && GameView.Find<EnemyManager>(engine) is { } manager) index = manager.enemys.IndexOf(e);
        if (index >= 0) w.WriteNumber("highlighted", index);
        else j.Null("highlighted");
        w.WriteEndObject();
    }

    /// <summary><c>sniperMask</c>: the alphas of the scope's surround <c>A</c> (the ring and cross hairs share it) and its lens tint <c>D</c>.</summary>
    static void WriteSniperMask(JsonLine j, Engine engine)
    {
        var mask = GameView.Find<SniperMask>(engine);
        if (mask is null) { j.Null("sniperMask"); return; }
        var w = j.Writer;
        w.WriteStartObject("sniperMask");
        if (mask.A is { } a) j.Number("A", a.Color.A); else j.Null("A");
        if (mask.D is { } d) j.Number("D", d.Color.A); else j.Null("D");
        w.WriteEndObject();
    }

    /// <summary><c>layout</c>: the names of the buttons at their shown places.</summary>
    static void WriteLayout(JsonLine j, Engine engine)
    {
        var names = GameView.Layout(engine);
        if (names is null) { j.Null("layout"); return; }
        var w = j.Writer;
        w.WriteStartArray("layout");
        foreach (var n in names) w.WriteStringValue(n);
        w.WriteEndArray();
    }

    /// <summary>
    /// <c>things</c>: every thing in scene order with <c>name</c>, <c>type</c>, <c>pos</c>, <c>durability</c> and
    /// <c>label</c> (<c>text</c>, <c>shown</c>, <c>circle</c> for the tap target, <c>screen</c> for the text's
    /// place, null while hidden) and <c>held</c> (the item in the hero's hand).
    /// </summary>
    static void WriteThings(JsonLine j, Engine engine)
    {
        var w = j.Writer;
        var held = GameView.Find<ArmManager>(engine)?.currentArm;
        w.WriteStartArray("things");
        foreach (var t in GameView.Things(engine))
        {
            w.WriteStartObject();
            j.String("name", t.Name);
            j.String("type", t.GetType().Name);
            j.Vector("pos", t.Node.Position);
            j.Number("durability", t.Durability);
            if (t is ArmEnemy body) j.Bool("meshed", body.Meshed);
            WriteLabel(j, t.take);
            j.Bool("held", EngineObject.Exists(held) && ReferenceEquals(t, held));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// <c>creatures</c>: one object per entry of the enemy manager's list, in list order, with <c>type</c> (the
    /// class name), <c>state</c>, <c>pos</c>, <c>yaw</c>, <c>durability</c>, <c>dead</c>, <c>quality</c>, <c>anim</c> (the state its animation plays, null without one), <c>aim</c> (the
    /// point high on its body a player aims at) and <c>inSight</c> (the line from the view camera to that point
    /// meets the creature before any scenery); null without an enemy manager.
    /// </summary>
    static void WriteCreatures(JsonLine j, Engine engine)
    {
        var manager = GameView.Find<EnemyManager>(engine);
        if (manager is null) { j.Null("creatures"); return; }
        var w = j.Writer;
        w.WriteStartArray("creatures");
        foreach (var e in manager.enemys)
        {
            if (e is null) continue;
            w.WriteStartObject();
            j.String("type", e.GetType().Name);
            j.String("state", e.state.ToString());
            j.Vector("pos", e.Node.Position);
            j.Number("yaw", Yaw(e.Node));
            j.Number("durability", e.Durability);
            j.Bool("dead", e.Dead);
            j.String("quality", e.CurrentQuality.ToString());
            j.String("anim", e.anim is { } a && EngineObject.Exists(a) ? a.GetCurrentStateName(0) : null);
            j.Vector("aim", GameView.AimPoint(e));
            j.Bool("inSight", GameView.InSight(engine, e));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary><c>deadCounts</c>: species name to the number of its deaths in this scene; null without an enemy manager.</summary>
    static void WriteDeadCounts(JsonLine j, Engine engine)
    {
        var manager = GameView.Find<EnemyManager>(engine);
        if (manager is null) { j.Null("deadCounts"); return; }
        var w = j.Writer;
        w.WriteStartObject("deadCounts");
        foreach (var type in Enum.GetValues<EnemyType>())
            if (manager.DeadCount.TryGetValue(type, out int n)) w.WriteNumber(type.ToString(), n);
        w.WriteEndObject();
    }

    /// <summary>
    /// <c>vehicles</c>: every vehicle in scene order with <c>type</c> (the class name), <c>pos</c>,
    /// <c>forward</c>, <c>speed</c> (of its body, units per second) and <c>ridden</c> (the hero rides it).
    /// </summary>
    static void WriteVehicles(JsonLine j, Engine engine)
    {
        var w = j.Writer;
        var hero = GameView.Hero(engine);
        w.WriteStartArray("vehicles");
        foreach (var v in engine.Scenes.FindAll<Vehicle>())
        {
            w.WriteStartObject();
            j.String("type", v.GetType().Name);
            j.Vector("pos", v.Node.Position);
            j.Vector("forward", v.Node.Forward);
            j.Number("speed", EngineObject.Exists(v.rigid) ? v.rigid.Velocity.Length() : 0f);
            j.Bool("ridden", hero is not null && hero.currentVehicle == v);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    static void WriteLabel(JsonLine j, Take? take)
    {
        if (!EngineObject.Exists(take)) { j.Null("label"); return; }
        var w = j.Writer;
        var text = take.text;
        bool shown = text is not null && text.IsActiveAndEnabled;
        w.WriteStartObject("label");
        j.String("text", text?.Text);
        j.Bool("shown", shown);
        j.Bool("circle", take.imgae is { } img && img.IsActiveAndEnabled);
        if (shown && text!.GetComponent<UIRect>() is { } rect) j.Vector("screen", rect.ScreenPosition);
        else j.Null("screen");
        w.WriteEndObject();
    }

    /// <summary>Heading in degrees from 0 to 360: the angle of the forward axis about world up (0 is +Z, 90 is +X).</summary>
    static double Yaw(Node n)
    {
        var f = n.Forward;
        double y = Math.Atan2(f.X, f.Z) * 180.0 / Math.PI;
        y = JsonLine.Round(y);
        return y < 0 ? y + 360 : y >= 360 ? y - 360 : y;
    }
}
