using System.Runtime.InteropServices;
using Orvik.Platform;

namespace Orvik.Desktop.Input;

/// <summary>
/// What Raylib does not tell on X11, from a connection of our own to the display: the mouse buttons' raw
/// presses and releases (the window system reports each one even when both fall between two frames, where
/// Raylib's button state shows nothing), and the key symbols of the keyboard layout. Without X11 (Wayland,
/// another system) it reads nothing and the game falls back on Raylib's state and the keys' own names.
/// </summary>
sealed unsafe class X11Input : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    const uint XkbUseCoreKbd = 0x0100;

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] static extern int XPending(IntPtr d);
    [DllImport(X11)] static extern int XNextEvent(IntPtr d, byte* ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr d, byte* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr d, byte* cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr d);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr d, string name, out int opcode, out int ev, out int err);
    [DllImport(X11)] static extern ulong XkbKeycodeToKeysym(IntPtr d, byte keycode, int group, int level);
    [DllImport(X11)] static extern int XkbGetState(IntPtr d, uint device, byte* state);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr d, IntPtr window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    IntPtr events, layoutDisplay;
    int opcode;
    /// <summary>Presses and releases of the left, right and middle buttons since the last <see cref="TakeTaps"/>.</summary>
    readonly int[] presses = new int[3], releases = new int[3];

    public X11Input()
    {
        try
        {
            events = XOpenDisplay(IntPtr.Zero);
            if (events == IntPtr.Zero) return;
            int major = 2, minor = 2;
            if (XQueryExtension(events, "XInputExtension", out opcode, out _, out _) == 0 || XIQueryVersion(events, ref major, ref minor) != 0)
            {
                Close(ref events);
                return;
            }
            byte* mask = stackalloc byte[4];
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(events, XDefaultRootWindow(events), &m, 1);
            XFlush(events);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            events = IntPtr.Zero;
        }
    }

    /// <summary>Reads the raw button events that arrived since the last call.</summary>
    public void Poll()
    {
        if (events == IntPtr.Zero) return;
        byte* ev = stackalloc byte[192];
        while (XPending(events) > 0)
        {
            XNextEvent(events, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode) continue;
            if (XGetEventData(events, ev) == 0) continue;
            int type = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            if (data != null && type is XI_RawButtonPress or XI_RawButtonRelease)
            {
                // X numbers the buttons 1 left, 2 middle, 3 right.
                int i = *(int*)(data + 56) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (i >= 0)
                {
                    if (type == XI_RawButtonPress) presses[i]++;
                    else releases[i]++;
                }
            }
            XFreeEventData(events, ev);
        }
    }

    /// <summary>
    /// Whether button <paramref name="i"/> (left, right, middle) went down and came up again since the last
    /// call, while it reads as up now; the counts start afresh.
    /// </summary>
    public bool TakeTap(int i, bool downNow)
    {
        bool tap = !downNow && presses[i] > 0 && releases[i] > 0;
        presses[i] = releases[i] = 0;
        return tap;
    }

    /// <summary>The keyboard layout as it is now (read again each time the window gets the focus back).</summary>
    public IKeyboardLayout? Layout()
    {
        try
        {
            Close(ref layoutDisplay);
            layoutDisplay = XOpenDisplay(IntPtr.Zero);
            if (layoutDisplay == IntPtr.Zero) return null;
            byte* state = stackalloc byte[64];
            int group = XkbGetState(layoutDisplay, XkbUseCoreKbd, state) == 0 ? state[0] : 0;
            var d = layoutDisplay;
            var labels = new Dictionary<Key, string?>();
            var layout = new KeysymLayout(code => (uint)XkbKeycodeToKeysym(d, (byte)code, group, 0));
            foreach (var k in Enum.GetValues<Key>()) labels[k] = layout.LabelOf(k);
            Close(ref layoutDisplay);
            return new FixedLayout(labels);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Labels read once.</summary>
    sealed class FixedLayout(Dictionary<Key, string?> labels) : IKeyboardLayout
    {
        public string? LabelOf(Key key) => labels.TryGetValue(key, out var l) ? l : null;
    }

    static void Close(ref IntPtr d)
    {
        if (d != IntPtr.Zero) XCloseDisplay(d);
        d = IntPtr.Zero;
    }

    public void Dispose()
    {
        Close(ref events);
        Close(ref layoutDisplay);
    }
}
