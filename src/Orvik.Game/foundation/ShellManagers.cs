using Orvik.Platform;

namespace Orvik.Game.Foundation;

/// <summary>The world scene's manager; its node is the world's root.</summary>
public sealed class WorldManager : SingletonComponent<WorldManager>
{
    public AudioClip? Clear;
    public AudioClip? Failure;
    public AudioSource? audioSource;

    /// <summary>The world's labels show in the player's language from its first frame.</summary>
    public override void Setup() => TextLabels.TranslateAll();
}

/// <summary>Marks the canvas the take labels live on.</summary>
public sealed class InfoCanvas : SingletonComponent<InfoCanvas>
{
    /// <summary>The canvas's sort order: the labels draw over the world and under the controls.</summary>
    public const int SortOrder = 5;
}

/// <summary>The content scenes, loaded into the start-up scene by these names.</summary>
public enum SceneName { TitleScene = 0, WorldScene = 1, MissionScene = 2 }
