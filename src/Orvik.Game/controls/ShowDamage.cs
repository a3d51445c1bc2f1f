using System.Collections;
using System.Globalization;
using Orvik.Platform;

namespace Orvik.Game;

/// <summary>Floating damage numbers over world points.</summary>
public sealed class ShowDamage : SingletonComponent<ShowDamage>
{
    public Template? t;

    public override void Setup()
    {
        // The number template comes from the scene; the shipped one serves when it names none.
        t ??= Resources.LoadTemplate(HandTemplates.DamageTextPath);
    }

    /// <summary>Makes a number for <paramref name="value"/> at <paramref name="ShowPos"/> and returns its script.</summary>
    public DamageTextScript? Show(Node ShowPos, float value)
    {
        t ??= Resources.LoadTemplate(HandTemplates.DamageTextPath);
        if (t is null || ShowPos is null) return null;
        var e = Engine.Current!.Instantiate(t, Node, worldPositionStays: false);
        var script = e.GetComponent<DamageTextScript>();
        script?.Initialize(ShowPos, value);
        return script;
    }
}

/// <summary>One floating number: keeps over its world point, hides while that point is out of view, and goes after a second.</summary>
public sealed class DamageTextScript : Component
{
    /// <summary>Seconds a number stays on screen.</summary>
    internal const float Lifetime = 1f;

    public UIText? text;
    public Vec3 p;
    public UIOutline? outLine;

    /// <summary>Shows <paramref name="value"/> with one decimal a little beside the anchor's position, and starts the fade-out.</summary>
    public void Initialize(Node _t, float value)
    {
        if (Exists(text)) text!.Text = value.ToString("f1", CultureInfo.InvariantCulture);
        var jitter = new Vec3(0.5f * (Rand.Value - 1f), 0.5f * (Rand.Value - 1f), 0.5f * (Rand.Value - 1f));
        p = _t.Position + jitter;
        Place();
        StartSequence(FadeOut());
    }

    /// <summary>True when <paramref name="pos"/> lies less than 80 degrees off the view camera's forward axis.</summary>
    public bool InAngle(Vec3 pos)
    {
        var cam = ViewCamera();
        if (!Exists(cam)) return false;
        var n = cam!.Node;
        return MathX.Angle(n.Forward, pos - n.Position) < Take.ViewAngle;
    }

    /// <summary>Waits a second, then removes the number.</summary>
    public IEnumerator FadeOut()
    {
        yield return new WaitSeconds(Lifetime);
        Destroy(Entity);
    }

    public override void FrameUpdate() => Place();

    void Place()
    {
        if (!InAngle(p))
        {
            MyLib.EnableChagne(text, false);
            return;
        }
        MyLib.EnableChagne(text, true);
        var screen = ViewCamera()!.WorldToScreenPoint(p);
        if (Exists(text)) text!.Rect.ScreenPosition = new Vec2(screen.X, screen.Y);
    }

    static Camera? ViewCamera()
    {
        var lerp = LerpCamera.Ins;
        return Exists(lerp) ? lerp!.thisCamera : null;
    }
}
