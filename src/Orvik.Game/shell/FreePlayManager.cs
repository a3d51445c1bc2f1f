using System.Collections;
using Orvik.Game.Controls;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Game.Missions;
using Orvik.Platform;

namespace Orvik.Game.Shell;

/// <summary>
/// Free play, the world without a mission: nothing else would end the scene when the hero dies, so a panel
/// then offers to play again (the world loads afresh) or to go back to the title.
/// </summary>
public sealed class FreePlayManager : SingletonComponent<FreePlayManager>
{
    public UIImage? panel;
    /// <summary>The shade over the screen behind the panel, shown with it.</summary>
    public UIImage? shade;
    public UIButton? again, toTitle;
    public Sequence? showing;

    /// <summary>Seconds between the hero's death and the panel.</summary>
    public const float Delay = 2f;

    public override void Setup()
    {
        if (Exists(panel)) panel.Entity.SetActive(false);
        if (Exists(shade)) shade.Entity.SetActive(false);
    }

    /// <summary>Whether the panel is showing.</summary>
    public bool Showing => Exists(panel) && panel.Entity.ActiveInHierarchy;

    public override void FrameUpdate()
    {
        if (showing is not null || !Exists(panel)) return;
        var hero = OrvikController.Ins;
        if (!Exists(hero) || !hero.Dead) return;
        // Only without a mission: a mission's own failure panel answers the death.
        var engine = OwnerEngine ?? Engine.Current;
        if (engine?.Scenes.FindFirst<MissionManager>() is not null) return;
        if (SceneChanger.Ins is { pendingMissionId: > 0 }) return;
        showing = StartSequence(Show());
    }

    IEnumerator Show()
    {
        yield return new WaitSeconds(Delay);
        if (!Exists(panel)) yield break;
        panel.Entity.SetActive(true);
        if (Exists(shade)) shade.Entity.SetActive(true);
        // Clicks go to the panel alone: the controls behind it are put away.
        InputUIManager.Ins?.HideControls(true);
    }

    /// <summary>The world loads afresh; its controls come with it.</summary>
    public void PlayAgain() => SceneChanger.Ins?.ChangeScene(SceneName.WorldScene, -1);
    public void ToTitle() => SceneChanger.Ins?.ChangeScene(SceneName.TitleScene, -1);
}
