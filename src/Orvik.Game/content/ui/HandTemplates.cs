using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Content.UI;

/// <summary>
/// The user-interface templates of things and the hand: the floating take label "TakeText", the damage
/// number, and the throw preview's marker and line.
/// </summary>
public static class HandTemplates
{
    public const string TakeTextPath = "TakeText";
    public const string DamageTextPath = TemplatePaths.DamageText;
    public const string TrajectoryPath = TemplatePaths.Trajectory;
    public const string TrajectoriesLinePath = TemplatePaths.TrajectoriesLine;

    static readonly Rgba LabelOutline = new(0f, 0f, 0f, 0.75f);
    static readonly Rgba DamageColor = new(1f, 0.9f, 0.35f, 1f);
    static readonly Rgba MarkerColor = new(1f, 0.96f, 0.7f, 1f);

    internal static void Register()
    {
        Resources.RegisterTemplate(TakeTextPath, BuildTakeText);
        Resources.RegisterTemplate(DamageTextPath, BuildDamageText);
        Resources.RegisterTemplate(TrajectoryPath, BuildTrajectoryMarker);
        Resources.RegisterTemplate(TrajectoriesLinePath, BuildTrajectoriesLine);
    }

    /// <summary>
    /// The damage numbers' holder on the information canvas, filling it, unless the scene has one already.
    /// A scene without the information canvas gets none.
    /// </summary>
    public static void AddDamageNumbers(Scene scene)
    {
        Entity? canvas = null;
        foreach (var root in scene.Roots)
        {
            if (root.GetComponentInChildren<ShowDamage>(includeInactive: true) is not null) return;
            canvas ??= root.FindDeep(Take.InfoCanvasName, includeInactive: true);
        }
        if (canvas is null) return;
        var holder = new Entity("DamageNumbers", canvas.Node);
        holder.AddComponent<UIRect>().Stretch();
        holder.AddComponent<ShowDamage>().t = Resources.LoadTemplate(DamageTextPath);
    }

    /// <summary>
    /// A label that fills its canvas; its text (name and durability) is moved to the thing's screen point, and
    /// the round tap target hangs under the text, over the thing itself, so it moves with it.
    /// </summary>
    static Entity BuildTakeText()
    {
        var root = new Entity("TakeText");
        root.AddComponent<UIRect>().Stretch();
        var take = root.AddComponent<Take>();

        // The text's pivot is its lower edge: placed at the thing's screen point, it floats just above the thing.
        var textEntity = new Entity("Text", root.Node);
        var textRect = textEntity.AddComponent<UIRect>();
        textRect.AnchorMin = textRect.AnchorMax = new Vec2(0.5f, 0.5f);
        textRect.Pivot = new Vec2(0.5f, 0f);
        textRect.SizeDelta = new Vec2(420f, 30f);
        var text = textEntity.AddComponent<UIText>();
        text.FontSize = 18f;
        text.Bold = true;
        text.Wrap = false;
        text.Alignment = TextAlign.MiddleCenter;
        text.AddOutline(LabelOutline, 1.5f);
        text.AddOutline(new Rgba(0f, 0f, 0f, 0.35f), 2.5f);

        var circle = new Entity("TapCircle", textEntity.Node);
        var rect = circle.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = new Vec2(0.5f, 0f);
        rect.Pivot = new Vec2(0.5f, 1f);
        rect.SizeDelta = new Vec2(56f, 56f);
        rect.AnchoredPosition = new Vec2(0f, -2f);
        var image = circle.AddComponent<UIImage>();
        image.Shape = ImageShape.Ring;
        image.Thickness = 7f;
        image.RaycastTarget = true;
        var ring = circle.AddComponent<UIOutline>();
        ring.Color = LabelOutline;
        ring.Distance = new Vec2(1.5f, 1.5f);
        var button = circle.AddComponent<UIButton>();
        button.Clicked += take.TapThis;

        take.text = text;
        take.imgae = image;
        return root;
    }

    /// <summary>One floating damage number: an outlined text that keeps over its world point.</summary>
    static Entity BuildDamageText()
    {
        var e = new Entity("DamageText");
        e.AddComponent<UIRect>().Anchor(new Vec2(0.5f, 0.5f), new Vec2(220f, 40f));
        var text = e.AddComponent<UIText>();
        text.FontSize = 30f;
        text.Bold = true;
        text.Wrap = false;
        text.Color = DamageColor;
        var outline = text.AddOutline(new Rgba(0.1f, 0.05f, 0f, 0.85f), 2f);
        var script = e.AddComponent<DamageTextScript>();
        script.text = text;
        script.outLine = outline;
        return e;
    }

    static Mesh? markerMesh;

    /// <summary>One dot of the throw preview.</summary>
    static Entity BuildTrajectoryMarker()
    {
        var e = new Entity("TrajectoryMarker") { Layer = Layers.IgnoreRaycast };
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = markerMesh ??= MeshBuilder.Sphere(0.07f, 8, 5);
        r.Material = new Material { Name = "TrajectoryMarker", Color = MarkerColor, Unlit = true, CastShadows = false, ReceiveShadows = false, Fogged = false };
        r.CastShadows = false;
        return e;
    }

    /// <summary>The line through the preview's dots.</summary>
    static Entity BuildTrajectoriesLine()
    {
        var e = new Entity("TrajectoriesLine") { Layer = Layers.IgnoreRaycast };
        var line = e.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.StartWidth = 0.035f;
        line.EndWidth = 0.02f;
        line.StartColor = new Rgba(1f, 1f, 1f, 0.85f);
        line.EndColor = new Rgba(1f, 0.96f, 0.7f, 0.35f);
        line.Fogged = false;
        line.PositionCount = 0;
        return e;
    }
}
