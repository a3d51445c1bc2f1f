/*
 * Parses one state line into a JSON tree and answers questions about it on demand. Members read
 * from Root when called and cache nothing, so a glance keeps showing the moment of its line, and a
 * later view needs a new one, as ReferencePlayer.Look makes. An absent hero, camera or mission
 * arrives as a value that is not an object and turns into default, false, zero, null or empty
 * text. The keys themselves must mostly be present, because GetProperty throws on a missing one.
 */
using System.Globalization;
using System.Text.Json;
using Orvik.Platform;

namespace Orvik.Headless;

/// <summary>
/// What a player sees at one moment, read from the runner's state line (<see cref="StateDump"/>): the hero,
/// the view, the buttons, the labels, the creatures, the vehicles, the head-up line and the panels. A glance
/// changes nothing in the game.
/// </summary>
public sealed class Glance
{
    public readonly JsonElement Root;

    /// <summary>
    /// Clone detaches the element from its JsonDocument, which is not kept, so Root stays readable
    /// for the life of the glance.
    /// </summary>
    public Glance(string line) => Root = JsonDocument.Parse(line).RootElement.Clone();

    public double Time => Root.GetProperty("time").GetDouble();

    // ---------------------------------------------------------------- the hero and the view

    JsonElement HeroPart => Root.GetProperty("hero");
    /// <summary>
    /// Guards the hero members below: without an object here, reading "pos" or "yaw" would throw.
    /// </summary>
    public bool HasHero => HeroPart.ValueKind == JsonValueKind.Object;
    public Vec3 HeroPos => HasHero ? V3(HeroPart.GetProperty("pos")) : default;
    public float HeroYaw => HasHero ? HeroPart.GetProperty("yaw").GetSingle() : 0f;
    /// <summary>
    /// JsonLine writes a number that is not finite as null, and GetSingle throws on null, hence the
    /// check of the kind. Zero can therefore also mean no hero or no number; Dead is read from its
    /// own key.
    /// </summary>
    public float Hp => HasHero && HeroPart.GetProperty("hp").ValueKind == JsonValueKind.Number ? HeroPart.GetProperty("hp").GetSingle() : 0f;
    public bool Dead => HasHero && HeroPart.GetProperty("dead").GetBoolean();
    public bool Aiming => HasHero && HeroPart.GetProperty("aiming").GetBoolean();
    /// <summary>The state the hero's animation plays (<c>Locomotion</c>, <c>Swing</c> ...).</summary>
    public string? HeroAnim => HasHero && HeroPart.TryGetProperty("anim", out var a) ? a.GetString() : null;
    public string? Vehicle => HasHero ? HeroPart.GetProperty("vehicle").GetString() : null;
    public string? Held => HasHero && HeroPart.GetProperty("held") is { ValueKind: JsonValueKind.Object } h ? h.GetProperty("name").GetString() : null;
    /// <summary>
    /// Empty hands give 0, so a caller comparing this with the wear of a shot or blow treats them
    /// like a spent weapon.
    /// </summary>
    public float HeldDurability => HasHero && HeroPart.GetProperty("held") is { ValueKind: JsonValueKind.Object } h ? h.GetProperty("durability").GetSingle() : 0f;

    public Vec3 CameraPos => Root.GetProperty("camera") is { ValueKind: JsonValueKind.Object } c ? V3(c.GetProperty("pos")) : default;
    public Vec3 CameraForward => Root.GetProperty("camera") is { ValueKind: JsonValueKind.Object } c ? V3(c.GetProperty("forward")) : default;

    /// <summary>The buttons at their shown places.</summary>
    public bool Shows(string button)
    {
        var l = Root.GetProperty("layout");
        if (l.ValueKind != JsonValueKind.Array) return false;
        foreach (var b in l.EnumerateArray()) if (b.GetString() == button) return true;
        return false;
    }

    // ---------------------------------------------------------------- things, creatures, vehicles

    public readonly record struct Thing(string Name, string Type, Vec3 Pos, float Durability, bool LabelShown, bool Circle, bool Meshed, bool Held);
    /// <summary>
    /// Index is the place in the full list, dead included. A default Creature has a null Type,
    /// which is how Snipe notices that FirstOrDefault found nothing.
    /// </summary>
    public readonly record struct Creature(int Index, string Type, string State, Vec3 Pos, float Durability, Vec3 Aim, bool InSight);
    public readonly record struct Car(string Type, Vec3 Pos, Vec3 Forward, float Speed, bool Ridden);

