using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Orvik.Platform;

/// <summary>
/// Calls animation events on a figure: every enabled component of the entity with a public method of the
/// event's name, taking either one int or nothing. The method is looked up once per component type and
/// event name and called through a compiled delegate, so sending allocates nothing.
/// </summary>
internal static class AnimEventDispatch
{
    delegate void Receiver(Component target, int argument);

    static readonly ConcurrentDictionary<(Type, string), Receiver?> cache = new();

    public static void Send(Entity entity, AnimEvent e)
    {
        var comps = entity.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.live) continue;
            var r = Lookup(c.GetType(), e.Function);
            r?.Invoke(c, e.Argument);
            if (entity.destroyed) return;
        }
    }

    /// <summary>Whether components of type <paramref name="t"/> receive the event <paramref name="function"/>.</summary>
    public static bool Receives([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t, string function) => Lookup(t, function) is not null;

    static Receiver? Lookup([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t, string function)
    {
        var key = (t, function);
        if (cache.TryGetValue(key, out var r)) return r;
        r = Build(t, function);
        cache.TryAdd(key, r);
        return r;
    }

    static Receiver? Build([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t, string function)
    {
        MethodInfo? withInt = null, without = null;
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != function || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) withInt ??= m;
            else if (ps.Length == 0) without ??= m;
        }
        var chosen = withInt ?? without;
        if (chosen is null) return null;
        var make = typeof(AnimEventDispatch).GetMethod(nameof(Make), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t);
        return (Receiver)make.Invoke(null, new object[] { chosen })!;
    }

    static Receiver Make<T>(MethodInfo m) where T : Component
    {
        if (m.GetParameters().Length == 1)
        {
            var call = (Action<T, int>)Delegate.CreateDelegate(typeof(Action<T, int>), m);
            return (c, a) => call((T)c, a);
        }
        var call0 = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), m);
        return (c, _) => call0((T)c);
    }
}
