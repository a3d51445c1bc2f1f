namespace Orvik.Tests.Core;

public class CameraMainTests
{
    [Fact]
    public void The_main_camera_is_the_current_engines_own()
    {
        var first = Host.New();
        var a = new Entity("A") { Tag = "MainCamera" };
        var camA = a.AddComponent<Camera>();
        first.Step();
        Assert.Same(camA, Camera.Main);

        // A second engine (another test, a tool) does not see the first one's camera.
        var second = Host.New();
        second.Engine.MakeCurrent();
        Assert.Null(Camera.Main);
        var b = new Entity("B") { Tag = "MainCamera" };
        var camB = b.AddComponent<Camera>();
        second.Step();
        Assert.Same(camB, Camera.Main);
        first.Engine.MakeCurrent();
        Assert.Same(camA, Camera.Main);
    }
}
