/*
 * Builds a canvas of test controls in code and wires them to one shared status text, which shows
 * whatever control wrote to it last. Build places the panels through small helpers: Element makes
 * an anchored rectangle, Box and Label add an image or a text to one, and RoundButton and
 * MakeToggle combine them into controls. The toggles change the engine's shadow setting and the
 * scene's fog directly. After that, work happens in callbacks and in two components: PadDrag
 * answers pointer drags, and FollowWorld repositions its label each frame.
 */
using System.Numerics;
using Orvik.Platform;
using Camera = Orvik.Platform.Camera;

namespace Orvik.Desktop.Scenes;

/// <summary>
/// The user-interface part of the host's test scenes: a title panel in Japanese and English with outlined
/// text, a drag pad, round action buttons (one disabled), shadow and fog toggles, a status line the
/// controls write to, and a label that follows a figure in the world.
/// </summary>
static class TestCanvas
{
    static readonly Rgba Panel = new(0.08f, 0.1f, 0.14f, 0.62f);
    static readonly Rgba Ink = Rgba.FromBytes(24, 26, 32);
    static readonly Rgba Cream = Rgba.FromBytes(255, 248, 232);

    /// <summary>
    /// Returns the canvas once all controls are wired. With no node to follow, the take label is
    /// left out and the rest is the same. The scene's fog must be set before the call, since the
    /// fog toggle takes its starting state from it.
    /// </summary>
    public static Canvas Build(Scene scene, Node? follow = null)
    {
        var root = new Entity("Test Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWeight = 0.5f;

        // Title panel, upper left.
        var title = Box("Title Panel", root.Node, new Vector2(0, 1), new Vector2(24, -24), new Vector2(620, 146), Panel, ImageShape.RoundedRectangle);
        var jp = Label("Title", title.Node, "オーヴィク 描画テスト", 40, Cream, TextAlign.UpperLeft);
        // The three texts share the 146-unit panel by their insets: the title runs from 12 to 88
        // units below the top, the subtitle from 62 to 100 and the languages from 100 to 132.
        // Changing the panel's height shifts these bands.
        Fill(jp, 18, 12, 18, 58);
        jp.AddOutline(Ink.WithAlpha(0.9f), 2f);
        var en = Label("Subtitle", title.Node, "Render test: sun, fog, soft shadows, a line, particles", 20, Rgba.FromBytes(214, 228, 240), TextAlign.LowerLeft);
        Fill(en, 18, 62, 18, 46);
        en.AddOutline(new Rgba(0, 0, 0, 0.6f), 1.2f);
        // One line in the scripts of the text table, each from the first font of the chain that has it.
        var langs = Label("Languages", title.Node, "English · 日本語 · 한국어 · 中文 · ไทย · Русский · Tiếng Việt", 17, Rgba.FromBytes(190, 206, 222), TextAlign.LowerLeft);
        Fill(langs, 18, 100, 18, 14);

        // The buttons' click, a short falling blip.
        var clicker = root.AddComponent<AudioSource>();
        var click = SoundSynth.Clip("Click", SoundSynth.Tone(Waveform.Triangle, 880f, 0.08f, Envelope.Blip, 0.6f, endFrequency: 520f));
        // A local function, so that the four round buttons share one audio source and one clip;
        // the toggles and the tap target are not given it.
        void Click() => clicker.PlayOneShot(click);

        // Status line, lower middle.
        var statusBox = Box("Status", root.Node, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(520, 78), Panel, ImageShape.RoundedRectangle);
        var status = Label("Status Text", statusBox.Node, "ボタンを押してください\nPress a button, drag the pad", 22, Cream, TextAlign.MiddleCenter);
        Fill(status, 12, 6, 12, 6);
        status.AddOutline(Ink.WithAlpha(0.8f), 1.5f);

        // Drag pad, lower left.
        var pad = Element("Move Pad", root.Node, new Vector2(0, 0), new Vector2(170, 170), new Vector2(230, 230));
        var padRing = pad.AddComponent<UIImage>();
        padRing.Shape = ImageShape.Ring;
        padRing.Thickness = 10f;
        padRing.Color = new Rgba(1, 1, 1, 0.75f);
        var knobE = Element("Knob", pad.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        var knob = knobE.AddComponent<UIImage>();
        knob.Shape = ImageShape.Circle;
        knob.Color = new Rgba(1, 1, 1, 0.55f);
        // The knob lies over the pad, so it is kept out of hit testing; otherwise it could take
        // the pointer from the pad, which carries PadDrag.
        knob.RaycastTarget = false;
        var drag = pad.AddComponent<PadDrag>();
        // Both fields start as null and PadDrag uses them without a check, so they must be set
        // before the first drag.
        drag.Knob = knobE.GetComponent<UIRect>()!;
        drag.Status = status;
        var padHint = Label("Pad Hint", pad.Node, "移動 Move", 20, Cream, TextAlign.MiddleCenter);
        // Label stretches over its parent by default; this replaces that with a 220 by 30 box at
        // the pad's top edge.
        padHint.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(220, 30), new Vector2(0, 22));
        padHint.AddOutline(Ink.WithAlpha(0.9f), 1.5f);

        // Action buttons, lower right.
        RoundButton(root.Node, "Attack", "攻撃", "Attack", new Vector2(-150, 150), 150, Rgba.FromBytes(214, 72, 60), status, Click, true);
        RoundButton(root.Node, "Fire", "発射", "Fire", new Vector2(-310, 110), 112, Rgba.FromBytes(236, 150, 40), status, Click, true);
        RoundButton(root.Node, "Throw", "投げる", "Throw", new Vector2(-110, 320), 112, Rgba.FromBytes(70, 150, 210), status, Click, true);
        RoundButton(root.Node, "Get Off", "降りる", "Get off", new Vector2(-280, 270), 96, Rgba.FromBytes(120, 180, 90), status, Click, false);

        // Toggles, upper right.
        var engine = canvas.OwnerEngine!;
        // The toggle starts from the setting as it is now, so the mark agrees with the engine. The
        // callback writes the setting first and then reports it in the status text.
        MakeToggle(root.Node, "Shadows Toggle", "影 Shadows", new Vector2(-24, -24), engine.Screen.Shadows, on =>
        {
            engine.Screen.Shadows = on;
            status.Text = on ? "影: オン\nShadows on" : "影: オフ\nShadows off";
        });
        MakeToggle(root.Node, "Fog Toggle", "霧 Fog", new Vector2(-24, -88), scene.Fog.Enabled, on =>
        {
            scene.Fog.Enabled = on;
            status.Text = on ? "霧: オン\nFog on" : "霧: オフ\nFog off";
        });

        // A take label over a figure: name, durability and a tap target.
        if (follow is not null)
        {
            var tag = Element("Take Label", root.Node, new Vector2(0, 0), Vector2.Zero, new Vector2(236, 64));
            // With the pivot at the bottom middle, the label stands on the followed point and
            // grows upward from it.
            tag.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0f);
            var bg = tag.AddComponent<UIImage>();
            bg.Shape = ImageShape.RoundedRectangle;
            bg.CornerRadius = 14;
            bg.Color = new Rgba(1, 1, 1, 0.82f);
            bg.RaycastTarget = false;
            var name = Label("Name", tag.Node, "釘バット Nail Bat\n耐久 100%", 17, Ink, TextAlign.MiddleLeft);
            // The wide right inset of 60 keeps the text clear of the tap target, leaving 236 - 72
            // = 164 units for it.
            Fill(name, 12, 4, 60, 4);
            var target = Element("Tap Target", tag.Node, new Vector2(1, 0.5f), new Vector2(-32, 0), new Vector2(46, 46));
            var ring = target.AddComponent<UIImage>();
            ring.Shape = ImageShape.Ring;
            ring.Thickness = 6;
            ring.Color = Rgba.FromBytes(230, 90, 40);
            var tap = target.AddComponent<UIButton>();
            tap.Clicked += () => status.Text = "取る!\nTake it!";
            // Target is set in the initializer, before the component is attached, because
            // FrameUpdate reads it without a null check. The zero position given above is only a
            // start; FollowWorld overwrites it.
            tag.AddComponent(new FollowWorld { Target = follow, Offset = new Vector3(0, 2.3f, 0) });
        }
        return canvas;
    }

