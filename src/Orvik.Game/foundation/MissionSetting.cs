using Orvik.Platform;

namespace Orvik.Game.Foundation;

/// <summary>One row of the mission table: the translated title and the resource path of the template.</summary>
public sealed class MissionInfo
{
    public string Text = "";
    public string Path = "";
    /// <summary>The table's flag: the mission is part of this build.</summary>
    public bool InBuild;

    /// <summary>Whether the mission can be loaded: in the build and its template there. Entries of others show locked.</summary>
    public bool Built => InBuild && Orvik.Platform.Resources.LoadTemplate(Path) is not null;
}

/// <summary>
/// The mission table: number to title and template path, in the order the title lists them. Built on first
/// use (the titles pass through the text table then); the number of entries is the last mission's number.
/// </summary>
public static class MissionSetting
{
    /// <summary>Number, name part, Japanese title, and whether the mission is in this build.</summary>
    static readonly (int number, string name, string title, bool built)[] table =
    {
        (1, "GorillaScooter", "120秒以内にゴリラのスクーターを奪え！", true),
        (2, "RunAwayMacho", "スクーターでマッチョから60秒間にげきれ！", true),
        (3, "Zombie10", "100秒以内にゾンビを10体やっつけろ！", true),
        (4, "RunAwayCheetah", "スクーターでチーターから60秒間逃げきれ！", true),
        (5, "RunOverZombie", "60秒以内にゾンビを20体ひき殺せ！", true),
        (6, "Zombie15", "100秒以内にゾンビを15体やっつけろ！", true),
        (7, "TruckZombie", "120秒以内にトラックにゾンビの死体を5体積み込め！", true),
        (8, "SnipeZombie", "60秒以内にゾンビを18体狙撃しろ！", true),
        (9, "SnipeGorillaOnWall", "20秒以内に岩の上のゴリラを3体狙撃しろ！", true),
        (10, "Final", "恐竜をやっつけろ！", true),
    };

    // The titles as translated for each engine's language (code outside any engine shares one set).
    sealed class State
    {
        public Dictionary<int, MissionInfo>? Infos;
    }

    /// <summary>Mission number to its row, in table order.</summary>
    public static IReadOnlyDictionary<int, MissionInfo> MissionInfos
    {
        get
        {
            var state = Engine.CurrentLocal<State>();
            lock (state) return state.Infos ??= Build();
        }
    }

    /// <summary>The template path of a name part: "Mission" + name, "/", "Mission" + name.</summary>
    public static string PathOf(string name) => "Mission" + name + "/Mission" + name;

    /// <summary>The template path of mission <paramref name="number"/>, or none outside the table.</summary>
    public static string? PathOf(int number)
    {
        foreach (var row in table) if (row.number == number) return PathOf(row.name);
        return null;
    }

    /// <summary>Whether <paramref name="number"/> is a mission of the table that this build can load.</summary>
    public static bool IsPlayable(int number) => MissionInfos.TryGetValue(number, out var info) && info.Built;

    static Dictionary<int, MissionInfo> Build()
    {
        var d = new Dictionary<int, MissionInfo>();
        foreach (var (number, name, title, built) in table)
            d[number] = new MissionInfo
            {
                Text = Lang.GetLang(title),
                Path = PathOf(name),
                InBuild = built,
            };
        return d;
    }

    /// <summary>Forgets the titles (after the text language changed, the next reader translates them again).</summary>
    public static void Reset()
    {
        var state = Engine.CurrentLocal<State>();
        lock (state) state.Infos = null;
    }
}
