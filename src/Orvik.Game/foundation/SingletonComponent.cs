using Orvik.Platform;

namespace Orvik.Game.Foundation;

/// <summary>
/// Base of every scene-wide manager: one live instance per concrete type, reached through <see cref="Ins"/>.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    /// <summary>An engine's slot for its one live T (every engine has its own, empty when it starts).</summary>
    sealed class Slot
    {
        public T? Instance;
        /// <summary>The engine's <see cref="Engine.FindSerial"/> when a search last found none (-1: never).</summary>
        public long Missed = -1;
    }

    /// <summary>The log's line for a lookup that finds none (made once: a scene without the manager asks every frame).</summary>
    static readonly string nothing = typeof(T).Name + "is nothing";

    /// <summary>
    /// The live T of the current engine. When its slot is empty or the one stored there is destroyed, the
    /// engine's loaded scenes are searched for the first active T, and then the scene being built (a manager is
    /// there from the moment it is added, while the rest of its scene is still being built); when none is
    /// found, the diagnostic log gets the type name followed by "is nothing" and the result is empty.
    /// </summary>
    public static T? Ins
    {
        get
        {
            var engine = Engine.Current;
            if (engine is null)
            {
                Log.Write(nothing);
                return null;
            }
            var slot = engine.Local<Slot>();
            if (!Exists(slot.Instance))
            {
                // Nothing that could bring one has happened since the last search found none: none still.
                if (slot.Missed == engine.FindSerial)
                {
                    Log.Write(nothing);
                    return null;
                }
                var scenes = engine.Scenes;
                slot.Instance = scenes.FindFirst<T>() ?? scenes.FindFirstInBuilding<T>();
                if (slot.Instance is null)
                {
                    slot.Missed = engine.FindSerial;
                    Log.Write(nothing);
                }
            }
            return slot.Instance;
        }
    }

    public sealed override void OnCreate()
    {
        CheckInstance();
        SubAwake();
    }

    /// <summary>True when this is the instance <see cref="Ins"/> returns; otherwise removes this component (at the end of the frame).</summary>
    public bool CheckInstance()
    {
        if (Ins == this) return true;
        Destroy(this);
        return false;
    }

    /// <summary>Creation-time work of a manager (runs after the instance check, even for a duplicate).</summary>
    protected virtual void SubAwake() { }
}
