using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Game.Content.UI;

/// <summary>The free-play death panel: a dark card in the middle with "play again" and "title", over a shade that takes every other click.</summary>
public static class FreePlayContent
{
    public static FreePlayManager Build()
    {
        var m = new Entity("FreePlayManager").AddComponent<FreePlayManager>();
        var canvas = UiKit.Canvas("FreePlayCanvas", 16);
        // A shade over the whole screen takes every click the card does not: nothing behind the panel answers.
        m.shade = UiKit.Image(UiKit.Fill("FreePlayShade", canvas.Node), new Rgba(0f, 0f, 0f, 0.3f), takesTouches: true);
        var back = UiKit.Element("FreePlayPanel", canvas.Node, new Vec2(0.5f, 0.5f), new Vec2(640f, 320f));
        m.panel = UiKit.Image(back, new Rgba(0.25f, 0.06f, 0.06f, 0.85f), ImageShape.RoundedRectangle, 24f, takesTouches: true);
        UiKit.Label(back.Node, "Text", "やられた!", 52f, new Vec2(0.5f, 1f), new Vec2(600f, 100f), new Vec2(0f, -90f), new Rgba(1f, 0.95f, 0.9f), bold: true);
        (m.again, _) = UiKit.Button(back.Node, "PlayAgain", "もう一度遊ぶ", new Vec2(0.5f, 0f), new Vec2(270f, 70f), new Vec2(-145f, 80f), m.PlayAgain,
            new Rgba(1f, 0.78f, 0.25f), fontSize: 28f);
        (m.toTitle, _) = UiKit.Button(back.Node, "ToTitle", "タイトルへ", new Vec2(0.5f, 0f), new Vec2(270f, 70f), new Vec2(145f, 80f), m.ToTitle, fontSize: 28f);
        return m;
    }
}
