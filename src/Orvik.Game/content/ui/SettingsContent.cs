using Orvik.Game.Content.World;
using Orvik.Game.Hero;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Game.Content.UI;

/// <summary>
/// The world's settings canvas: the settings button in the upper right, and the panel that slides up from
/// below the screen: the graphics switches on the left, the desktop's choices on the right, the restart,
/// title and close buttons along the bottom, and the controls page in place of the two columns.
/// </summary>
public static class SettingsContent
{
    public const string CanvasName = "SettingsCanvas";
    public const int SortOrder = 20;
    public static readonly Vec2 PanelSize = new(1180f, 636f);
    public static readonly Vec2 PanelHidden = new(0f, -760f);
    /// <summary>The panel rests this far below the middle, so the settings button above it stays in sight.</summary>
    public static readonly Vec2 PanelRest = new(0f, -34f);

    /// <summary>
    /// Builds the manager and its canvas into the world scene being built, wired to its light, sea and dust;
    /// or, <paramref name="onTitle"/>, into the title's, where the title's own button opens it and there is
    /// nothing to restart or go back to.
    /// </summary>
    public static SettingManager Build(Scene scene, bool onTitle = false)
    {
        var engine = Engine.Current!;
        var managerEntity = new Entity("SettingManager");
        var m = managerEntity.AddComponent<SettingManager>();
        m.settingLight = FindEntity(scene, WorldScene.SunName)?.GetComponent<Light>();
        m.DustObj = FindEntity(scene, WorldScene.DustName);
        m.BasicSea = FindEntity(scene, WorldScene.SeaSimpleName);
        m.HighSea = FindEntity(scene, WorldScene.SeaDetailName);

        var canvas = UiKit.Canvas(CanvasName, SortOrder);
        // The panel covers nearly the whole reference area: a larger interface size must not push it off the window.
        canvas.FitsScreen = true;
        var root = canvas.Node;
        bool desktop = engine.Services.Kind is PlatformKind.Desktop or PlatformKind.Headless;

        m.onTitle = onTitle;
        // While the panel is open a shade over the whole game beneath it takes every click the panel does not:
        // nothing of the game draws over the panel or reaches through it.
        m.shade = UiKit.Image(UiKit.Fill("SettingsShade", root), new Rgba(0f, 0f, 0f, 0.45f), takesTouches: true);
        m.shade.Entity.SetActive(false);
        if (!onTitle)
        {
            // The button stays in its corner, above the panel, whether the panel is open or not: it opens and closes it.
            (m.openButton, _) = UiKit.Button(root, "SettingsButton", "設定", new Vec2(1f, 1f), new Vec2(130f, 52f), new Vec2(-84f, -38f),
                m.ToggleSetting, new Rgba(0.1f, 0.12f, 0.16f, 0.72f), UiKit.Ink, 24f);
            m.openButton.Entity.AddComponent<LabelObstacle>();
            if (desktop)
                UiKit.Label(root, "SettingsKey", "Esc", 16f, new Vec2(1f, 1f), new Vec2(54f, 22f), new Vec2(-180f, -38f), new Rgba(1f, 1f, 1f, 0.8f),
                    TextAlign.MiddleRight).Entity.AddComponent<LabelObstacle>();
        }

        var area = UiKit.Element("SettingsArea", root, new Vec2(0.5f, 0.5f), PanelSize, PanelRest);
        var panel = UiKit.Element("SettingsPanel", area.Node, new Vec2(0.5f, 0.5f), PanelSize, PanelHidden);
        m.panel = UiKit.Image(panel, new Rgba(0.07f, 0.09f, 0.13f, 0.93f), ImageShape.RoundedRectangle, 22f, takesTouches: true);
        UiKit.Label(panel.Node, "Header", "設定", 40f, new Vec2(0.5f, 1f), new Vec2(600f, 60f), new Vec2(0f, -40f), UiKit.Accent, bold: true);
        UiKit.Label(panel.Node, "Paused", "一時停止中", 20f, new Vec2(1f, 1f), new Vec2(260f, 40f), new Vec2(-150f, -40f), new Rgba(1f, 1f, 1f, 0.7f));
        // The build's version in the lower right corner, the same in every language.
        var version = UiKit.Element("Version", panel.Node, new Vec2(1f, 0f), new Vec2(240f, 22f), new Vec2(-134f, 16f));
        UiKit.Text(version, "", 15f, new Rgba(1f, 1f, 1f, 0.45f), TextAlign.MiddleRight, outline: false).Text = $"Orvik {BuildInfo.Version}";

        var main = UiKit.Fill("MainPage", panel.Node);
        BuildGraphics(main.Node, m);
        if (desktop)
        {
            var dp = panel.AddComponent<DesktopSettingsPanel>();
            m.desktop = dp;
            dp.mainPage = main;
            BuildDesktop(main.Node, dp);
            dp.controlsPage = BuildControls(panel.Node, dp);
            dp.controlsPage.SetActive(false);
        }

        var bottom = UiKit.Element("Buttons", main.Node, new Vec2(0.5f, 0f), new Vec2(PanelSize.X - 60f, 70f), new Vec2(0f, 56f));
        if (!onTitle)
        {
            (_, m.restartText) = UiKit.Button(bottom.Node, "RestartButton", "ミッションをやり直す", new Vec2(0f, 0.5f), new Vec2(330f, 62f), new Vec2(175f, 0f), m.OnResetMission, fontSize: 24f);
            UiKit.Button(bottom.Node, "TitleButton", "タイトルへ", new Vec2(0.5f, 0.5f), new Vec2(300f, 62f), Vec2.Zero, m.ToTitle, fontSize: 24f);
        }
        UiKit.Button(bottom.Node, "CloseButton", "閉じる", new Vec2(1f, 0.5f), new Vec2(300f, 62f), new Vec2(-160f, 0f), m.CloseSetting,
            new Rgba(1f, 0.78f, 0.25f), fontSize: 26f);
        return m;
    }

