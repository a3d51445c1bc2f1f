using Orvik.Platform;

namespace Orvik.Game.Hero;

/// <summary>
/// A soft glint on an item lying about while its take label shows, so that it stands out from the grass: its
/// models glow warm white and pulse gently. Taken into the hand, or out of reach, it looks as it always does.
/// The item's materials become its own the first time it glints, so others of its kind stay dark.
/// </summary>
public sealed class ItemGlint : Component
{
    /// <summary>Strongest added glow (0 to 1 of warm white) and the pulse's speed in cycles per second.</summary>
    public float Strength = 0.32f, Rate = 0.8f;
    public Take? take;

    readonly List<MeshRenderer> renderers = new();
    Rgba[] baseEmission = Array.Empty<Rgba>();
    bool owned, glinting;

    public bool IsGlinting => glinting;

    public override void FrameUpdate()
    {
        bool shown = Exists(take) && take.Show && take.text is { } t && Exists(t) && t.Enabled;
        if (!shown && !glinting) return;
        if (!owned) Own();
        if (!shown)
        {
            for (int i = 0; i < renderers.Count; i++) if (Exists(renderers[i])) renderers[i].Material.Emission = baseEmission[i];
            glinting = false;
            return;
        }
        glinting = true;
        float pulse = 0.6f + 0.4f * MathF.Sin((float)Time.Now * Rate * MathF.PI * 2f);
        float k = Strength * pulse;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (!Exists(renderers[i])) continue;
            var b = baseEmission[i];
            renderers[i].Material.Emission = new Rgba(b.R + k, b.G + k * 0.93f, b.B + k * 0.8f, 1f);
        }
    }

    void Own()
    {
        owned = true;
        renderers.Clear();
        Entity.GetComponentsInChildren(renderers, includeInactive: true);
        baseEmission = new Rgba[renderers.Count];
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].Material = renderers[i].Material.Clone();
            baseEmission[i] = renderers[i].Material.Emission;
        }
    }
}
