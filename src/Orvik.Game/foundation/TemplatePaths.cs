namespace Orvik.Game.Foundation;

/// <summary>Paths of the templates the game's code makes by name; the content registers a template at each.</summary>
public static class TemplatePaths
{
    /// <summary>A floating damage number.</summary>
    public const string DamageText = "DamageText";
    /// <summary>A marker of the throw's preview arc.</summary>
    public const string Trajectory = "Trajectory";
    /// <summary>The line of the throw's preview arc.</summary>
    public const string TrajectoriesLine = "TrajectoriesLine";
}