    static void BuildGraphics(Node page, SettingManager m)
    {
        var col = UiKit.Element("Graphics", page, new Vec2(0f, 1f), new Vec2(540f, 480f), new Vec2(310f, -340f));
        UiKit.Label(col.Node, "Title", "画質", 26f, new Vec2(0f, 1f), new Vec2(300f, 40f), new Vec2(150f, -20f), UiKit.Accent, TextAlign.MiddleLeft, bold: true);
        var rowSize = new Vec2(520f, 44f);
        // Shared by the local functions below: Row places a toggle at y and then moves it down by
        // 50, so the order of the calls is the order on screen. Seven rows run from -70 to -370
        // and leave y at -420 for the resolution row.
        float y = -70f;
        UIToggle Row(string name, string word)
        {
            var t = UiKit.Toggle(col.Node, name, word, new Vec2(0.5f, 1f), rowSize, new Vec2(0f, y));
            // The handler is told neither which toggle changed nor its new value, so all the
            // graphics toggles share one path through the manager.
            t.Changed += _ => m.ChangeToggle();
            y -= 50f;
            return t;
        }
        m.Shadow = Row("Shadow", "影");
        m.Sea = Row("Sea", "高画質の海");
        m.Fog = Row("Fog", "霧");
        m.OutLineText = Row("OutLineText", "文字の縁取り");
        m.Dust = Row("Dust", "砂ぼこり");
        m.ShowEnemyName = Row("ShowEnemyName", "敵の名前を表示");
        m.vCount = Row("vCount", "60FPS");

        UiKit.Label(col.Node, "Resolution", "解像度", 22f, new Vec2(0f, 1f), new Vec2(120f, 44f), new Vec2(70f, y), align: TextAlign.MiddleLeft);
        var group = col.AddComponent<ToggleGroup>();
        // Pressing the chosen resolution again does not clear it, so the group is not left without
        // a choice by a click.
        group.AllowSwitchOff = false;
        // Unlike Row, this leaves y alone: the three toggles stand side by side at -420, 142 apart
        // (136 wide with a gap of 6).
        UIToggle Res(string name, string word, float x)
        {
            var t = UiKit.Toggle(col.Node, name, word, new Vec2(0f, 1f), new Vec2(136f, 44f), new Vec2(x, y));
            t.Group = group;
            t.Changed += _ => m.ChangeToggle();
            return t;
        }
        m.Resolution1 = Res("Resolution1", "高", 195f);
        m.Resolution2 = Res("Resolution2", "中", 337f);
        m.Resolution3 = Res("Resolution3", "低", 479f);
    }

