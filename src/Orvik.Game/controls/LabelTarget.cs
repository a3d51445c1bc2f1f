using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Controls;

/// <summary>
/// Taking by looking: of the labels whose tap ring shows (the thing is within reach), the one nearest the
/// middle of the view is the target. In mouse-and-keyboard play it is drawn highlighted; the take key takes
/// it. Each label offers itself while it lays itself out; the choice of one frame is the target of the next.
/// </summary>
public sealed class LabelTarget : SingletonComponent<LabelTarget>
{
    /// <summary>How far from the middle of the view a label may lie and still be the target, as a share of the screen's height.</summary>
    public float Reach = 0.35f;
    public static readonly Rgba Highlight = new(1f, 0.86f, 0.25f);

    Take? best, shown;
    float bestDistance;
    long collecting = -1;

    /// <summary>The label the player is looking at (highlighted in mouse play), or none.</summary>
    public Take? Target
    {
        get
        {
            Roll();
            return Exists(shown) && shown.TargetShown ? shown : null;
        }
    }

    /// <summary>Whether targets are drawn highlighted (mouse-and-keyboard play).</summary>
    public bool Highlighting { get; set; }

    /// <summary>A label with its ring shown at screen point <paramref name="screen"/> takes part in this frame's choice.</summary>
    public void Offer(Take take, Vec2 screen)
    {
        Roll();
        var engine = OwnerEngine ?? Engine.Current;
        if (engine is null) return;
        var centre = new Vec2(engine.Screen.Width * 0.5f, engine.Screen.Height * 0.5f);
        float d = Vec2.Distance(screen, centre);
        if (d > Reach * engine.Screen.Height || d >= bestDistance) return;
        best = take;
        bestDistance = d;
    }

    /// <summary>Whether <paramref name="take"/> is drawn as the target.</summary>
    public bool IsHighlighted(Take take) => Highlighting && Target == take;

    /// <summary>Takes the target, as a tap on its ring does; false when there is none.</summary>
    public bool TakeTarget()
    {
        if (Target is not { } t) return false;
        t.TapThis();
        return true;
    }

    /// <summary>At the first call of a frame the last frame's choice becomes the target and a new choice starts.</summary>
    void Roll()
    {
        var engine = OwnerEngine ?? Engine.Current;
        long frame = engine?.Time.FrameCount ?? 0;
        if (frame == collecting) return;
        shown = frame == collecting + 1 ? best : null;
        best = null;
        bestDistance = float.MaxValue;
        collecting = frame;
    }
}
