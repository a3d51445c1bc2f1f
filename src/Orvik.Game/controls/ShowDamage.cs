using System.Globalization;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Controls;

/// <summary>Floating damage numbers over world points.</summary>
public sealed class ShowDamage : SingletonComponent<ShowDamage>
{
    public Template? t;

    public override void Setup()
    {
        // The number template comes from the scene; the shipped one serves when it names none.
        t ??= Resources.LoadTemplate(TemplatePaths.DamageText);
    }

    /// <summary>Numbers whose second is over, kept for the next blows (a fight lands several a second).</summary>
    readonly Stack<DamageTextScript> idle = new();

    /// <summary>The texts shown so far by value: blows mostly repeat a handful of amounts.</summary>
    readonly Dictionary<float, string> texts = new();

    /// <summary>Shows a number for <paramref name="value"/> at <paramref name="ShowPos"/> and returns its script.</summary>
    public DamageTextScript? Show(Node ShowPos, float value)
    {
        t ??= Resources.LoadTemplate(TemplatePaths.DamageText);
        if (t is null || ShowPos is null) return null;
        DamageTextScript? script = null;
        while (idle.Count > 0 && script is null)
        {
            var old = idle.Pop();
            if (Exists(old) && old.Node.Parent == Node) script = old;
        }
        if (script is null)
        {
            var e = Engine.Current!.Instantiate(t, Node, worldPositionStays: false);
            script = e.GetComponent<DamageTextScript>();
            if (script is null) return null;
            script.owner = this;
        }
        else script.Entity.SetActive(true);
        script.Initialize(ShowPos, value);
        return script;
    }

    internal string TextOf(float value)
    {
        if (texts.TryGetValue(value, out var s)) return s;
        if (texts.Count >= 512) texts.Clear();
        s = value.ToString("f1", CultureInfo.InvariantCulture);
        texts[value] = s;
        return s;
    }

    /// <summary>Puts a number whose second is over out of sight until a blow needs it again.</summary>
    internal void Release(DamageTextScript number)
    {
        // Ended twice, a number would stand twice in the pool and serve two blows at once.
        if (!number.Entity.ActiveSelf) return;
        number.Entity.SetActive(false);
        idle.Push(number);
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

    /// <summary>The holder that made this number and takes it back when its second is over.</summary>
    internal ShowDamage? owner;

    /// <summary>Seconds left on screen.</summary>
    float left;

    Rgba? outlineColor, textColor;

    /// <summary>Shows <paramref name="value"/> with one decimal a little beside the anchor's position, for a second from now.</summary>
    public void Initialize(Node _t, float value)
    {
        if (Exists(text)) text.Text = Exists(owner) ? owner.TextOf(value) : value.ToString("f1", CultureInfo.InvariantCulture);
        // A number used again starts from its own colours (the hero's are tinted red).
        if (Exists(outLine)) { outlineColor ??= outLine.Color; outLine.Color = outlineColor.Value; }
        if (Exists(text)) { textColor ??= text.Color; text.Color = textColor.Value; }
        var jitter = new Vec3(0.5f * (Rand.Value - 1f), 0.5f * (Rand.Value - 1f), 0.5f * (Rand.Value - 1f));
        p = _t.Position + jitter;
        left = Lifetime;
        Place();
    }

    /// <summary>True when <paramref name="pos"/> lies less than 80 degrees off the view camera's forward axis.</summary>
    public bool InAngle(Vec3 pos)
    {
        var cam = ViewCamera();
        if (!Exists(cam)) return false;
        var n = cam.Node;
        return MathX.Angle(n.Forward, pos - n.Position) < Take.ViewAngle;
    }

    /// <summary>Counts the number's second down, then ends it.</summary>
    public override void FrameUpdate()
    {
        left -= Time.Delta;
        if (left <= 0f)
        {
            FadeOut();
            return;
        }
        Place();
    }

    /// <summary>
    /// Ends the number: back to the holder that made it, to serve a later blow (a fight lands several a second,
    /// and making each number afresh would cost the frame an entity), or destroyed when it has none.
    /// </summary>
    public void FadeOut()
    {
        left = 0f;
        if (Exists(owner)) owner.Release(this);
        else Destroy(Entity);
    }

    void Place()
    {
        if (!InAngle(p))
        {
            MyLib.EnableChagne(text, false);
            return;
        }
        MyLib.EnableChagne(text, true);
        var screen = ViewCamera()!.WorldToScreenPoint(p);
        if (Exists(text)) text.Rect.ScreenPosition = new Vec2(screen.X, screen.Y);
    }

    static Camera? ViewCamera()
    {
        var lerp = LerpCamera.Ins;
        return Exists(lerp) ? lerp.thisCamera : null;
    }
}
