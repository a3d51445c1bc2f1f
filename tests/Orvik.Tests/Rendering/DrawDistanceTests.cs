namespace Orvik.Tests.Rendering;

/// <summary>What the main camera draws by distance: the linear fog's end cuts fogged things, levels of detail swap meshes.</summary>
public class DrawDistanceTests
{
    static readonly Mesh Near = MeshBuilder.Box(1, 1, 1), Middle = MeshBuilder.Box(1, 1, 1), Far = MeshBuilder.Box(1, 1, 1);

    static RenderFixture Foggy(bool fog = true, FogMode mode = FogMode.Linear)
    {
        var f = new RenderFixture();
        var fogSettings = f.Host.Engine.Scenes.Active.Fog;
        fogSettings.Enabled = fog;
        fogSettings.Mode = mode;
        fogSettings.Start = 20f;
        fogSettings.End = 150f;
        return f;
    }

    // The box is 1 unit across, so its near face lies 0.5 before its centre; the margin past the fog's end is 2.
    public static TheoryData<string, float, bool, FogMode, bool, bool> Cases => new()
    {
        { "well inside the fog", 100f, true, FogMode.Linear, true, true },
        { "its near face just inside the margin", 152.4f, true, FogMode.Linear, true, true },
        { "wholly past the fog's end and margin", 153f, true, FogMode.Linear, true, false },
        { "past the fog's end, but its material ignores fog", 200f, true, FogMode.Linear, false, true },
        { "past the fog's end with the fog switched off", 200f, false, FogMode.Linear, true, true },
        { "past 150 in an exponential fog (no hard end)", 200f, true, FogMode.Exponential, true, true },
        { "past the far plane with the fog off", 1200f, false, FogMode.Linear, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fogged_things_wholly_past_the_end_of_a_linear_fog_are_not_drawn(string where, float z, bool fog, FogMode mode, bool fogged, bool drawn)
    {
        var f = Foggy(fog, mode);
        var (r, probe) = f.Box(where, new Vec3(0, 0, z));
        r.Material.Fogged = fogged;
        f.Host.Step();
        Assert.Equal(drawn, f.Render.ViewOf(f.Main)?.Meshes.Contains(r) ?? false);
        Assert.Equal(drawn, probe.Cameras.Count == 1);
    }

    [Theory]
    [InlineData(10f, "near")]
    [InlineData(40.4f, "near")]   // its near face is 39.9 away
    [InlineData(40.6f, "middle")] // 40.1 away
    [InlineData(90f, "far")]
    public void A_renderer_with_levels_of_detail_draws_the_mesh_of_its_distance(float z, string expected)
    {
        var f = Foggy();
        var (r, _) = f.Box("tree", new Vec3(0, 0, z));
        r.Mesh = Near;
        r.Lods = new[] { new MeshLod(40f, Middle), new MeshLod(80f, Far) };
        f.Host.Step();
        var view = f.Render.ViewOf(f.Main)!;
        int i = view.Meshes.IndexOf(r);
        Assert.True(i >= 0);
        var mesh = view.MeshChoice[i];
        Assert.Equal(expected, mesh == Near ? "near" : mesh == Middle ? "middle" : mesh == Far ? "far" : "other");
        Assert.Same(Near, r.Mesh); // the renderer's own mesh (and its bounds) stay
    }
}
