using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>What the runner reads from the game's objects and does to them, found by type in the loaded scenes.</summary>
static class GameView
{
    public const string WorldScene = "WorldScene";
    public const string TitleScene = "TitleScene";

    /// <summary>The view camera of this run: the first live camera tagged "MainCamera".</summary>
    public static Camera? ViewCamera(Engine engine)
    {
        foreach (var c in Camera.AllCameras)
            if (c.OwnerEngine == engine && c.IsActiveAndEnabled && c.Entity.Tag == "MainCamera") return c;
        return null;
    }

    public static bool PlaceHero(Engine engine, Vec3 position, float? yaw) => false;

    public static UIRect? Pad(Engine engine, Pad pad) => null;

    public static UIRect? Button(Engine engine, string name) => null;

    public static Vec2? LabelTarget(Engine engine, string name) => null;

    public static List<string> LabelTargetNames(Engine engine) => new();
}
