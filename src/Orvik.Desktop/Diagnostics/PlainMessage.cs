using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Raylib_cs;

namespace Orvik.Desktop.Diagnostics;

/// <summary>
/// Tells the player something went wrong, in plain words, where they will see it: always on standard error;
/// on Windows in a message box (the game has no console there); elsewhere in a small window of its own that a
/// key, a click or its close button dismisses, when a display is there to open one on.
/// </summary>
static partial class PlainMessage
{
    public static void Show(string text, bool window)
    {
        Console.Error.WriteLine(text);
        if (OperatingSystem.IsWindows())
        {
            MessageBox(text);
            return;
        }
        if (window) InWindow(text);
    }

    [SupportedOSPlatform("windows")]
    static void MessageBox(string text)
    {
        const uint iconError = 0x10, topMost = 0x40000;
        try { MessageBoxW(IntPtr.Zero, text, "Orvik", iconError | topMost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);

    static void InWindow(string text)
    {
        var lines = text.Split('\n');
        const int size = 20, margin = 24;
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(900, margin * 2 + lines.Length * (size + 8) + 40, "Orvik");
        if (!Raylib.IsWindowReady()) return;
        Raylib.SetTargetFPS(30);
        Raylib.SetExitKey(KeyboardKey.Null);
        while (!Raylib.WindowShouldClose())
        {
            if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)) break;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(30, 34, 44, 255));
            int y = margin;
            foreach (var line in lines)
            {
                Raylib.DrawText(line, margin, y, size, new Color(240, 236, 226, 255));
                y += size + 8;
            }
            Raylib.DrawText("Press any key to close.", margin, y + 12, 16, new Color(170, 176, 190, 255));
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
    }
}
