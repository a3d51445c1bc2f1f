using Orvik.Game.Content.UI;
using Orvik.Game.Content.World;
using Orvik.Game.Controls;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Content.Hero;

using Arms = Orvik.Game.Hero.Arms;
using Vehicles = Orvik.Game.Hero.Vehicles;
using World = Orvik.Game.Hero.World;

/// <summary>
/// The hero's side of the world scene, after the landscape (see <see cref="WorldPopulation"/>): the scene's
/// managers, the hero at the start, the camera rig and the two canvases wired to them. Until the game has a
/// title screen, starting it opens the world scene with the hero at the start.
/// </summary>
public static class HeroWorld
{

    /// <summary>The title scene's name; while no scene has it, the game starts in the world.</summary>
    public const string TitleSceneName = "TitleScene";

    /// <summary>Loads the world scene and makes it the active one, unless a title screen exists to start from.</summary>
    public static void OpenWorldWithoutTitle(Engine engine)
    {
        if (SceneManager.IsRegistered(TitleSceneName) || !SceneManager.IsRegistered(WorldScene.Name)) return;
        var op = engine.Scenes.LoadAsync(WorldScene.Name);
        op.Completed += o =>
        {
            if (engine.Scenes.Get(o.SceneName) is { } s) engine.Scenes.Active = s;
        };
    }

    /// <summary>
    /// The managers every world scene needs: the world's root, the four registries, the enemy manager,
    /// the input proxy with the desktop controls, and the control layout.
    /// </summary>
    public static void BuildManagers()
    {
        var world = new Entity("WorldManager");
        var wm = world.AddComponent<WorldManager>();
        wm.audioSource = world.AddComponent<AudioSource>();
        wm.Clear = ResultSounds.Clear;
        wm.Failure = ResultSounds.Failure;

        new Entity("World").AddComponent<World>();
        new Entity("Arms").AddComponent<Arms>();
        new Entity("Enemys").AddComponent<Enemys>();
        new Entity("Vehicles").AddComponent<Vehicles>();
        new Entity("EnemyManager").AddComponent<EnemyManager>();

        var input = new Entity("InputProxy");
        input.AddComponent<InputProxy>();
        // Read before anything else in the frame, so the hero and the camera see this frame's keys.
        input.AddComponent<DesktopControls>();
        new Entity("InputUIManager").AddComponent<InputUIManager>();
    }

    /// <summary>The hero standing at <paramref name="position"/>, facing <paramref name="yaw"/> degrees.</summary>
    public static Entity BuildHero(Vec3 position, float yaw)
    {
        var e = HeroTemplate.Build();
        e.Node.SetPositionAndRotation(position, MathX.Euler(0f, yaw, 0f));
        return e;
    }

    /// <summary>
    /// The input canvas and the information canvas, wired to the scene's input proxy, control layout and hit
    /// points. On a desktop the buttons also show their keys.
    /// </summary>
    public static (InputCanvasParts input, InfoCanvasParts info) BuildCanvases(Scene scene)
    {
        var engine = Engine.Current!;
        bool desktop = engine.Services.Kind == PlatformKind.Desktop;
        var input = InputCanvas.Build(desktop, engine.GetSystem<InputSystem>().Bindings);
        var info = InfoCanvasContent.Build();
        MapContent.Build(info.Canvas.Node);
        MouseHudContent.Build();
        var proxy = Find<InputProxy>(scene);
        var layout = Find<InputUIManager>(scene);
        if (proxy is not null && layout is not null) input.Wire(proxy, layout);
        if (Find<HPManager>(scene) is { } hp) hp.HpText = info.HpText;
        return (input, info);
    }

    /// <summary>A component in a scene that is still being built (the scene-wide look-up sees only loaded scenes).</summary>
    public static T? Find<T>(Scene scene) where T : class
    {
        foreach (var root in scene.Roots)
            if (root.GetComponentInChildren<T>(true) is { } c) return c;
        return null;
    }
}

/// <summary>The world's two result sounds: a rising chime for a clear, a falling one for a failure.</summary>
public static class ResultSounds
{
    static AudioClip? clear, failure;

    public static AudioClip Clear => clear ??= Chime("Clear", new[] { 523.25f, 659.25f, 783.99f, 1046.5f });
    public static AudioClip Failure => failure ??= Chime("Failure", new[] { 392f, 329.63f, 261.63f, 196f });

    static AudioClip Chime(string name, float[] notes)
    {
        var parts = new float[notes.Length][];
        for (int i = 0; i < notes.Length; i++)
        {
            float len = i == notes.Length - 1 ? 0.5f : 0.14f;
            parts[i] = SoundSynth.Mix(
                SoundSynth.Tone(Waveform.Triangle, notes[i], len, Envelope.Pluck, 0.5f),
                SoundSynth.Tone(Waveform.Sine, notes[i] * 2f, len, Envelope.Pluck, 0.2f));
        }
        return AudioClip.FromFloats(name, SoundSynth.Normalize(SoundSynth.Concat(parts), 0.7f), SoundSynth.DefaultSampleRate);
    }
}
