using System.Runtime.InteropServices;

namespace Orvik.Desktop.Gfx;

/// <summary>
/// Switches a depth texture to hardware comparison with linear filtering, so one shadow lookup compares and
/// blends four texels at once. Raylib sets no comparison mode, so the one OpenGL call it takes is made here,
/// through the system's OpenGL library (the function is there since OpenGL 1.0 on every system). Where that
/// library cannot be reached the renderer keeps its own comparisons.
/// </summary>
static unsafe class GlCompare
{
    const int GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_COMPARE_MODE = 0x884C, GL_COMPARE_REF_TO_TEXTURE = 0x884E,
        GL_TEXTURE_COMPARE_FUNC = 0x884D, GL_LEQUAL = 0x0203, GL_TEXTURE_MIN_FILTER = 0x2801, GL_TEXTURE_MAG_FILTER = 0x2800,
        GL_LINEAR = 0x2601, GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803, GL_CLAMP_TO_EDGE = 0x812F;

    static readonly delegate* unmanaged<int, int, int, void> texParameteri = Load();

    static delegate* unmanaged<int, int, int, void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var f))
                return (delegate* unmanaged<int, int, int, void>)f;
        return null;
    }

    /// <summary>Whether depth textures can be compared in hardware here.</summary>
    public static bool Available => texParameteri != null;

    /// <summary>Makes the depth texture compare on lookup (lit where the reference is nearer) and blend bilinearly.</summary>
    public static void Enable(uint texture)
    {
        if (texParameteri == null) return;
        Raylib_cs.Rlgl.EnableTexture(texture);
        texParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_MODE, GL_COMPARE_REF_TO_TEXTURE);
        texParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_FUNC, GL_LEQUAL);
        texParameteri(GL_TEXTURE_2D, GL_TEXTURE_MIN_FILTER, GL_LINEAR);
        texParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAG_FILTER, GL_LINEAR);
        texParameteri(GL_TEXTURE_2D, GL_TEXTURE_WRAP_S, GL_CLAMP_TO_EDGE);
        texParameteri(GL_TEXTURE_2D, GL_TEXTURE_WRAP_T, GL_CLAMP_TO_EDGE);
        Raylib_cs.Rlgl.DisableTexture();
    }
}