    // ------------------------------------------------------------------ helpers

    static Entity Element(string name, Node parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var e = new Entity(name, parent);
        // Anchor takes the size before the position, the reverse of this helper's own parameters;
        // both are Vector2, so the compiler would not notice a swap.
        e.AddComponent<UIRect>().Anchor(anchor, size, position);
        return e;
    }

    static UIImage Box(string name, Node parent, Vector2 anchor, Vector2 position, Vector2 size, Rgba color, ImageShape shape)
    {
        var e = Element(name, parent, anchor, position, size);
        var img = e.AddComponent<UIImage>();
        img.Shape = shape;
        img.Color = color;
        img.CornerRadius = 18;
        return img;
    }

    /// <summary>
    /// Gives a text that covers its whole parent. Callers narrow it afterwards with Fill or anchor
    /// it anew, and add outlines through the returned component.
    /// </summary>
    static UIText Label(string name, Node parent, string text, float size, Rgba color, TextAlign align)
    {
        var e = new Entity(name, parent);
        e.AddComponent<UIRect>().Stretch();
        var t = e.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    /// <summary>Insets a stretched label from its parent's edges (left, top, right, bottom in layout units).</summary>
    static void Fill(UIText t, float left, float top, float right, float bottom)
    {
        var r = t.GetComponent<UIRect>()!;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 0.5f);
        // The size delta is relative to the stretched parent, so the insets are subtracted. A
        // toggle's caption with insets 56, 4, 8, 4 in a 210 by 52 parent becomes 146 by 44.
        r.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        // Unequal insets move the centre by half their difference: the same caption goes (56 - 8)
        // / 2 = 24 to the right. The vertical term is bottom minus top because y points up.
        r.AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>
    /// Makes a disc, its rim, a two-line label and the button on the disc's entity. Positions count
    /// from the parent's lower right corner, hence the negative x values at the calls.
    /// </summary>
    static void RoundButton(Node parent, string name, string jp, string en, Vector2 fromCorner, float size, Rgba color, UIText status, Action click, bool interactable)
    {
        var e = Element(name + " Button", parent, new Vector2(1, 0), fromCorner, new Vector2(size, size));
        var img = e.AddComponent<UIImage>();
        img.Shape = ImageShape.Circle;
        img.Color = color.WithAlpha(0.88f);
        var rim = Element("Rim", e.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size)).AddComponent<UIImage>();
        rim.Shape = ImageShape.Ring;
        rim.Thickness = 4;
        rim.Color = new Rgba(1, 1, 1, 0.8f);
        rim.RaycastTarget = false;
        // The text scales with the button: 25.5 for a size of 150, about 16.3 for 96.
        var label = Label("Label", e.Node, jp + "\n" + en, size * 0.17f, Rgba.White, TextAlign.MiddleCenter);
        label.AddOutline(Ink.WithAlpha(0.85f), 1.5f);
        var b = e.AddComponent<UIButton>();
        b.Interactable = interactable;
        // Press and release each write the status, so a tap leaves the release text standing; only
        // the press makes the sound.
        b.Pressed += () =>
        {
            status.Text = $"{jp} を押した\n{en} pressed";
            click();
        };
        b.Released += () => status.Text = $"{jp} を離した\n{en} released";
    }

