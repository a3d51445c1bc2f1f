using Orvik.Platform;

namespace Orvik.Game;

/// <summary>The sniper scope's screen overlay.</summary>
public sealed class SniperMask : SingletonComponent<SniperMask>
{
    public UIImage? A, B, C, D;
    public void SetShow(bool show) { }
    public void SetShowOnlyD(bool show) { }
}
