using Orvik.Platform;

namespace Orvik.Desktop.Scenes;

/// <summary>The user-interface part of the test scene.</summary>
static class TestCanvas
{
    public static void Build(Scene scene) { }
}
