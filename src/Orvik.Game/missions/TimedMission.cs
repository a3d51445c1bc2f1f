using System.Globalization;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Missions;

/// <summary>
/// A mission against the clock: its countdown runs down each frame it does (never below 0), and its head-up
/// line starts with the time left.
/// </summary>
public abstract class TimedMission : Mission
{
    /// <summary>Seconds left.</summary>
    public float restSec;

    protected TimedMission(float seconds) => restSec = seconds;

    /// <summary>Whether the countdown has run out.</summary>
    protected bool TimeUp => restSec <= 0f;

    /// <summary>One frame off the countdown.</summary>
    protected void CountDown()
    {
        if (restSec > 0f) restSec -= Time.Delta;
        else restSec = 0f;
    }

    /// <summary>"Time left:59.3s": the seconds with one decimal.</summary>
    public static string TimeLine(float restSec)
        => Lang.GetLang("残り時間") + ":" + restSec.ToString("f1", CultureInfo.InvariantCulture) + Lang.GetLang("秒");
}

/// <summary>
/// A mission's head-up line: the time line, with how many are still to go when the mission counts, rebuilt
/// only when a shown number or the language changes, so the steady frame makes no new string.
/// </summary>
public sealed class TimeLineCache
{
    string? line;
    SystemLanguage lineLanguage;
    int lineTenths = int.MinValue;
    int? lineCount;

    /// <summary>"Time left:59.3s".</summary>
    public string Get(float restSec) => Get(restSec, null);

    /// <summary>"Time left:59.3s | To clear:7 more" with a count, the time line alone without one.</summary>
    public string Get(float restSec, int? toClear)
    {
        int tenths = (int)MathF.Round(restSec * 10f, MidpointRounding.AwayFromZero);
        var lang = Lang.currentLang;
        if (line is null || tenths != lineTenths || toClear != lineCount || lang != lineLanguage)
        {
            line = toClear is { } n
                ? TimedMission.TimeLine(restSec) + Lang.GetLang("クリアまで") + ":" + n.ToString(CultureInfo.InvariantCulture) + Lang.GetLang("体")
                : TimedMission.TimeLine(restSec);
            lineTenths = tenths;
            lineCount = toClear;
            lineLanguage = lang;
        }
        return line;
    }
}
