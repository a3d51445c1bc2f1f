using System.Collections;
using Orvik.Game.Foundation;
using Orvik.Platform;

namespace Orvik.Game.Arms;

/// <summary>
/// The sniper scope's screen overlay: a dark surround (A), the lens ring (B) and the cross hairs (C), which
/// fade together, and the lens tint (D), which can also fade on its own. One fade runs at a time; starting a
/// new one stops the last where it stands.
/// </summary>
public sealed class SniperMask : SingletonComponent<SniperMask>
{
    public UIImage? A, B, C, D;
    Sequence? current;

    /// <summary>Whether a fade is running.</summary>
    public bool Fading => current is { IsRunning: true };

    /// <summary>Fades all four images in (true) or out (false).</summary>
    public void SetShow(bool show)
    {
        StopSequence(current);
        current = StartSequence(ChangeColor(show));
    }

    /// <summary>Fades only the lens tint.</summary>
    public void SetShowOnlyD(bool show)
    {
        StopSequence(current);
        current = StartSequence(ChangeColorOnlyD(show));
    }

    /// <summary>Each step closes a growing share of the gap to the target alpha; it lands on it about half a second in.</summary>
    public IEnumerator ChangeColor(bool show)
    {
        float targetAlpha = show ? 1f : 0f;
        float lerpT = 0f;
        while (true)
        {
            lerpT = Advance(lerpT);
            if (Exists(A))
            {
                var a = A.Color;
                a = a with { A = MathX.Lerp(a.A, targetAlpha, lerpT) };
                A.Color = a;
                if (Exists(B)) B.Color = a;
                if (Exists(C)) C.Color = a;
            }
            FadeD(targetAlpha, lerpT);
            yield return null;
            if (lerpT == 1f) yield break;
        }
    }

    public IEnumerator ChangeColorOnlyD(bool show)
    {
        float targetAlpha = show ? 1f : 0f;
        float lerpT = 0f;
        while (true)
        {
            lerpT = Advance(lerpT);
            FadeD(targetAlpha, lerpT);
            yield return null;
            if (lerpT == 1f) yield break;
        }
    }

    static float Advance(float lerpT)
    {
        lerpT += 2f * Time.Delta;
        return lerpT > 0.98f ? 1f : lerpT;
    }

    void FadeD(float targetAlpha, float lerpT)
    {
        if (!Exists(D)) return;
        var d = D.Color;
        D.Color = d with { A = MathX.Lerp(d.A, targetAlpha, lerpT) };
    }
}
