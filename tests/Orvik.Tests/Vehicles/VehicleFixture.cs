using Orvik.Game.Vehicles;
using Orvik.Tests.Hero;

namespace Orvik.Tests.Riding;

/// <summary>
/// The hero's world of <see cref="HeroFixture"/> (managers, hero, camera rig, canvases) over a flat ground,
/// or a slope, with vehicles made from the game's own templates.
/// </summary>
sealed class VehicleFixture : IDisposable
{
    public readonly HeroFixture World;
    public Engine Engine => World.Engine;

    /// <param name="slope">Tilt of the ground in degrees about the X axis (its surface rises towards -Z for a positive angle).</param>
    public VehicleFixture(float slope = 0f, float dt = 1f / 60f)
    {
        World = new HeroFixture(dt: dt, groundTop: slope == 0f ? 0f : null, heroAt: new Vec3(0f, 0f, -30f));
        if (slope != 0f)
        {
            var g = HeroFixture.Slab("Slope", new Vec3(0f, -0.5f, 0f), new Vec3(200f, 1f, 200f));
            g.Node.Rotation = MathX.Euler(slope, 0f, 0f);
            // The slab's top face passes through the origin.
            g.Node.Position = g.Node.Rotation.Rotate(new Vec3(0f, -0.5f, 0f));
        }
    }

    public T Spawn<T>(string path, Vec3 at, float yaw = 0f) where T : Vehicle
    {
        var t = Resources.LoadTemplate(path)!;
        var e = Engine.Instantiate(t, at, MathX.Euler(0f, yaw, 0f));
        return e.GetComponent<T>()!;
    }

    public void Run(float seconds) => World.Run(seconds);
    public void Frames(int n) => World.Frames(n);

    public void Dispose() => World.Dispose();
}
