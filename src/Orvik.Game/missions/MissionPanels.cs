using System.Collections;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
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
        if (Exists(MoveImg)) MoveImg.Enabled = true;
        if (Exists(MoveText)) MoveText.Enabled = true;
    }

    /// <summary>The intro being typed and how many of its characters show.</summary>
    string typing = "";
    int typed;

    public IEnumerator Opening(string text)
    {
        typing = text;
        typed = 0;
        if (Exists(MoveText)) MoveText.Text = "";
        while (typed < typing.Length)
        {
            typed++;
            if (Exists(MoveText)) MoveText.Text = typing[..typed];
            yield return new WaitSeconds(TypeInterval);
        }
        yield return new WaitSeconds(Hold);
        float elapsed = 0f;
        do
        {
            elapsed = MathF.Min(elapsed + Time.Delta, 1f);
            if (Exists(MoveImg) && Exists(ToImg))
            {
                MoveImg.Color = Rgba.Lerp(MoveImg.Color, ToImg.Color, elapsed);
                var from = MoveImg.Rect.ScreenPosition;
                MoveImg.Rect.ScreenPosition = Vec2.Lerp(from, ToImg.Rect.ScreenPosition, elapsed);
            }
            yield return null;
        } while (elapsed < 1f);
    }

    /// <summary>
    /// The intro in another language: what is typed so far shows in it at once (all of it once the typing is
    /// over), and the typing goes on with its characters.
    /// </summary>
    public void Retype(string text)
    {
        bool done = typed >= typing.Length;
        typing = text;
        typed = done ? text.Length : Math.Min(typed, text.Length);
        if (Exists(MoveText) && MoveText.Text.Length > 0) MoveText.Text = typing[..typed];
    }

    public void MissionClear()
    {
        SpareTheHero();
        StopAllSounds();
        SaveDataManager.CleardMission(MissionManager.Ins?.currentMissionId ?? 0);
        PlayResult(true);
        ClearOrFailure = true;
        ResultManager.Ins?.SetClearResult();
    }

    public void MissionFailure()
    {
        SpareTheHero();
        StopAllSounds();
        PlayResult(false);
        ClearOrFailure = false;
        ResultManager.Ins?.SetFailureResult();
    }

    /// <summary>With the result up, the creatures still at the hero can no longer hurt him.</summary>
    static void SpareTheHero()
    {
        if (HPManager.Ins is { } hp && Exists(hp)) hp.Safe = true;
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
        if (!Exists(world) || !Exists(world.audioSource)) return;
        world.audioSource.Clip = clear ? world.Clear : world.Failure;
        world.audioSource.Play();
    }

    /// <summary>Next after a clear, retry after a failure.</summary>
    public void TapNext()
    {
        int current = MissionManager.Ins?.currentMissionId ?? 0;
        int n = ClearOrFailure == true ? current + 1 : current;
        ShellViews.SceneChanges?.ChangeScene(SceneName.WorldScene, n);
    }

    public void ToTitle() => ShellViews.SceneChanges?.ChangeScene(SceneName.TitleScene, -1);
}

/// <summary>The result panel: its headline, colour and slide, and its next (or retry) and title buttons.</summary>
public sealed class ResultManager : SingletonComponent<ResultManager>, ILanguageFollower
{
    /// <summary>The keys of the headline and of the next button's word while the panel shows.</summary>
    string? headlineKey, nextKey;

    public UIImage? ResultBack;
    /// <summary>The shade over the screen behind the panel, shown with it.</summary>
    public UIImage? Shade;
    public UIButton? Next;
    public UIText? ClearText;
    public UIText? NextText;
    public UIText? ToTitleText;
    public UIButton? ToTitle;
    /// <summary>The lines under the headline: the time left (or taken), the count, the best.</summary>
    public UIText? StatsText;

    /// <summary>The result shown (none for a failure) and the mission's best before it (none when there was none).</summary>
    MissionResult? shownResult;
    float? bestBefore;
    bool newBest;

    public static readonly Rgba ClearColor = new(0f, 0.5f, 0f, 0.8f);
    public static readonly Rgba FailureColor = new(0.5f, 0f, 0f, 0.8f);

    /// <summary>The running slide, or none.</summary>
    public Sequence? moving;

    /// <summary>True once the panel has come to rest at the centre.</summary>
    public bool Settled;

    public override void Setup()
    {
        if (Exists(ResultBack)) ResultBack.Entity.SetActive(false);
        if (Exists(Shade)) Shade.Entity.SetActive(false);
    }

    /// <summary>Whether the panel is showing.</summary>
    public bool Showing => Exists(ResultBack) && ResultBack.Entity.ActiveInHierarchy;

