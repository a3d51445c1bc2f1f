using Orvik.Platform;

namespace Orvik.Game.Foundation;

public static class MyLib
{
    /// <summary>
    /// One eased step from <paramref name="from"/> towards <paramref name="to"/>: none when they are equal,
    /// <paramref name="to"/> when closer than 0.005, otherwise the interpolation by the clamped factor.
    /// </summary>
    public static float? LerpEx(float from, float to, float speed)
    {
        float d = MathF.Abs(from - to);
        if (d == 0f) return null;
        if (d < 0.005f) return to;
        return MathX.Lerp(from, to, speed);
    }

    /// <summary>Sets the enabled flag of <paramref name="b"/> only when it differs.</summary>
    public static void EnableChagne(Component? b, bool enable)
    {
        if (!EngineObject.Exists(b)) return;
        if (b.Enabled != enable) b.Enabled = enable;
    }
}

public static class AnimatorExtension
{
    /// <summary>Eases float parameter <paramref name="name"/> from its current value towards <paramref name="to"/>.</summary>
    public static void SetLerp(this AnimController anim, string name, float to, float speed)
        => SetLerp(anim, name, anim.GetFloat(name), to, speed);

    /// <summary>Sets float parameter <paramref name="name"/> one eased step from <paramref name="from"/> towards <paramref name="to"/>, landing exactly within 0.001.</summary>
    public static void SetLerp(this AnimController animator, string name, float from, float to, float speed)
    {
        float d = MathF.Abs(from - to);
        if (d == 0f) return;
        if (d < 0.001f)
        {
            animator.SetFloat(name, to);
            return;
        }
        animator.SetFloat(name, MathX.Lerp(from, to, speed));
    }

    /// <summary>True when the state playing on layer 0 has the given name.</summary>
    public static bool GetNowAnimIsName(this AnimController animator, string name)
        => animator.GetCurrentStateName(0) == name;
}

public static class ComponentExtensions
{
    /// <summary>
    /// The entity of the first node named <paramref name="name"/> in the subtree of <paramref name="self"/>
    /// (itself included), depth first in child order; inactive nodes are searched only when asked.
    /// </summary>
    public static Entity? FindDeep(this Component self, string name, bool includeInactive = false)
        => EngineObject.Exists(self) ? FindDeep(self.Entity, name, includeInactive) : null;

    public static Entity? FindDeep(this Entity self, string name, bool includeInactive = false)
    {
        if (!EngineObject.Exists(self)) return null;
        if (!includeInactive && !self.ActiveInHierarchy) return null;
        if (self.Name == name) return self;
        var children = self.Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindDeep(children[i].Entity, name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }
}
