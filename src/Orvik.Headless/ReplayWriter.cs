using System.Globalization;
using Orvik.Game.Foundation;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>
/// Writes a recording as a runner script: a header comment, the lines that set the run up as it stood at its
/// scene change, then the frames as what changed on the devices between them. Frames in which nothing changed
/// fold into <c>frames N</c>, a held key is one <c>down</c> line and one <c>up</c> line, and the script ends with a
/// <c>dump</c> of where the game stood (the host may keep its own dump of that moment beside the script).
/// </summary>
public static class ReplayWriter
{
    public static void Write(TextWriter to, ReplayStart start, InputRecording frames,
        IReadOnlyList<(long Frame, int Codepoint, GlyphMetric Metric)> glyphChanges,
        IReadOnlyList<(long Frame, bool Held)> builds, ReplayRecorder.Header header)
    {
        var w = new Lines(to);
        string scene = start.Change.Scene == SceneName.TitleScene ? "the title"
            : start.Change.Mission > 0 ? $"mission {start.Change.Mission}" : "free play";
        string file = header.FileName ?? "FILE";
        w.Comment($"Orvik replay, recorded by {header.Version}, saved {header.Saved.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}");
        w.Comment($"Seed {start.Seed}; {frames.Frames} frames, {frames.Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s of play from the change of scene to {scene}.");
        w.Comment($"Play it back headless: dotnet run --project src/Orvik.Headless -c Release -- {file}");
        w.Comment($"            on screen: Orvik --replay {file}");
        if (frames.LostStart)
        {
            w.Comment($"Only the last {frames.KeepSeconds / 60:0} minutes of this scene are kept: its start is lost, so this replay begins");
            w.Comment("from a fresh change of scene and does not come to where the game stood.");
        }
        w.Line($"replay {ReplayLines.Format}");
        w.Line($"seed {start.Seed}");
        w.Line($"language {start.Language}");
        w.Line($"screen {start.Width} {start.Height}");
        foreach (var (key, value) in start.Prefs) w.Line($"pref {key} {ReplayLines.Quoted(value)}");
        foreach (var (cp, m) in start.Glyphs) w.Line(ReplayLines.Glyph(cp, m));
        int changeAt = 0;
        // Metrics noted before the first frame held (or in frames let go) belong to the start.
        while (changeAt < glyphChanges.Count && glyphChanges[changeAt].Frame < frames.FirstIndex)
        {
            var (_, cp, m) = glyphChanges[changeAt++];
            w.Line(ReplayLines.Glyph(cp, m));
        }
        w.Line(ReplayLines.Clock(start.Clock));
        w.Line($"random {start.Random.ToString("X16", CultureInfo.InvariantCulture)}");
        w.Line(start.Mode == InputMode.MouseKeyboard ? "input mouse" : "input touch");
        w.Line($"last-device {ReplayLines.Device(start.LastDevice)}");
        w.Line(start.Captured ? "captured on" : "captured off");
        w.Line(start.BuildsWait ? "builds wait" : "builds hold");

        // What was held as the change covered the screen, against a device record with nothing on it.
        var before = new InputFrame();
        if (!frames.LostStart)
        {
            Differences(w, before, frames.Held);
            frames.Held.CopyTo(before);
        }
        string target = start.Change.Scene == SceneName.TitleScene ? "title"
            : start.Change.Mission > 0 ? $"mission {start.Change.Mission}" : "world";
        w.Line($"change {target} mask {ReplayLines.F(start.Change.MaskAlpha)}");

        // (When the start is lost the first frame kept is written whole, against a record with nothing on it.)
        int width = start.Width, height = start.Height;
        int buildAt = 0;
        bool busy = false;
        while (buildAt < builds.Count && builds[buildAt].Frame < frames.FirstIndex) buildAt++;
        frames.Read(f =>
        {
            // A build that waited for the other cores in this frame: whether it held back (only changes are written).
            while (buildAt < builds.Count && builds[buildAt].Frame <= f.Index)
            {
                bool held = builds[buildAt++].Held;
                if (held != busy) w.Line(held ? "background busy" : "background done");
                busy = held;
            }
            while (changeAt < glyphChanges.Count && glyphChanges[changeAt].Frame <= f.Index)
            {
                var (_, cp, m) = glyphChanges[changeAt++];
                w.Line(ReplayLines.Glyph(cp, m));
            }
            if (f.Width != width || f.Height != height)
            {
                w.Line($"screen {f.Width} {f.Height}");
                width = f.Width;
                height = f.Height;
            }
            Differences(w, before, f.Input);
            f.Input.CopyTo(before);
            before.ClearTaps();
            w.Frame(f.Dt);
        });
        if (header.DumpFile is { } dump)
            w.Comment($"The game's own state when this replay was saved is in {dump}; this dump comes to the same.");
        w.Line("dump");
        w.Flush();
    }

