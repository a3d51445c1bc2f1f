using Orvik.Headless;

namespace Orvik.Tests.Scenarios;

/// <summary>Small scenes the runner's own tests build in the start-up scene after the game has booted.</summary>
static class RunnerFixtures
{
    /// <summary>A canvas with an "Ok" button in the middle (200 x 100 layout units) and, when asked, an image over it.</summary>
    public static ScenarioOptions WithButton(bool covered = false, int width = 1280, int height = 720) => new()
    {
        Width = width,
        Height = height,
        AfterBoot = engine =>
        {
            var canvasEntity = new Entity("Canvas");
            canvasEntity.AddComponent(new Canvas { ReferenceResolution = new Vec2(1280, 720) });
            var ok = Element("Ok", canvasEntity.Node, Vec2.Zero, new Vec2(200, 100));
            ok.AddComponent<UIImage>();
            var button = ok.AddComponent<UIButton>();
            button.Pressed += () => Log.Write("Ok pressed");
            button.Released += () => Log.Write("Ok released");
            button.Clicked += () => Log.Write("Ok clicked");
            if (covered) Element("Cover", canvasEntity.Node, Vec2.Zero, new Vec2(400, 300)).AddComponent<UIImage>();
            new Entity("Probe").AddComponent<InputProbe>();
        },
    };

    static Entity Element(string name, Node parent, Vec2 position, Vec2 size)
    {
        var e = new Entity(name, parent);
        e.AddComponent<UIRect>().Anchor(new Vec2(0.5f, 0.5f), size, position);
        return e;
    }

    /// <summary>A component that logs a random number at set-up and throws in the frame given, if any.</summary>
    public static ScenarioOptions WithDice(int seed, int throwAtFrame = -1) => new()
    {
        Seed = seed,
        AfterBoot = _ => new Entity("Dice").AddComponent(new Dice { ThrowAtFrame = throwAtFrame }),
    };

    /// <summary>A camera tagged as the view camera, placed and turned as given.</summary>
    public static ScenarioOptions WithCamera(Vec3 position, float yaw, float fov) => new()
    {
        AfterBoot = _ =>
        {
            var e = new Entity("View") { Tag = "MainCamera" };
            e.AddComponent(new Camera { FieldOfView = fov });
            e.Node.SetPositionAndRotation(position, MathX.Euler(0, yaw, 0));
        },
    };
}

/// <summary>Logs where its entity is when it is created (the template "Test/Marker" of the spawn tests).</summary>
sealed class Marker : Component
{
    public const string TemplatePath = "Test/Marker";

    public static void Register() => Resources.RegisterTemplate(TemplatePath, () =>
    {
        var e = new Entity("Marker");
        e.AddComponent<Marker>();
        return e;
    });

    public override void OnCreate()
    {
        var p = Node.Position;
        Log.Write($"marker at {p.X:0.##} {p.Y:0.##} {p.Z:0.##} facing {Node.EulerAngles.Y:0.#} in {Entity.Scene?.Name}");
    }
}

/// <summary>Logs, in the frame the game sees them, the key W and the left mouse button going down and up, and mouse movement.</summary>
sealed class InputProbe : Component
{
    public override void FrameUpdate()
    {
        var s = InputState.Current!;
        if (s.WasPressed(Key.W)) Log.Write($"W down in frame {Time.FrameCount}");
        if (s.WasReleased(Key.W)) Log.Write($"W up in frame {Time.FrameCount}");
        if (s.WasPressed(MouseButton.Left)) Log.Write($"mouse down at {s.MousePosition.X},{s.MousePosition.Y} in frame {Time.FrameCount}");
        if (s.WasReleased(MouseButton.Left)) Log.Write($"mouse up in frame {Time.FrameCount}");
        if (s.MouseDelta != Vec2.Zero) Log.Write($"mouse moved by {s.MouseDelta.X},{s.MouseDelta.Y} in frame {Time.FrameCount}");
    }
}

sealed class Dice : Component
{
    public int ThrowAtFrame = -1;

    public override void Setup() => Log.Write($"rolled {Rand.Range(0, 1_000_000)}");

    public override void FrameUpdate()
    {
        if (Time.FrameCount == ThrowAtFrame) Explode();
    }

    static void Explode() => throw new InvalidOperationException("the dice broke");
}
