using System.Diagnostics.CodeAnalysis;
using Orvik.Game.Content.Vehicles;
using Orvik.Game.Content.World;
using Orvik.Game.Enemies;
using Orvik.Game.Foundation;
using Orvik.Game.Hero;
using Orvik.Platform;

namespace Orvik.Game.Content.Creatures;

/// <summary>
/// The creature templates, at "Enemys/&lt;class name&gt;" ("Enemys/Zombie", "Enemys/Trex" ...): each species'
/// figure (model, rig, clips, hit parts, ragdoll) with the species component, its navigation agent, the hit
/// sound, the visibility tracker on the drawn body, a hit collider on every body part and the species' body
/// component on the ragdoll. The world scene gets the spawner with the ordinary mix and gorillas on the
/// rock tops.
/// </summary>
public static class CreatureTemplates
{
    public const string Folder = "Enemys/";

    /// <summary>Mass of a creature's body as an item.</summary>
    public const float BodyItemMass = 1.5f;

    /// <summary>Every species: its type, its class and the class of its body as an item (none for the three special ones).</summary>
    public static readonly SpeciesClasses[] Species =
    {
        new(EnemyType.Buffalo, typeof(Buffalo), typeof(BuffaloArm)),
        new(EnemyType.Camel, typeof(Camel), typeof(CamelArm)),
        new(EnemyType.Cheetah, typeof(Cheetah), typeof(CheetahArm)),
        new(EnemyType.Gazelle, typeof(Gazelle), typeof(GazelleArm)),
        new(EnemyType.Giraffe, typeof(Giraffe), typeof(GiraffeArm)),
        new(EnemyType.Gorilla, typeof(Gorilla), typeof(GorillaArm)),
        new(EnemyType.Hyena, typeof(Hyena), typeof(HyenaArm)),
        new(EnemyType.Man, typeof(Man), typeof(ManArm)),
        new(EnemyType.Zombie, typeof(Zombie), typeof(ZombieArm)),
        new(EnemyType.GorillaScooter, typeof(GorillaOnScooter), typeof(GorillaArm)),
        new(EnemyType.Trex, typeof(Trex), null),
        new(EnemyType.GorillaOnWall, typeof(GorillaOnWall), typeof(GorillaArm)),
    };

    /// <summary>The resource path of a species' template.</summary>
    public static string PathOf(EnemyType type)
    {
        foreach (var s in Species)
            if (s.type == type) return Folder + s.enemy.Name;
        throw new ArgumentOutOfRangeException(nameof(type));
    }

    /// <summary>The class of a species.</summary>
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public static Type ClassOf(EnemyType type)
    {
        foreach (var s in Species)
            if (s.type == type) return s.enemy;
        throw new ArgumentOutOfRangeException(nameof(type));
    }

    static bool registered;

    internal static void Register()
    {
        if (registered) return;
        registered = true;
        foreach (var s in Species)
        {
            // The gorilla on the scooter comes seated on its scooter (the vehicles' content builds the ride).
            if (s.type == EnemyType.GorillaScooter)
                Resources.RegisterTemplate(Folder + s.enemy.Name, () => GorillaScooterTemplate.Build(() => Build(s.type, s.enemy, s.body)));
            else Resources.RegisterTemplate(Folder + s.enemy.Name, () => Build(s.type, s.enemy, s.body));
        }
    }

    /// <summary>One creature of a species, as its template makes it.</summary>
    public static Entity Build(EnemyType type, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type enemyClass,
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type? bodyClass)
    {
        var e = new Entity(enemyClass.Name) { Layer = Layers.Enemy };
        var enemy = (Enemy)e.AddComponent(enemyClass);
        var fig = CreatureFigures.Build(type, e);

        enemy.AttackPos = fig.AttackPos;
        enemy.Normal = fig.Normal;
        enemy.OutLine = fig.OutLine;
        // Strikes and kicks test the outline of the whole creature, from its feet to its top.
        enemy.HitCollider = fig.BodyCollider;
        enemy.Rag = fig.Rag;
        enemy.sr = fig.Skin;
        enemy.anim = fig.Anim;
        enemy.namePos = fig.NamePos;

        var sound = e.AddComponent<AudioSource>();
        sound.Clip = fig.HitSound;
        sound.SpatialBlend = 1f;
        enemy.hit = sound;

        var agent = e.AddComponent<NavAgent>();
        agent.Radius = fig.AgentRadius;
        agent.Height = fig.AgentHeight;
        enemy.nma = agent;
        // The dinosaur is the one creature its agent moves: it gets to its running speed at once.
        if (type == EnemyType.Trex) agent.Acceleration = 40f;

        // The creature wanders only while the view camera draws its body.
        if (fig.Skin is not null) enemy.vrp = fig.Skin.Entity.AddComponent<VisibleRendrerProxy>();

        foreach (var part in fig.HitParts)
        {
            var h = part.Entity.AddComponent<HitCollider>();
            h.e = enemy;
            h.head = part.Head;
            if (part.Head) part.Entity.AddComponent<Head>();
        }

        // The two gorillas keep the state their template gives: doing nothing of their own.
        if (type is EnemyType.GorillaOnWall or EnemyType.GorillaScooter) enemy.state = EnemyState.Nothing;

        if (bodyClass is not null && fig.Rag is not null)
        {
            var body = (ArmEnemy)fig.Rag.AddComponent(bodyClass);
            body.RagMesh = fig.RagMesh;
            body.RagRoot = fig.RagRoot;
            body.ArmMesh = fig.ArmMesh;
            body.MeshCol = fig.MeshCol;
            body.rigid = fig.RagBody;
            // The hand throws with a set force whatever it holds: a body must weigh about what a weapon does
            // to leave the hand at a throw's speed (and to be thrown onto a truck).
            if (fig.RagBody is not null) fig.RagBody.Mass = BodyItemMass;
            body.col = fig.MeshCol;
            // The label needs a drawn part that outlives the ragdoll: the rigid mesh.
            if (fig.ArmMesh is not null) fig.ArmMesh.AddComponent<VisibleRendrerProxy>();
        }
        return e;
    }

