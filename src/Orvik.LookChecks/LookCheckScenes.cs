using Orvik.Platform;

namespace Orvik.LookChecks;

/// <summary>
/// The look checks of development builds: scenes that drive the real game to one state each, to be looked at
/// in the window (the desktop host's <c>--scene NAME</c>). The released game registers none of them.
/// </summary>
public static class LookCheckScenes
{
    /// <summary>Makes every look-check scene loadable from <paramref name="content"/> (an engine's own catalogue).</summary>
    public static void Register(ContentCatalog content)
    {
        HeroPosesScene.Register(content);
        WorldPreview.Register(content);
        HandPreview.Register(content);
        FirearmPreview.Register(content);
        ShellPreview.Register(content);
        MissionPreview.Register(content);
        CreaturesRoaming.Register(content);
    }
}
