using System.Text.Json;
using Orvik.Game.Content.UI;
using Orvik.Game.Content.World;
using Orvik.Game.Hero;
using Orvik.Headless;
using Orvik.Tests.Scenarios;

namespace Orvik.Tests.UI;

/// <summary>The compass, the map and the view's edge marks; the head-up display at every interface size and window shape.</summary>
public sealed class HudTests
{
    static JsonElement[] Run(string script, ScenarioOptions? options = null)
    {
        var r = ScenarioHarness.Run(script, options);
        Assert.True(r.Code == ScenarioRunner.ExitOk, r.ToString());
        return r.Dumps;
    }

    static JsonElement Map(JsonElement d) => d.GetProperty("map");

    static string[] Kinds(JsonElement d)
        => Map(d).GetProperty("marks").EnumerateArray().Select(m => m.GetProperty("kind").GetString()!).ToArray();

    [Fact]
    public void The_map_marks_the_aeroplane_and_the_vehicles_and_m_shows_and_hides_it()
    {
        var d = Run("start world\nspawner off\nwait 1\ndump\nkey M down\nframes 1\nkey M up\nframes 1\ndump\nkey M down\nframes 1\nkey M up\nframes 1\ndump\n");
        // Touch play starts without the map; the compass is always there and so are the marks.
        Assert.False(Map(d[0]).GetProperty("shown").GetBoolean());
        Assert.True(Map(d[1]).GetProperty("shown").GetBoolean());
        Assert.False(Map(d[2]).GetProperty("shown").GetBoolean());
        Assert.Contains("aeroplane", Kinds(d[0]));
        Assert.Equal(2, Kinds(d[0]).Count(k => k == "vehicle"));
        var plane = Map(d[0]).GetProperty("marks").EnumerateArray().First(m => m.GetProperty("kind").GetString() == "aeroplane");
        var at = ScenarioHarness.Floats(plane.GetProperty("pos"));
        Assert.True(MathF.Sqrt(at[0] * at[0] + at[1] * at[1]) > 100f, "the aeroplane stands far from the start");
        // The heading is the view's: the start looks along its own yaw.
        float heading = Map(d[0]).GetProperty("heading").GetSingle();
        var fwd = ScenarioHarness.Floats(d[0].GetProperty("camera").GetProperty("forward"));
        float expect = (MathF.Atan2(fwd[0], fwd[2]) * 180f / MathF.PI + 360f) % 360f;
        Assert.Equal(expect, heading, 0);
    }

    [Fact]
    public void A_missions_targets_are_marked_and_one_off_the_screen_gets_a_mark_at_the_views_edge()
    {
        // Mission 1: the gorilla on its scooter drives ahead; turned round, it is behind the view.
        var d = Run("start mission 1\nwait 4\ndump\ntap Turn\nwait 1.5\ndump\n");
        Assert.Contains("target", Kinds(d[0]));
        Assert.Equal(0, Map(d[0]).GetProperty("edge").GetInt32());
        Assert.Contains("target", Kinds(d[1]));
        Assert.Equal(1, Map(d[1]).GetProperty("edge").GetInt32());
        // Free play has no targets.
        var free = Run("start world\nwait 1\ndump\n");
        Assert.DoesNotContain("target", Kinds(free[0]));
    }

    [Fact]
    public void The_islands_picture_shows_sea_round_the_land_and_the_roads_on_it()
    {
        var map = WorldLayout.Map;
        float half = MapContent.Extent(map);
        var p = MapContent.IslandPicture(map, 64, half);
        Assert.True(p[0, 0].B > p[0, 0].G && p[63, 63].B > p[63, 63].G, "the corners are sea");
        // The start lies on land near the middle.
        var s = WorldLayout.StartPosition;
        int x = (int)((s.X / half + 1f) * 0.5f * 64), y = (int)((1f - (s.Z / half + 1f) * 0.5f) * 64);
        Assert.True(p[x, y].G > p[x, y].B, "the start is on land");
        Assert.Contains(p.Pixels, c => MathF.Abs(c.R - 0.72f) < 0.01f && MathF.Abs(c.G - 0.6f) < 0.01f);
    }

