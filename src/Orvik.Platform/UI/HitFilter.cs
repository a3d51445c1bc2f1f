namespace Orvik.Platform;

/// <summary>
/// Asked by the user-interface event system whether a screen point is a valid hit on the element that
/// carries this component. An element with a filter that answers false is drawn but never takes a touch;
/// the touch goes to whatever lies beneath. A filter also speaks for the elements below its own in the
/// tree (up to the canvas), so a see-through panel lets touches through its children too.
/// </summary>
public interface IHitFilter
{
    bool IsValidHit(Vec2 screenPoint, Camera? eventCamera);
}