    public IEnumerable<Thing> Things()
    {
        foreach (var t in Root.GetProperty("things").EnumerateArray())
        {
            // A thing without a label object counts as neither shown nor tappable.
            var label = t.GetProperty("label");
            bool shown = label.ValueKind == JsonValueKind.Object && label.GetProperty("shown").GetBoolean();
            bool circle = label.ValueKind == JsonValueKind.Object && label.GetProperty("circle").GetBoolean();
            yield return new Thing(t.GetProperty("name").GetString() ?? "", t.GetProperty("type").GetString() ?? "", V3(t.GetProperty("pos")),
                t.GetProperty("durability").GetSingle(), shown, circle, t.TryGetProperty("meshed", out var m) && m.GetBoolean(),
                t.GetProperty("held").GetBoolean());
        }
    }

    /// <summary>The living creatures, in the enemy manager's order.</summary>
    public IEnumerable<Creature> Creatures()
    {
        var list = Root.GetProperty("creatures");
        if (list.ValueKind != JsonValueKind.Array) yield break;
        // Counts dead entries too: for living, dead, living the indexes given are 0 and 2. Callers
        // key their notes on misses and blocked targets by it, so numbering only the living would
        // shift those notes onto other creatures when one dies.
        int i = 0;
        foreach (var c in list.EnumerateArray())
        {
            if (!c.GetProperty("dead").GetBoolean())
                yield return new Creature(i, c.GetProperty("type").GetString() ?? "", c.GetProperty("state").GetString() ?? "", V3(c.GetProperty("pos")),
                    c.GetProperty("durability").GetSingle(), V3(c.GetProperty("aim")), c.GetProperty("inSight").GetBoolean());
            i++;
        }
    }

    public IEnumerable<Car> Vehicles()
    {
        // Unlike "things", this key may be missing; that reads as no vehicles.
        if (!Root.TryGetProperty("vehicles", out var list) || list.ValueKind != JsonValueKind.Array) yield break;
        foreach (var v in list.EnumerateArray())
            yield return new Car(v.GetProperty("type").GetString() ?? "", V3(v.GetProperty("pos")), V3(v.GetProperty("forward")),
                v.GetProperty("speed").GetSingle(), v.GetProperty("ridden").GetBoolean());
    }

    /// <summary>
    /// The cast to a nullable makes FirstOrDefault give null when nothing is ridden, instead of a
    /// zeroed Car that would look real.
    /// </summary>
    public Car? Ridden => Vehicles().Where(v => v.Ridden).Cast<Car?>().FirstOrDefault();

    /// <summary>
    /// A species without an entry counts as 0.
    /// </summary>
    public int DeadCount(string species)
        => Root.GetProperty("deadCounts") is { ValueKind: JsonValueKind.Object } d && d.TryGetProperty(species, out var n) ? n.GetInt32() : 0;

    // ---------------------------------------------------------------- the mission and the panels

    JsonElement MissionPart => Root.GetProperty("mission");
    public bool InMission => MissionPart.ValueKind == JsonValueKind.Object;
    public int MissionId => InMission ? MissionPart.GetProperty("id").GetInt32() : 0;
    public bool MissionDone => InMission && MissionPart.GetProperty("done").GetBoolean();
    public string? Result => InMission ? MissionPart.GetProperty("result").GetString() : null;
    public string Message => InMission ? MissionPart.GetProperty("message").GetString() ?? "" : "";
    public bool SceneChanging => Root.GetProperty("sceneChange").GetProperty("changing").GetBoolean();
    public bool Panel(string name) => Root.GetProperty("panels").GetProperty(name).GetBoolean();
    public string? IntroText => Root.GetProperty("panels").GetProperty("introText").GetString();

    /// <summary>The seconds left by the head-up line ("Time left:12.3s ..."), or null when it shows none.</summary>
    public float? SecondsLeft
    {
        get
        {
            // Takes the first number that directly follows a colon and ends in "s": "Time
            // left:12.3s" gives 12.3, while a space after the colon gives no match. PlayFromTitle
            // stops waiting for the mission's end once this is null.
            var m = System.Text.RegularExpressions.Regex.Match(Message, @":(-?\d+(?:\.\d+)?)s");
            // The invariant culture keeps the point a decimal separator whatever the machine's
            // locale.
            return m.Success ? float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
        }
    }

    /// <summary>
    /// Expects x, y, z in the order JsonLine.Vector writes them; anything but an array gives the
    /// zero vector.
    /// </summary>
    static Vec3 V3(JsonElement a) => a.ValueKind == JsonValueKind.Array
        ? new Vec3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle()) : default;
}
