namespace Orvik.Platform;

/// <summary>Puts a parked vehicle that has come to rest to sleep, so it costs nothing until something wakes it.</summary>
static class ParkedRest
{
    /// <summary>Seconds a parked vehicle must stay still before it sleeps.</summary>
    public const float Delay = 0.5f;

    /// <summary>
    /// One physics step of the rest timer: while <paramref name="parked"/> and the body barely moves, the time adds
    /// up, and past <see cref="Delay"/> the body is put to sleep (true: skip the step's driving).
    /// </summary>
    public static bool Settle(Body body, bool parked, ref float rest)
    {
        if (parked && body.Velocity.LengthSquared() < 0.01f && body.AngularVelocity.LengthSquared() < 0.01f)
        {
            rest += GameTime.FixedStep;
            if (rest > Delay)
            {
                body.Sleep();
                return true;
            }
        }
        else rest = 0f;
        return false;
    }
}
