namespace Orvik.Platform;

/// <summary>
/// Asked by the user-interface event system whether a screen point is a valid hit on the element that
/// carries this component. An element with a filter that answers false is drawn but never takes a touch.
/// </summary>
public interface IHitFilter
{
    bool IsValidHit(Vec2 screenPoint, Camera? eventCamera);
}
