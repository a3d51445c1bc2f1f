using Orvik.Platform;

namespace Orvik.Game.Foundation;

/// <summary>
/// Base of every scene-wide manager: one live instance per concrete type, reached through <see cref="Ins"/>.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    /// <summary>The one live T (one slot per concrete type), empty at program start.</summary>
    protected static T? instance;

    /// <summary>
    /// The live T. When the stored one is empty or destroyed (or belongs to an engine that is no longer
    /// running), the loaded scenes are searched for the first active T, and then the scene being built (a
    /// manager is there from the moment it is added, while the rest of its scene is still being built);
    /// when none is found, the diagnostic log gets the type name followed by "is nothing" and the result is empty.
    /// </summary>
    public static T? Ins
    {
        get
        {
            if (!Exists(instance) || instance!.OwnerEngine != Engine.Current)
            {
                var scenes = Engine.Current?.Scenes;
                instance = scenes?.FindFirst<T>() ?? scenes?.FindFirstInBuilding<T>();
                if (instance is null) Log.Write(typeof(T).Name + "is nothing");
            }
            return instance;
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
