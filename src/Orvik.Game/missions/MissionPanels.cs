using System.Collections;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Shell;
using Orvik.Platform;

namespace Orvik.Game.Missions;

/// <summary>
/// The mission's intro and its result: types the intro title letter by letter, holds it, glides it to its
/// resting place; on a result stores a clear, plays the clear or failure sound and opens the result panel.
/// </summary>
public sealed class MissionUIManager : SingletonComponent<MissionUIManager>
{
    /// <summary>None until a result; then true for clear, false for failure.</summary>
    public bool? ClearOrFailure;
    /// <summary>The intro's resting place and colour.</summary>
    public UIImage? ToImg;
    /// <summary>The intro panel that moves.</summary>
    public UIImage? MoveImg;
    /// <summary>The label the title is typed on.</summary>
    public UIText? MoveText;

    /// <summary>The running intro, or none.</summary>
    public Sequence? opening;

    /// <summary>Seconds per typed character, then the hold before the glide.</summary>
    public const float TypeInterval = 0.05f, Hold = 2f;

    public void Open(string text)
    {
        StopSequence(opening);
        opening = StartSequence(Opening(text));
        if (Exists(MoveImg)) MoveImg!.Enabled = true;
        if (Exists(MoveText)) MoveText!.Enabled = true;
    }

    public IEnumerator Opening(string text)
    {
        if (Exists(MoveText)) MoveText!.Text = "";
        foreach (char c in text)
        {
            if (Exists(MoveText)) MoveText!.Text += c;
            yield return new WaitSeconds(TypeInterval);
        }
        yield return new WaitSeconds(Hold);
        float elapsed = 0f;
        do
        {
            elapsed = MathF.Min(elapsed + Time.Delta, 1f);
            if (Exists(MoveImg) && Exists(ToImg))
            {
                MoveImg!.Color = Rgba.Lerp(MoveImg.Color, ToImg!.Color, elapsed);
                var from = MoveImg.Rect.ScreenPosition;
                MoveImg.Rect.ScreenPosition = Vec2.Lerp(from, ToImg.Rect.ScreenPosition, elapsed);
            }
            yield return null;
        } while (elapsed < 1f);
    }

    public void MissionClear()
    {
        StopAllSounds();
        SaveDataManager.CleardMission(MissionManager.Ins?.currentMissionId ?? 0);
        PlayResult(true);
        ClearOrFailure = true;
        ResultManager.Ins?.SetClearResult();
    }

    public void MissionFailure()
    {
        StopAllSounds();
        PlayResult(false);
        ClearOrFailure = false;
        ResultManager.Ins?.SetFailureResult();
    }

    static void StopAllSounds()
    {
        var engine = Engine.Current;
        if (engine is null) return;
        foreach (var s in engine.Scenes.FindAll<AudioSource>()) s.Stop();
    }

    static void PlayResult(bool clear)
    {
        var world = WorldManager.Ins;
        if (!Exists(world) || !Exists(world!.audioSource)) return;
        world.audioSource!.Clip = clear ? world.Clear : world.Failure;
        world.audioSource.Play();
    }

    /// <summary>Next after a clear, retry after a failure.</summary>
    public void TapNext()
    {
        int current = MissionManager.Ins?.currentMissionId ?? 0;
        int n = ClearOrFailure == true ? current + 1 : current;
        SceneChanger.Ins?.ChangeScene(SceneName.WorldScene, n);
    }

    public void ToTitle() => SceneChanger.Ins?.ChangeScene(SceneName.TitleScene, -1);
}

/// <summary>The result panel: its headline, colour and slide, and its next (or retry) and title buttons.</summary>
public sealed class ResultManager : SingletonComponent<ResultManager>
{
    public UIImage? ResultBack;
    /// <summary>The shade over the screen behind the panel, shown with it.</summary>
    public UIImage? Shade;
    public UIButton? Next;
    public UIText? ClearText;
    public UIText? NextText;
    public UIText? ToTitleText;
    public UIButton? ToTitle;

    public static readonly Rgba ClearColor = new(0f, 0.5f, 0f, 0.8f);
    public static readonly Rgba FailureColor = new(0.5f, 0f, 0f, 0.8f);

    /// <summary>The running slide, or none.</summary>
    public Sequence? moving;

    /// <summary>True once the panel has come to rest at the centre.</summary>
    public bool Settled;

    public override void Setup()
    {
        if (Exists(ResultBack)) ResultBack!.Entity.SetActive(false);
        if (Exists(Shade)) Shade!.Entity.SetActive(false);
    }

    /// <summary>Whether the panel is showing.</summary>
    public bool Showing => Exists(ResultBack) && ResultBack!.Entity.ActiveInHierarchy;

    public void SetClearResult()
    {
        Fill("ミッションクリア!", "次へ", ClearColor);
        // After the last mission, or when the next one is not in this build, there is nowhere to go next.
        int current = MissionManager.Ins?.currentMissionId ?? 0;
        if (Exists(Next) && (current >= MissionSetting.MissionInfos.Count || !MissionSetting.IsPlayable(current + 1)))
        {
            Next!.Entity.SetActive(false);
            // The one button left takes the middle.
            if (Exists(ToTitle) && ToTitle!.GetComponent<UIRect>() is { } r) r.AnchoredPosition = new Vec2(0f, r.AnchoredPosition.Y);
        }
    }

    public void SetFailureResult() => Fill("ミッション失敗!", "やり直す", FailureColor);

    void Fill(string headline, string next, Rgba color)
    {
        if (!Exists(ResultBack)) return;
        ResultBack!.Entity.SetActive(true);
        if (Exists(Shade)) Shade!.Entity.SetActive(true);
        // Every way on from here loads a scene: the controls behind the panel are put away until then.
        InputUIManager.Ins?.HideControls(true);
        if (Exists(ClearText)) ClearText!.Text = Lang.GetLang(headline);
        if (Exists(NextText)) NextText!.Text = Lang.GetLang(next);
        ClearText?.GetComponent<LangText>()?.Initialize();
        NextText?.GetComponent<LangText>()?.Initialize();
        ResultBack.Color = color;
        if (Exists(ToTitleText)) ToTitleText!.Color = color;
        if (Exists(NextText)) NextText!.Color = color;
        StopSequence(moving);
        Settled = false;
        moving = StartSequence(Moving());
    }

    public IEnumerator Moving()
    {
        yield return new WaitSeconds(1f);
        float elapsed = 0f;
        do
        {
            elapsed = MathF.Min(elapsed + Time.Delta, 1f);
            if (Exists(ResultBack))
            {
                var r = ResultBack!.Rect;
                r.AnchoredPosition = Vec2.Lerp(r.AnchoredPosition, Vec2.Zero, elapsed);
            }
            yield return null;
        } while (elapsed < 1f);
        Settled = true;
        admob.Ins?.ShowAd();
    }
}

/// <summary>One entry of the title's mission list; its play button starts the mission.</summary>
public sealed class MissionPanel : Component
{
    public UIButton? PlayButton;
    public UIText? InfoText;
    /// <summary>The mission number; -1 until the title assigns one.</summary>
    public int missionId = -1;

    public void GotoMission() => SceneChanger.Ins?.ChangeScene(SceneName.WorldScene, missionId);
}
