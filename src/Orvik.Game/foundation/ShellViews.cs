using Orvik.Platform;

namespace Orvik.Game.Foundation;

/// <summary>The world's settings panel as the parts of the game below the shell see it.</summary>
public interface ISettingsView
{
    /// <summary>Whether the panel is open (sliding in or resting); the game is paused while it is.</summary>
    bool IsOpen { get; }

    /// <summary>Outlines on the take labels.</summary>
    bool OutLines { get; }

    /// <summary>Name labels on creatures.</summary>
    bool EnemyNames { get; }
}

/// <summary>The scene changer as the parts of the game below the shell see it.</summary>
public interface ISceneChanges
{
    /// <summary>Whether a change of scene is under way (its mask is up).</summary>
    bool Changing { get; }

    /// <summary>Changes to <paramref name="scene"/>, starting mission <paramref name="missionId"/> there when it is above 0.</summary>
    void ChangeScene(SceneName scene, int missionId);
}

/// <summary>
/// The shell's managers, reached from below through what they offer: the live one of the current engine,
/// found the way a manager's <c>Ins</c> finds it, and like it said in the log when there is none.
/// </summary>
public static class ShellViews
{
    public static ISettingsView? Settings => Find<ISettingsView>("SettingManageris nothing");

    public static ISceneChanges? SceneChanges => Find<ISceneChanges>("SceneChangeris nothing");

    sealed class Slot<T> where T : class
    {
        public T? Value;
        /// <summary>The engine's <see cref="Engine.FindSerial"/> when a search last found none (-1: never).</summary>
        public long Missed = -1;
    }

    /// <param name="nothing">The log's line when there is none (a constant: a scene without the manager asks every frame).</param>
    static T? Find<T>(string nothing) where T : class
    {
        var engine = Engine.Current;
        if (engine is null)
        {
            Log.Write(nothing);
            return null;
        }
        var slot = engine.Local<Slot<T>>();
        if (slot.Value is not EngineObject live || !EngineObject.Exists(live))
        {
            if (slot.Missed == engine.FindSerial)
            {
                Log.Write(nothing);
                return null;
            }
            slot.Value = engine.Scenes.FindFirst<T>() ?? engine.Scenes.FindFirstInBuilding<T>();
            if (slot.Value is null)
            {
                slot.Missed = engine.FindSerial;
                Log.Write(nothing);
            }
        }
        return slot.Value;
    }
}
