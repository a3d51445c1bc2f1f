using Orvik.Game;
using Orvik.Game.Content.Hero;
using Orvik.Game.Content.UI;
using Orvik.Game.Controls;
using Orvik.Game.Hero;

namespace Orvik.Tests.Hero;

/// <summary>
/// A headless world with the hero's side of the world scene built by the game's own content: the managers,
/// the hero, the camera rig and both canvases, over a flat static ground (or none).
/// </summary>
sealed class HeroFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public Engine Engine => Host.Engine;
    public EventSystem Events => Engine.GetSystem<EventSystem>();
    public InputState Input => Engine.GetSystem<InputState>();

    public Entity Hero = null!;
    public OrvikController Orvik = null!;
    public HPManager Hp = null!;
    public CameraRigParts Camera = null!;
    public InputCanvasParts Pads = null!;
    public InfoCanvasParts Info = null!;
    public InputProxy Proxy = null!;
    public InputUIManager Layout = null!;
    public Entity? Ground;

    /// <param name="groundTop">Height of the ground's top face; none builds no ground.</param>
    /// <param name="heroAt">Where the hero's feet start (on the ground by default).</param>
    public HeroFixture(float dt = 1f / 60f, float? groundTop = 0f, Vec3? heroAt = null, int width = 1280, int height = 720,
        float yaw = 0f, bool rootMotion = false, PlatformKind platform = PlatformKind.Headless)
    {
        Host = new HeadlessHost(seed: 3, frameTime: dt, width: width, height: height,
            services: new PlatformServices { Kind = platform });
        OrvikGame.RegisterContent();
        var start = heroAt ?? new Vec3(0f, groundTop ?? 0f, 0f);
        Engine.Build(() =>
        {
            if (groundTop is { } top) Ground = Slab("Ground", new Vec3(0f, top - 0.5f, 0f), new Vec3(200f, 1f, 200f));
            HeroWorld.BuildManagers();
            Hero = HeroWorld.BuildHero(start, yaw);
            Camera = CameraRigTemplate.Build(start, yaw);
            (Pads, Info) = HeroWorld.BuildCanvases(Engine.Scenes.Active);
            return Hero;
        });
        Orvik = Hero.GetComponent<OrvikController>()!;
        Hp = Hero.GetComponent<HPManager>()!;
        Proxy = InputProxy.Ins!;
        Layout = InputUIManager.Ins!;
        // Most cases watch one thing at a time: the walking clips would carry the hero about.
        Orvik.Anim!.ApplyRootMotion = rootMotion;
    }

    /// <summary>A static box (a ground, a ledge, a wall).</summary>
    public static Entity Slab(string name, Vec3 center, Vec3 size, int layer = Layers.Default)
    {
        var e = new Entity(name) { Layer = layer };
        e.Node.Position = center;
        e.AddComponent<BoxCollider>().Size = size;
        return e;
    }

    public void Frames(int n) => Host.Frames(n);
    public void Run(float seconds) => Host.Run(seconds);
    public bool RunUntil(Func<bool> condition, float maxSeconds = 5f) => Host.RunUntil(condition, maxSeconds);

    /// <summary>Runs until the control layout has recorded its places and applied its first layout.</summary>
    public void Settle(float seconds = 0.6f)
    {
        Assert.True(RunUntil(() => Layout.Initialized, 1f), "the control layout set itself up");
        Run(seconds);
    }

    public static Vec2 CenterOf(Node n) => n.Entity.GetComponent<UIRect>()!.ScreenRect.Center;

    public void Dispose() => Host.Dispose();
}