    static void BuildDesktop(Node page, DesktopSettingsPanel dp)
    {
        var col = UiKit.Element("Desktop", page, new Vec2(1f, 1f), new Vec2(540f, 480f), new Vec2(-310f, -340f));
        UiKit.Label(col.Node, "Title", "ゲーム", 26f, new Vec2(0f, 1f), new Vec2(300f, 40f), new Vec2(150f, -20f), UiKit.Accent, TextAlign.MiddleLeft, bold: true);
        float y = -70f;
        // Adds a row with a button on each side of a value and returns the value's label, still
        // empty. The step callback receives -1 or 1 and the panel component does the rest. Like
        // Row, it moves y down by 50; the toggles between the steppers must do that themselves.
        UIText Stepper(string name, string word, Action<int> step)
        {
            var row = UiKit.Element(name, col.Node, new Vec2(0.5f, 1f), new Vec2(520f, 44f), new Vec2(0f, y));
            UiKit.Image(row, new Rgba(1f, 1f, 1f, 0.06f), ImageShape.RoundedRectangle, 8f);
            UiKit.Label(row.Node, "Text", word, 22f, new Vec2(0f, 0.5f), new Vec2(230f, 44f), new Vec2(125f, 0f), align: TextAlign.MiddleLeft);
            UiKit.Button(row.Node, "Less", "<", new Vec2(1f, 0.5f), new Vec2(48f, 38f), new Vec2(-250f, 0f), () => step(-1), fontSize: 24f);
            var value = UiKit.Label(row.Node, "Value", "", 22f, new Vec2(1f, 0.5f), new Vec2(170f, 44f), new Vec2(-138f, 0f), bold: true);
            UiKit.Button(row.Node, "More", ">", new Vec2(1f, 0.5f), new Vec2(48f, 38f), new Vec2(-28f, 0f), () => step(1), fontSize: 24f);
            y -= 50f;
            return value;
        }
        dp.volumeText = Stepper("Volume", "音量", dp.Volume);
        dp.mute = UiKit.Toggle(col.Node, "Mute", "ミュート", new Vec2(0.5f, 1f), new Vec2(520f, 44f), new Vec2(0f, y));
        dp.mute.Changed += dp.MuteChanged;
        y -= 50f;
        dp.scaleText = Stepper("InterfaceScale", "画面の大きさ", dp.Scale);
        dp.fullScreen = UiKit.Toggle(col.Node, "FullScreen", "全画面", new Vec2(0.5f, 1f), new Vec2(520f, 44f), new Vec2(0f, y));
        dp.fullScreen.Changed += dp.FullScreenChanged;
        y -= 50f;
        dp.languageText = Stepper("Language", "言語", dp.Language);
        dp.sensitivityText = Stepper("LookSensitivity", "視点の感度", dp.Sensitivity);
        dp.invertLook = UiKit.Toggle(col.Node, "InvertLook", "視点の上下反転", new Vec2(0.5f, 1f), new Vec2(520f, 44f), new Vec2(0f, y));
        dp.invertLook.Changed += dp.InvertLookChanged;
        y -= 50f;
        // Level with the resolution row of the graphics column.
        UiKit.Button(col.Node, "ControlsButton", "操作設定", new Vec2(0.5f, 1f), new Vec2(520f, 46f), new Vec2(0f, y), () => dp.ShowControls(true), fontSize: 24f);
    }