    public void SetClearResult()
    {
        var engine = OwnerEngine ?? Engine.Current;
        int id = MissionManager.Ins?.currentMissionId ?? 0;
        shownResult = MissionManager.Ins?.currentMission is { } m && Exists(m) ? m.Result() : null;
        bestBefore = null;
        newBest = false;
        if (shownResult is { } r && engine is not null && id > 0)
        {
            bestBefore = MissionBests.Record(engine.Services.Prefs, id, r);
            newBest = bestBefore is { } b && r.Beats(r.Score, b);
        }
        Fill("ミッションクリア!", "次へ", ClearColor);
        // After the last mission, or when the next one is not in this build, there is nowhere to go next.
        int current = MissionManager.Ins?.currentMissionId ?? 0;
        if (Exists(Next) && (current >= MissionSetting.MissionInfos.Count || !MissionSetting.IsPlayable(current + 1)))
        {
            Next.Entity.SetActive(false);
            // The one button left takes the middle.
            if (Exists(ToTitle) && ToTitle.GetComponent<UIRect>() is { } rect) rect.AnchoredPosition = new Vec2(0f, rect.AnchoredPosition.Y);
        }
    }

    public void SetFailureResult()
    {
        var engine = OwnerEngine ?? Engine.Current;
        int id = MissionManager.Ins?.currentMissionId ?? 0;
        shownResult = null;
        newBest = false;
        bestBefore = engine is not null && id > 0 ? MissionBests.Of(engine.Services.Prefs, id) : null;
        failedResult = MissionManager.Ins?.currentMission is { } m && Exists(m) ? m.Result() : null;
        Fill("ミッション失敗!", "やり直す", FailureColor);
    }

    /// <summary>A failed mission's result: only its score's form is used (to write the best).</summary>
    MissionResult? failedResult;

    /// <summary>
    /// "Time left:93.3s | Taken down:10" and, beneath, "Best:95.1s" or "New best!": what the panel shows
    /// under its headline. A first clear shows no best; a failure shows only the best, when there is one.
    /// </summary>
    public string StatsLine()
    {
        var sb = new System.Text.StringBuilder();
        if (shownResult is { } r)
        {
            var ci = System.Globalization.CultureInfo.InvariantCulture;
            if (r.ScoreKey == "残り体力") sb.Append(Lang.GetLang("残り体力")).Append(':').Append(r.ScoreText(r.Score));
            else if (r.TimeLeft is { } left) sb.Append(Lang.GetLang("残り時間")).Append(':').Append(left.ToString("f1", ci)).Append(Lang.GetLang("秒"));
            else sb.Append(Lang.GetLang("タイム")).Append(':').Append(r.TimeTaken.ToString("f1", ci)).Append(Lang.GetLang("秒"));
            if (r.CountKey is { } key) sb.Append("  |  ").Append(Lang.GetLang(key)).Append(':').Append(r.Count.ToString(ci));
            if (newBest) sb.Append('\n').Append(Lang.GetLang("ベスト更新!"));
            else if (bestBefore is { } b) sb.Append('\n').Append(Lang.GetLang("ベスト")).Append(':').Append(r.ScoreText(b));
        }
        else if (bestBefore is { } best && failedResult is { } f)
            sb.Append(Lang.GetLang("ベスト")).Append(':').Append(f.ScoreText(best));
        return sb.ToString();
    }

    void Fill(string headline, string next, Rgba color)
    {
        if (!Exists(ResultBack)) return;
        ResultBack.Entity.SetActive(true);
        if (Exists(Shade)) Shade.Entity.SetActive(true);
        // Every way on from here loads a scene: the controls behind the panel are put away until then.
        InputUIManager.Ins?.HideControls(true);
        headlineKey = headline;
        nextKey = next;
        ShowWords();
        ClearText?.GetComponent<LangText>()?.Initialize();
        NextText?.GetComponent<LangText>()?.Initialize();
        ResultBack.Color = color;
        if (Exists(ToTitleText)) ToTitleText.Color = color;
        if (Exists(NextText)) NextText.Color = color;
        StopSequence(moving);
        Settled = false;
        moving = StartSequence(Moving());
    }

    void ShowWords()
    {
        if (Exists(ClearText) && headlineKey is not null) ClearText.Text = Lang.GetLang(headlineKey);
        if (Exists(NextText) && nextKey is not null) NextText.Text = Lang.GetLang(nextKey);
        if (Exists(StatsText)) StatsText.Text = StatsLine();
    }

    public void LanguageChanged(SystemLanguage from)
    {
        if (headlineKey is null) return;
        ShowWords();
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
                var r = ResultBack.Rect;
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

    public void GotoMission() => ShellViews.SceneChanges?.ChangeScene(SceneName.WorldScene, missionId);
}
