/*
 * Guards the layering through the references recorded in the built assemblies: platform and game
 * may not name Raylib, and the game must name Orvik.Platform but not Jitter2. The C# compiler
 * records a reference only when code uses it.
 */
using System.Reflection;

namespace Orvik.Tests.Foundation;

public class LayeringTests
{
    [Theory]
    [InlineData(typeof(Orvik.Platform.Engine))]
    [InlineData(typeof(Orvik.Game.OrvikGame))]
    public void Engine_layer_and_game_reference_no_drawing_library(Type inAssembly)
    {
        var refs = inAssembly.Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.DoesNotContain(refs, n => n.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Game_reaches_the_engine_only_through_the_platform_layer()
    {
        var refs = typeof(Orvik.Game.OrvikGame).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Orvik.Platform", refs);
        Assert.DoesNotContain("Jitter2", refs);
    }
}
