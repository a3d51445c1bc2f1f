using Orvik.Game.Foundation;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>What a session runs its frames on: the headless host, or the window playing a replay on screen.</summary>
public interface IFrameHost
{
    Engine Engine { get; }
    /// <summary>Seconds of each frame from now on.</summary>
    float FrameTime { get; set; }
    /// <summary>Runs one frame.</summary>
    void Step();
}

/// <summary>The headless host as a session's frame host.</summary>
public sealed class HeadlessFrames(HeadlessHost host) : IFrameHost
{
    public Engine Engine => host.Engine;
    public float FrameTime { get => host.FrameTime; set => host.FrameTime = value; }
    public void Step() => host.Step();
}

/// <summary>
/// The devices of a recorded replay: one input record, as the window read it from its devices, that the lines
/// change and that goes to the game before every frame through the same feed the window uses; its taps last
/// one frame. The window's own key that the game does not see, F11 (full screen), is acted on as the window does.
/// </summary>
public sealed class ReplayInput
{
    public readonly InputFrame Frame = new();
    readonly InputFeed feed = new();
    bool fullScreenKey;

    /// <summary>Whether the other cores' work a scene build waits for is still busy in the frames now (see <see cref="BackgroundCommand"/>).</summary>
    public bool BackgroundBusy { get; set; }

    /// <summary>The engine's answer to a build that waits: it holds back while the replay says the work is busy.</summary>
    public bool BuildGoesOn(Task waiting) => !BackgroundBusy;

    /// <summary>Takes one device line into the record; false for a line that is not one.</summary>
    public bool Apply(Command c)
    {
        var f = Frame;
        switch (c)
        {
            case KeyCommand k: f.SetKey(k.Key, k.Down); return true;
            case KeyTapCommand k: f.TapKey(k.Key); return true;
            case PadButtonCommand p:
                // As a script's 'pad' line has it: the pad counts as connected.
                f.GamepadConnected = true;
                f.SetPad(p.Button, p.Down);
                return true;
            case MouseCommand { Action: MouseAction.Down or MouseAction.Up } m: f.SetMouse(m.Button, m.Action == MouseAction.Down); return true;
            case MouseTapCommand m: f.TapMouse(m.Button); return true;
            case MouseStateCommand { What: MouseState.At } m: f.MousePosition = m.Value; return true;
            case MouseStateCommand { What: MouseState.Delta } m: f.MouseDelta = m.Value; return true;
            case MouseStateCommand { What: MouseState.Wheel } m: f.MouseWheel = m.Value.X; return true;
            case FocusCommand fc: f.Focused = fc.Focused; return true;
            case WindowCommand w: f.Minimised = w.Minimised; return true;
            case TouchCommand t:
                int i = f.Touches.FindIndex(p => p.Id == t.Id);
                if (t.Position is { } at)
                {
                    if (i >= 0) f.Touches[i] = (t.Id, at); else f.Touches.Add((t.Id, at));
                }
                else if (i >= 0) f.Touches.RemoveAt(i);
                return true;
            case GamepadCommand g:
                switch (g.Part)
                {
                    case GamepadPart.Connected: f.GamepadConnected = g.Value.X != 0f; break;
                    case GamepadPart.Button: f.SetPad(g.Button, g.Value.X != 0f); break;
                    case GamepadPart.LeftStick: f.LeftStick = g.Value; break;
                    case GamepadPart.RightStick: f.RightStick = g.Value; break;
                    case GamepadPart.LeftTrigger: f.LeftTrigger = g.Value.X; break;
                    case GamepadPart.RightTrigger: f.RightTrigger = g.Value.X; break;
                }
                return true;
            default: return false;
        }
    }

    /// <summary>
    /// Hands the record to the game as the frame before the replay's first one: what is held is held, and
    /// nothing reads as pressed in the first frame that was held before it.
    /// </summary>
    public void Settle(Engine engine)
    {
        feed.Apply(engine, Frame);
        engine.GetSystem<InputState>().ClearFrameFlags();
        fullScreenKey = FullScreenKey;
        Frame.ClearTaps();
    }

    /// <summary>What the window does between reading its devices and running the frame.</summary>
    public void BeforeFrame(Engine engine)
    {
        bool key = FullScreenKey;
        if (key && !fullScreenKey)
        {
            // F11 switches the window between full screen and a window, remembered with the desktop preferences.
            engine.MakeCurrent();
            DesktopSettings.Current.FullScreen = !engine.Screen.FullScreen;
            DesktopSettings.Changed();
        }
        fullScreenKey = key;
        feed.Apply(engine, Frame);
    }

    /// <summary>The frame has run: its taps are over.</summary>
    public void AfterFrame() => Frame.ClearTaps();

    bool FullScreenKey => Frame.Keys[(int)Key.F11] || Frame.KeyTaps[(int)Key.F11];
}
