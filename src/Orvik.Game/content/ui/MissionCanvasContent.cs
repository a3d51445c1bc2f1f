using Orvik.Game.Hero;
using Orvik.Game.Missions;
using Orvik.Platform;

namespace Orvik.Game.Content.UI;

/// <summary>What the mission scene's canvas holds.</summary>
public sealed class MissionCanvasParts
{
    public MissionUIManager Intro = null!;
    public ResultManager Result = null!;
    public MissionMessage Message = null!;
}

/// <summary>
/// The mission scene's canvas, over the world's: the head-up line at the top, the intro band under it that
/// types the mission's title and then fades to a quieter colour, and the result panel waiting
/// above the screen, which drops to the centre with its headline and its two buttons.
/// </summary>
public static class MissionCanvasContent
{
    public const string CanvasName = "MissionCanvas";
    public const int SortOrder = 15;
    public static readonly Vec2 ResultSize = new(660f, 380f);
    /// <summary>Where the result panel waits (above the screen) before it drops to the centre.</summary>
    public static readonly Vec2 ResultWaiting = new(0f, 620f);

    public static MissionCanvasParts Build()
    {
        var p = new MissionCanvasParts();
        var canvas = UiKit.FitHud(UiKit.Canvas(CanvasName, SortOrder));
        var root = canvas.Node;

        // The head-up line, under the compass and the held item's line.
        var hud = UiKit.Element("MissionMessage", root, new Vec2(0.5f, 1f), new Vec2(760f, 46f), new Vec2(0f, -94f));
        UiKit.Image(hud, new Rgba(0f, 0f, 0f, 0.38f), ImageShape.RoundedRectangle, 14f);
        hud.AddComponent<LabelObstacle>();
        hud.AddComponent<CentreColumn>();
        var hudText = UiKit.Text(UiKit.Fill("Text", hud.Node), "", 28f, new Rgba(1f, 0.96f, 0.8f), bold: true);
        var message = new Entity("MissionMessageManager").AddComponent<MissionMessage>();
        message.text = hudText;
        p.Message = message;

        // The intro: typed in its own band under the head-up line, clear of the middle of the view where the
        // player looks for what the mission asks, then resting there in a quieter colour.
        var to = UiKit.Element("IntroRest", root, new Vec2(0.5f, 1f), new Vec2(760f, 50f), new Vec2(0f, -146f));
        var toImg = UiKit.Image(to, new Rgba(0.05f, 0.08f, 0.12f, 0.45f), ImageShape.RoundedRectangle, 14f);
        toImg.Enabled = false; // only a place and a colour
        var move = UiKit.Element("Intro", root, new Vec2(0.5f, 1f), new Vec2(760f, 50f), new Vec2(0f, -146f));
        move.AddComponent<LabelObstacle>();
        move.AddComponent<CentreColumn>();
        to.AddComponent<CentreColumn>();
        var moveImg = UiKit.Image(move, new Rgba(0.05f, 0.08f, 0.12f, 0.88f), ImageShape.RoundedRectangle, 14f);
        var moveText = UiKit.Text(UiKit.Fill("Text", move.Node, 6f), "", 26f, UiKit.Ink, bold: true);
        moveImg.Enabled = false;
        moveText.Enabled = false;
        var ui = new Entity("MissionUIManager").AddComponent<MissionUIManager>();
        ui.ToImg = toImg;
        ui.MoveImg = moveImg;
        ui.MoveText = moveText;
        p.Intro = ui;

        // The result panel, over a shade that takes every click the panel does not.
        var shade = UiKit.Image(UiKit.Fill("ResultShade", root), new Rgba(0f, 0f, 0f, 0.3f), takesTouches: true);
        var back = UiKit.Element("ResultBack", root, new Vec2(0.5f, 0.5f), ResultSize, ResultWaiting);
        var backImg = UiKit.Image(back, ResultManager.ClearColor, ImageShape.RoundedRectangle, 24f, takesTouches: true);
        var frame = UiKit.Fill("Frame", back.Node, 8f);
        var ring = UiKit.Image(frame, new Rgba(1f, 1f, 1f, 0.25f), ImageShape.RoundedRectangle, 18f);
        ring.RaycastTarget = false;
        var headline = UiKit.Label(back.Node, "ClearText", "ミッションクリア!", 56f, new Vec2(0.5f, 1f), new Vec2(620f, 110f), new Vec2(0f, -100f),
            new Rgba(1f, 0.97f, 0.85f), bold: true);
        // Under the headline: the time left, the count and the best.
        var stats = UiKit.Label(back.Node, "Stats", "", 24f, new Vec2(0.5f, 1f), new Vec2(600f, 92f), new Vec2(0f, -204f), UiKit.Ink, bold: true);
        stats.LineSpacing = 1.1f;
        var (next, nextText) = UiKit.Button(back.Node, "Next", "次へ", new Vec2(0.5f, 0f), new Vec2(280f, 72f), new Vec2(-150f, 90f),
            ui.TapNext, UiKit.ButtonFace, ResultManager.ClearColor, 30f);
        var (toTitle, toTitleText) = UiKit.Button(back.Node, "ToTitle", "タイトルへ", new Vec2(0.5f, 0f), new Vec2(280f, 72f), new Vec2(150f, 90f),
            ui.ToTitle, UiKit.ButtonFace, ResultManager.ClearColor, 30f);
        var result = new Entity("ResultManager").AddComponent<ResultManager>();
        result.ResultBack = backImg;
        result.Shade = shade;
        result.Next = next;
        result.ClearText = headline;
        result.NextText = nextText;
        result.ToTitleText = toTitleText;
        result.ToTitle = toTitle;
        result.StatsText = stats;
        p.Result = result;
        return p;
    }
}
