using Orvik.Platform;

namespace Orvik.Game;

/// <summary>Base of the rideable vehicles.</summary>
public class Vehicle : Thing
{
    public Node? LetGoPos;
    public Entity? RidingOrvik;
    public WheeledDrive? carController;
    public FlightDrive? airController;
    public Node? CameraPos;
    public Body? rigid;
}
