using Orvik.Game.Foundation;
using Orvik.Game.Missions;
using Orvik.Platform;

namespace Orvik.Game.Shell;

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
public sealed class InfoCanvas : SingletonComponent<InfoCanvas> { }
