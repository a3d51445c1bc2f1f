using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Content.UI;

/// <summary>What the information canvas holds.</summary>
public sealed class InfoCanvasParts
{
    public Canvas Canvas = null!;
    public UIText HpText = null!;
    public HaveText HaveText = null!;
    public ShowDamage ShowDamage = null!;
}

/// <summary>
/// The information canvas "InfoCanvas": drawn beneath the buttons and the move pad and over the look pad, it carries the take labels (they attach
/// themselves to it), the hit points in the upper left, the line naming the held item at the top, and the
/// damage numbers' holder.
/// </summary>
public static class InfoCanvasContent
{
    public const string EntityName = "InfoCanvas";
    public const int SortOrder = InfoCanvas.SortOrder;

    public static InfoCanvasParts Build()
    {
        var p = new InfoCanvasParts();
        var e = new Entity(EntityName) { Layer = Layers.UI };
        p.Canvas = e.AddComponent<Canvas>();
        p.Canvas.ReferenceResolution = new Vec2(1280f, 720f);
        p.Canvas.Match = CanvasMatch.MatchWidthOrHeight;
        p.Canvas.MatchWeight = 0.5f;
        // Beneath the buttons and the move pad (a press there is theirs), over the look pad (a label's tap
        // target there takes the touch before the pad).
        p.Canvas.SortOrder = SortOrder;
        UiKit.FitHud(p.Canvas);
        e.AddComponent<UIRect>();
        e.AddComponent<InfoCanvas>();
        // Of the labels on this canvas, the one the player looks at.
        e.AddComponent<LabelTarget>();

        var hp = new Entity("HpText", e.Node) { Layer = Layers.UI };
        hp.AddComponent<LabelObstacle>();
        var hr = hp.AddComponent<UIRect>();
        hr.AnchorMin = hr.AnchorMax = hr.Pivot = new Vec2(0f, 1f);
        hr.SizeDelta = new Vec2(260f, 44f);
        hr.AnchoredPosition = new Vec2(22f, -14f);
        p.HpText = hp.AddComponent<UIText>();
        p.HpText.FontSize = 30f;
        p.HpText.Bold = true;
        p.HpText.Alignment = TextAlign.MiddleLeft;
        p.HpText.Color = new Rgba(1f, 0.97f, 0.9f);
        p.HpText.AddOutline(new Rgba(0f, 0f, 0f, 0.7f), 1.6f);

        var have = new Entity("HaveText", e.Node) { Layer = Layers.UI };
        have.AddComponent<LabelObstacle>();
        var vr = have.AddComponent<UIRect>();
        vr.AnchorMin = vr.AnchorMax = vr.Pivot = new Vec2(0.5f, 1f);
        // Under the compass strip, above the mission's lines.
        vr.SizeDelta = new Vec2(600f, 30f);
        vr.AnchoredPosition = new Vec2(0f, -35f);
        var ht = have.AddComponent<UIText>();
        ht.FontSize = 22f;
        ht.Alignment = TextAlign.MiddleCenter;
        ht.Color = new Rgba(1f, 0.92f, 0.55f);
        ht.AddOutline(new Rgba(0f, 0f, 0f, 0.7f), 1.5f);
        p.HaveText = have.AddComponent<HaveText>();
        p.HaveText.t = ht;

        var numbers = new Entity("ShowDamage", e.Node) { Layer = Layers.UI };
        numbers.AddComponent<UIRect>().Stretch();
        p.ShowDamage = numbers.AddComponent<ShowDamage>();
        p.ShowDamage.t = Resources.LoadTemplate(HandTemplates.DamageTextPath);
        return p;
    }
}