    /// <summary>The lines that make a device record that held <paramref name="was"/> hold <paramref name="now"/>.</summary>
    static void Differences(Lines w, InputFrame was, InputFrame now)
    {
        if (now.Focused != was.Focused) w.Line(now.Focused ? "focus back" : "focus lost");
        if (now.Minimised != was.Minimised) w.Line(now.Minimised ? "window minimised" : "window restored");
        for (int i = 1; i < now.Keys.Length; i++)
            if (now.Keys[i] != was.Keys[i]) w.Line($"key {(Key)i} {(now.Keys[i] ? "down" : "up")}");
        for (int i = 1; i < now.KeyTaps.Length; i++)
            if (now.KeyTaps[i]) w.Line($"key {(Key)i} tap");
        if (now.MousePosition != was.MousePosition) w.Line($"mouse at {ReplayLines.F(now.MousePosition.X)} {ReplayLines.F(now.MousePosition.Y)}");
        if (now.MouseDelta != was.MouseDelta) w.Line($"mouse delta {ReplayLines.F(now.MouseDelta.X)} {ReplayLines.F(now.MouseDelta.Y)}");
        if (now.MouseWheel != was.MouseWheel) w.Line($"mouse wheel {ReplayLines.F(now.MouseWheel)}");
        for (int i = 0; i < now.Mouse.Length; i++)
            if (now.Mouse[i] != was.Mouse[i]) w.Line($"mouse {(now.Mouse[i] ? "down" : "up")} {Button(i)}");
        for (int i = 0; i < now.MouseTaps.Length; i++)
            if (now.MouseTaps[i]) w.Line($"mouse tap {Button(i)}");
        if (now.GamepadConnected != was.GamepadConnected) w.Line(now.GamepadConnected ? "gamepad on" : "gamepad off");
        for (int i = 0; i < now.Pad.Length; i++)
            if (now.Pad[i] != was.Pad[i]) w.Line($"gamepad {(GamepadButton)i} {(now.Pad[i] ? "down" : "up")}");
        if (now.LeftStick != was.LeftStick) w.Line($"gamepad left-stick {ReplayLines.F(now.LeftStick.X)} {ReplayLines.F(now.LeftStick.Y)}");
        if (now.RightStick != was.RightStick) w.Line($"gamepad right-stick {ReplayLines.F(now.RightStick.X)} {ReplayLines.F(now.RightStick.Y)}");
        if (now.LeftTrigger != was.LeftTrigger) w.Line($"gamepad left-trigger {ReplayLines.F(now.LeftTrigger)}");
        if (now.RightTrigger != was.RightTrigger) w.Line($"gamepad right-trigger {ReplayLines.F(now.RightTrigger)}");
        foreach (var (id, _) in was.Touches)
            if (!now.Touches.Exists(t => t.Id == id)) w.Line($"touch {id} up");
        foreach (var (id, at) in now.Touches)
            if (!was.Touches.Contains((id, at))) w.Line($"touch {id} {ReplayLines.F(at.X)} {ReplayLines.F(at.Y)}");
    }

    static string Button(int i) => ((MouseButton)i).ToString().ToLowerInvariant();

    /// <summary>
    /// Lines with the frames between them folded: a run of frames of the time step in force is one
    /// <c>frames N</c>, a longer run of another step a <c>dt</c> line and its <c>frames N</c>, and frames of
    /// uneven steps one <c>steps</c> line (a few dozen a line; the step in force stays).
    /// </summary>
    sealed class Lines(TextWriter to)
    {
        const int StepsPerLine = 24, RunForDt = 3;
        readonly List<float> pending = new();
        readonly List<float> uneven = new();
        float dt = float.NaN;

        public void Line(string line)
        {
            FlushFrames();
            to.Write(line);
            to.Write('\n');
        }

        public void Comment(string text)
        {
            FlushFrames();
            // A comment holds one line: its line breaks are written as blanks.
            to.Write("# ");
            to.Write(text.Replace('\n', ' ').Replace('\r', ' '));
            to.Write('\n');
        }

        public void Frame(float step) => pending.Add(step);

        void FlushFrames()
        {
            for (int i = 0; i < pending.Count;)
            {
                int j = i;
                while (j < pending.Count && pending[j].Equals(pending[i])) j++;
                int run = j - i;
                float step = pending[i];
                if (step.Equals(dt) && uneven.Count == 0) Write($"frames {run}");
                else if (run >= RunForDt)
                {
                    FlushUneven();
                    if (!step.Equals(dt)) Write($"dt {ReplayLines.F(step)}");
                    dt = step;
                    Write($"frames {run}");
                }
                else for (int k = 0; k < run; k++) uneven.Add(step);
                i = j;
            }
            pending.Clear();
            FlushUneven();
        }

        void FlushUneven()
        {
            for (int i = 0; i < uneven.Count; i += StepsPerLine)
            {
                to.Write("steps");
                for (int k = i; k < Math.Min(uneven.Count, i + StepsPerLine); k++)
                {
                    to.Write(' ');
                    to.Write(ReplayLines.F(uneven[k]));
                }
                to.Write('\n');
            }
            uneven.Clear();
        }

        void Write(string line)
        {
            to.Write(line);
            to.Write('\n');
        }

        public void Flush()
        {
            FlushFrames();
            to.Flush();
        }
    }
}
