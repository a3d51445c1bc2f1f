/*
 * Chooses the figure builder for an enemy type; a type without its own arm falls through to the
 * quadruped builder, which receives the type.
 */
using Orvik.Game.Enemies;
using Orvik.Platform;

namespace Orvik.Game.Content.Creatures;

/// <summary>Which builder makes each species' figure.</summary>
internal static class CreatureKinds
{
    /// <summary>
    /// Keeps no result, so each call runs the builder again.
    /// </summary>
    public static CreatureKind Make(EnemyType type) => type switch
    {
        EnemyType.Man => BipedCreatures.Man(),
        EnemyType.Zombie => BipedCreatures.Zombie(),
        EnemyType.Gorilla => BipedCreatures.Gorilla(),
        EnemyType.GorillaOnWall => BipedCreatures.GorillaOnWall(),
        EnemyType.GorillaScooter => BipedCreatures.GorillaScooter(),
        EnemyType.Trex => TrexFigure.Make(),
        _ => Quadrupeds.Make(type),
    };
}