    static Entity BuildControls(Node panel, DesktopSettingsPanel dp)
    {
        var page = UiKit.Fill("ControlsPage", panel);
        UiKit.Label(page.Node, "Title", "操作設定", 26f, new Vec2(0f, 1f), new Vec2(300f, 40f), new Vec2(190f, -100f), UiKit.Accent, TextAlign.MiddleLeft, bold: true);
        // One tab a group: on foot, vehicles, move and look.
        string[] tabs = { "徒歩", "乗り物", "移動と視点" };
        for (int i = 0; i < tabs.Length; i++)
        {
            var g = (DesktopSettingsPanel.Group)i;
            UiKit.Button(page.Node, "Tab" + i, tabs[i], new Vec2(0f, 1f), new Vec2(220f, 44f), new Vec2(480f + i * 232f, -100f), () => dp.ShowGroup(g), fontSize: 20f);
        }
        UiKit.Label(page.Node, "KeyHead0", "キー", 18f, new Vec2(0f, 1f), new Vec2(150f, 30f), new Vec2(290f, -142f), new Rgba(1f, 1f, 1f, 0.7f));
        UiKit.Label(page.Node, "PadHead0", "パッド", 18f, new Vec2(0f, 1f), new Vec2(190f, 30f), new Vec2(475f, -142f), new Rgba(1f, 1f, 1f, 0.7f));
        var heads = UiKit.Element("Heads1", page.Node, new Vec2(0f, 1f), new Vec2(560f, 30f), new Vec2(880f, -142f));
        UiKit.Label(heads.Node, "KeyHead1", "キー", 18f, new Vec2(0f, 0.5f), new Vec2(150f, 30f), new Vec2(270f, 0f), new Rgba(1f, 1f, 1f, 0.7f));
        UiKit.Label(heads.Node, "PadHead1", "パッド", 18f, new Vec2(0f, 0.5f), new Vec2(190f, 30f), new Vec2(455f, 0f), new Rgba(1f, 1f, 1f, 0.7f));
        dp.secondHeads = heads;
        foreach (var group in DesktopSettingsPanel.Groups)
            for (int i = 0; i < group.Length; i++)
            {
                var action = group[i];
                var r = UiKit.Element(action.ToString(), page.Node, new Vec2(0f, 1f), new Vec2(560f, 54f), DesktopSettingsPanel.RowPlace(i));
                UiKit.Image(r, new Rgba(1f, 1f, 1f, 0.06f), ImageShape.RoundedRectangle, 8f);
                UiKit.Label(r.Node, "Text", DesktopSettingsPanel.WordOf(action), 21f, new Vec2(0f, 0.5f), new Vec2(170f, 54f), new Vec2(95f, 0f), align: TextAlign.MiddleLeft);
                var (_, key) = UiKit.Button(r.Node, "Key", "", new Vec2(0f, 0.5f), new Vec2(170f, 44f), new Vec2(275f, 0f), () => dp.Listen(action, false), fontSize: 18f);
                var (padButton, pad) = UiKit.Button(r.Node, "Pad", "", new Vec2(0f, 0.5f), new Vec2(190f, 44f), new Vec2(460f, 0f), () => dp.Listen(action, true), fontSize: 18f);
                // The sticks move and look; they are not rebound.
                if (DesktopSettingsPanel.Sticks(action)) padButton.Interactable = false;
                dp.cells[action] = (key, pad);
                dp.rows[action] = r;
            }

        // How the game is played, and whether it waits while the player is in another window.
        var mode = UiKit.Element("InputMode", page.Node, new Vec2(0f, 1f), new Vec2(560f, 44f), new Vec2(300f, -438f));
        UiKit.Image(mode, new Rgba(1f, 1f, 1f, 0.06f), ImageShape.RoundedRectangle, 8f);
        UiKit.Label(mode.Node, "Text", "操作方法", 21f, new Vec2(0f, 0.5f), new Vec2(170f, 44f), new Vec2(95f, 0f), align: TextAlign.MiddleLeft);
        UiKit.Button(mode.Node, "Less", "<", new Vec2(1f, 0.5f), new Vec2(48f, 38f), new Vec2(-320f, 0f), () => dp.InputMode(-1), fontSize: 24f);
        dp.inputModeText = UiKit.Label(mode.Node, "Value", "", 19f, new Vec2(1f, 0.5f), new Vec2(230f, 44f), new Vec2(-174f, 0f), bold: true);
        UiKit.Button(mode.Node, "More", ">", new Vec2(1f, 0.5f), new Vec2(48f, 38f), new Vec2(-28f, 0f), () => dp.InputMode(1), fontSize: 24f);
        dp.pauseAway = UiKit.Toggle(page.Node, "PauseAway", "離れたら一時停止", new Vec2(0f, 1f), new Vec2(560f, 44f), new Vec2(880f, -438f));
        dp.pauseAway.Changed += dp.PauseAwayChanged;

        dp.hintText = UiKit.Label(page.Node, "Hint", "欄を押してから新しいキーかボタンを押す (Escでやめる)", 18f,
            new Vec2(0.5f, 0f), new Vec2(1000f, 30f), new Vec2(0f, 130f), new Rgba(1f, 1f, 1f, 0.75f));
        var bottom = UiKit.Element("Buttons", page.Node, new Vec2(0.5f, 0f), new Vec2(PanelSize.X - 60f, 70f), new Vec2(0f, 56f));
        UiKit.Button(bottom.Node, "ResetControls", "初期設定に戻す", new Vec2(0f, 0.5f), new Vec2(330f, 62f), new Vec2(175f, 0f), dp.ResetControls, fontSize: 24f);
        UiKit.Button(bottom.Node, "BackButton", "戻る", new Vec2(1f, 0.5f), new Vec2(300f, 62f), new Vec2(-160f, 0f), () => dp.ShowControls(false),
            new Rgba(1f, 0.78f, 0.25f), fontSize: 26f);

        // A control another action uses: a card over the page asks whether to swap the two.
        var prompt = UiKit.Fill("ClashPrompt", page.Node);
        UiKit.Image(prompt, new Rgba(0f, 0f, 0f, 0.55f), takesTouches: true);
        var card = UiKit.Element("Card", prompt.Node, new Vec2(0.5f, 0.5f), new Vec2(640f, 200f));
        UiKit.Image(card, UiKit.CardLight, ImageShape.RoundedRectangle, 18f, takesTouches: true);
        dp.clashText = UiKit.Label(card.Node, "Text", "", 22f, new Vec2(0.5f, 1f), new Vec2(600f, 70f), new Vec2(0f, -55f));
        UiKit.Button(card.Node, "Swap", "入れ替える", new Vec2(0.5f, 0f), new Vec2(240f, 58f), new Vec2(-135f, 50f), () => dp.AnswerClash(true),
            new Rgba(1f, 0.78f, 0.25f), fontSize: 24f);
        UiKit.Button(card.Node, "Cancel", "やめる", new Vec2(0.5f, 0f), new Vec2(240f, 58f), new Vec2(135f, 50f), () => dp.AnswerClash(false), fontSize: 24f);
        dp.clashPrompt = prompt;
        prompt.SetActive(false);
        return page;
    }

    /// <summary>An entity of the scene being built, by name (the scene-wide look-up sees only loaded scenes).</summary>
    static Entity? FindEntity(Scene scene, string name)
    {
        // Searches each root's whole tree before the next root, a parent before its children, and
        // stops at the first match. With a repeated name, one deep under the first root wins over
        // a later root itself.
        foreach (var root in scene.Roots)
        {
            var e = Search(root, name);
            if (e is not null) return e;
        }
        return null;

        static Entity? Search(Entity e, string name)
        {
            if (e.Name == name) return e;
            foreach (var c in e.Node.Children)
                if (Search(c.Entity, name) is { } f) return f;
            return null;
        }
    }
}