    /// <summary>
    /// The world's creatures: the spawner with every ordinary species (switched on for free play, with the
    /// ordinary mix), the manager of creature bodies, and in free play a post on every rock top that keeps a
    /// gorilla standing there while the hero is about.
    /// </summary>
    public static void Populate(Scene scene)
    {
        var spawnerEntity = new Entity("Spawner");
        var spawner = spawnerEntity.AddComponent<Spawner>();
        foreach (var s in Species)
        {
            if (s.body is null || s.type is EnemyType.GorillaScooter or EnemyType.GorillaOnWall) continue;
            spawner.EnemyInfos.Add(new EnemyInfo(s.type, Resources.LoadTemplate(Folder + s.enemy.Name)));
        }
        // On in free play, with free play's own numbers; a mission being loaded sets its own species (or none).
        spawner.Setted = !WorldPopulation.ForMission;
        if (!WorldPopulation.ForMission)
        {
            spawner.FreePlay = new FreePlayMix();
            spawner.MaxEnemyCount = FreePlayMix.MaxCount;
        }
        new Entity("ArmEnemyManager").AddComponent<ArmEnemyManager>();

        // The rock tops keep their gorillas in free play only: a mission's world holds what its template puts
        // there (the sniping mission's three gorillas) and nothing that takes its spawner's places.
        if (WorldPopulation.ForMission) return;
        var posts = new Entity("RockGorillas");
        var template = Resources.LoadTemplate(PathOf(EnemyType.GorillaOnWall));
        int i = 0;
        foreach (var top in WorldLayout.RockTops)
        {
            var e = new Entity($"RockGorilla_{i++:00}", posts.Node);
            e.Node.Position = top;
            e.AddComponent<RockGorillaPost>().template = template;
        }
    }
}

/// <summary>
/// A rock top where a gorilla stands beating its chest. The spawner takes creatures more than 70 units from
/// the hero away, this one included; the post puts a gorilla back on its rock when the hero comes within 65
/// again, once he has been away. A gorilla killed there is not replaced until he has left and come back.
/// </summary>
public sealed class RockGorillaPost : Component
{
    public const float Near = 65f, Away = 70f;

    public Template? template;
    public Enemy? gorilla;
    public bool away = true;
    public UpdateInterval check = new(0.5f, 0f);

    public override void FrameUpdate()
    {
        if (!check.IsTimeHasCome(Time.Delta) || template is null) return;
        var hero = OrvikController.Ins;
        if (!Exists(hero)) return;
        var heroPos = hero.Node.Position;
        float d = Vec3.Distance(heroPos, Node.Position);
        if (Exists(gorilla) && !gorilla.Dead) return;
        if (d > Away) away = true;
        else if (d < Near && away)
        {
            away = false;
            // A gorilla already standing here (one a mission put on this rock) is this post's.
            if (Standing() is { } there) { gorilla = there; return; }
            var toHero = heroPos - Node.Position;
            float yaw = MathF.Atan2(toHero.X, toHero.Z) * 180f / MathF.PI;
            var parent = Enemys.Ins;
            var e = Engine.Current!.Instantiate(template, Node.Position, MathX.Euler(0f, yaw, 0f), Exists(parent) ? parent!.Node : null);
            gorilla = e.GetComponent<Enemy>();
        }
    }

    /// <summary>A living gorilla on the rocks within two units of the post, if there is one.</summary>
    Enemy? Standing()
    {
        var manager = EnemyManager.Ins;
        if (!Exists(manager)) return null;
        foreach (var e in manager.enemys)
            if (Exists(e) && !e.Dead && e.enemyType == EnemyType.GorillaOnWall && Vec3.Distance(e.Node.Position, Node.Position) < 2f)
                return e;
        return null;
    }
}

/// <summary>A species' type, its class and the class of its body as an item (none for the three special ones).</summary>
public sealed class SpeciesClasses(EnemyType type,
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type enemy,
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type? body)
{
    public readonly EnemyType type = type;
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public readonly Type enemy = enemy;
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public readonly Type? body = body;
}
