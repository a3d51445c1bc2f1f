using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Orvik.Desktop.Diagnostics;

/// <summary>
/// The Windows build is a windowed program, so it gets no console of its own; started from a command prompt
/// it writes its messages (the version, the usage, the benchmarks' figures) to that prompt's console.
/// </summary>
[SupportedOSPlatform("windows")]
static partial class WindowsConsole
{
    const int AttachParentProcess = -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    public static void AttachToParent()
    {
        try { AttachConsole(AttachParentProcess); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
