using System.Diagnostics.CodeAnalysis;

namespace Orvik.Platform;

/// <summary>
/// Base of every scene object. A destroyed object reads as absent to <see cref="Exists"/> and to the
/// boolean conversion, and its operations are skipped.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyRequested;

    /// <summary>True once the object has been destroyed (the end of the frame after the request).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>True when <paramref name="o"/> is a live object.</summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>An object converts to true when it exists, so <c>if (arm)</c> reads as a presence test.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Asks for destruction at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o) => Engine.Current?.RequestDestroy(o, 0f);

    /// <summary>Asks for destruction after <paramref name="seconds"/> of game time.</summary>
    public static void Destroy(EngineObject? o, float seconds) => Engine.Current?.RequestDestroy(o, seconds);

    /// <summary>Destroys at once (tests and teardown; game code uses <see cref="Destroy(EngineObject?)"/>).</summary>
    public static void DestroyImmediate(EngineObject? o) => Engine.Current?.DestroyNow(o);
}
