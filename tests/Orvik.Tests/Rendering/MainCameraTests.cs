/*
 * Checks that the main camera is looked up in the current engine, by giving two engines different
 * cameras and switching between them.
 */
namespace Orvik.Tests.Rendering;

public class MainCameraTests
{
    [Fact]
    public void Main_camera_is_the_current_engines_even_when_an_older_engine_left_one_active()
    {
        var old = new HeadlessHost();
        var stale = new Entity("Old Camera") { Tag = "MainCamera" };
        stale.AddComponent<Camera>();

        var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        var e = new Entity("Camera") { Tag = "MainCamera" };
        var cam = e.AddComponent<Camera>();
        Assert.Same(cam, Camera.Main);

        old.Engine.MakeCurrent();
        Assert.Same(stale.GetComponent<Camera>(), Camera.Main);
        // The current engine is shared static state, so the newer one is put back.
        host.Engine.MakeCurrent();
    }
}
