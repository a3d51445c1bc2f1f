using System.Collections;
using Orvik.Game.Foundation;
using Orvik.Game.Missions;
using Orvik.Platform;

namespace Orvik.Game.Shell;

/// <summary>
/// The title screen: builds the mission list from the save record when the scene is created (missions up to
/// one beyond the highest cleared are playable, later ones and those not in this build are greyed out with
/// their title hidden), sets the render resolution, and slides the mission select panel in on "start" and
/// out on "back". A "free play" entry after the ten opens the world without a mission.
/// </summary>
public sealed class TitleManager : Component
{
    /// <summary>The colour of a locked entry's button.</summary>
    public static readonly Rgba LockedColor = new(0.5f, 0.5f, 0.5f, 1f);

    public UIImage? missionSelectPanel;
    /// <summary>The panel's place while hidden (where the scene puts it).</summary>
    public Vec2 missionSelectPanelHidePosition;
    /// <summary>The template of one entry.</summary>
    public Template? missionP;
    /// <summary>What the entries are laid out under.</summary>
    public Node? missionList;
    /// <summary>The running slide, or none.</summary>
    public Sequence? c;

    /// <summary>The entries in table order, then the free-play entry.</summary>
    public readonly List<MissionPanel> entries = new();
    /// <summary>The free-play entry's button.</summary>
    public UIButton? freePlayButton;

    /// <summary>Rows per column of the list, the distance between rows and between the columns' centres.</summary>
    public const int RowsPerColumn = 5;
    public const float RowSpacing = 92f, ColumnSpacing = 600f;

    /// <summary>The entry number of free play (after the ten missions).</summary>
    public const int FreePlayId = 0;

    public override void OnCreate()
    {
        PanelInitialize();
        if (Exists(missionSelectPanel)) missionSelectPanelHidePosition = missionSelectPanel.Rect.AnchoredPosition;
        GameManager.ApplyResolution(1f);
    }

    public override void Setup() => TextLabels.TranslateAll();

    public override void FrameUpdate()
    {
        // Escape (or the pad's start or East button) steps back from the list to the title, unless the settings
        // panel above it took that press.
        var engine = OwnerEngine ?? Engine.Current;
        if (engine is null || !PanelShown) return;
        if (SettingManager.Ins is { } settings && (settings.IsOpen || settings.BackFrame == engine.Time.FrameCount)) return;
        if (SettingManager.SettingsPressed(engine) || SettingManager.BackPressed(engine)) TapBack();
    }

    /// <summary>Whether the panel is on its way in or resting shown.</summary>
    public bool PanelShown { get; private set; }

    public void TapStart()
    {
        StopSequence(c);
        PanelShown = true;
        c = StartSequence(MovePanel(true));
    }

    public void TapBack()
    {
        StopSequence(c);
        PanelShown = false;
        c = StartSequence(MovePanel(false));
    }

    /// <summary>Quits the game (desktop).</summary>
    public void TapQuit() => (OwnerEngine ?? Engine.Current)?.Services.Quit();

    /// <summary>
    /// Where the keys' and the pad's focus starts on the mission list: the next mission to play (the first
    /// open one not yet cleared), or the first mission when every open one is cleared.
    /// </summary>
    public UISelectable? FirstFocus { get; private set; }

    public void PanelInitialize()
    {
        var engine = (OwnerEngine ?? Engine.Current)!;
        int cleared = SaveDataManager.GetSaveData().CleardMission;
        entries.Clear();
        FirstFocus = null;
        int i = 0;
        foreach (var (k, info) in MissionSetting.MissionInfos)
        {
            var mp = NewEntry(engine, i);
            if (mp is null) break;
            string head = Lang.GetLang("ミッション") + " " + k + " : ";
            bool locked = k > cleared + 1 || !info.Built;
            if (Exists(mp.InfoText)) mp.InfoText.Text = locked ? head + "?" : head + info.Text;
            if (Exists(mp.PlayButton))
            {
                var button = mp.PlayButton!;
                if (locked)
                {
                    if (button.GetComponent<UIImage>() is { } img) img.Color = LockedColor;
                    button.Interactable = false;
                    SetLockMark(mp, true);
                }
                else
                {
                    button.Interactable = true;
                    mp.missionId = k;
                    button.Clicked += mp.GotoMission;
                    SetLockMark(mp, false);
                    if (k > cleared && FirstFocus is null) FirstFocus = button;
                }
            }
            entries.Add(mp);
            i++;
        }

        if (FirstFocus is null && entries.Count > 0 && Exists(entries[0].PlayButton)) FirstFocus = entries[0].PlayButton;

        // Free play: the world without a mission, always open.
        var free = NewEntry(engine, -1);
        if (free is not null)
        {
            free.missionId = FreePlayId;
            if (Exists(free.InfoText)) free.InfoText.Text = Lang.GetLang("フリープレイ") + " : " + Lang.GetLang("島を自由に歩き回る");
            if (Exists(free.PlayButton))
            {
                free.PlayButton.Interactable = true;
                free.PlayButton.Clicked += () => SceneChanger.Ins?.ChangeScene(SceneName.WorldScene, -1);
                freePlayButton = free.PlayButton;
            }
            SetLockMark(free, false);
            entries.Add(free);
        }
    }

    /// <summary>A new entry at list place <paramref name="index"/> (-1: the free-play row beneath the columns).</summary>
    MissionPanel? NewEntry(Engine engine, int index)
    {
        if (missionP is null || !Exists(missionList?.Entity)) return null;
        var e = engine.Instantiate(missionP, missionList);
        var rect = e.GetComponent<UIRect>();
        if (rect is not null)
        {
            if (index >= 0)
            {
                int col = index / RowsPerColumn, row = index % RowsPerColumn;
                rect.AnchoredPosition = new Vec2((col - 0.5f) * ColumnSpacing, -row * RowSpacing);
            }
            else
            {
                rect.AnchoredPosition = new Vec2(0f, -RowsPerColumn * RowSpacing - 8f);
                rect.SizeDelta = new Vec2(rect.SizeDelta.X * 2f + ColumnSpacing - rect.SizeDelta.X, rect.SizeDelta.Y);
            }
        }
        return e.GetComponent<MissionPanel>();
    }

    static void SetLockMark(MissionPanel mp, bool locked)
    {
        foreach (var child in mp.Node.Children)
            if (child.Entity.Name == "Lock") child.Entity.SetActive(locked);
    }

    public IEnumerator MovePanel(bool Show)
    {
        float elapsed = 0f;
        do
        {
            elapsed = MathF.Min(elapsed + Time.Delta, 1f);
            if (Exists(missionSelectPanel))
            {
                var r = missionSelectPanel.Rect;
                r.AnchoredPosition = Vec2.Lerp(r.AnchoredPosition, Show ? Vec2.Zero : missionSelectPanelHidePosition, elapsed);
            }
            yield return null;
        } while (elapsed < 1f);
    }
}