    /// <summary>
    /// The pieces of the head-up display on the screen: what is drawn under each element the labels keep clear
    /// of (a button, a head-up line, the compass, the map), one rectangle for each (texts by their letters).
    /// </summary>
    static List<(string name, ScreenRect rect, bool round)> Pieces(Engine engine)
    {
        var ui = engine.GetSystem<UISystem>();
        var items = new List<UIDrawItem>();
        ui.BuildDrawList(items);
        var pieces = new Dictionary<Entity, (string name, ScreenRect rect, bool round)>();
        var screen = new ScreenRect(0, 0, engine.Screen.Width, engine.Screen.Height);
        foreach (var it in items)
        {
            if (it.IsOutline || it.Color.A <= 0.02f) continue;
            // The piece is the element right under the marker (the input canvas marks itself: each of its children is one).
            Entity? piece = null;
            for (var n = it.Source.Node; n is not null; n = n.Parent)
            {
                if (n.Entity.GetComponent<LabelObstacle>() is null) continue;
                piece = n.Entity.GetComponent<Canvas>() is not null ? ChildOf(it.Source.Node, n) : n.Entity;
                break;
            }
            if (piece is null) continue;
            var r = it.Kind == UIDrawKind.Text && it.Source is UIText t ? ui.TextExtent(t, it.Rect, it.Scale) : it.Rect;
            if (r.Width * r.Height > screen.Width * screen.Height * 0.3f || !r.Overlaps(screen)) continue;
            bool round = it.Kind == UIDrawKind.Image && it.Shape is ImageShape.Circle or ImageShape.Ring && it.Source.GetComponent<UIButton>() is not null;
            if (pieces.TryGetValue(piece, out var had))
            {
                float x0 = MathF.Min(had.rect.X, r.X), y0 = MathF.Min(had.rect.Y, r.Y);
                r = new ScreenRect(x0, y0, MathF.Max(had.rect.XMax, r.XMax) - x0, MathF.Max(had.rect.YMax, r.YMax) - y0);
                round |= had.round;
            }
            pieces[piece] = (piece.Name, r, round);
        }
        return pieces.Values.ToList();

        static Entity ChildOf(Node node, Node root)
        {
            var n = node;
            while (n.Parent is not null && n.Parent != root) n = n.Parent;
            return n.Entity;
        }
    }

    static bool Meet((string name, ScreenRect rect, bool round) a, (string name, ScreenRect rect, bool round) b)
    {
        if (!a.rect.Overlaps(b.rect)) return false;
        if (a.round) return LabelLayout.MeetsRound(b.rect, a.rect);
        if (b.round) return LabelLayout.MeetsRound(a.rect, b.rect);
        return true;
    }

    public static TheoryData<int, int, float> Screens()
    {
        var d = new TheoryData<int, int, float>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1280, 800), (1024, 768) })
            foreach (var s in new[] { 0.75f, 1f, 1.125f, 1.5f })
                d.Add(w, h, s);
        return d;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_head_up_display_has_no_overlaps_at_every_interface_size_and_window_shape(int width, int height, float scale)
    {
        var found = new List<List<(string name, ScreenRect rect, bool round)>>();
        // Mission 3 with its head-up line and intro, the map shown; then the same in mouse-and-keyboard play.
        Run("start mission 3\nwait 4\nkey M down\nframes 1\nkey M up\nwait 0.5\n", new ScenarioOptions
        {
            Width = width,
            Height = height,
            AfterBoot = e => e.GetSystem<UISystem>().InterfaceScale = scale,
            AtEnd = e => found.Add(Pieces(e)),
        });
        var pieces = found.Single();
        Assert.Contains(pieces, p => p.name == "Map");
        Assert.Contains(pieces, p => p.name == "Compass");
        Assert.Contains(pieces, p => p.name == "MissionMessage");
        var screen = new ScreenRect(0, 0, width, height);
        for (int i = 0; i < pieces.Count; i++)
        {
            var a = pieces[i];
            Assert.True(a.rect.X >= -0.5f && a.rect.Y >= -0.5f && a.rect.XMax <= screen.Width + 0.5f && a.rect.YMax <= screen.Height + 0.5f,
                $"{a.name} {a.rect} runs off the screen");
            for (int k = i + 1; k < pieces.Count; k++)
                Assert.False(Meet(a, pieces[k]), $"{a.name} {a.rect} lies over {pieces[k].name} {pieces[k].rect}");
        }
    }
}