    static void MakeToggle(Node parent, string name, string caption, Vector2 fromCorner, bool on, Action<bool> changed)
    {
        var e = Element(name, parent, new Vector2(1, 1), fromCorner, new Vector2(210, 52));
        var bg = e.AddComponent<UIImage>();
        bg.Shape = ImageShape.RoundedRectangle;
        bg.CornerRadius = 14;
        bg.Color = Panel;
        var boxE = Element("Box", e.Node, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(32, 32));
        var box = boxE.AddComponent<UIImage>();
        box.Shape = ImageShape.RoundedRectangle;
        box.CornerRadius = 7;
        box.Color = Cream;
        box.RaycastTarget = false;
        var markE = Element("Checkmark", boxE.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20));
        var mark = markE.AddComponent<UIImage>();
        mark.Shape = ImageShape.RoundedRectangle;
        mark.CornerRadius = 5;
        mark.Color = Rgba.FromBytes(60, 170, 90);
        mark.RaycastTarget = false;
        var label = Label("Caption", e.Node, caption, 22, Cream, TextAlign.MiddleLeft);
        Fill(label, 56, 4, 8, 4);
        label.AddOutline(Ink.WithAlpha(0.8f), 1.2f);
        var t = e.AddComponent<UIToggle>();
        t.Checkmark = mark;
        // Sets the state quietly and before the callback is attached, so building the canvas does
        // not run it and replace the opening prompt in the status text. The checkmark is assigned
        // first so that the toggle already has it here.
        t.SetIsOnWithoutNotify(on);
        t.Changed += changed;
    }

    /// <summary>Moves the pad's knob with the finger that drags it, within the ring, back to the middle on release.</summary>
    sealed class PadDrag : Component, IDragHandler
    {
        public UIRect Knob = null!;
        public UIText Status = null!;

        /// <summary>
        /// The first touch counts as a move too, so the knob jumps to the finger without waiting
        /// for it to travel.
        /// </summary>
        public void OnDragBegin(PointerEvent e) => Move(e);
        public void OnDragMove(PointerEvent e) => Move(e);

        public void OnDragEnd(PointerEvent e)
        {
            Knob.AnchoredPosition = Vector2.Zero;
            Status.Text = "パッドを離した\nPad released";
        }

        void Move(PointerEvent e)
        {
            var rect = GetComponent<UIRect>()!;
            // A pointer that cannot be mapped onto the pad leaves the knob and the text as they
            // were.
            if (!rect.ScreenPointToLocal(e.Position, e.PressCamera, out var local)) return;
            // For the 230-unit pad this is 115 - 24 = 91, the farthest the knob's position may get
            // from the middle.
            float max = rect.Size.X * 0.5f - 24f;
            // Beyond the limit only the direction counts: (120, 160) has length 200 and becomes
            // (54.6, 72.8), shown as 0.60, 0.80. A zero vector does not get here, so Normalize has
            // a length to divide by.
            if (local.Length() > max) local = Vector2.Normalize(local) * max;
            Knob.AnchoredPosition = local;
            var dir = local / max;
            Status.Text = $"移動 {dir.X:F2}, {dir.Y:F2}\nMove {dir.X:F2}, {dir.Y:F2}";
        }
    }

    /// <summary>Keeps an element over a point of the world (hidden while the point is behind the camera).</summary>
    sealed class FollowWorld : Component
    {
        public Node Target = null!;
        public Vector3 Offset;

        public override void FrameUpdate()
        {
            var cam = Camera.Main;
            // Without a main camera, or once the followed entity is gone, the label stays where it
            // last was.
            if (cam is null || !EngineObject.Exists(Target.Entity)) return;
            // X and Y are the place on the screen; the sign of Z tells whether the point is in
            // front of the camera.
            var p = cam.WorldToScreenPoint(Target.Position + Offset);
            var rect = GetComponent<UIRect>()!;
            // Behind the camera the label moves off the screen.
            rect.ScreenPosition = p.Z > 0f ? new Vector2(p.X, p.Y) : new Vector2(-10000f, -10000f);
        }
    }
}
