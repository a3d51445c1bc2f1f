namespace Orvik.Game;

/// <summary>A nail bat.</summary>
public sealed class Bat : Arm { }

/// <summary>A crowbar.</summary>
public sealed class CrowBar : Arm { }

/// <summary>A golf club.</summary>
public sealed class GolfClub : Arm { }

/// <summary>A sword.</summary>
public sealed class Katana : Arm { }
